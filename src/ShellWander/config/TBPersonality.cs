using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The personality table (tbpersonality).</summary>
public sealed class TBPersonality : ConfigTable<int, PersonalityInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbpersonality";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBPersonality(JsonValue _buf) : base(_buf, FileName, "Id", PersonalityInfo.DeserializePersonalityInfo, static row => row.Id) { }
}

/// <summary>A personality: its label, colour class and the attribute it changes by a percentage.</summary>
public sealed class PersonalityInfo : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = -485919716;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public PersonalityInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("Id");
        LvName = r.String("lvName");
        LvName_en = r.OptString("lvName_en");
        ColorType = r.Int("colorType");
        Desc = r.String("desc");
        Desc_en = r.OptString("desc_en");
        PorpType = r.Int("porpType");
        Factor = r.Float("factor");
    }

    public PersonalityInfo(int id, string lvName, int colorType, string desc, int porpType, float factor)
    {
        Id = id;
        LvName = lvName;
        ColorType = colorType;
        Desc = desc;
        PorpType = porpType;
        Factor = factor;
    }

    public static PersonalityInfo DeserializePersonalityInfo(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public string LvName { get; private set; }
    public string? LvName_en { get; private set; }
    public int ColorType { get; private set; }
    public string Desc { get; private set; }
    public string? Desc_en { get; private set; }
    public int PorpType { get; private set; }
    public float Factor { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("lvName", LvName, LvName_en);
        yield return new ShownText("desc", Desc, Desc_en);
    }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",LvName:" + RecordText.Of(LvName)
        + ",ColorType:" + RecordText.Of(ColorType)
        + ",Desc:" + RecordText.Of(Desc)
        + ",PorpType:" + RecordText.Of(PorpType)
        + ",Factor:" + RecordText.Of(Factor) + ",}";
}
