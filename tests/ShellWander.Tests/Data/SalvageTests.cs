using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Data;

/// <summary>A saved list with one entry the game cannot read loses that entry only; the text as saved is kept aside and told.</summary>
public sealed class SalvageTests : IDisposable
{
    // 10 March 2026, 10:00 UTC, the hosts' clock: work started then has finished no cycle yet.
    private const long Now = 1773136800;

    public void Dispose() => App.Reset();

    private static string Role(int sid) =>
        $"{{ Id:11001,SId:{sid},form:1,race:1,lv:1,hp:40,attack:10,alchemy:3,mining:4,smelt:3,mood:8,negotiate:5,manage:4,knowledge:5,"
        + "talent:300,weapon:0,stateValue:0,P1:1023,P2:1041,P3:1043,P4:1043,P5:1043,P6:1043,name:\"r\",E:80}";

    private static (List<int> Executing, Dictionary<int, int> Complete) Tasks(UserModel m)
    {
        List<int>? e = null;
        Dictionary<int, int>? c = null;
        m.ReadTasks(ref e, ref c);
        return (e!, c!);
    }

    public static TheoryData<string, string, string, Action<UserModel>> OneBadEntry => new()
    {
        { "a bag entry that is no object", "BagItemListData", "[{ Id:2001,Count:5,},7,{ Id:3002,Count:1,}]",
            m => Assert.Equal([(2001, 5), (3002, 1)], m.BagItemList.Select(r => (r.Id, r.Count))) },
        { "a bag entry without a count", "BagItemListData", "[{ Id:2001,},{ Id:3002,Count:1,}]",
            m => Assert.Equal([(3002, 1)], m.BagItemList.Select(r => (r.Id, r.Count))) },
        { "a task id too large", "TaskExecuting", "[20301,99999999999,20302]", m => Assert.Equal([20301, 20302], Tasks(m).Executing) },
        { "a completed task too large", "TaskComplete", "[[1,1005],[2,99999999999],[3,3007],]",
            m => Assert.Equal([(1, 1005), (3, 3007)], Tasks(m).Complete.Select(p => (p.Key, p.Value)).OrderBy(p => p.Key)) },
        { "a map monster that is no object", "MapMonster", "[{ Id:5001,Rank:2,},[1,2],{ Id:5002,Rank:1,}]",
            m => Assert.Equal([(5001, 2), (5002, 1)], m.MapMonsterList.Select(x => (x.mapMonsterId, x.playerRank))) },
        { "a used box id too large", "Floating", "[1,99999999999,3]", m => Assert.Equal([1, 3], m.floatingDatas) },
        { "a town without a text id", "TownDatas", "[[qingtai,{ lv:2,}],[[x],{ lv:1,}],[fuyu,{ lv:3,}],]",
            m => Assert.Equal([("fuyu", 3), ("qingtai", 2)], m.TownDataDic.Values.Select(t => (t.townId, t.lv)).OrderBy(t => t.townId)) },
        { "a town record with a level too large", "TownDatas", "[[qingtai,{ lv:99999999999,}],[fuyu,{ lv:3,}],]",
            m => Assert.Equal("fuyu", Assert.Single(m.TownDataDic).Key) },
        // A site a content update took away: the other site keeps its pending harvest and its worker; the stale
        // site's worker is free again.
        { "a stale site id", "CollectData", $"[{{ Id:9999,Count:7,Roles:[[0,{Now},0],],}},{{ Id:601,Count:3,Roles:[[1,{Now},{(Now + 45) * 1000}],],}}]",
            m =>
            {
                var site = Assert.Single(m.CollectDataList);
                Assert.Equal((601, 3), (site.CollectId, site.CollectCount));
                Assert.Equal(1, Assert.Single(site.roles).roleSid);
                Assert.Same(m.FindRoleBySId(1), site.roles[0].role);
                Assert.Contains("{ Id:601,Count:3,Roles:[[1,", UserPrefs.GetString(eDataKey.CollectData, ""));
            } },
        // The site is left out whole, and its first worker is not charged for cycles of a site that is gone.
        { "a worker out of range after a good one", "CollectData", $"[{{ Id:601,Count:2,Roles:[[1,{Now - 100},0],[99999999999,{Now},0],],}},{{ Id:602,Count:4,}}]",
            m =>
            {
                Assert.Equal((602, 4), (Assert.Single(m.CollectDataList).CollectId, m.CollectDataList[0].CollectCount));
                Assert.Equal(80, m.FindRoleBySId(1)!.Energy);
            } },
    };

    [Theory]
    [MemberData(nameof(OneBadEntry))]
    public void One_unreadable_entry_costs_that_entry_and_is_kept_aside(string name, string key, string text, Action<UserModel> check)
    {
        var store = new MemoryPrefsStore();
        store.SetString("RoleList", $"[{Role(0)},{Role(1)}]");
        store.SetInt("RoleCount", 2);
        // The daily reset is not due: energies stay as the saved sites leave them.
        store.SetString("ResetTime", "1773223200");
        store.SetString(key, text);
        using var host = new DataHost(store);
        host.Model.InitUserData();

        check(host.Model);
        var problem = Assert.Single(host.Model.LoadProblems);
        Assert.True(problem.Partial, name);
        Assert.Equal(key, problem.Key);
        Assert.Equal(key + ".damaged", problem.KeptAs);
        Assert.Equal(text, store.GetString(key + ".damaged", "(not kept)"));
        Assert.Contains("有一部分读不出来", problem.PlayerText);
        Assert.Equal(2, host.Model.RoleList.Count);
    }
}
