using System.Diagnostics;
using System.Reflection;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Preview;

/// <summary>
/// Windows whose content the game fills in at run time, opened the way the game opens them: the UI root is built
/// from its template under a start-up object, <see cref="UIManager.Init"/> wires the window manager to it, and the
/// window is opened through the game's own calls with sample content. Windows without a sample open with no
/// arguments.
/// </summary>
internal static class GameSamples
{
    /// <summary>The background behind the windows (the kit's sky), so dims and dark pills read as over the game.</summary>
    private static readonly Color Backdrop = Color.FromHex("#a9d8e8");

    private static readonly string[] Hints = { "获得 金玉 ×20", "背包已满，请先整理", "今日巡云已完成" };

    /// <summary>Window types that have sample content; <c>--all</c> opens these through the game.</summary>
    public static readonly IReadOnlySet<string> Known = new HashSet<string>(StringComparer.Ordinal) { nameof(QuickHint), nameof(UIPrompt) };

    /// <summary>The game's window type (a <see cref="UIBase"/> with a public parameterless constructor) of that name, or null.</summary>
    public static Type? WindowType(string name) =>
        typeof(UIBase).Assembly.GetTypes().FirstOrDefault(t =>
            t.Name == name && t.Namespace is null && typeof(UIBase).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Opens the window <paramref name="name"/> through the game and saves the canvas once its pictures have
    /// loaded. The game's statics start clean and are left clean (the UI root is destroyed afterwards).
    /// </summary>
    public static void Render(RaylibHost host, Log log, string name, string output, (int W, int H)? size)
    {
        var engine = host.Engine;
        var type = WindowType(name) ?? throw new InvalidOperationException($"the game has no window type named '{name}'");
        App.Reset();
        App.Bind(engine);
        LoadTables(host);
        var clear = engine.Rendering.CanvasClearColor;
        engine.Rendering.CanvasClearColor = Backdrop;
        var startUp = engine.CreateObject("GameManager");
        try
        {
            startUp.AddComponent<UpdateRegister>();
            GameObject? root = null;
            bool rootDone = false;
            AssetManager.InstantiateObjectAsync(AssetPath.UIPath + "UIRoot", go => { root = go; rootDone = true; }, startUp.Transform);
            RunUntil(host, () => rootDone, "the UI root to be built");
            var canvas = root?.Find("UICanvas") ?? throw new InvalidOperationException("the UI root template did not build (or has no 'UICanvas'); see the log");
            UIManager.Init(canvas.Transform);
            int errorsBefore = log.Entries.Count(e => e.Level == LogLevel.Error);

            var window = Open(host, name, type);
            Program.WaitForPictures(host, window.GameObject, log);
            if (name == nameof(QuickHint))
            {
                // One hint a frame, as they come in the game: each line measures itself at the end of its first
                // frame and pushes the older ones up. They stay still for 1.5 s, long enough to be saved.
                foreach (var hint in Hints)
                {
                    QuickHint.PopTips(hint);
                    host.RunFrames(1);
                }
            }
            host.RunFrames(2);
            int errors = log.Entries.Count(e => e.Level == LogLevel.Error) - errorsBefore;
            Program.Save(host.ReadCanvasPixels(), output, size);
            Console.WriteLine($"preview: {name} (opened by the game{(Known.Contains(name) ? ", sample content" : "")}) -> {Path.GetFullPath(output)}{(errors > 0 ? $" ({errors} errors in the log)" : "")}");
        }
        finally
        {
            GameObject.Destroy(startUp);
            host.RunFrames(1);
            engine.Rendering.CanvasClearColor = clear;
            App.Reset();
            App.Bind(engine);
        }
    }

    private static UIBase Open(RaylibHost host, string name, Type type)
    {
        UIWindowHandle handle;
        switch (name)
        {
            case nameof(UIPrompt):
                UIPrompt.Open(new PromptContent { content = "确定要离开青苔渡吗？", type = PromptContent.TipsType.ComfirmAndCancel });
                RunUntil(host, () => UIManager.Inst.GetOpenWindow<UIPrompt>() is not null, "the prompt to open");
                return UIManager.Inst.GetOpenWindow<UIPrompt>()!;
            case nameof(QuickHint):
                handle = UIManager.Inst.OpenWindowAsync<QuickHint>(UIManager.UILayer.Tips);
                break;
            default:
                // Any other window: the manager's own opening call, on the common layer, with no arguments.
                var open = typeof(UIManager).GetMethod(nameof(UIManager.OpenWindowAsync))!.MakeGenericMethod(type);
                try { handle = (UIWindowHandle)open.Invoke(UIManager.Inst, new object?[] { UIManager.UILayer.Common, null, Array.Empty<object?>() })!; }
                catch (TargetInvocationException e) when (e.InnerException is not null) { throw new InvalidOperationException($"opening {name} failed: {e.InnerException.Message}", e.InnerException); }
                break;
        }
        RunUntil(host, () => handle.IsDone, $"the window {name} to open");
        return handle.Window ?? throw new InvalidOperationException($"the window {name} did not open: {handle.Error}");
    }

    /// <summary>
    /// Reads the game's tables when they are not read yet: labels bound to a language id show its text from them.
    /// A table that cannot be built is told, and those labels stay empty.
    /// </summary>
    internal static void LoadTables(RaylibHost host)
    {
        if (ConfigManager.IsLoaded) return;
        bool done = false;
        AssetManager.LoadConfigAsync(() => done = true);
        RunUntil(host, () => done, "the tables to load");
        try { ConfigManager.Init(); }
        catch (cfg.ConfigException e)
        {
            Console.Error.WriteLine("preview: the tables could not be built, so labels showing language texts stay empty: " + e.Message);
        }
    }

    private static void RunUntil(RaylibHost host, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException($"timed out after 20 s waiting for {what}");
            host.RunFrames(1);
        }
    }
}
