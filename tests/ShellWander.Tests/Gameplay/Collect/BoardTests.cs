/*
 * Checks the collection board against the system behind it: some steps tap the window by transform
 * path, others call the system directly, and the results are compared on both sides. Time is moved
 * by the rig, so cycles of many seconds pass without a real wait. Most tests go through Open,
 * which returns once both cards exist, and then find a card by its site id.
 */
using Kernel;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.Gameplay.Collect;

/// <summary>The collection board of 药童阿苓 (3002) in 青苔渡: 云草坡 (601, open) and 青苔丹房 (602, town level 1).</summary>
public sealed class BoardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with its own rig
    /// and Dispose ends it.
    /// </summary>
    private readonly CollectRig _rig = new(CollectRig.Morning);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Sets short frames before opening, so the settling steps use up little game time. The window
    /// opens asynchronously, hence the wait for both cards and the second lookup at the end.
    /// </summary>
    private UICollect Open()
    {
        var tables = ConfigManager.Configs;
        _rig.Host.FrameSeconds = 1f / 60;
        UIManager.Inst.OpenCommonUIAsync<UICollect>(tables.TBNpc.Get(3002), tables.TBTown.Get("qingtai"));
        _rig.Boot.Settle(() => UIManager.Inst.GetOpenWindow<UICollect>() is { } w && w.Items.Count() == 2, "the board with two cards");
        _rig.Host.Step(2);
        return UIManager.Inst.GetOpenWindow<UICollect>()!;
    }

    /// <summary>
    /// Single also fails the test if a site has no card or has two.
    /// </summary>
    private CollectItem Card(UICollect board, int site) => board.Items.Single(i => i.info!.Id == site);

    private string CardPath(UICollect board, int site) => Card(board, site).Transform.Path;

    private static string Text(CollectItem card, string path) => card.Transform.Find(path)!.GameObject.GetComponent<Label>()!.Text;

    [Fact]
    public void A_locked_site_shows_the_level_it_needs_and_offers_no_slots_until_the_town_grows()
    {
        int sid = _rig.GiveRole(11002);
        var board = Open();
        var locked = Card(board, 602);
        Assert.True(locked.isLock);
        Assert.False(locked.Transform.Find("Content")!.GameObject.ActiveSelf);
        Assert.True(locked.Transform.Find("LockText")!.GameObject.ActiveSelf);
        Assert.Equal("青苔渡升到一级后开放", Text(locked, "LockText/Text"));
        var open = Card(board, 601);
        Assert.False(open.isLock);
        Assert.Equal("0", Text(open, "Content/CollectBtn/Badge/shouhuo"));
        Assert.All(Enumerable.Range(0, 3), k => Assert.True(open.Transform.Find($"Content/Roles/Role{k}/Add")!.GameObject.ActiveSelf));

        // Alchemy: 青苔丹房 needs 青苔渡 at level 1 and 地火丹炉 赤炉镇 at level 2, so nobody can be sent yet.
        Assert.False(_rig.System.GotoCollectByType(sid, cfg.eCollectType.LianDan));
        // The refused attempt must leave nothing behind, not even an empty record for the site.
        Assert.Empty(_rig.Model.CollectDataList);
        _rig.Model.TownDataDic["qingtai"] = new TownData("qingtai") { lv = 1 };
        Assert.True(_rig.System.GotoCollectByType(sid, cfg.eCollectType.LianDan));
        // Only 青苔渡 was raised, so 地火丹炉 in 赤炉镇 stays closed and the role can only land on 602.
        Assert.Equal(602, _rig.System.GetCollectInfoBySid(sid)!.collectData!.CollectId);
    }

    [Fact]
    public void A_new_worker_takes_the_first_free_slot_and_a_full_site_refuses_one_more()
    {
        // Five roles for three slots: three fill the site, the fourth is refused and later takes
        // the gap, and the fifth is refused again.
        var sids = new[] { 11001, 11002, 11003, 11004, 11005 }.Select(_rig.GiveRole).ToArray();
        var site = _rig.Site(601);
        for (int i = 0; i < 3; i++) Assert.Equal(i, _rig.System.AddRole(site, sids[i])!.location);
        // A full site answers with null, and this role stays free for the later attempt.
        Assert.Null(_rig.System.AddRole(site, sids[3]));

        // The middle worker is called back from the board (slot tap, then the prompt's confirm).
        var board = Open();
        _rig.Host.Tap(CardPath(board, 601) + "/Content/Roles/Role1");
        _rig.Boot.UntilPrompt("the recall prompt");
        _rig.Host.Tap(_rig.Boot.Prompt!.comfirmBtn!.Transform.Path);
        _rig.Host.Step(2);
        Assert.False(_rig.System.JudgeHasCollect(sids[1]));
        Assert.True(Card(board, 601).Transform.Find("Content/Roles/Role1/Add")!.GameObject.ActiveSelf);

        var fourth = _rig.System.AddRole(site, sids[3])!;
        // Slot 1 is the gap left by the recall, so the newcomer gets 1, not the next number after
        // 2.
        Assert.Equal(1, fourth.location);
        Assert.Null(_rig.System.AddRole(site, sids[4]));
        Assert.Equal(new[] { 0, 1, 2 }, site.roles.Select(r => r.location));
        // The list is ordered by slot, not by arrival: the fourth role stands between the first
        // and the third.
        Assert.Equal(new[] { sids[0], sids[3], sids[2] }, site.roles.Select(r => r.roleSid));
        Assert.False(_rig.System.JudgeHasCollect(sids[4]));
        Assert.Equal(3, _rig.System.collectRoleList.Count);
        // No frame is stepped after AddRole, so the open card must already hold the new worker in
        // slot 1.
        Assert.Equal(new[] { sids[0], sids[3], sids[2] }, new[] { 0, 1, 2 }.Select(k => Card(board, 601).collectRoleDic[k]!.roleSid));
    }

    [Fact]
    public void An_empty_slot_opens_the_chooser_of_free_human_roles_and_the_chosen_one_works_in_that_slot_with_its_countdown()
    {
        // Of the three roles, one works at another site and one is a beast, which leaves a single
        // name for the chooser to show.
        int busy = _rig.GiveRole(11001);
        int free = _rig.GiveRole(11003);
        _rig.GiveRole(12001); // a spirit beast in beast form cannot work
        _rig.System.AddRole(_rig.Site(609), busy);
        var board = Open();

        _rig.Host.Tap(CardPath(board, 601) + "/Content/Roles/Role2");
        Assert.True(board.ChooserOpen);
        var grid = board.Transform.Find("Chooser/Panel/List/Viewport/Grid")!;
        // Inactive children of the grid are left out, as they are not on show.
        var shown = Enumerable.Range(0, grid.ChildCount).Select(grid.GetChild).Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "铁牛" }, shown.Select(c => c.Find("Name")!.GameObject.GetComponent<Label>()!.Text));
        long chosenAt = NetworkTime.GetCurTime();
        _rig.Host.Tap(shown[0].Path);

        Assert.False(board.ChooserOpen);
        var entry = _rig.System.GetCollectInfoBySid(free)!;
        Assert.Equal(2, entry.location);
        Assert.Same(_rig.Model.GetCollectDataById(601), entry.collectData);
        // The clock counts whole seconds and may tick between the reading and the tap, so a start
        // one second later is accepted.
        Assert.InRange(entry.startTime, chosenAt, chosenAt + 1);
        var card = Card(board, 601);
        Assert.True(card.Transform.Find("Content/Roles/Role2/Head")!.GameObject.ActiveSelf);
        // The countdown is redrawn once a second, at a phase of its own against the network clock's seconds: it is
        // read in the frame of a redraw, against the clock that redraw read.
        _rig.Play(1.5f, 0.25f);
        // The timer equals the full period just after it is refilled, which marks the frame of a
        // redraw. Reading at another moment could compare a label from one second with a clock
        // already in the next.
        _rig.Host.StepUntil(() => card.updateDatla == CollectItem.RefreshPeriod, "the countdown's next redraw");
        long left = CollectItem.CycleLeft(entry, card.info!, NetworkTime.GetCurTime());
        Assert.InRange(left, 43, 44); // 1.5 to 2.5 s into a 45 s cycle
        Assert.Equal(LUtils.FormatCDTime(left), Text(card, "Content/Roles/Role2/Head/time"));
    }

    /// <summary>
    /// The cases follow 60 minus the remainder of elapsed by 60. At 59 one second is left; at 60 a
    /// new cycle has begun, so the slot shows 01:00 and never 00:00; 61 gives 59 again.
    /// </summary>
    [Theory]
    [InlineData(0, "01:00")]
    [InlineData(1, "00:59")]
    [InlineData(59, "00:01")]
    [InlineData(60, "01:00")]
    [InlineData(61, "00:59")]
    public void A_slot_counts_down_the_seconds_left_in_its_worker_s_cycle(long elapsed, string shown)
    {
        // A row made by hand with a 60 second cycle, so the cases do not depend on the time
        // configured for site 601.
        var row = new cfg.CollectInfo(601, "", 0, new(), 60, 10, "qingtai", 0, cfg.eCollectType.CaiYao, "", "");
        var entry = new CollectRoleData(_rig.GiveRole(11001), 1_000_000, new CollectData(601));
        Assert.Equal(shown, LUtils.FormatCDTime(CollectItem.CycleLeft(entry, row, 1_000_000 + elapsed)));
    }

    [Fact]
    public void A_worker_s_ended_cycle_sends_one_spark_to_the_harvest_button_whatever_second_the_refresh_falls_on()
    {
        int sid = _rig.GiveRole(11001);
        _rig.System.AddRole(_rig.Site(601), sid);
        var board = Open();
        var card = Card(board, 601);
        var point = card.Transform.Find("Content/Roles/Role0/Point")!.GameObject;
        long start = _rig.System.GetCollectInfoBySid(sid)!.startTime;
        int time = card.info!.Time;

        void RefreshAt(long elapsed)
        {
            // Advances by the distance from the present clock to the target, so elapsed counts
            // from the worker's start whatever time earlier frames used. Calls go forward in time.
            _rig.Host.AdvanceClocks(start + elapsed - NetworkTime.GetCurTime());
            card.RefreshTimes();
        }

        RefreshAt(time - 3);
        Assert.False(point.ActiveSelf);
        // With the 45 second cycle of 601 the refreshes fall at 42 and 46, and none at 45. The
        // spark therefore has to come from noticing that a cycle ended in between, not from
        // hitting its exact second.
        RefreshAt(time + 1); // the refresh at the boundary's own second was missed
        Assert.True(point.ActiveSelf);
        _rig.Boot.Settle(() => !point.ActiveSelf, "the spark to reach the button");
        RefreshAt(time + 2);
        // At 47 the worker is still in the cycle that began at 45, so the same ending must not
        // send a second spark.
        Assert.False(point.ActiveSelf);
    }

    [Fact]
    public void A_recall_confirmed_after_a_task_closed_the_board_brings_the_role_home_without_an_error()
    {
        int sid = _rig.GiveRole(11001);
        var site = _rig.Site(601);
        _rig.System.AddRole(site, sid);
        _rig.System.AddRole(site, _rig.GiveRole(11002));
        var board = Open();
        _rig.Host.Tap(CardPath(board, 601) + "/Content/Roles/Role0");
        _rig.Boot.UntilPrompt("the recall prompt");
        // What a task that places a monster does: every window of the common layer but the main screen closes.
        UIManager.Inst.CloseAllPanelByLayer(UIManager.UILayer.Common, nameof(UIMain));
        // The prompt stays up while the board behind it is destroyed, so the confirm below runs
        // its callback with the board gone.
        _rig.Host.StepUntil(() => board.IsDestroyed, "the board to go");

        _rig.Host.Tap(_rig.Boot.Prompt!.comfirmBtn!.Transform.Path);
        _rig.Host.Step(2);
        Assert.False(_rig.System.JudgeHasCollect(sid));
        // Also catches a problem that was only written to the log, which the check on the role
        // would miss.
        Assert.DoesNotContain(_rig.Host.Log.Entries, e => e.Level == ShellWander.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void One_key_harvest_pays_every_site_of_the_npc_once_in_one_merged_list()
    {
        var sids = new[] { 11001, 11002 }.Select(_rig.GiveRole).ToArray();
        _rig.Model.TownDataDic["qingtai"] = new TownData("qingtai") { lv = 1 };
        _rig.System.AddRole(_rig.Site(601), sids[0]);
        _rig.System.AddRole(_rig.Site(602), sids[1]);
        _rig.Play(200); // 云草坡: 4 cycles of 云草×2; 青苔丹房: 2 cycles of 培元丹×1 or 回春散×1
        var board = Open();
        // The counts are read after the board has opened, since cycles may end meanwhile. They
        // serve as the expected values below, and the check after them only asks for at least 4
        // and 2.
        int yunCao = _rig.Site(601).CollectCount, danFang = _rig.Site(602).CollectCount;
        Assert.True(yunCao >= 4 && danFang >= 2, $"pending {yunCao} and {danFang}");
        Assert.Equal((yunCao + danFang).ToString(), board.Transform.Find("Content/OneKeyBtn/Badge/Count")!.GameObject.GetComponent<Label>()!.Text);
        // A button at rest is recognised by the shared grey material on its image.
        bool Resting(ShellWander.Engine.Scene.Transform button) => button.GameObject.GetComponent<Image>()!.Material == UIManager.UIGrayMat;
        Assert.False(Resting(board.Transform.Find("Content/OneKeyBtn")!));
        Assert.False(Resting(Card(board, 601).Transform.Find("Content/CollectBtn")!));
        // An item the bag has no entry for counts as 0.
        int Bag(int id) => _rig.Model.GetBagItemById(id)?.Count ?? 0;

        // Another reward is up when the harvest comes (a task finished the same moment): the harvest is credited
        // once, at once, and saved in the same flush as the cleared counts; its window waits for its turn.
        UIGetReward.Show([new cfg.Reward(101, 5)]);
        _rig.Boot.Settle(() => UIManager.Inst.GetOpenWindow<UIGetReward>() is { IsClosing: false }, "the other reward window");
        string bagKey = UserPrefs.KeyOf(eDataKey.BagItemListData);
        board.OneKeyCollect();
        // Checked with no frame in between, so the credit must happen inside the call and not when
        // the reward window appears. Each cycle of 601 pays two: 4 cycles give 8.
        Assert.Equal(2 * yunCao, Bag(3001));
        // A cycle of 602 pays one of two items, so only their sum is known.
        Assert.Equal(danFang, Bag(2001) + Bag(2003));
        Assert.Equal(0, _rig.Site(601).CollectCount + _rig.Site(602).CollectCount);
        Assert.Contains("3001", _rig.Boot.Prefs.GetString(bagKey));
        // The harvest's window waits behind the reward already on show.
        Assert.Equal(1, UIGetReward.WaitingCount);
        _rig.Host.Step(2);
        Assert.False(board.Transform.Find("Content/OneKeyBtn/Badge")!.GameObject.ActiveSelf);
        Assert.Equal("0", Text(Card(board, 601), "Content/CollectBtn/Badge/shouhuo"));
        // Nothing left to take: both buttons look at rest.
        Assert.True(Resting(board.Transform.Find("Content/OneKeyBtn")!));
        Assert.True(Resting(Card(board, 601).Transform.Find("Content/CollectBtn")!));

        // The player taps both reward windows away; the harvest's shows the merged list.
        _rig.Host.Tap(new System.Numerics.Vector2(540, 200));
        // The first window held a single reward, so more than one entry tells the harvest's window
        // from it.
        _rig.Boot.Settle(() => UIManager.Inst.GetOpenWindow<UIGetReward>() is { IsClosing: false, Entry.Rewards.Count: > 1 }, "the harvest's reward window");
        var shown = UIManager.Inst.GetOpenWindow<UIGetReward>()!.ShownRewards;
        Assert.Equal(2 * yunCao, shown.Single(r => r.Id == 3001).Count);
        _rig.Host.Tap(new System.Numerics.Vector2(540, 200));
        _rig.Boot.Settle(() => UIManager.Inst.GetOpenWindow<UIGetReward>() is null, "the reward windows to close");
        // Showing and closing the window must not pay again what was credited at harvest.
        Assert.Equal(2 * yunCao, Bag(3001));

        // Nothing left: a second tap pays nothing.
        _rig.Host.Tap(board.Transform.Path + "/Content/OneKeyBtn");
        _rig.Host.Step(5);
        Assert.Equal(2 * yunCao, Bag(3001));
        Assert.Null(UIManager.Inst.GetOpenWindow<UIGetReward>());
        Assert.Equal(0, UIGetReward.WaitingCount);

        // Merging: one entry per item id.
        var merged = CollectSystem.MergeRewards([[new cfg.Reward(2001, 3)], [new cfg.Reward(2001, 4), new cfg.Reward(3001, 1)]]);
        // The two amounts of 2001 add up to 3 + 4 = 7, while 3001 appears once and keeps its 1.
        Assert.Equal(new[] { (2001, 7), (3001, 1) }, merged.Select(r => (r.Id, r.Count)));
    }
}
