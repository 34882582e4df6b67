using ShellWander.Engine.Json;

namespace cfg;

/// <summary>
/// Fills a table from its JSON root (an array of row objects), in file order. Any failure while a row is read is
/// given the table file, the row's key (or its position) and rethrown as one <see cref="ConfigException"/>.
/// </summary>
internal static class TableBuilder
{
    public static void Fill<TKey, TRecord>(JsonValue root, string file, string keyField, Func<JsonValue, TRecord> read,
        Func<TRecord, TKey> keyOf, Dictionary<TKey, TRecord> map, List<TRecord> list) where TKey : notnull
    {
        string table = root.SourceName ?? file + ".json";
        if (root.Kind != JsonKind.Array)
            throw new ConfigFormatError($"expected an array of row objects, found {Describe(root)}", table, line: root.Line, column: root.Column);
        list.EnsureCapacity(root.Count);
        map.EnsureCapacity(root.Count);
        int number = 0;
        foreach (JsonValue row in root.Items)
        {
            number++;
            TRecord record;
            try
            {
                record = read(row);
            }
            catch (JsonAccessException e)
            {
                var error = ConfigException.From(e);
                error.SetRowIfUnknown(table, KeyText(row, keyField), number);
                throw error;
            }
            catch (ConfigException e)
            {
                e.SetRowIfUnknown(table, KeyText(row, keyField), number);
                throw;
            }
            TKey key = keyOf(record);
            if (!map.TryAdd(key, record))
            {
                int first = list.IndexOf(map[key]) + 1;
                var at = row[keyField];
                throw new ConfigException($"duplicate key: row #{number} repeats the key of row #{first}", table,
                    KeyText(row, keyField), keyField, at.Line, at.Column) { RowNumber = number };
            }
            list.Add(record);
        }
    }

    /// <summary>The key member's text when the row is an object holding a number or string key; else null.</summary>
    internal static string? KeyText(JsonValue row, string keyField)
    {
        if (row.Kind != JsonKind.Object || !row.TryGet(keyField, out var key)) return null;
        return key.Kind switch
        {
            JsonKind.Number => key.NumberText,
            JsonKind.String => key.AsString(),
            _ => null,
        };
    }

    private static string Describe(JsonValue v) => v.Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Null => "null",
        JsonKind.String => "a string",
        JsonKind.Number => "a number",
        JsonKind.Bool => "a boolean",
        _ => "an array",
    };

    /// <summary>The missing-key error of a table's Get, naming the table and the key.</summary>
    internal static KeyNotFoundException Missing(string table, object key) =>
        new($"{table} has no row with the key {key}");
}
