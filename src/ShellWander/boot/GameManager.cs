using System.Collections;
using System.Globalization;
using cfg;
using ShellWander.Engine;
using ShellWander.Engine.Scene;

/// <summary>
/// The start-up controller: with its children the only part of the game that lives for the whole process. It
/// brings the game up in a chain of steps, each started by the completion of the one before (asset loader,
/// platform SDK, windows, tables, network check, network clock, player data, world scene), waits for the start
/// button, then starts play. Afterwards it owns the per-frame hook (network retry, the systems' frame steps, the
/// back-key quit, <see cref="UpdateAction"/>). Main thread only; no step has a time-out.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>Address of the boot scene.</summary>
    public const string BootScene = "Boot";

    public const int ScreenWidth = 1080;
    public const int ScreenHeight = 1080;

    /// <summary>Seconds within which a second back-key press asks to quit.</summary>
    public const float BackKeyWindow = 2f;

    /// <summary>The prompt when the network is off at start-up (language row 2600).</summary>
    public static string NoNetworkText => Lang.L(LanguageId.ID_2600);

    /// <summary>The question before quitting with the back key (language row 2601; before the tables are read, its own words).</summary>
    public static string QuitQuestion => EarlyText(LanguageId.ID_2601);

    /// <summary>The hint after a first back-key press (language row 2602; before the tables are read, its own words).</summary>
    public static string BackAgainHint => EarlyText(LanguageId.ID_2602);

    /// <summary>Reachability value of a local-area network (0 none, 1 carrier data, 2 local-area network).</summary>
    public const int ReachableViaLocalArea = 2;

    private static GameManager? _inst;

    /// <summary>
    /// Steps of <see cref="StartGame"/> that run before the main screen opens, in order (the gameplay systems add
    /// their initialisation here). Wiring, kept across <see cref="App.Reset"/>.
    /// </summary>
    public static readonly List<Action> StartSteps = new();

    /// <summary>Per-frame steps of the gameplay systems, run after the network retry and before the back key (wiring, kept across resets).</summary>
    public static readonly List<Action> FrameSteps = new();

    /// <summary>
    /// Opens the main screen in <see cref="StartGame"/> (by default <see cref="UIMain"/> on the Common layer, no
    /// arguments); the start waits for the window. Null: there is no main screen to open.
    /// </summary>
    public static Func<UIWindowHandle>? OpenMainScreen = () => UIManager.Inst.OpenWindowAsync<UIMain>(UIManager.UILayer.Common);

    /// <summary>Debug-log switch of the settings screen; never saved.</summary>
    public static bool LogShow;

    static GameManager() => App.AddResetHook(() =>
    {
        _inst = null;
        LogShow = false;
        _tableFailed = false;
        StoreNotice = null;
    });

    /// <summary>The one start-up controller; fails before it exists.</summary>
    public static GameManager inst => _inst ?? throw new InvalidOperationException("the start-up object does not exist");

    /// <summary>True while a start-up controller exists.</summary>
    public static bool Exists => _inst is not null;

    /// <summary>The loading screen (set when the windows come up).</summary>
    public UIGameLoading? uiGameLoading;

    /// <summary>Per-frame actions other systems add and remove; run last in the per-frame hook.</summary>
    public Action? UpdateAction;

    /// <summary>The no-network prompt is up.</summary>
    public bool showTips;

    /// <summary>A first back-key press waits for its second.</summary>
    public bool IsTiming;

    /// <summary>Game time of the first back-key press; 0 when none is pending.</summary>
    public float CountDown;

    private bool _started;

    /// <summary>What the program has to tell the player about the save before play (a damaged file moved aside), or null.</summary>
    public static string? StoreNotice;

    /// <summary>The process's exit code: 1 once start-up stopped on a table error, else 0.</summary>
    public static int ExitCode => _tableFailed ? 1 : 0;

    private static bool _tableFailed;

    /// <summary>The table failure that stopped start-up, or null.</summary>
    public ConfigException? ConfigFailure { get; private set; }

    /// <summary>
    /// Registers the game's components with the template registry and loads the boot scene; the network clock's
    /// code is readied on a worker meanwhile (<see cref="NetworkWarmUp"/>).
    /// </summary>
    public static SceneLoadOperation LoadBootScene(EngineCore engine)
    {
        // The loading screen's first frame draws text.
        engine.Rendering.ReadDefaultFontAhead();
        // The language the host chose (the command line, the settings file or the system's locale); Chinese without one.
        if (engine.Services.Settings.TryGetValue(Lang.Setting, out var language) && Lang.TryParse(language, out var chosen)) Lang.Set(chosen);
        NetworkWarmUp.Start(engine.Services.Http);
        NetworkTime.SendEarly(engine);
        engine.Assets.Components.Register(typeof(GameManager).Assembly);
        var boot = engine.Scenes.LoadSceneAsync(BootScene, LoadSceneMode.Single, 100);
        // Without its first scene the game has nothing of its own to show: the host says why, on its own screen.
        boot.Completed += op =>
        {
            if (op.Error is { } why) engine.Fatal($"the start-up scene '{BootScene}' could not be loaded: {why}");
        };
        TablesAhead.Start(engine);
        return boot;
    }

    protected override void Awake()
    {
        _inst = this;
        // The machine's options (text size, volumes, pausing in the background) from the first frame on.
        GameWindowSettings.ApplyOptions();
        // Every text of the game is drawn in its font: without it nothing could be read, a prompt included.
        try { _ = Engine.Rendering.DefaultFont; }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Engine.Fatal("the game's font could not be read: " + e.Message);
        }
        if (GameObject.Parent is null) GameObject.DontDestroyOnLoad(GameObject);
        Engine.Assets.InitializeAsync().Completed += h =>
        {
            // An unreadable catalog would show up much later as missing tables or sounds; it is told as itself.
            _catalogError = h.Error ?? Engine.Assets.CatalogError;
            AssetLoaderReady();
        };
        GlobalEvent.add(eGameEvent.SceneLoadComplete, SceneLoadComplete, true);
        // The engine has a single pointer and no multi-touch to switch off.
        Engine.TargetFrameRate = 60;
        if (GetComponent<UpdateRegister>() is null) AddComponent<UpdateRegister>();
        SoundManager.Host = GameObject;
        // Closing the window with progress the disk refused asks first (UISaveNotice).
        Engine.CloseRequest = UISaveNotice.MayQuitNow;

        var user = UserModel.Inst;
        if (user.PlayerUId <= 0)
        {
            user.PlayerUId = LUtils.GetTimeStampMilliSecond();
            Engine.Log.Info("new player id " + user.PlayerUId.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
    }

    private string? _catalogError;

    private void AssetLoaderReady() => Engine.Platform.Init(_ => InitGame());

    private void InitGame()
    {
        var canvas = Transform.Find("UICanvas") ?? throw new InvalidOperationException($"{Transform.Path} has no child \"UICanvas\"");
        UIManager.Init(canvas);
        UIGetReward.HandRepeatedRequests();
        UIManager.Inst.OpenWindowAsync<QuickHint>(UIManager.UILayer.Tips);
        var screen = FindLoadingObject() ?? throw new InvalidOperationException("the boot scene has no object \"UIGameLoading\"");
        uiGameLoading = screen.GetComponent<UIGameLoading>() ?? screen.AddComponent<UIGameLoading>();
        if (_catalogError is { } catalog)
        {
            FailStartup(LanguageId.ID_2406, catalog);
            return;
        }
        LoadingConfig();
    }

    private GameObject? FindLoadingObject() =>
        Transform.Find("UICanvas/UIGameLoading")?.GameObject ?? Transform.Find("UIGameLoading")?.GameObject ?? Engine.Scenes.Find("UIGameLoading");

    // The tables begun at boot when there are some for this engine; else loaded and built here.
    private void LoadingConfig()
    {
        if (TablesAhead.Take(Engine) is { } ahead)
        {
            if (uiGameLoading is not null) uiGameLoading.updateConfigProgress = true;
            StartRoutine(Guarded(LanguageId.ID_2402, ParseConfig(ahead)));
        }
        else AssetManager.LoadConfigAsync(InitConfig);
    }

    private void InitConfig()
    {
        if (uiGameLoading is not null) uiGameLoading.updateConfigProgress = true;
        StartRoutine(Guarded(LanguageId.ID_2402, ParseConfig(null)));
    }

    private IEnumerator ParseConfig(TablesAhead.Build? ahead)
    {
        while (ahead is { IsDone: false }) yield return null;
        if (!BuildTables(ahead)) yield break;
        yield return null;
        if (uiGameLoading is not null)
        {
            uiGameLoading.updateConfigProgress = false;
            uiGameLoading.configDone = true;
        }
        ConfigInitComplete();
    }

    /// <summary>
    /// Builds the tables (or takes those built at boot). A broken table stops start-up here, before anything reads or writes the save: its message
    /// goes to the log and to a prompt whose button quits.
    /// </summary>
    private bool BuildTables(TablesAhead.Build? ahead)
    {
        try
        {
            if (ahead is null) ConfigManager.Init();
            else ConfigManager.Publish(ahead.Result);
            return true;
        }
        catch (ConfigException e)
        {
            ConfigFailure = e;
            _tableFailed = true;
            if (uiGameLoading is not null) uiGameLoading.updateConfigProgress = false;
            Engine.Log.Error("the configuration tables could not be built: " + e.Message);
            UIPrompt.Open(new PromptContent
            {
                type = PromptContent.TipsType.Comfirm,
                content = e.Message,
                ComfirmCall = GameQuit,
                AutoClose = false,
            });
            return false;
        }
    }

    private int Reachability => Engine.Services.Network.Reachability;

    private void ConfigInitComplete()
    {
        if (Reachability != 0)
        {
            ConnectServer();
            return;
        }
        showTips = true;
        UIPrompt.Open(new PromptContent
        {
            type = PromptContent.TipsType.Comfirm,
            content = NoNetworkText,
            AutoClose = false,
            ComfirmCall = () =>
            {
                if (Reachability == 0) return;
                // The per-frame retry must not fire as well and close whatever prompt comes next.
                showTips = false;
                UIManager.Inst.CloseOpenedWindow<UIPrompt>(false);
                ConnectServer();
            },
        });
    }

    // The loading screen says it is connecting while the request is under way.
    private void ConnectServer()
    {
        uiGameLoading?.SetConnecting(true);
        StartRoutine(Guarded(LanguageId.ID_2403, NetworkTime.GetWebTime(() =>
        {
            uiGameLoading?.SetConnecting(false);
            InitUserData();
        }, () =>
        {
            uiGameLoading?.SetConnecting(false);
            UIPrompt.Open(new PromptContent
            {
                type = PromptContent.TipsType.Comfirm,
                content = Lang.L(LanguageId.ID_1044),
                ComfirmCall = ConnectServer,
            });
        })));
    }

    private void InitUserData()
    {
        UISaveNotice.Attach();
        var user = UserModel.Inst;
        user.InitUserData();
        ShowLoadProblems(user.LoadProblems);
        CSceneManager.Initialize();
        CSceneManager.Inst.ChangeGameScene();
    }

    // Saved records that could not be read have started over from their defaults; the player is told once.
    private void ShowLoadProblems(IReadOnlyList<LoadProblem> problems)
    {
        var lines = new List<string>();
        if ((StoreNotice ?? SaveNotices.Describe(SaveNotices.StartReport)) is { Length: > 0 } notice) lines.Add(notice);
        // A save the player imported from the settings screen just before this start (or the reason it was not).
        if (SaveTransfer.TakeRestartNotice() is { } imported) lines.Add(imported);
        foreach (var p in problems)
        {
            Engine.Log.Error(p.Text);
            lines.Add(p.PlayerText);
        }
        _problemsTold = problems.Count;
        if (lines.Count == 0) return;
        UIPrompt.Open(new PromptContent
        {
            type = PromptContent.TipsType.Comfirm,
            content = string.Join("\n", lines),
        });
    }

    private int _problemsTold = -1;

    // Records read after loading (the tasks at the start of play, the tortoise's place, a recruitment trip) are told
    // as they are found, in one prompt once no other prompt is up, and after the window the player is looking at.
    private void TellLaterProblems()
    {
        if (_problemsTold < 0 || !UIManager.Inst.IsInit) return;
        var problems = UserModel.Inst.LoadProblems;
        if (problems.Count <= _problemsTold || UIManager.Inst.panelToLayerDic.ContainsKey(nameof(UIPrompt))
            || UIManager.Inst.PendingWindows.Contains(nameof(UIPrompt))) return;
        var lines = new List<string>();
        for (int i = _problemsTold; i < problems.Count; i++) lines.Add(problems[i].PlayerText);
        _problemsTold = problems.Count;
        using (UIManager.Inst.OpensByItself()) UIPrompt.Open(new PromptContent { type = PromptContent.TipsType.Comfirm, content = string.Join("\n", lines) });
    }

    private void SceneLoadComplete(List<object?> args)
    {
        Engine.Log.Info("scene load complete");
        uiGameLoading?.ShowStartGameBtn();
    }

    /// <summary>
    /// Starts play (once; later calls are ignored): the <see cref="StartSteps"/>, the main screen (waited for), then
    /// <paramref name="callBack"/> (the loading screen closes), <see cref="eGameEvent.StartGame"/> and the game music.
    /// An error in a step stops the rest.
    /// </summary>
    public void StartGame(Action? callBack)
    {
        if (_started) return;
        _started = true;
        StartRoutine(Guarded(LanguageId.ID_2404, StartGameSteps(callBack)));
    }

    private IEnumerator StartGameSteps(Action? callBack)
    {
        TaskSystem.Init();
        Kernel.CollectSystem.Inst.Init();
        foreach (var step in StartSteps.ToArray()) step();
        if (OpenMainScreen is { } open)
        {
            var handle = open();
            if (!handle.IsEmpty) yield return handle;
            if (!handle.Succeeded) throw new InvalidOperationException("the main screen did not open: " + (handle.Error ?? "request ignored"));
        }
        callBack?.Invoke();
        GlobalEvent.dispatch(eGameEvent.StartGame, new List<object?>());
        SoundManager.Inst.PlayBGM("GameMusic3", 1);
        // A role met just before the game was left, and not yet taken or let go, is met again once the screen is free.
        if (PendingRecruit.Read() is { } waiting) UIManager.Inst.OpenWhenFree<UIMeetRole>(UIManager.UILayer.Common, null, waiting);
    }

    /// <summary>Why start-up stopped (the step and the reason), or null while it goes on or went well.</summary>
    public string? StartupFailure { get; private set; }

    /// <summary>
    /// Stops start-up at step <paramref name="step"/> (a language-table id naming it for the player) because of
    /// <paramref name="reason"/>: logged, and told in a prompt whose button quits. The first failure stays.
    /// </summary>
    public void FailStartup(int step, string reason)
    {
        if (StartupFailure is not null) return;
        // Before the tables are read the language table cannot speak; its own words for these texts are kept here.
        bool tables = ConfigManager.IsLoaded;
        string stepName = tables ? Lang.L(step) : EarlyStepNames.GetValueOrDefault(step, EarlyStepNames[LanguageId.ID_2406]);
        StartupFailure = stepName + ": " + reason;
        Engine.Log.Error("start-up stopped: " + StartupFailure);
        if (uiGameLoading is not null) uiGameLoading.updateConfigProgress = false;
        uiGameLoading?.SetConnecting(false);
        UIPrompt.Open(new PromptContent
        {
            type = PromptContent.TipsType.Comfirm,
            content = tables ? Lang.L(LanguageId.ID_2401, stepName, reason) : string.Format(EarlyFailureText, stepName, reason),
            ComfirmCall = GameQuit,
            AutoClose = false,
        });
    }

    /// <summary>What a start-up that stops before the tables are read says (the language table's row 2401, in its own words).</summary>
    public const string EarlyFailureText = "游戏没能启动（{0}）：\n{1}\n请点「确定」退出游戏。";

    /// <summary>The steps that can stop start-up before the tables are read, named as the language table names them.</summary>
    public static readonly IReadOnlyDictionary<int, string> EarlyStepNames = new Dictionary<int, string>
    {
        [LanguageId.ID_2402] = "读取配置表",
        [LanguageId.ID_2406] = "读取资源目录 catalog.txt",
    };

    // The back key works from the first frame, before the language table can speak: its two texts in their own words.
    private static readonly IReadOnlyDictionary<int, string> EarlyBackKeyTexts = new Dictionary<int, string>
    {
        [LanguageId.ID_2601] = "确定要退出游戏吗?",
        [LanguageId.ID_2602] = "双击返回退出游戏！",
    };

    private static string EarlyText(int id) => ConfigManager.IsLoaded ? Lang.L(id) : EarlyBackKeyTexts[id];

    // A start-up step that throws ends start-up with a prompt that names the step and the reason, where the bar
    // would otherwise stand still with nothing said.
    private IEnumerator Guarded(int step, IEnumerator inner)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!inner.MoveNext()) yield break;
                current = inner.Current;
            }
            catch (Exception e)
            {
                Engine.Log.Error($"start-up step failed: {e}");
                FailStartup(step, e.Message);
                yield break;
            }
            yield return current;
        }
    }

    /// <summary>Ends the application; with progress not yet on disk, first asks whether to retry the save (<see cref="UISaveNotice"/>).</summary>
    public void GameQuit()
    {
        if (UISaveNotice.MayQuitNow()) Engine.Quit();
    }

    // While the loading screen fills, frames come as fast as they are drawn (each step of the start-up waits for a
    // frame or two); the steady 60 a second starts once the start button or a prompt is up, or after ten seconds.
    private bool _loadingPace = true;

    private void PaceLoading()
    {
        if (!_loadingPace) return;
        bool over = uiGameLoading?.startGameBtn?.GameObject.ActiveSelf == true || ConfigFailure is not null || showTips
            || (UIManager.Inst.IsInit && UIManager.Inst.panelToLayerDic.ContainsKey(nameof(UIPrompt)))
            || Engine.Time.RealtimeSinceStartup > 10;
        Engine.TargetFrameRate = over ? 60 : 0;
        if (over) _loadingPace = false;
    }

    protected override void Update()
    {
        PaceLoading();
        if (showTips && Reachability == ReachableViaLocalArea)
        {
            showTips = false;
            UIManager.Inst.CloseOpenedWindow<UIPrompt>(false);
            ConnectServer();
        }
        Kernel.CollectSystem.Inst.Update();
        TellLaterProblems();
        foreach (var step in FrameSteps.ToArray()) step();
        BackKey();
        UpdateAction?.Invoke();
    }

    private void BackKey()
    {
        float now = (float)Engine.Time.TimeSinceStart;
        if (Engine.Input.BackKeyDown)
        {
            // With a window up the key is "back" for that window; only with none does it lead to quitting.
            if (UIManager.Inst.IsInit && UIManager.Inst.Back())
            {
                CountDown = 0;
                IsTiming = false;
            }
            // IsTiming rather than CountDown != 0: a press at game time 0 still counts as pending.
            else if (IsTiming)
            {
                // The "press again" hint has done its work; it would lie over the question.
                QuickHint.ClearTips();
                UIPrompt.Open(new PromptContent { type = PromptContent.TipsType.ComfirmAndCancel, content = QuitQuestion, ComfirmCall = GameQuit });
            }
            else
            {
                CountDown = now;
                IsTiming = true;
                QuickHint.PopTips(BackAgainHint, QuickHint.PosOffset.Middel);
            }
        }
        if (IsTiming && now - CountDown > BackKeyWindow)
        {
            CountDown = 0;
            IsTiming = false;
        }
    }
}
