using cfg;
using Framework;
using GameTimer = Framework.Timer;

/// <summary>Places the row's monster on the map and completes half a second later (a kill task usually follows).</summary>
public sealed class MonsterTask : TaskItemBase
{
    /// <summary>Seconds of game time between placing the monster and completing.</summary>
    public const float CompleteDelay = 0.5f;

    private GameTimer? _timer;

    public MonsterTask(TaskInfo info) : base(info, null) { }

    /// <summary>Closes the Common windows but the main screen, places the monster, announces it, then completes after the delay.</summary>
    public override void Execute()
    {
        CloseCommonWindows();
        var monster = PlaceMonster();
        GlobalEvent.dispatch(eGameEvent.CreateMonster, [monster, true]);
        JudgeComplete(new List<object?>());
    }

    /// <summary>
    /// A task restored after a restart: its monster was placed and saved before the game closed, so it only
    /// waits out its delay; a monster that is not on the map is placed again.
    /// </summary>
    public void Recover()
    {
        int id = GetTaskInfo().MonstaersId;
        if (UserModel.Inst.MapMonsterList.Exists(m => m.mapMonsterId == id)) JudgeComplete(new List<object?>());
        else Execute();
    }

    /// <summary>Starts the delay that ends the task (once).</summary>
    public override void JudgeComplete(List<object?> args)
    {
        if (_timer is not null || IsEnded) return;
        if (!UpdateRegister.IsInit)
        {
            // No frame registry to count the delay: end now rather than never.
            App.Log.Warning("MonsterTask: no update registry; task " + GetTaskInfo().Id + " completes at once");
            TaskEnd();
            return;
        }
        _timer = new GameTimer(CompleteDelay, () => TaskEnd());
        _timer.Start(TimeMode.Scaled, UpdateMode.Update);
    }

    public override void TaskEnd()
    {
        _timer?.Stop();
        base.TaskEnd();
    }
}
