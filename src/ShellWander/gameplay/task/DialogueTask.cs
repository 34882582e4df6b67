using cfg;

/// <summary>
/// Opens the row's dialogue and completes when that dialogue ends. The dialogue window announces its end with
/// <see cref="eGameEvent.DialogueTask"/> carrying the task id it was opened for (0 for chatter and pre-battle
/// talk), so a dialogue task started while another dialogue's end is being announced (an automatic follow-up)
/// waits for its own dialogue instead of completing unread.
/// </summary>
public sealed class DialogueTask : TaskItemBase
{
    private bool _shown;

    public DialogueTask(TaskInfo info) : base(info, eGameEvent.DialogueTask) { }

    /// <summary>The dialogue window was opened, or waits to open, for this task (false while another dialogue held the window).</summary>
    public bool Shown => _shown;

    /// <summary>Opens the dialogue window with the row.</summary>
    public override void Execute() => Show();

    // Started by the player (an NPC tapped) the dialogue opens at once; started by the game (a follow-up, another
    // dialogue's end) it waits until the window the player is looking at, a battle say, has closed.
    private void Show()
    {
        if (!UIManager.Inst.IsInit) return;
        // One dialogue window at a time: while another one is up or waiting, this one opens when that one ends.
        var handle = UIManager.Inst.OpenCommonUIAsync<UIDialogue>(GetTaskInfo());
        _shown = !handle.IsEmpty;
        if (!_shown) return;
        handle.WhenDone(h =>
        {
            // The window could not be made: the dialogue is still to be read.
            if (!h.Succeeded && !IsEnded) _shown = false;
        });
    }

    /// <summary>Its dialogue window closed before the end: it opens again at the next chance (a dialogue ending, its NPC tapped).</summary>
    public void Interrupted() => _shown = false;

    /// <summary>Opens the dialogue again when it is not showing; whether it is showing now.</summary>
    public bool Resume()
    {
        if (!IsEnded && !_shown) Show();
        return _shown;
    }

    /// <summary>The handler of <see cref="eGameEvent.DialogueTask"/>: [task id, first dialogue id] of the dialogue that ended.</summary>
    public override void JudgeComplete(List<object?> args)
    {
        if (IsEnded) return;
        if (args.Count > 0 && TryInt(args[0], out int taskId) && taskId == GetTaskInfo().Id)
        {
            TaskEnd();
            return;
        }
        if (_shown) return;
        using (UIManager.Inst.OpensByItself()) Show();
    }
}
