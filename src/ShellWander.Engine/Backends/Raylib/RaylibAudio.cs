using Raylib_cs;
using ShellWander.Engine.Audio;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>
/// Plays the engine's voices on raylib's audio device. A decoded clip played once is an alias of the clip's sound
/// (its samples are uploaded once, every alias shares them, so one-shots overlap freely). A voice of a streamed clip
/// with a file (the music) is raylib's music stream of that OGG file: raylib's native Vorbis decoder reads and
/// decodes it a buffer at a time as <see cref="Update"/> refills the two buffers each frame, allocating nothing in
/// managed memory, and a loop goes round inside the buffer (it seeks to the first frame when the last is read), so
/// the seam has no gap. Any other looping voice or streamed clip is an audio stream the voice's own
/// <see cref="AudioClipReader"/> refills the same way. When the device cannot be opened the backend has no device
/// and does nothing (the engine runs silent).
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    /// <summary>Seconds of sound in each of a stream's two buffers: what a frame that stalls may take before the music breaks up.</summary>
    public const float StreamBufferSeconds = 0.25f;

    /// <summary>Frames in each of a music stream's two buffers: 0.37 s at 22.05 kHz, 0.19 s at 44.1 kHz.</summary>
    private const int MusicBufferFrames = 8192;

    private static bool _deviceOpen;
    private readonly Dictionary<AudioClip, ClipData> _clips = new();
    private readonly Dictionary<int, VoiceData> _voices = new();
    private readonly List<int> _done = new();
    private bool _disposed;

    private RaylibAudio(bool hasDevice, string status)
    {
        HasDevice = hasDevice;
        Status = status;
    }

    public bool HasDevice { get; }
    public string Status { get; }

    /// <summary>Voices the device holds now (sounding, paused, or ringing out).</summary>
    public int LiveVoices => _voices.Count;

    /// <summary>Voices played as refilled streams now (raylib's music streams included).</summary>
    public int StreamVoices => _voices.Values.Count(v => v.IsStream || v.IsMusic);

    /// <summary>Frames of the file the clip's music stream plays, as raylib's decoder found them (0 when none plays it).</summary>
    internal uint MusicFrames(AudioClip clip)
    {
        foreach (var v in _voices.Values)
            if (v.IsMusic && v.Data.Clip == clip) return v.Music.FrameCount;
        return 0;
    }

    /// <summary>Seconds into its file the music stream of the clip's voice has played (wrapping at each round), or -1.</summary>
    public float MusicTimePlayed(AudioClip clip)
    {
        foreach (var v in _voices.Values)
            if (v.IsMusic && v.Data.Clip == clip) return Raylib_cs.Raylib.GetMusicTimePlayed(v.Music);
        return -1;
    }

    /// <summary>Frames decoded into streams so far (every voice, every round).</summary>
    public long StreamedFrames { get; private set; }

    /// <summary>True while the device plays at least one voice (for checks that the real path ran).</summary>
    public bool AnySounding
    {
        get
        {
            foreach (var v in _voices.Values)
                if (v.IsMusic ? Raylib_cs.Raylib.IsMusicStreamPlaying(v.Music)
                    : v.IsStream ? Raylib_cs.Raylib.IsAudioStreamPlaying(v.Stream) : Raylib_cs.Raylib.IsSoundPlaying(v.Sound)) return true;
            return false;
        }
    }

    /// <summary>Frames of the clip's uploaded sound as the device holds them (0 when not uploaded).</summary>
    internal uint DeviceFrames(AudioClip clip) =>
        _clips.TryGetValue(clip, out var d) && d.HasSound ? d.Sound.FrameCount : 0;

    /// <summary>Opens the default audio device (one per process); without one the result plays nothing.</summary>
    public static RaylibAudio Open()
    {
        if (_deviceOpen) return new RaylibAudio(false, "raylib: the audio device is already in use by another engine of this process");
        // The sound system's libraries report every device they try and fail on the terminal; the game says in one
        // line of its own log whether it found a device.
        AlsaQuiet.Install();
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            return new RaylibAudio(false, "raylib: no audio device could be opened");
        _deviceOpen = true;
        return new RaylibAudio(true, "raylib: audio device open");
    }

    /// <summary>Starts the voice; throws <see cref="AudioFormatException"/> when a streamed clip's file cannot be read.</summary>
    public void Play(int voice, AudioClip clip, bool loop, float volume, double time)
    {
        if (!HasDevice || _disposed || clip.IsDisposed) return;
        var data = DataOf(clip);
        VoiceData v;
        if (clip.IsStreamed && clip.FilePath is { } path && path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
            clip.CountStreamOpen();
            var music = Raylib_cs.Raylib.LoadMusicStream(path);
            if (!Raylib_cs.Raylib.IsMusicValid(music))
                throw new AudioFormatException($"clip '{clip.Name}': {path} could not be opened as OGG Vorbis music");
            music.Looping = loop;
            v = new VoiceData(data, null) { Music = music, IsMusic = true };
            Raylib_cs.Raylib.SetMusicVolume(music, volume);
            Raylib_cs.Raylib.PlayMusicStream(music);
        }
        else if (loop || clip.IsStreamed)
        {
            var reader = clip.OpenReader(loop);
            v = new VoiceData(data, reader);
            int frames = Math.Max(1024, (int)(reader.SampleRate * StreamBufferSeconds));
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(frames);
            v.Stream = Raylib_cs.Raylib.LoadAudioStream((uint)reader.SampleRate, 16, (uint)reader.Channels);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(v.Stream))
            {
                reader.Dispose();
                return;
            }
            v.Buffer = new short[frames * reader.Channels];
            // Both buffers are filled before it starts, so the first sound is the clip's first frame.
            Feed(v);
            Raylib_cs.Raylib.SetAudioStreamVolume(v.Stream, volume);
            Raylib_cs.Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            var sound = BaseSound(data);
            if (!Raylib_cs.Raylib.IsSoundValid(sound)) return;
            v = new VoiceData(data, null) { Sound = Raylib_cs.Raylib.LoadSoundAlias(sound) };
            Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume);
            Raylib_cs.Raylib.PlaySound(v.Sound);
        }
        _voices[voice] = v;
    }

    public void Stop(int voice, double time)
    {
        if (_voices.Remove(voice, out var v)) Unload(v);
    }

    public void Finish(int voice, double time)
    {
        // The engine's clock may run a little ahead of the device: let the tail play, free it in Update.
        if (_voices.TryGetValue(voice, out var v)) v.Finishing = true;
    }

    public void Pause(int voice, double time)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib_cs.Raylib.PauseMusicStream(v.Music);
        else if (v.IsStream) Raylib_cs.Raylib.PauseAudioStream(v.Stream);
        else Raylib_cs.Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice, double time)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib_cs.Raylib.ResumeMusicStream(v.Music);
        else if (v.IsStream) Raylib_cs.Raylib.ResumeAudioStream(v.Stream);
        else Raylib_cs.Raylib.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume, double time)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib_cs.Raylib.SetMusicVolume(v.Music, volume);
        else if (v.IsStream) Raylib_cs.Raylib.SetAudioStreamVolume(v.Stream, volume);
        else Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume);
    }

    /// <summary>
    /// Refills the streams' played buffers and frees what finished. A stream whose file breaks off is stopped; the
    /// first such problem is thrown as an <see cref="AudioFormatException"/> after every voice was served.
    /// </summary>
    public void Update(double time)
    {
        if (!HasDevice || _disposed) return;
        AudioFormatException? problem = null;
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic)
            {
                Raylib_cs.Raylib.UpdateMusicStream(v.Music);
                if (v.Finishing && !Raylib_cs.Raylib.IsMusicStreamPlaying(v.Music)) _done.Add(id);
            }
            else if (v.IsStream)
            {
                try { Feed(v); }
                catch (AudioFormatException e)
                {
                    problem ??= e;
                    _done.Add(id);
                    continue;
                }
                // Two buffers refilled after the last frames were read: the one holding them has played.
                if (v.Finishing && v.Reader!.Ended && v.FillsSinceEnd >= 2) _done.Add(id);
            }
            else if (v.Finishing && !Raylib_cs.Raylib.IsSoundPlaying(v.Sound)) _done.Add(id);
        }
        foreach (var id in _done) Stop(id, time);
        _done.Clear();
        if (problem is not null) throw problem;
    }

    /// <summary>Silences every voice at once (the window is about to go; the device itself closes later).</summary>
    public void Mute()
    {
        if (_disposed || !HasDevice) return;
        Raylib_cs.Raylib.SetMasterVolume(0f);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!HasDevice) return;
        foreach (var v in _voices.Values) Unload(v);
        _voices.Clear();
        foreach (var (clip, data) in _clips)
        {
            clip.Disposing -= ClipDisposing;
            FreeData(data);
        }
        _clips.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
        _deviceOpen = false;
    }

    // Every buffer the device has played is filled again with the next frames (silence after the end of a clip that does not loop).
    private unsafe void Feed(VoiceData v)
    {
        var reader = v.Reader!;
        var buffer = v.Buffer!;
        int frames = buffer.Length / reader.Channels;
        while (Raylib_cs.Raylib.IsAudioStreamProcessed(v.Stream))
        {
            if (reader.Ended) v.FillsSinceEnd++;
            int got = reader.Ended ? 0 : reader.Read(buffer);
            StreamedFrames += got;
            if (got < frames) Array.Clear(buffer, got * reader.Channels, buffer.Length - got * reader.Channels);
            fixed (short* p = buffer) Raylib_cs.Raylib.UpdateAudioStream(v.Stream, p, frames);
        }
    }

    private ClipData DataOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data)) return data;
        data = new ClipData(clip);
        _clips[clip] = data;
        clip.Disposing += ClipDisposing;
        return data;
    }

    private void ClipDisposing(AudioClip clip)
    {
        if (!_clips.Remove(clip, out var data)) return;
        foreach (var (id, v) in _voices)
            if (v.Data == data) _done.Add(id);
        foreach (var id in _done) Stop(id, 0);
        _done.Clear();
        FreeData(data);
    }

    private static unsafe Sound BaseSound(ClipData data)
    {
        if (data.HasSound) return data.Sound;
        var clip = data.Clip;
        fixed (short* samples = clip.SampleArray)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames, // frames, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            // The sound gets its own copy of the samples in the device's format.
            data.Sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        data.HasSound = true;
        return data.Sound;
    }

    private static void Unload(VoiceData v)
    {
        if (v.IsMusic)
        {
            Raylib_cs.Raylib.StopMusicStream(v.Music);
            Raylib_cs.Raylib.UnloadMusicStream(v.Music);
        }
        else if (v.IsStream)
        {
            Raylib_cs.Raylib.StopAudioStream(v.Stream);
            Raylib_cs.Raylib.UnloadAudioStream(v.Stream);
            v.Reader!.Dispose();
        }
        else
        {
            Raylib_cs.Raylib.StopSound(v.Sound);
            Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    private static void FreeData(ClipData data)
    {
        if (data.HasSound) Raylib_cs.Raylib.UnloadSound(data.Sound);
        data.HasSound = false;
    }

    private sealed class ClipData
    {
        public ClipData(AudioClip clip) => Clip = clip;
        public AudioClip Clip { get; }
        public Sound Sound;
        public bool HasSound;
    }

    private sealed class VoiceData
    {
        public VoiceData(ClipData data, AudioClipReader? reader)
        {
            Data = data;
            Reader = reader;
        }

        public ClipData Data { get; }
        public AudioClipReader? Reader { get; }
        public bool IsStream => Reader is not null;
        public bool IsMusic;
        public Music Music;
        public Sound Sound;
        public AudioStream Stream;
        public short[]? Buffer;
        public bool Finishing;
        public int FillsSinceEnd;
    }
}

/// <summary>Keeps ALSA's own error printing (one line per device and plug-in it tries) off the terminal.</summary>
internal static unsafe class AlsaQuiet
{
    private static bool _installed;

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
    }
}
