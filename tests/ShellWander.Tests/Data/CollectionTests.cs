/*
 * Follows the energy, the pending cycle count and the saved texts of roles working at one
 * collection site. Begin builds a new game with one worker, Restart opens another game on the same
 * store at a chosen second, and State gathers the figures the two are compared by. The clock moves
 * only through Advance or Restart, so each expected number follows from the 45 s cycle and its
 * cost of 10 energy. Dispose resets the shared App after each test.
 */
using cfg;
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Data;

/// <summary>Working roles at collection sites: paying cycles while the game runs, and after it was closed.</summary>
public sealed class CollectionTests : IDisposable
{
    // Site 601: a cycle of 45 s costs 10 energy and drops row 4011 (2 of item 3001) per cycle.
    private const int Site = 601;
    private static readonly DateTime Start = DataHost.DefaultNow;
    /// <summary>
    /// Start as whole Unix seconds. Start and end times are kept in seconds, but settle times in
    /// milliseconds, hence the factor of 1000 in the expectations.
    /// </summary>
    private static readonly long S = (long)(Start - DateTime.UnixEpoch).TotalSeconds;

    public void Dispose() => App.Reset();

    /// <summary>A fresh game at <see cref="Start"/> with one role of the given energy sent to the site.</summary>
    private static DataHost Begin(MemoryPrefsStore store, int energy)
    {
        // Must be in the store before InitUserData runs; a day ahead is later than any clock time
        // these tests reach.
        store.SetString("ResetTime", (S + 86400).ToString());
        var h = new DataHost(store, Start);
        h.Model.InitUserData();
        var role = new RoleData(11001, "worker") { energy = energy };
        h.Model.AddRole(role);
        var site = new CollectData(Site);
        h.Model.AddCollectData(site, role.SId);
        site.AddRole(new CollectRoleData(role.SId, S, site));
        h.Model.SaveCollectData();
        return h;
    }

    private static DataHost Restart(MemoryPrefsStore store, long atSeconds)
    {
        // Only the store carries over from the earlier game. InitUserData reads the saved texts
        // and also pays the cycles that ended in the meantime, so callers check the result without
        // settling again.
        var h = new DataHost(store, DateTime.UnixEpoch.AddSeconds(atSeconds));
        h.Model.InitUserData();
        return h;
    }

    private static (int Energy, int Pending, long Settle, long End) State(DataHost h)
    {
        var site = h.Model.GetCollectDataById(Site)!;
        var worker = site.roles[0];
        return (worker.role!.Energy, site.CollectCount, worker.settleEnergyTime, worker.endTime);
    }

    [Fact]
    public void The_first_start_counts_from_the_start_time()
    {
        var store = new MemoryPrefsStore();
        using (var h = Begin(store, 25))
        {
            var w = h.Model.CollectDataList[0].roles[0];
            // 25 energy pays for two whole cycles, so the end is 2 * 45 = 90 s after the start;
            // the 5 left over buy no time.
            Assert.Equal(S + 90, w.endTime);
            Assert.Equal((S + 45) * 1000, w.settleEnergyTime);

            int flushes = store.FlushCount;
            h.Advance(44);
            w.SettleEnergy();
            Assert.Equal((25, 0), (w.role!.Energy, h.Model.CollectDataList[0].CollectCount));
            // At 44 s no cycle has ended, so settling changes nothing and must not flush either.
            Assert.Equal(flushes, store.FlushCount);

            h.Advance(100); // 144 s: cycles ended at 45 and 90; 5 energy left pays no more
            w.SettleEnergy();
            Assert.Equal((5, 2), (w.role!.Energy, h.Model.CollectDataList[0].CollectCount));
            // Two cycles paid by one settle cost a single flush.
            Assert.Equal(flushes + 1, store.FlushCount);
            Assert.Equal(S + 90, w.endTime);
        }
    }

    /// <summary>
    /// 30 energy pays the cycles ending at 45, 90 and 135 s. The cases cover one cycle paid before
    /// closing and one after (50, 100), none before and all three after (30, 200), a reopening
    /// exactly on a cycle's end, which counts (89, 90), and energy already used up before closing
    /// (140, 1000).
    /// </summary>
    [Theory]
    [InlineData(50, 100)]
    [InlineData(30, 200)]
    [InlineData(89, 90)]
    [InlineData(140, 1000)]
    public void A_game_closed_and_reopened_pays_exactly_what_a_running_game_pays(int firstSettle, int reopenAt)
    {
        // The running game: settles at firstSettle and again at reopenAt.
        var running = new MemoryPrefsStore();
        (int, int, long, long) expected;
        using (var h = Begin(running, 30))
        {
            h.Advance(firstSettle);
            h.Model.CollectDataList[0].roles[0].SettleEnergy();
            h.Advance(reopenAt - firstSettle);
            h.Model.CollectDataList[0].roles[0].SettleEnergy();
            expected = State(h);
        }

        // The closed game: settles at firstSettle, is closed, and opened again at reopenAt.
        var closed = new MemoryPrefsStore();
        using (var h = Begin(closed, 30))
        {
            h.Advance(firstSettle);
            h.Model.CollectDataList[0].roles[0].SettleEnergy();
        }
        using (var h = Restart(closed, S + reopenAt))
            Assert.Equal(expected, State(h));

        // Closed again at once: what the start paid was saved with the sites, so nothing is paid twice.
        using (var h = Restart(closed, S + reopenAt))
            Assert.Equal(expected, State(h));
        // The closing brace pins the whole number: for 10 energy the text sought is ",E:10}".
        Assert.Contains($",E:{expected.Item1}}}", closed.GetString("RoleList"));
        Assert.Contains($"Count:{expected.Item2},", closed.GetString("CollectData"));
    }

    [Fact]
    public void A_restored_role_leaves_when_its_remaining_energy_runs_out()
    {
        // 30 energy pays the cycles ending at 45, 90 and 135; the one at 45 was paid before the game closed.
        var store = new MemoryPrefsStore();
        using (var h = Begin(store, 30))
        {
            h.Advance(50);
            h.Model.CollectDataList[0].roles[0].SettleEnergy();
        }
        using var reopened = Restart(store, S + 100);
        // At 100 s the cycles ending at 45 and 90 are paid, leaving 10 energy for one more; the
        // next settle and the end therefore fall together at 135 s.
        Assert.Equal((10, 2, (S + 135) * 1000, S + 135), State(reopened));
    }

    [Fact]
    public void A_legacy_site_without_settle_times_counts_from_the_start_and_a_lost_role_leaves_it()
    {
        var store = new MemoryPrefsStore();
        store.SetString("ResetTime", (S + 86400).ToString());
        store.SetString("RoleList", "[{ Id:11001,SId:3,form:1,race:1,lv:1,name:\"\",E:30}]");
        // These entries hold only a role's SId and its start time, without the third value, the
        // settle time. SId 9 has no role in the list above.
        store.SetString("CollectData", $"[{{ Id:{Site},Count:1,Roles:[[3,{S}],[9,{S}],]}}]");
        using var h = Restart(store, S + 100);
        var site = h.Model.CollectDataList[0];
        var worker = Assert.Single(site.roles);
        // The saved count of 1 grows by the cycles ending at 45 and 90, which take 20 of the 30
        // energy.
        Assert.Equal((10, 3, 0), (worker.role!.Energy, site.CollectCount, worker.location));
        // The start writes the site back in the three-value form, with the next cycle's end in
        // milliseconds and without the entry for role 9.
        Assert.Equal($"[{{ Id:{Site},Count:3,Roles:[[3,{S},{(S + 135) * 1000}],]}}]", store.GetString("CollectData"));
        // An entry whose role is simply absent from a readable list is dropped without a report,
        // unlike one whose role could not be read.
        Assert.Empty(h.Model.LoadProblems);
    }

    [Fact]
    public void A_role_that_cannot_be_read_costs_neither_the_other_roles_nor_the_saved_sites()
    {
        // Role 99999 has no row (a content update took it away): it alone is left out, and its place at the site
        // is given up only with the saved texts kept aside.
        var store = new MemoryPrefsStore();
        store.SetString("ResetTime", (S + 86400).ToString());
        string roles = "[{ Id:11001,SId:3,form:1,race:1,lv:1,name:\"甲\",E:30},{ Id:99999,SId:9,form:1,race:1,lv:1,name:\"乙\",E:30}]";
        string sites = $"[{{ Id:{Site},Count:1,Roles:[[3,{S}],[9,{S}],]}}]";
        store.SetString("RoleList", roles);
        store.SetString("CollectData", sites);
        // 10 s is before the first cycle ends, so no payment mixes into what is checked here.
        using var h = Restart(store, S + 10);

        Assert.Equal("甲", Assert.Single(h.Model.RoleList).Name);
        Assert.Equal(3, Assert.Single(h.Model.CollectDataList[0].roles).roleSid);
        Assert.Collection(h.Model.LoadProblems,
            p => Assert.Equal(("RoleList", "RoleList.damaged", true), (p.Key, p.KeptAs, p.Partial)),
            p => Assert.Equal(("CollectData", "CollectData.damaged", true), (p.Key, p.KeptAs, p.Partial)));
        Assert.Contains("99999", h.Model.LoadProblems[0].Text);
        // The copies must equal the texts as they were before loading, so the dropped role and its
        // place at the site can still be found in them.
        Assert.Equal(roles, store.GetString("RoleList.damaged"));
        Assert.Equal(sites, store.GetString("CollectData.damaged"));
    }

    [Fact]
    public void A_newcomer_takes_the_first_free_slot_and_a_full_site_refuses_it()
    {
        var store = new MemoryPrefsStore();
        using var h = Begin(store, 80);
        var site = h.Model.CollectDataList[0];
        // Gives the model a new role and returns an entry for it that is not yet at the site;
        // site.AddRole decides its slot. Begin has already filled slot 0, so two more fit.
        CollectRoleData Worker()
        {
            var role = new RoleData(11001, "") { energy = 80 };
            h.Model.AddRole(role);
            return new CollectRoleData(role.SId, S, site);
        }
        var second = Worker();
        Assert.True(site.AddRole(second));
        Assert.True(site.AddRole(Worker()));
        Assert.False(site.AddRole(Worker()), "three slots are taken");
        Assert.Equal(new[] { 0, 1, 2 }, site.roles.Select(r => r.location));

        site.RemoveRole(second);
        var late = Worker();
        Assert.True(site.AddRole(late));
        Assert.Equal(1, late.location);
        // The newcomer is listed between the other two: the list stays in slot order, where plain
        // appending would give 0, 2, 1.
        Assert.Equal(new[] { 0, 1, 2 }, site.roles.Select(r => r.location));
    }

    [Fact]
    public void A_harvest_settles_first_shares_the_cycles_and_saves_once()
    {
        var store = new MemoryPrefsStore();
        using var h = Begin(store, 80);
        var site = h.Model.CollectDataList[0];
        // With no finished cycle there is nothing to hand out, and the result is null rather than
        // an empty list.
        Assert.Null(site.HandleCollect());

        h.Advance(50);
        site.roles[0].SettleEnergy(); // the settling pass counts the first cycle
        h.Advance(90); // two more ended by 140 s
        int flushes = store.FlushCount;
        var rewards = site.HandleCollect();
        // The settle inside the harvest and the harvest itself share one flush.
        Assert.Equal(flushes + 1, store.FlushCount);
        var reward = Assert.Single(rewards!);
        // One cycle counted earlier plus the two settled now make three, at 2 items each; their 30
        // energy brings the role from 80 to 50.
        Assert.Equal((3001, 6), (reward.Id, reward.Count));
        Assert.Equal(0, site.CollectCount);
        Assert.Equal(50, site.roles[0].role!.Energy);
        Assert.Contains("Count:0,", store.GetString("CollectData"));
        Assert.Contains(",E:50}", store.GetString("RoleList"));
    }

    [Fact]
    public void Taking_a_role_off_a_site_saves_the_site()
    {
        var store = new MemoryPrefsStore();
        using var h = Begin(store, 80);
        var site = h.Model.CollectDataList[0];
        var entry = site.roles[0];
        site.RemoveRole(entry.roleSid);
        Assert.Empty(site.roles);
        // The removed entry also lets go of its role, so a caller still holding the entry can't
        // reach the role through it.
        Assert.Null(entry.role);
        // The test makes no save call of its own, so RemoveRole must have written this text.
        Assert.Equal($"[{{ Id:{Site},Count:0,Roles:[]}}]", store.GetString("CollectData"));
    }
}
