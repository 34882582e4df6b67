/*
 * Drives the feeding window, the tortoise's complaint bubble, the player settings and the
 * developer panel by taps in a headless game, then checks player data, stored settings and window
 * state. Each test calls Start for a MainRig past the prologue, and Dispose releases it; Open and
 * OpenDeveloperPanel tap their way to a window and wait for it. UserModel, UIManager,
 * DeveloperAccess and GameWindowSettings are shared static state, so a test sets its values after
 * Start and before the step that reads them. The display tests use a MemoryWindowControl as the
 * window and compare it with the toggles.
 */
using System.Numerics;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.Screens;

public sealed class FeedAndSettingTests : IDisposable
{
    private const int Feed = 1001; // 云藻团, the configured feed item

    /// <summary>
    /// Start keeps the rig here so that it is released even when an assertion fails. A second Start
    /// in one test would replace the first rig without releasing it.
    /// </summary>
    private MainRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private MainRig Start() => _rig = new MainRig(prologueDone: true);

    /// <summary>
    /// The tap only starts the opening, so this waits for the window and then gives it two frames
    /// before it is used. T must be the window that the button opens.
    /// </summary>
    private static T Open<T>(MainRig rig, string button) where T : UIBase
    {
        rig.Tap(button);
        rig.Settle(() => UIManager.Inst.GetOpenWindow<T>() is not null, typeof(T).Name);
        rig.Host.Step(2);
        return UIManager.Inst.GetOpenWindow<T>()!;
    }

    [Fact]
    public void Feeding_spends_one_item_per_tap_up_to_a_full_reserve_then_only_says_so()
    {
        var rig = Start();
        var cfg = ConfigManager.Configs.TBGlobalCfg;
        // The sums below rest on these table values, so a changed table fails here and not in a
        // puzzling later assertion.
        Assert.Equal((240, 60, Feed), (cfg.AllMileage, cfg.AddMileage, cfg.MileageRewardId));
        // 200 + 60 would be 260, so this start shows that the reserve stops at 240.
        UserModel.Inst.TurtleData.Mileage = 200;
        UserModel.Inst.AddItem(new cfg.Reward(Feed, 2));
        var window = Open<UIFeedTurtle>(rig, "Home/Scroll View/Viewport/Content/Turtle/HeadRoot");
        string feedBtn = window.Transform.Path + "/Content/FeedBtn";
        Assert.Equal("2", window.countText!.Text);

        rig.Host.Tap(feedBtn);

        Assert.Equal(240f, UserModel.Inst.TurtleData.Mileage);
        Assert.Equal(1, UserModel.Inst.GetItemCountById(Feed));
        Assert.Equal("1", window.countText.Text);
        // The text takes the percentage and the maximum: 240 of 240 is 100.
        Assert.Equal(Lang.L(LanguageId.ID_1074, "100", "240"), window.desc!.Text);
        Assert.Equal(1f, window.progessIamge!.FillAmount);
        // The new reserve must be in the store right after the tap, as the first part of a
        // comma-separated value.
        Assert.StartsWith("240,", rig.Prefs.GetString(nameof(eDataKey.Mileage), ""));

        // The reserve is full now, so this tap must leave the last item alone and show the message
        // instead.
        rig.Host.Tap(feedBtn);
        rig.Host.Step(2);

        Assert.Equal(1, UserModel.Inst.GetItemCountById(Feed));
        Assert.NotNull(rig.Host.Graphics.FindText(Lang.L(LanguageId.ID_1075)));
    }

    [Fact]
    public void Feeding_without_feed_items_changes_nothing()
    {
        var rig = Start();
        // Far below the maximum, so the missing item is the one reason for the tap to do nothing.
        UserModel.Inst.TurtleData.Mileage = 10;
        var window = Open<UIFeedTurtle>(rig, "Home/Scroll View/Viewport/Content/Turtle/HeadRoot");

        rig.Host.Tap(window.Transform.Path + "/Content/FeedBtn");

        Assert.Equal(10f, UserModel.Inst.TurtleData.Mileage);
        Assert.Equal("0", window.countText!.Text);
    }

    [Fact]
    public void The_complaint_bubble_cycles_only_while_the_reserve_is_empty_and_turns_with_the_tortoise()
    {
        var rig = Start();
        var bar = UIManager.Inst.GetOpenWindow<UTurtleBar>()!;
        var bubble = bar.dialogueTrans!.GameObject;
        // Four texts with consecutive ids; the test accepts whichever of them the bubble shows.
        var complaints = Enumerable.Range(LanguageId.ID_1076, 4).Select(id => Lang.L(id)).ToList();
        Assert.False(bubble.ActiveSelf);

        UserModel.Inst.TurtleData.Mileage = 0;
        rig.Host.Step();
        Assert.True(bubble.ActiveSelf);
        Assert.Contains(bar.text!.Text, complaints);
        // Slightly more than one phase of the cycle: it crosses one switch and not two, so the
        // bubble is hidden now and back after the next wait.
        rig.Host.StepSeconds(5.1);
        Assert.False(bubble.ActiveSelf);
        rig.Host.StepSeconds(5.1);
        Assert.True(bubble.ActiveSelf);

        // -1 turns the tortoise the other way. The label is mirrored along with the bubble, since
        // two mirrorings cancel out and keep text inside it readable.
        GlobalEvent.dispatch(eGameEvent.TurtleTowardChange, new List<object?> { -1 });
        Assert.Equal(new Vector3(-1, 1, 1), bar.dialogueTrans.LocalScale);
        Assert.Equal(new Vector3(-1, 1, 1), bar.text.Transform.LocalScale);

        // Fed: the tortoise no longer complains.
        UserModel.Inst.TurtleData.Mileage = 30;
        rig.Host.Step();
        Assert.False(bubble.ActiveSelf);
        // Longer than one hidden phase, so a cycle that was still running would have brought the
        // bubble back.
        rig.Host.StepSeconds(6);
        Assert.False(bubble.ActiveSelf);
    }

    private static UIGameSetting OpenDeveloperPanel(MainRig rig)
    {
        // Must come before the settings open, because the way to the panel leads through their
        // DevBtn, which has to be visible to be tapped.
        DeveloperAccess.Enabled = true; // started with the developer flag
        var settings = Open<UIPlayerSetting>(rig, "Button_Setting");
        Assert.True(settings.devBtn!.GameObject.ActiveInHierarchy);
        rig.Host.Tap(settings.Transform.Path + "/Content/DevBtn");
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIGameSetting>() is not null, "the developer panel");
        rig.Host.Step(2);
        return UIManager.Inst.GetOpenWindow<UIGameSetting>()!;
    }

    // (id text, count text, id looked at, amount expected after the grant)
    [Theory]
    [InlineData("101", "", 101, 210)]           // an empty count grants 10
    [InlineData("1001", "3", 1001, 3)]
    [InlineData("", "5", 101, 200)]             // no id: nothing
    [InlineData("99999", "1", 99999, 0)]        // not an item id
    [InlineData("11001", "1", 11001, 0)]        // a role id is not granted here
    [InlineData("104", "1", 104, 0)]            // in the item range but no such item
    [InlineData("1001", "0", 1001, 0)]
    [InlineData("1001", "-4", 1001, 0)]
    [InlineData("101", "2147483647", 101, 200)] // would overflow the amount
    public void The_developer_panel_grants_only_real_items_in_sound_amounts(string idText, string countText, int id, int expected)
    {
        // A new game holds 200 of item 101 and none of the other ids, so an empty count gives 200
        // + 10 = 210. Adding 2147483647 to 200 would pass the int range, so that grant is refused
        // as a whole and 200 stays.
        var rig = Start();
        var panel = OpenDeveloperPanel(rig);

        panel.inputId!.Text = idText;
        panel.inputCount!.Text = countText;
        rig.Host.Tap(panel.Transform.Path + "/Content/AddBtn");

        Assert.Equal(expected, UserModel.Inst.GetItemCountById(id));
    }

    [Fact]
    public void The_developer_panel_switches_the_log_flag()
    {
        var rig = Start();
        var panel = OpenDeveloperPanel(rig);
        // The toggle has to start off, or the single tap below would switch the log off.
        Assert.False(panel.logToggle!.IsOn);

        rig.Host.Tap(panel.Transform.Path + "/Content/LogToggle");

        Assert.True(GameManager.LogShow);
    }

    [Fact]
    public void Player_settings_switch_music_and_sound_in_the_store()
    {
        var rig = Start();
        var settings = Open<UIPlayerSetting>(rig, "Button_Setting");
        string content = settings.Transform.Path + "/Content";
        Assert.True(settings.musicToggle!.IsOn);

        rig.Host.Tap(content + "/Pages/Sound/MusicRow/MusicToggle");
        rig.Host.Tap(content + "/Pages/Sound/SoundRow/SoundToggle");

        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal((0, 0), (rig.Prefs.GetInt(SoundManager.BgmSettingKey, -1), rig.Prefs.GetInt(SoundManager.SoundSettingKey, -1)));
        Assert.False(SoundManager.Inst.CanPlayBGM() || SoundManager.Inst.CanPlaySound());
        // Without a window to change the display rows stay disabled and say why.
        Assert.False(settings.fullscreenToggle!.Interactable);
        Assert.True(settings.Transform.Find(UIPlayerSetting.DisplayPage + "/Note")!.GameObject.ActiveSelf);
        // A game started without the developer flag shows no way to the developer panel.
        Assert.False(settings.devBtn!.GameObject.ActiveInHierarchy);
    }

    // A usable area (x, y, width, height) and the largest size offered on it.
    [Theory]
    [InlineData(0, 0, 1280, 1024, 576, 1024)]   // a 1280 x 1024 screen without panels
    [InlineData(0, 27, 1920, 1013, 567, 1008)]  // a 1080p screen with a top panel and a title bar taken off
    [InlineData(1920, 0, 3840, 2120, 1080, 1920)] // a 4K screen right of another: never above the canvas
    public void Window_sizes_fit_the_usable_area_keep_the_canvas_shape_and_are_centred(int x, int y, int w, int h, int largeW, int largeH)
    {
        var area = new ShellWander.Engine.Platform.WindowGeometry(x, y, w, h, false);
        var window = new ShellWander.Engine.Platform.MemoryWindowControl(540, 960, area);
        var rig = Start();
        // Set after the game has started and before the settings open, so that the display rows
        // find a window they can change.
        GameWindowSettings.Window = window;
        var settings = Open<UIPlayerSetting>(rig, "Button_Setting");
        rig.Host.Tap(settings.Transform.Path + "/Content/Tabs/Display");
        string sizes = settings.Transform.Path + "/" + UIPlayerSetting.DisplayPage + "/SizeRow/Sizes";

        var offered = GameWindowSettings.Sizes;
        // Whole sizes of shape 9 to 16 are multiples of 9 by 16. In a height of 1013 the factor 63
        // fits, giving 567 x 1008, while 64 would need 1024. An area 2120 high has room for more,
        // but the canvas size of 1080 x 1920 is the limit.
        Assert.Equal((largeW, largeH), offered[^1]);
        for (int i = 0; i < offered.Count; i++)
        {
            var (sw, sh) = offered[i];
            Assert.True(sw <= w && sh <= h, $"size {i} {sw}x{sh} does not fit {w}x{h}");
            // Multiplying crosswise compares the shape in whole numbers, with no rounding.
            Assert.Equal(sw * 16, sh * 9);
            Assert.True(i == 0 || sh > offered[i - 1].Height, "the sizes grow");
            Assert.EndsWith(GameWindowSettings.SizeText(offered[i]), rig.Host.Engine.Scenes.Find(sizes + "/Size" + i + "/Text")!.GetComponent<Label>()!.Text);

            rig.Host.Tap(sizes + "/Size" + i);
            var g = window.Geometry;
            Assert.Equal((sw, sh), (g.Width, g.Height));
            // Half the free space goes before the window, counted from the area's own corner. For
            // 567 x 1008 in the second row that is x = 1353 / 2 = 676, rounded down, and y = 27 +
            // 5 / 2 = 29.
            Assert.Equal((x + (w - sw) / 2, y + (h - sh) / 2), (g.X, g.Y));
        }
    }

    [Fact]
    public void The_fullscreen_switch_and_F11_follow_each_other()
    {
        var window = new ShellWander.Engine.Platform.MemoryWindowControl(540, 960);
        var rig = Start();
        GameWindowSettings.Window = window;
        var settings = Open<UIPlayerSetting>(rig, "Button_Setting");
        rig.Host.Tap(settings.Transform.Path + "/Content/Tabs/Display");
        string display = settings.Transform.Path + "/" + UIPlayerSetting.DisplayPage;

        rig.Host.Tap(display + "/FullscreenRow/FullscreenToggle");
        Assert.True(window.Fullscreen);
        // F11 switches the window back; the switch shows it at once, and a tap switches it on again.
        window.Fullscreen = false;
        // The switch takes over the window's state during a frame, so one step must pass before it
        // is read.
        rig.Host.Step();
        Assert.False(settings.fullscreenToggle!.IsOn);
        // This tap turns full screen on only because the switch has followed the window to off; a
        // switch left on would have gone off instead.
        rig.Host.Tap(display + "/FullscreenRow/FullscreenToggle");
        Assert.True(window.Fullscreen);
        // The second round changes the window from outside in both directions, so the switch must
        // also follow it to on.
        window.Fullscreen = false;
        rig.Host.Step();
        window.Fullscreen = true;
        rig.Host.Step();
        Assert.True(settings.fullscreenToggle.IsOn);
        // A full-screen window has none of the offered sizes, so no size may be marked.
        Assert.DoesNotContain(settings.sizeToggles, t => t.IsOn);
        // A size leaves full screen, and the switch follows.
        rig.Host.Tap(display + "/SizeRow/Sizes/Size0");
        rig.Host.Step();
        Assert.False(window.Fullscreen || settings.fullscreenToggle.IsOn);
        // The mark returns to the size just chosen, together with the window leaving full screen.
        Assert.True(settings.sizeToggles[0].IsOn);
    }
}
