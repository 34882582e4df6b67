using ShellWander.Engine.UI;

/// <summary>
/// The player's settings behind the main screen's settings button: music and sound switches (the stored
/// "BGMSetting" and "SoundSetting" through the sound manager), fullscreen and the window size (through
/// <see cref="GameWindowSettings"/>; disabled where no window is connected), and the way to the developer panel.
/// Opens on the Common layer with no arguments.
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
        int chosen = GameWindowSettings.SizeIndex;
        for (int i = 0; i < SizePaths.Length && i < GameWindowSettings.Sizes.Count; i++)
        {
            if (Find<Toggle>(Transform, SizePaths[i]) is not { } toggle) continue;
            int index = i;
            toggle.SetIsOnWithoutNotify(i == chosen);
            toggle.Interactable = hasWindow;
            toggle.OnValueChanged.AddListener(on => { if (on) GameWindowSettings.SetSize(index); });
            sizeToggles.Add(toggle);
        }
        Find<Label>(Transform, "Content/Display/Note")?.GameObject.SetActive(!hasWindow);
        devBtn?.SetClick(() => UIManager.Inst.OpenWindowAsync<UIGameSetting>(UIManager.UILayer.Common));
    }
}
