/*
 * Measures a long scripted session in a real window and prints memory, allocation, garbage
 * collection and frame-time figures. Run parses the arguments, boots the game on a temporary save
 * folder, brings it into play through PlayBench and hands the host to Play. Play adds two roles,
 * then walks the steps from Round until the time is up, opening a window, running frames and
 * closing it again. Its local function Frames runs all the measured frames, so the frame counter,
 * the time list and the periodic marks advance there. The report is made from those counters after
 * the loop.
 */
using System.Diagnostics;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.UI;

namespace ShellWander.Bench;

/// <summary>
/// <c>player [seconds]</c>: the game played as a player plays it, in the real window, for that long (600 s by
/// default): riding, then opening and closing each main window in turn (a town, the settings, the bag, the partner
/// list, the tortoise's home, an NPC's chatter, a collection board with its harvest, a battle with a fight), round
/// after round. Frames run unthrottled (vsync off), so the frame times are the work of a frame. Reports resident
/// memory every minute, managed allocation per frame, collections by generation (and after the first minute),
/// and frame-time p50/p99. <c>player [seconds] --detail</c> adds what each step allocated per frame and, at the end,
/// where the memory went. Needs a display.
/// </summary>
public static class PlayerBench
{
    /// <summary>
    /// What is the key for the per-step sums and also selects the fight branch in Play, so "battle"
    /// must match there. Seconds is split into 60% before that branch and 40% after it.
    /// </summary>
    private sealed record Step(string What, Action Open, double Seconds);

    public static void Run(string[] args)
    {
        // An argument that is not a number leaves the default, so "--detail" alone still runs for
        // 600 s.
        double seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 600;
        bool detail = args.Contains("--detail");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.WriteLine("player: no DISPLAY"); return; }
        App.Reset();
        string folder = Directory.CreateTempSubdirectory("sw-player-bench-").FullName;
        try
        {
            // Declared inside the try, so the host is disposed before the finally block resets the
            // app and deletes the folder the store was opened on.
            using var host = PlayBench.GameWindow("player bench", FilePrefsStore.Open(folder));
            App.Bind(host.Engine);
            GameManager.LoadBootScene(host.Engine);
            PlayBench.IntoPlay(() => host.RunFrames(1), _ => { });
            host.Engine.TargetFrameRate = 0;
            Play(host, seconds, detail);
        }
        finally
        {
            App.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Needs the configs and the user model loaded, so it is called only once the game is in play.
    /// The actions run later, when Play reaches them; the partner list, for example, is copied when
    /// its window opens.
    /// </summary>
    private static List<Step> Round()
    {
        var t = ConfigManager.Configs;
        var model = UserModel.Inst;
        var town = t.TBTown.DataList[0];
        var npc = t.TBNpc.Get(3002);
        var monster = t.TBMonster.DataList[0];
        return
        [
            new("ride", () => { }, 4),
            new("town", () => UIManager.Inst.OpenCommonUIAsync<UICity>(town), 2),
            new("settings", () => UIManager.Inst.OpenWindowAsync<UIPlayerSetting>(UIManager.UILayer.Common), 1.5),
            new("bag", () => UIManager.Inst.OpenCommonUIAsync<UIBag>(), 1.5),
            new("partners", () => UIManager.Inst.OpenCommonUIAsync<UIPetList>(model.RoleList.ToList(), 0), 2),
            new("home", () => UIManager.Inst.OpenCommonUIAsync<UIFeedTurtle>(), 1.5),
            new("chatter", () => UIManager.Inst.OpenCommonUIAsync<UIDialogue>(npc), 2),
            new("harvest", () =>
            {
                // The board is opened first, then the site's harvest is collected directly,
                // without a click. No site 601 means no reward, and a null harvest becomes an
                // empty list.
                UIManager.Inst.OpenCommonUIAsync<UICollect>(npc, t.TBTown.Get("qingtai"));
                if (model.GetCollectDataById(601) is { } site) Kernel.CollectSystem.GiveRewards(site.HandleCollect() ?? []);
            }, 2),
            new("battle", () => UIManager.Inst.OpenCommonUIAsync<UIBattle>(monster), 4),
        ];
    }

    private static void Play(RaylibHost host, double seconds, bool detail)
    {
        var model = UserModel.Inst;
        // A worker at the first site and a strong party member, so the harvest and the fight have something to do.
        var worker = new RoleData(11002, null);
        model.AddRole(worker);
        Kernel.CollectSystem.Inst.AddRole(model.GetCollectDataById(601) ?? new CollectData(601), worker.SId);
        var fighter = new RoleData(11001, null) { Hp = 100000, Attack = 100000 };
        model.AddRole(fighter);

        var steer = PlayBench.Steering(host.Engine);
        // Room for 131,072 frame times up front, about 218 frames a second over 600 s; beyond that
        // the list grows, and its new arrays count in the allocation figures.
        var frameTimes = new List<double>(1 << 17);
        var watch = Stopwatch.StartNew();
        var frame = new Stopwatch();
        // The baselines are taken after start-up and after the two roles are added, so neither
        // counts in the results.
        long frames = 0, startAllocated = GC.GetTotalAllocatedBytes(precise: true);
        int[] startCollections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        int[]? minuteCollections = null;
        double nextMark = 30;
        int rounds = 0;
        var bySteps = new Dictionary<string, (long Bytes, long Frames, int Times)>();
        Console.WriteLine($"  after start-up: {MemoryFigures.RssLine()}");

        // Runs frames for span seconds or until the whole run's time is up, whichever comes first.
        // Steering happens before the stopwatch restarts, so it is outside the frame time but
        // inside the allocation figures.
        void Frames(double span)
        {
            double until = watch.Elapsed.TotalSeconds + span;
            while (watch.Elapsed.TotalSeconds < until && watch.Elapsed.TotalSeconds < seconds)
            {
                steer((int)frames++);
                frame.Restart();
                host.RunFrames(1);
                frameTimes.Add(frame.Elapsed.TotalMilliseconds);
                if (watch.Elapsed.TotalSeconds >= nextMark)
                {
                    // Marks fall at 30, 60, 90 s and so on, so this snapshot is taken once, at the
                    // 60 s mark.
                    if (minuteCollections is null && nextMark >= 60) minuteCollections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
                    Console.WriteLine($"  {nextMark:F0} s: {MemoryFigures.RssLine()}, gen0/1/2 {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
                    nextMark += 30;
                }
            }
        }

        while (watch.Elapsed.TotalSeconds < seconds)
        {
            foreach (var step in Round())
            {
                if (watch.Elapsed.TotalSeconds >= seconds) break;
                // Read before the window opens, so the cost of opening it belongs to this step.
                long stepBytes = GC.GetTotalAllocatedBytes(precise: false), stepFrames = frames;
                step.Open();
                Frames(step.Seconds * 0.6);
                // The battle's 4 s become 2.4 s with the window open, then 1.6 s of fight. The
                // fighter must be in slot 0 before the button is invoked. If the window is not
                // open by then, the remaining time is spent on plain frames.
                if (step.What == "battle" && UIManager.Inst.GetOpenWindow<UIBattle>() is { } battle)
                {
                    battle.FillSlot(0, fighter);
                    var button = battle.Transform.Find("Content/Ladder/Scroll View/Viewport/Content/PlayerItem/BattleBtn")?.GameObject.GetComponent<Button>();
                    button?.OnClick.Invoke(button);
                    Frames(step.Seconds * 0.4);
                }
                else Frames(step.Seconds * 0.4);
                // Back to the map: every window but the main screen closes, as the player's close buttons would.
                UIManager.Inst.CloseAllWindow([nameof(UIMain)]);
                // These frames run before the sums are taken, so the closing work is charged to
                // the step too.
                Frames(0.3);
                var sum = bySteps.GetValueOrDefault(step.What);
                bySteps[step.What] = (sum.Bytes + GC.GetTotalAllocatedBytes(precise: false) - stepBytes, sum.Frames + frames - stepFrames, sum.Times + 1);
            }
            rounds++;
        }

        // Taken before the sorting and the report, whose own allocations would otherwise be
        // counted.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - startAllocated;
        frameTimes.Sort();
        // Reads a quantile from the sorted times: with 1,000 frames, 0.99 gives index 990. The Min
        // keeps q = 1 inside the list.
        double P(double q) => frameTimes[Math.Min(frameTimes.Count - 1, (int)(q * frameTimes.Count))];
        int[] end = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        // A run that ends before the 60 s mark has no snapshot, so its "after the first minute"
        // counts print as zero.
        var after = minuteCollections ?? end;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine($"player play for {seconds:F0} s ({frames} frames, {rounds} rounds of windows, battle and harvest):");
        Console.WriteLine($"  resident memory {self.WorkingSet64 / (1024.0 * 1024):F0} MB (goal <= 180 MB and flat)");
        // The last figure rescales the allocation rate to 60 frames a second: 500 B a frame at 600
        // frames a second is 300,000 B a second, or 5,000 B a frame at 60.
        Console.WriteLine($"  allocated per frame {allocated / (double)Math.Max(1, frames):F0} B (goal <= 1024 B); " +
                          $"{allocated / seconds / 1024:F0} KB a second, that is {allocated / seconds / 60:F0} B a frame at 60 frames a second");
        Console.WriteLine($"  collections gen0/gen1/gen2: {end[0] - startCollections[0]}/{end[1] - startCollections[1]}/{end[2] - startCollections[2]}; " +
                          $"after the first minute {end[0] - after[0]}/{end[1] - after[1]}/{end[2] - after[2]} (goal: no gen 2)");
        Console.WriteLine($"  frame time p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms");
        var opened = host.Engine.Log.Entries.Select(e => e.Text).Where(m => m.StartsWith("window open: ", StringComparison.Ordinal))
            .GroupBy(m => m["window open: ".Length..]).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}");
        Console.WriteLine($"  windows opened (the log keeps the latest entries): {string.Join(", ", opened)}");
        Console.WriteLine($"  errors logged: {host.Engine.Log.Entries.Count(e => e.Level == LogLevel.Error)}");
        if (!detail) return;
        Console.WriteLine("  allocated by step (opening, playing and closing it), per frame and per time: " +
                          string.Join(", ", bySteps.Select(kv => $"{kv.Key} {kv.Value.Bytes / (double)Math.Max(1, kv.Value.Frames):F0} B {kv.Value.Bytes / 1024.0 / kv.Value.Times:F0} KB")));
        MemoryFigures.Print(host.Engine);
    }
}
