using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Audio;

/// <summary>
/// Plays clips: its own <see cref="Clip"/> (<see cref="Play"/>, once or looping) and any number of overlapping
/// one-shots (<see cref="PlayOneShot"/>). Volume and mute apply to all of them at once; Stop, Pause and UnPause
/// too. <see cref="IsPlaying"/> and <see cref="Time"/> concern the own clip only and follow the engine's clock,
/// device or not. Becoming enabled plays the clip when <see cref="PlayOnAwake"/> is set; becoming disabled (or
/// destroyed, or its object inactive) stops everything. A source plays only while it is active and enabled.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<Voice> _oneShots = new();
    private Voice? _main;
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;

    /// <summary>The source's own clip; changing it stops the own clip's voice.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (_main is { } v) Engine.Audio.Stop(v);
        }
    }

    /// <summary>Whether <see cref="Play"/> loops the clip; read when it starts.</summary>
    public bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Reapply();
        }
    }

    /// <summary>Silences the source; its voices go on (time passes) and are heard again when unmuted.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            Reapply();
        }
    }

    /// <summary>Play the clip whenever the source becomes enabled (on by default).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Kept for content that sets it; with no listener every source is heard in full.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>The own clip is playing (started and not ended, stopped or paused).</summary>
    public bool IsPlaying => _main is { Ended: false, Paused: false } && !_main.Clip.IsDisposed
        && (_main.Loop || _main.Elapsed(Engine.Audio.Now) < _main.Clip.Length);

    /// <summary>The own clip is paused.</summary>
    public bool IsPaused => _main is { Ended: false, Paused: true };

    /// <summary>Seconds into the own clip (0 when it is not playing or paused).</summary>
    public float Time => _main is { Ended: false } v ? v.Position(Engine.Audio.Now) : 0f;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    /// <summary>Starts the own clip from its beginning (restarting it when it plays). Nothing happens without a clip.</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (!CanPlay("Play")) return;
        if (_main is { } old) Engine.Audio.Stop(old);
        _main = Engine.Audio.Start(this, _clip, Loop, 1f, oneShot: false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at the source's volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Engine.Log.Warning($"PlayOneShot on {Transform.Path} was given no clip");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        _oneShots.Add(Engine.Audio.Start(this, clip, loop: false, Math.Max(0f, volumeScale), oneShot: true));
    }

    /// <summary>Stops the own clip and every one-shot.</summary>
    public void Stop()
    {
        if (_main is { } v) Engine.Audio.Stop(v);
        foreach (var shot in _oneShots.ToArray()) Engine.Audio.Stop(shot);
    }

    /// <summary>Pauses everything the source plays; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (_main is { } v) Engine.Audio.Pause(v);
        foreach (var shot in _oneShots) Engine.Audio.Pause(shot);
    }

    public void UnPause()
    {
        if (_main is { } v) Engine.Audio.Resume(v);
        foreach (var shot in _oneShots) Engine.Audio.Resume(shot);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal void VoiceEnded(Voice v)
    {
        if (ReferenceEquals(_main, v)) _main = null;
        else _oneShots.Remove(v);
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Engine.Log.Warning($"{what} on {Transform.Path}: a disabled or inactive audio source cannot play");
        return false;
    }

    private void Reapply()
    {
        if (GameObject is null) return;
        if (_main is { } v) Engine.Audio.ApplyVolume(v);
        foreach (var shot in _oneShots) Engine.Audio.ApplyVolume(shot);
    }
}
