using cfg;

/// <summary>
/// The story and quest chains. Decides which task an NPC or a start id leads to, makes the live task object of the
/// row's kind, keeps the ids of the tasks under way and, per task group, the id of the last completed task (both
/// saved), and on completion pays the rewards (reward window on the Top layer, town experience) and starts an
/// automatic follow-up at once. Main thread only.
/// </summary>
public class TaskSystem
{
    public const string NoNextTaskLog = "没有可接的后续任务了";
    public const string InProgressLog = "任务进行中:Id";
    public const string ExecutingLog = "任务執行中:Id";
    public const string CompleteLog = "完成任务：";

    private static TaskSystem? _inst;

    /// <summary>The live task objects by task id (not saved).</summary>
    public readonly Dictionary<int, ITaskItem> taskList = new();

    static TaskSystem() => App.AddResetHook(ResetStatics);

    /// <summary>The one instance; exists after <see cref="Init"/>.</summary>
    public static TaskSystem Inst => _inst ??= new TaskSystem();

    /// <summary>Ids of the tasks under way, saved under <see cref="eDataKey.TaskExecuting"/>.</summary>
    public static List<int> ExecutingList { get; set; } = new();

    /// <summary>Task group id → id of the group's last completed task, saved under <see cref="eDataKey.TaskComplete"/>.</summary>
    public static Dictionary<int, int> CompleteList { get; set; } = new();

    /// <summary>Creates the instance when missing, reads both lists from the store and restores the live tasks.</summary>
    public static void Init()
    {
        var system = Inst;
        system.DropLiveTasks();
        List<int>? executing = ExecutingList;
        Dictionary<int, int>? complete = CompleteList;
        UserModel.Inst.ReadTasks(ref executing, ref complete);
        ExecutingList = executing!;
        CompleteList = complete!;
        system.RecoverTask();
    }

    private static void ResetStatics()
    {
        _inst?.DropLiveTasks();
        _inst = null;
        ExecutingList = new List<int>();
        CompleteList = new Dictionary<int, int>();
    }

    private void DropLiveTasks()
    {
        foreach (var item in taskList.Values)
            if (item is TaskItemBase live) live.Unwatch();
        taskList.Clear();
    }

    /// <summary>
    /// Gives the tasks under way their live objects again, each as its own kind: item tasks watch the reward window
    /// again (an obtain task still spends its items), kill and wipe-out tasks watch their monster (whose figure
    /// was saved on the map), a monster task that was waiting out its delay completes. Dialogue tasks get none:
    /// their NPC (or the main screen's start) offers them again and the dialogue starts over.
    /// </summary>
    public void RecoverTask()
    {
        var tables = ConfigManager.Configs;
        foreach (int id in ExecutingList.ToArray())
        {
            if (taskList.ContainsKey(id)) continue;
            var row = tables.TBTask.GetOrDefault(id);
            if (row is null)
            {
                App.LogError("TaskSystem: the saved task " + id + " has no row; it is left as it is");
                continue;
            }
            switch (row.Type)
            {
                case eTaskType.SubmitItem:
                case eTaskType.ObtainItem:
                case eTaskType.KillMonster:
                {
                    var item = Create(row)!;
                    taskList[id] = item;
                    item.Execute();
                    break;
                }
                case eTaskType.WipedOut:
                    // The monster is on the map and the town marked; the battle is opened from the map.
                    taskList[id] = Create(row)!;
                    break;
                case eTaskType.Monster:
                {
                    var item = new MonsterTask(row);
                    taskList[id] = item;
                    item.Recover();
                    break;
                }
            }
        }
    }

    /// <summary>The live object of the row's kind; null for the Pet kind, which has no behaviour.</summary>
    public static ITaskItem? Create(TaskInfo row) => row.Type switch
    {
        eTaskType.Monster => new MonsterTask(row),
        eTaskType.SubmitItem => new SubMitItemTask(row),
        eTaskType.Dialogue => new DialogueTask(row),
        eTaskType.KillMonster => new KillMonsterTask(row),
        eTaskType.WipedOut => new WipeOutTask(row),
        eTaskType.ObtainItem => new ObtainItemTask(row),
        _ => null,
    };

    /// <summary>
    /// Starts the task an NPC offers (<paramref name="npcId"/> above 0, <paramref name="taskId"/> 0), the task a
    /// start id leads to (<paramref name="npcId"/> 0) or the given task; returns the id of the task started, or 0
    /// when there is none or it is already live.
    /// </summary>
    public static int ExecuteTask(int npcId, int taskId)
    {
        if (npcId > 0 && taskId == 0) taskId = GetCanExeByNpcId(npcId);
        else if (npcId == 0 && taskId > 0) taskId = GetCanExeByStartId(taskId);
        if (taskId <= 0)
        {
            App.LogError(NoNextTaskLog);
            return 0;
        }
        var system = Inst;
        if (system.taskList.TryGetValue(taskId, out var live))
        {
            // A dialogue task whose window was closed before its end is read again from its NPC.
            if (live is DialogueTask dialogue && !dialogue.Shown && dialogue.Resume()) return taskId;
            App.LogError(InProgressLog + taskId);
            return 0;
        }
        var tables = ConfigManager.Configs;
        var row = tables.TBTask.Get(taskId);
        var item = Create(row);
        if (item is null)
        {
            App.LogError("TaskSystem: task " + taskId + " is of the " + row.Type + " kind, which cannot be played");
            return 0;
        }
        // Live before it starts: a task that completes while starting finds itself in the lists.
        if (!ExecutingList.Contains(taskId)) ExecutingList.Add(taskId);
        system.taskList[taskId] = item;
        UserModel.Inst.SaveExecutingTasks(ExecutingList);
        item.Execute();
        if (tables.TBTaskGroup.GetOrDefault(row.Team)?.Type == eGroupTaskType.Main)
            GlobalEvent.dispatch(eGameEvent.MainTaskRefresh, [taskId]);
        App.Log.Info(ExecutingLog + taskId);
        return taskId;
    }

    /// <summary>
    /// A dialogue task under way whose dialogue <paramref name="npcId"/> speaks and which is not showing it (read
    /// half-way before a restart, or closed early), or 0: tapping that NPC picks it up, whoever started the chain.
    /// </summary>
    public static int DialogueWaitingFor(int npcId)
    {
        var tables = ConfigManager.Configs;
        foreach (int id in ExecutingList)
        {
            if (tables.TBTask.GetOrDefault(id) is not { Type: eTaskType.Dialogue } row || row.NpcId != npcId) continue;
            if (_inst is null || !_inst.taskList.TryGetValue(id, out var live) || live is DialogueTask { Shown: false, IsEnded: false }) return id;
        }
        return 0;
    }

    /// <summary>The task <paramref name="npcId"/> offers now (one under way is offered again), or 0.</summary>
    public static int GetCanExeByNpcId(int npcId)
    {
        var tables = ConfigManager.Configs;
        var npc = tables.TBNpc.GetOrDefault(npcId);
        if (npc is null) return 0;
        int candidate = 0;
        foreach (int s in npc.StartTaskList)
        {
            if (ExecutingList.Contains(s)) return s;
            var row = tables.TBTask.GetOrDefault(s);
            if (row is null || !IsOpen(row)) continue;
            int g = row.Team;
            if (!CompleteList.TryGetValue(g, out int last)) return s;
            int next = tables.TBTask.GetOrDefault(last)?.NextId ?? 0;
            if (next > 0) return next;
            if (candidate == 0 && tables.TBTaskGroup.GetOrDefault(g)?.IsRepeat == true) candidate = s;
        }
        return candidate;
    }

    // Ids grow along a chain, so a group whose last completed id reaches Previous has passed it.
    private static bool IsOpen(TaskInfo row)
    {
        if (row.Previous <= 0) return true;
        var before = ConfigManager.Configs.TBTask.GetOrDefault(row.Previous);
        return before is not null && CompleteList.TryGetValue(before.Team, out int done) && done >= row.Previous;
    }

    /// <summary>
    /// The task <paramref name="startId"/> leads to now: following the chain from the start id across groups to the
    /// first task not completed; 0 or negative when the chain is done (a repeatable group starts over).
    /// </summary>
    public static int GetCanExeByStartId(int startId)
    {
        var tables = ConfigManager.Configs;
        int s = startId;
        while (!ExecutingList.Contains(s))
        {
            var row = tables.TBTask.GetOrDefault(s);
            if (row is null) return 0;
            int g = row.Team;
            if (!CompleteList.TryGetValue(g, out int last)) return s;
            int n = tables.TBTask.GetOrDefault(last)?.NextId ?? 0;
            if (n <= 0) return tables.TBTaskGroup.GetOrDefault(g)?.IsRepeat == true ? s : n;
            s = n;
            if (tables.TBTask.GetOrDefault(n)?.Team == g) return n;
        }
        return s;
    }

    /// <summary>
    /// Completes a live task: out of the lists, recorded as its group's last, the rewards credited for the reward
    /// window on the Top layer, an automatic follow-up started, both lists saved, the town experience added, and
    /// <see cref="eGameEvent.TaskComplete"/> dispatched with the id. The windows this opens wait for a free screen
    /// (<see cref="UIManager.OpensByItself"/>), the reward's ahead of the follow-up's.
    /// </summary>
    public static void TaskComplete(ITaskItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var row = item.GetTaskInfo();
        var system = Inst;
        // The completion, its rewards and the town experience reach the disk in one flush: a game killed in between
        // neither loses the rewards of a completed task nor pays a task twice.
        using var hold = UserModel.Inst.HoldFlush();
        // The game acts by itself here: the reward and the next task's windows wait for the window the player is
        // looking at (a battle, say) to close, and then come one at a time, the reward first.
        using var byItself = UIManager.Inst.OpensByItself();
        if (system.taskList.TryGetValue(row.Id, out var live) && ReferenceEquals(live, item)) system.taskList.Remove(row.Id);
        ExecutingList.Remove(row.Id);
        App.Log.Info(CompleteLog + row.Id);
        CompleteList[row.Team] = row.Id;
        if (row.RewardItems.Count > 0) UIGetReward.Show(row.RewardItems, null, null, UIManager.UILayer.Top);

        if (row.NextId >= 0)
        {
            var next = ConfigManager.Configs.TBTask.GetOrDefault(row.NextId);
            if (next is null) App.LogError("TaskSystem: task " + row.Id + " names the next task " + row.NextId + ", which has no row");
            else if (next.AutoReceive) ExecuteTask(0, next.Id);
        }
        UserModel.Inst.SaveTasks(ExecutingList, CompleteList);
        foreach (var pair in row.RewardTownExp) UserModel.Inst.GetTownData(pair.Key).AddAndSaveExp(pair.Value);
        GlobalEvent.dispatch(eGameEvent.TaskComplete, [row.Id]);
    }

    /// <summary>The dialogue window opened for <paramref name="taskId"/> closed before its last line.</summary>
    public static void DialogueInterrupted(int taskId)
    {
        if (_inst is not null && _inst.taskList.TryGetValue(taskId, out var live) && live is DialogueTask dialogue) dialogue.Interrupted();
    }
}
