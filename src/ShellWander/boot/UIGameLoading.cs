using System.Numerics;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The loading screen of the boot scene, added by the start-up controller to the scene object "UIGameLoading"
/// (it is not opened through the window manager). Its bar has two halves: the first follows the table loading,
/// the second the world scene's loading. The start button appears once the start-up says so. While the web-time
/// request is under way the line "Status" under the bar says the game is connecting (and, once it is slow, how long
/// it has waited), so a slow server never leaves a silent, frozen bar.
/// </summary>
public class UIGameLoading : UIBase
{
    /// <summary>Width of the bar; its head moves from −half to +half.</summary>
    public const float BarWidth = 900f;

    /// <summary>The bar's fill image, child "Progress".</summary>
    public Image? progressImg;

    /// <summary>The start button, child "StartGameBtn".</summary>
    public Button? startGameBtn;

    /// <summary>The bar's moving head, child "Progress/ProgressBar".</summary>
    public RectTransform? progressBarTrans;

    /// <summary>Set to <see cref="SetLoadingProgress"/>.</summary>
    public Action<float>? SetProgress;

    /// <summary>The first half of the bar follows <see cref="ConfigManager.GetProgress"/>.</summary>
    public bool updateConfigProgress;

    /// <summary>The tables are built.</summary>
    public bool configDone;

    /// <summary>The last scene-load percentage received (0-100).</summary>
    public float sceneProgress;

    /// <summary>The world scene has loaded.</summary>
    public bool sceneLoadDone;

    /// <summary>The last value given to <see cref="SetLoadingProgress"/> (0-100).</summary>
    public float ShownProgress { get; private set; }

    /// <summary>Real seconds a request may take before the status line shows (a quick answer shows nothing).</summary>
    public const float ConnectingQuietSeconds = 0.3f;

    /// <summary>Real seconds after which the status line also counts the seconds waited.</summary>
    public const float ConnectingSlowSeconds = 3f;

    /// <summary>The line under the bar, child "Status": what start-up is waiting for.</summary>
    public Label? statusText;

    /// <summary>A web-time request is under way.</summary>
    public bool Connecting => _connectingSince is not null;

    private double? _connectingSince;

    /// <summary>The creation hook (replaces the window base's): widgets, button, bus handlers, music, bar at 0.</summary>
    protected override void Awake()
    {
        progressImg = Find<Image>(Transform, "Progress");
        startGameBtn = Find<Button>(Transform, "StartGameBtn");
        progressBarTrans = Transform.Find("Progress/ProgressBar") as RectTransform;
        statusText = Find<Label>(Transform, "Status");
        statusText?.GameObject.SetActive(false);
        startGameBtn?.SetClick(StartGameOnClick);
        SetProgress = SetLoadingProgress;
        GlobalEvent.add(eGameEvent.SceneLoaderProgress, SceneLoadProgress);
        GlobalEvent.add(eGameEvent.SceneLoadComplete, SceneComplete);
        // Only a root object can be kept across scene loads; inside the start-up object it survives with it.
        if (GameObject.Parent is null) GameObject.DontDestroyOnLoad(GameObject);
        SoundManager.Inst.PlayBGM("GameMusic1", 1);
        SetLoadingProgress(0);
    }

    protected override void Update()
    {
        if (updateConfigProgress) SetLoadingProgress(ConfigManager.GetProgress() * 50f);
        if (configDone && !sceneLoadDone) SetLoadingProgress(50f + sceneProgress / 2f);
        ShowConnecting();
    }

    /// <summary>
    /// The start-up says a web-time request began (true) or ended either way (false). The status line appears once
    /// the request has taken <see cref="ConnectingQuietSeconds"/>, and goes when it ends.
    /// </summary>
    public void SetConnecting(bool on)
    {
        _connectingSince = on ? Engine.Time.RealtimeSinceStartup : null;
        if (!on) statusText?.GameObject.SetActive(false);
    }

    private void ShowConnecting()
    {
        if (_connectingSince is not { } since || statusText is null) return;
        double waited = Engine.Time.RealtimeSinceStartup - since;
        if (waited < ConnectingQuietSeconds) return;
        statusText.GameObject.SetActive(true);
        statusText.Text = waited < ConnectingSlowSeconds
            ? Lang.L(LanguageId.ID_2150)
            : Lang.L(LanguageId.ID_2151, ((int)waited).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A slow breath of the line says the game is alive while the bar waits.
        statusText.Alpha = 0.65f + 0.35f * MathF.Cos((float)(waited - ConnectingQuietSeconds) * MathF.PI);
    }

    /// <summary>Shows <paramref name="prog"/> percent: fill = prog/100, head x = clamp(prog/100) × 900 − 450 (y kept).</summary>
    public void SetLoadingProgress(float prog)
    {
        ShownProgress = prog;
        float p = prog / 100f;
        if (progressImg is not null) progressImg.FillAmount = p;
        if (progressBarTrans is not null)
            progressBarTrans.AnchoredPosition = new Vector2(Math.Clamp(p, 0f, 1f) * BarWidth - BarWidth / 2f, progressBarTrans.AnchoredPosition.Y);
    }

    /// <summary>Shows the start button (the start-up calls it once the world scene has loaded).</summary>
    public void ShowStartGameBtn() => startGameBtn?.GameObject.SetActive(true);

    /// <summary>Removes the bus handlers and destroys the loading screen.</summary>
    public void CloseLoadPanel()
    {
        RemoveHandlers();
        GameObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        RemoveHandlers();
        base.OnDestroy();
    }

    private void RemoveHandlers()
    {
        GlobalEvent.remove(eGameEvent.SceneLoaderProgress, SceneLoadProgress);
        GlobalEvent.remove(eGameEvent.SceneLoadComplete, SceneComplete);
    }

    private void SceneLoadProgress(List<object?> args)
    {
        if (args.Count > 0 && args[0] is { } value) sceneProgress = Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private void SceneComplete(List<object?> args)
    {
        sceneLoadDone = true;
        SetLoadingProgress(100);
    }

    private void StartGameOnClick()
    {
        if (startGameBtn is { } btn)
        {
            if (!btn.Interactable) return;
            btn.Interactable = false;
        }
        GameManager.inst.StartGame(CloseLoadPanel);
    }
}
