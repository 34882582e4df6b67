namespace ShellWander.Engine.Prefs;

/// <summary>
/// A store that lives only in memory, for tests. It behaves like the file store (kinds, defaults, change tracking)
/// and counts flushes; set <see cref="FlushFailure"/> to make flushes fail the way a full disk would.
/// </summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly PrefsTable _table = new();

    /// <summary>How many times <see cref="Flush"/> was called, failed calls included.</summary>
    public int FlushCount { get; private set; }

    /// <summary>True when something changed since the last successful flush.</summary>
    public bool IsDirty => _table.IsDirty;

    /// <summary>When set, every <see cref="Flush"/> throws this exception and the store stays dirty.</summary>
    public IOException? FlushFailure { get; set; }

    public bool HasKey(string key) => _table.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    public void SetInt(string key, int value) => _table.Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => _table.Set(key, PrefValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _table.Set(key, PrefValue.Of(value));
    }

    public void DeleteKey(string key) => _table.Delete(key);
    public void DeleteAll() => _table.Clear();

    public void Flush()
    {
        FlushCount++;
        if (FlushFailure is not null) throw FlushFailure;
        _table.IsDirty = false;
    }
}
