using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The drop row table (tbitemdrop).</summary>
public sealed class TBItemDrop
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbitemdrop";

    private readonly Dictionary<int, ItemDropInfo> _dataMap = new();
    private readonly List<ItemDropInfo> _dataList = new();

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBItemDrop(JsonValue _buf)
    {
        TableBuilder.Fill(_buf, FileName, "Id", ItemDropInfo.DeserializeItemDropInfo, static row => row.Id, _dataMap, _dataList);
    }

    /// <summary>Rows by key.</summary>
    public IReadOnlyDictionary<int, ItemDropInfo> DataMap => _dataMap;

    /// <summary>Rows in file order.</summary>
    public IReadOnlyList<ItemDropInfo> DataList => _dataList;

    /// <summary>The row with <paramref name="key"/>; fails with <see cref="KeyNotFoundException"/> when there is none.</summary>
    public ItemDropInfo Get(int key) => _dataMap.TryGetValue(key, out var v) ? v : throw TableBuilder.Missing(nameof(TBItemDrop), key);

    /// <summary>The row with <paramref name="key"/>, or null.</summary>
    public ItemDropInfo? GetOrDefault(int key) => _dataMap.TryGetValue(key, out var v) ? v : null;

    public ItemDropInfo this[int key] => Get(key);

    public void Resolve(Dictionary<string, object> tables)
    {
        foreach (var v in _dataList) v.Resolve(tables);
    }

    public void TranslateText(Func<string, string, string> translator)
    {
        foreach (var v in _dataList) v.TranslateText(translator);
    }
}

/// <summary>A drop row: everything one weighted choice pays.</summary>
public sealed class ItemDropInfo : ConfigRecord
{
    public const int __ID__ = 359884944;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public ItemDropInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("Id");
        Drop = r.RecordList("drop", Reward.DeserializeReward);
    }

    public ItemDropInfo(int id, List<Reward> drop)
    {
        Id = id;
        Drop = drop;
    }

    public static ItemDropInfo DeserializeItemDropInfo(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public List<Reward> Drop { get; private set; }

    public override int GetTypeId() => __ID__;

    public void Resolve(Dictionary<string, object> tables)
    {
        foreach (var _e in Drop) _e?.Resolve(tables);
    }

    public void TranslateText(Func<string, string, string> translator)
    {
        foreach (var _e in Drop) _e?.TranslateText(translator);
    }

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Drop:" + RecordText.Of(Drop) + ",}";
}
