/// <summary>
/// A row of the sound subsystem's own small table of sound keys, carried beside the configured sound table.
/// Keys are parts joined with ":" ("SFX:pop"); <see cref="Tem"/> finds one row, <see cref="Lis"/> a group.
/// </summary>
public sealed class SoundConfig
{
    /// <summary>The built-in rows by key, in table order (filled by the first <see cref="Dic"/>).</summary>
    public static readonly OrderedDictionary<string, SoundConfig> msData = new(StringComparer.Ordinal);

    /// <summary>True once <see cref="msData"/> is filled.</summary>
    public static bool msIsInit;

    private static readonly object FillLock = new();

    public string key = "";
    public string MutexSoundID = "";
    public string MutexAndStopSoundID = "";

    /// <summary>The sound's name.</summary>
    public string Name = "";

    public float Delay;
    public bool IsLoop;
    public float Volume = 1f;

    /// <summary>The built-in table, filled on the first call.</summary>
    public static OrderedDictionary<string, SoundConfig> Dic()
    {
        if (msIsInit) return msData;
        lock (FillLock)
        {
            if (msIsInit) return msData;
            Add("Common:button", "button", false);
            Add("BGM:bg", "bg", true);
            foreach (var name in new[] { "boom", "portal", "cheer", "pop", "star", "intowater", "award", "plate", "sling", "spring", "turning" })
                Add("SFX:" + name, name, false);
            msIsInit = true;
        }
        return msData;
    }

    /// <summary>The row whose key is the string forms of <paramref name="keys"/> joined with ":", or null.</summary>
    public static SoundConfig? Tem(params object?[] keys) =>
        Dic().TryGetValue(string.Join(":", keys.Select(Text)), out var row) ? row : null;

    /// <summary>
    /// The rows, in table order, whose key followed by ":" starts with each of <paramref name="keys"/> followed by
    /// ":" (the single part "SFX" gives every "SFX:..." row; no parts give every row).
    /// </summary>
    public static List<SoundConfig> Lis(params object?[] keys)
    {
        string prefix = string.Concat(keys.Select(k => Text(k) + ":"));
        var rows = new List<SoundConfig>();
        foreach (var (k, row) in Dic())
            if ((k + ":").StartsWith(prefix, StringComparison.Ordinal)) rows.Add(row);
        return rows;
    }

    public override string ToString() => key;

    private static void Add(string key, string name, bool loop) =>
        msData[key] = new SoundConfig { key = key, Name = name, IsLoop = loop };

    private static string Text(object? part) => Convert.ToString(part, System.Globalization.CultureInfo.InvariantCulture) ?? "";
}
