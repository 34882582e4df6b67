/*
 * Checks the rectangles that row, column and grid groups give their children, and when the UI
 * redoes that work. Group and Child build a small tree under a canvas; a test then sets the
 * group's properties, calls Step so that layout runs, and compares the outcome with hand-worked
 * numbers. The group is pinned by its lower-left corner at (100, 100) and y grows upwards, so
 * expected positions are offsets from that corner. The last test watches the LayoutRebuilds
 * counter, to show that idle frames cause no rebuild.
 */
using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI;

public class LayoutTests
{
    private readonly UIFixture _f = new();

    // A group whose rectangle spans (100, 100)-(500, 200) on the canvas.
    private T Group<T>(Vector2? size = null) where T : LayoutGroup, new()
    {
        var canvas = _f.Canvas();
        var go = UIObjects.Create(_f.Engine, "Group", canvas.Transform);
        var rt = go.Rect().Place(Vector2.Zero, size ?? new Vector2(400, 100));
        // With the pivot at the lower-left, AnchoredPosition places that corner, and a group
        // enlarged by a fitter keeps it in place.
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, 100);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// A negative preferredWidth adds no LayoutElement, which suits the grids, where CellSize
    /// decides. The 30 x 40 default shows where a group leaves a dimension alone: the row test
    /// first expects height 40.
    /// </summary>
    private RectTransform Child(LayoutGroup group, string name, float preferredWidth = -1, Vector2? size = null)
    {
        var go = UIObjects.Create(_f.Engine, name, group.Transform);
        go.Rect().SizeDelta = size ?? new Vector2(30, 40);
        go.AddComponent<Image>();
        if (preferredWidth >= 0) go.AddComponent<LayoutElement>().PreferredWidth = preferredWidth;
        return go.Rect();
    }

    private static void AssertRect(RectF expected, RectF actual) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");

    [Fact]
    public void A_row_packs_preferred_widths_with_padding_spacing_and_alignment()
    {
        var group = Group<HorizontalLayoutGroup>();
        // The first two numbers are left and right, the last two the vertical padding, which
        // leaves 370 x 90 inside.
        group.Padding = new Vector4(10, 20, 5, 5);
        group.Spacing = 10;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildControlHeight = false;
        var a = Child(group, "A", 50);
        var b = Child(group, "B", 100);
        var c = Child(group, "C", 50);
        _f.Step();
        // 250 wanted in 400: the block starts 10 + 150 / 2 in; heights stay 40, centred in the inner 90.
        AssertRect(new RectF(185, 130, 50, 40), a.WorldRect);
        AssertRect(new RectF(245, 130, 100, 40), b.WorldRect);
        AssertRect(new RectF(355, 130, 50, 40), c.WorldRect);
        // Children 50 + 100 + 50, two gaps of 10, and padding 10 + 20.
        Assert.Equal(250, group.PreferredWidth);

        group.ChildForceExpandWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = true;
        _f.Step();
        // Spare 150 shared equally; heights fill the inner 90.
        AssertRect(new RectF(110, 105, 100, 90), a.WorldRect);
        AssertRect(new RectF(220, 105, 150, 90), b.WorldRect);
        // Each child gained 50, so C starts at 220 + 150 + 10 = 380 and ends at 480, where the
        // right padding begins.
        AssertRect(new RectF(380, 105, 100, 90), c.WorldRect);

        group.ReverseArrangement = true;
        _f.Step();
        Assert.Equal(110, c.WorldRect.X, 3);
    }

    [Fact]
    public void A_column_of_labels_sized_by_a_fitter_grows_with_their_text()
    {
        var group = Group<VerticalLayoutGroup>(new Vector2(300, 10));
        group.Padding = new Vector4(10, 10, 20, 20);
        group.Spacing = 6;
        group.ChildForceExpandHeight = false;
        var fitter = group.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var labels = new List<Label>();
        foreach (var text in new[] { "第一行", "这一段文字比较长，需要在二百八十像素的宽度里换行显示出来", "尾" })
        {
            var label = UIObjects.Create<Label>(_f.Engine, "L" + labels.Count, group.Transform);
            label.Text = text;
            labels.Add(label);
        }
        _f.Step();
        float lineHeight = _f.Engine.Rendering.DefaultFont.LineHeight(32);
        // 300 less 10 on either side. Widths have to be settled before heights within the one
        // step, because the second label's line count depends on its width.
        Assert.Equal(280, labels[1].RectTransform!.Size.X, 3);
        int wrapped = labels[1].Layout.LineCount;
        Assert.True(wrapped >= 2);
        // Vertical padding 20 + 20, two gaps of 6, one line each for the first and last labels,
        // plus the wrapped lines of the middle one.
        float expected = 40 + 12 + lineHeight * (2 + wrapped);
        Assert.Equal(expected, group.RectTransform!.Size.Y, 2);
        // Top to bottom, starting below the top padding (the pivot is the lower-left, so the group grew up).
        Assert.Equal(100 + expected - 20, labels[0].RectTransform!.WorldRect.YMax, 2);
        Assert.Equal(labels[0].RectTransform!.WorldRect.Y - 6, labels[1].RectTransform!.WorldRect.YMax, 2);

        labels[2].Text = "尾\n还有一行";
        _f.Step();
        Assert.Equal(expected + lineHeight, group.RectTransform.Size.Y, 2);
    }

    /// <summary>
    /// Cells advance by 110 across and 60 down, and seven children in three columns make three
    /// rows. Index 5 is row 1, column 2 when filling by rows (x = 100 + 220, y = 350 - 60), but row
    /// 2, column 1 when filling by columns (x = 100 + 110, y = 350 - 120). From the lower-right
    /// corner, index 0 is the bottom-right cell and index 6 begins the top row, again at the right.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 5, 320, 290)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 5, 210, 230)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, 0, 320, 230)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, 6, 320, 350)]
    public void A_grid_fills_cells_from_its_start_corner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, int index, float x, float y)
    {
        var group = Group<GridLayoutGroup>(new Vector2(400, 300));
        group.CellSize = new Vector2(100, 50);
        group.Spacing = new Vector2(10, 10);
        group.StartCorner = corner;
        group.StartAxis = axis;
        group.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        group.ConstraintCount = 3;
        var children = Enumerable.Range(0, 7).Select(i => Child(group, "C" + i)).ToList();
        _f.Step();
        // The group spans (100, 100)-(500, 400); the 3 x 3 block of cells sits at its top-left (row r spans
        // y 350 - 60 r up to 400 - 60 r); the start corner decides which cell comes first.
        AssertRect(new RectF(x, y, 100, 50), children[index].WorldRect);
        Assert.Equal(170, group.PreferredHeight);
    }

    [Fact]
    public void A_flexible_grid_takes_as_many_columns_as_fit()
    {
        // A fourth column would need 4 x 100 + 3 x 10 = 430, more than 350, so the fourth child
        // starts the second row, 50 + 10 lower.
        var group = Group<GridLayoutGroup>(new Vector2(350, 300));
        group.CellSize = new Vector2(100, 50);
        group.Spacing = new Vector2(10, 10);
        group.ChildAlignment = TextAnchor.UpperCenter;
        var children = Enumerable.Range(0, 5).Select(i => Child(group, "C" + i)).ToList();
        _f.Step();
        // Three columns (320 of 350), centred: 15 spare on each side.
        Assert.Equal(115, children[0].WorldRect.X, 3);
        Assert.Equal(115, children[3].WorldRect.X, 3);
        Assert.Equal(children[0].WorldRect.Y - 60, children[3].WorldRect.Y, 3);
    }

    [Fact]
    public void Layout_is_rebuilt_only_when_something_it_depends_on_changed()
    {
        var group = Group<HorizontalLayoutGroup>();
        var a = Child(group, "A", 50);
        var b = Child(group, "B", 50);
        var label = UIObjects.Create<Label>(_f.Engine, "Label", group.Transform);
        label.Text = "x";
        _f.Step();
        int settled = _f.UI.LayoutRebuilds;
        _f.Step(5);
        Assert.Equal(settled, _f.UI.LayoutRebuilds);

        // Runs a change, then demands a higher count after one step and the same count after two
        // more. The second half catches a layout that keeps asking for another rebuild because of
        // its own results.
        void Expect(string what, Action change)
        {
            int before = _f.UI.LayoutRebuilds;
            change();
            _f.Step();
            Assert.True(_f.UI.LayoutRebuilds > before, $"no rebuild after {what}");
            int after = _f.UI.LayoutRebuilds;
            _f.Step(2);
            Assert.True(_f.UI.LayoutRebuilds == after, $"rebuilt again without a change after {what}");
        }

        float bx = b.WorldRect.X;
        Expect("a child was hidden", () => a.GameObject.SetActive(false));
        Assert.True(b.WorldRect.X < bx);
        Expect("a child came back", () => a.GameObject.SetActive(true));
        Assert.Equal(bx, b.WorldRect.X, 3);
        Expect("a text changed", () => label.Text = "longer text");
        Expect("the group was resized", () => group.RectTransform!.SizeDelta = new Vector2(600, 100));
        Expect("a child was added", () => Child(group, "C", 20));
        Expect("the order changed", () => b.SetAsFirstSibling());
        Assert.Equal(100, b.WorldRect.X, 3);
        // The LayoutElement exists because Child was given a preferred width for A.
        Expect("a layout element changed", () => a.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true);
    }
}
