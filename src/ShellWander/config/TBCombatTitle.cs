using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The combat title table (tbcombattitle).</summary>
public sealed class TBCombatTitle : ConfigTable<int, CombatTitle>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbcombattitle";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBCombatTitle(JsonValue _buf) : base(_buf, FileName, "id", CombatTitle.DeserializeCombatTitle, static row => row.Id) { }
}

/// <summary>A graded title for one combat value: the title holds while the value is below Value.</summary>
public sealed class CombatTitle : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = -1626795100;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public CombatTitle(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        Type = (eCombatType)r.Int("type");
        ShowText = r.String("showText");
        ShowText_en = r.OptString("showText_en");
        Value = r.Float("value");
    }

    public CombatTitle(int id, eCombatType type, string showText, float value)
    {
        Id = id;
        Type = type;
        ShowText = showText;
        Value = value;
    }

    public static CombatTitle DeserializeCombatTitle(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public eCombatType Type { get; private set; }
    public string ShowText { get; private set; }
    public string? ShowText_en { get; private set; }
    public float Value { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("showText", ShowText, ShowText_en);
    }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Type:" + RecordText.Name(Type)
        + ",ShowText:" + RecordText.Of(ShowText)
        + ",Value:" + RecordText.Of(Value) + ",}";
}
