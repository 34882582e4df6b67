using Kernel;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.Gameplay.Collect;

public sealed class AwaySummaryTests
{
    private static UIAwaySummary? Summary(CollectRig rig)
    {
        rig.Host.FrameSeconds = 1f / 60;
        for (int i = 0; i < 600 && UIManager.Inst.GetOpenWindow<UIAwaySummary>() is null; i++)
        {
            // The summary comes after the window already up at the start (a new save's first dialogue): put that away.
            if (UIManager.Inst.GetOpenWindow<UIDialogue>() is { IsClosing: false } dialogue) dialogue.CloseImmediately();
            rig.Host.Step();
        }
        return UIManager.Inst.GetOpenWindow<UIAwaySummary>();
    }

    [Fact]
    public void After_a_restart_with_the_clock_moved_on_the_summary_lists_exactly_the_harvests_gained_meanwhile_and_only_once()
    {
        var rig = new CollectRig(CollectRig.Morning);
        try
        {
            int a = rig.GiveRole(11003), b = rig.GiveRole(11010); // 100 energy each
            rig.System.AddRole(rig.Site(601), a);
            rig.System.AddRole(rig.Site(606), b);
            rig.Play(130);
            int yunCaoBefore = rig.Site(601).CollectCount, meiBefore = rig.Site(606).CollectCount;
            // 130 seconds hold two full 45-second cycles (the third ends at 135) and two of 60
            // seconds (the third ends at 180).
            Assert.Equal((2, 2), (yunCaoBefore, meiBefore));

            // Closed for six minutes: 云草坡's role (45 s cycles) runs dry after ten, 乌金煤矿's (60 s) keeps working.
            rig = rig.Restart(CollectRig.NetworkNow.AddMinutes(6));
            var report = rig.System.awayReport!;
            int yunCao = rig.Site(601).CollectCount, mei = rig.Site(606).CollectCount;
            Assert.Equal(new[] { (601, yunCao - yunCaoBefore, yunCao), (606, mei - meiBefore, mei) },
                report.sites.Select(s => (s.CollectId, s.Gained, s.Pending)));
            // 130 + 360 = 490 seconds is past the 450 at which the energy runs out, so the count
            // stops at ten, eight of them gained while away.
            Assert.Equal(10, yunCao);
            // 490 / 60 gives eight full cycles; the ninth would end at 540, which leaves some
            // slack for time spent in the restart.
            Assert.InRange(mei, 8, 9);
            var window = Summary(rig)!;
            var rows = window.Transform.Find("Content/List/Viewport/Rows")!;
            // Rows that are switched off are skipped, so only what the player sees is compared.
            var shown = Enumerable.Range(0, rows.ChildCount).Select(rows.GetChild).Where(r => r.GameObject.ActiveSelf).ToList();
            Assert.Equal(new[] { "云草坡", "乌金煤矿" }, shown.Select(r => r.Find("Name")!.GameObject.GetComponent<Label>()!.Text));
            Assert.Equal($"新收获 ×{yunCao - yunCaoBefore}", shown[0].Find("Gained")!.GameObject.GetComponent<Label>()!.Text);
            Assert.Equal("每轮可得 云草×2", shown[0].Find("Drops")!.GameObject.GetComponent<Label>()!.Text);
            Assert.Contains($"{report.TotalGained} 轮", window.Transform.Find("Content/Lead")!.GameObject.GetComponent<Label>()!.Text);
            // 铁牛 (100 energy, 10 a cycle) ran dry at 云草坡 after 450 s.
            Assert.Equal(new[] { a }, report.returned.Select(r => r.Role.SId));
            Assert.Equal("铁牛 体力用完，已经回来休息了。", window.Transform.Find("Content/Returned")!.GameObject.GetComponent<Label>()!.Text);
            // The summary pays nothing: the harvests still wait on their sites, and the bag is untouched.
            Assert.Equal(yunCao, rig.Site(601).CollectCount);
            Assert.Equal(0, rig.Model.GetBagItemById(3001)?.Count ?? 0);
            rig.Host.Tap(window.Transform.Path + "/Content/OkBtn");
            rig.Host.Step(3);
            Assert.Null(UIManager.Inst.GetOpenWindow<UIAwaySummary>());

            // Harvest, then restart at once: nothing new, no summary, nothing listed twice.
            Assert.NotNull(rig.System.Harvest(rig.Site(601)));
            rig = rig.Restart(CollectRig.NetworkNow);
            // Site 606 was not harvested and still holds its count, so a pending harvest alone
            // must not produce a report.
            Assert.Null(rig.System.awayReport);
            Assert.Null(Summary(rig));
        }
        finally
        {
            rig.Dispose();
        }
    }
}
