using System.Runtime.InteropServices;
using Raylib_cs;
using ShellWander.Engine.Audio;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>
/// Plays the engine's voices on raylib's audio device. A voice that plays once is an alias of the clip's sound
/// (the clip's samples are uploaded once, every alias shares them, so one-shots overlap freely); a looping voice
/// is a music stream over a WAV copy of the clip in native memory, fed every frame by <see cref="Update"/>.
/// When the device cannot be opened the backend has no device and does nothing (the engine runs silent).
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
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

    /// <summary>True while the device plays at least one voice (for checks that the real path ran).</summary>
    public bool AnySounding
    {
        get
        {
            foreach (var v in _voices.Values)
                if (v.IsMusic ? Raylib_cs.Raylib.IsMusicStreamPlaying(v.Music) : Raylib_cs.Raylib.IsSoundPlaying(v.Sound)) return true;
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

    public void Play(int voice, AudioClip clip, bool loop, float volume, double time)
    {
        if (!HasDevice || _disposed || clip.IsDisposed) return;
        var data = DataOf(clip);
        var v = new VoiceData(data, loop);
        if (loop)
        {
            var music = LoadMusic(data);
            if (!Raylib_cs.Raylib.IsMusicValid(music)) return;
            music.Looping = true;
            v.Music = music;
            Raylib_cs.Raylib.SetMusicVolume(music, volume);
            Raylib_cs.Raylib.PlayMusicStream(music);
        }
        else
        {
            var sound = BaseSound(data);
            if (!Raylib_cs.Raylib.IsSoundValid(sound)) return;
            v.Sound = Raylib_cs.Raylib.LoadSoundAlias(sound);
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
        else Raylib_cs.Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice, double time)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib_cs.Raylib.ResumeMusicStream(v.Music);
        else Raylib_cs.Raylib.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume, double time)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib_cs.Raylib.SetMusicVolume(v.Music, volume);
        else Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void Update(double time)
    {
        if (!HasDevice || _disposed) return;
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic) Raylib_cs.Raylib.UpdateMusicStream(v.Music);
            else if (v.Finishing && !Raylib_cs.Raylib.IsSoundPlaying(v.Sound)) _done.Add(id);
        }
        foreach (var id in _done) Stop(id, time);
        _done.Clear();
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

    private static unsafe Music LoadMusic(ClipData data)
    {
        if (data.Wav == IntPtr.Zero)
        {
            // The stream decodes from this memory while it plays, so it lives until the clip's data is freed.
            var wav = WavDecoder.Encode16(data.Clip);
            data.Wav = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
            data.WavLength = wav.Length;
            wav.CopyTo(new Span<byte>((void*)data.Wav, wav.Length));
        }
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        return Raylib_cs.Raylib.LoadMusicStreamFromMemory(type, (byte*)data.Wav, data.WavLength);
    }

    private void Unload(VoiceData v)
    {
        if (v.IsMusic)
        {
            Raylib_cs.Raylib.StopMusicStream(v.Music);
            Raylib_cs.Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib_cs.Raylib.StopSound(v.Sound);
            Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    private static unsafe void FreeData(ClipData data)
    {
        if (data.HasSound) Raylib_cs.Raylib.UnloadSound(data.Sound);
        data.HasSound = false;
        if (data.Wav != IntPtr.Zero) NativeMemory.Free((void*)data.Wav);
        data.Wav = IntPtr.Zero;
    }

    private sealed class ClipData
    {
        public ClipData(AudioClip clip) => Clip = clip;
        public AudioClip Clip { get; }
        public Sound Sound;
        public bool HasSound;
        public IntPtr Wav;
        public int WavLength;
    }

    private sealed class VoiceData
    {
        public VoiceData(ClipData data, bool music)
        {
            Data = data;
            IsMusic = music;
        }

        public ClipData Data { get; }
        public bool IsMusic { get; }
        public Sound Sound;
        public Music Music;
        public bool Finishing;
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
