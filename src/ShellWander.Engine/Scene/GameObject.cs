namespace ShellWander.Engine.Scene;

/// <summary>
/// A named object in a scene: a transform, components, a tag, an engine layer and an active flag. Create one
/// with <see cref="EngineCore.CreateObject"/> or by instantiating a template. Destruction is deferred to the end
/// of the frame (<see cref="Destroy(GameObject)"/>).
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal GameObject(EngineCore engine, string name, Func<GameObject, Transform>? transformFactory)
    {
        Engine = engine;
        Name = name;
        Transform = transformFactory?.Invoke(this) ?? new Transform(this);
    }

    public EngineCore Engine { get; }

    public string Name { get; set; }

    /// <summary>Free text tag ("Untagged" by default); <see cref="SceneGraph.FindWithTag"/> looks it up.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Engine layer 0-31; cameras draw the layers of their mask.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public SceneInstance Scene { get; internal set; } = null!;

    public GameObject? Parent => Transform.Parent?.GameObject;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own flag; it is active in the hierarchy only when all its parents are active too.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and through all its parents, and not destroyed.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>Destroy was called; the object goes away at the end of the frame.</summary>
    public bool IsDestroyQueued { get; internal set; }

    /// <summary>Gone: its components' OnDestroy ran and it left the tree.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Alive and not waiting for destruction (a usable reference).</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroyQueued;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Adds a component; when the object is active its Awake and OnEnable run during this call.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component made elsewhere (templates use this with a constructed instance).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object '{Name}'");
        if (component.GameObject is not null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.GameObject.Name}'");
        component.GameObject = this;
        component.Hooks = HookScan.Of(component.GetType());
        _components.Add(component);
        Engine.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.DestroyedFlag) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.DestroyedFlag) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or below it, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            foreach (var c in go._components) if (c is T t && !c.DestroyedFlag) into.Add(t);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var go = this; go is not null; go = go.Parent)
        {
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by slash path ("Progress/ProgressBar").</summary>
    public GameObject? Find(string path) => Transform.Find(path)?.GameObject;

    /// <summary>Destroys the object and everything under it at the end of this frame.</summary>
    public static void Destroy(GameObject? obj) => obj?.Engine.Lifecycle.QueueDestroy(obj);

    /// <summary>Destroys one component at the end of this frame.</summary>
    public static void Destroy(Component? component) => component?.Engine.Lifecycle.QueueDestroy(component);

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.Engine.Scenes.DontDestroyOnLoad(obj);

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    internal void ParentChanged(GameObject? oldParent) => RefreshActive();

    /// <summary>Recomputes active-in-hierarchy for this object and its descendants and runs enable/disable hooks.</summary>
    internal void RefreshActive()
    {
        bool now = _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (now)
        {
            foreach (var c in _components.ToArray()) Engine.Lifecycle.ObjectActivated(c);
            foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshActive();
        }
        else
        {
            foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshActive();
            foreach (var c in _components.ToArray()) Engine.Lifecycle.ObjectDeactivated(c);
            Engine.Routines.StopAll(this);
        }
    }

    public override string ToString() => Transform.Path;
}
