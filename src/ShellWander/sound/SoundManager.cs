using ShellWander.Engine.Assets;
using ShellWander.Engine.Audio;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Scene;

/// <summary>
/// Plays the background music and the one-shot sound effects, and keeps the player's two switches (music, sound
/// effects) in the engine's store. Music is addressed by its asset name ("GameMusic3"), effects by a sound id that
/// the sound table maps to a clip address and a volume. Clips load asynchronously and are released when they are
/// no longer played. Music clips are streamed (the catalog labels the music files so): loading one reads nothing,
/// and only a sound device playing it reads the file, a little at a time; effects are decoded whole and cached. Everything plays on <see cref="Host"/>: the music player is an audio source on it, each effect
/// a short-lived "One shot audio" child. Main thread only.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    /// <summary>Store key of the sound-effects switch (1 on, 0 off; absent means on).</summary>
    public const string SoundSettingKey = "SoundSetting";

    /// <summary>Store key of the music switch (1 on, 0 off; absent means on).</summary>
    public const string BgmSettingKey = "BGMSetting";

    /// <summary>Sound id of an ordinary button click.</summary>
    public const string ButtonDefaultSound = "button";

    /// <summary>Name of the object each sound effect plays on.</summary>
    public const string OneShotObjectName = "One shot audio";

    /// <summary>Name of the object made to carry the sounds when no <see cref="Host"/> is given.</summary>
    public const string FallbackHostName = "SoundHost";

    /// <summary>Seconds an effect's object outlives its clip.</summary>
    public const float OneShotTail = 0.2f;

    /// <summary>
    /// Bytes of decoded samples the effects played lately may keep loaded between plays, so that a footstep or a
    /// click is read and decoded once rather than at every play. The least recently played go first past it.
    /// </summary>
    public long EffectCacheBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>Name of the music asset last asked for and now assigned (or on its way) to <see cref="bgmAudio"/>; "" for none.</summary>
    public static string lastPlayingBgMName = "";

    private static GameObject? _host;
    private static GameObject? _fallbackHost;

    /// <summary>The single music player, on the host object; made by the first play.</summary>
    public AudioSource? bgmAudio;

    /// <summary>True once <see cref="bgmAudio"/> exists.</summary>
    public bool isInit;

    // The load behind lastPlayingBgMName: the clip on bgmAudio once it arrived, or the load still on its way.
    private AssetHandle<AudioClip>? _bgmLoad;

    // The effects kept loaded: clip address -> the cache's own reference, and the addresses by last play (oldest first).
    private readonly Dictionary<string, (AssetHandle<AudioClip> Keep, long Bytes, LinkedListNode<string> Use)> _effects = new();
    private readonly LinkedList<string> _effectUse = new();
    private long _effectBytes;

    // The music last asked for while music was switched off: started when the player switches music on.
    private string _wantedBgm = "";
    private float _wantedBgmVolume;

    // The volume the music was asked to play at, before the player's music volume.
    private float _bgmVolume = 1f;

    // The music is paused because the window is in the background (see HoldMusic).
    private bool _musicHeld;

    /// <summary>The player's music volume as a factor (the options' 0 to 100).</summary>
    public static float MusicVolumeScale => GameWindowSettings.Options.MusicVolume / 100f;

    /// <summary>The player's effects volume as a factor (the options' 0 to 100).</summary>
    public static float EffectsVolumeScale => GameWindowSettings.Options.EffectsVolume / 100f;

    /// <summary>Puts the player's music volume on the music now playing (effects take theirs when they start).</summary>
    public void ApplyVolumes()
    {
        if (bgmAudio is { IsDestroyed: false } player && player.Clip is not null) player.Volume = _bgmVolume * MusicVolumeScale;
    }

    /// <summary>
    /// Pauses the music while <paramref name="held"/> (the window in the background, when the player asked for
    /// that) and resumes it after, unless music is switched off meanwhile. The switch itself is not changed.
    /// </summary>
    public void HoldMusic(bool held)
    {
        if (_musicHeld == held) return;
        _musicHeld = held;
        if (bgmAudio is not { IsDestroyed: false } player) return;
        if (held) player.Pause();
        else if (CanPlayBGM()) player.UnPause();
    }

    /// <summary>True while <see cref="HoldMusic"/> holds the music.</summary>
    public bool MusicHeld => _musicHeld;

    static SoundManager() => App.AddResetHook(ResetStatics);

    /// <summary>
    /// The object the music player and the effects live on: the start-up object, which boot code hands in. Set it
    /// before the first play; a player already made stays where it is. When it is not set (or was destroyed), the
    /// first play makes a root object "SoundHost" kept across scene loads.
    /// </summary>
    public static GameObject? Host
    {
        get => _host is { IsAlive: true } ? _host : null;
        set => _host = value;
    }

    /// <summary>The music switch: "BGMSetting" is 1 (it is when absent).</summary>
    public bool CanPlayBGM() => Store.GetInt(BgmSettingKey, 1) == 1;

    /// <summary>The sound-effects switch: "SoundSetting" is 1 (it is when absent).</summary>
    public bool CanPlaySound() => Store.GetInt(SoundSettingKey, 1) == 1;

    /// <summary>
    /// Stores the music switch (written through at once) and pauses or resumes the music player now. Switching on
    /// when nothing was ever loaded (music was off when the scene asked for its music) starts that music.
    /// </summary>
    public void SetPlayBGM(bool turn)
    {
        Save(BgmSettingKey, turn);
        if (turn && lastPlayingBgMName.Length == 0 && _wantedBgm.Length > 0)
        {
            string name = _wantedBgm;
            _wantedBgm = "";
            PlayBGM(name, _wantedBgmVolume);
            return;
        }
        if (bgmAudio is not { IsDestroyed: false } player) return;
        if (turn && !_musicHeld) player.UnPause();
        else player.Pause();
    }

    /// <summary>Stores the sound-effects switch (written through at once); effects already sounding go on.</summary>
    public void SetSoundSetting(bool turn) => Save(SoundSettingKey, turn);

    /// <summary>
    /// Plays one sound effect by sound id: the sound table's row gives the clip address and the volume; the clip
    /// is loaded and, when it arrives and effects are on, played once. An empty id, an id without a row (or no
    /// tables yet) and a failed load play nothing.
    /// </summary>
    public void PlaySound(string? soundId)
    {
        Init();
        if (string.IsNullOrEmpty(soundId) || !ConfigManager.IsLoaded) return;
        var row = ConfigManager.Configs.TBSound.GetOrDefault(soundId);
        if (row is null || string.IsNullOrEmpty(row.Path)) return;
        float volume = row.Volume;
        var load = App.Engine.Assets.LoadAsync<AudioClip>(row.Path);
        string path = row.Path;
        load.Completed += done =>
        {
            if (done.Succeeded && done.Result is { } clip)
            {
                if (CanPlaySound()) KeepEffect(path, clip);
                PlayInternal(clip, default, volume, done);
            }
            else AssetManager.Release(done);
        };
    }

    /// <summary>Bytes of decoded samples the effect cache holds now.</summary>
    public long CachedEffectBytes => _effectBytes;

    /// <summary>Gives back every effect the cache keeps (a scene change); effects sounding now play on.</summary>
    public void ReleaseEffects()
    {
        foreach (var (keep, _, _) in _effects.Values) AssetManager.Release(keep);
        _effects.Clear();
        _effectUse.Clear();
        _effectBytes = 0;
    }

    // The cache takes a reference of its own to a clip just played, so the loader keeps it decoded for the next play.
    private void KeepEffect(string path, AudioClip clip)
    {
        if (_effects.TryGetValue(path, out var kept))
        {
            _effectUse.Remove(kept.Use);
            _effectUse.AddLast(kept.Use);
            return;
        }
        long bytes = (long)clip.Samples.Length * sizeof(short);
        if (bytes > EffectCacheBytes) return;
        _effects[path] = (App.Engine.Assets.LoadAsync<AudioClip>(path), bytes, _effectUse.AddLast(path));
        _effectBytes += bytes;
        while (_effectBytes > EffectCacheBytes && _effectUse.First is { } oldest)
        {
            var (keep, size, _) = _effects[oldest.Value];
            _effects.Remove(oldest.Value);
            _effectUse.RemoveFirst();
            _effectBytes -= size;
            AssetManager.Release(keep);
        }
    }

    /// <summary>
    /// Plays the music asset <paramref name="name"/> looping at <paramref name="volume"/>. With music switched off
    /// nothing is loaded; the name is kept so that switching music on starts it. The same name again restarts the
    /// player. Another name releases the clip (or the load) of the previous one; only the clip of the latest name
    /// is ever played.
    /// </summary>
    public void PlayBGM(string name, float volume)
    {
        Init();
        if (!CanPlayBGM())
        {
            // Music already loaded stays paused on its player; only a scene's first music waits here.
            if (name != lastPlayingBgMName)
            {
                if (lastPlayingBgMName.Length > 0) DropMusic(bgmAudio!);
                lastPlayingBgMName = "";
                _wantedBgm = name;
                _wantedBgmVolume = volume;
            }
            return;
        }
        _wantedBgm = "";
        var player = bgmAudio!;
        if (name == lastPlayingBgMName)
        {
            player.Play();
            if (_musicHeld) player.Pause();
            return;
        }
        if (lastPlayingBgMName.Length > 0) DropMusic(player);
        lastPlayingBgMName = name;
        player.Loop = true;
        var load = App.Engine.Assets.LoadAsync<AudioClip>(name);
        _bgmLoad = load;
        load.Completed += done =>
        {
            // A load that is no longer the wanted one is given back, never played.
            if (!ReferenceEquals(done, _bgmLoad) || player.IsDestroyed)
            {
                AssetManager.Release(done);
                return;
            }
            if (!done.Succeeded || done.Result is null) return;
            player.Clip = done.Result;
            player.Play();
            _bgmVolume = volume;
            player.Volume = volume * MusicVolumeScale;
            // Switched off (or held) while it loaded: the player holds the clip paused, so switching on resumes it.
            if (!CanPlayBGM() || _musicHeld) player.Pause();
        };
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="volume"/> on a new "One shot audio" object under the host
    /// (at its origin; <paramref name="position"/> is not used), unless effects are switched off. The object is
    /// destroyed after the clip's length plus 0.2 s of game time and <paramref name="load"/> is released then.
    /// </summary>
    private void PlayInternal(AudioClip clip, System.Numerics.Vector3 position, float volume, AssetHandle? load = null)
    {
        Init();
        if (!CanPlaySound())
        {
            AssetManager.Release(load);
            return;
        }
        var host = bgmAudio!;
        var go = App.Engine.CreateObject(OneShotObjectName, host.Transform);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume * EffectsVolumeScale;
        source.Play();
        StaticUtilsEx.DelayToDo(host, clip.Length + OneShotTail, () =>
        {
            GameObject.Destroy(go);
            AssetManager.Release(load);
        });
    }

    /// <summary>Makes the music player on the host object the first time (and again if its object was destroyed).</summary>
    private void Init()
    {
        if (isInit && bgmAudio is { IsDestroyed: false }) return;
        var host = Host ?? FallbackHost();
        bgmAudio = host.GetComponent<AudioSource>() ?? host.AddComponent<AudioSource>();
        bgmAudio.PlayOnAwake = false;
        isInit = true;
    }

    private static GameObject FallbackHost()
    {
        if (_fallbackHost is { IsAlive: true } kept) return kept;
        var go = App.Engine.CreateObject(FallbackHostName);
        GameObject.DontDestroyOnLoad(go);
        _fallbackHost = go;
        return go;
    }

    private void DropMusic(AudioSource player)
    {
        player.Stop();
        player.Clip = null;
        AssetManager.Release(_bgmLoad);
        _bgmLoad = null;
    }

    private static IPrefsStore Store => App.Engine.Services.Prefs;

    private static void Save(string key, bool on)
    {
        Store.SetInt(key, on ? 1 : 0);
        // A refused save is told and retried like every other.
        SaveGuard.Flush();
    }

    private static void ResetStatics()
    {
        lastPlayingBgMName = "";
        _host = null;
        _fallbackHost = null;
    }
}
