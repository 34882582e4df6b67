/*
 * Checks per-frame visual components by stepping a test host a fixed number of frames and then
 * reading either component fields or the quads and passes the host's graphics recorded. xUnit
 * builds the class anew for every test, so each one has its own host, and Dispose tears it down.
 * Tests create objects, add components and advance time through Frames; nothing moves between
 * those calls. CountingEffect at the end stands in for a particle effect so that the time handed
 * to it can be summed.
 */
using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Tests.Core;

namespace ShellWander.Tests.Render;

public sealed class RenderComponentTests : IDisposable
{
    private readonly CoreHost _core = new();

    public void Dispose() => _core.Dispose();

    private void Frames(int count, double seconds)
    {
        for (int i = 0; i < count; i++) _core.Frame(seconds);
    }

    [Fact]
    public void RotateUV_counts_up_at_its_speed_and_starts_again_at_zero_on_reaching_a_full_turn()
    {
        var go = _core.Host.Engine.CreateObject("Whirl");
        var target = go.AddComponent<UVRotatedSpriteRenderer>();
        var rotate = go.AddComponent<RotateUV>();

        // Each frame adds 2.5 degrees, which a float holds exactly, so the sum can be compared
        // without a tolerance: 143 frames give 357.5, and the 144th reaches 360 and must read 0,
        // not 360.
        Frames(143, 0.25); // 35.75 s at 10 degrees a second
        Assert.Equal(357.5f, rotate.m_Angle);
        Assert.Equal(357.5f * RotateUV.DegToRad, target.UVAngle);
        Frames(1, 0.25);
        Assert.Equal(0f, rotate.m_Angle);
        Assert.Equal(0f, target.UVAngle);
        Frames(1, 0.25);
        Assert.Equal(2.5f, rotate.m_Angle);
    }

    [Fact]
    public void A_turned_picture_is_drawn_turned_inside_its_unturned_frame()
    {
        var engine = _core.Host.Engine;
        var cameraObject = engine.CreateObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        // Orthographic size is half the visible height, so 9.6 spreads 19.2 units over the
        // canvas's 1920 pixels.
        camera.OrthographicSize = 9.6f; // 100 canvas pixels a unit
        var go = engine.CreateObject("Whirl");
        var renderer = go.AddComponent<UVRotatedSpriteRenderer>();
        renderer.Sprite = new Sprite(engine.Rendering.CreateTexture(2, 2, new byte[16], name: "whirl"), pixelsPerUnit: 1);
        renderer.UVAngle = MathF.PI / 2;
        _core.Frame(0.02);

        var graphics = _core.Host.Graphics;
        var quad = Assert.Single(graphics.QuadsOf(renderer.Sprite.Texture));
        // The 2-pixel texture at 1 pixel per unit is 2 units wide, hence 200 canvas pixels,
        // centred on the canvas middle at (540, 960).
        var frame = new RectF(540 - 100, 960 - 100, 200, 200);
        // A quarter turn counter-clockwise: the picture's bottom-left corner now sits at the frame's bottom-right.
        AssertNear(new Vector2(frame.XMax, frame.Y), quad.P0);
        AssertNear(new Vector2(frame.X, frame.YMax), quad.P2);
        // The corners alone would let the turned picture spill out of its frame, so the pass that
        // draws it must also carry a clip equal to the unturned rectangle.
        var pass = graphics.Passes.Single(p => p.QuadCount > 0 && graphics.Quads[p.FirstQuad].Texture == renderer.Sprite.Texture);
        Assert.NotNull(pass.Clip);
        AssertNear(new Vector2(frame.X, frame.Y), new Vector2(pass.Clip!.Value.X, pass.Clip.Value.Y));
        AssertNear(new Vector2(frame.Width, frame.Height), new Vector2(pass.Clip.Value.Width, pass.Clip.Value.Height));
    }

    [Fact]
    public void Rotate_spins_about_the_vertical_axis_and_shows_the_turn_as_the_width_an_orthographic_camera_sees()
    {
        var go = _core.Host.Engine.CreateObject("Coin");
        go.Transform.LocalEulerAngles = new Vector3(0, 10, 30);
        go.Transform.LocalScale = new Vector3(2, 3, 1);
        go.AddComponent<Rotate>();
        _core.Frame(0); // starts: reads the angles

        // Half a second takes Y from 10 to 60, which is 100 degrees a second. The Z angle and the
        // Y scale must survive untouched, while X shrinks from 2 to 2 * cos 60 = 1.
        Frames(2, 0.25);
        var angles = go.Transform.LocalEulerAngles;
        Assert.Equal(60f, angles.Y, 3);
        Assert.Equal(30f, angles.Z);
        Assert.Equal(2 * MathF.Cos(60 * MathF.PI / 180), go.Transform.LocalScale.X, 4);
        Assert.Equal(3f, go.Transform.LocalScale.Y);

        Frames(3, 0.25); // 135 degrees: the back faces the camera, mirrored
        Assert.True(go.Transform.LocalScale.X < 0);
    }

    [Fact]
    public void RealTimeParticle_moves_the_active_effects_below_it_by_unscaled_time_while_game_time_is_frozen()
    {
        var engine = _core.Host.Engine;
        var root = engine.CreateObject("Smoke");
        var own = root.AddComponent<CountingEffect>();
        var child = engine.CreateObject("Sparks", root.Transform).AddComponent<CountingEffect>();
        var hidden = engine.CreateObject("Hidden", root.Transform);
        var off = hidden.AddComponent<CountingEffect>();
        hidden.SetActive(false);
        var disabled = engine.CreateObject("Disabled", root.Transform).AddComponent<CountingEffect>();
        disabled.Enabled = false;
        var driver = root.AddComponent<RealTimeParticle>();
        engine.Time.TimeScale = 0;
        // The zero-length frame starts the driver without a Simulate call; the exact count of 4
        // below depends on that.
        _core.Frame(0);

        // Four frames of 0.25 s must add up to 1 s although the time scale is 0. The effect under
        // an inactive object and the disabled one must get no call at all.
        Frames(4, 0.25);
        Assert.Same(own, driver._particle);
        Assert.Equal(1f, own.Simulated, 4);
        Assert.Equal(1f, child.Simulated, 4);
        Assert.Equal((4, 4), (own.Calls, child.Calls));
        Assert.Equal((0, 0), (off.Calls, disabled.Calls));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}

/// <summary>
/// Sums the time and counts the calls separately, so a test can tell one call of 1 s from four
/// calls of 0.25 s.
/// </summary>
public sealed class CountingEffect : Component, IParticleEffect
{
    public float Simulated;
    public int Calls;

    public void Simulate(float dt)
    {
        Simulated += dt;
        Calls++;
    }
}
