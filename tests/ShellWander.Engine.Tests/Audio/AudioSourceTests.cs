/*
 * Tests how AudioSource starts, pauses, stops and mixes clips, using a headless host whose audio
 * backend records what it was asked to play. Tests act on a source, advance time with host.Step,
 * then compare the source's own state with the recorded entries in host.Audio. Each step is 0.05
 * s, so expected times follow from counting steps. Source properties report the position within a
 * clip, whereas a recorded StopTime is measured on the host's running clock.
 */
using ShellWander.Engine.Audio;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tests.Audio;

public class AudioSourceTests
{
    // 50 ms frames keep the arithmetic readable: frame n starts at n × 0.05 s of real time.
    private static HeadlessHost NewHost(bool device = true) => new(new HeadlessOptions { FrameSeconds = 0.05f, AudioDevice = device });

    /// <summary>
    /// Makes a silent mono clip, because these tests depend on duration and not on content: 0.5 s
    /// at 8000 Hz is 4000 zero samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int rate = 8000) =>
        AudioClip.Create(name, new short[(int)(seconds * rate)], 1, rate);

    /// <summary>
    /// The source goes live without a clip, so play-on-awake has nothing to start and the recorded
    /// plays come only from the test's own calls.
    /// </summary>
    private static AudioSource Source(HeadlessHost host, string name = "GameManager") =>
        host.Engine.CreateObject(name).AddComponent<AudioSource>();

    [Fact]
    public void Looping_music_plays_on_pauses_with_its_time_frozen_and_resumes_where_it_stopped()
    {
        var host = NewHost();
        var music = Clip("GameMusic3", 2f);
        var bgm = Source(host);
        bgm.Loop = true;
        bgm.Clip = music;
        bgm.Play();
        bgm.Volume = 0.6f;
        host.Step(60);                                    // 3 s: past the clip's end, it goes round

        Assert.True(bgm.IsPlaying);
        // 60 steps are 3 s, and 3 s into a 2 s loop is 1 s into the second round.
        Assert.Equal(1f, bgm.Time, 3);
        // Going round does not start a new play: the backend loops the one it was given, so a
        // single entry is recorded.
        var play = Assert.Single(host.Audio.Plays);
        Assert.True(play.Loop);
        Assert.Equal("GameMusic3", play.ClipName);
        // The volume was lowered only after Play, so the entry keeps 1 as its starting volume and
        // 0.6 as its current one.
        Assert.Equal(1f, play.StartVolume);
        Assert.Equal(0.6f, play.Volume);
        Assert.True(play.IsSounding);

        bgm.Pause();
        host.Step(20);
        Assert.False(bgm.IsPlaying);
        Assert.True(bgm.IsPaused);
        Assert.Equal(1f, bgm.Time, 3);
        Assert.True(play.IsPaused);

        bgm.UnPause();
        host.Step(10);
        Assert.True(bgm.IsPlaying);
        // Ten steps after resuming add 0.5 s to the frozen 1 s; the 20 paused steps add nothing.
        Assert.Equal(1.5f, bgm.Time, 3);
        Assert.Equal((1, 1), (play.Pauses, play.Resumes));

        bgm.Stop();
        Assert.False(bgm.IsPlaying);
        Assert.Equal(0f, bgm.Time);
        // The host clock also ran through the pause: 60 + 20 + 10 steps × 0.05 s = 4.5 s.
        Assert.Equal(4.5, play.StopTime!.Value, 3);
        // Finished marks a play that reached its clip's end, so one cut short by Stop has a
        // StopTime but is not finished.
        Assert.False(play.Finished);
    }

    [Fact]
    public void A_clip_played_once_ends_after_its_length_and_play_again_restarts_it()
    {
        var host = NewHost();
        var source = Source(host, "One shot audio");
        source.Clip = Clip("shiqu", 0.5f);
        source.Play();
        host.Step(9);                                      // 0.45 s
        Assert.True(source.IsPlaying);
        Assert.Equal(0.45f, source.Time, 3);
        host.Step();                                       // 0.5 s: its end
        Assert.False(source.IsPlaying);
        var first = host.Audio.Plays[0];
        Assert.True(first.Finished);
        Assert.Equal(0.5, first.StopTime!.Value, 6);
        // Reaching the end also frees the engine's voice, with no Stop call needed.
        Assert.Equal(0, host.Engine.Audio.VoiceCount);

        source.Play();
        source.Play();                                     // a second Play restarts: the first is cut
        // One play from the first half plus two here. The middle one has a StopTime without being
        // finished, which shows it was cut, and only the last still sounds.
        Assert.Equal(3, host.Audio.Plays.Count);
        Assert.False(host.Audio.Plays[1].Finished);
        Assert.NotNull(host.Audio.Plays[1].StopTime);
        Assert.Single(host.Audio.Sounding);
    }

    [Fact]
    public void One_shots_overlap_at_their_own_volume_and_end_independently_while_stop_ends_them_all()
    {
        var host = NewHost();
        var source = Source(host);
        source.Volume = 0.8f;
        source.PlayOneShot(Clip("dadou", 0.2f), 0.5f);
        // Two steps put the second shot's start at 0.1 s, so the shots overlap until the first
        // ends at 0.2 s.
        host.Step(2);
        source.PlayOneShot(Clip("jiesuan", 1f));
        Assert.Equal(2, source.OneShotCount);
        Assert.False(source.IsPlaying);                    // one-shots are not the source's own clip

        host.Step(4);                                      // 0.3 s: the first ended at 0.2
        Assert.Equal(1, source.OneShotCount);
        var dadou = host.Audio.PlaysOf("dadou").Single();
        // The source's volume times the shot's own scale: 0.8 × 0.5 = 0.4. The shot without a
        // scale plays at the full 0.8.
        Assert.Equal(0.4f, dadou.Volume, 5);
        Assert.Equal(0.2, dadou.StopTime!.Value, 6);
        Assert.True(dadou.Finished);

        // Muting brings the voice's volume to 0 without ending it, so unmuting restores 0.8 on the
        // same play.
        source.Mute = true;
        Assert.Equal(0f, host.Audio.PlaysOf("jiesuan").Single().Volume);
        source.Mute = false;
        Assert.Equal(0.8f, host.Audio.PlaysOf("jiesuan").Single().Volume, 5);

        source.Stop();
        Assert.Equal(0, source.OneShotCount);
        Assert.Empty(host.Audio.Sounding);
        // A missing clip is reported as a warning naming the object, and nothing is thrown.
        source.PlayOneShot(null);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("PlayOneShot on GameManager", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_on_awake_starts_on_enable_disabling_stops_and_an_inactive_source_cannot_play()
    {
        var host = NewHost();
        var go = host.Engine.CreateObject("Ambience");
        // The clip is set before the component is attached, because attaching to an active object
        // enables the source and starts it at once. PlayOnAwake is left at its default, which is
        // on.
        var source = new AudioSource { Clip = Clip("bg", 1f), Loop = true };
        go.AddComponent(source);                           // set before it went live, as a template does
        Assert.True(source.IsPlaying);
        Assert.True(host.Audio.Plays[0].Loop);

        go.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.NotNull(host.Audio.Plays[0].StopTime);
        source.PlayOneShot(Clip("pop", 0.1f));
        // The count is still one: the inactive source refused the shot and logged a warning
        // instead.
        Assert.Single(host.Audio.Plays);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("PlayOneShot on Ambience", StringComparison.Ordinal));

        go.SetActive(true);                                // enabling again plays again
        Assert.Equal(2, host.Audio.Plays.Count);
        // With PlayOnAwake off, disabling and enabling again must not add a third play.
        source.PlayOnAwake = false;
        source.Enabled = false;
        source.Enabled = true;
        Assert.Equal(2, host.Audio.Plays.Count);

        GameObject.Destroy(go);
        host.Step();
        Assert.Empty(host.Audio.Sounding);
    }

    [Fact]
    public void Audio_time_runs_on_when_the_time_scale_pauses_the_game_and_master_volume_scales_every_voice()
    {
        var host = NewHost();
        var source = Source(host);
        source.Clip = Clip("zhandou", 1f);
        source.Volume = 0.5f;
        source.Play();
        host.Engine.Time.TimeScale = 0;
        host.Step(10);
        // Ten steps advance the clip by 0.5 s although the scaled game time stands still.
        Assert.Equal(0.5f, source.Time, 3);

        host.Engine.Audio.Volume = 0.5f;
        // Source volume times master volume, 0.5 × 0.5. The change reaches a voice already
        // playing, with no step in between.
        Assert.Equal(0.25f, host.Audio.Plays[0].Volume, 5);
    }

    [Fact]
    public void Releasing_the_clip_stops_what_plays_it_and_changing_the_clip_stops_the_old_one()
    {
        var host = NewHost();
        var source = Source(host);
        var old = Clip("GameMusic2", 5f);
        source.Clip = old;
        source.Loop = true;
        source.Play();
        source.Clip = Clip("GameMusic3", 5f);
        // Assigning another clip stops playback and does not start the new one; that takes the
        // Play call below.
        Assert.False(source.IsPlaying);
        Assert.NotNull(host.Audio.Plays[0].StopTime);

        source.Play();
        source.Clip!.Dispose();
        // Checked before any step, since disposing must stop the voice immediately. The step
        // afterwards confirms that nothing revives it.
        Assert.False(source.IsPlaying);
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Empty(host.Audio.Sounding);
    }

    [Fact]
    public void Without_a_device_the_engine_says_so_once_and_sources_keep_their_timing()
    {
        var host = NewHost(device: false);
        var source = Source(host);
        source.Clip = Clip("yidong1", 0.5f);
        source.Play();
        source.PlayOneShot(Clip("button", 0.1f));
        host.Step(5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
        source.Pause();
        source.UnPause();
        // Pausing and resuming without a step between costs no time, so these five steps bring the
        // 0.5 s clip exactly to its end.
        host.Step(5);
        Assert.False(source.IsPlaying);
        // Another start after the earlier ones, so the single-warning check below covers repeated
        // use.
        source.Play();

        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("audio: no device", StringComparison.Ordinal));
        Assert.Empty(host.Audio.Plays);                    // nothing reached the backend
        Assert.Equal(0, host.Audio.Updates);
        Assert.False(host.Engine.Audio.HasDevice);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Clips_made_from_samples_check_their_shape()
    {
        var clip = AudioClip.Create("beep", new short[] { 1, 2, 3, 4 }, 2, 44100);
        Assert.Equal(2, clip.Frames);
        // Three samples cannot fill whole stereo frames, which is a bad argument. Six samples do
        // fill one six-channel frame, so the next case fails on the channel count alone, with the
        // format exception.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new short[] { 1, 2, 3 }, 2, 44100));
        Assert.Throws<AudioFormatException>(() => AudioClip.Create("surround", new short[6], 6, 44100));
    }
}
