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
/// <para>Its rooms: loading, the cache and reference counts here; the catalog, labels, instances, scene jobs and
/// the bookkeeping records in the AssetLoader.*.cs files beside it; where addresses lead in <see cref="AssetPaths"/>;
/// released assets kept for a later load in <see cref="ReleasedAssets"/>.</para>
/// </summary>
public sealed partial class AssetLoader : ISceneContentSource
{
    private readonly EngineCore _engine;
    private readonly AssetPaths _paths;
    private readonly Dictionary<Type, TypeLoader> _types = new();
    private readonly Dictionary<(string Key, Type Type), Entry> _cache = new();
    private readonly ConcurrentQueue<Item> _finished = new();
    private readonly List<Item> _deferred = new();
    private readonly List<Item> _pollBatch = new();
    private readonly Dictionary<GameObject, Instance> _instances = new();
    private readonly List<AssetHandle<AssetCatalog>> _initWaiting = new();
    private readonly List<Task> _reads = new();
    private readonly ReleasedAssets _released = new();
    private readonly Func<Type, string?> _extensionOf;
    private AssetCatalog? _catalog;
    private bool _catalogReading;

    internal AssetLoader(EngineCore engine, string root)
    {
        _engine = engine;
        Root = root;
        _paths = new AssetPaths(root);
        _extensionOf = t => _types.TryGetValue(t, out var loader) ? loader.DefaultExtension : null;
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
        _paths.Forget();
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
        _paths.Forget();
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
        _released.Keep(typeof(T), o => bytes((T)o));
    }

    /// <summary>What released assets kept for a later load may weigh together (see <see cref="KeepReleased{T}"/>).</summary>
    public long KeptBytesBudget { get => _released.Budget; set => _released.Budget = value; }

    /// <summary>Released assets kept for a later load, and what they weigh.</summary>
    public (int Count, long Bytes) Kept => _released.Kept;

    /// <summary>True when a builder for <typeparamref name="T"/> is registered.</summary>
    public bool CanLoad<T>() => _types.ContainsKey(typeof(T));

    /// <summary>
    /// The file an address names, checked to lie inside the assets folder (through links too); aliases from the
    /// catalog apply. Throws <see cref="AssetAddressException"/> naming the address. The file need not exist.
    /// </summary>
    public string ResolvePath(string address) => Resolve(address, null).FullPath;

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
        ResolvedAddress where;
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
        if (_released.Take(where.Key, typeof(T)) is { } kept)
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
        if (_released.TryKeep(entry, DisposeAsset)) return;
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

    private ResolvedAddress Resolve(string address, Type? type) =>
        _paths.Resolve(address, type, Catalog, _extensionOf);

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

}
