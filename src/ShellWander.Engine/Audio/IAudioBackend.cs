namespace ShellWander.Engine.Audio;

/// <summary>
/// What plays the engine's voices: the sound device (the Raylib host's), a recorder (the headless host's) or
/// nothing. The engine keeps the time of every voice itself (sources report playing for their clip's length on
/// the engine's clock), so a backend only starts, stops and mixes. Each call carries the engine's real-time
/// seconds of the frame, for recorders. Voices are numbered by the engine; a number is never reused. Calls for a
/// voice the backend does not know are ignored. Main thread only; the host disposes it after the last frame.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no sound reaches a device; the engine then says so once in the log and makes no calls.</summary>
    bool HasDevice { get; }

    /// <summary>One line about what plays the sound, or why nothing does.</summary>
    string Status { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning at <paramref name="volume"/> (0 to 1), looping or once.</summary>
    void Play(int voice, AudioClip clip, bool loop, float volume, double time);

    /// <summary>Cuts the voice off now.</summary>
    void Stop(int voice, double time);

    /// <summary>The voice reached its end by the engine's clock at <paramref name="time"/>; let it ring out, then free it.</summary>
    void Finish(int voice, double time);

    void Pause(int voice, double time);

    void Resume(int voice, double time);

    void SetVolume(int voice, float volume, double time);

    /// <summary>Once per frame after the late pass: feed streams, free what finished.</summary>
    void Update(double time);
}

/// <summary>Plays nothing (the engine's backend when the host gave none).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public SilentAudioBackend(string reason) => Status = reason;

    public bool HasDevice => false;
    public string Status { get; }
    public void Play(int voice, AudioClip clip, bool loop, float volume, double time) { }
    public void Stop(int voice, double time) { }
    public void Finish(int voice, double time) { }
    public void Pause(int voice, double time) { }
    public void Resume(int voice, double time) { }
    public void SetVolume(int voice, float volume, double time) { }
    public void Update(double time) { }
    public void Dispose() { }
}
