using cfg;

namespace ShellWander.Tests.Gameplay.Task;

/// <summary>
/// The whole main chain on a new save, through the task system as the game drives it: every dialogue read line by
/// line through the window, every monster task waited out, every monster felled, and for item tasks only the items
/// the chain itself does not pay handed in (as collection would). Proves the tables and the code agree.
/// </summary>
public sealed class MainChainPlaythroughTests : IDisposable
{
    private TaskRig? _rig;

    public void Dispose() => _rig?.Dispose();

    [Fact]
    public void The_main_chain_plays_from_the_prologue_to_the_star_tower_and_then_offers_nothing()
    {
        var rig = _rig = new TaskRig();
        var tables = rig.Tables;
        var completed = new List<int>();
        GlobalEvent.add(eGameEvent.TaskComplete, a => completed.Add((int)a[0]!));
        var supplied = new Dictionary<int, int>();
        int linesRead = 0;

        Assert.Equal(tables.TBGlobalCfg.MainTaskStartId, rig.StartMainChain());
        for (int step = 0; !(TaskSystem.CompleteList.TryGetValue(201, out int last) && last == 20124); step++)
        {
            Assert.True(step < 200, "the main chain did not finish; under way: " + string.Join(",", TaskSystem.ExecutingList));
            rig.CloseRewards();
            int id = TaskSystem.ExecutingList.Single(t => tables.TBTaskGroup.Get(tables.TBTask.Get(t).Team).Type == eGroupTaskType.Main);
            var row = tables.TBTask.Get(id);
            Assert.True(rig.System.taskList.ContainsKey(id), $"task {id} is under way without a live object");
            switch (row.Type)
            {
                case eTaskType.Dialogue:
                    var dialogue = rig.UntilDialogue("the dialogue of task " + id);
                    Assert.Equal(id, dialogue.TaskId);
                    linesRead += rig.ReadDialogue().Count;
                    break;
                case eTaskType.Monster:
                    rig.Host.StepSeconds(MonsterTask.CompleteDelay + 0.1);
                    break;
                case eTaskType.KillMonster:
                case eTaskType.WipedOut:
                    Assert.Contains(UserModel.Inst.MapMonsterList, m => m.mapMonsterId == row.MonstaersId);
                    rig.MonsterFalls(row.MonstaersId);
                    // The player leaves the battle (a wipe-out opens it); the story goes on after it. A battle window
                    // asked for but still loading is waited for first: closing finds only windows that have arrived.
                    rig.Settle(() => !UIManager.Inst.panelToLayerDic.ContainsKey(nameof(UIBattle)) || UIManager.Inst.GetOpenWindow<UIBattle>() is not null, "the battle window to arrive");
                    UIManager.Inst.CloseOpenedWindow<UIBattle>(true);
                    break;
                case eTaskType.SubmitItem:
                case eTaskType.ObtainItem:
                    var lacking = row.SubmitItems
                        .Select(r => (r.Id, Count: r.Count - UserModel.Inst.GetItemCountById(r.Id)))
                        .Where(r => r.Count > 0).ToArray();
                    foreach (var (item, count) in lacking) supplied[item] = supplied.GetValueOrDefault(item) + count;
                    rig.ItemsArrive(lacking.Length > 0 ? lacking : [(101, 1)]);
                    break;
                default:
                    Assert.Fail($"task {id} is of the {row.Type} kind");
                    break;
            }
            Assert.DoesNotContain(id, TaskSystem.ExecutingList);
        }
        rig.CloseRewards();

        var chain = new List<int>();
        for (int t = 20301; t > 0; t = tables.TBTask.Get(t).NextId) chain.Add(t);
        Assert.Equal(chain, completed);
        int expectedLines = chain.Select(t => tables.TBTask.Get(t)).Where(r => r.Type == eTaskType.Dialogue)
            .Sum(r => { int n = 0; for (int d = r.Dialogue; d > 0; d = tables.TBDialogue.Get(d).NextId) n++; return n; });
        Assert.Equal(expectedLines, linesRead);
        Assert.Empty(TaskSystem.ExecutingList);
        Assert.Equal(0, TaskSystem.ExecuteTask(0, tables.TBGlobalCfg.MainTaskStartId));
        Assert.Equal(0, TaskSystem.GetCanExeByNpcId(3001));
        // The harbour master's letter of 20114 is what the smith asks for in 20120: the chain pays it, nobody supplies it.
        Assert.False(supplied.ContainsKey(7001));
        Assert.Equal(0, UserModel.Inst.GetItemCountById(7001));
        Assert.True(rig.Owns(11001) && rig.Owns(12010));
        foreach (var town in tables.TBTown.DataList) Assert.Equal(2, UserModel.Inst.GetTownData(town.Id).lv);
        Assert.All(UserModel.Inst.TownDataDic.Values, t => Assert.False(t.atWipedAttack));
    }
}
