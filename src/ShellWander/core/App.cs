using ShellWander.Engine;
using ShellWander.Engine.Diagnostics;

/// <summary>
/// The running engine as the game's static classes see it. Boot code binds it once; tests bind their headless
/// host's engine after <see cref="Reset"/> so every test starts from clean game statics.
/// </summary>
public static class App
{
    private static EngineCore? _engine;
    private static readonly List<Action> ResetHooks = new();

    /// <summary>The bound engine; fails when nothing is bound yet.</summary>
    public static EngineCore Engine => _engine ?? throw new InvalidOperationException("no engine is bound: call App.Bind first");

    /// <summary>True once an engine is bound.</summary>
    public static bool IsBound => _engine is not null;

    /// <summary>The engine's log.</summary>
    public static Log Log => Engine.Log;

    /// <summary>The engine's frame times and real-time counter.</summary>
    public static ShellWander.Engine.Timing.Time Time => Engine.Time;

    /// <summary>
    /// Makes <paramref name="engine"/> the one the game's static classes use.
    /// Template labels bound to a language id read their text through <see cref="Lang.TemplateText"/> from then on.
    /// </summary>
    public static void Bind(EngineCore engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        ShellWander.Engine.UI.Label.TextResolver = Lang.TemplateText;
    }

    /// <summary>
    /// Unbinds the engine and puts every static of the core and the network clock back to its start value; then
    /// runs the hooks other parts of the game added with <see cref="AddResetHook"/>.
    /// </summary>
    public static void Reset()
    {
        _engine = null;
        GlobalEvent._inst = new GlobalEvent();
        GameEvent.SameSyncEventMax = 10;
        UpdateRegister.ResetStatics();
        Framework.Timer.IsAutoRelease = true;
        NetworkTime.EnterTimestamp = 0;
        NetworkTime.EnterMilliSecond = 0;
        NetworkTime.offset = 0;
        NetworkTime.DropEarly();
        foreach (var hook in ResetHooks) hook();
    }

    /// <summary>Adds a step to <see cref="Reset"/> for statics kept elsewhere in the game (added once, kept for good).</summary>
    public static void AddResetHook(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (!ResetHooks.Contains(hook)) ResetHooks.Add(hook);
    }

    /// <summary>Writes an error to the engine log, or to stderr when no engine is bound (a failure must not get lost).</summary>
    internal static void LogError(string text)
    {
        if (_engine is { } e) e.Log.Error(text);
        else Console.Error.WriteLine(text);
    }
}
