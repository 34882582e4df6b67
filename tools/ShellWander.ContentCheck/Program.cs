using System.Diagnostics;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;

namespace ShellWander.ContentCheck;

/// <summary>
/// Checks the configuration tables the way the game reads them: a headless engine on the assets folder loads
/// every text labelled "Config" through the game's asset manager, then every table is built and the rules between
/// tables are checked. Prints one line per problem (table, row, field, what is wrong).
/// Usage: ShellWander.ContentCheck [assets folder]. Exit code 0 with no problems, 1 with problems, 2 when the
/// tables could not be read at all. When the tables are sound, every picture they name is looked for too
/// (<see cref="PictureCheck"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string root = AssetFolders.Locate(args.Length > 0 ? args[0] : null);
        if (args.Length > 0 && !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine($"content check: no assets folder at {args[0]}");
            return 2;
        }
        App.Reset();
        var host = new HeadlessHost(new HeadlessOptions { AssetsRoot = root });
        App.Bind(host.Engine);
        bool loaded = false;
        AssetManager.LoadConfigAsync(() => loaded = true);
        var clock = Stopwatch.StartNew();
        while (!loaded)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                Console.Error.WriteLine("content check: the configuration texts did not finish loading");
                return 2;
            }
            host.Step();
            Thread.Yield();
        }

        Console.WriteLine($"content check: {AssetManager.cacheConfig.Count} tables under {Path.Combine(root, "Res", "Configs")}");
        if (AssetManager.ConfigLoadError is { } loadError) Console.WriteLine("load: " + loadError);
        if (AssetManager.cacheConfig.Count == 0)
        {
            Console.WriteLine("content check: no configuration tables were loaded");
            return 1;
        }
        var problems = ConfigManager.Check().ToList();
        // The pictures are checked on tables that build and agree with each other.
        if (problems.Count == 0) problems.AddRange(PictureCheck.Run(new cfg.Tables(ConfigManager.LoadByteBuf), root));
        foreach (var problem in problems) Console.WriteLine(problem);
        Console.WriteLine(problems.Count == 0 ? "content check: no problems" : $"content check: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
        return problems.Count == 0 ? 0 : 1;
    }
}
