using System.Diagnostics;
using System.Runtime.CompilerServices;
using ShellWander.Engine.Audio;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;

namespace ShellWander.Engine.Tests.Window;

/// <summary>
/// A window test that needs a sound device too; skipped with the reason when there is no display or raylib
/// cannot open an audio device (.ci/run starts a PulseAudio server with a null sink for it).
/// </summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> NoDevice = new(Probe);

    public AudioDeviceFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is unset (run under Xvfb, as .ci/run does, to open the window)";
        else if (NoDevice.Value is { } reason)
            Skip = reason;
    }

    private static string? Probe()
    {
        using var audio = RaylibAudio.Open();
        return audio.HasDevice ? null
            : $"no sound device ({audio.Status}); .ci/run starts a PulseAudio null sink, without a sound server this test cannot play";
    }
}

[Collection(WindowCollection.Name)]
public class AudioDeviceTests
{
    private static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Audio", "Fixtures", name);

    private static AudioClip Tone(string name, int channels, float seconds, int rate = 44100)
    {
        int frames = (int)(seconds * rate);
        var s = new short[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = (short)(8000 * MathF.Sin(2 * MathF.PI * 440 * (c + 1) * i / rate));
        return AudioClip.Create(name, s, channels, rate);
    }

    [AudioDeviceFact]
    public void Music_loops_one_shots_overlap_and_pause_silences_on_the_sound_device()
    {
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Http = new OfflineHttpClient(),
            Network = new FixedReachability(),
            Prefs = new MemoryPrefsStore(),
            Log = new Log(),
            VSync = false,
            WindowWidth = 270,
            WindowHeight = 480,
        });
        var audio = Assert.IsType<RaylibAudio>(host.Audio);
        Assert.True(audio.HasDevice, audio.Status);
        var engine = host.Engine;
        Assert.Same(audio, engine.Audio.Backend);
        Assert.True(engine.Audio.HasDevice, "the engine runs its audio silent");

        var manager = engine.CreateObject("GameManager");
        var bgm = manager.AddComponent<AudioSource>();
        var effects = manager.AddComponent<AudioSource>();
        var mono = Tone("button", 1, 0.3f);
        var stereo = Tone("shiqu", 2, 0.3f);
        effects.PlayOneShot(mono);
        effects.PlayOneShot(stereo, 0.5f);
        bgm.Clip = AudioClip.Decode(File.ReadAllBytes(FixturePath("tone-mono-8k.ogg")), "GameMusic3");   // 0.25 s
        bgm.Loop = true;
        bgm.Play();
        host.RunFrames(2);

        Assert.Equal(3, audio.LiveVoices);
        Assert.True(audio.AnySounding, "the device plays the voices");
        // The device holds the samples per frame: a stereo clip of equal length and rate holds as many frames as a mono one.
        Assert.True(audio.DeviceFrames(mono) > 0);
        Assert.Equal(audio.DeviceFrames(mono), audio.DeviceFrames(stereo));
        if (SinkInputs() is { } streams) Assert.True(streams > 0, "the sound server has a stream from us");

        // The one-shots ring out and are freed; the music goes round its 0.25 s clip.
        double until = engine.Time.RealtimeSinceStartup + 0.8;
        for (int i = 0; i < 600 && (audio.LiveVoices > 1 || engine.Time.RealtimeSinceStartup < until); i++) host.RunFrames(1);
        Assert.Equal(1, audio.LiveVoices);
        Assert.Equal(0, effects.OneShotCount);
        Assert.True(bgm.IsPlaying);
        Assert.True(audio.AnySounding, "the looping music still sounds after several rounds");

        bgm.Pause();
        host.RunFrames(1);
        Assert.False(audio.AnySounding);
        bgm.UnPause();
        host.RunFrames(1);
        Assert.True(audio.AnySounding);

        bgm.Clip.Dispose();                                 // a released clip stops and frees its voice
        host.RunFrames(1);
        Assert.Equal(0, audio.LiveVoices);
        Assert.False(bgm.IsPlaying);

        // Streamed music: raylib's own decoder plays the OGG file a buffer at a time and goes round its 0.2 s.
        var streamed = AudioClip.StreamFile("GameMusic1", FixturePath("tone-stereo-22k.ogg"));
        bgm.Clip = streamed;
        bgm.Play();
        host.RunFrames(1);
        Assert.Equal(1, audio.StreamVoices);
        Assert.Equal(1, streamed.StreamOpens);
        // Both decoders find the same length, so the loop goes round at the clip's last frame.
        int frames = AudioClip.Decode(File.ReadAllBytes(FixturePath("tone-stereo-22k.ogg")), "whole").Frames;
        Assert.Equal((uint)frames, audio.MusicFrames(streamed));
        until = engine.Time.RealtimeSinceStartup + 2.2;
        for (int i = 0; i < 2000 && engine.Time.RealtimeSinceStartup < until; i++) host.RunFrames(1);
        // Ten rounds on, it still sounds (played once it would have stopped), and within the clip's length.
        Assert.True(audio.AnySounding, "the streamed music still sounds after ten rounds");
        Assert.InRange(audio.MusicTimePlayed(streamed), 0f, frames / 22050f + 0.001f);
        Assert.Equal(1, streamed.StreamOpens);
        streamed.Dispose();

        // The shipped music too: raylib's decoder finds every track as long as the engine's does, to the frame.
        foreach (var file in Directory.GetFiles(Path.Combine(engine.Assets.Root, "Res", "Music"), "*.ogg"))
        {
            var track = AudioClip.StreamFile(Path.GetFileNameWithoutExtension(file), file);
            bgm.Clip = track;
            bgm.Play();
            host.RunFrames(1);
            Assert.Equal((uint)track.Frames, audio.MusicFrames(track));
            track.Dispose();
        }
        host.RunFrames(1);
        Assert.Equal(0, audio.LiveVoices);
    }

    /// <summary>Streams the PulseAudio server plays now, or null when it cannot be asked (no pactl, no server).</summary>
    private static int? SinkInputs()
    {
        try
        {
            var start = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("list");
            start.ArgumentList.Add("short");
            start.ArgumentList.Add("sink-inputs");
            using var p = Process.Start(start);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000) || p.ExitCode != 0) return null;
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
