using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The role name table (tbrolename).</summary>
public sealed class TBRoleName : ConfigTable<int, DName>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbrolename";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBRoleName(JsonValue _buf) : base(_buf, FileName, "id", DName.DeserializeDName, static row => row.Id) { }
}

/// <summary>Name parts for new roles (the game reads row 1001).</summary>
public sealed class DName : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = 65219823;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public DName(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        FName = r.StringList("FName");
        FName_en = r.OptStringList("FName_en");
        GName = r.StringList("GName");
        GName_en = r.OptStringList("GName_en");
    }

    public DName(int id, List<string> fName, List<string> gName)
    {
        Id = id;
        FName = fName;
        GName = gName;
    }

    public static DName DeserializeDName(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public List<string> FName { get; private set; }
    public List<string>? FName_en { get; private set; }
    public List<string> GName { get; private set; }
    public List<string>? GName_en { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        foreach (var t in ShownText.List("FName", FName, FName_en)) yield return t;
        foreach (var t in ShownText.List("GName", GName, GName_en)) yield return t;
    }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",FName:" + RecordText.Of(FName)
        + ",GName:" + RecordText.Of(GName) + ",}";
}
