/*
 * Plays the real game frame by frame and checks which window comes up, and which one the back key
 * reaches. Each test builds its own rig, which boots a game and is disposed at the end, and then
 * acts as a player would, with taps, typing and back presses on the host. Windows open and close
 * over several frames, so an action is followed by stepping or settling before the asserts read
 * UIManager and GameManager. Those two are shared static state, so a test must not look at them
 * before its rig exists.
 */
using ShellWander.Tests.Gameplay.Battle;
using ShellWander.Tests.Gameplay.Task;
using ShellWander.Tests.Screens;
using ShellWander.Tests.Screens.Role;

namespace ShellWander.Tests.UI;

/// <summary>The window flow in the real game: a task's reward during a battle, the back key over the main screen.</summary>
public sealed class WindowFlowGameTests
{
    /// <summary>
    /// The path is matched against the scene's object names, so its spelling has to stay as the
    /// scene has it.
    /// </summary>
    private const string Confirm = "GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/ComfirmBtn";
    /// <summary>
    /// Written into the task table and later compared with the reward window, which ties the window
    /// shown to this very task.
    /// </summary>
    private const int RewardCoins = 77;

    /// <summary>
    /// Looked up afresh at each use, so it turns null once the window is gone; a stored reference
    /// would hide that.
    /// </summary>
    private static UIBattle? Battle => UIManager.Inst.GetOpenWindow<UIBattle>();
    private static UIPrompt? Prompt => UIManager.Inst.GetOpenWindow<UIPrompt>();

    [Fact]
    public void A_task_reward_due_during_a_battle_opens_after_the_battle_window_closes_and_the_next_dialogue_after_it()
    {
        // The road's kill task pays a reward of its own here (the shipped one leaves that to the dialogue after it).
        using var rig = new TaskRig(prologueDone: true, changeAssets: root =>
        {
            // The edit works on plain text and depends on the file's exact spacing. It takes the
            // first empty reward list after the id, which is the task's own only while that task
            // has no rewards. A text that is not found gives -1, and the next use of that index
            // throws.
            string path = Path.Combine(root, "Res/Configs/tbtask.json");
            string text = File.ReadAllText(path);
            int at = text.IndexOf("\"id\": 20101", StringComparison.Ordinal);
            int rewardAt = text.IndexOf("\"rewardItems\": []", at, StringComparison.Ordinal);
            File.WriteAllText(path, text[..rewardAt] + $"\"rewardItems\": [{{\"id\": 101, \"count\": {RewardCoins}}}]" + text[(rewardAt + "\"rewardItems\": []".Length)..]);
        });
        Assert.Equal(20101, TaskSystem.ExecuteTask(0, 20101));
        // The later steps wait for the question that follows a won fight, so these numbers have to
        // keep the role strong enough to beat monster 501.
        var role = new RoleData(11001, "") { Hp = 400, Attack = 90 };
        UserModel.Inst.AddRole(role);
        UserModel.Inst.AddMapMonster(new MapMonsterData(501, 1));
        UIManager.Inst.OpenCommonUIAsync<UIBattle>(ConfigManager.Configs.TBMonster.Get(501));
        rig.Settle(() => Battle is { PanelBuilt: true }, "the battle panel");
        rig.Host.Step(2);
        rig.Host.Tap(BattleRig.PlayerItem + "HeadIcon1");
        rig.Settle(() => rig.Host.Engine.Scenes.Find(BattleRig.Picker + "Item0")?.ActiveInHierarchy == true, "the role picker");
        rig.Host.Step(2);
        rig.Host.Tap(BattleRig.Picker + "Item0");
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIChooseBattleRole>() is null, "the picker to close");
        rig.Host.Step(2);
        rig.Host.Tap(BattleRig.PlayerItem + "BattleBtn");
        rig.Host.Step(2);
        Assert.True(Battle!.IsFighting);

        // The back key during the fight leaves the battle up: its close button is covered while the fight runs.
        rig.Host.PressBack();
        rig.Host.Step();
        Assert.NotNull(Battle);

        // The fight is won; the battle's own drop shows over it and is tapped away, up to the question to leave.
        bool taskRewardOverBattle = false;
        // The condition acts as well as checks: on each poll it closes a reward window that is
        // open, since the question to leave comes only after the drop is dismissed. The IsClosing
        // test keeps it from closing the same window twice.
        rig.Settle(() =>
        {
            if (UIManager.Inst.GetOpenWindow<UIGetReward>() is { IsClosing: false } reward)
            {
                // The battle's own drop is known by its title, ID_1048. A different title, or none
                // at all, counts as the task's reward having come too early.
                if (reward.Entry?.Text != Lang.L(LanguageId.ID_1048)) taskRewardOverBattle = true;
                reward.Close();
            }
            return Prompt?.text?.Text == Lang.L(LanguageId.ID_1046);
        }, "the drop and the question to leave");
        // The task is already recorded as complete while the battle window is up, so its reward is
        // due and is being held back, not merely unearned.
        Assert.Equal(20101, TaskSystem.CompleteList[201]);
        Assert.False(taskRewardOverBattle);
        Assert.Null(rig.Dialogue);

        rig.Host.Step(2);
        rig.Host.Tap(Confirm);
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIGetReward>() is not null, "the task's reward window");
        Assert.Null(Battle);
        var shown = UIManager.Inst.GetOpenWindow<UIGetReward>()!;
        // Compares the whole list, so an extra reward or a second entry fails as well as a wrong
        // count.
        Assert.Equal(new[] { (101, RewardCoins) }, shown.Entry!.Rewards.Select(r => (r.Id, r.Count)));
        Assert.Null(rig.Dialogue);

        shown.Close();
        Assert.Equal(20102, rig.UntilDialogue("the next dialogue").TaskId);
    }

    [Fact]
    public void Escape_closes_the_top_window_and_the_quit_question_comes_only_with_no_window_open()
    {
        using var rig = new MainRig(prologueDone: true);
        var host = rig.Host;
        UIManager.Inst.OpenCommonUIAsync<UIBag>();
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIBag>() is not null, "the bag");
        host.Step(2);

        host.PressBack();
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIBag>() is null, "the bag to close");
        host.Step();
        // The press that closed the bag must not also count as the first of the two that lead to
        // the quit question: no hint, no timing.
        Assert.Null(host.Graphics.FindText(GameManager.BackAgainHint));
        Assert.False(GameManager.inst.IsTiming);

        host.PressBack();
        host.Step();
        Assert.NotNull(host.Graphics.FindText(GameManager.BackAgainHint));
        host.PressBack();
        rig.Settle(() => Prompt?.text?.Text == GameManager.QuitQuestion, "the quit question");

        // Back on the question is its cancel: it goes, the game goes on, and the next press starts over.
        host.PressBack();
        rig.Settle(() => Prompt is null, "the question to go");
        Assert.False(host.Engine.QuitRequested);
        host.PressBack();
        // Five frames give a wrongly opened question time to appear. IsTiming then shows that this
        // press was taken as a first one again.
        host.Step(5);
        Assert.Null(Prompt);
        Assert.True(GameManager.inst.IsTiming);
    }

    [Fact]
    public void Escape_in_a_dialogue_reads_on_and_never_leaves_the_story_unread()
    {
        using var rig = new MainRig(keepDialogue: true);
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIDialogue>() is { dialogueInfo: not null }, "the first dialogue");
        var dialogue = UIManager.Inst.GetOpenWindow<UIDialogue>()!;
        int first = dialogue.dialogueInfo!.Id;
        // Pressing only after the line is fully typed makes the next assert about turning the
        // page.
        rig.Host.StepUntil(() => dialogue.tweenComplete, "the first line to be typed");

        rig.Host.PressBack();
        rig.Host.Step();
        Assert.False(dialogue.IsClosing);
        // The window stays the same object and now holds the entry that the first one names in
        // NextId.
        Assert.Equal(ConfigManager.Configs.TBDialogue.Get(first).NextId, dialogue.dialogueInfo!.Id);
        Assert.Null(rig.Host.Graphics.FindText(GameManager.BackAgainHint));
        Assert.False(GameManager.inst.IsTiming);
    }

    [Fact]
    public void Escape_in_a_text_field_only_ends_the_typing_and_the_next_one_closes_the_window()
    {
        using var rig = new RoleRig();
        var role = rig.Give(RoleRig.Fox, name: "小青");
        UIManager.Inst.OpenCommonUIAsync<UIRename>(role);
        var rename = rig.Until<UIRename>();
        rig.Tap(rename, "InputName");
        // Leaves typed text in the field that was never confirmed, so the last assert can show
        // that backing out keeps the old name.
        rig.Host.Type("阿");
        Assert.True(rename.nameInput!.IsFocused);

        rig.Host.PressBack();
        rig.Host.Step(2);
        Assert.True(rig.IsOpen<UIRename>());
        Assert.False(rename.nameInput.IsFocused);

        rig.Host.PressBack();
        rig.Boot.Settle(() => !rig.IsOpen<UIRename>(), "the rename window to close");
        Assert.Equal("小青", role.Name);
    }
}

