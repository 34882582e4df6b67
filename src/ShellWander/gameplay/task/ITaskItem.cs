using cfg;

/// <summary>
/// A live task of one kind: it watches one event of the global bus and completes itself. The operations in the
/// order a task uses them: its row, the handler of the watched event, the start, the finish.
/// </summary>
public interface ITaskItem
{
    /// <summary>The task's row.</summary>
    TaskInfo GetTaskInfo();

    /// <summary>The handler of the watched event; ends the task when its goal is met.</summary>
    void JudgeComplete(List<object?> args);

    /// <summary>Starts the task (places its monster, opens its dialogue, or nothing).</summary>
    void Execute();

    /// <summary>Finishes the task once: stops watching and hands it to <see cref="TaskSystem.TaskComplete"/>.</summary>
    void TaskEnd();
}

/// <summary>
/// What every kind shares: the row, one watched event (subscribed when the object is made, dropped when it ends)
/// and a finish that runs once.
/// </summary>
public abstract class TaskItemBase : ITaskItem
{
    private readonly TaskInfo _info;
    private readonly eGameEvent? _watched;
    private bool _ended;

    protected TaskItemBase(TaskInfo info, eGameEvent? watched)
    {
        _info = info ?? throw new ArgumentNullException(nameof(info));
        _watched = watched;
        if (watched is { } id) GlobalEvent.add(id, JudgeComplete);
    }

    /// <summary>The task has ended (its completion ran or is running).</summary>
    public bool IsEnded => _ended;

    public TaskInfo GetTaskInfo() => _info;

    public abstract void JudgeComplete(List<object?> args);

    public virtual void Execute() { }

    public virtual void TaskEnd()
    {
        if (_ended) return;
        _ended = true;
        Unwatch();
        TaskSystem.TaskComplete(this);
    }

    /// <summary>Stops watching the event (a task that is dropped without completing).</summary>
    public void Unwatch()
    {
        if (_watched is { } id) GlobalEvent.remove(id, JudgeComplete);
    }

    /// <summary>Closes the windows of the Common layer except the main screen, before a monster is placed.</summary>
    protected static void CloseCommonWindows()
    {
        if (UIManager.Inst.IsInit) UIManager.Inst.CloseAllPanelByLayer(UIManager.UILayer.Common, nameof(UIMain));
    }

    /// <summary>Puts the row's monster on the map (the player starts at the bottom of its ladder) and saves; returns its row.</summary>
    protected MonsterInfo PlaceMonster()
    {
        var monster = ConfigManager.Configs.TBMonster.Get(_info.MonstaersId);
        UserModel.Inst.AddMapMonster(new MapMonsterData(monster.Id, monster.MonsterList.Count));
        return monster;
    }

    /// <summary>True when the first argument is the map monster id this task is about.</summary>
    protected bool IsMyMonster(List<object?> args) =>
        args.Count > 0 && TryInt(args[0], out int id) && id == _info.MonstaersId;

    /// <summary>An event argument read as an id (the bus carries loosely typed values).</summary>
    protected static bool TryInt(object? value, out int id)
    {
        switch (value)
        {
            case int i: id = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: id = (int)l; return true;
            case short s: id = s; return true;
            default: id = 0; return false;
        }
    }
}
