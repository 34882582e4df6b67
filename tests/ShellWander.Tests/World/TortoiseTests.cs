/*
 * Drives the tortoise in a headless world by sending move events, running frames and reading back
 * the body, sprite, sounds, mileage and store. A test builds a TortoiseRig on top of WorldRig,
 * then lets Steer open a move and give its direction, World.Run pass the time and TorsorMoveEnd
 * close the move. The game's state sits in statics such as Tortoise.Inst, UserModel.Inst and
 * CSceneManager.Inst, so the rig has to exist before they are used and is disposed when the test
 * ends.
 */
using System.Numerics;
using ShellWander.Engine.Physics2D;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

namespace ShellWander.Tests.World;

public sealed class TortoiseTests
{
    /// <summary>The figure as the world builds it: body, round collider, sprite, child "ProgressBar".</summary>
    private sealed class TortoiseRig : IDisposable
    {
        /// <summary>
        /// The order matters: WorldRig loads the player's data and makes the scene manager, and the
        /// figure gets its body, sprite and bar before the Tortoise component that works with them.
        /// </summary>
        public TortoiseRig(Func<Action<float, float>?>? mainScreen = null, Vector3? at = null)
        {
            World = new WorldRig();
            // Set before the component is added, because the first position report is made during
            // creation, before any frame has run.
            if (mainScreen is not null) Tortoise.FindMainScreen = mainScreen;
            GlobalEvent.add(eGameEvent.TurtleTowardChange, a => Towards.Add((int)a[0]!));
            Figure = World.Create("Torsor", at ?? Vector3.Zero);
            Body = Figure.AddComponent<Rigidbody2D>();
            Figure.AddComponent<CircleCollider2D>().Radius = 0.5f;
            Sprite = Figure.AddComponent<SpriteRenderer>();
            Bar = World.Engine.CreateObject(Tortoise.ProgressPointName);
            Bar.Transform.SetParent(Figure.Transform);
            Turtle = Figure.AddComponent<Tortoise>();
            // Footsteps are recorded with the engine's clock, so gaps between them are in
            // simulated seconds and do not depend on how fast the test runs.
            Turtle.playSound = id => Sounds.Add((id, App.Time.TimeSinceStart));
        }

        public WorldRig World { get; }
        public GameObject Figure { get; }
        public GameObject Bar { get; }
        public Rigidbody2D Body { get; }
        public SpriteRenderer Sprite { get; }
        public Tortoise Turtle { get; }
        public List<int> Towards { get; } = new();
        public List<(string Id, double At)> Sounds { get; } = new();
        public TurtleData Mileage => UserModel.Inst.TurtleData;

        public void Send(eGameEvent e, params object?[] args) => CSceneManager.Inst.DispatchEvent(e, args);

        /// <summary>
        /// A direction counts only inside an open move, so the start event has to go first; a lone
        /// TorsorMove is ignored.
        /// </summary>
        public void Steer(Vector2 v)
        {
            Send(eGameEvent.TorsorMoveStart, Vector2.Zero);
            Send(eGameEvent.TorsorMove, v);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Creation_sets_the_instance_a_weightless_body_the_bar_point_and_reports_the_position()
    {
        var reports = new List<(float, float)>();
        using var rig = new TortoiseRig(() => (x, y) => reports.Add((x, y)), new Vector3(2, -1, 0));
        Assert.Same(rig.Turtle, Tortoise.Inst);
        Assert.Equal(0f, rig.Body.GravityScale);
        Assert.Same(rig.Bar, rig.Turtle.progressPoint);
        Assert.Equal(Tortoise.Toward.Forward, rig.Turtle.toward);
        // The world places the figure after creation: the first report comes from where it was made.
        Assert.Equal([(2f, -1f)], reports);
    }

    [Fact]
    public void Without_a_main_screen_reports_are_skipped_and_the_screen_is_found_once_it_opens()
    {
        Action<float, float>? open = null;
        int lookups = 0;
        var reports = new List<(float, float)>();
        // The lookup is counted and returns null until the test assigns open, which imitates a
        // screen that appears later.
        using var rig = new TortoiseRig(() => { lookups++; return open; });
        rig.Steer(Vector2.UnitY);
        rig.World.Run(0.1);
        Assert.Empty(reports);

        open = (x, y) => reports.Add((x, y));
        rig.World.Run(0.5);
        // Half a second after the screen opened it must have been found, so another 25 frames may
        // not raise the count.
        int found = lookups;
        rig.World.Run(0.5);
        Assert.Equal(found, lookups); // kept after the first find
        Assert.True(reports.Count > 10);
        Assert.Equal(rig.Figure.Transform.Position.Y, reports[^1].Item2, 3);
    }

    [Fact]
    public void Facing_turns_once_per_change_of_side_and_a_vertical_move_keeps_it()
    {
        using var rig = new TortoiseRig();
        // A positive x flips the sprite and gives Back, announced as -1; a negative x gives
        // Forward, announced as 1.
        rig.Steer(new Vector2(1, 0.2f));
        rig.World.Run(0.1);
        Assert.True(rig.Sprite.FlipX);
        Assert.Equal(Tortoise.Toward.Back, rig.Turtle.toward);

        // Neither move may announce anything: (3, -1) stays on the same side, and (0, 1) has no
        // side, so the last facing holds.
        rig.Send(eGameEvent.TorsorMove, new Vector2(3, -1));
        rig.World.Run(0.1);
        rig.Send(eGameEvent.TorsorMove, new Vector2(0, 1));
        rig.World.Run(0.1);
        Assert.True(rig.Sprite.FlipX);
        Assert.Equal([-1], rig.Towards);

        rig.Send(eGameEvent.TorsorMove, new Vector2(-1, 0));
        rig.World.Run(0.1);
        Assert.False(rig.Sprite.FlipX);
        Assert.Equal(Tortoise.Toward.Forward, rig.Turtle.toward);
        Assert.Equal([-1, 1], rig.Towards);
    }

    [Fact]
    public void Steering_without_a_move_in_progress_does_nothing()
    {
        using var rig = new TortoiseRig();
        rig.Send(eGameEvent.TorsorMove, new Vector2(1, 0));
        rig.World.Run(0.5);
        Assert.Equal(Vector3.Zero, rig.Figure.Transform.Position);
        Assert.Empty(rig.Towards);
        Assert.Empty(rig.Sounds);
    }

    /// <summary>
    /// Full speed is 5 and a quarter of it is 1.25. Zero and negative mileage both count as unfed.
    /// With 0.001 left the speed is still full, although a frame of 0.02 s uses more than that at
    /// one unit of mileage per second.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.25f)]
    [InlineData(-3f, 1.25f)]
    [InlineData(0.001f, 5f)]
    [InlineData(100f, 5f)]
    public void An_unfed_tortoise_crawls_at_a_quarter_of_full_speed(float mileage, float speed)
    {
        using var rig = new TortoiseRig();
        rig.Mileage.Mileage = mileage;
        rig.Steer(new Vector2(0, 7)); // any length: only the direction counts
        rig.World.Run(0.02);
        Assert.Equal(new Vector2(0, speed), rig.Body.Velocity);
    }

    [Fact]
    public void Feeding_while_crawling_brings_full_speed_and_the_body_travels_at_it()
    {
        using var rig = new TortoiseRig();
        rig.Mileage.Mileage = 0;
        // The vector (3, 4) has length 5 and is reduced to the direction (0.6, 0.8), so the
        // distance covered in a second equals the speed.
        rig.Steer(new Vector2(3, 4));
        rig.World.Run(1);
        // The body takes the velocity set in a frame from the next physics step on: at most one step short.
        Assert.InRange(rig.Figure.Transform.Position.Length(), 1.25f - 0.03f, 1.25f + 0.001f);

        rig.Mileage.Mileage = 50;
        var before = rig.Figure.Transform.Position;
        rig.World.Run(1);
        // The same lag applies after feeding: a 0.02 s frame still at 1.25 instead of 5 loses
        // 0.075, which the margin of 0.1 covers.
        Assert.InRange(Vector3.Distance(before, rig.Figure.Transform.Position), 5f - 0.1f, 5f + 0.001f);
    }

    /// <summary>
    /// The second case is not zero, but it is so short that it must be treated as having no
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.000001f, 0f)]
    public void A_steering_vector_too_short_for_a_direction_stops_the_body_but_the_move_goes_on(float x, float y)
    {
        using var rig = new TortoiseRig();
        rig.Steer(Vector2.UnitX);
        rig.World.Run(0.2);
        rig.Send(eGameEvent.TorsorMove, new Vector2(x, y));
        rig.World.Run(0.02);
        Assert.Equal(Vector2.Zero, rig.Body.Velocity);
        Assert.True(rig.Turtle.moveState);
        var at = rig.Figure.Transform.Position;
        rig.World.Run(0.5);
        Assert.Equal(at, rig.Figure.Transform.Position);
    }

    [Fact]
    public void Moving_for_ten_seconds_plays_four_footsteps_each_more_than_two_and_a_half_seconds_apart()
    {
        using var rig = new TortoiseRig();
        rig.Steer(Vector2.UnitY);
        // Four footsteps fit into ten seconds only if the first comes soon after the start. At 30
        // frames a second the first gap above 2.5 s is 76 frames, or 2.53 s, giving about 0, 2.53,
        // 5.07 and 7.6 s; a fifth would fall after the end.
        rig.World.Run(10, 1.0 / 30);
        Assert.Equal(4, rig.Sounds.Count);
        Assert.All(rig.Sounds, s => Assert.Contains(s.Id, new[] { "yidong1", "yidong2", "yidong3", "yidong4", "yidong5" }));
        for (int i = 1; i < rig.Sounds.Count; i++)
        {
            double gap = rig.Sounds[i].At - rig.Sounds[i - 1].At;
            Assert.True(gap > 2.5 && gap < 2.6, $"footstep {i} came {gap}s after the one before");
        }
    }

    [Fact]
    public void Footstep_ids_cover_all_five_and_only_them()
    {
        using var rig = new TortoiseRig();
        rig.Steer(Vector2.UnitY);
        // Frames of 0.25 s make a footstep due every 11 frames, or 2.75 s, so 300 seconds give
        // over a hundred sounds, plenty for each of the five ids to turn up. The ids are sorted
        // before comparing, so their order of play does not matter.
        rig.World.Run(300, 0.25);
        Assert.Equal(new[] { "yidong1", "yidong2", "yidong3", "yidong4", "yidong5" }, rig.Sounds.Select(s => s.Id).Distinct().Order());
    }

    [Fact]
    public void Moving_spends_mileage_by_the_time_moved_and_idling_spends_none()
    {
        using var rig = new TortoiseRig();
        rig.Mileage.Mileage = 10;
        // The total is read beforehand because only its growth is checked: two seconds of moving
        // take 2 from the 10 in hand and add 2 to the total.
        float all = rig.Mileage.AllMileage;
        rig.World.Run(1);
        Assert.Equal(10f, rig.Mileage.Mileage);

        rig.Steer(Vector2.UnitX);
        rig.World.Run(2);
        rig.Send(eGameEvent.TorsorMoveEnd);
        rig.World.Run(1);
        Assert.Equal(8f, rig.Mileage.Mileage, 2);
        Assert.Equal(all + 2f, rig.Mileage.AllMileage, 2);
    }

    [Fact]
    public void Ending_a_move_stops_the_body_and_saves_the_position_text()
    {
        using var rig = new TortoiseRig();
        rig.Steer(Vector2.UnitX);
        rig.World.Run(0.2);
        // The figure is placed by hand so that the saved text has exact, known digits, whatever
        // distance it crawled before.
        rig.Figure.Transform.Position = new Vector3(12.5f, -3.25f, 0);
        int flushes = rig.World.Store.FlushCount;
        rig.Send(eGameEvent.TorsorMoveEnd);
        Assert.Equal("12.5,-3.25", rig.World.Store.GetString(UserPrefs.KeyOf(eDataKey.TortoisePos), ""));
        // On disk at once, with the mileage ridden: a game killed afterwards finds the tortoise where it stopped.
        Assert.Equal(flushes + 1, rig.World.Store.FlushCount);
        Assert.Equal(rig.Mileage.ToString(), rig.World.Store.GetString(UserPrefs.KeyOf(eDataKey.Mileage), ""));
        Assert.False(rig.Turtle.moveState);
        Assert.Equal(Vector2.Zero, rig.Turtle.moveDir);
        Assert.Equal(Vector2.Zero, rig.Body.Velocity);
        rig.World.Run(0.5);
        Assert.Equal(new Vector3(12.5f, -3.25f, 0), rig.Figure.Transform.Position);
        // Reading the position back through the model shows that the text written on stopping
        // parses to the same vector.
        Assert.True(UserModel.Inst.TryGetTortoisePos(out var saved));
        Assert.Equal(new Vector2(12.5f, -3.25f), saved);
    }

    /// <summary>
    /// The tag alone decides, not the name, which is Box_3 in all cases. Both a 3D and a 2D
    /// collider must be noticed, although the tortoise itself has a 2D body.
    /// </summary>
    [Theory]
    [InlineData(true, "Box", true)]
    [InlineData(false, "Box", true)]
    [InlineData(true, "Untagged", false)]
    [InlineData(false, "Monster", false)]
    public void Walking_into_a_collider_tagged_Box_hands_its_name_and_position_on(bool threeDNamed, string tag, bool handed)
    {
        using var rig = new TortoiseRig();
        var touched = new List<(string, Vector3)>();
        Tortoise.BoxTouched = (name, at) => touched.Add((name, at));
        var box = rig.World.Create("Box_3", new Vector3(2, 0, 0));
        box.Tag = tag;
        if (threeDNamed) box.AddComponent<BoxCollider>().IsTrigger = true;
        else box.AddComponent<BoxCollider2D>().IsTrigger = true;

        rig.Steer(Vector2.UnitX);
        rig.World.Run(1);
        // Comparing whole lists also proves that the touch is handed on just once, with the
        // position of the box and not that of the tortoise.
        Assert.Equal(handed ? [("Box_3", new Vector3(2, 0, 0))] : [], touched);
    }
}
