/*
 * Checks how rewards reach the player when the reward window is busy or cannot be loaded. Rewards
 * that find a UIGetReward already open wait in RewardWindowQueue, and the next window opens once
 * that one closes. If the window has no template, the goods must still be credited and the item
 * event raised, or item tasks would stall.
 */
using cfg;

namespace ShellWander.Tests.Gameplay.Task;

public sealed class RewardWindowQueueTests : IDisposable
{
    private TaskRig? _rig;

    public void Dispose() => _rig?.Dispose();

    [Fact]
    public void A_task_reward_that_finds_the_reward_window_open_waits_and_opens_on_the_top_layer_once_it_closes()
    {
        // A reward window template for this test when the reward room's own is not there yet.
        var rig = _rig = new TaskRig(prologueDone: true, changeAssets: root =>
        {
            string path = Path.Combine(root, "Res/UI/Prefab/UIGetReward.tmpl");
            if (!File.Exists(path)) File.WriteAllText(path, "object UIGetReward\n  rect\n    anchorMin 0 0\n    anchorMax 1 1\n  component UIGetReward\n");
        });
        // A battle's spoils are up on the Common layer.
        var spoils = UIManager.Inst.OpenCommonUIAsync<UIGetReward>(new List<Reward> { new(101, 5) });
        rig.Settle(() => spoils.IsDone, "the battle's reward window");
        Assert.NotNull(spoils.Window);

        TaskSystem.ExecuteTask(0, 20110);
        rig.ItemsArrive((3006, 3));

        Assert.Equal(20110, TaskSystem.CompleteList[201]);
        // The task is already recorded as complete; only the showing of its reward waits.
        Assert.Equal(1, RewardWindowQueue.Count);
        rig.Host.Step(5);
        Assert.Same(spoils.Window, UIManager.Inst.GetOpenWindow<UIGetReward>());

        spoils.Window!.CloseImmediately();
        // A window that is closing or is still the old one does not count, so this ends only on a
        // new instance.
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIGetReward>() is { IsClosing: false } w && w != spoils.Window, "the task's reward window");
        Assert.Equal(0, RewardWindowQueue.Count);
        Assert.Equal(UIManager.UILayer.Top, UIManager.Inst.panelToLayerDic[nameof(UIGetReward)]);
    }

    [Fact]
    public void Without_a_reward_window_the_rewards_are_still_credited_and_item_tasks_told()
    {
        // The template is deleted before the game loads, so opening the window has to fail.
        var rig = _rig = new TaskRig(prologueDone: true, changeAssets: root => File.Delete(Path.Combine(root, "Res/UI/Prefab/UIGetReward.tmpl")));
        var told = new List<object?>();
        GlobalEvent.add(eGameEvent.ItemTask, a => told.Add(a[0]));
        int sun = UserModel.Inst.GetItemCountById(101);

        RewardWindowQueue.Open(new List<Reward> { new(101, 30), new(12002, 1) });
        rig.CloseRewards();

        Assert.Equal(sun + 30, UserModel.Inst.GetItemCountById(101));
        Assert.True(rig.Owns(12002));
        // Two rewards given together raise one event, not one each.
        Assert.Single(told);
    }
}
