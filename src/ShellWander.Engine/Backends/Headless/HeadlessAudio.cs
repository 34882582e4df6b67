using ShellWander.Engine.Audio;

namespace ShellWander.Engine.Backends.Headless;

/// <summary>One voice as the headless backend heard it; times are the engine's real-time seconds.</summary>
public sealed class AudioPlay
{
    internal AudioPlay(int voice, AudioClip clip, bool loop, float volume, double start)
    {
        Voice = voice;
        Clip = clip;
        Loop = loop;
        Volume = volume;
        StartVolume = volume;
        StartTime = start;
    }

    public int Voice { get; }
    public AudioClip Clip { get; }
    public string ClipName => Clip.Name;
    public bool Loop { get; }

    /// <summary>The volume now (source volume × one-shot scale × master; 0 when muted).</summary>
    public float Volume { get; internal set; }

    public float StartVolume { get; }
    public double StartTime { get; }

    /// <summary>When it was stopped or reached its end; null while it sounds.</summary>
    public double? StopTime { get; internal set; }

    /// <summary>True when it reached its end rather than being stopped.</summary>
    public bool Finished { get; internal set; }

    public bool IsPaused { get; internal set; }
    public int Pauses { get; internal set; }
    public int Resumes { get; internal set; }

    public bool IsSounding => StopTime is null;

    public override string ToString() =>
        $"{ClipName}{(Loop ? " loop" : "")} vol {Volume:0.##} {StartTime:0.###}-{(StopTime is { } t ? t.ToString("0.###") : "")}{(IsPaused ? " paused" : "")}";
}

/// <summary>
/// The headless host's audio: plays nothing and records every voice (clip, loop, volume, start and stop times,
/// pauses) for assertions. Made with <c>hasDevice: false</c> it stands for a machine without a sound device.
/// </summary>
public sealed class HeadlessAudio : IAudioBackend
{
    private readonly List<AudioPlay> _plays = new();
    private readonly Dictionary<int, AudioPlay> _byVoice = new();

    public HeadlessAudio(bool hasDevice = true) => HasDevice = hasDevice;

    public bool HasDevice { get; }

    public string Status => HasDevice ? "headless: voices are recorded" : "headless: no device";

    /// <summary>Every voice started, in order.</summary>
    public IReadOnlyList<AudioPlay> Plays => _plays;

    /// <summary>The voices sounding now (paused ones included).</summary>
    public IEnumerable<AudioPlay> Sounding => _plays.Where(p => p.IsSounding);

    /// <summary>Frames the backend was updated.</summary>
    public long Updates { get; private set; }

    /// <summary>The plays of the clip named <paramref name="clipName"/>, in order.</summary>
    public IEnumerable<AudioPlay> PlaysOf(string clipName) => _plays.Where(p => p.ClipName == clipName);

    public void Play(int voice, AudioClip clip, bool loop, float volume, double time)
    {
        var p = new AudioPlay(voice, clip, loop, volume, time);
        _plays.Add(p);
        _byVoice[voice] = p;
    }

    public void Stop(int voice, double time) => End(voice, time, finished: false);

    public void Finish(int voice, double time) => End(voice, time, finished: true);

    public void Pause(int voice, double time)
    {
        if (!_byVoice.TryGetValue(voice, out var p)) return;
        p.IsPaused = true;
        p.Pauses++;
    }

    public void Resume(int voice, double time)
    {
        if (!_byVoice.TryGetValue(voice, out var p)) return;
        p.IsPaused = false;
        p.Resumes++;
    }

    public void SetVolume(int voice, float volume, double time)
    {
        if (_byVoice.TryGetValue(voice, out var p)) p.Volume = volume;
    }

    public void Update(double time) => Updates++;

    public void Dispose() => _byVoice.Clear();

    private void End(int voice, double time, bool finished)
    {
        if (!_byVoice.Remove(voice, out var p)) return;
        p.StopTime = time;
        p.Finished = finished;
        p.IsPaused = false;
    }
}
