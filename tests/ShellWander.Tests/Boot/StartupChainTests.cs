/*
 * Plays the whole start-up on a BootRig, from the boot scene through tables, network check, web
 * time and world scene to the start button and the start of the game. Start builds the rig, with
 * optional changes to network, assets and saved data; the Until and Settle calls then run it to a
 * named point, where the test taps, changes the fake network or reads the screen. The other tests
 * stop the chain at one of its prompts and check what lets it go on, or that it ends in quitting.
 */
using System.Numerics;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.Boot;

public sealed class StartupChainTests : IDisposable
{
    private BootRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// Puts the new rig in _rig, which is all that Dispose takes down. A test that calls Start
    /// twice must dispose the first rig itself.
    /// </summary>
    private BootRig Start(int reachability = 2, Action<string>? changeAssets = null, Action<CountingPrefs>? store = null) =>
        _rig = new BootRig(reachability, changeAssets, store);

    [Fact]
    public void The_chain_reaches_the_start_button_only_once_the_world_scene_has_loaded_and_the_start_runs_once()
    {
        var rig = Start();
        var started = 0;
        GlobalEvent.add(eGameEvent.StartGame, _ => started++);
        var steps = new List<string>();
        // Notes whether the loading screen still exists when the step runs. The single entry
        // expected below shows that the step ran once and before the screen went.
        Action step = () => steps.Add(rig.Loading is null ? "loading screen gone" : "loading screen up");
        GameManager.StartSteps.Add(step);
        try
        {
            rig.Settle(() => rig.Loading is not null, "the loading screen");
            Assert.False(rig.StartButtonShown);
            // The clock's request went out at boot, while the tables were still to be read; it is the only one.
            Assert.False(rig.Loading!.configDone);
            Assert.Single(rig.Http.Requests);
            bool shownBeforeLoad = false;
            rig.Settle(() =>
            {
                // Looked at during the wait, since at the end the scene is loaded and an early
                // button would no longer show.
                shownBeforeLoad |= rig.StartButtonShown && rig.Host.Engine.Scenes.Find("Map") is null;
                return rig.StartButtonShown;
            }, "the start button");
            Assert.False(shownBeforeLoad);
            Assert.NotNull(rig.Host.Engine.Scenes.Find("Map"));
            Assert.Equal(100f, rig.Loading!.ShownProgress);
            Assert.Single(rig.Http.Requests);

            rig.Host.Tap(BootRig.LoadingPath + "/StartGameBtn");
            var button = rig.Loading!.startGameBtn!;
            Assert.False(button.Interactable);
            // The tap has already begun the start. This direct call goes past the disabled button,
            // so only StartGame itself can keep the count at 1.
            rig.Game.StartGame(null);
            rig.Settle(() => started > 0, "the game to start");
            // Gives a second start a few frames in which to show itself before the count is read.
            rig.Host.Step(3);

            Assert.Equal(1, started);
            Assert.Equal(new[] { "loading screen up" }, steps);
            Assert.Null(rig.Host.Engine.Scenes.Find(BootRig.LoadingPath));
            Assert.Equal("GameMusic3", SoundManager.lastPlayingBgMName);
            // The start-up object and its windows survived the switch to the world scene.
            Assert.Same(rig.Game, rig.Host.Engine.Scenes.Find("GameManager")!.GetComponent<GameManager>());
        }
        finally
        {
            // StartSteps is static, so a step left in it would also run in later tests.
            GameManager.StartSteps.Remove(step);
        }
    }

    [Fact]
    public void A_second_scene_load_complete_does_not_show_the_start_button_again()
    {
        var rig = Start();
        rig.UntilStartButton();
        var button = rig.Host.Engine.Scenes.Find(BootRig.LoadingPath + "/StartGameBtn")!;
        // Hidden by hand, so that ActiveSelf would turn true if the event showed the button again.
        button.SetActive(false);

        GlobalEvent.dispatch(eGameEvent.SceneLoadComplete, new List<object?>());
        rig.Host.Step();

        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void Bar_shows_tables_on_the_first_half_and_the_scene_on_the_second()
    {
        // Without a network the chain waits on its prompt with the tables built and no scene loading.
        var rig = Start(reachability: 0);
        rig.UntilTablesBuilt();
        var loading = rig.Loading!;
        Assert.Equal(50f, loading.ShownProgress);

        // The scene's 30 percent fills the second half of the bar: 50 + 30 / 2 = 65. The head is
        // measured from the middle of a bar 900 wide, so it stands at (0.65 - 0.5) * 900 = 135.
        GlobalEvent.dispatch(eGameEvent.SceneLoaderProgress, new List<object?> { 30f });
        rig.Host.Step();

        var fill = rig.Host.Engine.Scenes.Find(BootRig.LoadingPath + "/Progress")!.GetComponent<Image>()!;
        var head = (RectTransform)rig.Host.Engine.Scenes.Find(BootRig.LoadingPath + "/Progress/ProgressBar")!.Transform;
        Assert.Equal(0.65f, fill.FillAmount, 4);
        Assert.Equal(135f, head.AnchoredPosition.X, 3);

        // An event that carries no number must leave the bar at 65 and not throw.
        GlobalEvent.dispatch(eGameEvent.SceneLoaderProgress, new List<object?>());
        rig.Host.Step();
        Assert.Equal(65f, loading.ShownProgress);
    }

    /// <summary>
    /// The head's x is (fill - 0.5) * 900, so 25 percent gives -225. Values outside 0 to 100 are
    /// held at the ends: 130 gives fill 1 and x 450, -20 gives fill 0 and x -450.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.5f, 0f)]
    [InlineData(25f, 0.25f, -225f)]
    [InlineData(130f, 1f, 450f)]
    [InlineData(-20f, 0f, -450f)]
    public void The_bar_head_stays_within_the_bar(float percent, float fill, float x)
    {
        var rig = Start(reachability: 0);
        rig.UntilTablesBuilt();
        var loading = rig.Loading!;
        var head = (RectTransform)rig.Host.Engine.Scenes.Find(BootRig.LoadingPath + "/Progress/ProgressBar")!.Transform;
        // Read beforehand so the last assertion also shows that only x changes.
        float y = head.AnchoredPosition.Y;

        loading.SetLoadingProgress(percent);

        Assert.Equal(fill, loading.progressImg!.FillAmount, 4);
        Assert.Equal(new Vector2(x, y), head.AnchoredPosition);
    }

    [Fact]
    public void No_network_prompts_and_a_local_area_network_closes_the_prompt_by_itself()
    {
        var rig = Start(reachability: 0);
        rig.UntilPrompt("the no-network prompt");
        Assert.Equal(GameManager.NoNetworkText, rig.PromptText);
        Assert.True(rig.Game.showTips);
        rig.Host.Step(10);
        Assert.Empty(rig.Http.Requests);

        // With reachability 2 the chain goes on without a tap; the next test shows that 1 does not
        // do this.
        rig.Host.Reachability.Reachability = 2;
        rig.UntilStartButton();

        Assert.Null(rig.Prompt);
        Assert.False(rig.Game.showTips);
        Assert.Single(rig.Http.Requests);
    }

    [Fact]
    public void A_carrier_network_alone_needs_the_confirm_button()
    {
        var rig = Start(reachability: 0);
        rig.UntilPrompt("the no-network prompt");
        var prompt = rig.Prompt!;

        // Pressing while there is still no network keeps the prompt up.
        rig.Host.Tap("GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/ComfirmBtn");
        rig.Host.Step(3);
        Assert.Same(prompt, rig.Prompt);

        rig.Host.Reachability.Reachability = 1;
        rig.Host.Step(10);
        // The same object shows that the prompt stayed open, rather than closing and being opened
        // anew.
        Assert.Same(prompt, rig.Prompt);
        Assert.Empty(rig.Http.Requests);

        rig.Host.Tap("GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/ComfirmBtn");
        rig.UntilStartButton();
        Assert.Single(rig.Http.Requests);
        Assert.False(rig.Game.showTips);
    }

    [Fact]
    public void A_failed_network_clock_prompts_with_text_1044_and_each_confirm_retries()
    {
        var rig = Start();
        rig.Http.Response.StatusCode = 503;
        rig.UntilPrompt("the network clock failure prompt");
        Assert.Equal(Lang.L(LanguageId.ID_1044), rig.PromptText);
        Assert.Single(rig.Http.Requests);

        rig.Host.Tap("GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/ComfirmBtn");
        // Both conditions are needed: the old prompt may still be there before the second request,
        // and the second request goes out before its failure is shown.
        rig.Settle(() => rig.Http.Requests.Count == 2 && rig.Prompt is not null, "the retry to fail again");
        Assert.False(rig.StartButtonShown);

        rig.Http.Response.StatusCode = 200;
        rig.Host.Tap("GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/ComfirmBtn");
        rig.UntilStartButton();
        // One request at boot and one for each of the two confirms.
        Assert.Equal(3, rig.Http.Requests.Count);
    }

    [Fact]
    public void Back_presses_within_two_seconds_ask_to_quit_and_later_ones_only_hint_again()
    {
        var rig = Start(reachability: 0);
        rig.UntilTablesBuilt();
        rig.UntilPrompt("the no-network prompt");
        // Closed from code and not by its button, so showTips is cleared by hand; the back presses
        // then start with no prompt open.
        UIManager.Inst.CloseOpenedWindow<UIPrompt>(true);
        rig.Game.showTips = false;
        rig.Host.Step(2);

        rig.Host.PressBack();
        var first = QuickHint.slef!.last;
        Assert.NotNull(first);
        Assert.True(first.hasGoneS < 0.1f, $"the hint has been up {first.hasGoneS} s");
        Assert.Equal(GameManager.BackAgainHint, first.text!.Text);
        // 2.5 s is over the two-second limit, so the next press counts as a first one and brings a
        // fresh hint.
        rig.Host.StepSeconds(2.5);
        rig.Host.PressBack();
        Assert.True(QuickHint.slef.last is { hasGoneS: < 0.1f });
        // A prompt is registered the moment it is asked for, before its template arrives.
        Assert.False(UIManager.Inst.panelToLayerDic.ContainsKey(nameof(UIPrompt)));

        // 1.4 s after the second press is within the limit, though it is 3.9 s after the first.
        // The time therefore runs from the latest press.
        rig.Host.StepSeconds(1.4);
        rig.Host.PressBack();
        rig.UntilPrompt("the quit prompt");
        Assert.Equal(GameManager.QuitQuestion, rig.PromptText);
        // The "press again" hint gave way to the question rather than lying over it.
        Assert.False(rig.Host.Graphics.IsTextOnScreen(GameManager.BackAgainHint));
        Assert.True(rig.Prompt!.cancelBtn!.GameObject.ActiveSelf);

        rig.Host.Tap("GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/ComfirmBtn");
        Assert.True(rig.Host.Engine.QuitRequested);
    }

    [Fact]
    public void The_player_id_is_set_on_the_first_run_and_kept_afterwards()
    {
        var rig = Start();
        long expected = new DateTimeOffset(2026, 12, 19, 2, 40, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // Read after start-up as the upper bound, because the device clock may have moved on while
        // the scene loaded.
        long now = new DateTimeOffset(rig.Host.DeviceClock.UtcNow).ToUnixTimeMilliseconds();
        long id = UserModel.Inst.PlayerUId;
        // The id is the device's Unix milliseconds when the start-up object was made, somewhere while the boot scene loaded.
        Assert.InRange(id, expected, now + 1);
        rig.Host.Step(5);
        Assert.Equal(id, UserModel.Inst.PlayerUId);
        // The second Start replaces _rig, so this rig would otherwise be left undisposed.
        rig.Dispose();

        rig = Start(store: s => s.SetString(eDataKey.NewPlayer.ToString(), "42"));
        Assert.Equal(42, UserModel.Inst.PlayerUId);
        // Zero writes shows that an id found in the store is read and not saved again.
        Assert.Equal(0, rig.Prefs.Writes);
    }

    [Fact]
    public void A_broken_table_shows_its_message_on_screen_and_leaves_the_store_alone()
    {
        // The table's JSON breaks off after one field, so it cannot be parsed. The stored id marks
        // a player who already has data to lose.
        var rig = Start(changeAssets: root => File.WriteAllText(Path.Combine(root, "Res/Configs/tbrole.json"), "[{\"Id\": 1,"),
            store: s => s.SetString(eDataKey.NewPlayer.ToString(), "42"));
        rig.UntilTablesBuilt();
        rig.UntilPrompt("the table failure prompt");

        var failure = rig.Game.ConfigFailure!;
        Assert.Equal(failure.Message, rig.PromptText);
        Assert.Contains("tbrole", failure.Message);
        Assert.True(rig.Host.Log.Contains(failure.Message, LogLevel.Error));
        Assert.False(rig.Loading!.configDone);
        // With the cancel button hidden only confirm is left, and it quits.
        Assert.False(rig.Prompt!.cancelBtn!.GameObject.ActiveSelf);
        // Thirty more frames give a late save the chance to happen before the writes are counted.
        rig.Host.Step(30);
        Assert.Equal(0, rig.Prefs.Writes);
        // The clock's request may have gone out at boot, but start-up never read it.
        Assert.Equal(0, NetworkTime.EnterTimestamp);

        rig.Host.Tap("GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/ComfirmBtn");
        Assert.True(rig.Host.Engine.QuitRequested);
    }

    [Fact]
    public void Damaged_saved_records_are_shown_once_after_loading()
    {
        var rig = Start(store: s => s.SetString(eDataKey.RoleList.ToString(), "{not json"));
        rig.UntilStartButton();
        rig.UntilPrompt("the damaged-save prompt");
        var problem = Assert.Single(UserModel.Inst.LoadProblems);
        Assert.Equal(problem.PlayerText, rig.PromptText);
        Assert.StartsWith("存档里的“伙伴名单”（RoleList）读不出来，已从头开始。原来的内容另存为“RoleList.damaged”", rig.PromptText);

        rig.Host.Tap("GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/ComfirmBtn");
        // Sixty frames after the confirm the prompt must still be gone, so the same damage is not
        // reported twice.
        rig.Host.Step(60);
        Assert.False(UIManager.Inst.panelToLayerDic.ContainsKey(nameof(UIPrompt)));
    }

    [Fact]
    public void A_record_found_damaged_when_play_starts_is_told_then_too()
    {
        // The task lists are read when the start button is pressed, after the prompt of the loading screen.
        var rig = Start(store: s => s.SetString(eDataKey.TaskComplete.ToString(), "[[203,20302],[201"));
        rig.UntilStartButton();
        // Still empty at the start button, which shows that the cut-off task record has not been
        // read by then.
        Assert.Empty(UserModel.Inst.LoadProblems);
        rig.Host.Tap(BootRig.LoadingPath + "/StartGameBtn");
        rig.UntilPrompt("the prompt about the task lists");
        var problem = Assert.Single(UserModel.Inst.LoadProblems);
        Assert.Equal("TaskComplete", problem.Key);
        Assert.Contains(problem.PlayerText, rig.PromptText);
    }

    [Fact]
    public void A_save_file_moved_aside_at_launch_is_told_in_the_same_prompt_as_the_damaged_records()
    {
        var rig = Start(store: s => s.SetString(eDataKey.RoleList.ToString(), "{not json"));
        // Set before the frames that lead to the prompt, so the notice is there when its text is
        // put together.
        GameManager.StoreNotice = "存档文件已损坏，已另存为 prefs.damaged-1";
        rig.UntilStartButton();
        rig.UntilPrompt("the save prompt");
        var problem = Assert.Single(UserModel.Inst.LoadProblems);
        // The notice about the file comes first, then a line break and the record's own text, all
        // in one prompt.
        Assert.Equal("存档文件已损坏，已另存为 prefs.damaged-1\n" + problem.PlayerText, rig.PromptText);
    }

    [Fact]
    public void The_boot_scene_holds_the_shipped_ui_root_and_loading_screen_templates()
    {
        string assets = ShellWander.Engine.Assets.AssetFolders.Locate();
        // Leaves out blank lines and # comments, skips the first lines as told by drop, and
        // indents the rest. Comments may therefore differ between scene and templates.
        static IEnumerable<string> Body(string path, int drop, string indent) =>
            File.ReadAllLines(path).Where(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#')).Skip(drop).Select(l => indent + l);
        var scene = Body(Path.Combine(assets, "Res/Scenes/Boot.scene"), 0, "").ToList();
        var expected = new List<string> { "object GameManager", "  component GameManager" };
        // The UI root loses its first line because the GameManager object takes its place. The
        // loading screen keeps all its lines, four spaces deeper. Order and indentation are
        // compared too, so a change to either template must also be made in Boot.scene.
        expected.AddRange(Body(Path.Combine(assets, "Res/UI/Prefab/UIRoot.tmpl"), 1, ""));
        expected.AddRange(Body(Path.Combine(assets, "Res/UI/Prefab/UIGameLoading.tmpl"), 0, "    "));
        Assert.Equal(expected, scene);
    }
}
