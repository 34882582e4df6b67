using ShellWander.Engine.Assets;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The game's one door to the engine's asset loader: the address scheme of <see cref="AssetPath"/> and
/// <see cref="AssetEx"/>, the cached text of every configuration table, and the record of objects the loader
/// made so that <see cref="DestroyObj"/> hands them back to it. Every operation returns at once; results arrive
/// in callbacks on the main thread on a later frame. A failed load delivers null (default) to its callback.
/// </summary>
public static class AssetManager
{
    /// <summary>The label every configuration table carries in the asset catalog.</summary>
    public const string ConfigLabel = "Config";

    /// <summary>Every object <see cref="InstantiateObjectAsync"/> made and <see cref="DestroyObj"/> has not yet given back (key = value).</summary>
    public static readonly Dictionary<GameObject, GameObject> CacheInstance = new();

    /// <summary>The JSON text of every configuration table by asset name ("tbfloatbox"), filled by <see cref="LoadConfigAsync"/>.</summary>
    public static readonly Dictionary<string, string> cacheConfig = new();

    /// <summary>Atlases loaded by <see cref="LoadAtlasSprite"/> by atlas name ("CommonAtlas"), kept for the rest of the process.</summary>
    public static readonly Dictionary<string, SpriteAtlas> CacheAtlas = new();

    // The loads that keep the cached atlases alive (never released while the process runs).
    private static readonly Dictionary<string, AssetHandle<SpriteAtlas>> AtlasHandles = new();

    /// <summary>Handles of loads made with nendCache; they are never released.</summary>
    public static readonly List<AssetHandle> assetCache = new();

    /// <summary>Why the last configuration load was incomplete (a file that could not be read, no such label), or null.</summary>
    public static string? ConfigLoadError { get; private set; }

    static AssetManager() => App.AddResetHook(ResetStatics);

    /// <summary>The folder of the configuration tables on disk.</summary>
    public static string ConfigPath => Path.Combine(App.Engine.Assets.Root, "Res", "Configs") + Path.DirectorySeparatorChar;

    /// <summary>
    /// Loads every text asset labelled "Config" and caches its text under its name; when all have arrived calls
    /// <paramref name="callBack"/>, then releases the text assets (the texts stay cached). A name seen twice keeps
    /// the first text and logs an error naming both files.
    /// </summary>
    public static AssetHandle<IReadOnlyList<TextAsset>> LoadConfigAsync(Action? callBack)
    {
        var loader = App.Engine.Assets;
        ConfigLoadError = null;
        return loader.LoadAllByLabelAsync<TextAsset>(ConfigLabel, AddConfig, handle =>
        {
            ConfigLoadError = handle.Error;
            try { callBack?.Invoke(); }
            finally { loader.Release(handle); }
        });
    }

    private static void AddConfig(TextAsset asset)
    {
        if (cacheConfig.TryAdd(asset.Name, asset.Text)) return;
        App.LogError($"two configuration texts are named \"{asset.Name}\"; {asset.Address} is ignored");
    }

    /// <summary>
    /// Builds the template at <paramref name="assetPath"/> + the template extension under <paramref name="parent"/>
    /// (null: the top level) with its local placement; the object is remembered in <see cref="CacheInstance"/>.
    /// <paramref name="callback"/> gets the object, or null when the load failed.
    /// </summary>
    public static AssetHandle<GameObject> InstantiateObjectAsync(string assetPath, Action<GameObject?>? callback = null, Transform? parent = null)
    {
        var handle = App.Engine.Assets.InstantiateAsync(assetPath + AssetEx.Prefab, parent);
        handle.Completed += h =>
        {
            var go = h.Succeeded ? h.Result : null;
            if (go is not null) CacheInstance[go] = go;
            callback?.Invoke(go);
        };
        return handle;
    }

    /// <summary>A scene object template: <see cref="AssetPath.Asset"/> + <paramref name="assetName"/>.</summary>
    public static AssetHandle<GameObject> InstantiateSceneObjAsync(string assetName, Action<GameObject?>? callback = null, Transform? parent = null) =>
        InstantiateObjectAsync(AssetPath.Asset + assetName, callback, parent);

    /// <summary>A particle effect: <see cref="AssetPath.ParticlePath"/> + <paramref name="assetName"/>.</summary>
    public static AssetHandle<GameObject> InstantiateParticleAsync(string assetName, Action<GameObject?>? callback = null, Transform? parent = null) =>
        InstantiateObjectAsync(AssetPath.ParticlePath + assetName, callback, parent);

    /// <summary>
    /// Loads "Assets/Res/" + <paramref name="assetName"/> + <paramref name="assetEx"/> as <typeparamref name="T"/>;
    /// <paramref name="callBack"/> gets the asset (default when the load failed). With <paramref name="nendCache"/>
    /// the handle is kept in <see cref="assetCache"/> and never released.
    /// </summary>
    public static AssetHandle<T> LoadAssetAsync<T>(string assetName, Action<T?>? callBack, string assetEx, bool nendCache = false)
    {
        var handle = App.Engine.Assets.LoadAsync<T>(AssetPath.ResPath + "/" + assetName + assetEx);
        if (callBack is not null) handle.Completed += h => callBack(h.Succeeded ? h.Result : default);
        if (nendCache) assetCache.Add(handle);
        return handle;
    }

    /// <summary>
    /// Shows the sprite <paramref name="spriteName"/> of the atlas <paramref name="atlasName"/> in <paramref name="image"/>.
    /// A live atlas in <see cref="CacheAtlas"/> is used at once (the callback runs before this returns); otherwise
    /// "Assets/Res/UI/ImageAndAtlas/" + <paramref name="atlasName"/> + ".atlas" is loaded and, when it arrives, cached
    /// and used while the image still exists, or released when the image is gone. <paramref name="callback"/> runs in
    /// every case, a failed load included. A name the atlas lacks logs an error and leaves the image as it was.
    /// </summary>
    public static void LoadAtlasSprite(Image image, string spriteName, string atlasName, Action? callback = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (CacheAtlas.TryGetValue(atlasName, out var cached) && !cached.IsReleased)
        {
            SetAtlasSprite(image, cached, spriteName);
            callback?.Invoke();
            return;
        }
        // A cached atlas freed behind our back: give its load back so the loader reads the file afresh.
        if (cached is not null && CacheAtlas.Remove(atlasName) && AtlasHandles.Remove(atlasName, out var dead)) Release(dead);
        var handle = App.Engine.Assets.LoadAsync<SpriteAtlas>(AssetPath.SpriteAtlas + atlasName + AssetEx.Spriteatlas);
        handle.Completed += h =>
        {
            try
            {
                if (!h.Succeeded || h.Result is not { } atlas) return; // the loader logged why
                if (image.IsDestroyed || !image.GameObject.IsAlive)
                {
                    Release(h);
                    return;
                }
                // A second load of the same name shares the loader's one atlas; the older handle is given back.
                if (AtlasHandles.Remove(atlasName, out var older) && older != h) Release(older);
                AtlasHandles[atlasName] = h;
                CacheAtlas[atlasName] = atlas;
                SetAtlasSprite(image, atlas, spriteName);
            }
            finally { callback?.Invoke(); }
        };
    }

    private static void SetAtlasSprite(Image image, SpriteAtlas atlas, string spriteName)
    {
        if (atlas.GetSprite(spriteName) is { } sprite) image.Sprite = sprite;
        else App.LogError($"the atlas \"{atlas.Name}\" has no sprite \"{spriteName}\"; the image '{image.GameObject.Transform.Path}' keeps its sprite");
    }

    /// <summary>Gives a loaded asset back to the loader (the asset must no longer be used).</summary>
    public static void Release(AssetHandle? handle)
    {
        if (handle is not null && App.IsBound) App.Engine.Assets.Release(handle);
    }

    /// <summary>
    /// Nothing for null; an object the loader made (held in <see cref="CacheInstance"/>) goes back to the loader,
    /// which destroys it; any other object is destroyed directly (at the end of the frame).
    /// </summary>
    public static void DestroyObj(GameObject? obj)
    {
        if (obj is null) return;
        if (CacheInstance.Remove(obj))
        {
            App.Engine.Assets.ReleaseInstance(obj);
            return;
        }
        GameObject.Destroy(obj);
    }

    private static void ResetStatics()
    {
        CacheInstance.Clear();
        cacheConfig.Clear();
        assetCache.Clear();
        CacheAtlas.Clear();
        AtlasHandles.Clear();
        ConfigLoadError = null;
    }
}
