using System.Diagnostics;
using ShellWander.Engine.Assets;

namespace ShellWander.CrashTest;

/// <summary>
/// child &lt;folder&gt; [assets]: plays write-through steps on the store in the folder until killed.
/// run [--kills N] [--seed S] [--assets PATH]: kills a child N times (default 1000) on a fresh temporary store and
/// prints the figures; exit code 1 when any restart found a lost or mixed state.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "child")
            return CrashRun.ChildMain(args[1], args.Length > 2 ? args[2] : AssetFolders.Locate());
        if (args.Length >= 1 && args[0] == "run")
            return Parent(args);
        Console.Error.WriteLine("usage: ShellWander.CrashTest run [--kills N] [--seed S] [--assets PATH] | child <folder> [assets]");
        return 2;
    }

    private static int Parent(string[] args)
    {
        int kills = 1000, seed = Environment.TickCount;
        string assets = AssetFolders.Locate();
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--kills": kills = int.Parse(args[i + 1]); break;
                case "--seed": seed = int.Parse(args[i + 1]); break;
                case "--assets": assets = args[i + 1]; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        string folder = Directory.CreateTempSubdirectory("sw-crash-").FullName;
        string self = typeof(Program).Assembly.Location;
        var clock = Stopwatch.StartNew();
        try
        {
            var report = CrashRun.Run(folder, assets, kills, seed, dir =>
            {
                var info = new ProcessStartInfo("dotnet");
                info.ArgumentList.Add(self);
                info.ArgumentList.Add("child");
                info.ArgumentList.Add(dir);
                info.ArgumentList.Add(assets);
                return info;
            }, maxFailures: 20);
            Console.WriteLine($"crash test, seed {seed}: {report} in {clock.Elapsed.TotalSeconds:F1} s");
            foreach (var failure in report.Failures) Console.WriteLine("  " + failure);
            return report.Failures.Count == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
