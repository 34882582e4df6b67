/*
 * Checks how dialogue windows and dialogue tasks work together: a task opens its dialogue, reading
 * the last line raises the DialogueTask event with the task id and the first line's id, and that
 * event completes the task and lets its follow-up start. Some tests open UIDialogue directly, to
 * look at typing, taps and chatter without a task. Others go through StartMainChain and then
 * compare the static lists of TaskSystem with the window on screen. The remaining cases break the
 * flow with another window, a battle or a restart, and expect the task to stay under way until its
 * own dialogue is read.
 */
using cfg;
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Gameplay.Task;

/// <summary>
/// A new instance serves each test, and Dispose ends the game it started. Task ids have five digits
/// here and dialogue line ids seven.
/// </summary>
public sealed class DialogueTests : IDisposable
{
    private TaskRig? _rig;

    public void Dispose() => _rig?.Dispose();

    [Fact]
    public void The_first_main_task_starts_on_a_new_save_announces_itself_and_opens_its_dialogue()
    {
        // The start button is left untapped so that the listener below is in place before play
        // begins; otherwise a refresh sent during the start could be missed.
        var rig = _rig = new TaskRig(tapStart: false);
        var refreshed = new List<object?>();
        GlobalEvent.add(eGameEvent.MainTaskRefresh, a => refreshed.Add(a[0]));
        rig.Host.Tap(Boot.BootRig.LoadingPath + "/StartGameBtn");
        rig.Settle(() => TaskSystem.Inst is not null && rig.Host.Engine.Scenes.Find(Boot.BootRig.LoadingPath) is null, "the game to start");

        int first = rig.StartMainChain();

        Assert.Equal(20301, first);
        Assert.Equal(new object?[] { 20301 }, refreshed);
        Assert.Equal(new[] { 20301 }, TaskSystem.ExecutingList);
        // The list in memory and its saved text are checked apart, since a restart has just the
        // text to go by.
        Assert.Equal("[20301]", rig.Store.GetString(UserPrefs.KeyOf(eDataKey.TaskExecuting)));
        var dialogue = rig.UntilDialogue();
        Assert.Equal(20301, dialogue.TaskId);
        Assert.Equal(2030101, dialogue.FirstDialogueId);
        Assert.Equal("龟婆婆", dialogue.Speaker!.Name);
        // Asked again while it is live, the task is refused and nothing doubles.
        Assert.Equal(0, TaskSystem.ExecuteTask(0, 20301));
        // A refusal shows in two ways: ExecuteTask returns 0 in place of the task id, and an error
        // naming the task is logged.
        Assert.True(rig.Host.Log.Contains(TaskSystem.InProgressLog + 20301, ShellWander.Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void A_line_types_at_twenty_characters_a_second_an_early_tap_is_ignored_a_later_one_completes_it_and_the_last_ends()
    {
        var rig = _rig = new TaskRig(prologueDone: true);
        var npc = rig.Tables.TBNpc.Get(3001);
        // Task 20102's dialogue: six lines, NPC and player taking turns.
        var lines = new List<DialogueInfo>();
        // Follows NextId from line to line until it is no longer positive, so the expected lines
        // come from the table. The check after it makes sure there is a first, a middle and a last
        // line to go through.
        for (int id = 2010201; id > 0; id = rig.Tables.TBDialogue.Get(id).NextId) lines.Add(rig.Tables.TBDialogue.Get(id));
        Assert.True(lines.Count >= 3);
        int closed = 0;
        var ended = new List<List<object?>>();
        GlobalEvent.add(eGameEvent.DialogueTask, a => ended.Add(a));
        // Opened without a task, with a callback for the close. Both the callback and the event
        // are counted, to show that the end is reported once through each.
        UIManager.Inst.OpenCommonUIAsync<UIDialogue>(npc, lines[0].Id, (Action)(() => closed++));
        var dialogue = rig.UntilDialogue();
        var left = dialogue.GameObject.Find("Content/LeftIcon")!;
        var right = dialogue.GameObject.Find("Content/RightIcon")!;

        // Times are measured from the moment the line began, not from the opening of the window,
        // whose loading takes a varying number of frames.
        double start = dialogue.lastDialogueTime;
        rig.Host.StepUntil(() => rig.Host.Engine.Time.TimeSinceStart - start >= 0.25, "a quarter second");
        // At 20 characters a second, 0.25 s gives 5 characters; the range leaves two either way
        // for the length of a frame.
        Assert.InRange(dialogue.ShownText.Length, 3, 7);
        Assert.StartsWith(dialogue.ShownText, lines[0].Content);
        Assert.Equal(lines[0].IsNpcSpeaker, left.ActiveSelf);
        Assert.Equal(!lines[0].IsNpcSpeaker, right.ActiveSelf);

        rig.Host.StepUntil(() => rig.Host.Engine.Time.TimeSinceStart - start >= 0.3, "0.3 s into the line");
        rig.TapMask(dialogue);
        Assert.False(dialogue.tweenComplete);
        Assert.NotEqual(lines[0].Content, dialogue.ShownText);

        // The tap at 0.3 s had to change nothing, while the same tap at 0.6 s must show the full
        // text. About 12 characters are typed by then, so the first line has to be longer than
        // that for the tap to be what completes it.
        rig.Host.StepUntil(() => rig.Host.Engine.Time.TimeSinceStart - start >= 0.6, "0.6 s into the line");
        rig.TapMask(dialogue);
        Assert.True(dialogue.tweenComplete);
        Assert.Equal(lines[0].Content, dialogue.ShownText);
        // Completing a line must not also move on: the same tap may not do both.
        Assert.Equal(lines[0].Id, dialogue.dialogueInfo!.Id);

        // Once a line is complete, a tap goes to its NextId and the speaker changes sides with the line.
        for (int k = 1; k < lines.Count; k++)
        {
            rig.TapMask(dialogue);
            Assert.Equal(lines[k].Id, dialogue.dialogueInfo!.Id);
            Assert.Equal(lines[k].IsNpcSpeaker, left.ActiveSelf);
            Assert.Equal(!lines[k].IsNpcSpeaker, right.ActiveSelf);
            // The allowance grows with the line: 40 characters take 2 s to type and get 3 s.
            // Waiting here matters because a tap on an unfinished line would not lead to the next
            // one.
            rig.Host.StepUntil(() => dialogue.tweenComplete, "the line to be typed", lines[k].Content.Length / UIDialogue.TextSpeed + 1);
            Assert.Equal(lines[k].Content, dialogue.ShownText);
            Assert.Empty(ended);
        }
        rig.TapMask(dialogue);

        Assert.True(dialogue.IsClosing);
        Assert.Equal(1, closed);
        var args = Assert.Single(ended);
        // The task id is 0 because no task opened this dialogue, and the second value is the line
        // it began with, not the one it ended on.
        Assert.Equal(new object?[] { 0, lines[0].Id }, args);
    }

    [Fact]
    public void Chatter_draws_a_line_from_the_pool_of_the_npcs_level()
    {
        var rig = _rig = new TaskRig(prologueDone: true);
        var npc = rig.Tables.TBNpc.Get(3003);
        UIManager.Inst.OpenCommonUIAsync<UIDialogue>(npc);
        var dialogue = rig.UntilDialogue();
        // No level has been stored for this character yet, and the line has to come from pool 1.
        // The draw is random within the pool, so membership is checked.
        Assert.Contains(dialogue.FirstDialogueId, npc.DialoguePool[1]);
        Assert.Equal(0, dialogue.TaskId);
        // Reads the first chatter to its end, so that the next UntilDialogue finds the second
        // window and not this one.
        rig.ReadDialogue();

        UserPrefs.SetIntById(eDataKey.NpcLvKeyById, npc.Id, 3);
        UIManager.Inst.OpenCommonUIAsync<UIDialogue>(npc);
        dialogue = rig.UntilDialogue();
        Assert.Contains(dialogue.FirstDialogueId, npc.DialoguePool[3]);
    }

    [Fact]
    public void A_dialogue_task_ignores_the_end_of_other_dialogues_and_completes_on_its_own()
    {
        var rig = _rig = new TaskRig(tapStart: true);
        rig.StartMainChain();
        rig.UntilDialogue();
        // The end of chatter or of pre-battle talk elsewhere.
        GlobalEvent.dispatch(eGameEvent.DialogueTask, [0, 300101]);
        // An event without arguments must be passed over as well: a listener that read the first
        // value unchecked would fail here.
        GlobalEvent.dispatch(eGameEvent.DialogueTask, new List<object?>());
        Assert.Contains(20301, TaskSystem.ExecutingList);

        var read = rig.ReadDialogue();

        Assert.Equal(8, read.Count);
        Assert.DoesNotContain(20301, TaskSystem.ExecutingList);
        // CompleteList holds one task id under 203, the latest one completed there; a later test
        // sees 20302 take the place of 20301.
        Assert.Equal(20301, TaskSystem.CompleteList[203]);
    }

    [Fact]
    public void A_task_dialogue_swept_away_by_another_window_is_read_again_when_its_task_is_asked_for()
    {
        var rig = _rig = new TaskRig(tapStart: true);
        rig.StartMainChain();
        rig.TapMask(rig.UntilDialogue());
        // A monster's battle opening closes the layer's windows, the dialogue among them, before its last line.
        UIManager.Inst.CloseAllPanelByLayer(UIManager.UILayer.Common, nameof(UIMain));
        rig.Settle(() => rig.Dialogue is null, "the dialogue to close");
        // Closing the window is not the same as reading it to the end, so the task has to remain
        // under way.
        Assert.Contains(20301, TaskSystem.ExecutingList);

        Assert.Equal(20301, rig.StartMainChain());
        var again = rig.UntilDialogue("the dialogue again");
        // The replay begins at the first line and does not pick up where the swept window stopped.
        Assert.Equal(2030101, again.dialogueInfo!.Id);
        rig.ReadDialogue();
        Assert.Equal(20301, TaskSystem.CompleteList[203]);
    }

    [Fact]
    public void A_task_dialogue_asked_for_during_a_battle_opens_when_the_battle_window_has_gone()
    {
        var rig = _rig = new TaskRig(tapStart: true);
        rig.Settle(() => rig.Dialogue is not null, "the prologue's dialogue");
        // The dialogue opened by the start of play is removed first; otherwise the check for no
        // dialogue during the battle would find that one.
        UIManager.Inst.CloseOpenedWindow<UIDialogue>(true);
        rig.Settle(() => rig.Dialogue is null, "the dialogue to go");
        UserModel.Inst.AddMapMonster(new MapMonsterData(501, 3));
        UIManager.Inst.OpenCommonUIAsync<UIBattle>(ConfigManager.Configs.TBMonster.Get(501));
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIBattle>() is not null, "the battle window");

        // As the last guard's fall completes a task, whose follow-up starts while the ladder is still up.
        using (UIManager.Inst.OpensByItself()) Assert.Equal(20301, rig.StartMainChain());
        // Thirty frames give a dialogue that was wrongly let through time to appear. The task
        // itself has already started, as the id returned above shows; just its window is held
        // back.
        rig.Host.Step(30);
        Assert.Null(rig.Dialogue);

        UIManager.Inst.CloseOpenedWindow<UIBattle>(true);
        var dialogue = rig.UntilDialogue("the dialogue after the battle");
        Assert.Equal(20301, dialogue.TaskId);
    }

    [Fact]
    public void An_automatic_chain_of_dialogue_tasks_waits_for_each_dialogue_to_be_read()
    {
        // A chain the shipped tables avoid: the prologue's monster task turned into a second dialogue.
        var rig = _rig = new TaskRig(changeAssets: root =>
        {
            string path = Path.Combine(root, "Res/Configs/tbtask.json");
            string text = File.ReadAllText(path);
            int at = text.IndexOf("\"id\": 20302", StringComparison.Ordinal);
            // Searches onward from the id, so it relies on the type being written after the id and
            // with this spacing. If the row's own type were not 0, the match would fall in a later
            // row.
            int typeAt = text.IndexOf("\"type\": 0", at, StringComparison.Ordinal);
            File.WriteAllText(path, text[..typeAt] + "\"type\": 3" + text[(typeAt + "\"type\": 0".Length)..]);
        });
        // Guards the text edit above: it confirms that 3 means a dialogue and that the changed row
        // was the intended one.
        Assert.Equal(eTaskType.Dialogue, rig.Tables.TBTask.Get(20302).Type);
        rig.StartMainChain();

        rig.ReadDialogue();

        // The follow-up was received and its own dialogue is up, unread.
        Assert.Equal(20301, TaskSystem.CompleteList[203]);
        // Reading the first dialogue must complete one task and no more. If its end also counted
        // for the follow-up, 20302 would already be complete here.
        Assert.Contains(20302, TaskSystem.ExecutingList);
        var second = rig.UntilDialogue("the second dialogue");
        Assert.Equal(20302, second.TaskId);
        Assert.False(second.IsClosing);

        rig.ReadDialogue();
        Assert.Equal(20302, TaskSystem.CompleteList[203]);
        Assert.Contains(20101, TaskSystem.ExecutingList);
    }

    [Fact]
    public void A_restart_mid_dialogue_keeps_the_task_under_way_and_its_start_plays_the_dialogue_again()
    {
        var store = new MemoryPrefsStore();
        // Both games share one store object, and the first is disposed of before the second boots,
        // as when a player quits and returns. It stays out of _rig because the using block already
        // ends it.
        using (var first = new TaskRig(store))
        {
            first.StartMainChain();
            var d = first.UntilDialogue();
            first.TapMask(d);
        }
        var rig = _rig = new TaskRig(store);
        // The start of play picks the prologue up again (the main screen does while it is unfinished): the task is
        // still the one under way, started once more, and its dialogue plays from the first line.
        var dialogue = rig.UntilDialogue();
        Assert.Equal(new[] { 20301 }, TaskSystem.ExecutingList);
        // ExecutingList could be filled from the save alone; an entry in taskList shows that the
        // task was really started again in this game.
        Assert.True(rig.System.taskList.ContainsKey(20301));
        Assert.Equal(20301, dialogue.TaskId);
        Assert.Equal(2030101, dialogue.dialogueInfo!.Id);
        Assert.Equal(20301, rig.StartMainChain()); // asked again, it is the same task, not a second one
        Assert.Same(dialogue, rig.Dialogue);
        rig.ReadDialogue();

        Assert.Equal(20301, TaskSystem.CompleteList[203]);
        // Just the follow-up may be left: had the restart started the task twice, a second 20301
        // could remain here.
        Assert.Equal(new[] { 20302 }, TaskSystem.ExecutingList);
    }
}
