using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>The first-run hints, in the order play reaches them.</summary>
public enum eFirstRunHint
{
    /// <summary>How to steer the tortoise (keys, or a drag on the map), pointing at the tortoise.</summary>
    Steer = 0,

    /// <summary>The chapter panel's goal line and the goal pointer, pointing at the goal line.</summary>
    Goal = 1,

    /// <summary>What the rocker toggle changes, pointing at the toggle.</summary>
    Rocker = 2,

    /// <summary>The compass button opens the settings, pointing at the button.</summary>
    Settings = 3,
}

/// <summary>
/// Short callouts over the main screen that a new player meets once each: how to steer, the goal line and its pointer,
/// the rocker toggle, the compass as the settings. One at a time, in the order of <see cref="eFirstRunHint"/>, each
/// when play reaches it: the first once the map has been calm for <see cref="CalmSeconds"/>, the goal line a few
/// seconds of play after that, the later two after the player came back to the map from a window (or after
/// <see cref="LaterAfterSeconds"/> of play). A hint never stands over a window: while any window but the map's own
/// overlays is opening or open (<see cref="MapControls.MapHasFocus"/>) it waits, and a hint already up hides until
/// the map is free again. A tap on the callout dismisses it, and so does a press anywhere else once it has been up
/// for <see cref="ReadSeconds"/>. A callout never takes a touch from what lies under it (the map where the player is
/// about to drag, a button of the main screen): the press that dismisses it still does what it does there. The
/// steering hint also goes once the player has steered for <see cref="SteerDoneSeconds"/>. A dismissed hint is remembered under the store key
/// <see cref="StoreKey"/> and never shown again. Added to the main screen's object; main thread only.
/// </summary>
public sealed partial class FirstRunHints : Component
{
    /// <summary>The store key of the hints already dismissed: their names, comma-separated ("Steer,Goal").</summary>
    public const string StoreKey = "FirstRunHints";

    /// <summary>Address of the callout's template.</summary>
    public const string TemplateAddress = AssetPath.UIPath + "FirstRunHint";

    /// <summary>Seconds the map must have been free (no window, no touch held) before a hint comes up.</summary>
    public const float CalmSeconds = 1.2f;

    /// <summary>Seconds of play on the map after the previous hint before the goal hint.</summary>
    public const float GoalAfterSeconds = 4f;

    /// <summary>Seconds of play on the map after the previous hint before a later hint, when no window came between.</summary>
    public const float LaterAfterSeconds = 30f;

    /// <summary>Seconds a hint is up before a press elsewhere dismisses it.</summary>
    public const float ReadSeconds = 0.8f;

    /// <summary>Seconds of steering while the steering hint is up after which it has done its work.</summary>
    public const float SteerDoneSeconds = 1.5f;

    private readonly HashSet<eFirstRunHint> _seen = new();
    private float _calm, _sinceLast;
    private bool _windowSeen, _cameBack, _failed, _shownBefore;

    /// <summary>The hint being shown (its callout may be waiting for its template, or hidden behind a window), or null.</summary>
    public eFirstRunHint? Current { get; private set; }

    /// <summary>The hints already dismissed (read from the store when the main screen opens).</summary>
    public IReadOnlyCollection<eFirstRunHint> Seen => _seen;

    /// <summary>The callout of <see cref="Current"/> once its template has arrived.</summary>
    public GameObject? Callout { get; private set; }

    /// <summary>True while the current hint's callout is on screen.</summary>
    public bool Showing => Callout is { IsAlive: true } c && c.ActiveInHierarchy;

    /// <summary>The hints named in a stored text; anything it holds that names no hint is passed over.</summary>
    public static HashSet<eFirstRunHint> ReadSeen(string? stored)
    {
        var seen = new HashSet<eFirstRunHint>();
        if (string.IsNullOrEmpty(stored)) return seen;
        foreach (var part in stored.Split(','))
        {
            var name = part.Trim();
            // Names only: a number would parse as any value of the enumeration.
            if (name.Length == 0 || !char.IsLetter(name[0])) continue;
            if (Enum.TryParse(name, ignoreCase: true, out eFirstRunHint hint) && Enum.IsDefined(hint)) seen.Add(hint);
        }
        return seen;
    }

    /// <summary>The stored text of a set of hints: their names in hint order, comma-separated.</summary>
    public static string SeenText(IEnumerable<eFirstRunHint> seen) => string.Join(",", seen.Distinct().OrderBy(h => h));

    protected override void Awake()
    {
        // A value of another kind under the key reads as absent: nothing seen.
        foreach (var h in ReadSeen(Engine.Services.Prefs.GetString(StoreKey, string.Empty))) _seen.Add(h);
    }

    protected override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        bool free = MapControls.MapHasFocus();
        if (!free)
        {
            _calm = 0;
            _windowSeen = true;
        }
        else
        {
            if (_windowSeen) _cameBack = true;
            _windowSeen = false;
            _calm = Engine.Input.PointerHeld ? 0 : _calm + dt;
            _sinceLast += dt;
        }

        if (Current is { } current)
        {
            Follow(current, free, dt);
            return;
        }
        if (_failed || !free || _calm < CalmSeconds) return;
        foreach (var hint in Enum.GetValues<eFirstRunHint>())
        {
            if (_seen.Contains(hint) || !Due(hint) || Target(hint) is null) continue;
            Show(hint);
            return;
        }
    }

    // Whether play has reached the hint: the gap since the previous hint of this run.
    private bool Due(eFirstRunHint hint)
    {
        if (!_shownBefore) return true;
        return hint switch
        {
            eFirstRunHint.Steer => true,
            eFirstRunHint.Goal => _sinceLast >= GoalAfterSeconds,
            _ => _cameBack || _sinceLast >= LaterAfterSeconds,
        };
    }

    /// <summary>Dismisses the current hint: it is remembered at once and its callout fades away.</summary>
    public void Dismiss()
    {
        if (Current is not { } hint) return;
        _seen.Add(hint);
        Save();
        Current = null;
        _shownBefore = true;
        _sinceLast = 0;
        _cameBack = false;
        _calm = 0;
        if (Callout is { IsAlive: true } callout) FadeAway(callout);
        Callout = null;
    }

    private void Save()
    {
        var store = Engine.Services.Prefs;
        store.SetString(StoreKey, SeenText(_seen));
        try { store.Flush(); }
        catch (IOException e)
        {
            // The store keeps the value in memory and the next flush writes it; the hint stays dismissed for this run.
            Engine.Log.Warning("the dismissed hints could not be saved yet: " + e.Message);
        }
    }

    private void Show(eFirstRunHint hint)
    {
        Current = hint;
        AssetManager.InstantiateObjectAsync(TemplateAddress, go => Arrived(hint, go), Transform);
    }

    private void Arrived(eFirstRunHint hint, GameObject? go)
    {
        if (go is null)
        {
            // Without its template no hint can be shown this run; the player is not held up by it.
            Engine.Log.Error("the first-run hint's template could not be made");
            _failed = true;
            if (Current == hint) Current = null;
            return;
        }
        if (IsDestroyed || Current != hint)
        {
            AssetManager.DestroyObj(go);
            return;
        }
        Callout = go;
        Build(hint, go);
    }
}
