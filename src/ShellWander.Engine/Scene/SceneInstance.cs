namespace ShellWander.Engine.Scene;

/// <summary>A loaded scene: a name, the address it came from and its root objects in order.</summary>
public sealed class SceneInstance
{
    internal readonly List<GameObject> RootList = new();

    internal SceneInstance(string name, string? address, bool persistent)
    {
        Name = name;
        Address = address;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The asset address the scene was loaded from; null for scenes made in code.</summary>
    public string? Address { get; }

    /// <summary>The scene of objects kept across scene loads.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> Roots => RootList;

    public override string ToString() => Name;
}

/// <summary>How a scene load treats the scenes already open.</summary>
public enum LoadSceneMode
{
    /// <summary>Replaces every open scene; objects kept across scene loads stay.</summary>
    Single = 0,
    /// <summary>Opens beside the open scenes.</summary>
    Additive = 1,
}

/// <summary>
/// Reads the content of a scene by address and builds it into a scene. The asset room provides the real one;
/// tests can hand in their own.
/// </summary>
public interface ISceneContentSource
{
    ISceneContentJob Open(string address);
}

/// <summary>A scene's content being read; polled once per frame on the main thread.</summary>
public interface ISceneContentJob
{
    /// <summary>0 to 1 while reading.</summary>
    float Progress { get; }
    bool IsDone { get; }
    /// <summary>Why the content could not be read (the scene then does not load).</summary>
    string? Error { get; }
    /// <summary>Creates the scene's objects under the given scene (called once, after IsDone without error).</summary>
    void Build(SceneInstance scene);
}

/// <summary>A scene load under way. <see cref="Progress"/> runs 0 to 1; it reaches 1 when the scene is active.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string address, LoadSceneMode mode, int priority)
    {
        Address = address;
        Mode = mode;
        Priority = priority;
    }

    public string Address { get; }
    public LoadSceneMode Mode { get; }
    public int Priority { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public string? Error { get; internal set; }
    public SceneInstance? Scene { get; internal set; }

    /// <summary>Raised once on the main thread when the scene is active (or the load failed).</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal ISceneContentJob? Job;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
