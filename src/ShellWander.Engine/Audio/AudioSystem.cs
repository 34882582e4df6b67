namespace ShellWander.Engine.Audio;

/// <summary>
/// The engine's audio (<c>engine.Audio</c>): the voices of every <see cref="AudioSource"/>, timed on the engine's
/// real-time clock as read at the start of each frame (audio goes on at the time scale's pause, as a device
/// does), and the backend that makes them heard. A voice that is not looping ends when its clip's length has
/// played (paused time not counted); then its source reports not playing, with or without a device.
/// Listener-less: no positions or distances, one master <see cref="Volume"/>.
/// </summary>
public sealed class AudioSystem
{
    private readonly EngineCore _engine;
    private readonly List<Voice> _voices = new();
    private int _nextVoice;
    private float _volume = 1f;

    internal AudioSystem(EngineCore engine, IAudioBackend backend)
    {
        _engine = engine;
        Backend = backend;
        Now = engine.Time.RealtimeSinceStartup;
        if (!backend.HasDevice) engine.Log.Warning($"audio: no device, running silent ({backend.Status})");
        engine.AddSystem(FramePhase.BeginFrame, BeginFrame);
        engine.AddSystem(FramePhase.AfterLate, Update);
    }

    public IAudioBackend Backend { get; }

    /// <summary>True when the backend reaches a sound device.</summary>
    public bool HasDevice => Backend.HasDevice;

    /// <summary>The audio clock: real-time seconds at the start of this frame.</summary>
    public double Now { get; private set; }

    /// <summary>Master volume 0 to 1 over every voice.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            foreach (var v in _voices) ApplyVolume(v);
        }
    }

    /// <summary>Voices that have not ended (playing or paused).</summary>
    public int VoiceCount => _voices.Count;

    internal Voice Start(AudioSource source, AudioClip clip, bool loop, float scale, bool oneShot)
    {
        var v = new Voice(++_nextVoice, source, clip, loop, scale, oneShot, Now);
        _voices.Add(v);
        if (HasDevice)
        {
            // A streamed clip's file is opened here; one that cannot be read is told, and the voice keeps its time silent.
            try { Backend.Play(v.Id, clip, loop, EffectiveVolume(v), Now); }
            catch (AudioFormatException e) { _engine.Log.Error("sound could not be played: " + e.Message); }
        }
        return v;
    }

    internal void Stop(Voice v)
    {
        if (v.Ended) return;
        End(v);
        if (HasDevice) Backend.Stop(v.Id, Now);
    }

    internal void Pause(Voice v)
    {
        if (v.Ended || v.Paused) return;
        v.Paused = true;
        v.PausedAt = Now;
        if (HasDevice) Backend.Pause(v.Id, Now);
    }

    internal void Resume(Voice v)
    {
        if (v.Ended || !v.Paused) return;
        v.Paused = false;
        v.PausedTotal += Now - v.PausedAt;
        if (HasDevice) Backend.Resume(v.Id, Now);
    }

    internal void ApplyVolume(Voice v)
    {
        if (!v.Ended && HasDevice) Backend.SetVolume(v.Id, EffectiveVolume(v), Now);
    }

    private float EffectiveVolume(Voice v) => v.Source.Mute ? 0f : _volume * v.Source.Volume * v.Scale;

    private void BeginFrame() => Now = _engine.Time.RealtimeSinceStartup;

    private void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Clip.IsDisposed)
            {
                Stop(v);
                continue;
            }
            if (!v.Loop && !v.Paused && v.Elapsed(Now) >= v.Clip.Length)
            {
                End(v);
                if (HasDevice) Backend.Finish(v.Id, v.StartedAt + v.PausedTotal + v.Clip.Length);
            }
        }
        if (!HasDevice) return;
        try { Backend.Update(Now); }
        catch (AudioFormatException e) { _engine.Log.Error("sound stopped: " + e.Message); }
    }

    private void End(Voice v)
    {
        v.Ended = true;
        _voices.Remove(v);
        v.Source.VoiceEnded(v);
    }
}

/// <summary>One play of a clip by a source, timed by the engine.</summary>
internal sealed class Voice
{
    public Voice(int id, AudioSource source, AudioClip clip, bool loop, float scale, bool oneShot, double now)
    {
        Id = id;
        Source = source;
        Clip = clip;
        Loop = loop;
        Scale = scale;
        OneShot = oneShot;
        StartedAt = now;
    }

    public int Id { get; }
    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public bool Loop { get; }
    /// <summary>The one-shot's volume scale (1 for the source's own clip).</summary>
    public float Scale { get; }
    public bool OneShot { get; }
    public double StartedAt { get; }
    public bool Paused;
    public double PausedAt;
    public double PausedTotal;
    public bool Ended;

    /// <summary>Seconds played since the start, paused time left out.</summary>
    public double Elapsed(double now) => (Paused ? PausedAt : now) - StartedAt - PausedTotal;

    /// <summary>Position within the clip in seconds.</summary>
    public float Position(double now)
    {
        double e = Math.Max(0, Elapsed(now));
        float length = Clip.Length;
        if (length <= 0) return 0;
        return Loop ? (float)(e % length) : (float)Math.Min(e, length);
    }
}
