/*
 * Boots the main screen in a MainRig and checks how it reacts to saved data, touches, taps and
 * game events. A test builds one rig, drives it through the host's pointer or the rig's Tap,
 * usually steps some frames, and then reads labels, widget states, recorded events, the camera or
 * the windows asked for. State is shared through statics such as UserModel.Inst, GlobalEvent and
 * TaskSystem, so whatever the screen must meet while it is being created goes in through the rig's
 * constructor callbacks. Tests that depend on where the tortoise stands call that constructor
 * themselves instead of Start.
 */
using System.Numerics;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.Screens;

public sealed class MainScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, theory rows included, so this
    /// holds the rig of the running case. A test that constructs MainRig itself must assign it here
    /// too, or Dispose has nothing to tear down.
    /// </summary>
    private MainRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// Both callbacks run inside the rig's construction. A listener added after this returns would
    /// miss the events sent while the screen is created.
    /// </summary>
    private MainRig Start(bool prologueDone = false, Action<Boot.CountingPrefs>? store = null, Action? beforeStart = null) =>
        _rig = new MainRig(prologueDone, store, beforeStart);

    private static string Text(MainRig rig, string path) => rig.Widget(path).GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void Currency_slots_show_the_saved_jades_and_follow_every_change()
    {
        var rig = Start(prologueDone: true);

        Assert.Equal(new[] { "200", "10", "0" }, new[] { Text(rig, "Home/Res/SunJade"), Text(rig, "Home/Res/MoonJade"), Text(rig, "Home/Res/RedJade") });

        // Item 103 is the red jade (0 + 7 = 7) and 101 the sun jade (200 - 50 = 150), while the
        // moon jade stays at 10 to show that an untouched slot keeps its text. No frame is stepped
        // before the labels are read, so they must be up to date when these calls return.
        UserModel.Inst.AddItem(new cfg.Reward(103, 7));
        UserModel.Inst.ExpendItem(101, 50, true);

        Assert.Equal(new[] { "150", "10", "7" }, new[] { Text(rig, "Home/Res/SunJade"), Text(rig, "Home/Res/MoonJade"), Text(rig, "Home/Res/RedJade") });
    }

    [Fact]
    public void A_save_with_the_rocker_off_starts_off_and_tells_the_camera_during_creation()
    {
        var follow = new List<bool>();
        var rig = Start(
            store: p => p.SetInt(nameof(eDataKey.RockerToggle), 0),
            beforeStart: () => GlobalEvent.add(eGameEvent.CameraFollowChange, args => follow.Add((bool)args[0]!)));

        Assert.False(rig.Widget("RockerToggle").GetComponent<Toggle>()!.IsOn);
        // Comparing the whole list also catches a second notice during creation, not just a wrong
        // value.
        Assert.Equal(new[] { false }, follow);

        rig.Tap("RockerToggle");

        Assert.Equal(new[] { false, true }, follow);
        // The fallback of -1 tells a key that was never written from a stored 0 or 1.
        Assert.Equal(1, rig.Prefs.GetInt(nameof(eDataKey.RockerToggle), -1));
    }

    [Fact]
    public void A_fresh_save_keeps_the_rocker_on_without_telling_anyone()
    {
        var follow = new List<bool>();
        // Nothing is stored for the toggle here, so the screen falls back to on. The listener is
        // in place before creation, which gives the empty list its meaning.
        var rig = Start(beforeStart: () => GlobalEvent.add(eGameEvent.CameraFollowChange, args => follow.Add((bool)args[0]!)));

        Assert.True(rig.Widget("RockerToggle").GetComponent<Toggle>()!.IsOn);
        Assert.Empty(follow);
    }

    // Fengling's middle stands 4 units north of this resting place: the tortoise, the camera's centre, is clear of it.
    private static readonly Vector2 BelowFengling = new(45, -99);

    // (seconds held still, pixels moved per frame, frames of movement, the map pans)
    [Theory]
    [InlineData(0.6, 5f, 1, true)]   // the time rule made it a drag
    [InlineData(0.0, 17.5f, 4, true)] // 70 px within 0.2 s
    [InlineData(0.0, 7.5f, 4, false)] // 30 px within 0.2 s is a click
    public void With_the_rocker_off_a_touch_pans_the_map_once_it_is_a_drag(double hold, float step, int frames, bool pans)
    {
        var rig = _rig = new MainRig(store: p => p.SetInt(nameof(eDataKey.RockerToggle), 0), tortoiseAt: BelowFengling);
        // The three steering events are recorded beside the drag so that one sent with the rocker
        // off would fail the test.
        var seen = rig.ListenScene(eGameEvent.SceneDragMove, eGameEvent.TorsorMoveStart, eGameEvent.TorsorMove, eGameEvent.TorsorMoveEnd);
        var town = rig.Town("fengling");
        var at = rig.OnScreen(town);
        var camera = rig.Camera.Transform.Position;

        rig.Host.PressPointer(at);
        rig.Host.StepSeconds(hold);
        // Positions are measured from the press point, not added up, so the last one lies step *
        // frames away: 17.5 * 4 = 70 px, 7.5 * 4 = 30 px.
        for (int i = 1; i <= frames; i++) rig.Host.MovePointer(at + new Vector2(step * i, 0));
        rig.Host.ReleasePointer();
        rig.Host.Step(3);

        // Assert.All passes on an empty list, so the row that must not pan depends on the count
        // check that follows.
        Assert.All(seen, e => Assert.Equal(eGameEvent.SceneDragMove, e.Id));
        Assert.Equal(pans, seen.Count > 0);
        // A drag event carries the movement of one frame, not the distance from the press point;
        // in the 70 px row the last event holds 17.5.
        if (pans) Assert.Equal(new Vector2(step, 0), (Vector2)seen[^1].Args[0]!);
        // The flag is read after the release and three more frames, so it has to outlast the
        // touch.
        Assert.Equal(pans, rig.Main.isDrag);
        // The world's camera goes against the finger, a world unit per 100 pixels of drag, and only while dragging.
        float dragged = seen.Sum(e => ((Vector2)e.Args[0]!).X);
        // The distance is summed from the reported events because frames before the touch became a
        // drag may have reported nothing. A sum of 5 px moves the camera 0.05 units to the left.
        Assert.Equal(camera.X - dragged / 100f, rig.Camera.Transform.Position.X, 4);
        Assert.Equal(camera.Y, rig.Camera.Transform.Position.Y, 4);
        // With the rocker off even a click on a town opens nothing.
        Assert.False(rig.Requested(nameof(UICity)));
        Assert.Equal(Vector3.One, town.Transform.LocalScale);
    }

    [Fact]
    public void With_the_rocker_off_a_drag_pans_the_real_camera_no_further_than_the_edge_of_the_picture()
    {
        var rig = _rig = new MainRig(store: p => p.SetInt(nameof(eDataKey.RockerToggle), 0), tortoiseAt: new Vector2(-117, -157));
        var from = rig.TortoiseOnScreen + new Vector2(0, 300);
        // The jump onto a tortoise near the south-west corner stops where the view meets the painted corner.
        var view = rig.Camera.WorldView;
        Assert.Equal((-128f, -160f), (view.X, view.Y));

        // Right and up by 600 px each: the map would follow 6 units, past the south-west corner.
        rig.Host.PressPointer(from);
        for (int i = 1; i <= 6; i++) rig.Host.MovePointer(from + new Vector2(100 * i, 100 * i));
        rig.Host.ReleasePointer();
        rig.Host.Step(10);
        view = rig.Camera.WorldView;
        Assert.Equal((-128f, -160f), (view.X, view.Y));

        // Back the other way the camera leaves the corner again, unclamped.
        rig.Host.PressPointer(from);
        rig.Host.MovePointer(from + new Vector2(-150, 0));
        rig.Host.ReleasePointer();
        // The finger goes 150 px left, so the view goes 1.5 units right, to -126.5. This also
        // shows that the overshoot of the first drag was not kept: with 6 units still owed, the
        // view would have stayed in the corner.
        Assert.Equal(-128f + 1.5f, rig.Camera.WorldView.X, 4);
    }

    [Fact]
    public void With_the_rocker_on_a_touch_steers_the_tortoise_from_where_it_went_down()
    {
        var rig = Start();
        var seen = rig.ListenScene(eGameEvent.SceneDragMove, eGameEvent.TorsorMoveStart, eGameEvent.TorsorMove, eGameEvent.TorsorMoveEnd);
        // Beside the tortoise, so the touch lands on the background, not on the tortoise bar above it.
        var start = rig.TortoiseOnScreen + new Vector2(200, -200);
        var before = rig.Turtle.Transform.Position;

        rig.Host.PressPointer(start);
        rig.Host.MovePointer(start + new Vector2(3, 4));
        rig.Host.MovePointer(start + new Vector2(-20, 90));
        // Holding for one second lets the distance covered be compared directly with
        // Tortoise.Speed, which is in units per second.
        rig.Host.StepSeconds(1);
        var held = rig.Turtle.Transform.Position;
        // The text is read before the release, together with the position, so both describe the
        // same moment.
        string shown = rig.Main.coodText!.Text;
        rig.Host.ReleasePointer();

        // The exact sequence also shows that holding still for a second sends no further
        // TorsorMove.
        Assert.Equal(new[] { eGameEvent.TorsorMoveStart, eGameEvent.TorsorMove, eGameEvent.TorsorMove, eGameEvent.TorsorMoveEnd }, seen.Select(e => e.Id));
        Assert.Equal(start, (Vector2)seen[0].Args[0]!);
        Assert.Equal(new Vector2(3, 4), (Vector2)seen[1].Args[0]!);
        // Steering offsets are measured from the touch-down point. Measured from the previous
        // frame, as a map drag is, this one would be (-23, 86).
        Assert.Equal(new Vector2(-20, 90), (Vector2)seen[2].Args[0]!);
        // The real tortoise went that way at its full pace, and the plaque followed it.
        var went = new Vector2(held.X - before.X, held.Y - before.Y);
        Assert.InRange(went.Length(), 0.8f * Tortoise.Speed, 1.2f * Tortoise.Speed);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.99
        // allows about 8 degrees off the finger's direction.
        Assert.InRange(Vector2.Dot(Vector2.Normalize(went), Vector2.Normalize(new Vector2(-20, 90))), 0.99f, 1.0f);
        Assert.Equal(Plaque(held.X, held.Y), shown);
    }

    private static string Plaque(float x, float y) =>
        FormattableString.Invariant($"({MathF.Round(x, MidpointRounding.AwayFromZero)}, {MathF.Round(y, MidpointRounding.AwayFromZero)})");

    [Fact]
    public void A_window_over_the_map_ends_the_touch_as_a_release_does()
    {
        var rig = Start();
        var seen = rig.ListenScene(eGameEvent.TorsorMoveEnd);
        rig.Host.PressPointer(rig.TortoiseOnScreen + new Vector2(200, -200));

        GlobalEvent.dispatch(eGameEvent.PopUIForbidMove, new List<object?>());

        // The pointer is still physically down here, so the cleared flag and the single end event
        // come from the dispatch and not from a release.
        Assert.False(rig.Main.isPointerDown);
        Assert.Single(seen);
        rig.Host.ReleasePointer();
    }

    // (seconds since the wipe-out, under attack, the window asked for or null)
    [Theory]
    [InlineData(100, false, nameof(UICityWipedOut))]
    [InlineData(181, false, nameof(UICity))]
    [InlineData(181, true, null)]
    public void A_town_tap_opens_the_town_or_its_ruins_and_always_punches(long secondsAgo, bool underAttack, string? expected)
    {
        var rig = _rig = new MainRig(tortoiseAt: BelowFengling);
        // The record is written after the screen exists, so the tap must look it up when it
        // happens. The time is set relative to NetworkTime to keep the rows independent of the
        // clock; they place the end of the ruins somewhere between 100 and 181 seconds.
        UserModel.Inst.TownDataDic["fengling"] = new TownData("fengling")
        {
            lastWipedOutTime = NetworkTime.GetCurTime() - secondsAgo,
            atWipedAttack = underAttack,
        };
        var town = rig.Town("fengling");
        var at = rig.OnScreen(town);

        // A tap that wanders 30 px is still a click.
        rig.Host.Drag(at, at + new Vector2(30, 0), frames: 3);
        rig.Host.Step(5);

        // Both windows are checked in each row, so the wrong one opening beside the right one
        // fails, and a null expectation means neither may be asked for.
        foreach (var window in new[] { nameof(UICity), nameof(UICityWipedOut) })
            Assert.Equal(window == expected, rig.Requested(window));
        // A window can be asked for and still fail to open, so the log is checked as well.
        Assert.False(rig.Host.Log.Contains("could not be opened", ShellWander.Engine.Diagnostics.LogLevel.Error), "a window had no template");
        // The scale is read a few frames after the tap, while the punch still shows. Stepping much
        // longer could let it settle back to one.
        Assert.NotEqual(Vector3.One, town.Transform.LocalScale);
        Assert.True(rig.Host.Log.Contains("点击了fengling"));
    }

    // (monster id, its map record is still there, the window asked for or null)
    [Theory]
    [InlineData(505, true, nameof(UIDialogue))] // the smith talks before the fight
    [InlineData(501, true, nameof(UIBattle))]
    [InlineData(501, false, null)]              // its record gone (beaten) while the figure still stands
    public void A_monster_tap_opens_its_talk_or_its_battle_only_while_it_is_on_the_map(int id, bool recorded, string? expected)
    {
        var rig = Start();
        if (recorded) UserModel.Inst.AddMapMonster(new MapMonsterData(id, 0));
        var figure = rig.Monster(id);
        // The figure's own scale is kept for comparison, since it need not be one.
        var scale = figure.Transform.LocalScale;
        // Four units south of the figure, so the tap finds the figure and not the tortoise.
        rig.StandTortoise(new Vector2(figure.Transform.Position.X, figure.Transform.Position.Y - 4));

        rig.Host.Tap(rig.OnScreen(figure));
        rig.Host.Step(3);

        foreach (var window in new[] { nameof(UIDialogue), nameof(UIBattle) })
            Assert.Equal(window == expected, rig.Requested(window));
        Assert.False(rig.Host.Log.Contains("could not be opened", ShellWander.Engine.Diagnostics.LogLevel.Error), "a window had no template");
        Assert.NotEqual(scale, figure.Transform.LocalScale);
        Assert.True(rig.Host.Log.Contains("点击了" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_tap_on_a_box_a_number_in_no_monster_row_only_punches_it()
    {
        var rig = _rig = new MainRig(tortoiseAt: new Vector2(-60, -141));
        var box = rig.Scene.floatRoot!.Find("801")!;
        var scale = box.Transform.LocalScale;
        // Guards the premise: if the monster table ever gained a row 801, the test would stop here
        // instead of failing later for an unclear reason.
        Assert.Null(ConfigManager.Configs.TBMonster.GetOrDefault(801));

        rig.Host.Tap(rig.OnScreen(box));
        rig.Host.Step(3);

        foreach (var window in new[] { nameof(UIDialogue), nameof(UIBattle), nameof(UIFloatingObj) })
            Assert.False(rig.Requested(window), window + " was asked for");
        Assert.NotEqual(scale, box.Transform.LocalScale);
    }

    [Fact]
    public void A_tap_on_the_tortoise_opens_the_feeding_window_and_interface_layer_hits_are_passed_over()
    {
        var rig = Start();
        var at = rig.TortoiseOnScreen;
        // An interface-layer object named like a town over the tortoise, found first by the tap.
        var screen = rig.Place("qingtai", at);
        screen.Layer = UIManager.UGUILayer;
        // Proves that the interface object really is hit before the tortoise; otherwise the tap
        // would pass without skipping anything.
        var hits = rig.Host.Engine.Physics.RaycastAllFromCanvas(rig.Camera, at);
        Assert.Equal(new[] { "qingtai", "Torsor" }, hits.Select(h => h.GameObject.Name));

        rig.Host.Tap(at);
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIFeedTurtle>() is not null, "the feeding window");

        Assert.False(rig.Requested(nameof(UICity)));
    }

    /// <summary>
    /// The rows cover rounding to the nearest whole number (-3.6 gives -4), a half going away from
    /// zero (2.5 gives 3, where .NET's default rounding gives 2), and -0.4, which must show as 0
    /// without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(12.4f, -3.6f, "(12, -4)")]
    [InlineData(-0.4f, 2.5f, "(0, 3)")]
    [InlineData(-78f, -112f, "(-78, -112)")]
    public void The_coordinate_plaque_shows_whole_numbers(float x, float y, string shown)
    {
        var rig = Start();

        rig.Main.SetCood(new Vector2(x, y));

        Assert.Equal(shown, rig.Main.coodText!.Text);
    }

    [Fact]
    public void The_tortoise_reports_its_position_to_the_plaque()
    {
        var rig = Start();

        // The tortoise gets a callback taking x and y, so the test can call it with any position
        // without moving the tortoise.
        Assert.NotNull(Tortoise.FindMainScreen());
        Tortoise.FindMainScreen()!(5.6f, -7.2f);

        Assert.Equal("(6, -7)", rig.Main.coodText!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Before_the_prologue_ends_the_player_stays_on_the_map(bool prologueDone)
    {
        var rig = Start(prologueDone);

        Assert.Equal(prologueDone, rig.Widget("Home").ActiveSelf);
        Assert.Equal(!prologueDone, rig.Widget("ReturnBtn").ActiveSelf);
    }

    [Fact]
    public void The_chapter_panel_names_the_main_chapter_under_way_and_goes_when_it_ends()
    {
        // Task 30101 comes first in the list, yet the panel must show group 201, the one of task
        // 20105, so taking the first entry would fail.
        var rig = Start(beforeStart: () => TaskSystem.ExecutingList = new List<int> { 30101, 20105 });
        var groups = ConfigManager.Configs.TBTaskGroup;

        Assert.Equal(groups.Get(201).GroupName, rig.Main.chapterName!.Text);
        Assert.Equal(groups.Get(201).Desc, rig.Main.taskDesc!.Text);
        // The step under way is told too: the main task's own goal.
        Assert.Equal(UIMain.GoalText(ConfigManager.Configs.TBTask.Get(20105)), rig.Main.chapterGoal!.Text);

        GlobalEvent.dispatch(eGameEvent.TaskComplete, new List<object?> { 20123 }); // the chain goes on
        Assert.True(rig.Widget("ChapterGoalHint").ActiveSelf);
        GlobalEvent.dispatch(eGameEvent.TaskComplete, new List<object?> { 20124 }); // the last main task
        Assert.False(rig.Widget("ChapterGoalHint").ActiveSelf);

        // The panel was hidden by the last main task, so this checks that a refresh brings it back
        // and refills it for the new task's group, 203.
        GlobalEvent.dispatch(eGameEvent.MainTaskRefresh, new List<object?> { 20301 });
        Assert.True(rig.Widget("ChapterGoalHint").ActiveSelf);
        Assert.Equal(groups.Get(203).GroupName, rig.Main.chapterName!.Text);
        Assert.Equal(UIMain.GoalText(ConfigManager.Configs.TBTask.Get(20301)), rig.Main.chapterGoal!.Text);
    }

    // (button under the main screen, the window it asks for)
    [Theory]
    [InlineData("Home/Button_Girls", nameof(UIPetList))]
    [InlineData("Home/Button_Pets", nameof(UIPetList))]
    [InlineData("Home/ChangeBtn", nameof(UIPetList))]
    [InlineData("Home/GetPetBtn", nameof(UIGetRole))]
    [InlineData("Home/Button_Bag", nameof(UIBag))]
    [InlineData("Home/Scroll View/Viewport/Content/Turtle/ShellRoot/HouseRoot1F", nameof(UIPetList))]
    [InlineData("Home/Scroll View/Viewport/Content/Turtle/ShellRoot/TreeRoot", nameof(UIPetList))]
    [InlineData("Home/Scroll View/Viewport/Content/Turtle/ShellRoot/PortalRoot", nameof(UIGetRole))]
    [InlineData("Home/Scroll View/Viewport/Content/Turtle/ShellRoot/chest", nameof(UIBag))]
    [InlineData("Home/Scroll View/Viewport/Content/Turtle/HeadRoot", nameof(UIFeedTurtle))]
    [InlineData("Home/Scroll View/Viewport/Content/Turtle/HeadRoot/Bubble", nameof(UIFeedTurtle))]
    [InlineData("bottom/TownBtn", nameof(UICity))]
    [InlineData("Button_Setting", nameof(UIPlayerSetting))]
    public void Home_buttons_open_their_windows(string button, string window)
    {
        // The prologue has to be done, because the Home panel holding most of these buttons is
        // inactive before that.
        var rig = Start(prologueDone: true);

        rig.Tap(button);
        rig.Host.Step(3);

        Assert.True(rig.Requested(window), window + " was not asked for");
    }

    [Fact]
    public void Going_out_and_back_switches_the_home_panel_and_the_music()
    {
        var rig = Start(prologueDone: true);

        rig.Tap("Home/GoWorldBtn");
        Assert.False(rig.Widget("Home").ActiveSelf);
        Assert.True(rig.Widget("ReturnBtn").ActiveSelf);
        // This is the name SoundManager recorded, so the test covers the choice of track and not
        // whether it is heard.
        Assert.Equal("GameMusic2", SoundManager.lastPlayingBgMName);

        rig.Tap("ReturnBtn");
        Assert.True(rig.Widget("Home").ActiveSelf);
        Assert.False(rig.Widget("ReturnBtn").ActiveSelf);
        Assert.Equal("GameMusic3", SoundManager.lastPlayingBgMName);
    }
}
