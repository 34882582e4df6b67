using cfg;

/// <summary>
/// A monster attacks a town: it is placed on the map, the battle against it opens and the town is marked under
/// attack. When the monster falls the task completes, the town's wipe-out time is stored with the mark cleared
/// (the town stays closed for <see cref="TownData.WipedOutCd"/> seconds) and <see cref="eGameEvent.WipeoutMapEnd"/> follows.
/// </summary>
public sealed class WipeOutTask : TaskItemBase
{
    public WipeOutTask(TaskInfo info) : base(info, eGameEvent.MapMonsterDead) { }

    public override void Execute()
    {
        var info = GetTaskInfo();
        CloseCommonWindows();
        var monster = PlaceMonster();
        GlobalEvent.dispatch(eGameEvent.CreateMonster, [monster, false]);
        if (UIManager.Inst.IsInit) UIManager.Inst.OpenCommonUIAsync<UIBattle>(monster);
        UserModel.Inst.GetTownData(info.WipeoutMapId).SetAncSaveWipedOutState();
    }

    /// <summary>The handler of <see cref="eGameEvent.MapMonsterDead"/>.</summary>
    public override void JudgeComplete(List<object?> args)
    {
        if (!IsMyMonster(args)) return;
        TaskEnd();
    }

    public override void TaskEnd()
    {
        if (IsEnded) return;
        string town = GetTaskInfo().WipeoutMapId;
        // The task's end and the town's release are saved together: apart, a stop between them would leave a town
        // marked under attack that no task is left to free.
        using (UserModel.Inst.HoldFlush())
        {
            base.TaskEnd();
            UserModel.Inst.GetTownData(town).SetAncSaveWipedOutTime(NetworkTime.GetCurTime());
        }
        GlobalEvent.dispatch(eGameEvent.WipeoutMapEnd, [town]);
    }
}
