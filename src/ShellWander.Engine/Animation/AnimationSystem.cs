using ShellWander.Engine.Assets;

namespace ShellWander.Engine.Animation;

/// <summary>A component the animation step advances.</summary>
internal interface IAnimated
{
    /// <summary>Slot in the system's list (-1 when not listed).</summary>
    int AnimationSlot { get; set; }

    void Advance(float scaledDelta, float unscaledDelta);
}

/// <summary>
/// The engine's animation step (<c>engine.Animations</c>): every enabled <see cref="Animation"/> and
/// <see cref="Animator"/> advances once per frame at <see cref="FramePhase.AfterUpdate"/>, after the tweens, by
/// scaled time (or unscaled time when it asks for it). Also the clip and controller cache: the asset loader
/// builds ".anim" and ".controller" assets (<c>LoadAsync&lt;AnimationClip&gt;</c>) and each one built is kept
/// here by file; <see cref="GetClip"/> gives a cached clip at once, reading the file on the spot the first
/// time so a window can pose itself in the frame it is made. Main-thread use only.
/// </summary>
public sealed class AnimationSystem
{
    private readonly EngineCore _engine;
    private readonly List<IAnimated?> _animated = new();
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);
    private int _holes;
    private int _running;

    internal AnimationSystem(EngineCore engine)
    {
        _engine = engine;
        engine.Assets.RegisterType(ctx => Keep(_clips, ctx.FullPath, AnimationClipFormat.Parse(ctx.Text, ctx.Address, ctx.Name)), AnimationClipFormat.Extension);
        engine.Assets.RegisterType(ctx => Keep(_controllers, ctx.FullPath, AnimatorController.Parse(ctx.Text, ctx.Address, ctx.Name)), AnimatorController.Extension);
        engine.AddSystem(FramePhase.AfterUpdate, Update);
    }

    /// <summary>Animations and animators being advanced.</summary>
    public int ActiveCount => _animated.Count - _holes;

    /// <summary>
    /// The clip at <paramref name="address"/> (".anim" added when it has no extension): from the cache, else read
    /// now. Null, with an error in the log naming the address, when it is missing or broken.
    /// </summary>
    public AnimationClip? GetClip(string address) =>
        Get(_clips, address, AnimationClipFormat.Extension, (text, source, name) => AnimationClipFormat.Parse(text, source, name));

    /// <summary>The controller at <paramref name="address"/> (".controller" added when it has no extension), cached like clips.</summary>
    public AnimatorController? GetController(string address) =>
        Get(_controllers, address, AnimatorController.Extension, (text, source, name) => AnimatorController.Parse(text, source, name));

    /// <summary>Puts a clip made in code in the cache under <paramref name="address"/> (templates may then name it).</summary>
    public void AddClip(string address, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[PathOf(address, AnimationClipFormat.Extension)] = clip;
    }

    /// <summary>Puts a controller made in code in the cache under <paramref name="address"/>.</summary>
    public void AddController(string address, AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _controllers[PathOf(address, AnimatorController.Extension)] = controller;
    }

    internal void Register(IAnimated a)
    {
        if (a.AnimationSlot >= 0) return;
        a.AnimationSlot = _animated.Count;
        _animated.Add(a);
    }

    internal void Unregister(IAnimated a)
    {
        int slot = a.AnimationSlot;
        if (slot < 0) return;
        _animated[slot] = null;
        a.AnimationSlot = -1;
        _holes++;
    }

    private void Update()
    {
        Compact();
        float scaled = _engine.Time.DeltaTime, unscaled = _engine.Time.UnscaledDeltaTime;
        _running++;
        try
        {
            // Ones enabled during the pass (by an event) wait for the next frame.
            int end = _animated.Count;
            for (int i = 0; i < end; i++)
            {
                var a = _animated[i];
                if (a is null) continue;
                try { a.Advance(scaled, unscaled); }
                catch (Exception e) { _engine.Log.Error($"animation step failed on {a}: {e}"); }
            }
        }
        finally
        {
            _running--;
        }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0 || _running > 0) return;
        int w = 0;
        for (int r = 0; r < _animated.Count; r++)
        {
            var a = _animated[r];
            if (a is null) continue;
            a.AnimationSlot = w;
            _animated[w++] = a;
        }
        _animated.RemoveRange(w, _animated.Count - w);
        _holes = 0;
    }

    private T? Get<T>(Dictionary<string, T> cache, string address, string extension, Func<string, string, string, T> parse) where T : class
    {
        string path;
        try { path = PathOf(address, extension); }
        catch (AssetAddressException e)
        {
            _engine.Log.Error(e.Message);
            return null;
        }
        if (cache.TryGetValue(path, out var cached)) return cached;
        try
        {
            var text = AssetLoader.DecodeText(File.ReadAllBytes(path));
            var value = parse(text, address, AssetAddress.NameOf(path));
            cache[path] = value;
            return value;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            _engine.Log.Error($"asset not found: '{address}' (no file at {path})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"asset '{address}' could not be read from {path}: {e.Message}");
        }
        catch (AnimationFormatException e)
        {
            _engine.Log.Error(e.Message);
        }
        return null;
    }

    private string PathOf(string address, string extension)
    {
        var key = AssetAddress.ToKey(address);
        if (AssetAddress.ExtensionOf(key).Length == 0) address = key + extension;
        return _engine.Assets.ResolvePath(address);
    }

    private static T Keep<T>(Dictionary<string, T> cache, string path, T value)
    {
        cache[path] = value;
        return value;
    }
}
