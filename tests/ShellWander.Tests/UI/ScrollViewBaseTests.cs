/*
 * Tests a recycling scroll view, which shows long lists with few item objects by moving those that
 * leave the area to new indices. ScrollList builds the area, fills it through Vertical or
 * Horizontal and records the fill calls. AssertConsistent then compares the view's map of index to
 * object with positions worked out separately. The tests move the content by code, wheel or drag
 * and step the host, because the view reacts to the scroll notification. Indices in the map count
 * from 0, whereas GetVShowIndex and GetHShowIndex count from 1.
 */
using System.Numerics;
using ShellWander.Engine;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.UI;

/// <summary>
/// A scroll area built in code as a window's would be: a masked area with a <see cref="ScrollRect"/>, a content
/// pinned at its top-left (pivot top-left, so its local y at the top is half the area's height) and an item template
/// (a coloured box with a label) outside the content. The fill callback writes the data index into the label and
/// records every call.
/// </summary>
public sealed class ScrollList
{
    public ScrollList(EngineCore engine, Vector2 center, Vector2 areaSize, Vector2 itemSize, int columnCount = 1, int rowCount = 1, int sortingOrder = 0)
    {
        Engine = engine;
        UISystem.Of(engine);
        var canvas = UIObjects.CreateCanvas(engine, "ListCanvas", sortingOrder);
        Area = UIObjects.Create(engine, "Area", canvas.Transform).Rect();
        Area.Place(Vector2.Zero, areaSize);
        // Set after Place, as the centre is given in world units and would otherwise be
        // overwritten by the placement.
        Area.Position = new Vector3(center, 0);
        Area.GameObject.AddComponent<Image>().Color = Color.FromHex("#20303a");
        Area.GameObject.AddComponent<RectMask>();
        Content = UIObjects.Create(engine, "Content", Area).Rect();
        Content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        Content.Pivot = new Vector2(0, 1);
        Content.SizeDelta = new Vector2(areaSize.X, areaSize.Y);
        Content.AnchoredPosition = Vector2.Zero;
        Scroll = Area.GameObject.AddComponent<ScrollRect>();
        Scroll.Content = Content;
        Template = UIObjects.Create(engine, "Item", canvas.Transform).Rect();
        Template.SizeDelta = itemSize;
        Template.GameObject.AddComponent<Image>().Color = Color.FromHex("#f0e6c8");
        var label = UIObjects.Create(engine, "Label", Template).Rect().Stretch();
        var text = label.GameObject.AddComponent<Label>();
        text.FontSize = 48;
        text.Color = Color.FromHex("#101010");
        text.Alignment = TextAnchor.MiddleCenter;
        View = Area.GameObject.AddComponent<ScrollViewBase>();
        View.columnCount = columnCount;
        View.rowCount = rowCount;
        // The view takes its start position from outside. For an area of 360 by 600 these are 300
        // and -180, the content's resting place at the top-left corner.
        View.contentStartPosY = areaSize.Y / 2;
        View.contentStatPosX = -areaSize.X / 2;
    }

    public EngineCore Engine { get; }
    public RectTransform Area { get; }
    public RectTransform Content { get; }
    public RectTransform Template { get; }
    public ScrollRect Scroll { get; }
    public ScrollViewBase View { get; }

    /// <summary>Every fill call: (item, index, init).</summary>
    public List<(Transform Item, int Index, bool Init)> Calls { get; } = new();

    /// <summary>
    /// The scroll directions are set before the fill, and the checks below also read
    /// Scroll.Vertical to choose between the row and column formulas.
    /// </summary>
    public void Vertical(int count)
    {
        Scroll.Horizontal = false;
        Scroll.Vertical = true;
        View.InitSetVShow(Area, Content, Template, count, Fill, 0, 0);
    }

    public void Horizontal(int count)
    {
        Scroll.Horizontal = true;
        Scroll.Vertical = false;
        View.InitSetHShow(Area, Content, Template, count, Fill, 0, 0);
    }

    /// <summary>
    /// Writing the index into the label lets a later check notice an object that was moved to a new
    /// index but not filled again.
    /// </summary>
    private void Fill(Transform item, int index, bool init)
    {
        Calls.Add((item, index, init));
        item.Find("Label")!.GameObject.GetComponent<Label>()!.Text = index.ToString();
    }

    public static string Shown(Transform item) => item.Find("Label")!.GameObject.GetComponent<Label>()!.Text;

    /// <summary>The content children that are active.</summary>
    public List<Transform> ActiveItems() => Content.Children.Where(c => c.GameObject.ActiveSelf).ToList();

    /// <summary>Indices whose row or column overlaps the area (the ones a player can see).</summary>
    public IEnumerable<int> VisibleIndices(int count)
    {
        // Worked out from world rectangles and the template size, without the view's map, so it
        // can serve as an independent check on that map.
        var area = Area.WorldRect;
        var size = Template.Size;
        var origin = Content.WorldRect;
        for (int n = 0; n < count; n++)
        {
            float top, left;
            if (Scroll.Vertical)
            {
                // World y grows upwards, so later rows have a smaller top. With 3 columns, index 4
                // is in row 1 and column 1.
                top = origin.YMax - View.paddingTop - size.Y * (n / View.columnCount);
                left = origin.X + View.paddingX + size.X * (n % View.columnCount);
            }
            else
            {
                top = origin.YMax - size.Y * (n % View.rowCount);
                left = origin.X + size.X * (n / View.rowCount);
            }
            // An item must reach more than half a unit into the area to count, so one that merely
            // touches the edge, or is off by a rounding error, is not demanded.
            if (top > area.Y + 0.5f && top - size.Y < area.YMax - 0.5f && left + size.X > area.X + 0.5f && left < area.XMax - 0.5f) yield return n;
        }
    }

    /// <summary>
    /// Asserts what a player sees and what the view promises: the map is a run of consecutive indices, each object
    /// stands where its index belongs and shows it, and every visible index has its object.
    /// </summary>
    public void AssertConsistent(int count)
    {
        var keys = View.itemDictionary.Keys.OrderBy(k => k).ToList();
        // Neighbouring keys must differ by exactly one; a gap would mean an object was moved to
        // the wrong end.
        for (int i = 1; i < keys.Count; i++) Assert.Equal(keys[i - 1] + 1, keys[i]);
        var size = Template.Size;
        foreach (var (n, item) in View.itemDictionary)
        {
            Assert.InRange(n, 0, count - 1);
            Assert.True(item.GameObject.ActiveSelf, $"the object for {n} is inactive");
            Assert.Equal(n.ToString(), Shown(item));
            var p = item.LocalPosition;
            if (Scroll.Vertical)
            {
                // An item's position is its centre, measured from the content's top-left corner
                // with y negative downwards. For index 4 in 3 columns of 100 unit items without
                // padding this gives x 150 and y -150.
                Assert.Equal(-(View.paddingTop + size.Y / 2 + size.Y * (n / View.columnCount)), p.Y, 2);
                Assert.Equal(View.paddingX + size.X / 2 + size.X * (n % View.columnCount), p.X, 2);
            }
            else
            {
                // Here indices run down a column first. With 2 rows, index 5 is in column 2 and
                // row 1, so its centre is at x 250 and y -150.
                Assert.Equal(size.X / 2 + size.X * (n / View.rowCount), p.X, 2);
                Assert.Equal(-(size.Y / 2 + size.Y * (n % View.rowCount)), p.Y, 2);
            }
        }
        // The opposite direction of the loop above: that one checks the objects that exist, this
        // one finds places a player would see empty.
        foreach (int n in VisibleIndices(count)) Assert.True(View.itemDictionary.ContainsKey(n), $"index {n} is visible but has no object (shown: {string.Join(",", keys)})");
    }
}

/// <summary>Counts the scroll area's template calls.</summary>
public sealed class ScrollCallProbe : Component
{
    public int Calls;

    /// <summary>
    /// Called by its name in text from OnValueChangedCalls, so renaming the class or the method
    /// means changing that string too.
    /// </summary>
    public void OnScrolled() => Calls++;
}

public sealed class ScrollViewBaseTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The area is centred on (540, 960), the point the wheel test aims at.
    /// </summary>
    private ScrollList List(Vector2 area, int columns = 3, int rows = 1) =>
        new(_host.Engine, new Vector2(540, 960), area, new Vector2(100, 100), columns, rows);

    /// <summary>
    /// A positive dy lifts the content and so shows later rows; a negative dx shows later columns.
    /// The step afterwards lets the scroll area notice the change and notify the view.
    /// </summary>
    private void MoveContentBy(ScrollList list, float dx, float dy)
    {
        list.Content.AnchoredPosition += new Vector2(dx, dy);
        _host.Step();
    }

    /// <summary>
    /// 600 / 100 gives 6 rows, and one more makes 7; 7 × 3 is a showCount of 21, and a further
    /// spare row brings the limit to 24 objects. Shorter lists get one object per entry.
    /// </summary>
    [Theory]
    [InlineData(100, 24)]
    [InlineData(24, 24)]
    [InlineData(27, 24)]
    [InlineData(10, 10)]
    [InlineData(0, 0)]
    public void A_600_high_area_of_100_unit_items_in_3_columns_keeps_at_most_24_objects(int count, int objects)
    {
        var list = List(new Vector2(360, 600));
        list.Vertical(count);
        Assert.Equal(7, list.View.CanShowRowCount);
        Assert.Equal(3, list.View.columnCount);
        Assert.Equal(21, list.View.showCount);
        Assert.Equal(objects, list.Content.ChildCount);
        Assert.Equal(objects, list.ActiveItems().Count);
        Assert.False(list.Template.GameObject.ActiveSelf);
        // A started row counts in full: 10 entries make 4 rows and 400 units, and no entries make
        // 0.
        Assert.Equal(100f * MathF.Ceiling(count / 3f), list.Content.Size.Y, 2);
        // The first fill passes init as true; calls caused by scrolling pass false.
        Assert.All(list.Calls, c => Assert.True(c.Init));
        _host.Step(2);
        list.AssertConsistent(count);
    }

    [Fact]
    public void Columns_are_lowered_to_what_fits_and_paddings_shape_the_content()
    {
        var list = List(new Vector2(250, 600), columns: 4);
        list.View.paddingTop = 30;
        list.View.paddingBottom = 20;
        list.View.paddingX = 10;
        list.Vertical(10);
        // Four columns of 100 do not fit into 250, so the view lowers its own setting to 2. Ten
        // entries then take 5 rows, and the paddings of 30 and 20 are added to those 500 units.
        Assert.Equal(2, list.View.columnCount);
        Assert.Equal(500f + 50, list.Content.Size.Y, 2);
        Assert.Equal(250f, list.Content.Size.X, 2);
        list.AssertConsistent(10);
    }

    [Fact]
    public void Ten_entries_in_three_columns_make_four_rows_of_content()
    {
        var list = List(new Vector2(360, 600));
        list.Vertical(10);
        Assert.Equal(400f, list.View.overallLength);
        Assert.Equal(400f, list.Content.Size.Y, 2);
    }

    [Fact]
    public void Five_entries_that_all_fit_are_never_re_bound()
    {
        var list = List(new Vector2(360, 600));
        list.Vertical(5);
        list.Calls.Clear();
        // The moves go far past both ends of the content. Since each entry already has its object,
        // none of them may cause a fill.
        foreach (float dy in new[] { 150f, 300f, -600f, 1000f }) MoveContentBy(list, 0, dy);
        Assert.Empty(list.Calls);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, list.View.itemDictionary.Keys.OrderBy(k => k));
    }

    [Fact]
    public void Scrolling_one_row_down_moves_indices_0_to_2_to_24_to_26_and_back()
    {
        var list = List(new Vector2(360, 600));
        list.Vertical(27);
        _host.Step();
        // Remembers the objects of the first row, to prove below that they are moved and not
        // replaced.
        var firstRow = Enumerable.Range(0, 3).Select(i => list.View.itemDictionary[i]).ToList();
        list.Calls.Clear();

        MoveContentBy(list, 0, 100);
        // One row of three has left the top, so the first visible index goes from 1 to 4, counted
        // from 1.
        Assert.Equal(4, list.View.GetVShowIndex());
        Assert.Equal(new[] { 24, 25, 26 }, list.Calls.Select(c => c.Index));
        Assert.All(list.Calls, c => Assert.False(c.Init));
        // The 24 objects held 0 to 23. The row that left takes the next free indices, 0 becoming
        // 24, 1 becoming 25 and 2 becoming 26.
        for (int i = 0; i < 3; i++) Assert.Same(firstRow[i], list.View.itemDictionary[24 + i]);
        Assert.Equal(Enumerable.Range(3, 24), list.View.itemDictionary.Keys.OrderBy(k => k));
        list.AssertConsistent(27);

        list.Calls.Clear();
        MoveContentBy(list, 0, -100);
        Assert.Equal(1, list.View.GetVShowIndex());
        // Sorted first, because the order of the fills on the way back is not part of what is
        // checked.
        Assert.Equal(new[] { 0, 1, 2 }, list.Calls.Select(c => c.Index).OrderBy(k => k));
        for (int i = 0; i < 3; i++) Assert.Same(firstRow[i], list.View.itemDictionary[i]);
        list.AssertConsistent(27);
        Assert.Equal(24, list.Content.ChildCount);
    }

    [Fact]
    public void After_a_jump_far_down_each_notification_moves_by_one_window_until_the_visible_rows_are_shown()
    {
        var list = List(new Vector2(360, 600));
        list.Vertical(3000);
        _host.Step();
        var objects = list.Content.Children.ToHashSet();

        list.Scroll.VerticalNormalizedPosition = 0.5f;
        _host.Step();
        // 3000 entries make 1000 rows, or 100000 units. Half of the scrollable 99400 is 49700,
        // about row 497, so the first visible index is near 1492.
        int first = list.View.GetVShowIndex();
        Assert.True(first > 1400, $"first visible {first}");
        // One notification moved every object by exactly one window (24 indices).
        Assert.Equal(Enumerable.Range(24, 24), list.View.itemDictionary.Keys.OrderBy(k => k));

        // Further notifications (a pixel of motion each, as inertia frames give) bring the objects to the view.
        int notifications = 1;
        // The limit of 200 ends the loop if the objects never catch up; the count below then
        // fails.
        while (!list.View.itemDictionary.ContainsKey(first - 1) && notifications < 200)
        {
            // The moves alternate in sign, so notifications keep coming while the view stays in
            // practically the same place.
            MoveContentBy(list, 0, notifications % 2 == 0 ? 0.5f : -0.5f);
            notifications++;
        }
        // After k notifications the objects hold 24k to 24k + 23. For a first index of 1492 that
        // means 1491 / 24, rounded down to 62.
        Assert.Equal((first - 1) / 24, notifications);
        list.AssertConsistent(3000);
        // The set of objects must be the same as before the jump, not merely equal in number.
        Assert.True(objects.SetEquals(list.Content.Children), "objects were created or destroyed while scrolling");

        // And back to the top the same way.
        list.Scroll.VerticalNormalizedPosition = 1;
        for (int i = 0; i < 100 && !list.View.itemDictionary.ContainsKey(0); i++) MoveContentBy(list, 0, i % 2 == 0 ? 0.5f : -0.5f);
        list.AssertConsistent(3000);
        Assert.Equal(24, list.Content.ChildCount);
    }

    [Fact]
    public void Dragging_and_the_wheel_keep_the_visible_items_right()
    {
        var list = List(new Vector2(360, 600));
        // A row of 100 is not a multiple of 37, so the wheel also stops in the middle of rows.
        list.Scroll.ScrollSensitivity = 37;
        list.Vertical(200);
        _host.Step();
        for (int i = 0; i < 30; i++)
        {
            _host.Wheel(-1, new Vector2(540, 960));
            list.AssertConsistent(200);
        }
        // An index above 25 means at least nine rows of three have gone by, so recycling has
        // really been exercised.
        Assert.True(list.View.GetVShowIndex() > 25);
        _host.PressPointer(new Vector2(540, 900));
        for (int i = 1; i <= 20; i++)
        {
            // The drag covers 460 units and ends at y 440, outside the area's range of 660 to
            // 1260, so the later moves are made beyond its edge.
            _host.MovePointer(new Vector2(540, 900 - 23 * i));
            list.AssertConsistent(200);
        }
        _host.ReleasePointer();
        // Inertia and the elastic return notify every frame until the list rests.
        for (int i = 0; i < 120; i++)
        {
            _host.Step();
            list.AssertConsistent(200);
        }
    }

    [Fact]
    public void Reinitialising_with_a_shorter_list_reuses_the_first_objects_and_leaves_the_rest_inactive()
    {
        var list = List(new Vector2(360, 600));
        list.Vertical(100);
        // Scrolled away from the top first, so the second fill has to bring the content back to
        // its start.
        MoveContentBy(list, 0, 250);
        var before = list.Content.Children.ToList();

        list.Vertical(5);
        // No object is created, destroyed or reordered: the first five are used again and the
        // other 19 stay as inactive children.
        Assert.Equal(before, list.Content.Children);
        Assert.Equal(before.Take(5), list.ActiveItems());
        Assert.Equal(Enumerable.Range(0, 5), list.View.itemDictionary.Keys.OrderBy(k => k));
        Assert.Equal(0f, list.Content.AnchoredPosition.Y, 2);
        Assert.Equal(200f, list.Content.Size.Y, 2);
        _host.Step();
        Assert.Equal(1, list.View.GetVShowIndex());
        list.AssertConsistent(5);
    }

    [Fact]
    public void A_smaller_area_after_reinit_needs_fewer_objects_and_the_list_stays_right()
    {
        var list = List(new Vector2(360, 600));
        list.Vertical(100);
        MoveContentBy(list, 0, 700);
        list.Area.SizeDelta = new Vector2(360, 400);
        // Half of the new height, which has to be set again by hand because the view was given it
        // from outside.
        list.View.contentStartPosY = 200;
        list.Vertical(100);
        Assert.Equal(5, list.View.CanShowRowCount);
        // 400 / 100 + 1 makes 5 rows, or 15 items; with the spare row that is 18 in use. The 6
        // others remain children, which is why 24 is still expected below.
        Assert.Equal(18, list.View.itemDictionary.Count);
        Assert.Equal(18, list.ActiveItems().Count);
        Assert.Equal(24, list.Content.ChildCount);
        _host.Step();
        list.AssertConsistent(100);
        for (int i = 0; i < 12; i++) MoveContentBy(list, 0, 90);
        list.AssertConsistent(100);
    }

    [Fact]
    public void A_refill_removes_the_listeners_added_in_code_and_keeps_the_template_calls()
    {
        var list = List(new Vector2(360, 600));
        var probe = list.Area.GameObject.AddComponent<ScrollCallProbe>();
        list.Scroll.OnValueChangedCalls = new List<string> { "ScrollCallProbe.OnScrolled" };
        int stale = 0;
        // Added in code before the fill, so the fill must remove it; stale staying at 0 proves
        // that it did.
        list.Scroll.OnValueChanged.AddListener(_ => stale++);
        list.Vertical(100);
        list.Vertical(100);
        // The one listener left after two fills is the view's own. Calls registered by name are
        // not part of this count.
        Assert.Equal(1, list.Scroll.OnValueChanged.ListenerCount);
        _host.Step();
        list.Calls.Clear();
        MoveContentBy(list, 0, 100);
        Assert.Equal(0, stale);
        Assert.True(probe.Calls > 0);
        // Registered once although filled twice: one row moved, not two.
        Assert.Equal(3, list.Calls.Count);
    }

    [Fact]
    public void A_horizontal_list_of_two_rows_recycles_whole_columns_and_never_leaves_the_window()
    {
        // Three rows are asked for but only two fit into 200 units. Six columns of two make a
        // showCount of 12, and one spare column gives 14 objects.
        var list = new ScrollList(_host.Engine, new Vector2(540, 960), new Vector2(600, 200), new Vector2(100, 100), rowCount: 3);
        list.Horizontal(41);
        Assert.Equal(2, list.View.rowCount);
        Assert.Equal(6, list.View.CanShowColumnCount);
        Assert.Equal(12, list.View.showCount);
        Assert.Equal(14, list.Content.ChildCount);
        Assert.Equal(100f * 41 / 2, list.Content.SizeDelta.X, 2);
        // When entries outnumber objects, the fill switches to unrestricted movement without
        // inertia. The short list at the end of this test keeps elastic movement.
        Assert.Equal(ScrollMovementType.Unrestricted, list.Scroll.MovementType);
        Assert.False(list.Scroll.Inertia);
        _host.Step(2);
        Assert.Equal(1, list.View.GetHShowIndex());
        list.AssertConsistent(41);

        // Resting at the start: nothing moves, however many notifications come.
        list.Calls.Clear();
        MoveContentBy(list, -0.5f, 0);
        MoveContentBy(list, 0.5f, 0);
        Assert.Empty(list.Calls);

        list.Calls.Clear();
        MoveContentBy(list, -100, 0);
        // A column holds two entries, so one column further raises the first index from 1 to 3,
        // and the objects of 0 and 1 go to 14 and 15.
        Assert.Equal(3, list.View.GetHShowIndex());
        Assert.Equal(new[] { 14, 15 }, list.Calls.Select(c => c.Index).OrderBy(k => k));
        list.AssertConsistent(41);
        // 30 × 45 and the 100 before make 1450, where the right edge of the 2050 wide content
        // meets that of the 600 wide area.
        for (int i = 0; i < 30; i++)
        {
            MoveContentBy(list, -45, 0);
            list.AssertConsistent(41);
        }
        // 40 × 45 is 1800, so the way back ends 350 units beyond the start, which unrestricted
        // movement allows. The map must still hold no index below 0.
        for (int i = 0; i < 40; i++)
        {
            MoveContentBy(list, 45, 0);
            list.AssertConsistent(41);
        }

        var small = new ScrollList(_host.Engine, new Vector2(540, 400), new Vector2(600, 200), new Vector2(100, 100));
        // By the same sums one row needs 6 + 1 objects, so seven entries each have their own and
        // nothing has to be recycled.
        small.Horizontal(7);
        Assert.Equal(ScrollMovementType.Elastic, small.Scroll.MovementType);
        Assert.True(small.Scroll.Inertia);
    }
}
