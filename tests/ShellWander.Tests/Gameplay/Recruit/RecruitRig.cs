using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.Gameplay.Recruit;

/// <summary>
/// The real game booted headless and started by its start button, with the recruitment windows opened the way the
/// main screen opens them. Errors written to the log after the start are collected.
/// </summary>
internal sealed class RecruitRig : IDisposable
{
    public const string Common = "GameManager/UICanvas/Common_Layer/";
    public const string Prompt = "GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/";
    public const string GetRole = Common + "UIGetRole/Content/";
    public const string Meet = Common + "UIMeetRole/Content/";

    public RecruitRig(Action<CountingPrefs>? store = null, Action<string>? changeAssets = null)
    {
        Boot = new BootRig(store: store, changeAssets: changeAssets);
        Boot.UntilStartButton();
        int started = 0;
        GlobalEvent.add(eGameEvent.StartGame, _ => started++);
        Host.Tap(BootRig.LoadingPath + "/StartGameBtn");
        Boot.Settle(() => started > 0, "play to start");
        Host.Step(3);
        Host.Log.Written += e =>
        {
            // A copied assets folder leaves the music out (see BootRig); its failed load is no fault of a window.
            if (e.Level == LogLevel.Error && !(changeAssets is not null && e.Text.Contains("'GameMusic", StringComparison.Ordinal))) Errors.Add(e.Text);
        };
    }

    public BootRig Boot { get; }
    public ShellWander.Engine.Backends.Headless.HeadlessHost Host => Boot.Host;
    public CountingPrefs Prefs => Boot.Prefs;
    public List<string> Errors { get; } = new();

    /// <summary>Opens the recruitment window as the main screen's button does.</summary>
    public UIGetRole OpenGetRole() => Open<UIGetRole>();

    public T Open<T>(params object?[] args) where T : UIBase, new()
    {
        var handle = UIManager.Inst.OpenWindowAsync<T>(UIManager.UILayer.Common, null, args);
        Assert.False(handle.IsEmpty, typeof(T).Name + " was already open");
        Frozen(() => Boot.Settle(() => handle.IsDone, typeof(T).Name + " to open"));
        return handle.Window ?? throw new InvalidOperationException(typeof(T).Name + " failed to open: " + handle.Error);
    }

    /// <summary>
    /// Runs frames that take no game time: template and picture loads finish after a number of frames that depends
    /// on the machine, and the countdowns under test must not move meanwhile.
    /// </summary>
    public void Frozen(Action settle)
    {
        float frame = Host.FrameSeconds;
        Host.FrameSeconds = 0;
        try
        {
            settle();
            Host.Step();
        }
        finally { Host.FrameSeconds = frame; }
    }

    public static T? Window<T>() where T : UIBase => UIManager.Inst.GetOpenWindow<T>();

    public GameObject? Find(string path) => Host.Engine.Scenes.Find(path);

    public bool Shown(string path) => Find(path)?.ActiveInHierarchy == true;

    public string? Text(string path) => Find(path)?.GetComponent<Label>()?.Text;

    public void Tap(string path)
    {
        Host.Tap(path);
        Host.Step();
    }

    /// <summary>Moves the game clock (network time runs on the real-time counter) and lets a few frames run.</summary>
    public void Advance(double seconds)
    {
        Host.AdvanceClocks(seconds);
        Host.Step(3);
    }

    /// <summary>Moves the clock to just past a whole second of the network clock, so whole-second countdowns read exactly.</summary>
    public void AlignToSecond()
    {
        double t = App.Time.RealtimeSinceStartup - NetworkTime.offset;
        Host.AdvanceClocks(1 - (t - Math.Floor(t)) + 0.01);
    }

    public string Stored(eDataKey key) => Prefs.GetString(UserPrefs.KeyOf(key), "");

    public string Stored(eDataKey key, int id) => Prefs.GetString(UserPrefs.KeyOf(key, id), "");

    /// <summary>The roles as the store holds them, read apart from the player model.</summary>
    public List<RoleData> SavedRoles() =>
        SavedText.Parse(Stored(eDataKey.RoleList)).Items.Select(item => RoleData.DeserializeRole(item)).ToList();

    /// <summary>Chooses the area card <paramref name="index"/> and goes.</summary>
    public void Go(int index = 0)
    {
        Tap(GetRole + "GoGetPanel/AreaList/" + index);
        Tap(GetRole + "GoGetPanel/GoButton");
    }

    /// <summary>From a fresh window: goes to the first area, lets the trip end and takes the role to the meeting.</summary>
    public UIMeetRole MeetRole()
    {
        OpenGetRole();
        Go();
        Advance(RolePoolData.Time + 1);
        Host.StepUntil(() => Shown(GetRole + "GetedPanel"), "the trip to end");
        Tap(GetRole + "GetedPanel/GetBtn");
        Frozen(() => Boot.Settle(() => Window<UIMeetRole>() is not null, "the meeting window"));
        return Window<UIMeetRole>()!;
    }

    public void Dispose() => Boot.Dispose();
}
