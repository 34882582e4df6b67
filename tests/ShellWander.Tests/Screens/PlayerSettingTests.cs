using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Input;
using ShellWander.Engine.Platform;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.Screens;

/// <summary>The machine's options in the settings screen: volumes, pausing in the background, steering keys, text size, kept in the settings file.</summary>
public sealed class PlayerSettingTests : IDisposable
{
    private readonly string _scratch = Directory.CreateTempSubdirectory("sw-options-").FullName;
    private MainRig? _rig;

    public void Dispose()
    {
        _rig?.Dispose();
        Directory.Delete(_scratch, recursive: true);
    }

    private string OptionsFile => Path.Combine(_scratch, "config", GameWindowSettings.OptionsFileName);

    // The game started with its options read from the settings file (as the program reads it before the boot).
    private MainRig Start(string? optionsText = null)
    {
        if (optionsText is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(OptionsFile)!);
            File.WriteAllText(OptionsFile, optionsText);
        }
        _rig = new MainRig(prologueDone: true, beforeStart: () => { });
        GameWindowSettings.LoadOptions(OptionsFile);
        GameWindowSettings.ApplyOptions();
        return _rig;
    }

    private static UIPlayerSetting OpenSettings(MainRig rig, string? tab = null)
    {
        rig.Tap("Button_Setting");
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIPlayerSetting>() is not null, "the settings");
        rig.Host.Step(2);
        var settings = UIManager.Inst.GetOpenWindow<UIPlayerSetting>()!;
        if (tab is not null) rig.Host.Tap(settings.Transform.Path + "/Content/Tabs/" + tab);
        return settings;
    }

    private AudioPlay Music(MainRig rig)
    {
        rig.Settle(() => SoundManager.Inst.bgmAudio?.Clip is not null, "the music to load");
        var clip = SoundManager.Inst.bgmAudio!.Clip!;
        return rig.Host.Audio.Plays.Last(p => ReferenceEquals(p.Clip, clip) && p.IsSounding);
    }

    [Fact]
    public void The_volumes_reach_the_music_player_and_each_effect_and_are_kept_in_the_settings_file()
    {
        var rig = Start();
        var music = Music(rig);
        Assert.Equal(1f, music.Volume, 3);
        var settings = OpenSettings(rig);

        settings.musicVolume!.Value = 40;
        settings.soundVolume!.Value = 25;
        rig.Host.Step();

        Assert.Equal(0.4f, SoundManager.Inst.bgmAudio!.Volume, 3);
        Assert.Equal(0.4f, music.Volume, 3);
        Assert.Equal("40", rig.Host.Engine.Scenes.Find(settings.Transform.Path + "/" + UIPlayerSetting.SoundPage + "/MusicRow/MusicVolume/Value")!.GetComponent<Label>()!.Text);
        // An effect plays at its table volume times the player's.
        int before = rig.Host.Audio.Plays.Count;
        SoundManager.Inst.PlaySound(SoundManager.ButtonDefaultSound);
        rig.Settle(() => rig.Host.Audio.Plays.Count > before, "the click to play");
        float tableVolume = ConfigManager.Configs.TBSound.Get(SoundManager.ButtonDefaultSound).Volume;
        Assert.Equal(tableVolume * 0.25f, rig.Host.Audio.Plays[^1].StartVolume, 3);

        var kept = GameOptions.Parse(File.ReadAllText(OptionsFile));
        Assert.Equal((40, 25), (kept.MusicVolume, kept.EffectsVolume));
        // The game's save store holds none of it.
        Assert.False(rig.Prefs.HasKey(GameOptions.MusicVolumeKey));
    }

    [Fact]
    public void A_volume_read_at_start_applies_to_the_first_music_and_silence_is_not_a_switch()
    {
        var rig = Start("music_volume=0\neffects_volume=70\n");
        Assert.Equal(0f, Music(rig).Volume, 3);
        // Volume 0 leaves the switch on: the music plays silently and comes back with the slider.
        Assert.True(SoundManager.Inst.CanPlayBGM());
        var settings = OpenSettings(rig);
        Assert.Equal(0f, settings.musicVolume!.Value);
        Assert.Equal(70f, settings.soundVolume!.Value);
        settings.musicVolume.Value = 100;
        Assert.Equal(1f, Music(rig).Volume, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_pauses_in_the_background_only_when_the_player_asked_for_it(bool pauseOption)
    {
        var rig = Start();
        var window = new MemoryWindowControl(540, 960);
        GameWindowSettings.Window = window;
        var music = Music(rig);
        var settings = OpenSettings(rig);
        Assert.False(settings.pauseToggle!.IsOn);
        if (pauseOption) rig.Host.Tap(settings.Transform.Path + "/" + UIPlayerSetting.SoundPage + "/PauseRow/PauseToggle");

        window.Focused = false;
        rig.Host.Step(2);
        Assert.Equal(pauseOption, music.IsPaused);
        window.Focused = true;
        rig.Host.Step(2);
        Assert.False(music.IsPaused);
        // Music switched off in the background stays off when the window comes back.
        window.Focused = false;
        rig.Host.Step(2);
        SoundManager.Inst.SetPlayBGM(false);
        window.Focused = true;
        rig.Host.Step(2);
        Assert.True(music.IsPaused);
        // Off is the default: a game whose player never touched it has written nothing.
        Assert.Equal(pauseOption, File.Exists(OptionsFile) && GameOptions.Parse(File.ReadAllText(OptionsFile)).PauseMusicUnfocused);
    }

    [Fact]
    public void A_steering_key_is_rebound_by_capture_and_a_conflict_or_a_reserved_key_is_refused_with_the_reason()
    {
        var rig = Start();
        var settings = OpenSettings(rig, "Keys");
        string keys = settings.Transform.Path + "/";
        string Shown(SteerDirection d, int s) => rig.Host.Engine.Scenes.Find(keys + UIPlayerSetting.KeyButtonPath(d, s) + "/Text")!.GetComponent<Label>()!.Text;
        Assert.Equal(("W", "↑"), (Shown(SteerDirection.Up, 0), Shown(SteerDirection.Up, 1)));

        rig.Host.Tap(keys + UIPlayerSetting.KeyButtonPath(SteerDirection.Up, 0));
        Assert.Equal(Lang.L(LanguageId.ID_2719), Shown(SteerDirection.Up, 0));
        rig.Host.PressKey(Key.I);
        rig.Host.Step();
        Assert.Null(settings.Capturing);
        Assert.Equal("I", Shown(SteerDirection.Up, 0));
        // The map steers with the new key, and no longer with W.
        rig.Host.HoldKey(Key.I);
        rig.Host.Step();
        Assert.Equal(1f, MapControls.KeyDirection(rig.Host.Engine.Input).Y);
        rig.Host.ReleaseKey(Key.I);
        rig.Host.HoldKey(Key.W);
        rig.Host.Step();
        Assert.Equal(0f, MapControls.KeyDirection(rig.Host.Engine.Input).Y);
        rig.Host.ReleaseKey(Key.W);

        // A key another direction has is refused: the line says which, the capture waits for another key.
        rig.Host.Tap(keys + UIPlayerSetting.KeyButtonPath(SteerDirection.Left, 1));
        rig.Host.PressKey(Key.D);
        rig.Host.Step();
        Assert.Equal(Lang.L(LanguageId.ID_2721, "D", Lang.L(LanguageId.ID_2717)), settings.keyStatus!.Text);
        Assert.NotNull(settings.Capturing);
        foreach (var reserved in new[] { Key.F11, Key.Enter })
        {
            rig.Host.PressKey(reserved);
            rig.Host.Step();
            Assert.Equal(Lang.L(LanguageId.ID_2722, UIPlayerSetting.KeyName(reserved)), settings.keyStatus.Text);
        }
        // Escape ends the capture and leaves the settings open; the binding is as it was.
        rig.Host.PressBack();
        rig.Host.Step(2);
        Assert.Null(settings.Capturing);
        Assert.NotNull(UIManager.Inst.GetOpenWindow<UIPlayerSetting>());
        Assert.Equal(Key.Left, GameWindowSettings.Options.Keys.Get(SteerDirection.Left, 1));

        // Kept in the settings file, read back at the next start; the reset button brings the defaults back.
        var kept = GameOptions.Parse(File.ReadAllText(OptionsFile));
        Assert.Equal(Key.I, kept.Keys.Get(SteerDirection.Up, 0));
        rig.Host.Tap(keys + UIPlayerSetting.KeysPage + "/ResetRow/ResetBtn");
        Assert.True(GameOptions.Parse(File.ReadAllText(OptionsFile)).Keys.IsDefault);
    }

    [Fact]
    public void The_large_text_size_scales_every_label_at_once_and_is_kept()
    {
        var rig = Start();
        var settings = OpenSettings(rig, "Display");
        var title = rig.Host.Engine.Scenes.Find(settings.Transform.Path + "/" + UIPlayerSetting.DisplayPage + "/TextSizeRow/Text")!.GetComponent<Label>()!;
        int normal = title.ShownFontSize;

        rig.Host.Tap(settings.Transform.Path + "/" + UIPlayerSetting.DisplayPage + "/TextSizeRow/Sizes/Large");
        rig.Host.Step();

        Assert.Equal(GameOptions.LargeTextScale, rig.Host.Engine.UI.TextScale);
        Assert.True(title.ShownFontSize > normal, $"{title.ShownFontSize} is not larger than {normal}");
        Assert.Equal("large", File.ReadAllLines(OptionsFile).Single(l => l.StartsWith(GameOptions.TextSizeKey)).Split('=')[1]);
        rig.Host.Tap(settings.Transform.Path + "/" + UIPlayerSetting.DisplayPage + "/TextSizeRow/Sizes/Normal");
        rig.Host.Step();
        Assert.Equal(normal, title.ShownFontSize);
    }

    // Settings files as a player or another version may leave them: what reads is taken, the rest keeps its default.
    [Theory]
    [InlineData("music_volume=55\nkeys_up=I,Up\n", 55, "I,Up", false)]
    [InlineData("music_volume=150\ntext_size=huge\n", 100, "W,Up", false)]
    [InlineData("music_volume=-3\ntext_size=large\n", 100, "W,Up", true)]
    [InlineData("keys_up=S,Up\n", 100, "W,Up", false)]          // S steers down already: all keys keep their defaults
    [InlineData("keys_up=Escape,Up\n", 100, "W,Up", false)]     // reserved
    [InlineData("keys_up=Banana,Up\n", 100, "W,Up", false)]
    [InlineData("keys_up=S,Up\nkeys_down=W,Down\n", 100, "S,Up", false)] // a swap reads whole
    [InlineData("garbage\n=\n", 100, "W,Up", false)]
    public void The_settings_file_reads_what_it_can(string text, int music, string up, bool large)
    {
        var o = GameOptions.Parse(text);
        Assert.Equal((music, up, large), (o.MusicVolume, o.Keys.Text(SteerDirection.Up), o.LargeText));
        // What it writes reads back the same, and lines of other parts of the game are kept.
        o.SetOther("language", "en");
        var again = GameOptions.Parse(o.ToString());
        Assert.Equal(o.ToString(), again.ToString());
        Assert.Equal("en", again.Other("language"));
    }
}
