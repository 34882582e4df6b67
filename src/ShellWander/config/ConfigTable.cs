using ShellWander.Engine.Json;

namespace cfg;

/// <summary>
/// A configuration table built from its JSON root (an array of row objects): its rows by key and in file order, and
/// the lookups, resolve pass and translation every table shares. A table class names its file, its key field, how a
/// row is read and which member is the key, and adds what is its own.
/// </summary>
public abstract class ConfigTable<TKey, TRow> where TKey : notnull where TRow : class, ITableRow
{
    private protected readonly Dictionary<TKey, TRow> _dataMap = new();
    private protected readonly List<TRow> _dataList = new();

    /// <summary>Fills the table in file order; see <see cref="TableBuilder.Fill"/> for the errors.</summary>
    private protected ConfigTable(JsonValue root, string file, string keyField, Func<JsonValue, TRow> read, Func<TRow, TKey> keyOf)
    {
        TableBuilder.Fill(root, file, keyField, read, keyOf, _dataMap, _dataList);
    }

    /// <summary>Rows by key.</summary>
    public IReadOnlyDictionary<TKey, TRow> DataMap => _dataMap;

    /// <summary>Rows in file order.</summary>
    public IReadOnlyList<TRow> DataList => _dataList;

    /// <summary>The row with <paramref name="key"/>; fails with <see cref="KeyNotFoundException"/> naming the table when there is none.</summary>
    public TRow Get(TKey key) => _dataMap.TryGetValue(key, out var v) ? v : throw TableBuilder.Missing(GetType().Name, key);

    /// <summary>The row with <paramref name="key"/>, or null.</summary>
    public TRow? GetOrDefault(TKey key) => _dataMap.TryGetValue(key, out var v) ? v : null;

    public TRow this[TKey key] => Get(key);

    /// <summary>Runs the resolve pass over every row, in file order.</summary>
    public void Resolve(Dictionary<string, object> tables)
    {
        foreach (var v in _dataList) v.Resolve(tables);
    }

    /// <summary>Translates every row's texts, in file order.</summary>
    public void TranslateText(Func<string, string, string> translator)
    {
        foreach (var v in _dataList) v.TranslateText(translator);
    }
}
