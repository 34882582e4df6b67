using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The recruitment text table (tbgetroletext).</summary>
public sealed class TBGetRoleText : ConfigTable<int, GetRoleText>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbgetroletext";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBGetRoleText(JsonValue _buf) : base(_buf, FileName, "id", GetRoleText.DeserializeGetRoleText, static row => row.Id) { }
}

/// <summary>A recruitment text (no game system reads it).</summary>
public sealed class GetRoleText : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = -815795175;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public GetRoleText(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        Desc = r.String("desc");
        Desc_en = r.OptString("desc_en");
    }

    public GetRoleText(int id, string desc)
    {
        Id = id;
        Desc = desc;
    }

    public static GetRoleText DeserializeGetRoleText(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public string Desc { get; private set; }
    public string? Desc_en { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("desc", Desc, Desc_en);
    }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Desc:" + RecordText.Of(Desc) + ",}";
}
