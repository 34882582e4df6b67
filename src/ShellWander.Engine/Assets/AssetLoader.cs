using System.Collections.Concurrent;
using System.Text;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;

namespace ShellWander.Engine.Assets;

/// <summary>
/// The asynchronous asset loader. Addresses resolve to files under <see cref="Root"/> (never outside it, links
/// included); files are read on worker threads; each completion is delivered on the main thread by the frame
/// loop's asset step of a later frame than its request, in the order the reads finished. Loads of the same
/// address and type share one cached asset with a reference count (<see cref="Release"/>). Also the engine's
/// scene content source: <c>engine.Scenes.LoadSceneAsync("GameScene")</c> reads Res/Scenes/GameScene.scene.
/// Main-thread use only.
/// </summary>
public sealed class AssetLoader : ISceneContentSource
{
    private readonly EngineCore _engine;
    private readonly string _rootFull;
    private readonly string _realRoot;
    private readonly Dictionary<Type, TypeLoader> _types = new();
    private readonly Dictionary<(string Key, Type Type), Entry> _cache = new();
    private readonly ConcurrentQueue<Item> _finished = new();
    private readonly List<Item> _deferred = new();
    private readonly List<Item> _pollBatch = new();
    private readonly Dictionary<GameObject, Instance> _instances = new();
    private readonly List<AssetHandle<AssetCatalog>> _initWaiting = new();
    private readonly List<Task> _reads = new();
    // Assets whose last handle was given back, oldest first, of the types that are kept (see KeepReleased): a
    // window opened again is built from its template and pictures at hand instead of reading, parsing and decoding
    // its files once more. Bounded by count and by what the kept assets weigh; past that the oldest is let go.
    private readonly List<(Entry Entry, long Bytes)> _parked = new();
    private readonly Dictionary<Type, Func<object, long>> _keep = new();
    private long _parkedBytes;
    private const int ParkedCount = 48;
    private AssetCatalog? _catalog;
    private bool _catalogReading;

    internal AssetLoader(EngineCore engine, string root)
    {
        _engine = engine;
        Root = root;
        _rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _realRoot = RealPath(_rootFull);
        Components = new ComponentRegistry();
        Components.Register(typeof(Component).Assembly);
        RegisterType(ctx => new TextAsset(ctx.Name, ctx.Address, ctx.Text));
        RegisterType(ctx => ctx.Bytes);
        RegisterType(ctx => ctx.Text);
        RegisterType<Template>(PrepareTemplate, BuildTemplate, AssetAddress.TemplateExtension);
        // A loaded template does not change; a few dozen windows' templates weigh a megabyte or two of objects.
        KeepReleased<Template>(_ => 0);
        engine.Scenes.ContentSource = this;
    }

    /// <summary>The assets folder.</summary>
    public string Root { get; }

    internal EngineCore Engine => _engine;

    /// <summary>The component types and transform kinds templates may name.</summary>
    public ComponentRegistry Components { get; }

    /// <summary>
    /// The catalog (labels and aliases). <see cref="InitializeAsync"/> reads it on a worker thread; used before
    /// that, it is read at once on first use. A missing catalog file is an empty catalog.
    /// </summary>
    public AssetCatalog Catalog
    {
        get
        {
            if (_catalog is null)
            {
                var (catalog, error) = ReadCatalog();
                if (error is not null) _engine.Log.Error(error);
                CatalogError ??= error;
                _catalog = catalog ?? AssetCatalog.Empty;
            }
            return _catalog;
        }
    }

    /// <summary>Why the catalog could not be read (the catalog is then empty), or null; kept for whoever asks later.</summary>
    public string? CatalogError { get; private set; }

    /// <summary>Assets held in the cache (loaded or loading).</summary>
    public int CachedCount => _cache.Count;

    /// <summary>How many handles hold the asset of <paramref name="address"/> as <typeparamref name="T"/> (0 when not cached).</summary>
    public int ReferenceCount<T>(string address)
    {
        try
        {
            var key = Resolve(address, typeof(T)).Key;
            return _cache.TryGetValue((key, typeof(T)), out var e) ? e.Refs : 0;
        }
        catch (AssetAddressException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Teaches the loader to build assets of type <typeparamref name="T"/> from a file's bytes (rendering registers
    /// textures and sprites, audio its clips). <paramref name="build"/> runs on the main thread. A type registered
    /// again replaces the earlier builder. <paramref name="defaultExtension"/> is added to addresses without one.
    /// </summary>
    public void RegisterType<T>(Func<AssetLoadContext, T> build, string? defaultExtension = null) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(build);
        _types[typeof(T)] = new TypeLoader(ctx => build(ctx), null, defaultExtension, null);
        _resolved.Clear();
    }

    /// <summary>
    /// As <see cref="RegisterType{T}(Func{AssetLoadContext, T}, string?)"/>, with a first step that runs on the worker
    /// thread right after the file is read: <paramref name="prepare"/> does the work that needs no engine state
    /// (decoding, parsing) and its result reaches <paramref name="build"/> as <see cref="AssetLoadContext.Prepared"/>.
    /// A prepared result the build never gets (the load was given up, or failed) is disposed when it is IDisposable;
    /// the build owns it otherwise. An exception in either step fails the load as a builder's would.
    /// </summary>
    public void RegisterType<T>(Func<AssetLoadContext, object?> prepare, Func<AssetLoadContext, T> build, string? defaultExtension = null) where T : notnull
        => RegisterType(prepare, build, defaultExtension, leaveUnread: null);

    /// <summary>
    /// As the overload without <paramref name="leaveUnread"/>; files whose key (the clean path, "Res/Music/a.ogg")
    /// it answers true for are not read: the worker only checks that the file is there, and both steps get a context
    /// with no bytes and <see cref="AssetLoadContext.Unread"/> set (the asset opens the file itself when it needs it,
    /// as streamed sound does).
    /// </summary>
    public void RegisterType<T>(Func<AssetLoadContext, object?> prepare, Func<AssetLoadContext, T> build, string? defaultExtension,
        Func<string, bool>? leaveUnread) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(prepare);
        ArgumentNullException.ThrowIfNull(build);
        _types[typeof(T)] = new TypeLoader(ctx => build(ctx), prepare, defaultExtension, leaveUnread);
        _resolved.Clear();
    }

    /// <summary>
    /// Assets of type <typeparamref name="T"/> whose last handle is given back stay at hand (not disposed) for a
    /// later load of the same address, as long as they are among the most recently released and what all kept
    /// assets weigh by <paramref name="bytes"/> stays within <see cref="KeptBytesBudget"/>; the oldest is disposed
    /// first. Only for assets that do not change once loaded.
    /// </summary>
    public void KeepReleased<T>(Func<T, long> bytes) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _keep[typeof(T)] = o => bytes((T)o);
    }

    /// <summary>What released assets kept for a later load may weigh together (see <see cref="KeepReleased{T}"/>).</summary>
    public long KeptBytesBudget { get; set; } = 6L << 20;

    /// <summary>Released assets kept for a later load, and what they weigh.</summary>
    public (int Count, long Bytes) Kept => (_parked.Count, _parkedBytes);

    /// <summary>True when a builder for <typeparamref name="T"/> is registered.</summary>
    public bool CanLoad<T>() => _types.ContainsKey(typeof(T));

    /// <summary>
    /// The file an address names, checked to lie inside the assets folder (through links too); aliases from the
    /// catalog apply. Throws <see cref="AssetAddressException"/> naming the address. The file need not exist.
    /// </summary>
    public string ResolvePath(string address) => Resolve(address, null).FullPath;

    /// <summary>Reads the catalog on a worker thread; completes on a later frame (the game's start-up waits for it).</summary>
    public AssetHandle<AssetCatalog> InitializeAsync()
    {
        var handle = new AssetHandle<AssetCatalog>(AssetCatalog.FileName, Frame);
        if (_catalog is not null)
        {
            _finished.Enqueue(Item.Done(handle, _catalog, CatalogError));
            return handle;
        }
        _initWaiting.Add(handle);
        if (!_catalogReading)
        {
            _catalogReading = true;
            long frame = Frame;
            Track(Task.Run(() =>
            {
                var (catalog, error) = ReadCatalog();
                _finished.Enqueue(Item.Catalog(catalog, error, frame));
            }));
        }
        return handle;
    }

    /// <summary>
    /// Loads the asset at <paramref name="address"/> as <typeparamref name="T"/> (built in: <see cref="TextAsset"/>,
    /// string, byte[], <see cref="Template"/>; others through <see cref="RegisterType{T}"/>). Failures (bad
    /// address, missing file, no builder, a broken file) complete the handle with an error naming the address,
    /// also written to the log.
    /// </summary>
    public AssetHandle<T> LoadAsync<T>(string address)
    {
        var handle = new AssetHandle<T>(address, Frame);
        if (!_types.TryGetValue(typeof(T), out _))
        {
            FailSoon(handle, $"cannot load '{address}': no loader for {typeof(T).Name} is registered");
            return handle;
        }
        Resolved where;
        try { where = Resolve(address, typeof(T)); }
        catch (AssetAddressException e)
        {
            FailSoon(handle, e.Message);
            return handle;
        }
        var id = (where.Key, typeof(T));
        if (_cache.TryGetValue(id, out var entry))
        {
            entry.Refs++;
            handle.Entry = entry;
            if (entry.Loaded) _finished.Enqueue(Item.Done(handle, entry.Asset, null));
            else entry.Waiting.Add(handle);
            return handle;
        }
        if (Unpark(id) is { } kept)
        {
            kept.Refs = 1;
            handle.Entry = kept;
            _cache[id] = kept;
            _finished.Enqueue(Item.Done(handle, kept.Asset, null));
            return handle;
        }
        entry = new Entry(where.Key, typeof(T), where.FullPath, address, handle.RequestFrame) { Refs = 1 };
        entry.Waiting.Add(handle);
        handle.Entry = entry;
        _cache[id] = entry;
        StartRead(entry);
        return handle;
    }

    /// <summary>
    /// Loads every asset whose address carries <paramref name="label"/> in the catalog, as <typeparamref name="T"/>.
    /// When all are done, <paramref name="perAsset"/> is called once for each loaded one (in address order), then
    /// <paramref name="done"/> once. The handle's result lists the loaded assets; it fails (naming them) when some
    /// could not be loaded, or when the catalog has no such label. Releasing it releases every asset.
    /// </summary>
    public AssetHandle<IReadOnlyList<T>> LoadAllByLabelAsync<T>(string label, Action<T>? perAsset = null,
        Action<AssetHandle<IReadOnlyList<T>>>? done = null)
    {
        var group = new AssetHandle<IReadOnlyList<T>>("label:" + label, Frame);
        if (done is not null) group.Completed += done;
        if (!Catalog.HasLabel(label))
        {
            FailSoon(group, $"no asset carries the label '{label}' ({AssetCatalog.FileName} has no 'label {label}' line)");
            return group;
        }
        var members = new List<AssetHandle<T>>();
        group.Members = new List<AssetHandle>();
        foreach (var key in AddressesWithLabel(label))
        {
            var h = LoadAsync<T>(key);
            members.Add(h);
            group.Members.Add(h);
        }
        if (members.Count == 0)
        {
            _finished.Enqueue(Item.Done(group, Array.Empty<T>(), null));
            return group;
        }
        int remaining = members.Count;
        foreach (var m in members)
        {
            m.Completed += _ =>
            {
                if (--remaining > 0 || group.IsReleased) return;
                var loaded = new List<T>();
                var failed = new List<string>();
                foreach (var x in members)
                {
                    if (x.Succeeded) loaded.Add(x.Result!);
                    else failed.Add(x.Address);
                }
                if (perAsset is not null)
                    foreach (var asset in loaded)
                    {
                        try { perAsset(asset); }
                        catch (Exception e) { _engine.Log.Error($"label '{label}': handler failed: {e}"); }
                    }
                string? error = failed.Count == 0 ? null
                    : $"label '{label}': {failed.Count} of {members.Count} assets failed to load: {string.Join(", ", failed)}";
                if (error is not null) _engine.Log.Error(error);
                group.Finish(loaded, error, _engine.Log);
            };
        }
        return group;
    }

    /// <summary>The addresses (relative to the assets folder, sorted) whose files carry the label now.</summary>
    public IReadOnlyList<string> AddressesWithLabel(string label)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var pattern in Catalog.PatternsOf(label))
        {
            var folder = Path.Combine(_rootFull, AssetCatalog.FixedFolder(pattern));
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                var key = Path.GetRelativePath(_rootFull, file).Replace('\\', '/');
                if (AssetCatalog.GlobMatch(pattern, key)) found.Add(key);
            }
        }
        return found.ToList();
    }

    /// <summary>
    /// Loads the template at <paramref name="address"/> (".tmpl" added when the address has no extension) and builds
    /// it under <paramref name="parent"/> (null: a root of the active scene) with its local placement. The object is
    /// tracked: <see cref="ReleaseInstance"/> destroys it and releases the template. When the parent is destroyed
    /// before the template arrives, nothing is built and the handle fails; that is logged as an error only when the
    /// parent was already gone at the call (a window closed while its parts loaded is no fault).
    /// </summary>
    public AssetHandle<GameObject> InstantiateAsync(string address, Transform? parent = null)
    {
        var handle = new AssetHandle<GameObject>(address, Frame);
        bool parentGoneAtRequest = parent is not null && !AliveUpward(parent);
        var template = LoadAsync<Template>(address);
        handle.Template = template;
        template.Completed += t =>
        {
            if (handle.IsReleased) return;
            if (!t.Succeeded)
            {
                Release(t);
                handle.Finish(null, t.Error, _engine.Log);
                return;
            }
            if (parent is not null && !AliveUpward(parent))
            {
                Release(t);
                string why = $"cannot instantiate '{address}': its parent '{parent.Path}' was destroyed";
                // A parent that was gone when asked is a caller's mistake; one destroyed while the template loaded
                // is the usual end of a window closed quickly: the instance is not wanted any more.
                if (parentGoneAtRequest) Fail(handle, why);
                else
                {
                    _engine.Log.Info("asset instance dropped: " + why + " while it loaded");
                    handle.Finish(null, why, _engine.Log);
                }
                return;
            }
            GameObject go;
            try { go = t.Result!.Instantiate(_engine, parent, Components); }
            catch (TemplateException e)
            {
                Release(t);
                Fail(handle, e.Message);
                return;
            }
            _instances[go] = new Instance(t, handle);
            handle.Finish(go, null, _engine.Log);
        };
        return handle;
    }

    // The parent and every object above it are alive (none destroyed or queued for destruction this frame).
    private static bool AliveUpward(Transform t)
    {
        for (var up = t; up is not null; up = up.Parent)
            if (!up.GameObject.IsAlive) return false;
        return true;
    }

    /// <summary>Builds a template already at hand under <paramref name="parent"/> at once; <see cref="ReleaseInstance"/> destroys it.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        var go = template.Instantiate(_engine, parent, Components);
        _instances[go] = new Instance(null, null);
        return go;
    }

    /// <summary>
    /// Destroys an object made by <see cref="InstantiateAsync"/> or <see cref="Instantiate"/> (at the end of the
    /// frame) and releases its template. False, with a warning, for other objects.
    /// </summary>
    public bool ReleaseInstance(GameObject? go)
    {
        if (go is null) return false;
        if (!_instances.Remove(go, out var instance))
        {
            _engine.Log.Warning($"ReleaseInstance: '{go.Transform.Path}' was not made by the asset loader");
            return false;
        }
        GameObject.Destroy(go);
        if (instance.Handle is not null) instance.Handle.IsReleased = true;
        if (instance.Template is not null) Release(instance.Template);
        return true;
    }

    /// <summary>
    /// Gives a handle back: the asset's count drops and at zero the asset leaves the cache (disposed when it is
    /// IDisposable). An instance handle releases its instance; a label handle each asset. A second release of the
    /// same handle does nothing but log a warning once.
    /// </summary>
    public void Release(AssetHandle? handle)
    {
        if (handle is null) return;
        if (handle.IsReleased)
        {
            if (!handle.DoubleReleaseLogged)
            {
                handle.DoubleReleaseLogged = true;
                _engine.Log.Warning($"'{handle.Address}' was released twice; the second release was ignored");
            }
            return;
        }
        if (handle.Template is not null)
        {
            if (handle.ResultObject is GameObject go && _instances.ContainsKey(go)) { ReleaseInstance(go); return; }
            handle.IsReleased = true;
            handle.Abandon();
            Release(handle.Template);
            return;
        }
        handle.IsReleased = true;
        handle.Abandon();
        if (handle.Members is not null)
            foreach (var m in handle.Members) Release(m);
        var entry = handle.Entry;
        handle.Entry = null;
        if (entry is null) return;
        entry.Waiting.Remove(handle);
        if (--entry.Refs > 0) return;
        _cache.Remove((entry.Key, entry.Type));
        if (entry.Loaded && entry.Asset is { } asset && _keep.TryGetValue(entry.Type, out var weigh))
        {
            long bytes = Math.Max(0, weigh(asset));
            if (bytes <= KeptBytesBudget)
            {
                _parked.Add((entry, bytes));
                _parkedBytes += bytes;
                while (_parked.Count > ParkedCount || _parkedBytes > KeptBytesBudget)
                {
                    var (oldest, weight) = _parked[0];
                    _parked.RemoveAt(0);
                    _parkedBytes -= weight;
                    DisposeAsset(oldest);
                }
                return;
            }
        }
        DisposeAsset(entry);
    }

    private void DisposeAsset(Entry entry)
    {
        if (entry.Loaded && entry.Asset is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception e) { _engine.Log.Error($"disposing '{entry.Address}' failed: {e}"); }
        }
    }

    private Entry? Unpark((string Key, Type Type) id)
    {
        for (int i = _parked.Count - 1; i >= 0; i--)
        {
            var (e, bytes) = _parked[i];
            if (e.Key != id.Key || e.Type != id.Type) continue;
            _parked.RemoveAt(i);
            _parkedBytes -= bytes;
            return e;
        }
        return null;
    }

    /// <summary>Delivers completed loads; called once per frame at the start of the frame.</summary>
    internal void Poll()
    {
        long frame = _engine.Time.FrameCount;
        if (_deferred.Count == 0 && _finished.IsEmpty)
        {
            if (_instances.Count > 0) SweepInstances();
            return;
        }
        var items = _pollBatch;
        items.Clear();
        items.AddRange(_deferred);
        _deferred.Clear();
        while (_finished.TryDequeue(out var it)) items.Add(it);
        foreach (var it in items)
        {
            // Never in the frame of the request, even when a read finishes within it.
            if (it.Frame >= frame) { _deferred.Add(it); continue; }
            switch (it.Kind)
            {
                case ItemKind.Read: Complete(it.Entry!, it.Bytes, it.Prepared, it.Error, frame); break;
                case ItemKind.Done: Deliver(it.Handle!, it.Result, it.Error, frame); break;
                case ItemKind.Catalog: CatalogRead(it, frame); break;
            }
        }
        if (_instances.Count > 0) SweepInstances();
    }

    private void Complete(Entry entry, byte[]? bytes, AssetLoadContext? prepared, string? error, long frame)
    {
        if (entry.Refs <= 0)
        {
            // Every handle was released while it was read.
            DisposePrepared(prepared, entry);
            return;
        }
        object? asset = null;
        if (error is null)
        {
            // A type that prepares builds with the builder its load was asked with, from what the worker made.
            var build = prepared is not null ? entry.Loader!.Build : _types[entry.Type].Build;
            try
            {
                asset = build(prepared ?? new AssetLoadContext(this, entry.Address, entry.Key, entry.FullPath, bytes!) { Unread = entry.Unread });
                if (asset is null) error = $"'{entry.Address}' could not be loaded as {entry.Type.Name}: the loader gave nothing";
            }
            catch (Exception e) { error = LoadFailure(entry, e); }
            if (error is not null) DisposePrepared(prepared, entry);
        }
        var waiting = entry.Waiting.ToArray();
        entry.Waiting.Clear();
        if (error is null)
        {
            entry.Asset = asset;
            entry.Loaded = true;
        }
        else
        {
            // A failed load is not kept: a later request tries the file again.
            _cache.Remove((entry.Key, entry.Type));
            foreach (var h in waiting) h.Entry = null;
        }
        foreach (var h in waiting) Deliver(h, asset, error, frame);
    }

    // A template's own message names file, line and column already.
    private static string LoadFailure(Entry entry, Exception e) => e is TemplateException
        ? e.Message
        : $"'{entry.Address}' could not be loaded as {entry.Type.Name} ({entry.FullPath}): {e.Message}";

    private void DisposePrepared(AssetLoadContext? ctx, Entry entry)
    {
        if (ctx?.Prepared is not IDisposable d) return;
        ctx.Prepared = null;
        try { d.Dispose(); }
        catch (Exception e) { _engine.Log.Error($"disposing what was prepared for '{entry.Address}' failed: {e}"); }
    }

    private void Deliver(AssetHandle handle, object? result, string? error, long frame)
    {
        if (handle.IsReleased || handle.IsDone) return;
        if (handle.RequestFrame >= frame)
        {
            _deferred.Add(Item.Done(handle, result, error));
            return;
        }
        if (error is not null && handle.Members is null) _engine.Log.Error("asset load failed: " + error);
        handle.Finish(result, error, _engine.Log);
    }

    private void Fail(AssetHandle handle, string error)
    {
        _engine.Log.Error("asset load failed: " + error);
        handle.Finish(null, error, _engine.Log);
    }

    private void FailSoon(AssetHandle handle, string error) => _finished.Enqueue(Item.Done(handle, null, error));

    private void CatalogRead(Item it, long frame)
    {
        _catalogReading = false;
        var catalog = (AssetCatalog?)it.Result;
        if (it.Error is not null) _engine.Log.Error(it.Error);
        CatalogError ??= it.Error;
        _catalog = catalog ?? _catalog ?? AssetCatalog.Empty;
        _resolved.Clear();
        var waiting = _initWaiting.ToArray();
        _initWaiting.Clear();
        foreach (var h in waiting)
        {
            if (h.RequestFrame >= frame) _deferred.Add(Item.Done(h, _catalog, it.Error));
            else h.Finish(_catalog, it.Error, _engine.Log);
        }
    }

    private void SweepInstances()
    {
        List<GameObject>? gone = null;
        foreach (var go in _instances.Keys)
            if (go.IsDestroyed) (gone ??= new()).Add(go);
        if (gone is null) return;
        // Destroyed some other way (a scene unload): the template is released all the same.
        foreach (var go in gone)
        {
            _instances.Remove(go, out var instance);
            if (instance.Handle is not null) instance.Handle.IsReleased = true;
            if (instance.Template is not null) Release(instance.Template);
        }
    }

    private void StartRead(Entry entry)
    {
        var full = entry.FullPath;
        var address = entry.Address;
        var reader = FileReader;
        // The builder is chosen when the load is asked for; with a preparing step, the build uses the same one.
        var loader = _types[entry.Type];
        if (loader.Prepare is not null) entry.Loader = loader;
        // Decided when the load is asked for, on the main thread (the catalog is read here).
        bool unread = loader.LeaveUnread?.Invoke(entry.Key) == true;
        entry.Unread = unread;
        Track(Task.Run(async () =>
        {
            byte[]? bytes = null;
            string? error = null;
            try
            {
                if (!unread) bytes = await reader(full).ConfigureAwait(false);
                else if (File.Exists(full)) bytes = Array.Empty<byte>();
                else throw new FileNotFoundException(null, full);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                error = $"asset not found: '{address}' (no file at {full})";
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                error = $"asset '{address}' could not be read from {full}: {e.Message}";
            }
            AssetLoadContext? prepared = null;
            if (error is null && loader.Prepare is { } prepare)
            {
                prepared = new AssetLoadContext(this, address, entry.Key, full, bytes!) { Unread = unread };
                try { prepared.Prepared = prepare(prepared); }
                catch (Exception e) { error = LoadFailure(entry, e); }
                if (error is not null) prepared = null;
            }
            _finished.Enqueue(Item.Read(entry, bytes, prepared, error));
        }));
    }

    private void Track(Task read)
    {
        _reads.RemoveAll(t => t.IsCompleted);
        _reads.Add(read);
    }

    /// <summary>Finished work not yet taken by the asset step.</summary>
    internal int QueuedCount => _finished.Count;

    /// <summary>Blocks until every read started so far has finished (tests use it instead of guessing a frame count).</summary>
    internal bool WaitForReads(TimeSpan timeout)
    {
        return Task.WaitAll(_reads.ToArray(), timeout);
    }

    private long Frame => _engine.Time.FrameCount;

    /// <summary>Reads a whole file on a worker thread; tests swap it to control when reads finish.</summary>
    internal Func<string, Task<byte[]>> FileReader { get; set; } = path => File.ReadAllBytesAsync(path);

    private (AssetCatalog? Catalog, string? Error) ReadCatalog()
    {
        var path = Path.Combine(_rootFull, AssetCatalog.FileName);
        try
        {
            if (!File.Exists(path)) return (AssetCatalog.Empty, null);
            return (AssetCatalog.Parse(DecodeText(File.ReadAllBytes(path)), path), null);
        }
        catch (FormatException e) { return (null, "asset catalog: " + e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, $"asset catalog {path} could not be read: {e.Message}"); }
    }

    // Read and bound on the worker; a binding problem is left for the build to report, as it always was.
    private object PrepareTemplate(AssetLoadContext ctx)
    {
        var template = Template.Parse(ctx.Text, ctx.Address, isScene: ctx.Extension == AssetAddress.SceneExtension);
        TryBind(template);
        return template;
    }

    private Template BuildTemplate(AssetLoadContext ctx)
    {
        var template = ctx.Prepared as Template ?? Template.Parse(ctx.Text, ctx.Address, isScene: ctx.Extension == AssetAddress.SceneExtension);
        template.Bind(Components);
        return template;
    }

    private void TryBind(Template template)
    {
        try { template.Bind(Components); }
        catch (TemplateException) { }
    }

    internal static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    // ---- addresses ----

    private readonly record struct Resolved(string Key, string FullPath);

    // Addresses resolved before, links checked: a window asks for its pictures by address at every open. Made again
    // when a type or the catalog changes what an address means.
    private readonly Dictionary<(string Address, Type? Type), Resolved> _resolved = new();

    private Resolved Resolve(string address, Type? type)
    {
        if (_resolved.TryGetValue((address, type), out var known)) return known;
        var resolved = ResolveCore(address, type);
        if (_resolved.Count >= 4096) _resolved.Clear();
        _resolved[(address, type)] = resolved;
        return resolved;
    }

    private Resolved ResolveCore(string address, Type? type)
    {
        var target = address;
        if (Catalog.TryGetAlias(address, out var aliased)) target = aliased;
        var key = AssetAddress.ToKey(target);
        // An alias applies to the clean form of an address too ("Assets/Res/Music/a.wav" as "Res/Music/a.wav").
        if (ReferenceEquals(target, address) && key != address && Catalog.TryGetAlias(key, out var keyAliased)) key = AssetAddress.ToKey(keyAliased);
        if (type is not null && _types.TryGetValue(type, out var loader) && loader.DefaultExtension is { } ext
            && AssetAddress.ExtensionOf(key).Length == 0)
            key += ext;
        var full = Path.GetFullPath(Path.Combine(_rootFull, key));
        if (!full.StartsWith(_rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new AssetAddressException(address, "it leads outside the assets folder");
        CheckLinks(address, key);
        return new Resolved(key, full);
    }

    /// <summary>Follows every link on the way from the root to the file; each must end inside the assets folder.</summary>
    private void CheckLinks(string address, string key)
    {
        var current = _rootFull;
        foreach (var part in key.Split('/'))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            if (info.LinkTarget is null) continue;
            string real;
            try { real = RealPath(current); }
            catch (IOException e) { throw new AssetAddressException(address, $"the link {current} cannot be followed: {e.Message}"); }
            if (!IsInside(real, _realRoot))
                throw new AssetAddressException(address, $"the link {Path.GetRelativePath(_rootFull, current)} leads outside the assets folder");
        }
    }

    private static bool IsInside(string path, string root) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || path == root;

    /// <summary>The path with every link along it followed (the file itself need not exist).</summary>
    private static string RealPath(string fullPath, int depth = 0)
    {
        if (depth > 32) throw new IOException("too many levels of links");
        var root = Path.GetPathRoot(fullPath) ?? "/";
        var current = root;
        foreach (var part in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            if (info.LinkTarget is null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null) continue;
            current = RealPath(Path.GetFullPath(target.FullName), depth + 1);
        }
        return current;
    }

    // ---- scenes ----

    /// <summary>
    /// The address of a scene: a catalog alias, an address with a folder or the scene extension as given, else
    /// Res/Scenes/&lt;key&gt;.scene.
    /// </summary>
    public string SceneAddressOf(string key)
    {
        if (Catalog.TryGetAlias(key, out var aliased)) return aliased;
        if (key.Contains('/') || key.Contains('\\') || key.EndsWith(AssetAddress.SceneExtension, StringComparison.Ordinal)) return key;
        return AssetAddress.Prefix + AssetAddress.ScenesFolder + key + AssetAddress.SceneExtension;
    }

    ISceneContentJob ISceneContentSource.Open(string address)
    {
        var sceneAddress = SceneAddressOf(address);
        var where = Resolve(sceneAddress, null);
        return new SceneJob(this, sceneAddress, where.FullPath);
    }

    /// <summary>A scene file read and parsed on a worker thread, built on the main thread.</summary>
    internal sealed class SceneJob : ISceneContentJob
    {
        private readonly AssetLoader _loader;
        private readonly long _openFrame;
        private long _bytesRead;
        private long _length = -1;
        private volatile bool _finished;
        private Template? _template;
        private string? _error;

        public SceneJob(AssetLoader loader, string address, string fullPath)
        {
            _loader = loader;
            Address = address;
            _openFrame = loader.Frame;
            loader.Track(Task.Run(() => Read(fullPath)));
        }

        public string Address { get; }

        /// <summary>Bytes of the file read so far.</summary>
        public long BytesRead => Interlocked.Read(ref _bytesRead);

        /// <summary>The file's size (-1 until known).</summary>
        public long Length => Interlocked.Read(ref _length);

        public float Progress
        {
            get
            {
                long len = Length;
                if (len == 0) return _finished ? 1f : 0f;
                return len < 0 ? 0f : Math.Clamp(BytesRead / (float)len, 0f, 1f);
            }
        }

        // Done only from the frame after it was opened, so a scene never completes in its request's frame.
        public bool IsDone => _finished && _loader.Frame > _openFrame;

        public string? Error => IsDone ? _error : null;

        public void Build(SceneInstance scene)
        {
            if (_template is null) throw new InvalidOperationException($"scene '{Address}' has no content: {_error}");
            _template.InstantiateAll(_loader.Engine, null, _loader.Components);
        }

        private void Read(string fullPath)
        {
            try
            {
                using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                Interlocked.Exchange(ref _length, stream.Length);
                var buffer = new MemoryStream((int)Math.Min(stream.Length, int.MaxValue));
                var chunk = new byte[16 * 1024];
                int n;
                while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
                {
                    buffer.Write(chunk, 0, n);
                    Interlocked.Add(ref _bytesRead, n);
                }
                _template = Template.Parse(DecodeText(buffer.ToArray()), Address, isScene: true);
                _loader.TryBind(_template);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                _error = $"scene not found: '{Address}' (no file at {fullPath})";
            }
            catch (TemplateException e) { _error = e.Message; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _error = $"scene '{Address}' could not be read from {fullPath}: {e.Message}";
            }
            _finished = true;
        }
    }

    // ---- bookkeeping ----

    internal sealed record TypeLoader(Func<AssetLoadContext, object> Build, Func<AssetLoadContext, object?>? Prepare, string? DefaultExtension,
        Func<string, bool>? LeaveUnread);

    private readonly record struct Instance(AssetHandle? Template, AssetHandle? Handle);

    internal sealed class Entry
    {
        public Entry(string key, Type type, string fullPath, string address, long frame)
        {
            Key = key;
            Type = type;
            FullPath = fullPath;
            Address = address;
            Frame = frame;
        }

        public readonly string Key;
        public readonly Type Type;
        public readonly string FullPath;
        public readonly string Address;
        public readonly long Frame;
        public readonly List<AssetHandle> Waiting = new();
        public int Refs;
        public bool Loaded;
        // The type's loader left the file unread (the asset opens it itself).
        public bool Unread;
        // Set when the type prepares on the worker: the builder the load was asked with.
        public TypeLoader? Loader;
        public object? Asset;
    }

    private enum ItemKind { Read, Done, Catalog }

    private sealed class Item
    {
        public ItemKind Kind;
        public Entry? Entry;
        public AssetHandle? Handle;
        public byte[]? Bytes;
        public AssetLoadContext? Prepared;
        public object? Result;
        public string? Error;
        public long Frame;

        public static Item Read(Entry entry, byte[]? bytes, AssetLoadContext? prepared, string? error) =>
            new() { Kind = ItemKind.Read, Entry = entry, Bytes = bytes, Prepared = prepared, Error = error, Frame = entry.Frame };

        public static Item Done(AssetHandle handle, object? result, string? error) =>
            new() { Kind = ItemKind.Done, Handle = handle, Result = result, Error = error, Frame = handle.RequestFrame };

        public static Item Catalog(AssetCatalog? catalog, string? error, long frame) =>
            new() { Kind = ItemKind.Catalog, Result = catalog, Error = error, Frame = frame };
    }
}
