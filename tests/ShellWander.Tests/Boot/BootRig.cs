using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Boot;

/// <summary>
/// The game started as the program starts it, headless: the shipped assets (or a temporary copy a test may change),
/// a web-time server answering with a Date header, a chosen network reachability, a store that counts writes, and
/// the boot scene loaded.
/// </summary>
internal sealed class BootRig : IDisposable
{
    public const string LoadingPath = "GameManager/UICanvas/UIGameLoading";

    private readonly string? _copy;

    public BootRig(int reachability = 2, Action<string>? changeAssets = null, Action<CountingPrefs>? store = null, CountingPrefs? prefs = null, eLanguage? language = null,
        IPrefsStore? fileStore = null)
    {
        // A restart: the same store a previous run left behind.
        if (prefs is not null) Prefs = prefs;
        string root = AssetFolders.Locate();
        if (changeAssets is not null)
        {
            _copy = Directory.CreateTempSubdirectory("sw-boot-").FullName;
            CopyTree(root, _copy);
            changeAssets(_copy);
            root = _copy;
        }
        store?.Invoke(Prefs);
        Prefs.Writes = 0;
        Http.Response.HeaderTable["Date"] = "Sat, 19 Dec 2026 02:40:00 GMT";

        App.Reset();
        // The language the program would hand in (its command line, settings file or locale); Chinese without one.
        var settings = language is { } chosen ? new Dictionary<string, string> { [Lang.Setting] = Lang.Code(chosen) } : null;
        // A store on disk (given) takes the place of the counting one: the game reads and writes only that.
        Host = new HeadlessHost(new HeadlessOptions { AssetsRoot = root, Http = Http, Reachability = reachability, Prefs = fileStore ?? Prefs, Settings = settings });
        App.Bind(Host.Engine);
        GameManager.LoadBootScene(Host.Engine);
        Settle(() => GameManager.Exists, "the boot scene to load");
    }

    public HeadlessHost Host { get; }
    public FakeHttpClient Http { get; } = new();
    public CountingPrefs Prefs { get; } = new();
    public GameManager Game => GameManager.inst;
    public UIGameLoading? Loading => Game.uiGameLoading;

    public UIPrompt? Prompt => UIManager.Inst.GetOpenWindow<UIPrompt>();
    public string? PromptText => Prompt?.text?.Text;

    public bool StartButtonShown => Host.Engine.Scenes.Find(LoadingPath + "/StartGameBtn")?.ActiveInHierarchy == true;

    public void Settle(Func<bool> condition, string what) => Core.AssetWait.Settle(Host, condition, what);

    /// <summary>Until the tables are built (the bar's first half is done).</summary>
    public void UntilTablesBuilt() => Settle(() => Loading?.configDone == true || Game.ConfigFailure is not null, "the tables to be built");

    public void UntilPrompt(string what) => Settle(() => Prompt is not null && PromptText is { Length: > 0 }, what);

    public void UntilStartButton() => Settle(() => StartButtonShown, "the start button");

    /// <summary>
    /// Puts away the dialogue a new save's first task opens over the map (it takes touches, keys and the wheel from
    /// the map), for tests about the map rather than the story. Nothing happens when no dialogue is asked for.
    /// </summary>
    public void PutAwayFirstDialogue()
    {
        if (!UIManager.Inst.panelToLayerDic.ContainsKey(nameof(UIDialogue))) return;
        Settle(() => UIManager.Inst.GetOpenWindow<UIDialogue>() is not null, "the first dialogue");
        UIManager.Inst.GetOpenWindow<UIDialogue>()!.CloseImmediately();
        Host.Step(2);
    }

    public void Dispose()
    {
        App.Reset();
        if (_copy is null) return;
        try { Directory.Delete(_copy, recursive: true); }
        catch (IOException) { }
    }

    // Music is left out: its absence only costs a logged load failure.
    /// <summary>Copies the assets at <paramref name="from"/> to <paramref name="to"/>, leaving out the music (large and never read here).</summary>
    internal static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            if (!dir.Contains(Path.DirectorySeparatorChar + "Music")) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            if (!file.Contains(Path.DirectorySeparatorChar + "Music" + Path.DirectorySeparatorChar)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}

/// <summary>A store in memory that counts every write after the test's own setup.</summary>
internal sealed class CountingPrefs : IPrefsStore
{
    private readonly MemoryPrefsStore _inner = new();
    public int Writes;
    public bool HasKey(string key) => _inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { Writes++; _inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Writes++; _inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Writes++; _inner.SetString(key, value); }
    public void DeleteKey(string key) { Writes++; _inner.DeleteKey(key); }
    public void DeleteAll() { Writes++; _inner.DeleteAll(); }
    public void Flush() { Writes++; _inner.Flush(); Flushed?.Invoke(); }

    /// <summary>Called after every flush: what a store on disk would hold from then on.</summary>
    public Action? Flushed;
}
