/*
 * Checks how the per-user data, state, config and cache folders are derived from environment
 * variables. The variables come from a lookup function built by Env, so the real environment is
 * neither read nor changed. Both tests return early on Windows, because the expected paths are
 * Unix paths.
 */
using ShellWander.Engine.Prefs;

namespace ShellWander.Engine.Tests.Prefs;

public sealed class StorePathsTests
{
    /// <summary>
    /// For an unknown name FirstOrDefault yields a default tuple whose Value is null, which is how
    /// an unset variable looks.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData(null, "/home/ana/.local/share/Game", "/home/ana/.local/state/Game", "/home/ana/.config/Game", "/home/ana/.cache/Game")]
    [InlineData("/xdg", "/xdg/data/Game", "/xdg/state/Game", "/xdg/config/Game", "/xdg/cache/Game")]
    [InlineData("", "/home/ana/.local/share/Game", "/home/ana/.local/state/Game", "/home/ana/.config/Game", "/home/ana/.cache/Game")]
    [InlineData("relative", "/home/ana/.local/share/Game", "/home/ana/.local/state/Game", "/home/ana/.config/Game", "/home/ana/.cache/Game")]
    public void FoldersFollowXdgVariablesElseHome(string? xdgRoot, string data, string state, string config, string cache)
    {
        if (OperatingSystem.IsWindows()) return; // the expected paths are Unix paths
        var vars = new List<(string, string)> { ("HOME", "/home/ana") };
        if (xdgRoot is not null)
        {
            // "/xdg" gives "/xdg/data" and so on, while an empty or relative root is passed
            // unchanged. Those two must be ignored in favour of HOME, as the XDG rules accept
            // absolute paths only.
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

    [Fact]
    public void A_program_names_its_own_folder_and_a_name_that_is_not_one_folder_is_refused()
    {
        if (OperatingSystem.IsWindows()) return;
        var env = Env(("HOME", "/home/ana"), ("XDG_STATE_HOME", "/xdg/state"));
        Assert.Equal("/home/ana/.local/share/ShellWander", StorePaths.DataFolder(env, "ShellWander"));
        Assert.Equal("/xdg/state/ShellWander", StorePaths.StateFolder(env, "ShellWander"));
        // Each of these would name no folder, or one outside or deeper than the single level
        // allowed.
        foreach (var bad in new[] { "", "..", "a/b", "../up" })
            Assert.Throws<ArgumentException>(() => StorePaths.CacheFolder(env, bad));
    }
}
