using ShellWander.Engine.UI;

/// <summary>
/// The player's settings behind the main screen's settings button, in four tabs (<see cref="PageNames"/>):
/// sound (the music and sound switches, the stored "BGMSetting" and "SoundSetting" through the sound manager; the
/// music and effects volumes; pausing the music while the window is in the background), display (fullscreen and
/// the window size through <see cref="GameWindowSettings"/>, disabled where no window is connected and following
/// the window while the panel is open, so F11 or a resize shows at once; the text size), keys (the steering keys,
/// see <see cref="KeyBindings"/>) and save (export and import of the whole save). Volumes, pausing, text size and
/// keys are this machine's options, kept in the settings file (<see cref="GameWindowSettings.Options"/>), not in
/// the save. Only when the game was started with <see cref="DeveloperAccess.Flag"/> the way to the developer panel
/// shows. Opens on the Common layer with no arguments.
/// </summary>
public partial class UIPlayerSetting : UIBase
{
    /// <summary>The tabs and their pages, under "Content/Tabs" and "Content/Pages".</summary>
    public static readonly string[] PageNames = { "Sound", "Display", "Keys", "Save" };

    /// <summary>The tabs' words, in <see cref="PageNames"/> order.</summary>
    public static readonly int[] PageTitles = { LanguageId.ID_2701, LanguageId.ID_2702, LanguageId.ID_2703, LanguageId.ID_2704 };

    public const string SoundPage = "Content/Pages/Sound", DisplayPage = "Content/Pages/Display", KeysPage = "Content/Pages/Keys", SavePage = "Content/Pages/Save";

    /// <summary>Paths of the size choices, one per <see cref="GameWindowSettings.Sizes"/> entry.</summary>
    public static readonly string[] SizePaths = { DisplayPage + "/SizeRow/Sizes/Size0", DisplayPage + "/SizeRow/Sizes/Size1", DisplayPage + "/SizeRow/Sizes/Size2" };

    public Toggle? musicToggle;
    public Toggle? soundToggle;
    public Slider? musicVolume;
    public Slider? soundVolume;
    public Toggle? pauseToggle;
    public Toggle? fullscreenToggle;
    public readonly List<Toggle> sizeToggles = new();
    public Toggle? normalTextToggle;
    public Toggle? largeTextToggle;
    public Button? devBtn;

    /// <summary>The page shown (index in <see cref="PageNames"/>).</summary>
    public int Page { get; private set; }

    // The sizes offered, read once when the panel opens (asking the desktop is not a per-frame matter).
    private IReadOnlyList<(int Width, int Height)> _sizes = Array.Empty<(int, int)>();

    // Options changed and not yet written to the settings file (written once the pointer is let go).
    private bool _optionsDirty;

    public override void OnAwake()
    {
        SetText("Content/Title/Text", LanguageId.ID_2700);
        for (int i = 1; i <= 4; i++) SetText("Content/Title/TextOutline" + i, LanguageId.ID_2700);
        for (int i = 0; i < PageNames.Length; i++)
        {
            int page = i;
            SetText("Content/Tabs/" + PageNames[i] + "/Text", PageTitles[i]);
            Find<Button>(Transform, "Content/Tabs/" + PageNames[i])?.SetClick(() => ShowPage(page));
        }
        AwakeSound();
        AwakeDisplay();
        AwakeKeys();
        AwakeSave();

        devBtn = Find<Button>(Transform, "Content/DevBtn");
        SetText("Content/DevBtn/Text", LanguageId.ID_2755);
        devBtn?.GameObject.SetActive(DeveloperAccess.Enabled);
        // Without the way to the developer panel, the panel ends below the pages.
        if (!DeveloperAccess.Enabled && Transform.Find("Content") is RectTransform content)
        {
            content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, content.SizeDelta.Y - DevRowHeight);
            if (Transform.Find("Content/Pages") is RectTransform pages) pages.OffsetMin = new System.Numerics.Vector2(pages.OffsetMin.X, pages.OffsetMin.Y - DevRowHeight);
        }
        devBtn?.SetClick(() =>
        {
            if (DeveloperAccess.Enabled) UIManager.Inst.OpenWindowAsync<UIGameSetting>(UIManager.UILayer.Common);
        });
        ShowPage(0);
    }

    private static readonly ShellWander.Engine.Rendering.Color ActiveTabColor = ShellWander.Engine.Rendering.Color.FromHex("#5e3a1e");
    private static readonly ShellWander.Engine.Rendering.Color TabColor = ShellWander.Engine.Rendering.Color.FromHex("#fffaf0");

    /// <summary>Reference pixels of the panel taken by the row of the developer panel's button.</summary>
    public const float DevRowHeight = 130f;

    /// <summary>The words of the three sizes: small, medium, large, each followed by its width×height.</summary>
    public static readonly int[] SizeNames = { LanguageId.ID_2267, LanguageId.ID_2268, LanguageId.ID_2269 };

    /// <summary>Shows the page <paramref name="index"/> of <see cref="PageNames"/> and marks its tab; a key capture ends.</summary>
    public void ShowPage(int index)
    {
        CancelCapture();
        Page = Math.Clamp(index, 0, PageNames.Length - 1);
        for (int i = 0; i < PageNames.Length; i++)
        {
            Transform.Find("Content/Pages/" + PageNames[i])?.GameObject.SetActive(i == Page);
            Transform.Find("Content/Tabs/" + PageNames[i] + "/On")?.GameObject.SetActive(i == Page);
            // The raised tab is light paper: its word is drawn dark, the others' light on wood.
            if (Find<Label>(Transform, "Content/Tabs/" + PageNames[i] + "/Text") is { } word) word.Color = i == Page ? ActiveTabColor : TabColor;
        }
        if (PageNames[Page] == "Save") RefreshExports();
    }

    private void AwakeSound()
    {
        SetText(SoundPage + "/MusicRow/Text", LanguageId.ID_2705);
        SetText(SoundPage + "/SoundRow/Text", LanguageId.ID_2706);
        SetText(SoundPage + "/PauseRow/Text", LanguageId.ID_2707);
        musicToggle = Find<Toggle>(Transform, SoundPage + "/MusicRow/MusicToggle");
        soundToggle = Find<Toggle>(Transform, SoundPage + "/SoundRow/SoundToggle");
        musicVolume = Find<Slider>(Transform, SoundPage + "/MusicRow/MusicVolume");
        soundVolume = Find<Slider>(Transform, SoundPage + "/SoundRow/SoundVolume");
        pauseToggle = Find<Toggle>(Transform, SoundPage + "/PauseRow/PauseToggle");
        var sound = SoundManager.Inst;
        var options = GameWindowSettings.Options;
        if (musicToggle is not null)
        {
            musicToggle.SetIsOnWithoutNotify(sound.CanPlayBGM());
            musicToggle.OnValueChanged.AddListener(on => SoundManager.Inst.SetPlayBGM(on));
        }
        if (soundToggle is not null)
        {
            soundToggle.SetIsOnWithoutNotify(sound.CanPlaySound());
            soundToggle.OnValueChanged.AddListener(on => SoundManager.Inst.SetSoundSetting(on));
        }
        BindVolume(musicVolume, options.MusicVolume, v => GameWindowSettings.Options.MusicVolume = v);
        BindVolume(soundVolume, options.EffectsVolume, v => GameWindowSettings.Options.EffectsVolume = v);
        if (pauseToggle is not null)
        {
            pauseToggle.SetIsOnWithoutNotify(options.PauseMusicUnfocused);
            pauseToggle.OnValueChanged.AddListener(on =>
            {
                GameWindowSettings.Options.PauseMusicUnfocused = on;
                OptionsChanged();
            });
        }
    }

    private void BindVolume(Slider? slider, int value, Action<int> set)
    {
        if (slider is null) return;
        var shown = Find<Label>(slider.Transform, "Value");
        slider.SetValueWithoutNotify(value);
        if (shown is not null) shown.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        slider.OnValueChanged.AddListener(v =>
        {
            int percent = (int)MathF.Round(v);
            set(percent);
            if (shown is not null) shown.Text = percent.ToString(System.Globalization.CultureInfo.InvariantCulture);
            OptionsChanged();
        });
    }

    private void AwakeDisplay()
    {
        SetText(DisplayPage + "/FullscreenRow/Text", LanguageId.ID_2708);
        SetText(DisplayPage + "/SizeRow/Text", LanguageId.ID_2709);
        SetText(DisplayPage + "/TextSizeRow/Text", LanguageId.ID_2711);
        SetText(DisplayPage + "/TextSizeRow/Sizes/Normal/Text", LanguageId.ID_2712);
        SetText(DisplayPage + "/TextSizeRow/Sizes/Large/Text", LanguageId.ID_2713);
        SetText(DisplayPage + "/Note", LanguageId.ID_2710);
        fullscreenToggle = Find<Toggle>(Transform, DisplayPage + "/FullscreenRow/FullscreenToggle");
        bool hasWindow = GameWindowSettings.Window is not null;
        if (fullscreenToggle is not null)
        {
            fullscreenToggle.SetIsOnWithoutNotify(GameWindowSettings.Fullscreen);
            fullscreenToggle.Interactable = hasWindow;
            fullscreenToggle.OnValueChanged.AddListener(GameWindowSettings.SetFullscreen);
        }
        var sizes = _sizes = GameWindowSettings.Sizes;
        int chosen = GameWindowSettings.SizeIndexIn(sizes);
        for (int i = 0; i < SizePaths.Length && i < sizes.Count; i++)
        {
            if (Find<Toggle>(Transform, SizePaths[i]) is not { } toggle) continue;
            int index = i;
            toggle.SetIsOnWithoutNotify(i == chosen);
            toggle.Interactable = hasWindow;
            toggle.OnValueChanged.AddListener(on => { if (on) GameWindowSettings.SetSize(index); });
            if (Find<Label>(toggle.Transform, "Text") is { } label) label.Text = Lang.L(SizeNames[i], GameWindowSettings.SizeText(sizes[i]));
            sizeToggles.Add(toggle);
        }
        Find<Label>(Transform, DisplayPage + "/Note")?.GameObject.SetActive(!hasWindow);

        normalTextToggle = Find<Toggle>(Transform, DisplayPage + "/TextSizeRow/Sizes/Normal");
        largeTextToggle = Find<Toggle>(Transform, DisplayPage + "/TextSizeRow/Sizes/Large");
        bool large = GameWindowSettings.Options.LargeText;
        normalTextToggle?.SetIsOnWithoutNotify(!large);
        largeTextToggle?.SetIsOnWithoutNotify(large);
        normalTextToggle?.OnValueChanged.AddListener(on => { if (on) SetLargeText(false); });
        largeTextToggle?.OnValueChanged.AddListener(on => { if (on) SetLargeText(true); });

        SetText(DisplayPage + "/LanguageRow/Text", LanguageId.ID_2431);
        for (int i = 0; i < LanguagePaths.Length; i++)
        {
            SetText(LanguagePaths[i] + "/Text", LanguageNames[i]);
            if (Find<Toggle>(Transform, LanguagePaths[i]) is not { } toggle) continue;
            var language = (eLanguage)i;
            toggle.SetIsOnWithoutNotify(Lang.Current == language);
            toggle.OnValueChanged.AddListener(on => { if (on) GameWindowSettings.SetLanguage(language); });
            languageToggles.Add(toggle);
        }
    }

    /// <summary>Paths of the language choices, in <see cref="eLanguage"/> order.</summary>
    public static readonly string[] LanguagePaths = { DisplayPage + "/LanguageRow/Choices/Chinese", DisplayPage + "/LanguageRow/Choices/English" };

    /// <summary>The names of the languages, each in its own script, in <see cref="eLanguage"/> order.</summary>
    public static readonly int[] LanguageNames = { LanguageId.ID_2432, LanguageId.ID_2433 };

    /// <summary>The language choices, in <see cref="eLanguage"/> order.</summary>
    public readonly List<Toggle> languageToggles = new();

    /// <inheritdoc/>
    public override void OnLanguageChanged()
    {
        // The bound texts changed by themselves; what is written with arguments is written again.
        for (int i = 0; i < languageToggles.Count; i++) languageToggles[i].SetIsOnWithoutNotify(Lang.Current == (eLanguage)i);
        for (int i = 0; i < sizeToggles.Count && i < _sizes.Count; i++)
            if (Find<Label>(sizeToggles[i].Transform, "Text") is { } label) label.Text = Lang.L(SizeNames[i], GameWindowSettings.SizeText(_sizes[i]));
        ShowKeys();
        if (PageNames[Page] == "Save") RefreshExports();
    }

    /// <summary>Switches the text size of every label at once and keeps it.</summary>
    public void SetLargeText(bool large)
    {
        if (GameWindowSettings.Options.LargeText == large) return;
        GameWindowSettings.Options.LargeText = large;
        GameWindowSettings.ApplyOptions();
        OptionsChanged();
    }

    // Volumes apply at once; the file is written when the pointer is let go (a slider drag changes them every frame).
    private void OptionsChanged()
    {
        if (SoundManager.Exists) SoundManager.Inst.ApplyVolumes();
        _optionsDirty = true;
        if (!Engine.Input.PointerHeld) WriteOptions();
    }

    private void WriteOptions()
    {
        _optionsDirty = false;
        if (GameWindowSettings.SaveOptions() is { } why) QuickHint.PopTips(Lang.L(LanguageId.ID_2754, why));
    }

    // A fixed text of the panel: bound to its id, so a language switch shows it again by itself.
    private void SetText(string path, int id) => Find<Label>(Transform, path)?.SetLangText(id);

    /// <summary>Keeps the switches true to the window (F11, a size changed by the desktop); follows a key capture; writes changed options.</summary>
    protected override void Update()
    {
        UpdateCapture();
        UpdateImportCheck();
        if (_optionsDirty && !Engine.Input.PointerHeld) WriteOptions();
        if (GameWindowSettings.Window is null) return;
        if (fullscreenToggle is not null && fullscreenToggle.IsOn != GameWindowSettings.Fullscreen)
            fullscreenToggle.SetIsOnWithoutNotify(GameWindowSettings.Fullscreen);
        int chosen = GameWindowSettings.Fullscreen ? -1 : GameWindowSettings.SizeIndexIn(_sizes);
        for (int i = 0; i < sizeToggles.Count; i++)
            if (sizeToggles[i].IsOn != (i == chosen)) sizeToggles[i].SetIsOnWithoutNotify(i == chosen);
    }

    /// <summary>The back key ends a key capture first; otherwise it closes the settings as the close button does.</summary>
    public override void OnBack()
    {
        if (Capturing is not null)
        {
            CancelCapture();
            return;
        }
        base.OnBack();
    }

    public override void OnClose()
    {
        CancelCapture();
        if (_optionsDirty) WriteOptions();
        base.OnClose();
    }
}
