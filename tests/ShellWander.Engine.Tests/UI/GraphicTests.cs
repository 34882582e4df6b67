/*
 * Checks what UI graphics hand to the rendering backend: a test builds a canvas with images, steps
 * a frame and compares the recorded quads' bounds, texture source, colour and clip. Canvas y grows
 * upwards while texture rows count downwards, so the expected source rows are flipped against the
 * bounds. Frame and SpriteImage serve many of the tests, and the radial fill test also splits
 * quads into triangles to test coverage point by point. The last two tests follow sprites loaded
 * by address, where the reference count shows whether an image has given its sprite back.
 */
using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the tests do not share a UI scene.
    /// </summary>
    private readonly UIFixture _f = new();
    /// <summary>
    /// The centre of most boxes. A 200 x 100 box placed here spans (400, 450) to (600, 550).
    /// </summary>
    private static readonly Vector2 P = new(500, 500);

    /// <summary>
    /// Steps one frame first, so that changes made since the last one are in the quads, and returns
    /// a copied list. A texture keeps only the quads that sample it; null returns them all,
    /// flat-coloured ones included.
    /// </summary>
    private List<DrawQuad> Frame(Texture? texture = null)
    {
        _f.Step();
        return texture is null ? _f.Host.Graphics.Quads.ToList() : _f.Host.Graphics.QuadsOf(texture).ToList();
    }

    /// <summary>
    /// Makes an image on a new canvas, showing part of a 64 x 64 texture. The rectangle is in
    /// texture pixels counted from the top; the border runs left, bottom, right, top.
    /// </summary>
    private Image SpriteImage(Vector2 size, RectF spriteRect, Vector4 border = default, float ppu = 100)
    {
        var canvas = _f.Canvas();
        var image = _f.Box("Image", canvas.Transform, P, size);
        image.Sprite = new Sprite(_f.Texture(64, 64), spriteRect, pixelsPerUnit: ppu) { Border = border };
        return image;
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_edges_and_centre()
    {
        // The source covers columns 8 to 38 and rows 4 to 44. The bottom 12 rows therefore start
        // at 44 - 12 = 32. The centre is what the borders leave: 30 - 10 - 6 = 14 by 40 - 12 - 8 =
        // 20 pixels of the picture, stretched over 200 - 16 = 184 by 100 - 20 = 80. Quad 0 is the
        // bottom-left corner, 4 the centre and 8 the top-right.
        var image = SpriteImage(new Vector2(200, 100), new RectF(8, 4, 30, 40), new Vector4(10, 12, 6, 8));
        image.Type = ImageType.Sliced;
        var quads = Frame(image.Sprite!.Texture);
        Assert.Equal(9, quads.Count);
        // The image spans (400, 450)-(600, 550). Bottom-left corner: 10 x 12 pixels from the sprite's bottom-left.
        var bl = quads[0];
        Assert.Equal(new RectF(400, 450, 10, 12), bl.Bounds);
        Assert.Equal(new RectF(8, 32, 10, 12), bl.Source);
        var centre = quads[4];
        Assert.Equal(new RectF(410, 462, 184, 80), centre.Bounds);
        Assert.Equal(new RectF(18, 12, 14, 20), centre.Source);
        var tr = quads[8];
        Assert.Equal(new RectF(594, 542, 6, 8), tr.Bounds);
        Assert.Equal(new RectF(32, 4, 6, 8), tr.Source);

        image.FillCenter = false;
        Assert.Equal(8, Frame(image.Sprite.Texture).Count);

        // Smaller than its borders: the borders shrink in proportion, the middle parts vanish.
        image.RectTransform!.SizeDelta = new Vector2(8, 10);
        // The borders want 10 + 6 = 16 across and 12 + 8 = 20 upwards, but the box has 8 and 10.
        // Both are halved, so the first corner is 5 x 6, and only the four corners have any area.
        quads = Frame(image.Sprite.Texture);
        Assert.Equal(4, quads.Count);
        Assert.Equal(5, quads[0].Bounds.Width, 3);
        Assert.Equal(6, quads[0].Bounds.Height, 3);
    }

    /// <summary>
    /// Origin 0 is the left or bottom side, origin 1 the right or top. A horizontal fill of 0.25
    /// from the right is 50 wide and starts at 550, so its source starts at 150 / 200 x 64 = 48 and
    /// is 16 wide: the picture is cut, not squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 400, 450, 50, 100)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 550, 450, 50, 100)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 400, 450, 200, 50)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 400, 500, 200, 50)]
    public void A_linear_fill_shows_the_part_from_its_origin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var image = SpriteImage(new Vector2(200, 100), new RectF(0, 0, 64, 32));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var q = Assert.Single(Frame(image.Sprite!.Texture));
        Assert.Equal(new RectF(x, y, w, h), q.Bounds);
        // The matching part of the picture: the same fractions of the source (texture rows count from the top).
        Assert.Equal(new RectF((x - 400) / 200 * 64, (550 - (y + h)) / 100 * 32, w / 200 * 64, h / 100 * 32), q.Source);
    }

    /// <summary>
    /// The amounts end the sweep in different quarters of the turn, from all four origins and in
    /// both directions. The wide boxes matter because their corners are not at 45°: from the bottom
    /// of a 240 x 100 box the first corner is at about 67°, so a sweep of 0.2 (72°) has just passed
    /// it.
    /// </summary>
    public static TheoryData<int, bool, float, float, float> RadialCases => new()
    {
        // origin, clockwise, amount, width, height
        { 0, true, 0.1f, 200, 200 },
        { 0, true, 0.3f, 200, 200 },
        { 1, true, 0.62f, 200, 200 },
        { 2, false, 0.45f, 200, 200 },
        { 3, false, 0.9f, 200, 200 },
        { 0, true, 0.2f, 240, 100 },
        { 2, true, 0.7f, 240, 100 },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void A_radial_fill_covers_the_swept_wedge_with_exact_texturing(int origin, bool clockwise, float amount, float w, float h)
    {
        var spriteRect = new RectF(8, 4, 48, 40);
        var image = SpriteImage(new Vector2(w, h), spriteRect);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        var rect = new RectF(P.X - w / 2, P.Y - h / 2, w, h);
        var triangles = Triangles(Frame(image.Sprite!.Texture));

        // Each corner of the wedge must sample the texel that the full picture has at that place,
        // so cutting a wedge moves or distorts nothing. The top edge of the box maps to the first
        // source row.
        foreach (var (a, b, c) in triangles)
            foreach (var (pos, uv) in new[] { a, b, c })
            {
                var expected = new Vector2(spriteRect.X + (pos.X - rect.X) / w * spriteRect.Width, spriteRect.Y + (rect.YMax - pos.Y) / h * spriteRect.Height);
                Assert.True(Vector2.Distance(expected, uv) < 0.01f, $"corner at {pos} samples {uv}, the picture has {expected} there");
            }

        // The sweep starts at the bottom, right, top or left for origins 0 to 3.
        var start = origin switch { 0 => new Vector2(0, -1), 1 => new Vector2(1, 0), 2 => new Vector2(0, 1), _ => new Vector2(-1, 0) };
        float sweep = amount * MathF.Tau;
        int wrong = 0;
        // Tests a grid of points 5 apart. The offset of 2.5 keeps them off the box's edges and its
        // centre, where no angle is defined.
        for (float y = rect.Y + 2.5f; y < rect.YMax; y += 5)
            for (float x = rect.X + 2.5f; x < rect.XMax; x += 5)
            {
                var d = new Vector2(x, y) - rect.Center;
                // The cross and dot products give the signed angle from the start direction,
                // counterclockwise positive. From the bottom, a point straight to the left gets
                // -90°, which the next line turns into 90° for a clockwise fill.
                float ccw = MathF.Atan2(start.X * d.Y - start.Y * d.X, Vector2.Dot(start, d));
                float angle = clockwise ? -ccw : ccw;
                // Moves the angle into one full turn from 0, so that it can be compared with the
                // sweep. The check below multiplies angles by the distance from the centre, which
                // makes its margin a length of 1.5 at any radius.
                if (angle < 0) angle += MathF.Tau;
                // Points right at the wedge's edges are left out: either answer is fine there.
                if (MathF.Abs(angle - sweep) * d.Length() < 1.5f || angle * d.Length() < 1.5f || (MathF.Tau - angle) * d.Length() < 1.5f) continue;
                bool inside = angle < sweep;
                bool covered = triangles.Any(t => Inside(new Vector2(x, y), t.A.Pos, t.B.Pos, t.C.Pos));
                if (inside != covered) wrong++;
            }
        Assert.Equal(0, wrong);
    }

    [Fact]
    public void Without_a_sprite_an_image_is_a_flat_colour_and_aspect_and_native_size_follow_the_sprite()
    {
        var canvas = _f.Canvas();
        var flat = _f.Box("Flat", canvas.Transform, P, new Vector2(100, 40));
        flat.Color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        var q = Assert.Single(Frame());
        Assert.Null(q.Texture);
        Assert.Equal(flat.Color, q.Color);
        Assert.Equal(new RectF(450, 480, 100, 40), q.Bounds);

        var image = _f.Box("Pic", canvas.Transform, P, new Vector2(200, 100));
        // At 50 pixels per unit each texture pixel takes two canvas units, so the native size of
        // 32 x 64 is 64 x 128. With the aspect kept, a height of 100 gives a width of 50, from 475
        // to 525.
        image.Sprite = new Sprite(_f.Texture(32, 64), pixelsPerUnit: 50);
        image.PreserveAspect = true;
        // A tall picture in a wide box: as high as the box, centred by the pivot.
        Assert.Equal(new RectF(475, 450, 50, 100), Frame(image.Sprite.Texture).Single().Bounds);
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 128), image.RectTransform!.Size);
        Assert.Equal(new Vector2(64, 128), new Vector2(image.PreferredWidth, image.PreferredHeight));
    }

    [Fact]
    public void Group_alpha_tint_and_the_gray_material_reach_the_quads()
    {
        var canvas = _f.Canvas();
        var panel = _f.Box("Panel", canvas.Transform, P, new Vector2(300, 300));
        var icon = _f.Box("Icon", panel.Transform, P, new Vector2(100, 100));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        icon.Color = new Color(1, 0, 0, 0.8f);
        icon.TintColor = new Color(0.5f, 0.5f, 0.5f);
        icon.MaterialName = "Gray";
        // Picks the icon by its width, since the panel draws a quad too. Colour and tint multiply,
        // 1 x 0.5 for red, and the group's alpha scales the image's own: 0.8 x 0.5 = 0.4.
        var q = Frame().Single(x => x.Bounds.Width == 100);
        Assert.Equal(new Color(0.5f, 0, 0, 0.4f), q.Color);
        Assert.Equal(MaterialShader.Gray, q.Shader);
        Assert.Same(_f.Engine.Rendering.Materials.Gray, icon.Material);

        // At group alpha 0 no quads are recorded at all, rather than transparent ones.
        panel.GameObject.GetComponent<CanvasGroup>()!.Alpha = 0;
        Assert.Empty(Frame());
        Assert.Throws<ArgumentException>(() => icon.MaterialName = "Sepia");
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_masks_clip_what_is_below_them()
    {
        // The canvas with the higher order is made first, so drawing in order of creation would
        // fail the test.
        var top = _f.Canvas("Top", 5);
        var bottom = _f.Canvas("Bottom", 1);
        _f.Box("TopBox", top.Transform, P, new Vector2(10, 10));
        var viewport = _f.Box("Viewport", bottom.Transform, P, new Vector2(200, 200));
        viewport.GameObject.AddComponent<RectMask>();
        // The inner mask spans 550 to 650 on both axes and the viewport 400 to 600, so their
        // overlap is the 50 x 50 square at (550, 550).
        var inner = _f.Box("Inner", viewport.Transform, P + new Vector2(100, 100), new Vector2(100, 100));
        inner.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        _f.Box("Deep", inner.Transform, P, new Vector2(400, 30));
        _f.Box("After", bottom.Transform, P, new Vector2(20, 20));
        _f.Step();
        var g = _f.Host.Graphics;
        // Each box has a width of its own, which identifies it in the list. The clip belongs to
        // the pass and does not trim a quad's bounds, so the deep child still reports its full
        // 400.
        var drawn = new List<(float Width, RectF? Clip)>();
        foreach (var pass in g.Passes)
            for (int i = pass.FirstQuad; i < pass.FirstQuad + pass.QuadCount; i++) drawn.Add((g.Quads[i].Bounds.Width, pass.Clip));
        // Bottom canvas first: the viewport unclipped, the deep child clipped to the overlap of both masks (the
        // inner mask's own graphic hidden), then the later sibling unclipped again; the top canvas last.
        Assert.Equal(new (float, RectF?)[]
        {
            (200, null),
            (400, new RectF(550, 550, 50, 50)),
            (20, null),
            (10, null),
        }, drawn);
    }

    [Fact]
    public void A_raw_image_shows_its_uv_part_of_a_texture_or_render_texture()
    {
        var canvas = _f.Canvas();
        var raw = UIObjects.Create<RawImage>(_f.Engine, "Preview", canvas.Transform);
        raw.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300));
        var target = _f.Engine.Rendering.CreateRenderTexture(256, 128);
        raw.Texture = target;
        // The UV origin is the bottom-left, so this is the right half of the bottom half: from
        // column 128 and, counted from the top, from row 64. The native size is that part's 128 x
        // 64, not the whole target's.
        raw.UvRect = new RectF(0.5f, 0, 0.5f, 0.5f);
        var q = Assert.Single(Frame(target));
        Assert.Equal(new RectF(128, 64, 128, 64), q.Source);
        raw.SetNativeSize();
        Assert.Equal(new Vector2(128, 64), raw.RectTransform!.Size);
    }

    [Fact]
    public void An_image_loads_its_sprite_by_address_and_gives_it_back()
    {
        const string address = "Assets/Res/Sprites/Boot/tortoise.png";
        var canvas = _f.Canvas();
        var image = _f.Box("Pic", canvas.Transform, P, new Vector2(100, 100));
        image.SpriteAddress = address;
        // The file is read in the background and the sprite appears during a step, so each round
        // waits for reads and then steps. The limit of 600 makes a load that never arrives fail
        // the test instead of hanging it.
        for (int i = 0; i < 600 && image.Sprite is null; i++)
        {
            _f.Engine.Assets.WaitForReads(TimeSpan.FromSeconds(20));
            _f.Step();
        }
        Assert.NotNull(image.Sprite);
        Assert.Equal(1, _f.Engine.Assets.ReferenceCount<Sprite>(address));
        image.SetNativeSize();
        Assert.Equal(new Vector2(image.Sprite!.Texture.Width, image.Sprite.Texture.Height), image.RectTransform!.Size);
        Assert.Single(Frame(image.Sprite.Texture));

        // Clearing the address drops the sprite and its reference at once, without a step.
        image.SpriteAddress = null;
        Assert.Null(image.Sprite);
        Assert.Equal(0, _f.Engine.Assets.ReferenceCount<Sprite>(address));

        // Here the object is destroyed before any step has followed the new address. The reference
        // has to be given back on this path too.
        image.SpriteAddress = address;
        _f.Engine.Assets.WaitForReads(TimeSpan.FromSeconds(20));
        Scene.GameObject.Destroy(image.GameObject);
        _f.Step(3);
        Assert.Equal(0, _f.Engine.Assets.ReferenceCount<Sprite>(address));
    }

    [Fact]
    public void A_sprite_set_in_code_is_not_covered_by_the_address_load_still_on_its_way()
    {
        // A copied list slot: its template names a sample picture, and code sets the slot's own picture at once.
        const string address = "Assets/Res/Sprites/Boot/tortoise.png";
        var canvas = _f.Canvas();
        var image = _f.Box("Pic", canvas.Transform, P, new Vector2(100, 100));
        image.SpriteAddress = address;
        var own = new Sprite(_f.Texture(32, 32));
        // Setting a sprite directly takes over from the address: it clears the address and gives
        // up the reference, so the read that finishes afterwards has nothing to replace.
        image.Sprite = own;
        _f.Engine.Assets.WaitForReads(TimeSpan.FromSeconds(20));
        _f.Step(5);
        Assert.Same(own, image.Sprite);
        Assert.Null(image.SpriteAddress);
        Assert.Equal(0, _f.Engine.Assets.ReferenceCount<Sprite>(address));

        // Once the address's picture has arrived, setting another keeps nothing pending to come back.
        image.SpriteAddress = address;
        // Goes on only while the image still shows its own sprite, and stops as soon as the
        // property holds anything else, null included.
        for (int i = 0; i < 600 && !ReferenceEquals(image.Sprite, null) && ReferenceEquals(image.Sprite, own); i++)
        {
            _f.Engine.Assets.WaitForReads(TimeSpan.FromSeconds(20));
            _f.Step();
        }
        Assert.NotSame(own, image.Sprite);
        // Replaces the sprite a second time, and the steps that follow give any leftover load a
        // chance to come back.
        image.Sprite = own;
        _f.Step(3);
        Assert.Same(own, image.Sprite);
    }

    /// <summary>
    /// Splits quads the way the backend does and pairs each corner with its texture position. P0 to
    /// P3 run bottom-left, bottom-right, top-right, top-left of the source, so P0 takes the largest
    /// row. A wedge piece with two corners in one place yields one triangle, as the other has no
    /// area.
    /// </summary>
    private static List<((Vector2 Pos, Vector2 Uv) A, (Vector2 Pos, Vector2 Uv) B, (Vector2 Pos, Vector2 Uv) C)> Triangles(List<DrawQuad> quads)
    {
        var list = new List<((Vector2, Vector2), (Vector2, Vector2), (Vector2, Vector2))>();
        foreach (var q in quads)
        {
            var s = q.Source;
            var c0 = (q.P0, new Vector2(s.X, s.YMax));
            var c1 = (q.P1, new Vector2(s.XMax, s.YMax));
            var c2 = (q.P2, new Vector2(s.XMax, s.Y));
            var c3 = (q.P3, new Vector2(s.X, s.Y));
            // The backend draws a quad as the triangles (0, 1, 2) and (0, 2, 3); collapsed ones draw nothing.
            if (Area(q.P0, q.P1, q.P2) > 0.01f) list.Add((c0, c1, c2));
            if (Area(q.P0, q.P2, q.P3) > 0.01f) list.Add((c0, c2, c3));
        }
        return list;
    }

    /// <summary>
    /// Half the absolute cross product of two sides, so the order of the corners does not matter
    /// and corners in a line give 0.
    /// </summary>
    private static float Area(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;

    /// <summary>
    /// A point is outside when it lies left of one side and right of another. Because only mixed
    /// signs rule it out, either winding works and points on an edge count as inside. In (0,0),
    /// (4,0), (0,4) the point (1,1) gives 4, 8, 4 and is inside; (5,1) gives 4 and then -8 and is
    /// not.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);

        // Positive when p is to the left of the line from a to b, negative to the right, 0 on it.
        static float Cross(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
    }
}
