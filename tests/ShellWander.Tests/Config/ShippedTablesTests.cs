/*
 * Runs the configuration checks over two table sets: the one in the assets folder and the small
 * fixture set written to a temporary folder. CheckTables starts a headless core on the given root,
 * waits until the texts are loaded, and returns what ConfigManager.Check finds. The shipped set
 * must also build, while the fixture set must pass and then yield one exact problem once a row is
 * broken. The tables live in static state, so Dispose resets App after each test.
 */
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Tests.Core;

namespace ShellWander.Tests.Config;

/// <summary>A test of the game's own tables; skipped with the reason while the assets folder holds none.</summary>
public sealed class ShippedTablesFactAttribute : FactAttribute
{
    public ShippedTablesFactAttribute()
    {
        // Directory.Exists is tested first because EnumerateFiles throws on a missing folder.
        var folder = Path.Combine(AssetFolders.Locate(), "Res", "Configs");
        if (!Directory.Exists(folder) || !Directory.EnumerateFiles(folder, "*.json").Any())
            Skip = $"no tables yet: {folder} holds no .json files";
    }
}

public sealed class ShippedTablesTests : IDisposable
{
    public void Dispose() => App.Reset();

    /// <summary>The same steps as tools/ShellWander.ContentCheck: load through the asset manager, then check every table.</summary>
    private static IReadOnlyList<cfg.ConfigProblem> CheckTables(string assetsRoot, Action? thenWhileLoaded = null)
    {
        using var core = new CoreHost(new HeadlessOptions { AssetsRoot = assetsRoot });
        bool loaded = false;
        AssetManager.LoadConfigAsync(() => loaded = true);
        AssetWait.Settle(core.Host, () => loaded, "the configuration texts");
        var problems = ConfigManager.Check();
        // The callback runs here because core is disposed on return, and only without problems, so
        // that the caller reports the list rather than an exception from Init.
        if (problems.Count == 0) thenWhileLoaded?.Invoke();
        return problems;
    }

    [ShippedTablesFact]
    public void The_shipped_tables_pass_every_check_and_build()
    {
        float progress = 0;
        var problems = CheckTables(AssetFolders.Locate(), () =>
        {
            ConfigManager.Init();
            progress = ConfigManager.GetProgress();
        });
        // Asserted before the progress, which stays 0 when problems kept the callback from
        // running.
        Assert.True(problems.Count == 0, "problems in the shipped tables:\n" + string.Join("\n", problems));
        Assert.Equal(1f, progress);
    }

    [Fact]
    public void The_check_passes_the_fixture_set_and_names_a_broken_row_of_it()
    {
        var texts = ConfigFixture.Texts();
        using (var assets = ConfigFixture.WriteAssets(texts))
            Assert.Empty(CheckTables(assets.Root));

        // Names a second button while drop2 stays empty, which breaks a rule between two fields of
        // one row.
        texts["tbfloatbox"] = texts["tbfloatbox"].Replace("\"btn2\": \"\"", "\"btn2\": \"Leave\"");
        using (var assets = ConfigFixture.WriteAssets(texts))
            Assert.Equal("tbfloatbox.json: row 1, field drop2: empty, but btn2 shows the second button, which draws from this list",
                Assert.Single(CheckTables(assets.Root)).ToString());
    }
}
