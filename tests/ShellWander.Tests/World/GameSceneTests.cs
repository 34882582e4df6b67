/*
 * Plays the world scene of the real game without a display and checks what it places at entry and
 * how it answers events, keys, the wheel and passing time. Each test boots its own GameRig; saved
 * data has to go in through the rig's store callback, because the scene reads it while booting.
 * With start set to false the map exists but the start button is not tapped, which suits checks on
 * monsters and towns. Input then arrives as scene events, global events or simulated keys, and
 * frames are stepped before results are read from the scene, camera, log or the game's singletons.
 * Assets load on worker threads, so tests wait with Settle for a condition instead of counting
 * frames.
 */
using System.Numerics;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Physics2D;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Rendering.Text;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.World;

/// <summary>The world scene in the real game: what it puts on the map at entry and how it answers play.</summary>
public sealed class GameSceneTests
{
    /// <summary>The network time the rigs boot with (the web server's Date header).</summary>
    public static readonly long BootTime = new DateTimeOffset(2026, 12, 19, 2, 40, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>
    /// Writes under the key the game itself derives from the enum, so a boot finds the text as if
    /// an earlier session had saved it.
    /// </summary>
    private static void Save(CountingPrefs p, eDataKey key, string text) => p.SetString(UserPrefs.KeyOf(key), text);

    /// <summary>
    /// Uses the game's own serializer, which keeps the saved list in the format the boot parses.
    /// </summary>
    private static string Monsters(params int[] ids) => UserPrefs.CollectionToString(ids.Select(id => new MapMonsterData(id, 0)).ToList());

    /// <summary>
    /// Works out the expected place independently of the monster: the config row names a map and a
    /// point, and the scene object at that path gives the position.
    /// </summary>
    private static Vector2 Spawn(GameRig rig, int monsterId)
    {
        var row = ConfigManager.Configs.TBMonster.Get(monsterId);
        var p = rig.Find["Map/" + row.MapId + "/point/" + row.Point].Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Drops the depth, since map positions are compared in X and Y only.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The world rectangle the map's tiles are painted over.</summary>
    private static readonly RectF Painted = new(-128, -160, 256, 320);

    [Fact]
    public void Saved_monsters_are_placed_at_their_spawn_points_and_one_without_a_row_is_logged_and_skipped()
    {
        // Id 999 has no config row and sits between two valid ids, so the test also shows that
        // loading carries on after the bad entry.
        using var rig = new GameRig(p => Save(p, eDataKey.MapMonster, Monsters(501, 999, 507)), start: false);
        rig.Settle(() => rig.Scene.monstersList.Count == 2, "the two known monsters");

        // The order matters here: monsters are listed in the order they were saved.
        Assert.Equal(["501", "507"], rig.Scene.monstersList.Select(m => m.Name));
        Assert.Equal(Spawn(rig, 501), Flat(rig.Monster(501)!.Transform.Position));
        Assert.Equal(Spawn(rig, 507), Flat(rig.Monster(507)!.Transform.Position));
        Assert.True(rig.Host.Log.Contains(GameScene.MonsterReadError + "999", LogLevel.Error));
        rig.UntilPictures(rig.Monster(507)!);
        Assert.Equal("mon_luweiwumei", rig.Monster(507)!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        // The saved list itself is left alone.
        Assert.Equal(3, UserModel.Inst.MapMonsterList.Count);
    }

    [Fact]
    public void A_monster_whose_spawn_point_is_missing_is_logged_and_not_placed()
    {
        using var rig = new GameRig(start: false);
        // The map name exists but the point does not, so the failure comes from the spawn point
        // lookup and not from the map.
        var lost = new cfg.MonsterInfo(599, [13011], "qingtai", "nowhere", "Sprites/Monster/mon_wutuan", "", 0, 0, "", "");
        rig.Dispatch(eGameEvent.CreateMonster, lost);
        // A placeable monster is sent after the lost one as a marker. Once it has arrived, and
        // five more frames have run, the absence of 599 means more than that loading was still
        // under way.
        rig.Dispatch(eGameEvent.CreateMonster, ConfigManager.Configs.TBMonster.Get(501), false);
        rig.Settle(() => rig.Monster(501) is not null, "the placeable monster");
        rig.Host.Step(5);

        Assert.Null(rig.Monster(599));
        Assert.True(rig.Host.Log.Contains("qingtai/point/nowhere", LogLevel.Error));
    }

    [Fact]
    public void Town_labels_show_the_level_name()
    {
        using var rig = new GameRig(start: false);
        foreach (var row in ConfigManager.Configs.TBTown.DataList)
            Assert.Equal(row.Name + "·初建", rig.Find["Map/" + row.Id].GetComponentInChildren<TextRenderer>()!.Text);
    }

    /// <summary>
    /// Ages are counted back from the boot time. The world is entered at that time or later, so 180
    /// is past the cooldown however fast the files load, while -1 saves a time of 0.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    [InlineData(180)]
    [InlineData(-1)] // never wiped out
    public void A_town_wiped_out_less_than_three_minutes_ago_smokes_until_its_cooldown_ends(int agoSeconds)
    {
        // The town is saved as wiped out that long before the boot's web time; booting runs frames (as many as the
        // files take), so whether it still smokes is judged by the clock the world scene entered at.
        long time = agoSeconds < 0 ? 0 : BootTime - agoSeconds;
        var towns = new Dictionary<string, TownData> { ["fengling"] = new("fengling") { lastWipedOutTime = time } };
        using var rig = new GameRig(p => Save(p, eDataKey.TownDatas, UserPrefs.DictionaryToJson(towns)), start: false);
        long entered = rig.EnteredAt ?? throw new Xunit.Sdk.XunitException("the world scene entered before the rig watched");
        Assert.True(entered >= BootTime, "the web time is known when the world scene enters");
        // An age of 150 with entry 10 seconds after boot gives 160, which is inside the three
        // minutes and smokes; entry 30 seconds after boot gives 180, which does not. Either
        // outcome is valid for that case.
        bool smokes = entered - time < TownData.WipedOutCd;
        var point = rig.Find["Map/fengling/ParticlePoint"];
        if (smokes) rig.Settle(() => point.GetComponentInChildren<SmokeVFX>() is not null, "the smoke");
        else rig.Host.Step(10);
        Assert.Equal(smokes, point.GetComponentInChildren<SmokeVFX>() is not null);
        // A town with no saved wipe-out must stay clear, which shows that the smoke follows the
        // town's own data.
        Assert.Null(rig.Find["Map/qingtai"].GetComponentInChildren<SmokeVFX>());
        if (!smokes) return;

        var smoke = point.GetComponentInChildren<SmokeVFX>()!;
        Assert.True(smoke.Count > 10, "the smoke starts full");
        Assert.Equal(Vector3.Zero, smoke.Transform.LocalPosition);
        // Longer frames let the remaining minutes pass in fewer steps.
        rig.Host.FrameSeconds = 0.1f;
        // With an age of 100 and a clock now 5 seconds past boot, 180 - 105 leaves 75 seconds.
        // Stepping 72 must keep the smoke and 6 more, 78 in total, must end it; the three seconds
        // on either side absorb the clock's whole-second steps.
        long left = time + TownData.WipedOutCd - NetworkTime.GetCurTime();
        rig.Host.StepSeconds(left - 3);
        Assert.NotNull(point.GetComponentInChildren<SmokeVFX>());
        rig.Host.StepSeconds(6);
        Assert.Null(point.GetComponentInChildren<SmokeVFX>());
    }

    [Theory]
    [InlineData(179, true)]
    [InlineData(180, false)]
    public void The_smoke_cooldown_ends_at_exactly_three_minutes(int agoSeconds, bool smokes)
    {
        // The time is set after booting, relative to the current clock, so the age is exact and
        // does not depend on how long loading took. InitTowns is then called again to make the
        // scene judge the town by the new time.
        using var rig = new GameRig(start: false);
        UserModel.Inst.GetTownData("fuyu").SetAncSaveWipedOutTime(NetworkTime.GetCurTime() - agoSeconds);
        rig.Scene.InitTowns();
        var point = rig.Find["Map/fuyu/ParticlePoint"];
        // The effect loads on a worker thread: wait for it where it is due, watch every frame where it is not.
        if (smokes) rig.Settle(() => point.GetComponentInChildren<SmokeVFX>() is not null, "the smoke");
        else
            for (int i = 0; i < 90; i++)
            {
                // Checking after every frame also catches smoke that appears briefly and goes,
                // which a single check at the end would miss.
                rig.Host.Step();
                Assert.Null(point.GetComponentInChildren<SmokeVFX>());
            }
    }

    [Fact]
    public void A_wipe_out_event_smokes_the_town_by_its_id()
    {
        using var rig = new GameRig(start: false);
        // The wipe-out time is stored before the event is sent, so the town already has its full
        // cooldown ahead of it when the event is handled.
        UserModel.Inst.GetTownData("chilu").SetAncSaveWipedOutTime(NetworkTime.GetCurTime());
        rig.Dispatch(eGameEvent.WipeoutMapEnd, "chilu");
        rig.Settle(() => rig.Find["Map/chilu/ParticlePoint"].GetComponentInChildren<SmokeVFX>() is not null, "the smoke");
    }

    [Fact]
    public void Dragging_the_map_pans_the_camera_against_the_finger_and_stops_at_the_limits()
    {
        using var rig = new GameRig(p => p.SetInt(UserPrefs.KeyOf(eDataKey.RockerToggle), 0));
        var cam = rig.Camera.Transform;
        rig.Host.Step(5);
        var before = cam.Position;
        Assert.Equal(rig.TortoiseAt, Flat(before)); // the one jump onto the tortoise at creation

        // A drag of (200, -100) must move the camera by (-2, +1): one world unit for every 100 of
        // drag, in the opposite direction. The five frames that follow also show that the camera
        // does not drift back to the tortoise.
        rig.Send(eGameEvent.SceneDragMove, new Vector2(200, -100));
        rig.Host.Step(5);
        Assert.Equal(before.X - 2, cam.Position.X, 4);
        Assert.Equal(before.Y + 1, cam.Position.Y, 4);
        Assert.Equal(before.Z, cam.Position.Z);

        // A long drag stops where the view meets the painted corner, never showing past it.
        rig.Send(eGameEvent.SceneDragMove, new Vector2(-100000, 100000));
        // The view is read without stepping a frame, so the limit has to hold as soon as the drag
        // has been handled. Dragging left and up sends the camera right and down, to the corner at
        // (128, -160).
        var view = rig.Camera.WorldView;
        Assert.Equal((Painted.XMax, Painted.Y), (view.XMax, view.Y));
        rig.Send(eGameEvent.SceneDragMove, new Vector2(100000, -100000));
        view = rig.Camera.WorldView;
        Assert.Equal((Painted.X, Painted.YMax), (view.X, view.YMax));
    }

    /// <summary>
    /// NaN stands for "expect the configured start point". An empty text means nothing is saved and
    /// must not log an error, whereas text that cannot be parsed falls back to the same point and
    /// does log one.
    /// </summary>
    [Theory]
    [InlineData("12.5,-3", 12.5f, -3f, false)]
    [InlineData("", float.NaN, float.NaN, false)]
    [InlineData("abc,def", float.NaN, float.NaN, true)]
    public void The_tortoise_starts_at_its_saved_position_else_at_the_start_point(string saved, float x, float y, bool logged)
    {
        using var rig = new GameRig(p => { if (saved.Length > 0) Save(p, eDataKey.TortoisePos, saved); });
        var expected = float.IsNaN(x) ? ConfigManager.Configs.TBGlobalCfg.StartPos : new Vector2(x, y);
        Assert.Equal(expected, rig.TortoiseAt);
        Assert.Equal("Torsor", rig.Turtle.Name);
        Assert.Equal(expected, Flat(rig.Camera.Transform.Position));
        Assert.Equal(logged, rig.Host.Log.Contains("saved tortoise position", LogLevel.Error));
    }

    [Fact]
    public void Steering_through_the_scene_events_moves_the_tortoise_spends_mileage_and_saves_where_it_stopped()
    {
        using var rig = new GameRig();
        var start = rig.TortoiseAt;
        // Taken before the ride, because mileage is checked as the amount spent and not as an
        // absolute value.
        float reserve = UserModel.Inst.TurtleData.Mileage;
        var figure = rig.Turtle.GameObject.GetComponentInChildren<TortoiseFigure>()!;

        rig.Send(eGameEvent.TorsorMoveStart, Vector2.Zero);
        rig.Send(eGameEvent.TorsorMove, new Vector2(0, 3));
        rig.Host.StepSeconds(1);
        Assert.True(figure.Walking);
        Assert.Equal(0f, figure.Transform.LocalRotation, 1); // head up: walking north
        rig.Send(eGameEvent.TorsorMoveEnd);
        rig.Host.Step(2);

        var end = rig.TortoiseAt;
        Assert.Equal(start.X, end.X, 2);
        // One second of steering covers about 5 units and costs about 1 of mileage; the ranges
        // leave room for the frames around the start and stop.
        Assert.InRange(end.Y - start.Y, 4.5f, 5.5f);
        Assert.InRange(reserve - UserModel.Inst.TurtleData.Mileage, 0.9f, 1.1f);
        // Compared as text made by the game's own formatter, so rounding in the saved form cannot
        // cause a mismatch.
        Assert.Equal(UserPrefs.PositionText(end), UserPrefs.GetString(eDataKey.TortoisePos, ""));
        Assert.False(figure.Walking);
    }

    [Fact]
    public void Wasd_and_arrow_keys_steer_like_the_rocker()
    {
        using var rig = new GameRig();
        var start = rig.TortoiseAt;
        // One key from each set is held at once, which shows that letters and arrows combine into
        // a single direction.
        rig.Host.HoldKey(Key.D);
        rig.Host.HoldKey(Key.Up);
        rig.Host.StepSeconds(1);
        Assert.True(rig.Turtle.moveState);
        Assert.Equal(Tortoise.Toward.Back, rig.Turtle.toward); // facing right, picture mirrored
        rig.Host.ReleaseKey(Key.D);
        rig.Host.ReleaseKey(Key.Up);
        rig.Host.Step(3);

        var moved = rig.TortoiseAt - start;
        Assert.False(rig.Turtle.moveState);
        // The diagonal ride has the same length as a straight one, about 5 units, or roughly 3.5
        // on each axis. Adding the two keys without normalizing would give about 7.
        Assert.InRange(moved.Length(), 4.5f, 5.5f);
        Assert.Equal(moved.X, moved.Y, 2);
        Assert.Equal(UserPrefs.PositionText(rig.TortoiseAt), UserPrefs.GetString(eDataKey.TortoisePos, ""));

        rig.Host.HoldKey(Key.A);
        rig.Host.StepSeconds(0.5);
        rig.Host.ReleaseKey(Key.A);
        rig.Host.Step(3);
        Assert.Equal(Tortoise.Toward.Forward, rig.Turtle.toward);
        // start.X + moved.X is where the first ride ended. Half a second to the left covers about
        // 2.5 units, so more than 2 is required.
        Assert.True(rig.TortoiseAt.X < start.X + moved.X - 2);
    }

    [Fact]
    public void A_window_over_the_map_takes_the_keys_and_the_wheel_and_ends_a_key_ride()
    {
        using var rig = new GameRig();
        rig.Host.HoldKey(Key.D);
        rig.Host.StepSeconds(0.5);
        Assert.True(rig.Turtle.moveState);
        // A window opens over the map while the key is held: the ride ends there, as a touch would.
        UIManager.Inst.OpenCommonUIAsync<UIBag>();
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIBag>() is not null, "the bag");
        // D is still held down from here on; only the open window keeps the tortoise still.
        rig.Host.Step(2);
        Assert.False(rig.Turtle.moveState);
        // Place and zoom are recorded after the ride has ended, so any later change would come
        // from the held key or the wheel getting past the window.
        var at = rig.TortoiseAt;
        float size = rig.Camera.OrthographicSize;
        rig.Host.StepSeconds(0.5);
        rig.Host.Wheel(3);
        rig.Host.Step();
        Assert.Equal(at, rig.TortoiseAt);
        Assert.Equal(size, rig.Camera.OrthographicSize);

        // The key is not pressed again after closing, so steering has to resume from its held
        // state and not from a new key press.
        UIManager.Inst.CloseOpenedWindow<UIBag>(true);
        rig.Host.Step(3);
        rig.Host.StepSeconds(0.5);
        Assert.True(rig.Turtle.moveState, "the held key steers again once the window has gone");
        rig.Host.ReleaseKey(Key.D);
        rig.Host.Step(3);
        Assert.True(rig.TortoiseAt.X > at.X + 1);
    }

    [Fact]
    public void The_wheel_zooms_between_the_limits_one_step_a_notch()
    {
        using var rig = new GameRig();
        float size = rig.Camera.OrthographicSize;
        // A positive notch makes the orthographic size smaller, which brings the map closer. The
        // step is needed for the wheel input to be processed.
        rig.Host.Wheel(1);
        rig.Host.Step();
        Assert.Equal(size - MapControls.SizePerNotch, rig.Camera.OrthographicSize);
        // A hundred notches in one frame would overshoot by far, so the size must land exactly on
        // the limit.
        rig.Host.Wheel(100);
        rig.Host.Step();
        Assert.Equal(MapControls.MinSize, rig.Camera.OrthographicSize);
        rig.Host.Wheel(-100);
        rig.Host.Step();
        Assert.Equal(MapControls.MaxSize, rig.Camera.OrthographicSize);
    }

    /// <summary>Tortoise places at the walls and corners, each at the closest and the farthest zoom.</summary>
    public static TheoryData<float, float, int> EdgeCases()
    {
        // Four places at two wheel directions give eight cases. The places lie 6 to 8 units inside
        // at least one edge of the painted area: x = 122 is 6 from the right edge at 128, and y =
        // 152 is 8 from the top at 160.
        var cases = new TheoryData<float, float, int>();
        // A few units from the walls and corners; the tortoise then walks into them.
        foreach (var (x, y) in new[] { (-122f, -100f), (122f, 20f), (122f, 152f), (-122f, -154f) })
        {
            cases.Add(x, y, 100);  // wheel towards the closest zoom
            cases.Add(x, y, -100); // towards the farthest
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void At_the_map_edges_and_at_either_zoom_limit_the_view_stays_on_the_picture_and_keeps_the_tortoise(float x, float y, int wheel)
    {
        using var rig = new GameRig(p => Save(p, eDataKey.TortoisePos, UserPrefs.PositionText(new Vector2(x, y))));
        // Holds two rules that pull against each other near an edge: the view may not leave the
        // picture, yet the tortoise must be wholly inside the view. The small tolerance only
        // absorbs float rounding, and the label tells which phase or step failed.
        void Check(string when)
        {
            var view = rig.Camera.WorldView;
            const float eps = 1e-3f;
            Assert.True(view.X >= Painted.X - eps && view.XMax <= Painted.XMax + eps && view.Y >= Painted.Y - eps && view.YMax <= Painted.YMax + eps,
                $"{when}: the view {view} shows past the picture {Painted}");
            // The whole figure (4 units across) is in view.
            var t = rig.TortoiseAt;
            Assert.True(t.X - 2 >= view.X - eps && t.X + 2 <= view.XMax + eps && t.Y - 2 >= view.Y - eps && t.Y + 2 <= view.YMax + eps,
                $"{when}: the tortoise at {t} is not wholly inside the view {view}");
        }

        rig.Host.Step(2);
        Check("at the start");
        rig.Host.Wheel(wheel);
        // A single frame is enough for the zoom to apply, and the view must already be valid then,
        // before the camera has had time to ease into place.
        rig.Host.Step();
        Check("right after the zoom");
        // Following eases in; every step on the way must hold too.
        for (int i = 0; i < 120; i++)
        {
            rig.Host.Step();
            Check("while following, step " + i);
        }
        // Steering into the wall (and into the corner) keeps the tortoise in view as it presses on.
        var key = x < 0 ? Key.A : Key.D;
        // The keys point towards the nearer side on each axis: a start at (122, 20) holds D and W,
        // one at (-122, -100) holds A and S.
        var along = y > 0 ? Key.W : Key.S;
        rig.Host.HoldKey(along);
        rig.Host.HoldKey(key);
        for (int i = 0; i < 300; i++)
        {
            rig.Host.Step();
            Check("while steering into the wall, step " + i);
        }
        // Guards against an empty pass: if the keys had moved nothing, every check in the loop
        // would still succeed. A start at 122 has to end beyond 124.
        Assert.True(MathF.Abs(rig.TortoiseAt.X - x) > 2, "the tortoise walked to the wall");
        rig.Host.ReleaseKey(key);
        rig.Host.ReleaseKey(along);
    }

    [Fact]
    public void A_beaten_monster_stops_being_tappable_at_once_fades_and_goes_after_a_second_and_a_half()
    {
        using var rig = new GameRig(p => Save(p, eDataKey.MapMonster, Monsters(501, 507)));
        rig.Settle(() => rig.Scene.monstersList.Count == 2, "the monsters");
        var a = rig.Monster(501)!;
        var b = rig.Monster(507)!;
        rig.UntilPictures(a);
        var at = Flat(a.Transform.Position);
        // Shows that the point does hit the monster while it is alive, which gives the later empty
        // result its meaning.
        Assert.Same(a, rig.Host.Engine.Physics.OverlapPoint(at)!.GameObject);

        rig.Dispatch(eGameEvent.SceneMapMonsterDead, "501");
        // A tap during the fade finds nothing by the id, and a second event for it does nothing.
        Assert.Null(rig.Monster(501));
        Assert.Null(rig.Host.Engine.Physics.OverlapPoint(at));
        // Neither a repeated id nor an unknown one may throw or disturb the fade already running.
        rig.Dispatch(eGameEvent.SceneMapMonsterDead, "501");
        rig.Dispatch(eGameEvent.SceneMapMonsterDead, "777");
        var camera = rig.Camera.GetComponent<CameraController>()!;
        Assert.True(camera.tempFollow);

        rig.Host.StepSeconds(0.2);
        // This id is sent as a number where the first was text, so the handler has to accept both.
        // Starting 0.2 seconds later also makes the two fades overlap.
        rig.Dispatch(eGameEvent.SceneMapMonsterDead, 507);
        rig.Host.StepSeconds(0.8);
        var sprite = a.GetComponent<SpriteRenderer>()!;
        Assert.InRange(sprite.Color.A, 0f, 0.9f);
        // Counted from the first event, a is checked for fading at 1.0 second. At 1.6 it has
        // passed its 1.5 and is gone, while b is only 1.4 into its own fade and still listed. At
        // 1.9, b has had 1.7 and is gone too.
        rig.Host.StepSeconds(0.6);
        Assert.False(a.IsAlive);
        Assert.True(b.IsAlive);
        Assert.Equal([b], rig.Scene.monstersList);
        rig.Host.StepSeconds(0.3);
        Assert.Empty(rig.Scene.monstersList);
        Assert.False(b.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_task_monster_swings_the_camera_only_when_asked(bool swing)
    {
        using var rig = new GameRig();
        // The last event argument carries the request to swing; tempFollow on the camera must
        // match it once the monster exists.
        rig.Dispatch(eGameEvent.CreateMonster, ConfigManager.Configs.TBMonster.Get(503), swing);
        rig.Settle(() => rig.Monster(503) is not null, "the monster");
        Assert.Equal(swing, rig.Camera.GetComponent<CameraController>()!.tempFollow);
    }
}
