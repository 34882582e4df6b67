/// <summary>
/// The game's scenes by name and the scene event table through which the main screen steers the world. Made by
/// <see cref="Initialize"/> during start-up; lives to the end of the process. Main thread only.
/// </summary>
public sealed class CSceneManager
{
    /// <summary>The name the world scene is registered under.</summary>
    public const string GameSceneName = "GameScene";

    /// <summary>
    /// Makes the world scene registered by <see cref="Initialize"/>: the world map's controller.
    /// </summary>
    public static Func<BaseScene> CreateGameScene = () => new GameScene();

    private static CSceneManager? _inst;

    static CSceneManager() => App.AddResetHook(() => _inst = null);

    /// <summary>The manager; fails before <see cref="Initialize"/>.</summary>
    public static CSceneManager Inst => _inst ?? throw new InvalidOperationException("CSceneManager.Initialize has not run");

    /// <summary>True once <see cref="Initialize"/> ran.</summary>
    public static bool IsInitialized => _inst is not null;

    /// <summary>The known scenes by name.</summary>
    public readonly Dictionary<string, BaseScene> sceneDic = new();

    /// <summary>The scene event table.</summary>
    public readonly Dictionary<eGameEvent, Action<object?[]>?> SceneEventDic = new();

    /// <summary>Makes the manager and registers the world scene under <see cref="GameSceneName"/>.</summary>
    public static void Initialize()
    {
        _inst = new CSceneManager();
        _inst.sceneDic[GameSceneName] = CreateGameScene();
    }

    /// <summary>Opens the world scene (once per process).</summary>
    public void ChangeGameScene() => sceneDic[GameSceneName].Open();

    /// <summary>Appends <paramref name="callback"/> to the id's entry (a callback added twice runs twice).</summary>
    public void RegisterEvent(eGameEvent eventName, Action<object?[]> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        SceneEventDic[eventName] = SceneEventDic.TryGetValue(eventName, out var existing) ? existing + callback : callback;
    }

    /// <summary>Calls the id's callbacks in order; nothing when there are none. A failing callback stops the rest and propagates.</summary>
    public void DispatchEvent(eGameEvent eventName, params object?[] args)
    {
        if (SceneEventDic.TryGetValue(eventName, out var call) && call is not null) call(args ?? Array.Empty<object?>());
    }

    /// <summary>Drops the id's entry with all its callbacks.</summary>
    public void RemoveEvent(eGameEvent eventName) => SceneEventDic.Remove(eventName);
}
