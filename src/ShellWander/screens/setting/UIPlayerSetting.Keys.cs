using ShellWander.Engine.Input;
using ShellWander.Engine.UI;

// The keys page: a button per steering key; a tap starts a capture ("press a key"), the next key pressed is bound
// unless it conflicts (the status line says with what), Escape cancels.
public partial class UIPlayerSetting
{
    /// <summary>The words of the four directions, in <see cref="SteerDirection"/> order.</summary>
    public static readonly int[] DirectionNames = { LanguageId.ID_2714, LanguageId.ID_2715, LanguageId.ID_2716, LanguageId.ID_2717 };

    /// <summary>The key buttons: [direction, slot] at "Content/Pages/Keys/&lt;Direction&gt;/Key&lt;slot&gt;".</summary>
    public readonly Button?[,] keyButtons = new Button?[4, KeyBindings.Slots];

    /// <summary>The line under the keys: what to do during a capture, or why a key was refused.</summary>
    public Label? keyStatus;

    /// <summary>The key button waiting for a key, or null.</summary>
    public (SteerDirection Direction, int Slot)? Capturing { get; private set; }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>The path of the button of <paramref name="slot"/> of <paramref name="direction"/>.</summary>
    public static string KeyButtonPath(SteerDirection direction, int slot) => $"{KeysPage}/{direction}/Key{slot}";

    private void AwakeKeys()
    {
        SetText(KeysPage + "/Intro", LanguageId.ID_2718);
        SetText(KeysPage + "/ResetRow/ResetBtn/Text", LanguageId.ID_2723);
        keyStatus = Find<Label>(Transform, KeysPage + "/Status");
        foreach (var d in Enum.GetValues<SteerDirection>())
        {
            SetText($"{KeysPage}/{d}/Text", DirectionNames[(int)d]);
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                var button = keyButtons[(int)d, s] = Find<Button>(Transform, KeyButtonPath(d, s));
                var (dir, slot) = (d, s);
                button?.SetClick(() => StartCapture(dir, slot));
            }
        }
        Find<Button>(Transform, KeysPage + "/ResetRow/ResetBtn")?.SetClick(() =>
        {
            CancelCapture();
            GameWindowSettings.Options.Keys.Reset();
            ShowKeys();
            SetStatus(Lang.L(LanguageId.ID_2724), warn: false);
            OptionsChanged();
        });
        ShowKeys();
        SetStatus("", warn: false);
    }

    /// <summary>The name of <paramref name="key"/> as a keyboard shows it (arrows as arrows, the modifiers with their side).</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Up => Lang.L(LanguageId.ID_2725),
        Key.Down => Lang.L(LanguageId.ID_2726),
        Key.Left => Lang.L(LanguageId.ID_2727),
        Key.Right => Lang.L(LanguageId.ID_2728),
        Key.Space => Lang.L(LanguageId.ID_2729),
        Key.LeftShift => Lang.L(LanguageId.ID_2730, "Shift"),
        Key.RightShift => Lang.L(LanguageId.ID_2731, "Shift"),
        Key.LeftControl => Lang.L(LanguageId.ID_2730, "Ctrl"),
        Key.RightControl => Lang.L(LanguageId.ID_2731, "Ctrl"),
        Key.LeftAlt => Lang.L(LanguageId.ID_2730, "Alt"),
        Key.RightAlt => Lang.L(LanguageId.ID_2731, "Alt"),
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>Waits for the next key for <paramref name="slot"/> of <paramref name="direction"/>.</summary>
    public void StartCapture(SteerDirection direction, int slot)
    {
        Capturing = (direction, slot);
        ShowKeys();
        SetStatus(Lang.L(LanguageId.ID_2720), warn: false);
    }

    /// <summary>Ends a capture without binding anything.</summary>
    public void CancelCapture()
    {
        if (Capturing is null) return;
        Capturing = null;
        ShowKeys();
        SetStatus("", warn: false);
    }

    /// <summary>Binds <paramref name="key"/> to the capturing button, or says why it cannot be (the binding stays as it was).</summary>
    public void Capture(Key key)
    {
        if (Capturing is not var (direction, slot)) return;
        var keys = GameWindowSettings.Options.Keys;
        if (keys.TryBind(direction, slot, key) is { } conflict)
        {
            SetStatus(conflict.Direction is { } other
                ? Lang.L(LanguageId.ID_2721, KeyName(key), Lang.L(DirectionNames[(int)other]))
                : Lang.L(LanguageId.ID_2722, KeyName(key)), warn: true);
            return;
        }
        Capturing = null;
        ShowKeys();
        SetStatus("", warn: false);
        OptionsChanged();
    }

    private void UpdateCapture()
    {
        if (Capturing is null) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            // Taken here, so the back key does not close the settings as well.
            input.UseKeyDown(Key.Escape);
            CancelCapture();
            return;
        }
        foreach (var key in AllKeys)
        {
            if (!input.GetKeyDown(key)) continue;
            Capture(key);
            return;
        }
    }

    private void ShowKeys()
    {
        var keys = GameWindowSettings.Options.Keys;
        foreach (var d in Enum.GetValues<SteerDirection>())
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                if (keyButtons[(int)d, s] is not { } button) continue;
                bool waiting = Capturing is var (cd, cs) && cd == d && cs == s;
                if (Find<Label>(button.Transform, "Text") is { } label) label.Text = waiting ? Lang.L(LanguageId.ID_2719) : KeyName(keys.Get(d, s));
                if (button.GetComponent<Image>() is { } image)
                    image.SpriteAddress = waiting ? "Assets/Res/UI/Kit/btn_primary_normal.png" : "Assets/Res/UI/Kit/btn_secondary_normal.png";
            }
    }

    private void SetStatus(string text, bool warn)
    {
        if (keyStatus is null) return;
        keyStatus.Text = text;
        keyStatus.Color = warn ? WarnColor : CalmColor;
    }

    private static readonly ShellWander.Engine.Rendering.Color WarnColor = ShellWander.Engine.Rendering.Color.FromHex("#9e2f27");
    private static readonly ShellWander.Engine.Rendering.Color CalmColor = ShellWander.Engine.Rendering.Color.FromHex("#6e5a4a");
}
