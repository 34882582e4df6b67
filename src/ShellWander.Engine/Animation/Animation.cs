using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Animation;

/// <summary>
/// Plays named clips on its object, one at a time. Clips come in the order of <see cref="ClipAddresses"/>
/// (a template setting: <c>ClipAddresses [Assets/Res/Anim/BagIn.anim, Assets/Res/Anim/OutBag.anim]</c>, read
/// through <see cref="AnimationSystem.GetClip"/> on first use) followed by clips added in code. The default clip
/// is <see cref="DefaultClip"/> by name, else the first. With <see cref="PlayAutomatically"/> the default clip
/// starts each time the component is enabled. Playing a clip shows its first frame at once; the playhead moves
/// in the animation step of each later frame (scaled time, or unscaled with <see cref="UseUnscaledTime"/>).
/// Inside <c>ShellWander.Engine.*</c> namespaces the type needs its full name (the namespace shares it).
/// </summary>
public sealed class Animation : Component, IAnimated
{
    private readonly List<AnimationClip> _clips = new();
    private readonly List<AnimationClip> _added = new();
    private ClipPlayer? _player;
    private bool _loaded;

    /// <summary>Addresses of the ".anim" clips, in order (a template sets these).</summary>
    public List<string> ClipAddresses { get; set; } = new();

    /// <summary>Name of the default clip; empty: the first clip.</summary>
    public string? DefaultClip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public bool UseUnscaledTime { get; set; }

    /// <summary>Playback rate (1: as authored; 0 holds).</summary>
    public float Speed { get; set; } = 1f;

    int IAnimated.AnimationSlot { get; set; } = -1;

    /// <summary>Every clip in order.</summary>
    public IReadOnlyList<AnimationClip> Clips
    {
        get
        {
            EnsureClips();
            return _clips;
        }
    }

    /// <summary>The default clip (null when there are no clips).</summary>
    public AnimationClip? Clip
    {
        get
        {
            EnsureClips();
            return (string.IsNullOrEmpty(DefaultClip) ? null : GetClip(DefaultClip)) ?? (_clips.Count > 0 ? _clips[0] : null);
        }
    }

    /// <summary>The clip of that name, or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        EnsureClips();
        foreach (var c in _clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Seconds of the clip of that name; 0 when there is none.</summary>
    public float GetClipLength(string name) => GetClip(name)?.Length ?? 0f;

    /// <summary>Adds a clip after the others (one of the same name is replaced in its place).</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureClips();
        _added.RemoveAll(c => c.Name == clip.Name);
        _added.Add(clip);
        int at = _clips.FindIndex(c => c.Name == clip.Name);
        if (at >= 0) _clips[at] = clip; else _clips.Add(clip);
    }

    /// <summary>The clip playing now (null when none is).</summary>
    public AnimationClip? Playing => _player is { Playing: true } p ? p.Clip : null;

    /// <summary>Seconds into the clip playing (or last played).</summary>
    public float Time => _player?.Time ?? 0f;

    public bool IsPlayingAny => _player is { Playing: true };

    public bool IsPlaying(string name) => _player is { Playing: true, Clip: { } c } && c.Name == name;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => Clip is { } c && Start(c);

    /// <summary>Plays the clip of that name from its first frame (carrying on when it already plays); false when there is none.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null)
        {
            if (GameObject is not null) Engine.Log.Warning($"animation on {Transform.Path}: no clip '{name}' to play");
            return false;
        }
        return Start(clip);
    }

    /// <summary>Stops playing; the pose stays.</summary>
    public void Stop() => _player?.Stop();

    /// <summary>Stops the clip of that name when it is the one playing.</summary>
    public void Stop(string name)
    {
        if (IsPlaying(name)) _player!.Stop();
    }

    /// <summary>Shows the first frame of the default clip, without playing it or firing events.</summary>
    public void Sample()
    {
        if (Clip is { } c) Player.Sample(c, 0f);
    }

    /// <summary>Shows the clip of that name at <paramref name="time"/> seconds, without playing it or firing events.</summary>
    public void Sample(string name, float time)
    {
        if (GetClip(name) is { } c) Player.Sample(c, Math.Clamp(time, 0f, c.Length));
    }

    protected internal override void Awake() => EnsureClips();

    protected internal override void OnEnable()
    {
        Engine.Animations.Register(this);
        if (PlayAutomatically && Clip is { } c) Player.Play(c);
    }

    protected internal override void OnDisable()
    {
        Engine.Animations.Unregister(this);
        _player?.Stop();
    }

    void IAnimated.Advance(float scaledDelta, float unscaledDelta)
    {
        if (_player is null) return;
        float speed = float.IsFinite(Speed) && Speed > 0 ? Speed : 0f;
        _player.Advance((UseUnscaledTime ? unscaledDelta : scaledDelta) * speed);
    }

    private ClipPlayer Player => _player ??= new ClipPlayer(this);

    private bool Start(AnimationClip clip)
    {
        if (_player is { Playing: true } p && p.Clip == clip) return true;
        Player.Play(clip);
        return true;
    }

    /// <summary>Reads the clips of <see cref="ClipAddresses"/> once (the template has set them by Awake).</summary>
    private void EnsureClips()
    {
        if (_loaded || GameObject is null) return;
        _loaded = true;
        _clips.Clear();
        foreach (var address in ClipAddresses)
        {
            if (string.IsNullOrWhiteSpace(address)) continue;
            var clip = Engine.Animations.GetClip(address);
            if (clip is null) continue;
            int same = _clips.FindIndex(c => c.Name == clip.Name);
            if (same >= 0)
            {
                Engine.Log.Warning($"animation on {Transform.Path}: two clips named '{clip.Name}'; the later one ({address}) is used");
                _clips[same] = clip;
            }
            else _clips.Add(clip);
        }
        foreach (var added in _added)
        {
            int at = _clips.FindIndex(c => c.Name == added.Name);
            if (at >= 0) _clips[at] = added; else _clips.Add(added);
        }
    }
}
