using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The drop row table (tbitemdrop).</summary>
public sealed class TBItemDrop : ConfigTable<int, ItemDropInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbitemdrop";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBItemDrop(JsonValue _buf) : base(_buf, FileName, "Id", ItemDropInfo.DeserializeItemDropInfo, static row => row.Id) { }
}

/// <summary>A drop row: everything one weighted choice pays.</summary>
public sealed class ItemDropInfo : ConfigRecord, ITableRow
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

    public override void Resolve(Dictionary<string, object> tables)
    {
        foreach (var _e in Drop) _e?.Resolve(tables);
    }

    public override void TranslateText(Func<string, string, string> translator)
    {
        foreach (var _e in Drop) _e?.TranslateText(translator);
    }

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Drop:" + RecordText.Of(Drop) + ",}";
}
