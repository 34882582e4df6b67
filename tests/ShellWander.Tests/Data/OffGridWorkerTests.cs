using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Data;

/// <summary>A worker saved on another cycle grid than its site's (the site's cycle length changed under an old save).</summary>
public sealed class OffGridWorkerTests
{
    // 云草坡 (601): 45 s a cycle, 10 energy each. The saved first unpaid cycle ends 1 s after the start, off the 45 s grid.
    [Theory]
    [InlineData(20, 45, 1, 10, 46)]   // one cycle paid at load, the energy pays one more: still working, next end 45 s on
    [InlineData(30, 95, 3, 0, 0)]     // three cycles ended by the time of the load: all the energy is spent, it is home
    [InlineData(30, 0, 0, 30, 1)]     // nothing ended yet: the saved boundary stays the next one
    public void Later_cycle_ends_follow_the_saved_boundary_and_a_worker_with_energy_for_another_cycle_keeps_working(
        int energy, long loadAfter, int paidAtLoad, int energyLeft, long nextEndAfterStart)
    {
        var store = new MemoryPrefsStore();
        long start;
        int sid;
        using (var first = new DataHost(store))
        {
            first.Model.InitUserData();
            var role = new RoleData(11001, null);
            first.Model.AddRole(role);
            role.Energy = energy;
            sid = role.SId;
            var site = new CollectData(601);
            start = NetworkTime.GetCurTime();
            var worker = new CollectRoleData(sid, start, site);
            site.AddRole(worker);
            first.Model.CollectDataList.Add(site);
            worker.settleEnergyTime = (start + 1) * 1000;
            first.Model.SaveCollectData();
            UserPrefs.Save();
        }

        using var again = new DataHost(store, DateTimeOffset.FromUnixTimeSeconds(start + loadAfter).UtcDateTime);
        again.Model.InitUserData();
        var back = again.Model.CollectDataList.Single(s => s.CollectId == 601);
        Assert.Equal(paidAtLoad, back.CollectCount);
        Assert.Equal(energyLeft, again.Model.FindRoleBySId(sid)!.energy);
        Kernel.CollectSystem.Inst.Init();
        if (energyLeft == 0)
        {
            Assert.False(Kernel.CollectSystem.Inst.JudgeHasCollect(sid));
            return;
        }
        var entry = Kernel.CollectSystem.Inst.GetCollectInfoBySid(sid);
        Assert.NotNull(entry);
        Assert.Equal((start + nextEndAfterStart) * 1000, entry!.settleEnergyTime);
        Assert.Equal(start + nextEndAfterStart - 45 + energyLeft / 10 * 45, entry.endTime);
    }
}
