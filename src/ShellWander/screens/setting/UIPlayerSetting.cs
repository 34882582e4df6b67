using ShellWander.Engine.UI;

/// <summary>
/// The player's settings behind the main screen's settings button: music and sound switches (the stored
/// "BGMSetting" and "SoundSetting" through the sound manager), fullscreen and the window size (through
/// <see cref="GameWindowSettings"/>; disabled where no window is connected; the choices follow the window while
/// the panel is open, so F11 or a resize shows at once), the language (Chinese or English, at once on every open
/// window and the map, kept in the settings file), and, only when the game was started with
/// <see cref="DeveloperAccess.Flag"/>, the way to the developer panel. Opens on the Common layer with no arguments.
/// </summary>
public class UIPlayerSetting : UIBase
{
    /// <summary>Paths of the size choices under "Content/Display/Sizes", one per <see cref="GameWindowSettings.Sizes"/> entry.</summary>
    public static readonly string[] SizePaths = { "Content/Display/Sizes/Size0", "Content/Display/Sizes/Size1", "Content/Display/Sizes/Size2" };

    public Toggle? musicToggle;
    public Toggle? soundToggle;
    public Toggle? fullscreenToggle;
    public readonly List<Toggle> sizeToggles = new();
    public Button? devBtn;

    /// <summary>Paths of the language choices, in <see cref="eLanguage"/> order.</summary>
    public static readonly string[] LanguagePaths = { "Content/Language/Row/Chinese", "Content/Language/Row/English" };

    /// <summary>The language choices, in <see cref="eLanguage"/> order.</summary>
    public readonly List<Toggle> languageToggles = new();

    // The sizes offered, read once when the panel opens (asking the desktop is not a per-frame matter).
    private IReadOnlyList<(int Width, int Height)> _sizes = Array.Empty<(int, int)>();

    public override void OnAwake()
    {
        musicToggle = Find<Toggle>(Transform, "Content/Sound/MusicToggle");
        soundToggle = Find<Toggle>(Transform, "Content/Sound/SoundToggle");
        fullscreenToggle = Find<Toggle>(Transform, "Content/Display/FullscreenToggle");
        devBtn = Find<Button>(Transform, "Content/DevBtn");
        var sound = SoundManager.Inst;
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
        Find<Label>(Transform, "Content/Display/Note")?.GameObject.SetActive(!hasWindow);
        for (int i = 0; i < LanguagePaths.Length; i++)
        {
            if (Find<Toggle>(Transform, LanguagePaths[i]) is not { } toggle) continue;
            var language = (eLanguage)i;
            toggle.SetIsOnWithoutNotify(Lang.Current == language);
            toggle.OnValueChanged.AddListener(on => { if (on) GameWindowSettings.SetLanguage(language); });
            languageToggles.Add(toggle);
        }
        ShowLanguageTexts();
        devBtn?.GameObject.SetActive(DeveloperAccess.Enabled);
        // Without the way to the developer panel, the panel ends below the window sizes.
        if (!DeveloperAccess.Enabled && Transform.Find("Content") is RectTransform content)
            content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, content.SizeDelta.Y - DevRowHeight);
        devBtn?.SetClick(() =>
        {
            if (DeveloperAccess.Enabled) UIManager.Inst.OpenWindowAsync<UIGameSetting>(UIManager.UILayer.Common);
        });
    }

    /// <inheritdoc/>
    public override void OnLanguageChanged()
    {
        for (int i = 0; i < languageToggles.Count; i++) languageToggles[i].SetIsOnWithoutNotify(Lang.Current == (eLanguage)i);
        ShowLanguageTexts();
    }

    // The texts this window fills from the language table: the sizes and the language row.
    private void ShowLanguageTexts()
    {
        for (int i = 0; i < sizeToggles.Count && i < _sizes.Count; i++)
            if (Find<Label>(sizeToggles[i].Transform, "Text") is { } label) label.Text = Lang.L(SizeNames[i], GameWindowSettings.SizeText(_sizes[i]));
        Find<Label>(Transform, "Content/Language/Row/Text")?.SetLangText(LanguageId.ID_2431);
        for (int i = 0; i < LanguagePaths.Length; i++)
            Find<Label>(Transform, LanguagePaths[i] + "/Text")?.SetLangText(LanguageNames[i]);
    }

    /// <summary>The names of the languages, each in its own script, in <see cref="eLanguage"/> order.</summary>
    public static readonly int[] LanguageNames = { LanguageId.ID_2432, LanguageId.ID_2433 };

    /// <summary>Reference pixels of the panel taken by the row of the developer panel's button.</summary>
    public const float DevRowHeight = 160f;

    /// <summary>The words of the three sizes: small, medium, large, each followed by its width×height.</summary>
    public static readonly int[] SizeNames = { LanguageId.ID_2267, LanguageId.ID_2268, LanguageId.ID_2269 };

    /// <summary>Keeps the switches true to the window: fullscreen switched by F11, a size changed by the desktop.</summary>
    protected override void Update()
    {
        if (GameWindowSettings.Window is null) return;
        if (fullscreenToggle is not null && fullscreenToggle.IsOn != GameWindowSettings.Fullscreen)
            fullscreenToggle.SetIsOnWithoutNotify(GameWindowSettings.Fullscreen);
        int chosen = GameWindowSettings.Fullscreen ? -1 : GameWindowSettings.SizeIndexIn(_sizes);
        for (int i = 0; i < sizeToggles.Count; i++)
            if (sizeToggles[i].IsOn != (i == chosen)) sizeToggles[i].SetIsOnWithoutNotify(i == chosen);
    }
}
