namespace ShellWander.Engine.Scene;

/// <summary>
/// The open scenes and their root objects. New roots go to the active scene; objects kept across loads live in
/// the persistent scene. Scene loads by address progress once per frame and complete on a later frame.
/// </summary>
public sealed class SceneGraph
{
    private readonly EngineCore _engine;
    private readonly List<SceneInstance> _scenes = new();
    private readonly List<SceneLoadOperation> _loads = new();

    internal SceneGraph(EngineCore engine)
    {
        _engine = engine;
        Persistent = new SceneInstance("DontDestroyOnLoad", null, persistent: true);
        Active = new SceneInstance("Boot", null, persistent: false);
        _scenes.Add(Active);
    }

    /// <summary>Where new root objects go.</summary>
    public SceneInstance Active { get; private set; }

    /// <summary>The scene of objects kept across loads.</summary>
    public SceneInstance Persistent { get; }

    /// <summary>The open scenes, the persistent one excluded.</summary>
    public IReadOnlyList<SceneInstance> Scenes => _scenes;

    /// <summary>Reads scene content by address; set by the asset loader.</summary>
    public ISceneContentSource? ContentSource { get; set; }

    /// <summary>Every root object of every open scene, the persistent ones last.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in _scenes) foreach (var r in s.RootList.ToArray()) yield return r;
        foreach (var r in Persistent.RootList.ToArray()) yield return r;
    }

    /// <summary>Finds an object by slash path from any root ("GameManager/UICanvas"); inactive objects included.</summary>
    public GameObject? Find(string path)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in AllRoots())
        {
            if (root.Name != rootName || root.IsDestroyed) continue;
            if (slash < 0) return root;
            var found = root.Find(trimmed[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>First active object with the tag.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var root in AllRoots())
        {
            var found = Search(root);
            if (found is not null) return found;
        }
        return null;

        GameObject? Search(GameObject go)
        {
            if (!go.ActiveInHierarchy) return null;
            if (go.Tag == tag && go.IsAlive) return go;
            foreach (var c in go.Transform.Children)
            {
                var f = Search(c.GameObject);
                if (f is not null) return f;
            }
            return null;
        }
    }

    /// <summary>Every active object with the tag.</summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in AllRoots()) Collect(root);
        return list;

        void Collect(GameObject go)
        {
            if (!go.ActiveInHierarchy) return;
            if (go.Tag == tag && go.IsAlive) list.Add(go);
            foreach (var c in go.Transform.Children) Collect(c.GameObject);
        }
    }

    /// <summary>First component of type T on any active object of the open scenes.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var root in AllRoots())
        {
            var c = root.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Starts loading the scene at <paramref name="address"/>; it completes on a later frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string address, LoadSceneMode mode = LoadSceneMode.Single, int priority = 0)
    {
        var op = new SceneLoadOperation(address, mode, priority);
        if (ContentSource is null)
        {
            op.Error = $"no scene content source: cannot load scene '{address}'";
        }
        else
        {
            try { op.Job = ContentSource.Open(address); }
            catch (Exception e) { op.Error = $"scene '{address}': {e.Message}"; }
        }
        _loads.Add(op);
        return op;
    }

    /// <summary>Creates an empty scene (for code-built content and tests) and makes it active.</summary>
    public SceneInstance CreateScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (mode == LoadSceneMode.Single) UnloadAll();
        var scene = new SceneInstance(name, null, persistent: false);
        _scenes.Add(scene);
        Active = scene;
        return scene;
    }

    /// <summary>Advances scene loads; called once per frame by the frame loop.</summary>
    internal void PollLoads()
    {
        if (_loads.Count == 0) return;
        foreach (var op in _loads.ToArray())
        {
            if (op.Error is not null)
            {
                _loads.Remove(op);
                _engine.Log.Error("scene load failed: " + op.Error);
                op.Complete();
                continue;
            }
            var job = op.Job!;
            if (!job.IsDone)
            {
                op.Progress = Math.Clamp(job.Progress, 0f, 1f) * 0.9f;
                continue;
            }
            _loads.Remove(op);
            if (job.Error is not null)
            {
                op.Error = job.Error;
                _engine.Log.Error($"scene load failed: {op.Address}: {job.Error}");
                op.Complete();
                continue;
            }
            if (op.Mode == LoadSceneMode.Single) UnloadAll();
            var scene = new SceneInstance(SceneName(op.Address), op.Address, persistent: false);
            _scenes.Add(scene);
            var previous = Active;
            Active = scene;
            try
            {
                job.Build(scene);
            }
            catch (Exception e)
            {
                op.Error = $"scene '{op.Address}' could not be built: {e.Message}";
                _engine.Log.Error(op.Error + "\n" + e);
                UnloadScene(scene);
                Active = _scenes.Contains(previous) ? previous : (_scenes.Count > 0 ? _scenes[^1] : CreateScene("Empty"));
                op.Complete();
                continue;
            }
            op.Scene = scene;
            op.Progress = 1f;
            op.Complete();
        }
    }

    /// <summary>Destroys a scene's objects at once and closes it.</summary>
    public void UnloadScene(SceneInstance scene)
    {
        if (scene.IsPersistent) throw new InvalidOperationException("the persistent scene cannot be unloaded");
        foreach (var root in scene.RootList.ToArray()) _engine.Lifecycle.DestroyObjectNow(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
    }

    private void UnloadAll()
    {
        foreach (var s in _scenes.ToArray()) UnloadScene(s);
    }

    private static string SceneName(string address)
    {
        var name = address.Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        int dot = name.IndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    internal void AddRoot(GameObject go, SceneInstance? scene = null)
    {
        var target = scene ?? Active;
        go.Scene = target;
        target.RootList.Add(go);
    }

    internal void RemoveRoot(GameObject go) => go.Scene?.RootList.Remove(go);

    internal void DontDestroyOnLoad(GameObject go)
    {
        if (go.Parent is not null) throw new InvalidOperationException($"only a root object can be kept across scene loads ('{go.Transform.Path}')");
        if (go.Scene == Persistent) return;
        RemoveRoot(go);
        AddRoot(go, Persistent);
        SetSceneRecursive(go, Persistent);
    }

    internal void Reparent(GameObject go, Transform? oldParent, Transform? newParent)
    {
        if (oldParent is null) RemoveRoot(go);
        if (newParent is null) AddRoot(go, go.Scene ?? Active);
        else SetSceneRecursive(go, newParent.GameObject.Scene);
    }

    internal int RootIndex(GameObject go) => go.Scene?.RootList.IndexOf(go) ?? -1;

    internal void SetRootIndex(GameObject go, int index)
    {
        var list = go.Scene.RootList;
        list.Remove(go);
        list.Insert(Math.Clamp(index, 0, list.Count), go);
    }

    private static void SetSceneRecursive(GameObject go, SceneInstance scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.Children) SetSceneRecursive(c.GameObject, scene);
    }
}
