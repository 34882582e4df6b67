/*
 * Plays tasks one at a time in a booted headless game and checks what each kind does to the bag,
 * the town, the open windows and the stored save. A test builds a TaskRig, starts a task through
 * TaskSystem or the main chain, then raises the event that kind listens for: items arriving, a
 * monster falling or the host's clock moving on. Results are read from game-wide state such as
 * TaskSystem.CompleteList and UserModel.Inst, so a rig has to exist before anything is read and
 * only one may be live at a time. Tests that care about stopping or restarting pass in their own
 * preference store and inspect what it holds.
 */
using cfg;
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Gameplay.Task;

public sealed class TaskKindTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose ends the game even when an assertion throws halfway through
    /// a test.
    /// </summary>
    private TaskRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// The rig writes the finished prologue (group 203 at 20302) only when the store has no
    /// completion record, so a store that was already played on keeps its own progress.
    /// </summary>
    private TaskRig Start(IPrefsStore? store = null) => _rig = new TaskRig(store, prologueDone: true);

    private static int Count(int id) => UserModel.Inst.GetItemCountById(id);

    [Fact]
    public void The_prologue_pays_its_first_companion_places_the_east_road_monster_and_waits_for_its_fall()
    {
        var rig = _rig = new TaskRig();
        var created = new List<List<object?>>();
        GlobalEvent.add(eGameEvent.CreateMonster, a => created.Add(a));
        // Read before the chain starts, so the check below measures only what the prologue pays,
        // whatever a new save begins with.
        int sun = Count(101);
        rig.StartMainChain();
        rig.ReadDialogue();
        rig.Settle(() => rig.Owns(11001), "the first companion");

        Assert.Equal(sun + 200, Count(101));
        Assert.Equal(3, Count(1001));
        // 20302 placed monster 501 with the player at the foot of its three-step ladder, then completed half a second later.
        var placed = Assert.Single(UserModel.Inst.MapMonsterList);
        Assert.Equal((501, 3), (placed.mapMonsterId, placed.playerRank));
        var args = Assert.Single(created);
        Assert.Equal(501, ((MonsterInfo)args[0]!).Id);
        // The second argument is true for a monster placed by a monster task; the wipe-out test
        // below expects false for its own.
        Assert.Equal(true, args[1]);
        Assert.Contains(20302, TaskSystem.ExecutingList);
        // The extra tenth of a second carries the clock past the delay instead of landing exactly
        // on it.
        rig.Host.StepSeconds(MonsterTask.CompleteDelay + 0.1);
        // CompleteList maps a task group to the last task finished in it: group 203 now stands at
        // 20302, and its follow-up 20101 belongs to group 201.
        Assert.Equal(20302, TaskSystem.CompleteList[203]);
        Assert.Equal(new[] { 20101 }, TaskSystem.ExecutingList);
        Assert.IsType<KillMonsterTask>(rig.System.taskList[20101]);

        // Another monster's fall changes nothing; its own completes it and pays the town's experience.
        rig.MonsterFalls(502);
        Assert.Contains(20101, TaskSystem.ExecutingList);
        rig.MonsterFalls(501);
        Assert.Equal(20101, TaskSystem.CompleteList[201]);
        Assert.Equal(1, UserModel.Inst.GetTownData("qingtai").lv);
        Assert.IsType<DialogueTask>(rig.System.taskList[20102]);
    }

    /// <summary>
    /// 20110 is a submit task, which leaves its items in the bag; 20103 is an obtain task, which
    /// takes them.
    /// </summary>
    [Theory]
    [InlineData(20110, false)]
    [InlineData(20103, true)]
    public void An_item_task_completes_when_a_reward_window_closes_over_its_items_and_only_an_obtain_task_spends_them(int taskId, bool spends)
    {
        var store = new Boot.CountingPrefs();
        var rig = Start(store);
        var row = rig.Tables.TBTask.Get(taskId);
        var need = Assert.Single(row.SubmitItems);
        Assert.Equal(taskId, TaskSystem.ExecuteTask(0, taskId));

        // Too few, then an empty list: still waiting.
        rig.ItemsArrive((need.Id, need.Count - 1));
        GlobalEvent.dispatch(eGameEvent.ItemTask, [new List<Reward>()]);
        Assert.Contains(taskId, TaskSystem.ExecutingList);

        int sun = Count(101);
        // The bag already holds one too few, so two more overshoot the need by one. That shows an
        // obtain task takes only its count: for five herbs, 4 + 2 = 6, less 5, leaves 1.
        var arrived = new List<Reward> { new(need.Id, 2) };
        // Added directly and not through ItemsArrive, because the stored bag has to be captured
        // after the items are in but before the event completes the task.
        UserModel.Inst.AddItems(arrived);
        // What a stop at any flush would leave on disk: the bag changes again (items handed over, rewards paid)
        // exactly when the task is done.
        string bag = UserPrefs.KeyOf(eDataKey.BagItemListData), held = store.GetString(bag);
        var onDisk = new List<(bool BagChanged, bool Done)>();
        store.Flushed = () => onDisk.Add((store.GetString(bag) != held,
            store.GetString(UserPrefs.KeyOf(eDataKey.TaskComplete)).Contains(taskId.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        GlobalEvent.dispatch(eGameEvent.ItemTask, [arrived]);
        rig.Host.Step();
        rig.CloseRewards();
        if (spends)
        {
            // Without this the check on the next line would also pass if no flush had been
            // recorded at all.
            Assert.Contains((true, true), onDisk);
            Assert.All(onDisk, state => Assert.Equal(state.Done, state.BagChanged));
        }

        Assert.DoesNotContain(taskId, TaskSystem.ExecutingList);
        Assert.Equal(taskId, TaskSystem.CompleteList[row.Team]);
        Assert.Equal(spends ? 1 : need.Count + 1, Count(need.Id));
        Assert.Equal(sun + row.RewardItems.Single(r => r.Id == 101).Count, Count(101));
    }

    [Fact]
    public void Entries_of_one_item_add_up_before_an_obtain_task_takes_them()
    {
        // 20103 asks for five cloud herbs; written as three and two, the player must still hold five.
        var rig = _rig = new TaskRig(prologueDone: true, changeAssets: root =>
        {
            // This path lies in the rig's temporary copy, which is edited before the game boots,
            // so the shipped table stays as it is.
            string path = Path.Combine(root, "Res/Configs/tbtask.json");
            string text = File.ReadAllText(path);
            const string five = "\"submitItems\": [{\"id\": 3001, \"count\": 5}]";
            // Replace changes nothing when the text is not found, and the test would then run on
            // the single entry of five without noticing.
            Assert.Contains(five, text);
            File.WriteAllText(path, text.Replace(five, "\"submitItems\": [{\"id\": 3001, \"count\": 3}, {\"id\": 3001, \"count\": 2}]"));
        });
        Assert.Equal(20103, TaskSystem.ExecuteTask(0, 20103));

        // Four herbs cover either entry alone (three, or two) but not their sum, so a check made
        // entry by entry would wrongly finish the task here.
        rig.ItemsArrive((3001, 4));
        rig.CloseRewards();
        Assert.Contains(20103, TaskSystem.ExecutingList);
        Assert.Equal(4, Count(3001));

        rig.ItemsArrive((3001, 1));
        rig.CloseRewards();
        Assert.DoesNotContain(20103, TaskSystem.ExecutingList);
        Assert.Equal(0, Count(3001));
    }

    [Fact]
    public void A_wipe_out_marks_the_town_opens_the_battle_and_on_the_fall_stores_the_time_and_ends()
    {
        var store = new Boot.CountingPrefs();
        var rig = Start(store);
        var created = new List<List<object?>>();
        var ended = new List<object?>();
        // Both listeners go in before the task starts, because the monster is announced inside the
        // ExecuteTask call itself.
        GlobalEvent.add(eGameEvent.CreateMonster, a => created.Add(a));
        GlobalEvent.add(eGameEvent.WipeoutMapEnd, a => ended.Add(a[0]));
        Assert.Equal(20108, TaskSystem.ExecuteTask(0, 20108));
        // What a stop at any flush would leave on disk: the task done exactly when the town is free again.
        var onDisk = new List<(bool Done, bool Free)>();
        // Free needs the town's entry to be present as well as unmarked, so a missing entry does
        // not count as free. The pattern stops at the first closing bracket and so never reads
        // into the next town's entry.
        store.Flushed = () => onDisk.Add((
            store.GetString(UserPrefs.KeyOf(eDataKey.TaskComplete)).Contains("20108"),
            store.GetString(UserPrefs.KeyOf(eDataKey.TownDatas)).Contains("[fengling,") &&
            !System.Text.RegularExpressions.Regex.IsMatch(store.GetString(UserPrefs.KeyOf(eDataKey.TownDatas)), @"\[fengling,[^\]]*atWiped:True")));

        var town = UserModel.Inst.GetTownData("fengling");
        Assert.True(town.atWipedAttack);
        Assert.Equal(false, Assert.Single(created)[1]);
        Assert.Contains(UserModel.Inst.MapMonsterList, m => m.mapMonsterId == 503);
        // The layer dictionary lists a window from the moment it is asked for, so this needs no
        // wait for the battle window to load.
        Assert.Equal(UIManager.UILayer.Common, UIManager.Inst.panelToLayerDic[nameof(UIBattle)]);

        // The fall is followed by a frame, in which the clock may turn to the next second; hence
        // the range of one second below.
        long now = NetworkTime.GetCurTime();
        rig.MonsterFalls(503);

        town = UserModel.Inst.GetTownData("fengling");
        Assert.False(town.atWipedAttack);
        Assert.InRange(town.lastWipedOutTime, now, now + 1);
        Assert.Equal(new object?[] { "fengling" }, ended);
        Assert.Equal(20108, TaskSystem.CompleteList[201]);
        Assert.Equal(1, town.lv);
        Assert.Contains("[fengling,", rig.Store.GetString(UserPrefs.KeyOf(eDataKey.TownDatas)));
        Assert.Contains((true, true), onDisk);
        Assert.All(onDisk, state => Assert.Equal(state.Free, state.Done));
    }

    [Theory]
    [InlineData(20103)]
    [InlineData(20110)]
    [InlineData(20101)]
    [InlineData(20108)]
    public void After_a_restart_each_kind_of_task_comes_back_as_itself_and_completes_on_its_event(int taskId)
    {
        var store = new MemoryPrefsStore();
        eTaskType type;
        // The first game must be disposed before the second boots, since both use the same static
        // state; only the store carries over.
        using (var first = new TaskRig(store, prologueDone: true))
        {
            type = first.Tables.TBTask.Get(taskId).Type;
            Assert.Equal(taskId, TaskSystem.ExecuteTask(0, taskId));
            Assert.Contains(taskId, TaskSystem.ExecutingList);
        }
        var rig = Start(store);
        var row = rig.Tables.TBTask.Get(taskId);
        // No ExecuteTask was called on this rig, so the live object can only have been rebuilt
        // from the saved list.
        var live = rig.System.taskList[taskId];
        Assert.Equal(type switch
        {
            eTaskType.ObtainItem => typeof(ObtainItemTask),
            eTaskType.SubmitItem => typeof(SubMitItemTask),
            eTaskType.KillMonster => typeof(KillMonsterTask),
            _ => typeof(WipeOutTask),
        }, live.GetType());

        // Exactly the needed count arrives, so an obtain task ends with none left and a submit
        // task with all of them. Monster tasks list no items and wait for their monster instead.
        if (row.SubmitItems.Count > 0) rig.ItemsArrive(row.SubmitItems.Select(r => (r.Id, r.Count)).ToArray());
        else rig.MonsterFalls(row.MonstaersId);
        rig.CloseRewards();

        Assert.Equal(taskId, TaskSystem.CompleteList[row.Team]);
        Assert.DoesNotContain(taskId, TaskSystem.ExecutingList);
        foreach (var need in row.SubmitItems)
            Assert.Equal(type == eTaskType.ObtainItem ? 0 : need.Count, Count(need.Id));
        Assert.Contains(row.NextId, TaskSystem.ExecutingList);
    }

    [Fact]
    public void A_completion_saves_the_automatic_follow_up_as_under_way_and_not_the_finished_task()
    {
        var rig = Start();
        TaskSystem.ExecuteTask(0, 20110);
        rig.ItemsArrive((3006, 3));

        // The whole string is compared, so a leftover 20110 would fail as surely as a missing
        // 20111.
        Assert.Equal("[20111]", rig.Store.GetString(UserPrefs.KeyOf(eDataKey.TaskExecuting)));
        Assert.Contains("20110", rig.Store.GetString(UserPrefs.KeyOf(eDataKey.TaskComplete)));
    }

    [Fact]
    public void What_an_npc_offers_follows_its_chains_and_a_repeatable_chain_starts_over()
    {
        var rig = Start();
        // The ferryman's chain opens after the main task 20104.
        Assert.Equal(0, TaskSystem.GetCanExeByNpcId(3003));
        // Progress is set by hand: a group's entry names its last finished task, so this one line
        // stands for all main tasks up to 20104.
        TaskSystem.CompleteList[201] = 20104;
        Assert.Equal(30101, TaskSystem.GetCanExeByNpcId(3003));
        // 龟婆婆 offers whichever main task is next.
        Assert.Equal(20105, TaskSystem.GetCanExeByNpcId(3001));
        TaskSystem.CompleteList[201] = 20124;
        Assert.Equal(0, TaskSystem.GetCanExeByNpcId(3001));
        // With task id 0 the NPC's own offer decides what starts; having none, the call returns 0
        // and logs an error.
        Assert.Equal(0, TaskSystem.ExecuteTask(3001, 0));
        Assert.True(rig.Host.Log.Contains(TaskSystem.NoNextTaskLog, ShellWander.Engine.Diagnostics.LogLevel.Error));
        Assert.True(TaskSystem.GetCanExeByStartId(rig.Tables.TBGlobalCfg.MainTaskStartId) <= 0);
        // The patrol (repeatable) is offered from its start again once done; the mine chain (not repeatable) is not.
        TaskSystem.CompleteList[303] = 30307;
        Assert.Equal(30301, TaskSystem.GetCanExeByNpcId(3008));
        TaskSystem.CompleteList[302] = 30205;
        Assert.Equal(0, TaskSystem.GetCanExeByNpcId(3009));
        // Followed from their start ids: the patrol starts over at its first task, the finished mine chain leads nowhere,
        // and a chain part-way through leads to its next task.
        Assert.Equal(30301, TaskSystem.GetCanExeByStartId(30301));
        Assert.True(TaskSystem.GetCanExeByStartId(30201) <= 0);
        TaskSystem.CompleteList[303] = 30303;
        Assert.Equal(30304, TaskSystem.GetCanExeByStartId(30301));
        TaskSystem.CompleteList[303] = 30307;
        // A task under way is offered again.
        TaskSystem.CompleteList.Remove(303);
        // With no entry left for group 303 the patrol counts as not begun, so the NPC starts it at
        // 30301.
        TaskSystem.ExecuteTask(3008, 0);
        Assert.Equal(30301, TaskSystem.GetCanExeByNpcId(3008));
    }
}
