/*
 * Parses the command line into seeds, a run length and optional filters, then plays each seed's
 * action list through MonkeySession.Play and prints its results. A failing seed is counted and,
 * unless shrinking is off, its list goes to Shrink.Run, whose result is printed with a replay
 * line. Seeds run one after another, and a failure does not stop those after it. Totals gathered
 * across the seeds make the last line, and the failure count decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;

namespace ShellWander.Monkey;

/// <summary>
/// The monkey soak from the command line:
/// <c>--seed N</c> or <c>--seeds A-B</c>, <c>--actions N</c> (per seed), <c>--shrink-seconds S</c> (time to
/// shorten a failing list, 0 to skip), <c>--only I,J,...</c> (replay just those actions of the seed's list, as a
/// shrunk list prints them), <c>--kinds K,L</c> (keep only actions of those kinds, e.g. Ride,TapMap for the map). Exit code 0 when every seed passed, 1 when one failed, 2 on bad arguments.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var seeds = new List<int>();
        int actions = 20_000;
        double shrinkSeconds = 600;
        int[]? only = null;
        HashSet<ActionKind>? kinds = null;
        bool rich = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i on to the value it returns, so the loop's own i++ then lands on the next
                // option. An option that comes last without its value throws, which ends in exit
                // code 2.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--seed": seeds.Add(int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                    case "--seeds":
                        // "3-5" adds 3, 4 and 5, and a plain "7" adds only 7. A backward range
                        // such as "5-3" adds nothing. A leading minus leaves the first part empty,
                        // so parsing it fails.
                        var range = Next().Split('-', 2);
                        int from = int.Parse(range[0], CultureInfo.InvariantCulture), to = range.Length > 1 ? int.Parse(range[1], CultureInfo.InvariantCulture) : from;
                        for (int s = from; s <= to; s++) seeds.Add(s);
                        break;
                    case "--actions": actions = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--only":
                        only = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                            .Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                        if (only.Any(x => x < 0)) throw new ArgumentException("--only takes action numbers from 0");
                        break;
                    case "--kinds":
                        kinds = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                            .Select(k => Enum.Parse<ActionKind>(k, ignoreCase: true)).ToHashSet();
                        break;
                    case "--rich": rich = true; break;
                    case "--shrink-seconds": shrinkSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    // Leaves at once with 0, before any seed is played.
                    case "--help" or "-h":
                        Console.WriteLine("ShellWander.Monkey [--seed N | --seeds A-B] [--actions N] [--shrink-seconds S] [--only I,J,...] [--kinds Tap,Ride,...] [--rich]");
                        return 0;
                    default: throw new ArgumentException("unknown argument " + args[i]);
                }
            }
            if (actions < 0) throw new ArgumentException("--actions must not be negative");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (seeds.Count == 0) seeds.Add(1);

        var all = Stopwatch.StartNew();
        int failed = 0;
        long total = 0;
        int restarts = 0;
        foreach (int seed in seeds)
        {
            // With --only, the list is drawn just far enough to hold the highest index, and
            // --actions has no effect: "4,9" draws 10 actions and plays the fifth and the tenth.
            // The "is var" pattern matches whatever it is given and serves to name the drawn list
            // inside the expression.
            var list = only is null ? MonkeyAction.Generate(seed, actions)
                : MonkeyAction.Generate(seed, only.Max() + 1) is var drawn ? only.Select(i => drawn[i]).ToList() : [];
            // Filtering comes after the --only pick, so those numbers count positions in the
            // unfiltered list.
            if (kinds is not null) list = list.Where(a => kinds.Contains(a.Kind)).ToList();
            int richSeed = seed;
            var options = new MonkeyOptions
            {
                Progress = Console.Out,
                ProgressEvery = 5000,
                PrepareFolder = rich ? folder => RichSave.Write(folder, ShellWander.Engine.Assets.AssetFolders.Locate(), richSeed) : null,
            };
            // Shrink.Run later gets these same options and carries PrepareFolder over, so its
            // replays start from the same kind of save as this run.
            var r = MonkeySession.Play(seed, list, options);
            total += r.ActionsRun;
            restarts += r.Restarts;
            Console.WriteLine($"seed {seed}: {r.ActionsRun} actions, {r.Restarts} restarts ({r.Quits} by the quit question), {r.WidgetTaps} widget taps, {r.TextsTyped} texts typed, " +
                $"clock moved {r.ClockJumped / 86400:0.#} days, {r.Elapsed.TotalSeconds:0} s: {(r.Passed ? "passed" : "FAILED")}");
            Console.WriteLine($"  windows seen: {string.Join(", ", r.WindowsSeen)}");
            // Math.Max keeps the shares from dividing by zero when no action ran, as with
            // --actions 0.
            Console.WriteLine($"  furthest: mileage {r.MostMileage:0}, {r.MostRoles} roles, task {r.MostTask} completed; the map was free at {r.MapShare:P0} of the checks; over it most: " +
                string.Join(", ", r.OverMap.OrderByDescending(p => p.Value).Take(4).Select(p => $"{p.Key} {p.Value / (double)Math.Max(1, r.ActionsRun):P0}")));
            if (r.Failure is not { } f) continue;
            failed++;
            Console.WriteLine($"seed {seed} failed: {f}");
            if (shrinkSeconds <= 0) continue;
            Console.WriteLine($"shrinking (up to {shrinkSeconds:0} s)...");
            var (shortest, how) = Shrink.Run(seed, list, f, TimeSpan.FromSeconds(shrinkSeconds), options, Console.Out);
            Console.WriteLine($"seed {seed}: the shortest list found ({shortest.Count} action(s)) fails with {how}");
            // A long list is printed by its last actions; the replay line below holds all of it.
            if (shortest.Count > 200) Console.WriteLine($"  ... {shortest.Count - 60} earlier action(s)");
            // With 250 actions, the line above reports 190 earlier ones and this prints the last
            // 60; up to 200 are printed whole.
            foreach (var a in shortest.Count > 200 ? shortest.Skip(shortest.Count - 60) : shortest) Console.WriteLine("  " + a);
            // Prints each action's own Index rather than its place in the shortened list, since
            // --only picks from the seed's full list.
            Console.WriteLine($"replay: --seed {seed} --only {string.Join(",", shortest.Select(a => a.Index))}");
        }
        Console.WriteLine($"{seeds.Count} seed(s), {total} actions, {restarts} restarts, {failed} failed, {all.Elapsed.TotalSeconds:0} s");
        return failed == 0 ? 0 : 1;
    }
}
