using Kernel;

namespace ShellWander.Tests.Gameplay.Collect;

public sealed class SettlingTests
{
    private const double TenHours = 10 * 3600;

    // Two roles at 云草坡 (45 s a cycle), one at 乌金煤矿 (60 s), one at 星露草圃 (75 s).
    private static CollectRig SendFour(CollectRig rig)
    {
        var sites = new[] { 601, 601, 606, 609 };
        var sids = new[] { 11001, 11002, 11003, 11004 }.Select(rig.GiveRole).ToArray();
        for (int i = 0; i < 4; i++) Assert.NotNull(rig.System.AddRole(rig.Site(sites[i]), sids[i]));
        return rig;
    }

    // Cycle k of a role ends at start + k × Time: by now each role has been paid exactly the cycles that ended.
    private static long AssertEveryEndedCyclePaidOnce(CollectRig rig)
    {
        long now = NetworkTime.GetCurMilliSecond();
        long total = 0;
        foreach (var site in rig.Model.CollectDataList)
        {
            var row = ConfigManager.Configs.TbCollect.Get(site.CollectId);
            long expected = 0;
            foreach (var r in site.roles)
            {
                long ended = (now - r.startTime * 1000) / (row.Time * 1000L);
                expected += ended;
                Assert.Equal(100000 - row.ExpendEnergy * ended, r.role!.energy);
                Assert.Equal((r.startTime + (ended + 1) * row.Time) * 1000, r.settleEnergyTime);
            }
            Assert.Equal(expected, site.CollectCount);
            total += expected;
        }
        return total;
    }

    [Fact]
    public void Ten_hours_of_half_second_passes_pay_every_cycle_once_as_do_a_restart_midway_and_a_closed_game()
    {
        // Played through: 72000 passes, each adding what it settled.
        using (var rig = SendFour(new CollectRig(CollectRig.Morning, richEnergy: true)))
        {
            long sum = 0;
            int before = rig.Model.CollectDataList.Sum(s => s.CollectCount);
            for (int pass = 0; pass < TenHours / CollectSystem.SettlePeriod; pass++)
            {
                int was = rig.Model.CollectDataList.Sum(s => s.CollectCount);
                rig.Host.FrameSeconds = CollectSystem.SettlePeriod;
                rig.Host.Step();
                sum += rig.Model.CollectDataList.Sum(s => s.CollectCount) - was;
            }
            long total = AssertEveryEndedCyclePaidOnce(rig);
            Assert.Equal(total, before + sum);
            Assert.True(total > 2 * 799 + 599 + 479, $"only {total} cycles in ten hours");
        }

        // Three hours of play, four hours closed, three more hours of play.
        var second = SendFour(new CollectRig(CollectRig.Morning, richEnergy: true));
        second.Play(3 * 3600);
        AssertEveryEndedCyclePaidOnce(second);
        second = second.Restart(CollectRig.NetworkNow.AddHours(4));
        AssertEveryEndedCyclePaidOnce(second);
        second.Play(3 * 3600);
        AssertEveryEndedCyclePaidOnce(second);
        second.Dispose();

        // Ten hours closed: the first start afterwards settles them all at once.
        var third = SendFour(new CollectRig(CollectRig.Morning, richEnergy: true));
        third = third.Restart(CollectRig.NetworkNow.AddHours(10));
        long closed = AssertEveryEndedCyclePaidOnce(third);
        third.Play(2);
        Assert.Equal(closed, AssertEveryEndedCyclePaidOnce(third));
        third.Dispose();
    }

    [Fact]
    public void A_role_works_until_its_energy_is_spent_then_leaves_the_site_by_itself()
    {
        using var rig = new CollectRig(CollectRig.Morning);
        int sid = rig.GiveRole(11001); // 80 energy: eight cycles of 云草坡 (10 energy, 45 s)
        var left = new List<object?>();
        GlobalEvent.add(eGameEvent.CollectRoleChange, args => left.Add(args[1]));
        var entry = rig.System.AddRole(rig.Site(601), sid)!;
        Assert.Equal(entry.startTime + 8 * 45, entry.endTime);

        rig.Play(7 * 45 + 30);
        Assert.True(rig.System.JudgeHasCollect(sid));
        Assert.Equal(7, rig.Site(601).CollectCount);

        rig.Play(20);
        Assert.False(rig.System.JudgeHasCollect(sid));
        Assert.Null(rig.System.GetCollectInfoBySid(sid));
        Assert.Empty(rig.Site(601).roles);
        Assert.Equal(8, rig.Site(601).CollectCount);
        Assert.Equal(0, rig.Model.FindRoleBySId(sid)!.energy);
        Assert.Equal(new object?[] { sid, sid }, left);

        // A tired role is refused; nothing else changes.
        Assert.Null(rig.System.AddRole(rig.Site(601), sid));
        Assert.False(rig.System.GotoCollectByType(sid, cfg.eCollectType.CaiYao));
        rig.Play(120);
        Assert.Equal(8, rig.Site(601).CollectCount);
    }

    [Fact]
    public void A_role_that_ran_dry_while_the_game_was_closed_is_not_paid_again_by_the_daily_refill()
    {
        var rig = new CollectRig(CollectRig.Morning);
        int sid = rig.GiveRole(11001);
        rig.System.AddRole(rig.Site(601), sid);
        rig.Play(100);
        // A day later: the role ran dry after eight cycles, and the daily reset at 04:00 has refilled its energy.
        rig = rig.Restart(CollectRig.NetworkNow.AddDays(1));
        try
        {
            Assert.Equal(80, rig.Model.FindRoleBySId(sid)!.energy);
            Assert.False(rig.System.JudgeHasCollect(sid));
            rig.Play(5);
            Assert.Equal(8, rig.Site(601).CollectCount);
            Assert.Empty(rig.Site(601).roles);
            var report = rig.System.awayReport!;
            Assert.Equal(new[] { (601, 6, 8) }, report.sites.Select(s => (s.CollectId, s.Gained, s.Pending)));
            Assert.Equal(new[] { sid }, report.returned.Select(r => r.Role.SId));
        }
        finally
        {
            rig.Dispose();
        }
    }
}
