/*
 * Checks that rewards reach the player exactly once and that their windows appear one at a time.
 * UIGetReward.Show credits at once and queues its window if another is in the way, whereas a plain
 * open request is credited when its window arrives. Closing a window runs its close call, raises
 * ItemTask with the reward list and lets the next one open. BagRig supplies the booted game and
 * records the lists passed to ItemTask. Balances are compared again after closing to catch a
 * second payment.
 */
using cfg;
using ShellWander.Engine.UI;
using ShellWander.Tests.Screens.Bag;

namespace ShellWander.Tests.Gameplay.Rewards;

public class UIGetRewardTests
{
    /// <summary>
    /// Rabbit and Ox are role rows and become owned roles; Letter is a task item, which is credited
    /// but gets no slot.
    /// </summary>
    private const int SunJade = 101, MoonJade = 102, Berry = 1002, Elixir = 2001, Letter = 7001, Rabbit = 12002, Ox = 11003;

    /// <summary>
    /// The tests keep the returned list and compare it by reference, which tells apart windows and
    /// events even when their contents are alike.
    /// </summary>
    private static List<cfg.Reward> List(params (int Id, int Count)[] rewards) => rewards.Select(r => new cfg.Reward(r.Id, r.Count)).ToList();

    // A tap on the dim below the panel, where a player closes the window.
    private static void TapBlank(BagRig rig) => rig.Host.Tap(new System.Numerics.Vector2(540, 200));

    /// <summary>
    /// Hidden children stay under the row, so only active ones count as slots.
    /// </summary>
    private static int ShownSlots(UIGetReward w) => w.contentTrans!.Children.Count(c => c.GameObject.ActiveSelf);

    [Fact]
    public void Task_items_are_credited_but_not_shown_and_closing_runs_the_close_call_then_ItemTask()
    {
        using var rig = new BagRig();
        int sun = rig.Currency(SunJade);
        var rewards = List((Letter, 1), (SunJade, 50));
        // The close call and the event handler both write here, which makes their order visible.
        var order = new List<string>();
        rig.ItemTasks.Clear();
        // The letter comes first in the list, so the jade in slot 0 later shows that hidden items
        // leave no gap.
        UIGetReward.Show(rewards, () => order.Add("close call"), "击退了灰雾");
        // Credited before any frame has run.
        Assert.Equal(sun + 50, rig.Currency(SunJade));
        Assert.Equal(1, rig.Currency(Letter));

        var w = rig.UntilOpen<UIGetReward>();
        Assert.Equal(1, ShownSlots(w));
        Assert.Equal(SunJade, Assert.Single(w.ShownRewards).Id);
        Assert.Equal("50", w.contentTrans!.GetChild(0).Find("Count")!.GameObject.GetComponent<Label>()!.Text);
        Assert.True(w.icon!.GameObject.ActiveSelf);
        Assert.Equal("击退了灰雾", w.descText!.Text);
        Assert.Contains("Id:7001", UserPrefs.GetString(eDataKey.BagItemListData, ""));

        // Cleared again so that only what the closing raises is counted.
        rig.ItemTasks.Clear();
        GlobalEvent.add(eGameEvent.ItemTask, _ => order.Add("ItemTask"));
        TapBlank(rig);
        rig.Settle(() => rig.Window<UIGetReward>() is null, "the reward window to close");
        // The event carries the whole list as given, including the letter that was not shown, so
        // tasks can count it.
        Assert.Same(rewards, Assert.Single(rig.ItemTasks));
        Assert.Equal(new[] { "close call", "ItemTask" }, order);
        // Nothing was paid a second time.
        Assert.Equal(sun + 50, rig.Currency(SunJade));
        Assert.Equal(1, rig.Currency(Letter));
    }

    [Fact]
    public void Role_rewards_become_owned_roles_with_new_serial_ids_and_show_their_heads()
    {
        using var rig = new BagRig();
        int before = rig.User.RoleList.Count;
        // The stored count doubles as the next serial id: starting from n, the two roles get n and
        // n + 1 and the count becomes n + 2.
        int nextSid = UserPrefs.GetInt(eDataKey.RoleCount, 0);
        UIGetReward.Show(List((Rabbit, 1), (Ox, 1), (Elixir, 2)));

        Assert.Equal(before + 2, rig.User.RoleList.Count);
        // New roles are appended, so skipping the earlier ones leaves just these two in reward
        // order.
        var added = rig.User.RoleList.Skip(before).ToList();
        Assert.Equal(new[] { Rabbit, Ox }, added.Select(r => r.Id));
        Assert.Equal(new[] { nextSid, nextSid + 1 }, added.Select(r => r.SId));
        Assert.All(added, r => Assert.Equal("", r.Name));
        // The given name is empty, so the shown name falls back to the one in the role's row.
        Assert.Equal(new[] { "云团兔", "铁牛" }, added.Select(r => r.ShowName));
        Assert.Equal(nextSid + 2, UserPrefs.GetInt(eDataKey.RoleCount, 0));
        Assert.Contains("12002", UserPrefs.GetString(eDataKey.RoleList, ""));

        var w = rig.UntilOpen<UIGetReward>();
        Assert.Equal(3, ShownSlots(w));
        var rabbit = w.contentTrans!.GetChild(0);
        // A role's slot shows its race in place of a count; the elixir in the third slot keeps its
        // count.
        Assert.False(rabbit.Find("Count")!.GameObject.ActiveSelf);
        Assert.True(rabbit.Find("RaceImg")!.GameObject.ActiveSelf);
        Assert.Equal("云团兔", rabbit.Find("Name")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal(CommonItem.HeadPath(added[0]), rabbit.Find("Icon")!.GameObject.GetComponent<SpriteLoader>()!.path);
        Assert.True(w.contentTrans.GetChild(2).Find("Count")!.GameObject.ActiveSelf);
        // The window holds the same object the player owns, so showing a role does not create a
        // second one with another serial id.
        Assert.Same(added[0], w.roleDatas![0]);
    }

    [Fact]
    public void Two_rewards_at_the_same_moment_are_both_credited_at_once_and_shown_one_after_the_other()
    {
        using var rig = new BagRig();
        int sun = rig.Currency(SunJade), moon = rig.Currency(MoonJade);
        var kill = List((SunJade, 100));
        var drop = List((MoonJade, 20), (Berry, 3));
        var closed = new List<string>();
        // The two calls ask for different layers, yet they must still share one queue.
        UIGetReward.Show(kill, () => closed.Add("kill"), null, UIManager.UILayer.Top);
        UIGetReward.Show(drop, () => closed.Add("drop"), Lang.L(LanguageId.ID_1048));
        Assert.Equal(sun + 100, rig.Currency(SunJade));
        Assert.Equal(moon + 20, rig.Currency(MoonJade));
        Assert.Equal(3, rig.Currency(Berry));

        var first = rig.UntilOpen<UIGetReward>();
        Assert.Same(kill, first.rewards);
        // The second reward is already paid; only its window is waiting.
        Assert.Equal(1, UIGetReward.WaitingCount);
        rig.Host.Step(5);
        // Five further frames give a wrongly started second window the chance to appear beside the
        // first.
        Assert.Single(rig.UI.viewList.OfType<UIGetReward>());
        rig.ItemTasks.Clear();
        TapBlank(rig);

        // The closing window may still be found for a while, so the wait asks for a different
        // instance and not just for any.
        rig.Settle(() => rig.Window<UIGetReward>() is { } w && w != first, "the second reward window");
        var second = rig.Window<UIGetReward>()!;
        Assert.Same(drop, second.rewards);
        Assert.Equal(new[] { MoonJade, Berry }, second.ShownRewards.Select(r => r.Id));
        Assert.Equal(new object?[] { kill }, rig.ItemTasks);
        Assert.Equal(0, UIGetReward.WaitingCount);
        TapBlank(rig);
        rig.Settle(() => rig.Window<UIGetReward>() is null, "the second window to close");

        // Each list is raised once and in the order the windows closed.
        Assert.Equal(new object?[] { kill, drop }, rig.ItemTasks);
        Assert.Equal(new[] { "kill", "drop" }, closed);
        Assert.Equal(sun + 100, rig.Currency(SunJade));
        Assert.Equal(moon + 20, rig.Currency(MoonJade));
        Assert.Equal(3, rig.Currency(Berry));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_slot_of_a_window_shown_after_another_draws_its_own_item(bool givenOnClose)
    {
        using var rig = new BagRig();
        // As a task handed in by the closing of a harvest's window gives its own reward, or a reward given meanwhile.
        var next = List((SunJade, 150), (1001, 2));
        // When given on close, the next reward is requested from inside the first window's
        // closing; otherwise it is queued below while that window is still open.
        UIGetReward.Show(List((3001, 6)), givenOnClose ? () => UIGetReward.Show(next, null, null) : null, null);
        var first = rig.UntilOpen<UIGetReward>();
        // The first picture must be loaded before closing, so that there is an earlier picture
        // which could wrongly remain in the next window.
        rig.Settle(() => first.contentTrans!.GetChild(0).Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite is not null, "the first icon");
        if (!givenOnClose) UIGetReward.Show(next, null, null);
        TapBlank(rig);
        rig.Settle(() => rig.Window<UIGetReward>() is { } w && w != first, "the second reward window");
        var second = rig.Window<UIGetReward>()!;
        // Kept in row order, which must match the order of the icon names below.
        var slots = second.contentTrans!.Children.Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(2, slots.Count);
        string[] icons = ["sunjade", "yunzaotuan"];
        // Each slot first shows the copied slot's picture, then its own once that has been read: wait for the
        // own ones (a slower read is not a fault), then check that nothing arriving later covers them.
        bool OwnIcons() => slots.Select((slot, i) => slot.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite?.Name.Contains(icons[i]) == true).All(x => x);
        rig.Settle(OwnIcons, "each slot's own icon");
        // Thirty more frames let a late load finish and reveal itself if it overwrites a slot.
        rig.Host.Step(30);
        for (int i = 0; i < 2; i++)
        {
            var image = slots[i].Find("Icon")!.GameObject.GetComponent<Image>()!;
            // The path shows what the slot asked for and the sprite what it draws; a late load can
            // make the two differ.
            Assert.EndsWith(icons[i], image.GameObject.GetComponent<SpriteLoader>()!.path);
            Assert.Contains(icons[i], image.Sprite!.Name);
        }
    }

    [Fact]
    public void A_plain_open_request_is_credited_when_it_arrives_and_a_reward_given_meanwhile_waits_for_it()
    {
        using var rig = new BagRig();
        int sun = rig.Currency(SunJade), moon = rig.Currency(MoonJade);
        var battle = List((SunJade, 30));
        bool battleClosed = false;
        // The arguments follow the order of Show: rewards, close call, description. The cast is
        // needed because a lambda has no type of its own when passed as an object.
        var handle = rig.UI.OpenCommonUIAsync<UIGetReward>(battle, (Action)(() => battleClosed = true), "胜利");
        Assert.False(handle.IsEmpty);
        // The task's reward comes in the same frame, while the battle's window is still loading.
        var task = List((MoonJade, 5));
        UIGetReward.Show(task);
        Assert.Equal(moon + 5, rig.Currency(MoonJade));

        rig.Settle(() => handle.IsDone, "the battle's reward window");
        Assert.Equal(sun + 30, rig.Currency(SunJade));
        // The task's reward waits although no window was on screen when it was given; the pending
        // request already held the turn.
        Assert.Equal(1, UIGetReward.WaitingCount);
        TapBlank(rig);
        // No frame is waited for here: the close call runs within the tap.
        Assert.True(battleClosed);

        // Compared by list, so the battle's window cannot satisfy the wait while it is still
        // closing.
        rig.Settle(() => rig.Window<UIGetReward>() is { } w && w.rewards == task, "the task's reward window");
        TapBlank(rig);
        rig.Settle(() => rig.Window<UIGetReward>() is null, "the task's window to close");
        Assert.Equal(new object?[] { battle, task }, rig.ItemTasks);
        Assert.Equal(sun + 30, rig.Currency(SunJade));
        Assert.Equal(moon + 5, rig.Currency(MoonJade));
    }

    [Fact]
    public void Two_plain_open_requests_in_one_frame_are_both_credited_and_shown_in_turn_once_start_up_hands_on_repeats()
    {
        using var rig = new BagRig();
        // Must come before the requests, since it is what passes a refused repeat on to the reward
        // queue.
        UIGetReward.HandRepeatedRequests();
        int sun = rig.Currency(SunJade), moon = rig.Currency(MoonJade);
        var drop = List((SunJade, 30));
        var task = List((MoonJade, 5));
        var first = rig.UI.OpenCommonUIAsync<UIGetReward>(drop, null, "胜利");
        var second = rig.UI.OpenCommonUIAsync<UIGetReward>(task, null, "任务完成");
        Assert.False(first.IsEmpty);
        // An empty handle means that no window was opened for this request, so its caller has
        // nothing to wait on; the reward must still be paid and shown.
        Assert.True(second.IsEmpty);
        // The repeated request was paid at once, not when its window comes.
        Assert.Equal(moon + 5, rig.Currency(MoonJade));

        rig.Settle(() => rig.Window<UIGetReward>() is { } w && w.rewards == drop, "the drop's window");
        Assert.Equal(sun + 30, rig.Currency(SunJade));
        TapBlank(rig);
        rig.Settle(() => rig.Window<UIGetReward>() is { } w && w.rewards == task, "the task's window after it");
        TapBlank(rig);
        rig.Settle(() => rig.Window<UIGetReward>() is null, "both windows to close");
        // One entry for each list shows that the repeat was neither lost nor handled twice.
        Assert.Equal(new object?[] { drop, task }, rig.ItemTasks);
        Assert.Equal(sun + 30, rig.Currency(SunJade));
        Assert.Equal(moon + 5, rig.Currency(MoonJade));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    public void The_row_keeps_the_scroll_width_for_a_few_rewards_and_grows_to_scroll_for_many(int count)
    {
        using var rig = new BagRig();
        // Distinct items, so each makes a slot of its own; the cases take the first 3 or all 9.
        var ids = new[] { 101, 102, 103, 1001, 1002, 2001, 2002, 2003, 3001 };
        UIGetReward.Show(ids.Take(count).Select(id => new cfg.Reward(id, 1)).ToList());
        var w = rig.UntilOpen<UIGetReward>();
        var content = (RectTransform)w.contentTrans!;
        Assert.Equal(count, ShownSlots(w));
        // The row is never narrower than the scroll area: three items leave it at that width,
        // while nine make it nine item widths. The last argument compares to one decimal place.
        Assert.Equal(Math.Max(w.scrollWidth, count * w.itemWidth), content.Size.X, 1);
        // Up to four items fit without scrolling.
        Assert.Equal(count > 4, content.Size.X > w.scrollWidth);
        // Placed one after the other from the row's start, none on top of another.
        var xs = w.contentTrans!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Position.X).ToList();
        // Pairs each slot with its right neighbour, so nine slots give eight gaps, each exactly
        // one item wide.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.Equal(w.itemWidth, p.Second - p.First, 1));
    }
}
