using cfg;

/// <summary>Completes when the monster of the row falls on the map.</summary>
public sealed class KillMonsterTask : TaskItemBase
{
    public KillMonsterTask(TaskInfo info) : base(info, eGameEvent.MapMonsterDead) { }

    /// <summary>The handler of <see cref="eGameEvent.MapMonsterDead"/>: the row's monster ends the task.</summary>
    public override void JudgeComplete(List<object?> args)
    {
        if (IsMyMonster(args)) TaskEnd();
    }
}
