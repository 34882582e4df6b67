using ShellWander.Engine.Timing;

namespace ShellWander.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override only the hooks you need; the engine calls a hook
/// only for types that override it.
/// <para>Hook order for one component:</para>
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is added to an active object, or when its object first becomes active.</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active (right after Awake the first time).</item>
/// <item><see cref="Start"/> once, at the start of the next frame pass after it was enabled (before its first Update or FixedUpdate).</item>
/// <item>Per frame: <see cref="FixedUpdate"/> for every fixed step (50 Hz) of the frame, then <see cref="Update"/>,
/// then the object's routines, then <see cref="LateUpdate"/>; then drawing, then end-of-frame routines.</item>
/// <item><see cref="OnDisable"/> when it or its object stops being active; its object's routines stop then.</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which it or its object was destroyed.</item>
/// </list>
/// A component added during a pass is first updated in the next frame. Destruction is deferred to the end of the
/// frame; the tree itself (add, reparent) changes at once, passes iterate their own lists and are safe from it.
/// </summary>
public abstract class Component
{
    internal HookMask Hooks;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyQueued;
    internal bool DestroyedFlag;
    internal int[] HookSlots = Array.Empty<int>();
    private bool _enabled = true;

    /// <summary>The object this component lives on.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The engine this component runs in.</summary>
    public EngineCore Engine => GameObject.Engine;

    /// <summary>The object's name (shorthand).</summary>
    public string Name => GameObject.Name;

    /// <summary>Whether the component wants to run; it runs only when also <see cref="IsActiveAndEnabled"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Engine.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !DestroyedFlag && GameObject is { ActiveInHierarchy: true };

    /// <summary>True once destroyed (its OnDestroy has run); a destroyed component must not be used.</summary>
    public bool IsDestroyed => DestroyedFlag;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine hosted by this component's object; it runs to its first wait during this call.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => Engine.Routines.Start(this, routine);

    /// <summary>Starts a routine from a non-generic enumerator.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops one routine (no-op when it already ended).</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public override string ToString() => $"{GameObject?.Name ?? "(detached)"} ({GetType().Name})";
}
