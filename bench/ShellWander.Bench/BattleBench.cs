using System.Diagnostics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.UI;

namespace ShellWander.Bench;

/// <summary>
/// CPU per frame of a battle's animation: the real game booted headless and started, a party of three against a
/// ladder of ten, the fight run until it ends (lunges, shakes, punches, floating numbers, fades, the list's shakes
/// and, on a win, the climb). Side by side in the same run: frames of the same window standing still (no fight).
/// Each frame is timed around one whole step of the host (update, tweens, layout, drawing into the recorder).
/// </summary>
public static class BattleBench
{
    private const int Rounds = 6;

    public static void Run()
    {
        var fights = new List<double>();
        var idle = new List<double>();
        var (host, window) = Boot();
        try
        {
            for (int round = 0; round < Rounds; round++)
            {
                // Idle frames first, then one fight (lost, so the ladder stays and the next fight looks the same).
                for (int i = 0; i < 120; i++) idle.Add(TimeStep(host));
                LUtils.Find<Button>(window.playerItem!, "BattleBtn")!.OnClick.Invoke(window);
                int frames = 0;
                while (window.IsFighting && frames++ < 2000) fights.Add(TimeStep(host));
                if (UIManager.Inst.GetOpenWindow<UIPrompt>() is { } prompt) prompt.CloseImmediately();
                for (int i = 0; i < 5; i++) host.Step();
            }
        }
        finally
        {
            App.Reset();
        }
        // The first round warms the code paths up; it is left out.
        int skipFight = fights.Count / Rounds, skipIdle = idle.Count / Rounds;
        var f = fights.Skip(skipFight).ToList();
        var s = idle.Skip(skipIdle).ToList();
        Console.WriteLine($"Battle of 3 against a ladder of 10, {Rounds - 1} fights measured ({f.Count} animated frames, {s.Count} still frames):");
        Console.WriteLine($"  fight frames   p50 {P(f, 0.5),7:0.000} ms   p99 {P(f, 0.99),7:0.000} ms   max {f.Max(),7:0.000} ms");
        Console.WriteLine($"  still frames   p50 {P(s, 0.5),7:0.000} ms   p99 {P(s, 0.99),7:0.000} ms");
        Console.WriteLine($"  p99 fight / still: {P(f, 0.99) / P(s, 0.99):0.00}x   (a 60 Hz frame is 16.7 ms)");
    }

    private static double TimeStep(HeadlessHost host)
    {
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static double P(List<double> ms, double p)
    {
        var sorted = ms.OrderBy(x => x).ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    private static (HeadlessHost, UIBattle) Boot()
    {
        App.Reset();
        var host = new HeadlessHost(new HeadlessOptions { Http = new DateServer(), Prefs = new MemoryPrefsStore() });
        App.Bind(host.Engine);
        GameManager.LoadBootScene(host.Engine);
        Until(host, () => GameManager.Exists && GameManager.inst.uiGameLoading?.startGameBtn?.GameObject.ActiveInHierarchy == true, "the start button");
        host.Tap("GameManager/UICanvas/UIGameLoading/StartGameBtn");
        Until(host, () => host.Engine.Scenes.Find("GameManager/UICanvas/UIGameLoading") is null && UIManager.Inst.IsInit, "play to start");

        var model = UserModel.Inst;
        var party = new List<RoleData>();
        foreach (int id in new[] { 11001, 11003, 11004 })
        {
            // Strong enough to last many rounds, too weak to win: every fight runs all three members.
            var role = new RoleData(id, "") { Hp = 30, Attack = 0.01f };
            model.AddRole(role);
            party.Add(role);
        }
        var ladder = new List<int> { 13011, 13012, 13013, 13021, 13022, 13023, 13024, 13031, 13032, 13033 };
        var row = new cfg.MonsterInfo(590, ladder, "fengling", "camp", "Sprites/Monster/mon_wuzei", "", 0, 0, "BattleBg_Fengling", "BattleItem_Normal");
        model.AddMapMonster(new MapMonsterData(590, ladder.Count));
        UIManager.Inst.OpenCommonUIAsync<UIBattle>(row);
        UIBattle? window = null;
        Until(host, () => (window = UIManager.Inst.GetOpenWindow<UIBattle>()) is { PanelBuilt: true }, "the battle panel");
        for (int k = 0; k < party.Count; k++) window!.FillSlot(k, party[k]);
        for (int i = 0; i < 120; i++) host.Step(); // pictures arrive
        return (host, window!);
    }

    private static void Until(HeadlessHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("gave up waiting for " + what);
            host.Step();
            Thread.Yield();
        }
    }

    // The web clock the start-up asks: every GET answers at once with a fixed Date header.
    private sealed class DateServer : IHttpClient, IHttpRequest
    {
        private static readonly Dictionary<string, string> Date = new() { ["Date"] = "Sat, 19 Dec 2026 02:40:00 GMT" };
        public IHttpRequest Get(string url, IReadOnlyDictionary<string, string>? headers, TimeSpan timeout) => this;
        public bool IsDone => true;
        public string? Error => null;
        public int StatusCode => 200;
        public IReadOnlyDictionary<string, string> Headers => Date;
        public string Body => string.Empty;
        public void Abort() { }
    }
}
