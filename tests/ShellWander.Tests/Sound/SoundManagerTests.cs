/*
 * Drives the sound manager in a headless game and checks what reaches the audio backend and who
 * still holds each clip. Asking for a sound that is not loaded only starts a load, so a test asks
 * first and then calls Settle, which steps the host until the expected play appears. Effects are
 * followed through their one-shot objects and the effect cache, music through the one bgmAudio
 * source. Reference counts serve as proof of ownership: a count that does not fall back to the
 * cache's single reference, or to zero for music, means that something kept a clip.
 */
using ShellWander.Engine.Audio;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests dispose the rig and build another to change its options or
    /// imitate a restart; Dispose then cleans up whichever rig is current.
    /// </summary>
    private SoundRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The array is a snapshot of the plays so far, so it has to be fetched again after stepping to
    /// see new ones. The AudioPlay objects in it are live: a play kept from an earlier call still
    /// reports later pauses and endings.
    /// </summary>
    private AudioPlay[] Plays(string clip) => _rig.Audio.PlaysOf(clip).ToArray();

    [Fact]
    public void An_effect_plays_once_at_its_row_volume_on_a_one_shot_object_that_goes_with_its_clip_after_the_tail()
    {
        _rig.Sound.PlaySound("button");
        _rig.Settle(() => Plays("button").Length == 1, "the click to play");

        var play = Plays("button")[0];
        Assert.False(play.Loop);
        Assert.Equal(0.8f, play.StartVolume, 3);
        var shot = Assert.Single(_rig.OneShots(_rig.GameManager));
        var source = shot.GetComponent<AudioSource>()!;
        Assert.Equal(1f, source.SpatialBlend);
        Assert.Equal(2, _rig.Refs("button")); // the one-shot's and the effect cache's

        // Worked out while the object is alive, since the clip is given back when the object goes.
        float lifetime = source.Clip!.Length + SoundManager.OneShotTail;
        _rig.Host.StepUntil(() => !shot.IsAlive || shot.IsDestroyed, "the one-shot object to go");
        double lived = _rig.Host.Clock.Seconds - play.StartTime;
        // The object can only go on a frame boundary, so up to three frames beyond clip length
        // plus tail are allowed; going any earlier would cut the tail.
        Assert.InRange(lived, lifetime, lifetime + 3 * _rig.Host.FrameSeconds);
        Assert.True(play.Finished, "the click was cut off instead of ringing out");
        // The wait above ends on either of two flags, so one more frame is stepped before the
        // children and references are counted.
        _rig.Host.Step();
        Assert.Empty(_rig.OneShots(_rig.GameManager));
        // The object gave its clip back; the effect cache keeps it loaded for the next click.
        Assert.Equal(1, _rig.Refs("button"));
        // Drops the cache's own reference. The count going from 1 to 0 shows that the cache was
        // the last holder.
        _rig.Sound.ReleaseEffects();
        Assert.Equal(0, _rig.Refs("button"));
    }

    [Fact]
    public void An_effect_played_again_is_not_read_or_decoded_again_until_the_cache_lets_it_go()
    {
        // The counter wraps the loader's file reader, so it must be in place before the first
        // PlaySound or that read would go uncounted.
        var reads = new CountedReads(_rig.Host.Engine.Assets);
        for (int i = 0; i < 3; i++)
        {
            _rig.Sound.PlaySound("yidong1");
            _rig.Settle(() => Plays("yidong1").Length == i + 1, "step " + (i + 1));
            // Each round waits until no one-shot object is left, so only the cache can be keeping
            // the clip loaded. With an object still sounding, a single read would prove nothing
            // about the cache.
            _rig.Host.StepUntil(() => _rig.OneShots(_rig.GameManager).Count == 0, "the step to ring out");
        }
        Assert.Equal(1, reads.Of("yidong1.wav"));
        Assert.InRange(_rig.Sound.CachedEffectBytes, 1, _rig.Sound.EffectCacheBytes);

        _rig.Sound.ReleaseEffects();
        Assert.Equal(0, _rig.Sound.CachedEffectBytes);
        _rig.Sound.PlaySound("yidong1");
        _rig.Settle(() => Plays("yidong1").Length == 4, "the step after the cache let go");
        // Two reads for four plays: one served the three plays in the loop, the other the play
        // after the release.
        Assert.Equal(2, reads.Of("yidong1.wav"));
    }

    [Fact]
    public void Two_overlapping_effects_of_one_clip_have_their_own_objects_and_the_first_going_leaves_the_second_sounding()
    {
        _rig.Sound.PlaySound("button");
        _rig.Settle(() => Plays("button").Length == 1, "the first click");
        // The offset makes the first object expire about a quarter second before the second, which
        // gives the later wait a stretch with exactly one object alive.
        _rig.Host.StepSeconds(0.25);
        _rig.Sound.PlaySound("button");
        _rig.Settle(() => Plays("button").Length == 2, "the second click");
        Assert.Equal(2, _rig.OneShots(_rig.GameManager).Count);
        Assert.Equal(3, _rig.Refs("button")); // one per sounding click, one kept by the effect cache

        _rig.Host.StepUntil(() => _rig.OneShots(_rig.GameManager).Count == 1, "the first click's object to go");
        var (first, second) = (Plays("button")[0], Plays("button")[1]);
        Assert.True(first.Finished);
        Assert.True(second.IsSounding, "the second click stopped when the first one's clip was released");
        // Down from 3: the first object gave back its own reference only, leaving the second
        // object's and the cache's.
        Assert.Equal(2, _rig.Refs("button"));

        _rig.Host.StepUntil(() => _rig.OneShots(_rig.GameManager).Count == 0, "the second click's object to go");
        Assert.True(second.Finished);
        _rig.Host.Step();
        Assert.Equal(1, _rig.Refs("button")); // the effect cache's own
    }

    [Fact]
    public void Past_its_budget_the_effect_cache_lets_the_least_recently_played_go()
    {
        // Waits for each play to start before returning, so the order of the calls is the order of
        // use that the cache sees. Counting from the earlier plays lets the same id be played
        // again.
        void Play(string id)
        {
            int before = Plays(id).Length;
            _rig.Sound.PlaySound(id);
            _rig.Settle(() => Plays(id).Length == before + 1, id);
        }
        Play("button");
        long click = _rig.Sound.CachedEffectBytes;
        Play("dadou");
        long both = _rig.Sound.CachedEffectBytes;
        _rig.Sound.ReleaseEffects();
        // The budget is one byte more than both clips take together: if they took 1000 bytes it
        // would be 1001, so the pair fits and a third clip goes over. The sizes have to be
        // measured before ReleaseEffects, which brings the total to zero.
        _rig.Sound.EffectCacheBytes = both + 1;

        Play("button");
        Play("dadou");
        Play("button");            // now the most recent of the two
        Play("yidong1");           // over the budget: the hit goes, the click stays
        // Sounding objects hold references too. Once they are gone, a count of 1 means cached and
        // 0 means evicted.
        _rig.Host.StepUntil(() => _rig.OneShots(_rig.GameManager).Count == 0, "the effects to ring out");
        Assert.Equal(0, _rig.Refs("dadou"));
        Assert.Equal(1, _rig.Refs("button"));
        Assert.Equal(1, _rig.Refs("yidong1"));
        Assert.True(_rig.Sound.CachedEffectBytes <= _rig.Sound.EffectCacheBytes);
        Assert.True(click > 0);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("nosuchsound")]
    public void An_empty_or_unknown_sound_id_loads_and_plays_nothing(string? id)
    {
        _rig.Sound.PlaySound(id);
        // Checked before any frame is stepped, so not even a load was begun; the five frames after
        // it would reveal a late play.
        Assert.Equal(0, _rig.Host.Engine.Assets.CachedCount);
        _rig.Host.Step(5);
        Assert.Empty(_rig.Audio.Plays);
        Assert.Empty(_rig.OneShots(_rig.GameManager));
    }

    [Fact]
    public void With_effects_switched_off_the_clip_still_loads_but_is_given_back_unplayed_and_the_switch_is_saved()
    {
        var store = (MemoryPrefsStore)_rig.Host.Prefs;
        Assert.True(_rig.Sound.CanPlaySound());
        _rig.Sound.SetSoundSetting(false);
        // The default of -1 tells a stored 0 (off) from a key that was never written.
        Assert.Equal(0, store.GetInt(SoundManager.SoundSettingKey, -1));
        // The store is already clean here, so the switch is saved within SetSoundSetting and does
        // not depend on a later save.
        Assert.False(store.IsDirty);
        Assert.False(_rig.Sound.CanPlaySound());

        _rig.Sound.PlaySound("dadou");
        // The reference is taken as soon as the effect is asked for. Seeing 1 here keeps the wait
        // for 0 from passing before anything was loaded.
        Assert.Equal(1, _rig.Refs("dadou"));
        _rig.Settle(() => _rig.Refs("dadou") == 0, "the clip to arrive and be given back");
        Assert.Empty(_rig.Audio.Plays);
        Assert.Empty(_rig.OneShots(_rig.GameManager));

        _rig.Sound.SetSoundSetting(true);
        _rig.Sound.PlaySound("dadou");
        _rig.Settle(() => Plays("dadou").Length == 1, "the hit to play once switched on");
    }

    [Fact]
    public void Asking_for_the_same_music_twice_loads_it_once_and_only_restarts_the_player()
    {
        _rig.Sound.PlayBGM("GameMusic3", 1);
        _rig.Sound.PlayBGM("GameMusic3", 1); // still loading: nothing to restart yet
        Assert.Equal(1, _rig.Refs("GameMusic3"));
        _rig.Settle(() => Plays("GameMusic3").Length == 1, "the music to start");
        _rig.Host.Step(3);

        _rig.Sound.PlayBGM("GameMusic3", 1);
        Assert.Equal(1, _rig.Refs("GameMusic3"));
        var plays = Plays("GameMusic3");
        // No Settle is needed: the clip is loaded by now, so the restart appears within the call
        // as a second play, and the first one stops.
        Assert.Equal(2, plays.Length);
        Assert.All(plays, p => Assert.True(p.Loop));
        Assert.False(plays[0].IsSounding);
        Assert.True(plays[1].IsSounding);
        Assert.Equal("GameMusic3", SoundManager.lastPlayingBgMName);
    }

    [Fact]
    public void Another_music_name_gives_the_old_clip_back_and_plays_the_new_one_looping_at_its_volume()
    {
        _rig.Sound.PlayBGM("GameMusic1", 1);
        _rig.Settle(() => Plays("GameMusic1").Length == 1, "the loading music");
        _rig.Sound.PlayBGM("zhandou", 0.5f);
        // No frame has passed since the request, so the old clip is released and silenced when the
        // new music is asked for, not when it arrives.
        Assert.Equal(0, _rig.Refs("GameMusic1"));
        Assert.False(Plays("GameMusic1")[0].IsSounding);

        _rig.Settle(() => Plays("zhandou").Length == 1, "the battle music");
        var battle = Plays("zhandou")[0];
        Assert.True(battle.Loop);
        Assert.Equal(0.5f, battle.Volume, 3);
        Assert.Equal("zhandou", _rig.Sound.bgmAudio!.Clip!.Name);
        Assert.Single(_rig.Audio.Sounding);
    }

    [Fact]
    public void Only_the_music_asked_for_last_plays_and_music_is_streamed_so_its_files_are_never_read_whole()
    {
        var reads = new CountedReads(_rig.Host.Engine.Assets);
        _rig.Sound.PlayBGM("GameMusic1", 1);
        _rig.Sound.PlayBGM("GameMusic2", 1);        // asked for in the same frame: the first load arrives stale
        _rig.Settle(() => Plays("GameMusic2").Length == 1, "the wanted music to start");
        // Extra frames after the wanted music has started give the stale load time to arrive, and
        // to be caught if it played.
        _rig.Host.Step(5);

        Assert.Empty(Plays("GameMusic1"));
        Assert.Equal(0, _rig.Refs("GameMusic1"));
        Assert.Equal(1, _rig.Refs("GameMusic2"));
        var clip = _rig.Sound.bgmAudio!.Clip!;
        Assert.Equal("GameMusic2", clip.Name);
        Assert.True(_rig.Sound.bgmAudio.IsPlaying);
        // The music clip streams from its OGG file; the headless backend plays nothing, so nothing opened it.
        Assert.True(clip.IsStreamed);
        // Two separate proofs: StreamOpens covers opening the file as a stream, the read counter
        // covers whole-file reads through the loader.
        Assert.Equal(0, clip.StreamOpens);
        Assert.Equal(0, reads.Of("GameMusic1.ogg") + reads.Of("GameMusic2.ogg"));
    }

    [Fact]
    public void Music_asked_for_while_switched_off_loads_nothing_and_starts_when_switched_on()
    {
        _rig.Sound.SetPlayBGM(false);
        _rig.Sound.PlayBGM("GameMusic1", 0.5f);
        _rig.Host.Step(5);
        Assert.Equal(0, _rig.Host.Engine.Assets.CachedCount);
        Assert.Empty(_rig.Audio.Plays);

        // The request made while off was remembered with its volume: switching on starts it at 0.5
        // without another PlayBGM.
        _rig.Sound.SetPlayBGM(true);
        _rig.Settle(() => Plays("GameMusic1").Length == 1, "the music to start once switched on");
        Assert.Equal("GameMusic1", SoundManager.lastPlayingBgMName);
        Assert.True(_rig.Sound.bgmAudio!.IsPlaying);
        Assert.Equal(0.5f, _rig.Sound.bgmAudio.Volume);
    }

    [Fact]
    public void A_scene_music_asked_for_while_off_replaces_the_paused_one_when_switched_on()
    {
        _rig.Sound.PlayBGM("GameMusic1", 1);
        _rig.Settle(() => Plays("GameMusic1").Length == 1, "the first music");
        _rig.Sound.SetPlayBGM(false);
        _rig.Sound.PlayBGM("GameMusic2", 1);
        // The paused clip is given up at the request even though music is off, so switching on
        // cannot resume the old scene's music.
        Assert.Equal(0, _rig.Refs("GameMusic1"));

        _rig.Sound.SetPlayBGM(true);
        _rig.Settle(() => Plays("GameMusic2").Length == 1, "the second music");
        Assert.Equal("GameMusic2", _rig.Sound.bgmAudio!.Clip!.Name);
        Assert.True(_rig.Sound.bgmAudio.IsPlaying);
    }

    [Fact]
    public void Switching_music_off_pauses_at_once_and_the_next_start_keeps_it_off()
    {
        var folder = Directory.CreateTempSubdirectory("sw-sound-").FullName;
        try
        {
            _rig.Dispose();
            // A store on disk lets the setting outlive the rig. The old rig is disposed first
            // because the sound manager is reached through static members that both rigs would
            // use.
            _rig = new SoundRig(FilePrefsStore.Open(folder));
            _rig.Sound.PlayBGM("GameMusic3", 1);
            _rig.Settle(() => Plays("GameMusic3").Length == 1, "the music to start");
            var music = Plays("GameMusic3")[0];

            _rig.Sound.SetPlayBGM(false);
            Assert.True(music.IsPaused);
            Assert.True(_rig.Sound.bgmAudio!.IsPaused);
            _rig.Sound.SetPlayBGM(true);
            Assert.False(music.IsPaused);
            // One resume on the same play: switching back on continues the music and does not
            // start it again.
            Assert.Equal(1, music.Resumes);
            _rig.Sound.SetPlayBGM(false);
            // Clean before the rig is disposed, so the value the next rig reads was written by the
            // switch itself and not on shutdown.
            Assert.False(((FilePrefsStore)_rig.Host.Prefs).IsDirty);

            _rig.Dispose();
            _rig = new SoundRig(FilePrefsStore.Open(folder));
            Assert.Equal(0, _rig.Host.Prefs.GetInt(SoundManager.BgmSettingKey, -1));
            Assert.False(_rig.Sound.CanPlayBGM());
            Assert.True(_rig.Sound.CanPlaySound());
            _rig.Sound.PlayBGM("GameMusic3", 1);
            _rig.Host.Step(5);
            Assert.Empty(_rig.Audio.Plays);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Unlike music asked for while off, this load is already under way when the switch goes off.
    /// It completes and is registered as a play, but paused, so switching on only has to resume it.
    /// </summary>
    [Fact]
    public void Music_switched_off_while_it_loads_arrives_paused_and_switching_on_resumes_it()
    {
        _rig.Sound.PlayBGM("GameMusic2", 1);
        _rig.Sound.SetPlayBGM(false);
        _rig.Settle(() => Plays("GameMusic2").Length == 1, "the music to arrive");
        var music = Plays("GameMusic2")[0];
        Assert.True(music.IsPaused);

        _rig.Sound.SetPlayBGM(true);
        Assert.False(music.IsPaused);
        Assert.True(_rig.Sound.bgmAudio!.IsPlaying);
    }

    [Fact]
    public void Without_a_host_the_sounds_live_on_a_kept_sound_host_object()
    {
        _rig.Dispose();
        _rig = new SoundRig(withHost: false);
        _rig.Sound.PlaySound("shiqu");
        _rig.Settle(() => Plays("shiqu").Length == 1, "the pick-up sound");

        var host = _rig.Host.Engine.Scenes.Find(SoundManager.FallbackHostName)!;
        // Being in the persistent scene is what keeps the object, and the music source on it,
        // through scene changes.
        Assert.Same(_rig.Host.Engine.Scenes.Persistent, host.Scene);
        Assert.Same(host, _rig.Sound.bgmAudio!.GameObject);
        Assert.Single(_rig.OneShots(host));
        // The GameManager object exists in this rig too. It was only never handed over as the
        // host, so nothing may appear under it.
        Assert.Empty(_rig.OneShots(_rig.GameManager));
    }
}
