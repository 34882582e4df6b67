using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The town level table (tbtownlevel).</summary>
public sealed class TBTownLevel : ConfigTable<int, TownLvInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbtownlevel";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBTownLevel(JsonValue _buf) : base(_buf, FileName, "lv", TownLvInfo.DeserializeTownLvInfo, static row => row.Lv) { }
}

/// <summary>A town level: its wording and the experience needed to rise from it.</summary>
public sealed class TownLvInfo : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = -21983574;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public TownLvInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Lv = r.Int("lv");
        ShowLv = r.String("showLv");
        ShowLv_en = r.OptString("showLv_en");
        Expend = r.Int("expend");
    }

    public TownLvInfo(int lv, string showLv, int expend)
    {
        Lv = lv;
        ShowLv = showLv;
        Expend = expend;
    }

    public static TownLvInfo DeserializeTownLvInfo(JsonValue _buf) => new(_buf);

    public int Lv { get; private set; }
    public string ShowLv { get; private set; }
    public string? ShowLv_en { get; private set; }
    public int Expend { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("showLv", ShowLv, ShowLv_en);
    }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Lv:" + RecordText.Of(Lv)
        + ",ShowLv:" + RecordText.Of(ShowLv)
        + ",Expend:" + RecordText.Of(Expend) + ",}";
}
