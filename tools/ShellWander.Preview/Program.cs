/*
 * Turns window templates into PNG files. The command line becomes options, the options become a
 * list of jobs (source, output, whether to go through the game), and one Raylib host runs the jobs
 * in turn. A job goes either to GameSamples.Render or to the local Render, which parses the
 * template, strips component types the registry cannot resolve, instantiates the rest under a
 * temporary canvas, runs frames until its pictures settle and saves the pixels read back. The jobs
 * share the host, its engine and one log, so Render removes what it built before the next job
 * starts. App must be bound and the game's components registered before the first job.
 */
using System.Diagnostics;
using System.Globalization;
using ShellWander.Engine;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Audio;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

namespace ShellWander.Preview;

/// <summary>
/// Renders window templates on the 1080 x 1920 canvas to PNG files through the real (Raylib) window, as the game
/// would draw them: each template is built under a canvas with the game's component types, frames run until the
/// pictures it names have loaded, and the canvas is saved. Component types the game does not have are left out
/// (and listed) so the rest of the window still shows. Windows the game fills at run time can instead be opened
/// through the game with sample content (<see cref="GameSamples"/>). Needs a display: run it under Xvfb.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: ShellWander.Preview <template address or file> [out.png] [--size WxH] [--sample]\n" +
        "       ShellWander.Preview --all [out folder] [--size WxH] [--sample]   (every template under assets/Res/UI/Prefab/)\n" +
        "  --size WxH   size of the PNG written (the canvas is scaled to it); default 1080x1920\n" +
        "  --sample     open the window through the game (UI root, UIManager) with sample content: QuickHint and\n" +
        "               UIPrompt get sample text, other game windows open with no arguments. --all does this for\n" +
        "               QuickHint and UIPrompt always, and with --sample for every template named after a game window\n" +
        "  run under a display, e.g. xvfb-run -a dotnet run --project tools/ShellWander.Preview -- ...";

    public static int Main(string[] args)
    {
        // A request for help also lands here, with an empty problem, so it prints a blank line and
        // the usage and exits with 2 like a bad command line.
        if (!TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Checked before the host is built, because opening the window needs a display and this
        // message tells the user how to get one.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("preview: no display (DISPLAY is unset); run it under Xvfb: xvfb-run -a dotnet run --project tools/ShellWander.Preview -- ...");
            return 2;
        }

        string assets = AssetFolders.Locate();
        var jobs = new List<(string Source, string Output, bool Game)>();
        if (options.All)
        {
            var folder = Path.Combine(assets, "Res", "UI", "Prefab");
            // The ordinal sort makes jobs and console output come in the same order on each run,
            // whatever order the file system lists the files in.
            var files = Directory.Exists(folder)
                ? Directory.EnumerateFiles(folder, "*" + AssetAddress.TemplateExtension, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList()
                : new List<string>();
            if (files.Count == 0)
            {
                Console.WriteLine($"preview: no templates under {folder}");
                return 0;
            }
            string outFolder = options.Output ?? "preview";
            foreach (var file in files)
            {
                var relative = Path.GetRelativePath(folder, file);
                // The path below the prefab folder is kept under the output folder, so templates
                // of the same name in different subfolders do not overwrite each other. Save
                // creates the subfolders.
                jobs.Add((file, Path.Combine(outFolder, Path.ChangeExtension(relative, ".png")), UseGame(AssetAddress.NameOf(file), all: true, options.Sample)));
            }
        }
        else
        {
            var name = AssetAddress.NameOf(options.Input!);
            if (options.Sample && GameSamples.WindowType(name) is null)
                Console.WriteLine($"preview: {options.Input}: the game has no window type named '{name}'; drawing the template as it is");
            else if (options.Sample) NoteShippedTemplate(assets, options.Input!, name);
            jobs.Add((options.Input!, options.Output ?? name + ".png", UseGame(name, all: false, options.Sample)));
        }

        var log = new Log();
        // The sink prints only warnings and worse; Render and WaitForPictures read the log's own
        // entries instead of the console.
        log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        App.Reset();
        // The window is half of the 1080 x 1920 canvas each way, keeping its shape. The PNG's size
        // does not come from here: it is that of the canvas read back, or the one given with
        // --size.
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Names = GameNames.Names,
            Http = new OfflineHttpClient(),
            Network = new FixedReachability(0),
            Prefs = new MemoryPrefsStore(),
            Log = log,
            VSync = false,
            WindowWidth = 540,
            WindowHeight = 960,
            AssetsRoot = assets,
            Audio = new SilentAudioBackend("the preview plays no sound"),
            Title = "ShellWander preview",
        });
        App.Bind(host.Engine);
        host.Engine.TargetFrameRate = 0;
        // DropUnknown asks this registry which types exist, so without the game's assembly
        // registered its components would be stripped from each template as unknown.
        host.Engine.Assets.Components.Register(typeof(App).Assembly);

        int failed = 0;
        foreach (var (source, output, game) in jobs)
        {
            try
            {
                if (game) GameSamples.Render(host, log, AssetAddress.NameOf(source), output, options.Size);
                else Render(host, log, source, output, options.Size);
            }
            catch (Exception e) when (e is TemplateException or IOException or AssetAddressException or InvalidOperationException or UnauthorizedAccessException)
            {
                // A failure of one of the listed kinds costs only its own job: it is counted,
                // reported, and the loop goes on. Any other exception ends the run.
                failed++;
                Console.Error.WriteLine($"preview: {source}: {e.Message}");
            }
        }
        App.Reset();
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Whether a template is opened through the game: known windows under --all, any game window with --sample.</summary>
    private static bool UseGame(string name, bool all, bool sample) =>
        GameSamples.WindowType(name) is not null && (sample || (all && GameSamples.Known.Contains(name)));

    /// <summary>The game opens a window from its shipped template; says so when the argument names another file.</summary>
    private static void NoteShippedTemplate(string assets, string input, string name)
    {
        // Both paths are made absolute before they are compared, so a relative argument that leads
        // to the shipped file gives no note. An argument that is an asset address rather than an
        // existing file gives none either.
        var shipped = Path.GetFullPath(Path.Combine(assets, "Res", "UI", "Prefab", name + AssetAddress.TemplateExtension));
        if (File.Exists(input) && Path.GetFullPath(input) != shipped)
            Console.WriteLine($"preview: --sample opens {name} through the game, which reads {shipped}, not {input}");
    }

    private static void Render(RaylibHost host, Log log, string source, string output, (int W, int H)? size)
    {
        var engine = host.Engine;
        GameSamples.LoadTables(host);
        var (text, name) = ReadTemplate(engine, source);
        var template = Template.Parse(text, name);
        var dropped = new SortedSet<string>(StringComparer.Ordinal);
        // Stripping must come before Instantiate, which builds objects from this same parsed tree.
        foreach (var root in template.Roots) DropUnknown(root, engine.Assets.Components, dropped);
        if (dropped.Count > 0) Console.WriteLine($"preview: {name}: left out component types the game does not have: {string.Join(", ", dropped)}");

        var canvas = UIObjects.CreateCanvas(engine, "PreviewCanvas");
        GameObject? window = null;
        try
        {
            // Assigned inside the try so that the canvas is still destroyed if instantiation
            // throws; window is then null and the release below is skipped.
            window = engine.Assets.Instantiate(template, canvas.Transform);
            if (window.Transform is not RectTransform)
                Console.WriteLine($"preview: {name}: the root '{window.Name}' has no rect block; only UI objects with rectangles are drawn on the canvas");
            // The log is shared by all jobs, so only the difference belongs to this one: with 3
            // errors before and 5 after, the message reports 2. The count covers the frames run
            // from here on.
            int errorsBefore = log.Entries.Count(e => e.Level == LogLevel.Error);
            WaitForPictures(host, window, log);
            // WaitForPictures looks at the sprites after a frame has run, so a picture may have
            // arrived too late for that frame. These extra frames give it a chance to be drawn
            // before the read-back.
            host.RunFrames(2);
            int errors = log.Entries.Count(e => e.Level == LogLevel.Error) - errorsBefore;
            Save(host.ReadCanvasPixels(), output, size);
            Console.WriteLine($"preview: {name} -> {Path.GetFullPath(output)}{(errors > 0 ? $" ({errors} errors in the log)" : "")}");
        }
        finally
        {
            // Runs on success and failure alike. The window is released before its parent canvas
            // is destroyed, and a frame follows so the engine has run once more before the next
            // job builds its own canvas.
            if (window is not null) engine.Assets.ReleaseInstance(window);
            GameObject.Destroy(canvas.GameObject);
            host.RunFrames(1);
        }
    }

    /// <summary>The template's text and a name for messages: a file when one exists at the argument, else an asset address.</summary>
    private static (string Text, string Name) ReadTemplate(EngineCore engine, string source)
    {
        if (File.Exists(source)) return (File.ReadAllText(source), source);
        // An address may be given without its extension, which is then added; one that has an
        // extension is used as written. The IOException below is among those Main catches, so a
        // missing template fails only its own job.
        var address = AssetAddress.ExtensionOf(source).Length == 0 ? source + AssetAddress.TemplateExtension : source;
        var path = engine.Assets.ResolvePath(address);
        if (!File.Exists(path)) throw new IOException($"no template file at {path} (address '{address}')");
        return (File.ReadAllText(path), address);
    }

    private static void DropUnknown(TemplateNode node, ComponentRegistry registry, SortedSet<string> dropped)
    {
        // Edits the parsed tree in place. Only component blocks go: the node and its children
        // stay, so the hierarchy is kept even when a node loses all its components. The predicate
        // also records each removed type name, and the set lists a repeated one once.
        node.Components.RemoveAll(block =>
        {
            if (registry.TryResolve(block.TypeName, out _, out _)) return false;
            dropped.Add(block.TypeName);
            return true;
        });
        foreach (var child in node.Children) DropUnknown(child, registry, dropped);
    }

    /// <summary>Runs frames until every image below <paramref name="window"/> that names a picture shows it or its load failed (at most 20 s).</summary>
    internal static void WaitForPictures(RaylibHost host, GameObject window, Log log)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // A frame runs before the first check, so even a window without pictures gets one.
            host.RunFrames(1);
            // Queried afresh after each frame, so images created while the window runs are waited
            // for too. An image stops counting once it has a sprite or the log holds an error for
            // its address; otherwise one broken picture would use up the whole time limit. Running
            // out of time is not a failure: the method returns and the caller saves what there is.
            var waiting = window.GetComponentsInChildren<Image>(includeInactive: true)
                .Where(i => !string.IsNullOrEmpty(i.SpriteAddress) && i.Sprite is null)
                .Where(i => !log.Contains(i.SpriteAddress!, LogLevel.Error))
                .ToList();
            if (waiting.Count == 0) return;
        }
        Console.Error.WriteLine("preview: some pictures had not loaded after 20 s; saving what is drawn");
    }

    internal static void Save(PixelImage canvas, string output, (int W, int H)? size)
    {
        // The full path is taken first because a bare name such as "a.png" has no folder part of
        // its own.
        var folder = Path.GetDirectoryName(Path.GetFullPath(output));
        if (folder is not null) Directory.CreateDirectory(folder);
        // The window shows the canvas opaque; translucent UI leaves partial alpha in the read-back, which is dropped.
        for (int i = 3; i < canvas.Pixels.Length; i += 4) canvas.Pixels[i] = 255;
        // Scaling is skipped when the requested size equals the canvas. The two sides scale
        // independently, so a size of another shape stretches the picture.
        var image = size is { } s && (s.W != canvas.Width || s.H != canvas.Height) ? Scale(canvas, s.W, s.H) : canvas;
        RaylibGraphics.SavePng(image, output);
    }

    /// <summary>Box-filtered resize (each output pixel averages the canvas pixels it covers).</summary>
    private static PixelImage Scale(PixelImage src, int w, int h)
    {
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Integer division gives the source rows y0 up to but not including y1. Shrinking 1920
            // rows to 1000, row 0 covers source row 0, row 1 covers 1 and 2, row 2 covers 3 and 4.
            // When enlarging, both bounds can be equal; the Max then keeps one row, so n below is
            // never zero. The last row ends exactly at src.Height. Columns work the same way.
            int y0 = y * src.Height / h, y1 = Math.Max(y0 + 1, (y + 1) * src.Height / h);
            for (int x = 0; x < w; x++)
            {
                int x0 = x * src.Width / w, x1 = Math.Max(x0 + 1, (x + 1) * src.Width / w);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = (sy * src.Width + sx) * 4;
                        r += src.Pixels[i]; g += src.Pixels[i + 1]; b += src.Pixels[i + 2]; a += src.Pixels[i + 3];
                        n++;
                    }
                int o = (y * w + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
        }
        return new PixelImage(w, h, dst);
    }

    /// <summary>
    /// Input is null only with All. Output is a folder with All and a PNG path without it; null
    /// there, or in Size, means the default.
    /// </summary>
    private sealed record Options(bool All, string? Input, string? Output, (int W, int H)? Size, bool Sample);

    private static bool TryParse(string[] args, out Options options, out string problem)
    {
        options = new Options(false, null, null, null, false);
        problem = "";
        bool all = false, sample = false;
        (int, int)? size = null;
        var positional = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--all": all = true; break;
                case "--sample": sample = true; break;
                case "--size":
                    // The bounds test runs first, and ++i then consumes the value so that the loop
                    // does not take it for a positional argument.
                    if (i + 1 >= args.Length || !TryParseSize(args[++i], out var s)) { problem = "--size needs WxH, e.g. 540x960"; return false; }
                    size = s;
                    break;
                case "-h" or "--help": problem = ""; return false;
                default:
                    // Only a double dash marks an unknown option; an argument such as "-x" is
                    // taken as positional.
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) { problem = $"unknown option {args[i]}"; return false; }
                    positional.Add(args[i]);
                    break;
            }
        }
        int allowed = all ? 1 : 2;
        if (positional.Count > allowed || (!all && positional.Count == 0))
        {
            problem = all ? "--all takes at most an output folder" : "give a template address or file, and optionally the PNG to write";
            return false;
        }
        // The first positional argument changes meaning: with --all it is the output folder,
        // otherwise it is the template.
        options = all
            ? new Options(true, null, positional.FirstOrDefault(), size, sample)
            : new Options(false, positional[0], positional.Count > 1 ? positional[1] : null, size, sample);
        return true;
    }

    private static bool TryParseSize(string text, out (int W, int H) size)
    {
        size = default;
        // Exactly two parts are needed, so "540" and "1x2x3" are refused. NumberStyles.None admits
        // digits only, without signs or spaces.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        // The lower bound keeps zero out of Scale's divisions. The upper one keeps its buffer
        // length within an int: 8192 * 8192 * 4 is 268,435,456.
        if (w is < 1 or > 8192 || h is < 1 or > 8192) return false;
        size = (w, h);
        return true;
    }
}
