/*
 * Checks the table build that is begun at boot, before start-up asks for it. TablesAhead.Start
 * begins a build for one engine, Take hands it over, and the host is stepped until the build is
 * done. Its result becomes what the game reads only through ConfigManager.Publish.
 */
using cfg;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Prefs;
using ShellWander.Tests.Core;

namespace ShellWander.Tests.Boot;

public sealed class TablesAheadTests : IDisposable
{
    public void Dispose() => App.Reset();

    private static HeadlessHost Host(string? assets = null)
    {
        // Reset comes first, so that a second Host call in one test also gives up the build begun
        // for the first.
        App.Reset();
        var host = new HeadlessHost(new HeadlessOptions { AssetsRoot = assets ?? AssetFolders.Locate(), Prefs = new MemoryPrefsStore() });
        App.Bind(host.Engine);
        return host;
    }

    [Fact]
    public void Tables_begun_at_boot_are_built_off_the_main_thread_handed_over_once_and_published_only_by_the_table_step()
    {
        var host = Host();
        TablesAhead.Start(host.Engine);
        var build = TablesAhead.Take(host.Engine);
        Assert.NotNull(build);
        // Take empties the slot, so a second caller gets null and cannot share the build.
        Assert.Null(TablesAhead.Take(host.Engine));

        AssetWait.Settle(host, () => build!.IsDone, "the tables built at boot");
        var tables = build!.Result;
        // Progress counts tables, so a finished build stands at the length of the load order.
        Assert.Equal(Tables.Order.Length, (int)ConfigManager.progress);
        Assert.NotEmpty(tables.TBItem.DataList);
        // Built, checked, but not what the game reads until start-up publishes it.
        Assert.False(ConfigManager.IsLoaded);
        ConfigManager.Publish(tables);
        Assert.Same(tables, ConfigManager.Configs);
    }

    [Fact]
    public void An_early_build_given_up_is_not_handed_to_another_start_up()
    {
        var host = Host();
        TablesAhead.Start(host.Engine);
        var other = Host();
        Assert.Null(TablesAhead.Take(other.Engine));

        TablesAhead.Start(other.Engine);
        // Here the engine is the right one, so the null on the next line can only come from the
        // reset.
        App.Reset();
        Assert.Null(TablesAhead.Take(other.Engine));
    }

    [Fact]
    public void A_broken_table_built_at_boot_fails_with_its_name_when_taken()
    {
        string copy = Directory.CreateTempSubdirectory("sw-ahead-").FullName;
        try
        {
            BootRig.CopyTree(AssetFolders.Locate(), copy);
            File.WriteAllText(Path.Combine(copy, "Res/Configs/tbtown.json"), "[ { \"Id\": 1, ");

            var host = Host(copy);
            TablesAhead.Start(host.Engine);
            var build = TablesAhead.Take(host.Engine)!;
            AssetWait.Settle(host, () => build.IsDone, "the broken tables");
            // Result throws the ConfigException itself; Assert.Throws wants the exact type, so a
            // wrapping exception would fail here.
            var e = Assert.Throws<ConfigException>(() => build.Result);
            Assert.Contains("tbtown", e.Message);
            Assert.False(ConfigManager.IsLoaded);
        }
        finally
        {
            // The reset comes before the delete, so that the early build is given up before its
            // folder goes.
            App.Reset();
            Directory.Delete(copy, recursive: true);
        }
    }
}
