/*
 * Plays the recruitment flow in the headless game: choosing an area, waiting out the trip, meeting
 * the role, then keeping it or letting it go. The tests tap real buttons and check the labels on
 * screen against the texts in the preference store, so a window that looks right but saves wrongly
 * still fails. Start boots the game and must come first, because UserModel, UIManager and
 * ConfigManager are reached through static members of the running game. The restart tests copy the
 * stored texts they need, dispose of the first rig and boot a second one seeded with just those
 * texts.
 */
using ShellWander.Engine.UI;
using ShellWander.Engine.Scene;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.Gameplay.Recruit;

/// <summary>
/// xUnit makes a new instance for each test case, so the rows of a theory do not share a rig, and
/// Dispose runs even when an assertion fails halfway.
/// </summary>
public sealed class RecruitmentTests : IDisposable
{
    /// <summary>
    /// The game now running, or null. A test that shuts its game down midway sets this back to
    /// null, so that Dispose does not dispose of the same rig twice if the next boot throws.
    /// </summary>
    private RecruitRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// Stores the rig before the test uses it, so that Dispose can reach it. It does not dispose of
    /// a rig already held: a restart has to do that first. The store callback fills the preferences
    /// of the new game.
    /// </summary>
    private RecruitRig Start(Action<CountingPrefs>? store = null) => _rig = new RecruitRig(store);

    /// <summary>
    /// Ends in a slash because the cards are addressed by their index as a name: List + 1 is the
    /// second card.
    /// </summary>
    private const string List = RecruitRig.GetRole + "GoGetPanel/AreaList/";

    // Cards as "name+" (open) or "name-" (locked), in order.
    [Theory]
    [InlineData("", "青苔林+ 风铃牧场-", "风铃原升到一级后开放")]
    [InlineData("fengling", "青苔林+ 风铃牧场+ 浮玉集市-", "浮玉港升到一级后开放")]
    [InlineData("guanxing", "青苔林+ 风铃牧场- 星塔秘境+", "风铃原升到一级后开放")]
    [InlineData("fengling fuyu guanxing", "青苔林+ 风铃牧场+ 浮玉集市+ 星塔秘境+", "")]
    public void Areas_open_with_their_towns_levels_and_one_locked_area_shows_beyond_the_open_ones(string towns, string expected, string lockText)
    {
        var rig = Start();
        // One point of experience is enough to bring a town to the level that opens its area. The
        // empty-entry option matters for the first row: without it, splitting "" would give one
        // town with an empty name.
        foreach (var town in towns.Split(' ', StringSplitOptions.RemoveEmptyEntries)) UserModel.Inst.GetTownData(town).AddAndSaveExp(1);
        rig.OpenGetRole();

        var cards = new List<string>();
        var list = rig.Find(List)!.Transform;
        // Hidden children are skipped, so an index into cards counts shown cards. The taps below
        // use that same index as the child's name, which holds as long as no hidden card stands
        // before a shown one.
        for (int i = 0; i < list.ChildCount; i++)
        {
            var card = list.GetChild(i).GameObject;
            if (!card.ActiveSelf) continue;
            bool locked = card.Find("LockText")!.ActiveSelf;
            Assert.Equal(locked, !card.Find("Content")!.ActiveSelf);
            // The pattern counts a missing toggle and a destroyed one alike, so a locked card
            // passes in either case, while an open card must have a live toggle. Together with the
            // line above, this ties the lock text, the content and the ability to be chosen to one
            // state.
            Assert.Equal(locked, card.GetComponent<ShellWander.Engine.UI.Toggle>() is not { IsDestroyed: false });
            string name = (locked ? card.Find("LockText/AreaName") : card.Find("Content/Name"))!.GetComponent<ShellWander.Engine.UI.Label>()!.Text;
            cards.Add(name + (locked ? "-" : "+"));
        }
        Assert.Equal(expected, string.Join(" ", cards));
        Assert.Equal("青苔林", rig.Text(RecruitRig.GetRole + "Name"));

        // A locked card says what opens it and is not chosen; an open one is.
        int lockedIndex = cards.FindIndex(c => c.EndsWith('-'));
        // With all the towns raised there is no locked card, FindIndex gives -1 and this part is
        // passed over, which is why the last row can leave its lock text empty. In the third row
        // the cards read open, locked, open, so the index is 1.
        if (lockedIndex >= 0)
        {
            Assert.Equal(lockText, rig.Text(List + lockedIndex + "/LockText/Text"));
            rig.Tap(List + lockedIndex);
            rig.Host.Step(2);
            // The refusal is looked for among the drawn texts, not under a window path, so the
            // test does not depend on where the message is placed.
            Assert.NotNull(rig.Host.Graphics.FindText(Lang.L(LanguageId.ID_1036)));
            Assert.Equal("青苔林", rig.Text(RecruitRig.GetRole + "Name"));
        }
        // In the first row this is card 0, which is already chosen, so the tap has to leave it
        // chosen. In the other rows the name has to change to that of the tapped card.
        int lastOpen = cards.FindLastIndex(c => c.EndsWith('+'));
        rig.Tap(List + lastOpen);
        Assert.Equal(cards[lastOpen].TrimEnd('+'), rig.Text(RecruitRig.GetRole + "Name"));
        Assert.Equal("0/3", rig.Text(RecruitRig.GetRole + "LvProgress/LvText"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_trip_counts_down_on_the_network_clock_survives_closing_and_the_shortcut_and_ends_when_the_clock_moves_on()
    {
        var rig = Start();
        rig.OpenGetRole();
        Assert.Equal("00:30", rig.Text(RecruitRig.GetRole + "GoGetPanel/Time/CdTime"));
        // Puts the network clock 0.01 s past a whole second. The few frames that Go takes then
        // stay inside that second, so the label still reads 00:30 and the end worked out below
        // equals the stored one.
        rig.AlignToSecond();
        rig.Go();

        Assert.True(rig.Shown(RecruitRig.GetRole + "GetingPanel"));
        Assert.False(rig.Shown(RecruitRig.GetRole + "GoGetPanel"));
        Assert.Equal("00:30", rig.Text(RecruitRig.GetRole + "GetingPanel/Time/CdTime"));
        long end = NetworkTime.GetCurTime() + RolePoolData.Time;
        // The stored trip reads area, pool level, count and end in network seconds. Its two middle
        // numbers repeat the pair kept for the area, checked on the next line: setting out moved
        // that pair from 0,0 to 0,1, which the progress label shows as 1/3.
        Assert.Equal("1,0,1," + end, rig.Stored(eDataKey.CurRolePool));
        Assert.Equal("0,1", rig.Stored(eDataKey.PoolLvById, 1));
        Assert.Equal("1/3", rig.Text(RecruitRig.GetRole + "LvProgress/LvText"));

        // Closed during the wait and opened again 10 s later: the countdown resumes.
        rig.Tap(RecruitRig.GetRole + "CloseBtn");
        rig.Advance(10);
        Assert.Null(RecruitRig.Window<UIGetRole>());
        rig.OpenGetRole();
        Assert.True(rig.Shown(RecruitRig.GetRole + "GetingPanel"));
        Assert.Equal("00:20", rig.Text(RecruitRig.GetRole + "GetingPanel/Time/CdTime"));
        // A little over one second of play crosses one whole second and not two, so exactly one
        // tick is seen. This also shows that the reopened window goes on counting and does not
        // just draw the time once.
        rig.Host.StepSeconds(1.05);
        Assert.Equal("00:19", rig.Text(RecruitRig.GetRole + "GetingPanel/Time/CdTime"));

        // The shortcut ends the wait for this opening only: the stored trip keeps its end.
        rig.Tap(RecruitRig.GetRole + "GetingPanel/AdsBtn");
        Assert.True(rig.Shown(RecruitRig.GetRole + "GetedPanel"));
        Assert.Equal("1,0,1," + end, rig.Stored(eDataKey.CurRolePool));
        rig.Tap(RecruitRig.GetRole + "CloseBtn");
        rig.Host.Step(2);
        var window = rig.OpenGetRole();
        Assert.True(rig.Shown(RecruitRig.GetRole + "GetingPanel"));
        // The panel alone could be a still picture; this flag shows that the reopened window has
        // taken up the countdown again.
        Assert.True(window.IsCountingDown);

        // With the 10 s and the 1.05 s already passed, this brings the clock at least 31 s past
        // the start of a 30 s trip, so the end is reached by the clock and not by the shortcut.
        rig.Advance(20);
        rig.Host.StepUntil(() => rig.Shown(RecruitRig.GetRole + "GetedPanel"), "the trip to end");
        Assert.False(window.IsCountingDown);
        rig.Tap(RecruitRig.GetRole + "GetedPanel/GetBtn");
        rig.Boot.Settle(() => RecruitRig.Window<UIMeetRole>() is not null, "the meeting window");

        var met = RecruitRig.Window<UIMeetRole>()!.roleData!;
        // The trip set out at pool level 0, so the role has to come from entry 0 of the area's
        // pool list. The draw itself is left open, hence a membership check.
        Assert.Contains(met.Id, ConfigManager.Configs.TBGetRole.Get(1).RolePoolList[0].Pool);
        Assert.Null(RecruitRig.Window<UIGetRole>());
        // Four zeros stand for no trip under way. They are written once the role is met, so a
        // later opening does not resume a finished trip.
        Assert.Equal("0,0,0,0", rig.Stored(eDataKey.CurRolePool));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_trip_under_way_when_the_game_quits_resumes_after_a_restart_and_ends_on_the_clock()
    {
        var rig = Start();
        rig.OpenGetRole();
        rig.Go(0);
        string trip = rig.Stored(eDataKey.CurRolePool);
        string pool = rig.Stored(eDataKey.PoolLvById, 1);
        rig.Dispose();
        _rig = null;

        // The second game starts on a store that holds just these two texts, so whatever it shows
        // of the trip has been read from them.
        rig = Start(store =>
        {
            store.SetString(UserPrefs.KeyOf(eDataKey.CurRolePool), trip);
            store.SetString(UserPrefs.KeyOf(eDataKey.PoolLvById, 1), pool);
        });
        rig.OpenGetRole();
        Assert.True(rig.Shown(RecruitRig.GetRole + "GetingPanel"));
        // The restarted game reads the same server time, so the seconds the first run played before going are left
        // over; a trip never shows more than a whole trip left (the clock is behind the one the trip set out by).
        long left = Math.Min(long.Parse(trip.Split(',')[3]) - NetworkTime.GetCurTime(), RolePoolData.Time);
        Assert.InRange(left, 1, RolePoolData.Time);
        Assert.Equal(LUtils.FormatCDTime(left), rig.Text(RecruitRig.GetRole + "GetingPanel/Time/CdTime"));
        Assert.Equal("青苔林", rig.Text(RecruitRig.GetRole + "Name"));
        Assert.Equal("1/3", rig.Text(RecruitRig.GetRole + "LvProgress/LvText"));

        rig.Advance(left + 1);
        rig.Host.StepUntil(() => rig.Shown(RecruitRig.GetRole + "GetedPanel"), "the trip to end after the restart");
        rig.Tap(RecruitRig.GetRole + "GetedPanel/GetBtn");
        rig.Boot.Settle(() => RecruitRig.Window<UIMeetRole>() is not null, "the meeting window");
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void An_area_on_its_last_pool_keeps_its_level_and_count_and_the_trip_draws_from_that_pool()
    {
        // Seeds area 1 at pool level 2 with a count of 0. On an area at level 0 the same trip
        // would store 0,1; here the pair has to stay 2,0, and the trip must carry the same 2 and 0
        // after its area number.
        var rig = Start(store => store.SetString(UserPrefs.KeyOf(eDataKey.PoolLvById, 1), "2,0"));
        rig.OpenGetRole();
        Assert.Equal("古木通幽", rig.Text(RecruitRig.GetRole + "LvProgress/LvDesc"));
        rig.Go(0);
        Assert.Equal("2,0", rig.Stored(eDataKey.PoolLvById, 1));
        Assert.StartsWith("1,2,0,", rig.Stored(eDataKey.CurRolePool));
    }

    [Fact]
    public void Winning_the_met_role_over_and_keeping_it_makes_it_owned_and_saved()
    {
        var rig = Start();
        var meet = rig.MeetRole();
        var role = meet.roleData!;
        // Read before the role is kept, so the later check asks for one more than this and does
        // not depend on how many roles a new game starts with.
        int count = rig.Prefs.GetInt(UserPrefs.KeyOf(eDataKey.RoleCount), 0);
        Assert.Equal("0%", rig.Text(RecruitRig.Meet + "Progress/Value"));
        Assert.Equal(role.BaseData.Name, rig.Text(RecruitRig.Meet + "Name"));
        Assert.Equal(Lang.L(LanguageId.ID_1009), rig.Text(RecruitRig.Meet + "ValList/Val0/Desc"));
        Assert.Equal(role.ShowLv(), rig.Text(RecruitRig.Meet + "ValList/Val0/Val"));

        // Feeding adds 20 a tap: four taps stop at 80%, where the keep buttons must still be
        // hidden, and the fifth reaches 100% and swaps UpPanel for GetPanel.
        for (int i = 0; i < 4; i++) rig.Tap(RecruitRig.Meet + "UpPanel/FeedBtn");
        Assert.Equal("80%", rig.Text(RecruitRig.Meet + "Progress/Value"));
        Assert.False(rig.Shown(RecruitRig.Meet + "GetPanel"));
        rig.Tap(RecruitRig.Meet + "UpPanel/FeedBtn");
        Assert.Equal("100%", rig.Text(RecruitRig.Meet + "Progress/Value"));
        Assert.False(rig.Shown(RecruitRig.Meet + "UpPanel"));
        Assert.True(rig.Shown(RecruitRig.Meet + "GetPanel"));
        // Any of the three clips may be the one played, so their plays are counted together. The
        // count is taken anew at each call, which lets Settle wait for the first play and Single
        // then rule out a second.
        var chimes = () => new[] { "xun101", "xun102", "xun103" }.SelectMany(id => rig.Host.Audio.PlaysOf(id)).ToList();
        rig.Boot.Settle(() => chimes().Count > 0, "the chime of a role won over");
        Assert.Single(chimes());

        rig.Tap(RecruitRig.Meet + "GetPanel/GetButton");
        rig.Host.Step(2);
        Assert.Null(RecruitRig.Window<UIMeetRole>());
        Assert.Contains(role, UserModel.Inst.RoleList);
        Assert.Equal(count + 1, rig.Prefs.GetInt(UserPrefs.KeyOf(eDataKey.RoleCount), 0));
        var saved = rig.SavedRoles();
        // SavedRoles builds new objects from the stored text, so the role is matched by its serial
        // id, row and name and not as the same object.
        Assert.Contains(saved, r => r.SId == role.SId && r.Id == role.Id && r.Name == role.Name);
    }

    [Fact]
    public void A_met_role_left_undecided_when_the_game_ends_is_met_again_after_a_restart_and_leaves_disk_once_taken()
    {
        var rig = Start();
        var met = rig.MeetRole().roleData!;
        // The trip is over and the role it met is on disk, in the same save.
        Assert.Equal("0,0,0,0", rig.Stored(eDataKey.CurRolePool));
        string waiting = rig.Prefs.GetString(PendingRecruit.StoreKey, "");
        // Spaces are taken out first, so the check rests on the id and not on how the text is laid
        // out.
        Assert.Contains($"Id:{met.Id}", waiting.Replace(" ", ""));
        rig.Dispose();
        _rig = null;

        rig = Start(store => store.SetString(PendingRecruit.StoreKey, waiting));
        rig.Boot.PutAwayFirstDialogue();
        rig.Boot.Settle(() => RecruitRig.Window<UIMeetRole>() is { roleData: not null }, "the same role met again after the restart");
        var again = RecruitRig.Window<UIMeetRole>()!.roleData!;
        // Name and talent are compared as well as the row, since a role drawn afresh from the same
        // row could differ in them.
        Assert.Equal((met.Id, met.Name, met.Talent), (again.Id, again.Name, again.Talent));

        // Closed from outside (a task clearing the screen): still waiting, and the recruitment window leads back to it.
        RecruitRig.Window<UIMeetRole>()!.Close();
        rig.Host.Step(3);
        Assert.True(rig.Prefs.HasKey(PendingRecruit.StoreKey));
        // Opened directly and not through OpenGetRole, which has to hand back a recruitment
        // window; here that window must give way to the meeting.
        UIManager.Inst.OpenWindowAsync<UIGetRole>(UIManager.UILayer.Common);
        rig.Boot.Settle(() => RecruitRig.Window<UIMeetRole>() is not null && RecruitRig.Window<UIGetRole>() is null, "the waiting role instead of a new trip");

        // Five feeds of 20 fill the bar and bring up the button that takes the role. Taking it has
        // to write the role to the saved list and remove the waiting text, or it would be both
        // owned and met again.
        for (int i = 0; i < 5; i++) rig.Tap(RecruitRig.Meet + "UpPanel/FeedBtn");
        rig.Tap(RecruitRig.Meet + "GetPanel/GetButton");
        rig.Host.Step(2);
        Assert.Contains(rig.SavedRoles(), r => r.Id == met.Id && r.Name == met.Name);
        Assert.False(rig.Prefs.HasKey(PendingRecruit.StoreKey));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_waiting_recruit_that_no_longer_reads_is_dropped_and_logged_not_met()
    {
        // The text is well formed but names a role row that cannot be read, so it tests the lookup
        // and not the parser.
        var rig = Start(store => store.SetString(PendingRecruit.StoreKey, "{Id:99999,SId:4}"));
        rig.Boot.PutAwayFirstDialogue();
        rig.Host.Step(10);
        Assert.Null(RecruitRig.Window<UIMeetRole>());
        Assert.False(rig.Prefs.HasKey(PendingRecruit.StoreKey));
        // Searches the whole log and not rig.Errors, which starts collecting after the game has
        // started and could miss an entry written during the start.
        Assert.Contains(rig.Host.Log.Entries, e => e.Level == ShellWander.Engine.Diagnostics.LogLevel.Error && e.Text.Contains("recruit") && e.Text.Contains("99999"));
    }

    [Fact]
    public void Letting_the_met_role_go_asks_first_and_leaves_it_unowned()
    {
        var rig = Start();
        var meet = rig.MeetRole();
        int roles = UserModel.Inst.RoleList.Count;
        string savedRoles = rig.Stored(eDataKey.RoleList);

        // Each of these taps adds 15, so six give 90 and the seventh 105. The value itself may
        // pass 100, while the label stops at 100%.
        for (int i = 0; i < 7; i++) rig.Tap(RecruitRig.Meet + "UpPanel/ForceBtn");
        Assert.Equal(105, meet.curValue);
        Assert.Equal("100%", rig.Text(RecruitRig.Meet + "Progress/Value"));

        rig.Tap(RecruitRig.Meet + "GetPanel/GiveUpBtn");
        rig.Boot.UntilPrompt("the give-up question");
        Assert.Equal(UIMeetRole.GiveUpQuestion, rig.Boot.PromptText);
        rig.Tap(RecruitRig.Prompt + "CancelBtn");
        rig.Host.Step(2);
        // Cancelling has to leave the very same window open, not a new one with another role. The
        // question is then raised again and confirmed.
        Assert.Same(meet, RecruitRig.Window<UIMeetRole>());

        rig.Tap(RecruitRig.Meet + "GetPanel/GiveUpBtn");
        rig.Boot.UntilPrompt("the give-up question");
        rig.Tap(RecruitRig.Prompt + "ComfirmBtn");
        rig.Host.Step(2);
        Assert.Null(RecruitRig.Window<UIMeetRole>());
        Assert.False(rig.Prefs.HasKey(PendingRecruit.StoreKey));
        Assert.Equal(roles, UserModel.Inst.RoleList.Count);
        // Comparing the whole saved text also catches a change to another role, which the count
        // above would not show.
        Assert.Equal(savedRoles, rig.Stored(eDataKey.RoleList));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(11001, "寒暄 +10", "切磋 +15", "结伴同行", "就此别过", "聊聊天、请顿饭，对方会慢慢把你当朋友的。", "确定要与这位朋友就此别过吗？")]
    [InlineData(12001, "抚摸 +10", "驯服 +15", "收留它", "放它离开", "摸摸它、喂喂它，灵兽会慢慢信任你的。", "确定要放弃该灵兽吗？")]
    public void A_met_human_is_spoken_of_as_a_person_and_a_beast_as_a_beast(int roleId, string fondle, string force, string keep, string let, string tip, string question)
    {
        var rig = Start();
        // Opens the meeting with a chosen row and skips the trip, whose draw could not be relied
        // on to give a human or a beast.
        rig.Open<UIMeetRole>(new RoleData(roleId, "阿明"));
        Assert.Equal(fondle, rig.Text(RecruitRig.Meet + "UpPanel/FondleBtn/Text"));
        Assert.Equal(force, rig.Text(RecruitRig.Meet + "UpPanel/ForceBtn/Text"));
        Assert.Equal(tip, rig.Text(RecruitRig.Meet + "Tip"));
        // Every layer of a button's word (its outline too) says the same.
        foreach (var path in new[] { "GetPanel/GetButton", "GetPanel/GiveUpBtn" })
            Assert.All(rig.Find(RecruitRig.Meet + path)!.GetComponentsInChildren<Label>(true),
                l => Assert.Equal(path.EndsWith("GetButton") ? keep : let, l.Text));

        // One tap here is enough to fill the bar, which is needed because the let-go button sits
        // in GetPanel.
        rig.Tap(RecruitRig.Meet + "UpPanel/AdsBtn");
        rig.Tap(RecruitRig.Meet + "GetPanel/GiveUpBtn");
        rig.Boot.UntilPrompt("the let-go question");
        Assert.Equal(question, rig.Boot.PromptText);
    }
}
