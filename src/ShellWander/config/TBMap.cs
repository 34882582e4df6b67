using System.Numerics;
using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The map table (tbmap).</summary>
public sealed class TBMap : ConfigTable<int, Map>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbmap";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBMap(JsonValue _buf) : base(_buf, FileName, "id", Map.DeserializeMap, static row => row.Id) { }
}

/// <summary>The world map: the camera's limits. The game reads row 1.</summary>
public sealed class Map : ConfigRecord, ITableRow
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

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",XLimit:" + RecordText.Of(XLimit)
        + ",YLimit:" + RecordText.Of(YLimit) + ",}";
}
