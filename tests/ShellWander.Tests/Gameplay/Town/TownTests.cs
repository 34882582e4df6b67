/*
 * Opens the town window and the wiped-out countdown window in a booted headless game and compares
 * what their labels, tags and bars show with the town's data. A test builds a TaskRig, opens a
 * window through UIManager, waits for it to load, then changes the game through tasks, taps or
 * TownData and reads the widgets by path. Town data and task progress are game-wide, so windows
 * and map labels are expected to follow changes made elsewhere. The countdown tests also depend on
 * NetworkTime, which moves on as the host plays frames, so they work with differences between
 * times and not with fixed moments.
 */
using cfg;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.UI;
using ShellWander.Tests.Gameplay.Task;

namespace ShellWander.Tests.Gameplay.Town;

public sealed class TownTests : IDisposable
{
    private TaskRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// Reads a label by its path below the window; a path that does not exist ends the test with a
    /// null reference.
    /// </summary>
    private static string Text(UIBase w, string path) => w.GameObject.Find(path)!.GetComponent<Label>()!.Text;

    // The cards share one name (copies of the first), so a tap goes to where the card is drawn.
    private static void TapItem(TaskRig rig, ShellWander.Engine.Scene.Transform item) => rig.Host.Tap(rig.Host.ScreenPointOf(item.GameObject)!.Value);

    /// <summary>
    /// The window loads over several frames, and handle.Window may be used only once IsDone is
    /// true. The town's table row is passed as the window's argument.
    /// </summary>
    private UICity OpenCity(TaskRig rig, string townId)
    {
        var handle = UIManager.Inst.OpenCommonUIAsync<UICity>(rig.Tables.TBTown.Get(townId));
        rig.Settle(() => handle.IsDone, "the town window");
        return handle.Window!;
    }

    [Fact]
    public void The_town_window_shows_the_town_its_people_and_friendship_and_its_level_rises_with_task_experience()
    {
        var rig = _rig = new TaskRig(prologueDone: true);
        var city = OpenCity(rig, "qingtai");

        Assert.Equal("青苔渡", Text(city, "Content/CityFigure/TitleBar_City/Label"));
        Assert.StartsWith("云海西南岸", Text(city, "Content/Description/ScrollView/Viewport/DescText"));
        Assert.Equal("友好度：初识", Text(city, "Content/Description/TitleBar/LvText"));
        Assert.Equal("初建", Text(city, "Content/CityFigure/LvBadge/Text"));
        var list = city.GameObject.Find("Content/Npc/NpcList")!.Transform;
        // Inactive children are left out, so only the cards a player can see are counted and their
        // order can be compared.
        var items = list.Children.Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "龟婆婆", "药童阿苓", "渡口老周" }, items.Select(i => i.Find("Label")!.GameObject.GetComponent<Label>()!.Text));
        // 龟婆婆 has the next main task, 阿苓 is a collection NPC, 老周's chain is not open yet.
        Assert.Equal(new[] { true, true, false }, items.Select(i => i.Find("Tag")!.GameObject.ActiveSelf));
        Assert.Equal(UICity.CollectTag, items[1].Find("Tag/Text")!.GameObject.GetComponent<Label>()!.Text);
        // The pictures load separately and may arrive after the window itself is ready.
        rig.Settle(() => items.All(i => i.Find("IconContainer/IconMask/Icon")!.GameObject.GetComponent<Image>()!.Sprite is not null), "the NPC pictures");

        // This label belongs to the map scene and not to the window. It is fetched once and read
        // again after each level-up, which shows that it is updated in place.
        var mapLabel = rig.Host.Engine.Scenes.Find("Map/qingtai")!.GetComponentInChildren<ShellWander.Engine.Rendering.Text.TextRenderer>()!;
        Assert.Equal("青苔渡·初建", mapLabel.Text);

        // 20101 pays 100 experience: a town at level 0 rises at once, and every place says so in the same words.
        TaskSystem.ExecuteTask(0, 20101);
        rig.MonsterFalls(501);
        Assert.Equal("一级", Text(city, "Content/CityFigure/LvBadge/Text"));
        Assert.Equal("青苔渡·一级", mapLabel.Text);
        // The badge and the map label have already changed after the single frame of MonsterFalls;
        // the hint may take longer, so it is waited for.
        rig.Settle(() => QuickHint.slef?.GameObject.GetComponentsInChildren<Label>(true).Any(l => l.Text == "青苔渡升到了一级！") == true, "the town's level-up hint");
        // The 100 points were used up by the rise to level one, so the bar starts again from zero.
        Assert.Equal("0/100", Text(city, "Content/CityFigure/ExpBar/Text"));
        // Added while the window is open, then checked in a newly opened one, so the 60 must come
        // from the town's data.
        UserModel.Inst.GetTownData("qingtai").AddAndSaveExp(60);
        city.CloseImmediately();
        rig.Host.Step();
        city = OpenCity(rig, "qingtai");
        Assert.Equal("60/100", Text(city, "Content/CityFigure/ExpBar/Text"));
        Assert.Equal(0.6f, city.GameObject.Find("Content/CityFigure/ExpBar/Fill")!.GetComponent<Image>()!.FillAmount, 3);
        // 60 + 40 reaches the 100 needed for level two. This time the window stays open, so its
        // badge has to follow by itself.
        UserModel.Inst.GetTownData("qingtai").AddAndSaveExp(40);
        Assert.Equal(2, UserModel.Inst.GetTownData("qingtai").ShowLv());
        Assert.Equal("二级", Text(city, "Content/CityFigure/LvBadge/Text"));
        Assert.Equal("青苔渡·二级", mapLabel.Text);
    }

    /// <summary>
    /// Nothing is stored for 0, which covers an NPC without a record; 9 lies beyond the last level
    /// row and must show that row's name.
    /// </summary>
    [Theory]
    [InlineData(0, "友好度：初识")]
    [InlineData(2, "友好度：相熟")]
    [InlineData(9, "友好度：生死之交")]
    public void The_friendship_level_comes_from_the_first_npc_clamped_to_the_level_rows(int stored, string shown)
    {
        var rig = _rig = new TaskRig(prologueDone: true);
        if (stored > 0) UserPrefs.SetIntById(eDataKey.NpcLvKeyById, 3004, stored);
        var city = OpenCity(rig, "fengling");
        Assert.Equal(shown, Text(city, "Content/Description/TitleBar/LvText"));
    }

    [Fact]
    public void Npc_taps_start_the_offered_task_show_chatter_otherwise_and_open_collection_for_collection_npcs()
    {
        var rig = _rig = new TaskRig(prologueDone: true);
        var city = OpenCity(rig, "qingtai");
        var items = city.GameObject.Find("Content/Npc/NpcList")!.Transform.Children.ToList();

        TapItem(rig, items[0]);
        rig.Host.Step();
        Assert.Contains(20101, TaskSystem.ExecutingList);
        // 20101 waits for a monster to fall, so starting it opens no dialogue.
        Assert.Null(rig.Dialogue);

        // The same NPC again while the task is live: chatter instead of nothing.
        TapItem(rig, items[0]);
        var chatter = rig.UntilDialogue("the chatter");
        // Task id 0 marks a dialogue that belongs to no task, so reading it to the end completes
        // nothing.
        Assert.Equal(0, chatter.TaskId);
        Assert.Equal(3001, chatter.Speaker!.Id);
        // The chatter has to be closed before the next tap, because its mask covers the whole
        // screen.
        rig.ReadDialogue();

        TapItem(rig, items[1]);
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UICollect>() is not null, "the collection window");
        Assert.Null(rig.Dialogue);
    }

    [Fact]
    public void A_wiped_out_town_counts_down_across_a_restart_and_its_window_closes_when_the_time_is_up()
    {
        var store = new MemoryPrefsStore();
        long struck, firstRun;
        using (var first = new TaskRig(store, prologueDone: true))
        {
            TaskSystem.ExecuteTask(0, 20108);
            first.MonsterFalls(503);
            struck = UserModel.Inst.GetTownData("fengling").lastWipedOutTime;
            // Booting runs as many frames as the files take, so the web clock has moved on from its Date header.
            firstRun = struck - NetworkTime.EnterTimestamp;
        }
        // Started again 120 s later on the web clock: the saved strike counts against the new start's web time.
        var rig = _rig = new TaskRig(store, date: "Sat, 19 Dec 2026 02:42:00 GMT", prologueDone: true);
        var data = UserModel.Inst.GetTownData("fengling");
        Assert.Equal(struck, data.lastWipedOutTime);
        long secondRun = NetworkTime.GetCurTime() - NetworkTime.EnterTimestamp;
        // The two start dates lie 120 s apart, and each run adds the seconds it had played. If the
        // strike came 5 s into the first run and the second has played 8 s, it is 120 + 8 - 5 =
        // 123 s old.
        long ago = 120 + secondRun - firstRun;
        Assert.Equal(ago, NetworkTime.GetCurTime() - data.lastWipedOutTime);
        // Each boot plays as many frames as its files take on a loaded machine: well inside the cooldown all the same.
        Assert.InRange(ago, 60L, 175L);

        var handle = UIManager.Inst.OpenCommonUIAsync<UICityWipedOut>(data);
        rig.Settle(() => handle.IsDone, "the countdown window");
        var window = handle.Window!;
        Assert.Equal("风铃原·一级", Text(window, "Content/Title/Name"));
        // Worked out from the same clock the window uses, with no frame played in between, so both
        // give the same second.
        long left = struck + TownData.WipedOutCd - NetworkTime.GetCurTime();
        Assert.Equal(LUtils.FormatCDTime(left), Text(window, "Content/CountDown"));
        rig.Host.StepSeconds(4);
        Assert.Equal(LUtils.FormatCDTime(left - 4), Text(window, "Content/CountDown"));
        // The last second shows 00:00; the next one closes the window within a frame of its start.
        long reopens = struck + TownData.WipedOutCd;
        rig.Host.StepUntil(() => NetworkTime.GetCurTime() >= reopens, "the time to be up", left);
        // One more frame lets the window act on the new time before it is checked.
        rig.Host.Step();
        Assert.False(window.IsClosing);
        Assert.Equal("00:00", Text(window, "Content/CountDown"));
        // At exactly the reopening second nothing is left but the window still stands; it closes
        // only once the clock is past that second.
        rig.Host.StepUntil(() => NetworkTime.GetCurTime() > reopens, "the second after", 1.01);
        rig.Host.Step();
        Assert.True(window.IsClosing);
    }

    [Fact]
    public void A_dialogue_left_half_read_before_a_restart_is_picked_up_at_its_collection_npc()
    {
        // 20104 is 阿苓's dialogue; she keeps the collection board, and her chain was started by 龟婆婆.
        var store = new ShellWander.Engine.Prefs.MemoryPrefsStore();
        store.SetString(UserPrefs.KeyOf(eDataKey.TaskComplete), UserPrefs.DictionaryToJson(new Dictionary<int, int> { [203] = 20302, [201] = 20103 }));
        // Only the id is saved for a task under way, so the booting game has to rebuild the live
        // dialogue task from it.
        store.SetString(UserPrefs.KeyOf(eDataKey.TaskExecuting), "[20104]");
        var rig = _rig = new TaskRig(store);
        var city = OpenCity(rig, "qingtai");
        var aLing = city.GameObject.Find("Content/Npc/NpcList")!.Transform.Children.Where(c => c.GameObject.ActiveSelf)
            .Single(i => i.Find("Label")!.GameObject.GetComponent<Label>()!.Text == "药童阿苓");
        // The task tag takes the place of the collection tag that this NPC shows in the first
        // test, where she has no task under way.
        Assert.Equal(UICity.TaskTag, aLing.Find("Tag/Text")!.GameObject.GetComponent<Label>()!.Text);

        rig.Host.Tap(aLing.Path);
        var dialogue = rig.UntilDialogue("阿苓's dialogue");
        Assert.Equal(20104, dialogue.TaskId);
        // A waiting task goes before the collection board: the tap opens her dialogue and not the
        // collection window.
        Assert.Null(UIManager.Inst.GetOpenWindow<UICollect>());
        rig.ReadDialogue();
        Assert.Equal(20104, TaskSystem.CompleteList[201]);
    }

    [Fact]
    public void A_countdown_window_opened_late_closes_at_its_first_tick()
    {
        var rig = _rig = new TaskRig(prologueDone: true);
        var data = UserModel.Inst.GetTownData("chilu");
        // 200 s ago is longer than the cooldown, so no time is left by the time the window opens.
        data.SetAncSaveWipedOutTime(NetworkTime.GetCurTime() - 200);
        var handle = UIManager.Inst.OpenCommonUIAsync<UICityWipedOut>(UserModel.Inst.GetTownData("chilu"));
        rig.Settle(() => handle.IsDone, "the countdown window");
        Assert.True(handle.Window!.IsClosing);
    }

    [Fact]
    public void A_strike_stored_days_ahead_by_a_clock_that_ran_ahead_closes_the_town_for_the_cooldown_only()
    {
        var rig = _rig = new TaskRig(prologueDone: true);
        var data = UserModel.Inst.GetTownData("chilu");
        data.SetAncSaveWipedOutTime(NetworkTime.GetCurTime() + 2 * 86400);
        var handle = UIManager.Inst.OpenCommonUIAsync<UICityWipedOut>(data);
        rig.Settle(() => handle.IsDone, "the countdown window");
        var window = (UICityWipedOut)handle.Window!;
        // Counted from the stored time, two days and the cooldown would remain; the window limits
        // this to the cooldown alone.
        Assert.Equal(TownData.WipedOutCd, window.Remaining);
        // Redrawn as the clock's seconds change, whatever phase the boot left the frames at against them.
        var countDown = window.Transform.Find("Content/CountDown")!.GameObject.GetComponent<ShellWander.Engine.UI.Label>()!;
        // The two waits add up to the cooldown plus one second (2.5 short, then 3.5 more). The
        // extra second is needed because the window stays open through the second that shows
        // 00:00.
        rig.Host.StepSeconds(TownData.WipedOutCd - 2.5);
        Assert.False(window.IsClosing);
        Assert.Equal(LUtils.FormatCDTime(window.Remaining), countDown.Text);
        rig.Host.StepSeconds(3.5);
        Assert.True(window.IsClosing);
    }
}
