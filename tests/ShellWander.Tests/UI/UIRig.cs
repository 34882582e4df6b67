using System.Collections.Concurrent;
using System.Reflection;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using ShellWander.Tests.Config;
using ShellWander.Tests.Core;

namespace ShellWander.Tests.UI;

/// <summary>
/// A headless game with the window manager up as start-up brings it: a temporary assets folder holding the
/// shipped UI root, hint and prompt templates, the kit pictures they use, two sounds and the probe windows'
/// templates; the fixture tables (with a second sound row); the start-up object "GameManager" carrying the UI
/// root; <see cref="UIManager.Init"/> on "UICanvas" and the hint window open on the Tips layer.
/// </summary>
internal sealed class UIRig : IDisposable
{
    public static readonly string[] ProbeWindows = { nameof(WinA), nameof(WinB), nameof(WinC), nameof(WinTop), nameof(WinEvents) };

    private static readonly string[] KitPictures =
    {
        "hint_bubble.png", "prompt_frame.png", "title_ribbon.png", "btn_primary_normal.png", "btn_secondary_normal.png",
    };

    public UIRig(bool withHint = true)
    {
        string real = AssetFolders.Locate();
        Assets.Write("catalog.txt", "alias button Res/Sounds/button.wav\nalias xun101 Res/Sounds/xun101.wav\n");
        foreach (var name in new[] { "UIRoot", "QuickHint", "UIPrompt" })
            Assets.Copy(Path.Combine(real, "Res/UI/Prefab", name + ".tmpl"), $"Res/UI/Prefab/{name}.tmpl");
        foreach (var png in KitPictures) Assets.Copy(Path.Combine(real, "Res/UI/Kit", png), "Res/UI/Kit/" + png);
        Assets.Copy(Path.Combine(real, "Res/Sounds/button.wav"), "Res/Sounds/button.wav");
        Assets.Copy(Path.Combine(real, "Res/Sounds/xun101.wav"), "Res/Sounds/xun101.wav");
        Assets.Copy(Path.Combine(real, "Res/Sprites/Boot/tortoise.png"), "Res/Sprites/a.png");
        Assets.Copy(Path.Combine(real, "Res/Sprites/Boot/tortoise.png"), "Res/Sprites/b.png");
        // Labels read the bundled font straight from the assets folder; a link is enough for that.
        Directory.CreateSymbolicLink(Path.Combine(Assets.Root, "Fonts"), Path.Combine(real, "Fonts"));
        foreach (var name in ProbeWindows) WriteWindow(name);
        WriteWindow(nameof(WinOut), animation: "Assets/Res/Anim/WinIn.anim, Assets/Res/Anim/OutWin.anim");
        WriteWindow(nameof(WinNoOut), animation: "Assets/Res/Anim/WinIn.anim");
        Assets.Write("Res/Anim/WinIn.anim", "clip WinIn\nlength 0.2\ncurve scale.x Content\n  0 0\n  0.2 1\n");
        Assets.Write("Res/Anim/OutWin.anim", "clip OutWin\nlength 0.5\ncurve scale.x Content\n  0 1\n  0.5 0\n");

        Core = new CoreHost(new HeadlessOptions { AssetsRoot = Assets.Root });
        var texts = ConfigFixture.Texts();
        texts["tbsound"] = "[{\"Path\":\"button\",\"Volume\":1},{\"Path\":\"xun101\",\"Volume\":0.5}]";
        foreach (var (name, text) in texts) AssetManager.cacheConfig[name] = text;
        ConfigManager.Init();

        Host.Engine.Assets.Components.Register(typeof(UIRig).Assembly);
        GameManager = Host.Engine.Scenes.Find("GameManager")!;
        SoundManager.Host = GameManager;
        GameObject? root = null;
        AssetManager.InstantiateObjectAsync(AssetPath.UIPath + "UIRoot", go => root = go, GameManager.Transform);
        Settle(() => root is not null, "the UI root to be built");
        UICanvas = root!.Find("UICanvas")!;
        UIManager.Init(UICanvas.Transform);
        if (withHint) Hint = Open<QuickHint>(UIManager.UILayer.Tips);
    }

    public TempAssets Assets { get; } = new();
    public CoreHost Core { get; }
    public HeadlessHost Host => Core.Host;
    public GameObject GameManager { get; }
    public GameObject UICanvas { get; }
    public QuickHint? Hint { get; }
    public UIManager UI => UIManager.Inst;

    /// <summary>Writes the template of a probe window: a full-screen root, "Content" with an image and "Content/CloseBtn".</summary>
    public void WriteWindow(string name, string? animation = null)
    {
        string anim = animation is null ? "" : $"  component Animation\n    ClipAddresses [{animation}]\n";
        Assets.Write($"Res/UI/Prefab/{name}.tmpl",
            $"object {name}\n  rect\n    anchorMin 0 0\n    anchorMax 1 1\n    sizeDelta 0 0\n  component {name}\n{anim}" +
            "  object Content\n    rect\n      sizeDelta 600 400\n    component Image\n" +
            "    object CloseBtn\n      rect\n        anchorMin 1 1\n        anchorMax 1 1\n        sizeDelta 100 100\n        anchoredPosition -50 -50\n" +
            "      component Image\n      component Button\n");
    }

    /// <summary>Opens a window and waits for it; fails when the opening failed or was ignored.</summary>
    public T Open<T>(UIManager.UILayer layer = UIManager.UILayer.Common, params object?[] args) where T : UIBase, new()
    {
        var handle = UI.OpenWindowAsync<T>(layer, null, args);
        Assert.False(handle.IsEmpty, $"{typeof(T).Name} was already opening or open");
        Settle(() => handle.IsDone, typeof(T).Name + " to open");
        return handle.Window ?? throw new InvalidOperationException($"{typeof(T).Name} failed to open: {handle.Error}");
    }

    public void Settle(Func<bool> condition, string what) => AssetWait.Settle(Host, condition, what);

    /// <summary>Taps an object as a player would (it must be on top where it is drawn).</summary>
    public void Tap(GameObject target) => Host.Tap(target.Transform.Path);

    public void Tap(Component window, string path) => Tap(window.GameObject.Find(path) ?? throw new InvalidOperationException($"no '{path}' under {window.Name}"));

    public int SortingOrder(UIBase window) => window.GetComponent<Canvas>()!.SortingOrder;

    public int Clicks(string clipName) => Host.Audio.PlaysOf(clipName).Count();

    public void Dispose()
    {
        Core.Dispose();
        Assets.Dispose();
    }
}

/// <summary>A window that counts what the manager and the closing do to it.</summary>
public abstract class ProbeWindow : UIBase
{
    public int Awakes, Closes, Callbacks;
    public object?[]? InitArgs;
    public List<string> Events { get; } = new();

    public override void OnAwake() => Awakes++;

    public override void Init(params object?[] args) => InitArgs = args;

    public override void OnClose() => Closes++;

    public ProbeWindow CountCallbacks()
    {
        CloseCallBack = () => Callbacks++;
        return this;
    }
}

public sealed class WinA : ProbeWindow { }
public sealed class WinB : ProbeWindow { }
public sealed class WinC : ProbeWindow { }
public sealed class WinTop : ProbeWindow { }
public sealed class WinOut : ProbeWindow { }
public sealed class WinNoOut : ProbeWindow { }
public sealed class WinMissing : ProbeWindow { }

/// <summary>Registers one panel event and records what it received.</summary>
public sealed class WinEvents : ProbeWindow
{
    public Action? OnRefresh;

    public override Dictionary<eGameEvent, Action<object?[]>> CtorEvent()
    {
        var table = base.CtorEvent();
        table[eGameEvent.RefreshRoleInfo] = args =>
        {
            Events.Add("refresh " + args.Length);
            OnRefresh?.Invoke();
        };
        return table;
    }
}

/// <summary>
/// Holds the asset loader's file reads until the test lets each finish, so loads arrive in a chosen order (the
/// loader's read seam is internal to the engine and reached by reflection).
/// </summary>
internal sealed class HeldReads
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource<byte[]>> _gates = new();

    public HeldReads(AssetLoader loader)
    {
        var seam = typeof(AssetLoader).GetProperty("FileReader", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("the asset loader has no FileReader seam any more");
        seam.SetValue(loader, new Func<string, Task<byte[]>>(path => Gate(path).Task));
    }

    public bool Started(string fileName) => _gates.Keys.Any(p => Path.GetFileName(p) == fileName);

    public void Open(string fileName)
    {
        var path = _gates.Keys.Single(p => Path.GetFileName(p) == fileName);
        _gates[path].TrySetResult(File.ReadAllBytes(path));
    }

    private TaskCompletionSource<byte[]> Gate(string path) =>
        _gates.GetOrAdd(path, _ => new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously));
}
