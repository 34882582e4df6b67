/*
 * Turns command-line names into benchmark runs. The two names that take their own arguments are
 * handled first and end the program; otherwise the names are looked up in a table and run in the
 * order given.
 */
namespace ShellWander.Bench;

/// <summary>Runs the benchmarks named on the command line (all of them when none is named).</summary>
public static class Program
{
    /// <summary>
    /// Keys match in any letter case. "play-rss" and "player" are not in here, so a run with no
    /// names leaves them out.
    /// </summary>
    private static readonly Dictionary<string, Action> Benches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["frameloop"] = FrameLoopBench.Run,
        ["prefs"] = PrefsBench.Run,
        ["json"] = JsonBench.Run,
        ["events"] = EventBench.Run,
        ["sprites"] = () => SpriteBench.Run(),
        ["tables"] = TablesBench.Run,
        ["tween"] = TweenBench.Run,
        ["ui"] = UiBench.Run,
        ["scroll"] = ScrollBench.Run,
        ["uiwindow"] = () => UiWindowBench.Run(),
        ["data"] = DataBench.Run,
        ["startup"] = StartupBench.Run,
        ["play"] = PlayBench.Run,
        ["collect"] = CollectBench.Run,
        ["battle"] = BattleBench.Run,
        ["dxt"] = DxtBench.Run,
        ["quit"] = QuitBench.Run,
        ["music"] = MusicBench.Run,
    };

    public static int Main(string[] args)
    {
        // play-rss and player take their length in seconds: "play-rss 600", "player 600".
        if (args.Length > 0 && args[0].Equals("play-rss", StringComparison.OrdinalIgnoreCase))
        {
            // The benchmark's own name is cut off, so the seconds, if given, come first.
            PlayBench.Rss(args[1..]);
            return 0;
        }
        if (args.Length > 0 && args[0].Equals("player", StringComparison.OrdinalIgnoreCase))
        {
            PlayerBench.Run(args[1..]);
            return 0;
        }
        var names = args.Length > 0 ? args : Benches.Keys.ToArray();
        foreach (var name in names)
        {
            // Names are checked as they are reached: "json nope ui" runs json, then stops with
            // exit code 2 and never starts ui.
            if (!Benches.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", Benches.Keys)}");
                return 2;
            }
            Console.WriteLine($"== {name}");
            run();
        }
        return 0;
    }
}
