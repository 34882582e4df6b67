using cfg;

/// <summary>
/// Completes when a reward window closes (<see cref="eGameEvent.ItemTask"/> with a non-empty reward list) and the
/// player holds every count of the row's <c>SubmitItems</c>. Nothing is spent: the items only have to be shown.
/// </summary>
public class SubMitItemTask : TaskItemBase
{
    public SubMitItemTask(TaskInfo info) : base(info, eGameEvent.ItemTask) { }

    /// <summary>The handler of <see cref="eGameEvent.ItemTask"/>.</summary>
    public override void JudgeComplete(List<object?> args)
    {
        if (IsEnded || args.Count == 0 || args[0] is not System.Collections.ICollection { Count: > 0 }) return;
        if (!HoldsAll()) return;
        // Handing the items over and the task's end are one saved step: apart, a stop between them would take the
        // items and leave the task waiting for them again.
        using (UserModel.Inst.HoldFlush())
        {
            Hand();
            TaskEnd();
        }
    }

    /// <summary>True when the player holds every submit count (entries of one item id add up).</summary>
    public bool HoldsAll()
    {
        var user = UserModel.Inst;
        foreach (var need in GetTaskInfo().SubmitItems.GroupBy(e => e.Id))
            if (user.GetItemCountById(need.Key) < need.Sum(e => (long)e.Count)) return false;
        return true;
    }

    /// <summary>What happens to the items when the goal is met: a submit task keeps them.</summary>
    protected virtual void Hand() { }
}
