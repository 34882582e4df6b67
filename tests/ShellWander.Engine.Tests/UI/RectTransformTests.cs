/*
 * Checks how a RectTransform turns anchors, pivot, size delta and anchored position into a canvas
 * rectangle, and how that rectangle reacts to rotation, scale, a resized parent, reparenting and a
 * round trip through template text. The layout tests hang children on the rectangle built by
 * Parent, change one input, and read the result back through WorldRect or another view of the same
 * state. The y axis grows upwards, so a top edge has the larger y. No test steps the engine:
 * values must be current as soon as a property is set.
 */
using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// engine and UI tree.
    /// </summary>
    private readonly UIFixture _f = new();

    // A 400 x 200 parent whose lower-left corner is at canvas point (100, 50).
    private RectTransform Parent()
    {
        var canvas = _f.Canvas();
        var parent = _f.Node("Parent", canvas.Transform, Vector2.Zero, new Vector2(400, 200), new Vector2(100, 50)).Rect();
        // With the pivot at the lower-left corner, the anchored position names that corner instead
        // of the centre. The position is therefore set again after the pivot.
        parent.Pivot = Vector2.Zero;
        parent.AnchoredPosition = new Vector2(100, 50);
        return parent;
    }

    /// <summary>
    /// In the fourth row the anchors span the whole 400 x 200 parent, so the size delta is added to
    /// that span: 400 - 20 = 380 by 200 - 40 = 160. In the last row the anchors span half the
    /// width, 200, and start at x 100 + 0.25 * 400 = 200; the position adds 5, and half of the
    /// height 30 comes off y 150, giving (205, 135).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Layouts => new()
    {
        // anchor min, anchor max, pivot, size delta, anchored position -> canvas rectangle
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), Vector2.Zero, new RectF(250, 125, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(10, 20), new RectF(110, 70, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(100, 50), new(-10, -20), new RectF(390, 180, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -40), Vector2.Zero, new RectF(110, 70, 380, 160) },
        { new(0, 1), Vector2.One, new(0.5f, 1), new(0, 60), Vector2.Zero, new RectF(100, 190, 400, 60) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 0.5f), new(0, 30), new(5, 0), new RectF(205, 135, 200, 30) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_size_and_position_place_the_rectangle_in_its_parent(Vector2 min, Vector2 max, Vector2 pivot,
        Vector2 sizeDelta, Vector2 position, RectF expected)
    {
        var child = UIObjects.Create(_f.Engine, "Child", Parent()).Rect();
        child.AnchorMin = min;
        child.AnchorMax = max;
        child.Pivot = pivot;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = position;
        AssertRect(expected, child.WorldRect);
        Assert.Equal(expected.Width, child.Rect.Width, 3);
        // The local rectangle is measured from the pivot: a centred pivot on a width of 380 puts
        // its left edge at -190.
        Assert.Equal(-pivot.X * expected.Width, child.Rect.X, 3);
    }

    [Fact]
    public void Offsets_edges_and_size_with_anchors_are_the_same_rectangle_seen_differently()
    {
        var child = UIObjects.Create(_f.Engine, "Child", Parent()).Rect();
        child.SetAnchors(Vector2.Zero, Vector2.One);
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        AssertRect(new RectF(110, 70, 360, 140), child.WorldRect);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        // The size delta is OffsetMax - OffsetMin: -30 - 10 = -40 and -40 - 20 = -60.
        Assert.Equal(new Vector2(-40, -60), child.SizeDelta);

        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100, child.Size.X, 3);
        // The anchors still span the parent's 400 pixels, so a width of 100 needs a delta of 100 -
        // 400 = -300.
        Assert.Equal(-300, child.SizeDelta.X, 3);

        child.SetInsetAndSizeFromParentEdge(RectEdge.Top, 15, 50);
        // The parent's top edge is at 50 + 200 = 250. The expected x is read from the child
        // itself, so this checks only y and the size.
        AssertRect(new RectF(child.WorldRect.X, 250 - 15 - 50, 100, 50), child.WorldRect);
        child.SetInsetAndSizeFromParentEdge(RectEdge.Left, 5, 80);
        AssertRect(new RectF(105, 185, 80, 50), child.WorldRect);
    }

    [Fact]
    public void World_corners_follow_rotation_and_scale()
    {
        var child = UIObjects.Create(_f.Engine, "Child", Parent()).Rect();
        child.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 50));
        child.LocalRotation = 90;
        var corners = child.GetWorldCorners();
        // Bottom-left (-50, -25) turned a quarter counter-clockwise about the centre (300, 150).
        AssertPoint(new Vector2(325, 100), corners[0]);
        // The opposite corner (50, 25) turns to (-25, 50) from the centre.
        AssertPoint(new Vector2(275, 200), corners[2]);
        child.LocalRotation = 0;
        child.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new RectF(200, 100, 200, 100), child.WorldRect);
        // Doubled about its centre, the child covers x 200 to 400 and y 100 to 200. This point
        // lies outside the unscaled 100 x 50 rectangle, so the hit test has to take the scale into
        // account.
        Assert.True(child.ContainsScreenPoint(new Vector2(390, 190)));
        Assert.False(child.ContainsScreenPoint(new Vector2(410, 150)));
    }

    [Fact]
    public void Children_follow_a_resized_parent_at_once()
    {
        var parent = Parent();
        var stretched = UIObjects.Create(_f.Engine, "Stretched", parent).Rect().Stretch(10);
        var corner = UIObjects.Create(_f.Engine, "Corner", parent).Rect().Place(Vector2.One, new Vector2(20, 20));
        var grandChild = UIObjects.Create(_f.Engine, "Grand", stretched).Rect().Stretch();

        // The parent's pivot is its lower-left corner, so it grows to the right and upwards while
        // (100, 50) stays put. The grandchild must follow through the stretched child between
        // them.
        parent.SizeDelta = new Vector2(600, 300);

        AssertRect(new RectF(110, 60, 580, 280), stretched.WorldRect);
        AssertRect(new RectF(110, 60, 580, 280), grandChild.WorldRect);
        AssertRect(new RectF(690, 340, 20, 20), corner.WorldRect);
        // The derived local position is current without drawing or reading the world matrix first.
        Assert.Equal(new Vector3(600, 300, 0), corner.LocalPosition);
    }

    [Fact]
    public void A_local_position_set_from_outside_becomes_the_anchored_position()
    {
        var parent = Parent();
        var child = UIObjects.Create(_f.Engine, "Child", parent).Rect().Place(Vector2.One, new Vector2(20, 20));
        child.LocalPosition = new Vector3(150, 80, 0);
        // Anchor point: the parent's top-right corner, (400, 200) from its pivot at the lower-left.
        Assert.Equal(new Vector2(-250, -120), child.AnchoredPosition);
        // The anchor moves to (500, 200) while the anchored position stays (-250, -120), so the
        // local position becomes (250, 80).
        parent.SizeDelta = new Vector2(500, 200);
        Assert.Equal(new Vector3(250, 80, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_layout_or_the_world_position_as_asked()
    {
        var parent = Parent();
        // This node keeps a centred pivot, so its lower-left corner is at 700 - 200 / 2 = 600 on
        // both axes.
        var other = _f.Node("Other", parent.Parent!, Vector2.Zero, new Vector2(200, 200), new Vector2(700, 700)).Rect();
        var child = UIObjects.Create(_f.Engine, "Child", parent).Rect().Place(Vector2.Zero, new Vector2(20, 20), new Vector2(30, 30));

        child.SetParent(other, worldPositionStays: false);
        Assert.Equal(new Vector2(30, 30), child.AnchoredPosition);
        AssertRect(new RectF(600 + 30 - 10, 600 + 30 - 10, 20, 20), child.WorldRect);

        var before = child.WorldRect;
        child.SetParent(parent, worldPositionStays: true);
        AssertRect(before, child.WorldRect);
    }

    [Fact]
    public void A_template_builds_a_rect_tree_and_writes_it_back()
    {
        const string text = """
            object Window
              rect
                anchorMin 0 0
                anchorMax 1 1
                sizeDelta 0 0
              component Canvas
                sortingOrder 2001
              object Title
                rect
                  anchorMin 0.5 1
                  anchorMax 0.5 1
                  pivot 0.5 1
                  sizeDelta 600 80
                  anchoredPosition 0 -40
                component Label
                  text 龟游记
            """;
        var window = Template.Parse(text, "window.tmpl").Instantiate(_f.Engine);
        var title = window.Find("Title")!.Rect();
        // The title hangs from the middle of the top edge of a 1080 x 1920 canvas: x is 540 - 300
        // = 240, and y is 1920 - 40 - 80 = 1800.
        AssertRect(new RectF(240, 1800, 600, 80), title.WorldRect);
        Assert.Equal(2001, window.GetComponent<Canvas>()!.SortingOrder);

        var written = TemplateWriter.Write(window, _f.Engine.Assets.Components);
        var again = Template.Parse(written, "again.tmpl").Instantiate(_f.Engine);
        // The first window still exists, so its live title serves as the expected value for the
        // copy.
        AssertRect(title.WorldRect, again.Find("Title")!.Rect().WorldRect);
        Assert.Equal("龟游记", again.Find("Title")!.GetComponent<Label>()!.Text);
    }

    private static void AssertRect(RectF expected, RectF actual)
    {
        // Each component is compared on its own, and a NaN fails as well, because every comparison
        // with it is false.
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    private static void AssertPoint(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
