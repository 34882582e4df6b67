using System.Numerics;
using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The map table (tbmap).</summary>
public sealed class TBMap
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbmap";

    private readonly Dictionary<int, Map> _dataMap = new();
    private readonly List<Map> _dataList = new();

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBMap(JsonValue _buf)
    {
        TableBuilder.Fill(_buf, FileName, "id", Map.DeserializeMap, static row => row.Id, _dataMap, _dataList);
    }

    /// <summary>Rows by key.</summary>
    public IReadOnlyDictionary<int, Map> DataMap => _dataMap;

    /// <summary>Rows in file order.</summary>
    public IReadOnlyList<Map> DataList => _dataList;

    /// <summary>The row with <paramref name="key"/>; fails with <see cref="KeyNotFoundException"/> when there is none.</summary>
    public Map Get(int key) => _dataMap.TryGetValue(key, out var v) ? v : throw TableBuilder.Missing(nameof(TBMap), key);

    /// <summary>The row with <paramref name="key"/>, or null.</summary>
    public Map? GetOrDefault(int key) => _dataMap.TryGetValue(key, out var v) ? v : null;

    public Map this[int key] => Get(key);

    public void Resolve(Dictionary<string, object> tables)
    {
        foreach (var v in _dataList) v.Resolve(tables);
    }

    public void TranslateText(Func<string, string, string> translator)
    {
        foreach (var v in _dataList) v.TranslateText(translator);
    }
}

/// <summary>The world map: the camera's limits. The game reads row 1.</summary>
public sealed class Map : ConfigRecord
{
    public const int __ID__ = 77116;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public Map(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        XLimit = r.Vector("xLimit");
        YLimit = r.Vector("yLimit");
    }

    public Map(int id, Vector2 xLimit, Vector2 yLimit)
    {
        Id = id;
        XLimit = xLimit;
        YLimit = yLimit;
    }

    public static Map DeserializeMap(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public Vector2 XLimit { get; private set; }
    public Vector2 YLimit { get; private set; }

    public override int GetTypeId() => __ID__;

    public void Resolve(Dictionary<string, object> tables)
    {
    }

    public void TranslateText(Func<string, string, string> translator)
    {
    }

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",XLimit:" + RecordText.Of(XLimit)
        + ",YLimit:" + RecordText.Of(YLimit) + ",}";
}
