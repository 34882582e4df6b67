using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The NPC friendship level table (tbnpclv).</summary>
public sealed class TBNpcLv : ConfigTable<int, NpcLvInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbnpclv";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBNpcLv(JsonValue _buf) : base(_buf, FileName, "lv", NpcLvInfo.DeserializeNpcLvInfo, static row => row.Lv) { }
}

/// <summary>A friendship level of NPCs and its wording.</summary>
public sealed class NpcLvInfo : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = -1665639559;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public NpcLvInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Lv = r.Int("lv");
        NeedExp = r.Int("needExp");
        Desc = r.String("desc");
        Desc_en = r.OptString("desc_en");
    }

    public NpcLvInfo(int lv, int needExp, string desc)
    {
        Lv = lv;
        NeedExp = needExp;
        Desc = desc;
    }

    public static NpcLvInfo DeserializeNpcLvInfo(JsonValue _buf) => new(_buf);

    public int Lv { get; private set; }
    public int NeedExp { get; private set; }
    public string Desc { get; private set; }
    public string? Desc_en { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("desc", Desc, Desc_en);
    }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Lv:" + RecordText.Of(Lv)
        + ",NeedExp:" + RecordText.Of(NeedExp)
        + ",Desc:" + RecordText.Of(Desc) + ",}";
}
