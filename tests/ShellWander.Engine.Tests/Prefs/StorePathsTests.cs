/*
 * Checks how the data, state, config and cache folders are chosen: from the matching XDG variable
 * if it holds an absolute path, otherwise from fixed places under HOME. StorePaths gets its
 * variables through a lookup function, so the test neither reads nor changes the environment of
 * the process.
 */
using ShellWander.Engine.Prefs;

namespace ShellWander.Engine.Tests.Prefs;

public sealed class StorePathsTests
{
    /// <summary>
    /// A name that is not listed gives null, like an unset variable, because FirstOrDefault then
    /// returns a default tuple whose Value is null.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData(null, "/home/ana/.local/share/ShellWander", "/home/ana/.local/state/ShellWander", "/home/ana/.config/ShellWander", "/home/ana/.cache/ShellWander")]
    [InlineData("/xdg", "/xdg/data/ShellWander", "/xdg/state/ShellWander", "/xdg/config/ShellWander", "/xdg/cache/ShellWander")]
    [InlineData("", "/home/ana/.local/share/ShellWander", "/home/ana/.local/state/ShellWander", "/home/ana/.config/ShellWander", "/home/ana/.cache/ShellWander")]
    [InlineData("relative", "/home/ana/.local/share/ShellWander", "/home/ana/.local/state/ShellWander", "/home/ana/.config/ShellWander", "/home/ana/.cache/ShellWander")]
    public void FoldersFollowXdgVariablesElseHome(string? xdgRoot, string data, string state, string config, string cache)
    {
        if (OperatingSystem.IsWindows()) return; // the expected paths are Unix paths
        var vars = new List<(string, string)> { ("HOME", "/home/ana") };
        if (xdgRoot is not null)
        {
            // An absolute root gets a subfolder, so /xdg becomes /xdg/data. The empty and the
            // relative root are passed on unchanged, as these are the values that must be ignored.
            string Sub(string s) => xdgRoot.Length > 0 && xdgRoot.StartsWith('/') ? $"{xdgRoot}/{s}" : xdgRoot;
            vars.Add(("XDG_DATA_HOME", Sub("data")));
            vars.Add(("XDG_STATE_HOME", Sub("state")));
            vars.Add(("XDG_CONFIG_HOME", Sub("config")));
            vars.Add(("XDG_CACHE_HOME", Sub("cache")));
        }
        var env = Env([.. vars]);

        Assert.Equal(data, StorePaths.DataFolder(env));
        Assert.Equal(state, StorePaths.StateFolder(env));
        Assert.Equal(config, StorePaths.ConfigFolder(env));
        Assert.Equal(cache, StorePaths.CacheFolder(env));
    }
}
