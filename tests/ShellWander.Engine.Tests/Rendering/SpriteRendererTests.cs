/*
 * Draws sprites in a headless host and checks the quads and passes it records. The constructor
 * sets up one camera and one sprite; tests place renderers with Add, step the host and then read
 * its graphics, finding their quads by the shared sprite's texture. The canvas is 1080 x 1920 with
 * y growing upwards, and its centre (540, 960) shows the world origin, which is where the expected
 * rectangles come from.
 */
using System.Numerics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tests.Rendering;

public class SpriteRendererTests
{
    private readonly HeadlessHost _host = new();
    private readonly Sprite _sprite;

    public SpriteRendererTests()
    {
        // 100 x 50 pixels at 100 per unit: 1 x 0.5 world units, pivot centre.
        var tex = _host.Engine.Rendering.CreateTexture(100, 50, new byte[100 * 50 * 4], name: "box");
        _sprite = new Sprite(tex);
        var cam = _host.Engine.CreateObject("Main Camera").AddComponent<Camera>();
        // OrthographicSize is half the view's height in world units, so half the canvas gives 960
        // / 9.6 = 100.
        cam.OrthographicSize = 9.6f; // 100 canvas pixels per world unit
    }

    /// <summary>
    /// The position is local to the parent. The order of calls matters, because renderers with
    /// equal sorting order and z are drawn in the order they were enabled.
    /// </summary>
    private SpriteRenderer Add(string name, Vector3 position, int order = 0, GameObject? parent = null)
    {
        var go = _host.Engine.CreateObject(name, parent?.Transform);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = _sprite;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Lists the last step's quads, first drawn first, naming each by its red value, which the
    /// tests use as a tag. Any other red value gives "?", so a sprite drawn by mistake still spoils
    /// the expected list.
    /// </summary>
    private List<string> DrawnOrder()
    {
        var names = new List<string>();
        foreach (var q in _host.Graphics.Quads)
            if (ReferenceEquals(q.Texture, _sprite.Texture))
                names.Add(q.Color.R switch { 0.1f => "a", 0.2f => "b", 0.3f => "c", 0.4f => "d", _ => "?" });
        return names;
    }

    [Fact]
    public void Quads_sit_at_the_sprite_position_on_the_canvas()
    {
        Add("S", new Vector3(1, 2, 0));
        _host.Step();

        // Half the size comes off the centre: x = 540 + 100 - 50 = 590 and y = 960 + 200 - 25 =
        // 1135.
        var q = Assert.Single(_host.Graphics.QuadsOf(_sprite.Texture));
        // (1, 2) is 100 px right and 200 px up of the canvas centre (540, 960); the quad is 100 x 50 px.
        Assert.Equal(new RectF(590, 1135, 100, 50), q.Bounds);
        Assert.Equal(new Vector2(590, 1135), q.P0);
        Assert.Equal(new RectF(0, 0, 100, 50), q.Source);
    }

    [Fact]
    public void Sorting_order_then_farther_z_then_enable_order_decide_what_is_on_top()
    {
        Add("a", new Vector3(0, 0, 0), order: 5).Color = new Color(0.1f, 0, 0);
        Add("b", new Vector3(0, 0, 0), order: -1).Color = new Color(0.2f, 0, 0);
        Add("c", new Vector3(0, 0, 3), order: 0).Color = new Color(0.3f, 0, 0);   // farther: under d
        Add("d", new Vector3(0, 0, -1), order: 0).Color = new Color(0.4f, 0, 0);
        _host.Step();
        Assert.Equal(new[] { "b", "c", "d", "a" }, DrawnOrder());

        // Same order and z: the one enabled later is on top; re-enabling moves it up.
        var e = Add("e", Vector3.Zero, order: 5);
        e.Color = new Color(0.2f, 0, 0);
        _host.Step();
        Assert.Equal(new[] { "b", "c", "d", "a", "b" }, DrawnOrder());
    }

    [Fact]
    public void Disabled_renderers_inactive_objects_hidden_layers_and_offscreen_sprites_are_not_drawn()
    {
        var parent = _host.Engine.CreateObject("Parent");
        Add("Child", new Vector3(-3, 0, 0), parent: parent).Color = new Color(0.1f, 0, 0);
        var disabled = Add("Disabled", new Vector3(3, 0, 0));
        disabled.Color = new Color(0.2f, 0, 0);
        Add("Hidden", Vector3.Zero).GameObject.Layer = 5;
        Add("Visible", Vector3.Zero).Color = new Color(0.3f, 0, 0);
        Add("Offscreen", new Vector3(50, 0, 0));
        disabled.Enabled = false;
        parent.SetActive(false);
        // Clears only bit 5, the layer given to Hidden.
        _host.Engine.Rendering.Cameras[0].CullingMask = ~(1 << 5);
        _host.Step();
        Assert.Equal(new[] { "c" }, DrawnOrder());

        // The visible sprite was enabled first, then the child through its parent, then the
        // disabled one, so with equal order and z they are drawn c, a, b.
        parent.SetActive(true);
        disabled.Enabled = true;
        _host.Step();
        Assert.Equal(new[] { "c", "a", "b" }, DrawnOrder());
    }

    [Fact]
    public void Flips_mirror_about_the_pivot_and_the_gray_material_marks_the_quad()
    {
        var r = Add("S", new Vector3(1, 0, 0));
        r.FlipX = true;
        r.Material = _host.Engine.Rendering.Materials.Find("Gray");
        _host.Step();

        var q = Assert.Single(_host.Graphics.QuadsOf(_sprite.Texture));
        Assert.True(q.P0.X > q.P1.X, "the source's left edge is drawn on the right");
        // The pivot is the centre, so mirroring swaps the left and right corners but leaves the
        // bounds where they were.
        Assert.Equal(new RectF(590, 935, 100, 50), q.Bounds);
        Assert.Equal(MaterialShader.Gray, q.Shader);
    }

    [Fact]
    public void Tapping_a_world_sprite_by_path_lands_on_it()
    {
        var root = _host.Engine.CreateObject("World");
        var target = Add("Shell", new Vector3(-2, 3, 0), parent: root);
        target.Transform.LocalScale = new Vector3(2, 2, 1);
        var catcher = target.GameObject.AddComponent<TapCatcher>();
        catcher.Camera = _host.Engine.Rendering.Cameras[0];
        catcher.Sprite = target;

        // Hit is set only in Update, so the tap itself must run a frame with the pointer down.
        _host.Tap("World/Shell");

        Assert.True(catcher.Hit, "the pointer went down inside the sprite's world bounds");
        Assert.True(target.TryGetScreenRect(out var rect));
        // The centre lies at (540 - 200, 960 + 300) = (340, 1260) and the doubled sprite measures
        // 200 x 100, which puts its lower left corner at (240, 1210).
        AssertRect(new RectF(240, 1210, 200, 100), rect);
    }

    [Fact]
    public void A_camera_into_a_render_texture_makes_its_own_pass_before_the_overlay()
    {
        var rt = _host.Engine.Rendering.CreateRenderTexture(256, 256, "preview");
        var preview = _host.Engine.CreateObject("PreviewCam").AddComponent<Camera>();
        preview.TargetTexture = rt;
        preview.Depth = -1;
        Add("S", Vector3.Zero);
        _host.Step();

        var passes = _host.Graphics.Passes;
        Assert.Null(passes[0].Target);                  // the canvas is cleared first
        Assert.Same(rt, passes[1].Target);              // depth -1 draws before the main camera
        Assert.Null(passes[2].Target);
        // Both cameras see the one sprite, so it is drawn once in either pass.
        Assert.Equal(1, passes[1].QuadCount);
        Assert.Equal(1, passes[2].QuadCount);
    }

    /// <summary>
    /// Compares to a number of decimals, since scaling and projection leave float rounding. The
    /// text tests use it too.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual, int precision = 2)
    {
        Assert.Equal(expected.X, actual.X, precision);
        Assert.Equal(expected.Y, actual.Y, precision);
        Assert.Equal(expected.Width, actual.Width, precision);
        Assert.Equal(expected.Height, actual.Height, precision);
    }

    /// <summary>
    /// Turns the pointer's canvas position back into world space and tests it against the sprite's
    /// bounds. Camera and Sprite must be set before a frame with the pointer down; Hit stays true
    /// once set.
    /// </summary>
    private sealed class TapCatcher : Component
    {
        public Camera Camera = null!;
        public SpriteRenderer Sprite = null!;
        public bool Hit;

        protected internal override void Update()
        {
            if (!Engine.Input.PointerDown) return;
            var world = Camera.CanvasToWorld(Engine.Input.PointerPosition);
            Assert.True(Sprite.TryGetWorldBounds(out var bounds));
            if (bounds.Contains(new Vector2(world.X, world.Y))) Hit = true;
        }
    }
}
