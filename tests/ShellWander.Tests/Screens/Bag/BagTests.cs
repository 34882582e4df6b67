/*
 * Checks how the bag turns item counts into slots, scrolls them and opens tooltips, and how item
 * slots, head slots and the reward fly-out are filled. Each test boots its own BagRig, so the
 * tables, player data and window manager are the game's own; results are read from labels, sprites
 * and window fields. Tests of the bag window clear and refill BagItemList before they open UIBag.
 * Windows and pictures arrive over several frames, so a test steps the host or calls Settle before
 * it reads them.
 */
using System.Numerics;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.Screens.Bag;

public class BagTests
{
    /// <summary>
    /// Chosen for their different stack limits; the expected slots below depend on these limits
    /// staying as they are in the item table.
    /// </summary>
    private const int Dumpling = 1001, Berry = 1002, Staff = 5001, Letter = 7001, SunJade = 101;

    /// <summary>
    /// 250 splits into 99 + 99 + 52, and 198 divides exactly, so no empty third slot may follow. A
    /// limit of 0 means no limit, so 5000 jades share one slot, while -1 keeps the item out of the
    /// bag altogether. A count of 0 gives no slot.
    /// </summary>
    public static TheoryData<int, int, int[]> Stacks => new()
    {
        // id, count in the bag, the slots it fills (tbitem: food and materials stack to 99, weapons to 1, task items -1, jades 0).
        { Dumpling, 250, new[] { 99, 99, 52 } },
        { Dumpling, 198, new[] { 99, 99 } },
        { Dumpling, 7, new[] { 7 } },
        { Staff, 3, new[] { 1, 1, 1 } },
        { SunJade, 5000, new[] { 5000 } },
        { Letter, 2, Array.Empty<int>() },
        { Berry, 0, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_stack_spreads_over_slots_of_its_items_MaxCount(int id, int count, int[] slots)
    {
        // The rig is not used by name, but its boot loads the tables in which the stack limits are
        // found.
        using var rig = new BagRig();
        var built = UIBag.BuildSlots(new[] { new cfg.Reward(id, count) });
        Assert.Equal(slots, built.Select(s => s.Count));
        Assert.All(built, s => Assert.Equal(id, s.Id));
    }

    /// <summary>
    /// The child must exist and carry a Label; otherwise the null dereference fails the test.
    /// </summary>
    private static Label LabelOf(Transform slot, string child) => slot.Find(child)!.GameObject.GetComponent<Label>()!;

    [Fact]
    public void A_bag_of_300_slots_scrolls_through_a_fixed_set_of_recycled_slot_objects()
    {
        using var rig = new BagRig();
        var bag = rig.User.BagItemList;
        // Items of the new save would shift the slot indexes, so the list is emptied first, and it
        // is filled before the window opens.
        bag.Clear();
        bag.Add(new cfg.Reward(Letter, 1));
        // Gives 290 full slots (indexes 0 to 289) and one of 5 (index 290). The four staffs take
        // 291 to 294 and the letter takes none, which makes 295.
        bag.Add(new cfg.Reward(Dumpling, 99 * 290 + 5));
        bag.Add(new cfg.Reward(Staff, 4));
        var w = rig.Open<UIBag>();
        Assert.Equal(295, w.bagDataList.Count);
        // 295 slots need 42 full rows of 7 and one more, and the grid is filled up to whole rows:
        // 43 * 7 = 301.
        Assert.Equal(301, w.ShownSlotCount); // 43 whole rows
        Assert.Equal("共 295 格", w.countText!.Text);
        var scroll = w.scroll!;
        Assert.Equal(7, scroll.columnCount);
        // One row more than the view shows, since a half-scrolled grid has parts of an extra row
        // in sight. The number of objects depends on this and not on the 295 slots.
        int window = scroll.columnCount * (scroll.CanShowRowCount + 1);
        var content = w.scrollContent!;
        Assert.Equal(window, content.ChildCount);
        // Remembered so that the check after scrolling can tell reused objects from new ones,
        // which an equal count alone would not show.
        var objects = content.Children.ToHashSet();
        var first = content.GetChild(0);
        Assert.Equal("99", LabelOf(first, "Count").Text);

        // Scroll down a long way by dragging the grid, as a player does, and let it settle.
        var area = ((RectTransform)w.scrollTransform!).WorldRect;
        // Y grows upwards, so each drag goes from near the bottom edge to near the top and brings
        // later rows into view; the 30 frames after it let the movement die down.
        for (int i = 0; i < 6; i++)
        {
            rig.Host.Drag(new Vector2(area.Center.X, area.Y + 100), new Vector2(area.Center.X, area.Y + area.Height - 100), 8);
            rig.Host.Step(30);
        }
        // Past the first window of indexes, so the objects now in view must have been bound to new
        // slots.
        Assert.True(scroll.GetVShowIndex() > window, $"the grid only scrolled to index {scroll.GetVShowIndex()}");
        Assert.Equal(objects, content.Children.ToHashSet());
        Assert.Equal(window, scroll.itemDictionary.Count);
        var keys = scroll.itemDictionary.Keys.Order().ToList();
        // Rows are recycled whole, so the first bound index is a multiple of 7, and the bound
        // indexes then run on without a gap.
        Assert.True(keys[0] > 0 && keys[0] % 7 == 0, $"first bound index {keys[0]}");
        Assert.Equal(Enumerable.Range(keys[0], window), keys);
        foreach (var (index, slot) in scroll.itemDictionary)
        {
            // Follows the layout built above: full stacks, the remainder of 5, single staffs, then
            // the padding slots of the last row.
            string expected = index < 290 ? "99" : index == 290 ? "5" : index < 295 ? "1" : "";
            if (index < 295) Assert.Equal(expected, LabelOf(slot, "Count").Text);
            else Assert.False(slot.Find("Icon")!.GameObject.ActiveSelf, $"slot {index} is past the bag and should be empty");
        }
    }

    [Fact]
    public void A_small_bag_fills_the_view_with_empty_slots_and_a_slot_tap_opens_its_tooltip()
    {
        using var rig = new BagRig();
        var bag = rig.User.BagItemList;
        bag.Clear();
        bag.Add(new cfg.Reward(Dumpling, 3));
        var w = rig.Open<UIBag>();
        Assert.Single(w.bagDataList);
        // One item still gives at least eight rows of seven, and the padding ends on a whole row.
        Assert.True(w.ShownSlotCount >= 7 * 8, $"{w.ShownSlotCount} slots shown");
        Assert.Equal(0, w.ShownSlotCount % 7);
        // Index 1 is the first slot after the only item, so it is bound but has nothing to show.
        var empty = w.scroll!.itemDictionary[1];
        Assert.False(empty.Find("Icon")!.GameObject.ActiveSelf);
        Assert.Equal(CommonItem.EmptyFrame, CommonItem.FrameOf(empty)!.SpriteAddress);

        rig.Host.Step(40); // the slots fly in and settle
        var slot = w.scroll.itemDictionary[0];
        Assert.Equal(CommonItem.QualityFrame(1), CommonItem.FrameOf(slot)!.SpriteAddress);
        rig.Tap(slot.GameObject);
        var tips = rig.UntilOpen<UIItemTips>();
        // The bag is opened in the Common layer, so the tooltip has to be in another one to lie
        // over it.
        Assert.Equal(UIManager.UILayer.Top, rig.UI.panelToLayerDic[nameof(UIItemTips)]);
        Assert.Equal("云藻团", tips.titleText!.Text);
        // The first string holds a real line break and the second a backslash followed by n: the
        // written escape must have been turned into a break, with none left over.
        Assert.Contains("\n喂给阿岳", tips.contentText!.Text);
        Assert.DoesNotContain("\\n", tips.contentText.Text);
        rig.Tap(tips, "Content");
        rig.Settle(() => rig.Window<UIItemTips>() is null, "the tooltip to close");
        Assert.NotNull(rig.Window<UIBag>());
    }

    [Theory]
    [InlineData(1075, 960)]   // far right
    [InlineData(3, 960)]      // far left
    [InlineData(540, 1915)]   // top edge
    [InlineData(540, 4)]      // bottom edge
    [InlineData(540, 960)]    // middle: stays at the slot
    public void The_tooltip_stays_on_screen_wherever_the_slot_is(float x, float y)
    {
        using var rig = new BagRig();
        bool closed = false;
        // The arguments are title, text, the slot's position and a callback for closing.
        var tips = rig.Open<UIItemTips>(UIManager.UILayer.Top, "风铃", "风铃原牧人亲手做的风铃。", new Vector3(x, y, 0), (Action)(() => closed = true));
        rig.Host.Step(2);
        var bubble = tips.descTrans!.WorldRect;
        // The canvas is 1080 by 1920 with a margin of 5, hence 5, 1075 and 1915. The lower limit
        // is 300, so a slot at height 4 gets its bubble lifted well above it. The 0.5 allows for
        // rounding.
        Assert.InRange(bubble.X, 5 - 0.5f, 1080);
        Assert.InRange(bubble.X + bubble.Width, 0, 1075 + 0.5f);
        Assert.InRange(bubble.Y + bubble.Height, 0, 1915 + 0.5f);
        Assert.True(bubble.Y >= 300 - 0.5f, $"the bubble's bottom is at {bubble.Y}");
        // Nothing needs clamping in the middle, so the bubble must be centred exactly on the slot.
        if (x == 540 && y == 960) Assert.Equal(new Vector2(540, 960), bubble.Center);
        // At the right edge the bubble must touch the limit, which shows it was moved no further
        // than needed.
        if (x > 1000) Assert.Equal(1075, bubble.X + bubble.Width, 0.5f);
        Assert.True(rig.Host.Graphics.IsTextOnScreen("风铃"));

        // The bubble's bottom is at about 300 or higher, so a tap at height 100 lands outside it
        // for each of the rows.
        rig.Host.Tap(new Vector2(100, 100));
        rig.Settle(() => rig.Window<UIItemTips>() is null, "the tooltip to close");
        Assert.True(closed);
    }

    [Fact]
    public void A_tooltip_without_its_three_arguments_opens_and_leaves_its_lines_alone()
    {
        using var rig = new BagRig();
        var tips = rig.Open<UIItemTips>(UIManager.UILayer.Top, "风铃", "只有两个参数");
        // The template holds no sample item: the lines stay as blank as it has them.
        Assert.Equal("", tips.titleText!.Text);
        Assert.Null(rig.Host.Graphics.FindText("风铃"));
    }

    /// <summary>
    /// Builds by hand a slot with the child names that the CommonItem tests read back, so SetItem
    /// and SetHead can be tested without opening a window. It hangs under the Common layer to be
    /// part of the live scene.
    /// </summary>
    private static Transform Slot(BagRig rig, bool withButton)
    {
        var engine = rig.Host.Engine;
        var slot = UIObjects.Create(engine, "Slot", rig.UI.GetLayerObj(UIManager.UILayer.Common)!.Transform);
        slot.Rect().SizeDelta = new Vector2(168, 168);
        slot.AddComponent<Image>();
        if (withButton) slot.AddComponent<Button>();
        UIObjects.Create<Image>(engine, "Icon", slot.Transform);
        UIObjects.Create<Label>(engine, "Count", slot.Transform);
        UIObjects.Create<Label>(engine, "Name", slot.Transform);
        UIObjects.Create<Image>(engine, "RaceImg", slot.Transform);
        return slot.Transform;
    }

    [Theory]
    [InlineData(3, 5, "3/5")]
    [InlineData(10, 4, "10/4")]
    [InlineData(3, 0, "3/0")]
    [InlineData(3, -1, "3")]
    public void SetItem_writes_the_count_with_what_is_needed(int count, int hasCount, string text)
    {
        // The reward's count comes first and hasCount second. Zero is a real amount and is written
        // as 3/0, while -1 leaves the second number out.
        using var rig = new BagRig();
        var slot = Slot(rig, withButton: false);
        CommonItem.SetItem(slot, new cfg.Reward(2002, count), null, hasCount);
        Assert.Equal(text, LabelOf(slot, "Count").Text);
        Assert.Equal("凝神丹", LabelOf(slot, "Name").Text);
        Assert.Equal(CommonItem.QualityFrame(3), slot.GameObject.GetComponent<Image>()!.SpriteAddress);
        var icon = slot.Find("Icon")!.GameObject.GetComponent<Image>()!;
        // The path is set at once but the picture loads later, so the sprite itself has to be
        // waited for.
        Assert.Equal("UI/ImageAndAtlas/Item/ningshendan", icon.GetComponent<SpriteLoader>()!.path);
        rig.Settle(() => icon.Sprite is not null, "the icon");
    }

    [Fact]
    public void SetHead_shows_a_humans_head_picture_its_race_badge_and_name()
    {
        using var rig = new BagRig();
        var slot = Slot(rig, withButton: false);
        var role = new RoleData(11001, "");
        CommonItem.SetHead(slot, role);
        Assert.Equal("林云生", LabelOf(slot, "Name").Text);
        Assert.Equal("UI/ImageAndAtlas/Lihui/" + role.BaseData.RoleIcon + "_head", slot.Find("Icon")!.GameObject.GetComponent<SpriteLoader>()!.path);
        var badge = slot.Find("RaceImg")!.GameObject.GetComponent<Image>()!;
        rig.Settle(() => badge.Sprite is not null, "the race badge");
        Assert.Equal("Wu_" + (cfg.eRaceType)role.Race, badge.Sprite!.Name);

        // The same slot is filled again, so the beast's name and picture must replace the human's.
        // A beast's picture comes from PetIcon without the _head ending.
        var beast = new RoleData(12002, "团团");
        CommonItem.SetHead(slot, beast);
        Assert.Equal("团团", LabelOf(slot, "Name").Text);
        Assert.Equal("UI/ImageAndAtlas/Lihui/" + beast.BaseData.PetIcon, slot.Find("Icon")!.GameObject.GetComponent<SpriteLoader>()!.path);
    }

    [Fact]
    public void The_fly_out_sends_one_slot_per_item_reward_and_clears_them_when_they_land()
    {
        using var rig = new BagRig();
        var coin = rig.Open<UICoin>(UIManager.UILayer.Effect);
        // 12002 is a role id, the beast of the test above, so of the three rewards two are items
        // and fly.
        coin.InitUI(new List<cfg.Reward> { new(101, 20), new(1001, 2), new(12002, 1) }, Vector3.Zero);
        Assert.Equal(2, coin.Flying);
        Assert.Equal(2, coin.list!.ChildCount);
        // A Vector3 is a value, so this keeps the starting place while the slot moves on.
        var start = coin.list.GetChild(0).Position;
        rig.Host.StepSeconds(0.5);
        // After half a second the slot is on its way, 100 to 300 units from its start; at 1.5
        // seconds in total it must have landed.
        Assert.InRange(Vector2.Distance(new Vector2(start.X, start.Y), new Vector2(coin.list.GetChild(0).Position.X, coin.list.GetChild(0).Position.Y)), 100, 300);
        rig.Host.StepSeconds(1.0);
        Assert.Equal(0, coin.Flying);
        // Flying drops to zero before the landed objects are gone from the list, so two frames
        // pass before they are counted.
        rig.Host.Step(2);
        Assert.Equal(0, coin.list.ChildCount);
        // A second fly-out through Play finds the open window.
        UICoin.Play(new List<cfg.Reward> { new(102, 1) }, Vector3.Zero);
        Assert.Equal(1, coin.Flying);
    }
}
