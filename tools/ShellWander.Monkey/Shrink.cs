using System.Diagnostics;

namespace ShellWander.Monkey;

/// <summary>
/// Makes a failing action list short: replays subsets of it with the same seed (halves, quarters, … single
/// actions left out, the way delta debugging does) and keeps every subset that still fails by the same rule.
/// </summary>
public static class Shrink
{
    /// <summary>
    /// What makes two failures the same one: the rule, and for a logged error or an exception the first line of the
    /// message with its numbers left out (ids and times differ from run to run; the place does not).
    /// </summary>
    public static string Signature(MonkeyFailure f)
    {
        if (f.Rule is not (MonkeySession.ErrorLog or MonkeySession.Exception)) return f.Rule;
        string line = f.Detail.Split('\n', 2)[0];
        var sb = new System.Text.StringBuilder(f.Rule).Append(": ");
        foreach (char c in line.Length > 160 ? line[..160] : line)
            if (!char.IsAsciiDigit(c)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>
    /// The shortest list found within <paramref name="budget"/> that still fails as <paramref name="failure"/> did (see <see cref="Signature"/>),
    /// cut after its failing action; <paramref name="log"/> hears each step.
    /// </summary>
    public static (List<MonkeyAction> Actions, MonkeyFailure Failure) Run(int seed, IReadOnlyList<MonkeyAction> played, MonkeyFailure failure,
        TimeSpan budget, MonkeyOptions? options = null, TextWriter? log = null)
    {
        var clock = Stopwatch.StartNew();
        var quiet = options is null ? new MonkeyOptions() : new MonkeyOptions
        {
            AssetsRoot = options.AssetsRoot,
            FramesPerAction = options.FramesPerAction,
            BootSeconds = options.BootSeconds,
            PrepareFolder = options.PrepareFolder,
            ExtraRules = options.ExtraRules,
        };
        var best = played.Take(failure.Position + 1).ToList();
        var bestFailure = failure;

        MonkeyFailure? Fails(List<MonkeyAction> candidate)
        {
            var r = MonkeySession.Play(seed, candidate, quiet);
            return r.Failure is { } f && Signature(f) == Signature(failure) ? f : null;
        }

        int n = 2;
        while (best.Count >= 1 && clock.Elapsed < budget)
        {
            int chunk = (int)Math.Ceiling(best.Count / (double)n);
            bool reduced = false;
            for (int start = 0; start < best.Count && clock.Elapsed < budget; start += chunk)
            {
                var candidate = best.Take(start).Concat(best.Skip(start + chunk)).ToList();
                if (Fails(candidate) is not { } f) continue;
                // What ran after the failing action is not needed either.
                best = candidate.Take(Math.Max(0, f.Position) + 1).ToList();
                bestFailure = f;
                log?.WriteLine($"  shrunk to {best.Count} action(s)");
                n = Math.Max(n - 1, 2);
                reduced = true;
                break;
            }
            if (reduced) continue;
            if (chunk <= 1) break;
            n = Math.Min(best.Count, n * 2);
        }
        return (best, bestFailure);
    }
}
