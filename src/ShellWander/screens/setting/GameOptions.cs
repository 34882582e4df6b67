using System.Globalization;
using System.Text;

/// <summary>
/// The player's options that belong to this machine rather than to the save: music and effects volumes, pausing
/// the music while the window is in the background, the text size and the steering keys. Kept as "key=value"
/// lines in the settings file (<see cref="GameWindowSettings.OptionsFile"/>); lines it does not know are kept as
/// they stand, so a newer game's options survive an older one. A value that does not read keeps its default.
/// </summary>
public sealed class GameOptions
{
    public const string MusicVolumeKey = "music_volume", EffectsVolumeKey = "effects_volume",
        PauseUnfocusedKey = "pause_music_unfocused", TextSizeKey = "text_size";

    /// <summary>The setting names of the four directions' keys, in <see cref="SteerDirection"/> order.</summary>
    public static readonly string[] KeyNames = { "keys_up", "keys_down", "keys_left", "keys_right" };

    /// <summary>How much larger every label is drawn with the large text size.</summary>
    public const float LargeTextScale = 1.2f;

    private int _musicVolume = 100, _effectsVolume = 100;
    private readonly Dictionary<string, string> _others = new(StringComparer.Ordinal);

    /// <summary>Music volume, 0 to 100.</summary>
    public int MusicVolume { get => _musicVolume; set => _musicVolume = Math.Clamp(value, 0, 100); }

    /// <summary>Sound-effects volume, 0 to 100.</summary>
    public int EffectsVolume { get => _effectsVolume; set => _effectsVolume = Math.Clamp(value, 0, 100); }

    /// <summary>Whether the music pauses while the window is not focused (off by default).</summary>
    public bool PauseMusicUnfocused { get; set; }

    /// <summary>The large text size (labels drawn at <see cref="LargeTextScale"/>).</summary>
    public bool LargeText { get; set; }

    /// <summary>The scale labels are drawn at.</summary>
    public float TextScale => LargeText ? LargeTextScale : 1f;

    public KeyBindings Keys { get; } = new();

    /// <summary>A setting this version does not use, as the file holds it (another part of the game may), or null.</summary>
    public string? Other(string key) => _others.GetValueOrDefault(key);

    /// <summary>Keeps a setting this class does not read; null removes it.</summary>
    public void SetOther(string key, string? value)
    {
        if (value is null) _others.Remove(key);
        else _others[key] = value;
    }

    /// <summary>Reads the file's text; unknown lines are kept, bad values keep their defaults.</summary>
    public static GameOptions Parse(string text)
    {
        var o = new GameOptions();
        var keys = new string?[KeyNames.Length];
        foreach (var raw in text.Replace("\r", "").Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            string key = line[..eq].Trim(), value = line[(eq + 1)..].Trim();
            switch (key)
            {
                case MusicVolumeKey: if (ReadPercent(value) is { } m) o.MusicVolume = m; break;
                case EffectsVolumeKey: if (ReadPercent(value) is { } e) o.EffectsVolume = e; break;
                case PauseUnfocusedKey: if (value is "0" or "1") o.PauseMusicUnfocused = value == "1"; break;
                case TextSizeKey: if (value is "normal" or "large") o.LargeText = value == "large"; break;
                default:
                    int k = Array.IndexOf(KeyNames, key);
                    if (k >= 0) keys[k] = value;
                    else o._others[key] = value;
                    break;
            }
        }
        o.Keys.ReadAll(keys);
        return o;
    }

    /// <summary>The file's text.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("# ShellWander options (this machine's; the save is kept elsewhere)\n");
        sb.Append(MusicVolumeKey).Append('=').Append(MusicVolume.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append(EffectsVolumeKey).Append('=').Append(EffectsVolume.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append(PauseUnfocusedKey).Append('=').Append(PauseMusicUnfocused ? '1' : '0').Append('\n');
        sb.Append(TextSizeKey).Append('=').Append(LargeText ? "large" : "normal").Append('\n');
        foreach (var d in Enum.GetValues<SteerDirection>()) sb.Append(KeyNames[(int)d]).Append('=').Append(Keys.Text(d)).Append('\n');
        foreach (var (key, value) in _others.OrderBy(p => p.Key, StringComparer.Ordinal)) sb.Append(key).Append('=').Append(value).Append('\n');
        return sb.ToString();
    }

    private static int? ReadPercent(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 100 ? n : null;
}
