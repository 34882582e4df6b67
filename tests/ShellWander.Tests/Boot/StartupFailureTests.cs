/*
 * Boots the game headless on damaged assets, or with a failing start-up step, and checks that the
 * player or the host is told the reason. Failures after the boot scene is up go through BootRig,
 * which runs until a prompt appears. Failures of the font or the boot scene come before any
 * prompt, so FatalMessageOf waits for the message kept for the host's own screen. Two cases also
 * run the offline check on the same damage and expect exit code 1. The game keeps its state in
 * statics, so each test must leave them as it found them.
 */
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;

namespace ShellWander.Tests.Boot;

/// <summary>Every way start-up can stop says what stopped it, and offers the way out.</summary>
public sealed class StartupFailureTests : IDisposable
{
    private BootRig? _rig;
    private readonly List<string> _copies = new();

    public void Dispose()
    {
        _rig?.Dispose();
        // One test swaps this static delegate for one that throws; putting the normal opener back
        // here keeps that from reaching later tests.
        GameManager.OpenMainScreen = () => UIManager.Inst.OpenWindowAsync<UIMain>(UIManager.UILayer.Common);
        foreach (var c in _copies) Directory.Delete(c, recursive: true);
    }

    /// <summary>
    /// Damages a private copy, so the real assets folder is not touched. The folder is listed
    /// before the copy starts, so Dispose() deletes it even when the copying or the change throws.
    /// </summary>
    private string BrokenAssets(Action<string> change)
    {
        string copy = Directory.CreateTempSubdirectory("sw-broken-").FullName;
        _copies.Add(copy);
        BootRig.CopyTree(AssetFolders.Locate(), copy);
        change(copy);
        return copy;
    }

    [Fact]
    public void A_world_scene_that_cannot_be_read_stops_start_up_with_a_prompt_that_names_it_and_quits()
    {
        var rig = _rig = new BootRig(changeAssets: a => File.WriteAllText(Path.Combine(a, "Res/Scenes/GameScene.scene"), "{{ not a scene"));
        rig.UntilPrompt("the prompt about the world scene");
        Assert.Contains(Lang.L(LanguageId.ID_2405), rig.PromptText);
        Assert.StartsWith(Lang.L(LanguageId.ID_2405) + ": ", GameManager.inst.StartupFailure);
        Assert.False(rig.StartButtonShown);

        // Confirming the prompt is the way out: after the tap, two frames are enough for the quit
        // request to reach the engine.
        rig.Host.Tap(rig.Prompt!.comfirmBtn!.Transform.Path);
        rig.Host.Step(2);
        Assert.True(rig.Host.Engine.QuitRequested);
        // The rig is closed before the offline check runs in the same process, and the field is
        // cleared so Dispose() does not close it a second time.
        rig.Dispose();
        _rig = null;

        // The check, offline, stops before the world scene would load: it reads the scene's text itself.
        string assets = BrokenAssets(a => File.WriteAllText(Path.Combine(a, "Res/Scenes/GameScene.scene"), "{{ not a scene"));
        var error = new StringWriter();
        Assert.Equal(1, ShellWander.Program.Check(new StringWriter(), error, assets, limitSeconds: 30));
        Assert.Contains("the world scene could not be read", error.ToString());
        Assert.Contains("GameScene.scene", error.ToString());
    }

    [Fact]
    public void A_catalog_that_cannot_be_read_is_told_as_itself_on_screen()
    {
        var rig = _rig = new BootRig(changeAssets: a => File.AppendAllText(Path.Combine(a, "catalog.txt"), "\nlabel\n"));
        rig.UntilPrompt("the prompt about the catalog");
        // The reason is formatted as empty, so only the first 12 characters, which come before it,
        // can be compared with the prompt.
        Assert.StartsWith(string.Format(GameManager.EarlyFailureText, GameManager.EarlyStepNames[LanguageId.ID_2406], "")[..12], rig.PromptText);
        Assert.Contains("catalog.txt", rig.PromptText);
        Assert.Contains("label", rig.PromptText); // the reader's own reason, with the line it stopped at
        // Passes for false and also for null, when there is no loading screen to ask.
        Assert.NotEqual(true, rig.Loading?.configDone);
    }

    [Fact]
    public void A_start_up_step_that_throws_names_the_step_and_the_reason_instead_of_a_frozen_bar()
    {
        // Set before the boot but called only after the start button is tapped, so the earlier
        // steps succeed and the failure belongs to opening the main screen.
        GameManager.OpenMainScreen = () => throw new InvalidOperationException("the main screen's template is damaged");
        var rig = _rig = new BootRig();
        rig.UntilStartButton();
        rig.Host.Tap(BootRig.LoadingPath + "/StartGameBtn");
        rig.UntilPrompt("the prompt about the main screen");
        Assert.Contains(Lang.L(LanguageId.ID_2404), rig.PromptText);
        Assert.Contains("the main screen's template is damaged", rig.PromptText);
    }

    [Fact]
    public void Without_its_font_the_game_stops_on_the_host_s_own_screen_and_the_check_says_why()
    {
        string assets = BrokenAssets(a => File.Delete(Path.Combine(a, "Fonts/wqy-microhei.ttc")));
        Assert.Contains("font", FatalMessageOf(assets));

        var error = new StringWriter();
        Assert.Equal(1, ShellWander.Program.Check(new StringWriter(), error, assets, limitSeconds: 30));
        Assert.Contains("font", error.ToString());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    public void Without_a_readable_boot_scene_the_host_is_told_why(string how)
    {
        string assets = BrokenAssets(a =>
        {
            string scene = Path.Combine(a, "Res/Scenes/Boot.scene");
            if (how == "missing") File.Delete(scene);
            else File.WriteAllText(scene, "\u0000\u0001 not a scene {");
        });
        Assert.Contains("start-up scene", FatalMessageOf(assets));
    }

    // The game booted headless on these assets until it stops with a message for the host's own screen.
    private static string FatalMessageOf(string assets)
    {
        // Clears the statics first, then binds the engine, which has to be in place before the
        // boot scene is loaded.
        App.Reset();
        var host = new HeadlessHost(new HeadlessOptions { AssetsRoot = assets, Http = new FakeHttpClient() });
        App.Bind(host.Engine);
        GameManager.LoadBootScene(host.Engine);
        // The scene and the font are read on workers: waited for in real time, not in frames.
        ShellWander.Tests.Core.AssetWait.Settle(host, () => host.Engine.FatalMessage is not null, "the fatal message");
        // Read before the reset below, while the engine still belongs to the running app.
        string message = host.Engine.FatalMessage!;
        App.Reset();
        return message;
    }

    [Fact]
    public void The_built_in_screen_wraps_its_message_at_spaces_and_shows_only_what_its_font_draws()
    {
        // With a limit of 20, "the font ??? could" has 18 characters and " not" would make 22, so
        // the line breaks there. The last name has 31 characters and no space, so it has to be cut
        // inside the word.
        var lines = ShellWander.Engine.Backends.Raylib.RaylibHost.WrapForBuiltInFont("the font 文泉驿 could not be read: a_very_long_name_without_spaces", 20);
        Assert.All(lines, l => Assert.True(l.Length <= 20, l));
        Assert.Equal("the font ??? could", lines[0]);
        Assert.DoesNotContain(lines, l => l.Any(ch => ch > '~'));
    }
}
