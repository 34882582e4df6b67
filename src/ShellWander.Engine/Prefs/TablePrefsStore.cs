namespace ShellWander.Engine.Prefs;

/// <summary>
/// The reads and writes every store shares, over one in-memory table with change tracking; a store adds how it
/// flushes. Writes change memory at once and mark the table dirty.
/// </summary>
public abstract class TablePrefsStore : IPrefsStore
{
    private protected TablePrefsStore(PrefsTable table) => Table = table;

    private protected PrefsTable Table { get; }

    /// <summary>True when something changed since the last successful flush.</summary>
    public bool IsDirty => Table.IsDirty;

    /// <summary>How many keys the store holds.</summary>
    public int KeyCount => Table.Count;

    public bool HasKey(string key) => Table.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Table.GetString(key, defaultValue);
    public void SetInt(string key, int value) => Table.Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Table.Set(key, PrefValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Table.Set(key, PrefValue.Of(value));
    }

    public void DeleteKey(string key) => Table.Delete(key);
    public void DeleteAll() => Table.Clear();

    /// <summary>Every key with its value, as the save file writes them.</summary>
    internal IReadOnlyDictionary<string, PrefValue> Values => Table.Values;

    /// <summary>Makes the store hold exactly <paramref name="values"/> (in memory; a flush makes it durable).</summary>
    internal void ReplaceAll(IReadOnlyDictionary<string, PrefValue> values)
    {
        Table.Clear();
        foreach (var (key, value) in values) Table.Set(key, value);
    }

    public abstract void Flush();
}
