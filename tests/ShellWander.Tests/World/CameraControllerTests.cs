/*
 * Checks how the camera trails a target: smoothing, map limits, switching following off and on,
 * and temporary swings to another object. CameraRig builds a small world with a target at the
 * origin or a given point and a camera ten units back in z, then attaches them with InitFollow.
 * Tests move the target, advance the world by a number of seconds and compare the camera position.
 * Depth is expected to stay at -10 throughout.
 */
using System.Numerics;
using ShellWander.Engine.Scene;

namespace ShellWander.Tests.World;

public sealed class CameraControllerTests
{
    private sealed class CameraRig : IDisposable
    {
        public CameraRig(bool rockerOn = true, Vector3? tortoiseAt = null)
        {
            // Only the off case writes the setting, as 0. With rockerOn true the key is left
            // alone, so those tests run on the default value. The world gets this callback before
            // the camera is created, so the camera can find the setting in place.
            World = new WorldRig(store => { if (!rockerOn) store.SetInt(UserPrefs.KeyOf(eDataKey.RockerToggle), 0); });
            Tortoise = World.Create("Torsor", tortoiseAt ?? Vector3.Zero);
            Camera = World.Create("Main Camera", new Vector3(0, 0, -10)).AddComponent<CameraController>();
            Camera.InitFollow(Tortoise);
        }

        public WorldRig World { get; }
        public GameObject Tortoise { get; }
        public CameraController Camera { get; }
        public Vector3 At => Camera.Transform.Position;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Creation_takes_the_limits_of_map_row_one_and_InitFollow_jumps_onto_the_target_keeping_depth()
    {
        using var rig = new CameraRig(tortoiseAt: new Vector3(3, -2, 0));
        Assert.Equal(new Vector2(-10, 10), rig.Camera.limitX);
        Assert.Equal(new Vector2(-5, 5), rig.Camera.limitY);
        Assert.True(rig.Camera.follow);
        Assert.Equal(new Vector3(3, -2, -10), rig.At);
    }

    [Fact]
    public void Following_converges_on_the_tortoise_without_overshoot_and_keeps_depth()
    {
        using var rig = new CameraRig();
        rig.Tortoise.Transform.Position = new Vector3(8, 3, 0);
        var xs = new List<float>();
        // Samples x after each frame, so the loop below can compare neighbours: one backward step
        // anywhere in the three seconds fails, even if the camera still ends on the target.
        rig.World.Run(3, afterFrame: () => xs.Add(rig.At.X));
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] >= xs[i - 1], $"x went back at step {i}: {xs[i - 1]} -> {xs[i]}");
        Assert.All(xs, x => Assert.True(x <= 8f, $"overshot to {x}"));
        Assert.True(xs[0] > 0 && xs[0] < 8, $"first step {xs[0]} should be part of the way");
        Assert.Equal(8f, rig.At.X, 3);
        Assert.Equal(3f, rig.At.Y, 3);
        Assert.Equal(-10f, rig.At.Z);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 30)]
    [InlineData(0.1)]
    [InlineData(0.25)]
    public void The_path_depends_on_elapsed_time_not_on_frame_length(double frame)
    {
        // Each call builds a rig of its own, so the runs share no velocity or position. The target
        // (9, -4) lies inside the limits of 10 and 5, which keeps clamping out of the comparison.
        Vector3 Path(double frameLength, double seconds)
        {
            using var rig = new CameraRig();
            rig.Tortoise.Transform.Position = new Vector3(9, -4, 0);
            rig.World.Run(seconds, frameLength);
            return rig.At;
        }

        foreach (var seconds in new[] { 0.5, 1.0 })
        {
            // The reference uses 0.02 s frames: 25 of them make 0.5 s, while the coarsest case
            // covers the same time in two frames of 0.25 s. The two end points may differ by less
            // than 0.05 units.
            var reference = Path(0.02, seconds);
            var got = Path(frame, seconds);
            Assert.True(Vector3.Distance(reference, got) < 0.05f, $"after {seconds}s at {frame}s frames: {got} vs {reference}");
        }
    }

    [Fact]
    public void The_goal_is_clamped_to_the_map_limits()
    {
        using var rig = new CameraRig();
        // Both axes lie outside the map: (50, -20) clamps to (10, -5), the corner where the camera
        // must end.
        rig.Tortoise.Transform.Position = new Vector3(50, -20, 0);
        // The smooth time follows the unclamped distance, so a far goal is approached slowly; it is never passed.
        rig.World.Run(20, afterFrame: () => Assert.True(rig.At.X <= 10f && rig.At.Y >= -5f, $"left the limits at {rig.At}"));
        Assert.Equal(10f, rig.At.X, 2);
        Assert.Equal(-5f, rig.At.Y, 2);
    }

    [Fact]
    public void Follow_change_off_stops_following_and_on_resumes_it()
    {
        using var rig = new CameraRig();
        GlobalEvent.dispatch(eGameEvent.CameraFollowChange, [false]);
        rig.Tortoise.Transform.Position = new Vector3(6, 2, 0);
        rig.World.Run(1);
        Assert.Equal(new Vector3(0, 0, -10), rig.At);

        GlobalEvent.dispatch(eGameEvent.CameraFollowChange, [true]);
        rig.World.Run(3);
        Assert.Equal(6f, rig.At.X, 3);
    }

    [Fact]
    public void With_the_rocker_saved_off_the_camera_jumps_once_then_stays_where_it_is_dragged()
    {
        using var rig = new CameraRig(rockerOn: false, tortoiseAt: new Vector3(4, 1, 0));
        Assert.False(rig.Camera.follow);
        Assert.Equal(new Vector3(4, 1, -10), rig.At);
        // Stands in for a drag by setting the position directly. The tortoise moves as well, so a
        // camera that still followed would leave (-3, 2) during the next second.
        rig.Camera.Transform.Position = new Vector3(-3, 2, -10);
        rig.Tortoise.Transform.Position = new Vector3(7, -1, 0);
        rig.World.Run(1);
        Assert.Equal(new Vector3(-3, 2, -10), rig.At);
    }

    [Fact]
    public void A_destroyed_target_stops_following_but_a_swing_still_moves_the_camera()
    {
        using var rig = new CameraRig();
        rig.Tortoise.Transform.Position = new Vector3(5, 0, 0);
        // The target moves and is destroyed before any frame runs, so a camera still at the origin
        // shows that the last known place, x = 5, is not chased either.
        GameObject.Destroy(rig.Tortoise);
        rig.World.Run(0.5);
        Assert.Equal(new Vector3(0, 0, -10), rig.At);

        var monster = rig.World.Create("Monster", new Vector3(0, 4, 0));
        rig.Camera.MoveTemporary(monster);
        rig.World.Run(0.6);
        Assert.Equal(4f, rig.At.Y, 2);
    }

    [Fact]
    public void A_swing_to_a_point_ten_units_away_lasts_one_second_then_following_resumes()
    {
        using var rig = new CameraRig();
        // The offset (6, 8) is sqrt(36 + 64) = 10 units long when measured in the plane, without
        // the camera's depth. The runs stop either side of the one-second end: 0.96 s is still
        // swinging, 0.96 + 0.06 = 1.02 s is over.
        var monster = rig.World.Create("Monster", new Vector3(6, 8, 0));
        rig.Camera.MoveTemporary(monster);
        rig.World.Run(0.96);
        Assert.True(rig.Camera.tempFollow);
        Assert.InRange(rig.At.Y, 4.9f, 5f); // the goal is clamped to the map's y limit
        rig.World.Run(0.06);
        Assert.False(rig.Camera.tempFollow);
        rig.World.Run(3);
        Assert.Equal(Vector3.Zero with { Z = -10 }, rig.At, new Near(1e-3f));
    }

    [Fact]
    public void A_second_swing_replaces_the_goal_and_the_first_swings_delay_still_ends_it()
    {
        using var rig = new CameraRig();
        rig.Camera.MoveTemporary(rig.World.Create("A", new Vector3(10, 0, 0))); // lasts 1 s
        rig.World.Run(0.4);
        rig.Camera.MoveTemporary(rig.World.Create("B", new Vector3(-2, 0, 0)));
        Assert.Equal(new Vector3(-2, 0, 0), rig.Camera.tempPos);
        rig.World.Run(0.7); // 1.1 s after the first call: its delay has ended the swing
        Assert.False(rig.Camera.tempFollow);
    }

    [Fact]
    public void One_smoothing_step_that_would_pass_the_goal_lands_on_it_with_zero_velocity()
    {
        // Starts one unit short of the goal at a speed of 1000 towards it, so an unchecked step
        // would fly far past zero. The velocity must be cleared too, or the next step would carry
        // the camera off again.
        var v = new Vector3(1000, 0, 0);
        var p = CameraController.SmoothDamp(new Vector3(-1, 0, 0), Vector3.Zero, ref v, 0.5f, 0.02f);
        Assert.Equal(Vector3.Zero, p);
        Assert.Equal(Vector3.Zero, v);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Positions within the tolerance count as equal and equal values must share a hash code,
        /// so one constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
