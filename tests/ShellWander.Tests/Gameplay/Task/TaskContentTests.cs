/*
 * Walks the loaded tables and collects each broken reference, so that a single failing run lists
 * them together. Task rows are checked one by one, then the chains they form through NextId, then
 * the NPCs' start tasks and chatter. No task is started, so the game is left at its loading
 * screen.
 */
using cfg;

namespace ShellWander.Tests.Gameplay.Task;

/// <summary>The shipped task, dialogue and NPC tables against what the task system needs of them.</summary>
public sealed class TaskContentTests : IDisposable
{
    private TaskRig? _rig;

    public void Dispose() => _rig?.Dispose();

    [Fact]
    public void Every_chain_can_be_played_to_its_end_with_rows_for_everything_it_names()
    {
        var rig = _rig = new TaskRig(tapStart: false);
        var t = rig.Tables;
        var problems = new List<string>();
        foreach (var row in t.TBTask.DataList)
        {
            string at = "task " + row.Id + ": ";
            if (row.Type == eTaskType.Pet) problems.Add(at + "of the Pet kind");
            if (t.TBTaskGroup.GetOrDefault(row.Team) is null) problems.Add(at + "group " + row.Team + " missing");
            // A negative next id ends a chain and needs no row. Zero is not an end here: it is
            // looked up like any other id.
            if (row.NextId >= 0 && t.TBTask.GetOrDefault(row.NextId) is null) problems.Add(at + "next " + row.NextId + " missing");
            // Ids grow along a group's chain: what an NPC offers compares them.
            if (t.TBTask.GetOrDefault(row.NextId) is { } next && next.Team == row.Team && next.Id <= row.Id) problems.Add(at + "next id does not grow");
            if (row.Previous > 0 && t.TBTask.GetOrDefault(row.Previous) is null) problems.Add(at + "previous " + row.Previous + " missing");
            if (row.NpcId > 0 && t.TBNpc.GetOrDefault(row.NpcId) is null) problems.Add(at + "NPC " + row.NpcId + " missing");
            // The pattern alternatives group before the &&, so the lookup applies to all three
            // monster kinds.
            if (row.Type is eTaskType.Monster or eTaskType.KillMonster or eTaskType.WipedOut && t.TBMonster.GetOrDefault(row.MonstaersId) is null)
                problems.Add(at + "monster " + row.MonstaersId + " missing");
            if (row.Type == eTaskType.WipedOut && t.TBTown.GetOrDefault(row.WipeoutMapId) is null) problems.Add(at + "town " + row.WipeoutMapId + " missing");
            if (row.Type is eTaskType.SubmitItem or eTaskType.ObtainItem && row.SubmitItems.Count == 0) problems.Add(at + "an item task without items");
            foreach (var pair in row.RewardTownExp)
                if (t.TBTown.GetOrDefault(pair.Key) is null) problems.Add(at + "town " + pair.Key + " missing");
            if (row.Type == eTaskType.Dialogue)
            {
                var seen = new HashSet<int>();
                // The step expression reads the row with Get, which is reached only after the body
                // has found that row; a missing line breaks out first. A missing first line is
                // reported twice, here and as a task without lines.
                for (int d = row.Dialogue; d > 0; d = t.TBDialogue.Get(d).NextId)
                {
                    if (t.TBDialogue.GetOrDefault(d) is null) { problems.Add(at + "line " + d + " missing"); break; }
                    if (!seen.Add(d)) { problems.Add(at + "its dialogue loops at " + d); break; }
                }
                if (seen.Count == 0) problems.Add(at + "a dialogue task without lines");
            }
        }
        // Every chain from a task nothing leads to ends on a negative next id.
        var led = t.TBTask.DataList.Where(r => r.NextId > 0).Select(r => r.NextId).ToHashSet();
        // A chain starts at a task that no other row names as its next.
        foreach (var start in t.TBTask.DataList.Where(r => !led.Contains(r.Id)))
        {
            // The cap of 100 steps stops a loop. A walk that ends with the id still at zero or
            // above has either hit the cap or run into a missing row.
            int steps = 0, id = start.Id;
            while (id >= 0 && t.TBTask.GetOrDefault(id) is { } r && steps++ < 100) id = r.NextId;
            if (id >= 0) problems.Add("the chain from " + start.Id + " does not end");
        }
        foreach (var npc in t.TBNpc.DataList)
        {
            foreach (int s in npc.StartTaskList)
                if (t.TBTask.GetOrDefault(s) is null) problems.Add("NPC " + npc.Id + ": start task " + s + " missing");
            // Levels count from 1 and index the pool directly, so entry 0 is not examined and the
            // pool needs one more entry than there are levels. The length test comes first to
            // guard the indexing after it.
            for (int lv = 1; lv <= t.TBNpcLv.DataList.Count; lv++)
                if (lv >= npc.DialoguePool.Count || npc.DialoguePool[lv].Count == 0 || npc.DialoguePool[lv].Any(d => t.TBDialogue.GetOrDefault(d) is null))
                    problems.Add("NPC " + npc.Id + ": no chatter for level " + lv);
        }
        Assert.Empty(problems);
    }
}
