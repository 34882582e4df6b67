using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The role level table (tblevel).</summary>
public sealed class TBLevel : ConfigTable<int, LevelInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tblevel";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBLevel(JsonValue _buf) : base(_buf, FileName, "lv", LevelInfo.DeserializeLevelInfo, static row => row.Lv) { }
}

/// <summary>A role level: its wording and the cost of rising to the next.</summary>
public sealed class LevelInfo : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = 347419186;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public LevelInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Lv = r.Int("lv");
        ShowLv = r.String("showLv");
        ShowLv_en = r.OptString("showLv_en");
        Expend = r.Record("expend", Reward.DeserializeReward);
    }

    public LevelInfo(int lv, string showLv, Reward expend)
    {
        Lv = lv;
        ShowLv = showLv;
        Expend = expend;
    }

    public static LevelInfo DeserializeLevelInfo(JsonValue _buf) => new(_buf);

    public int Lv { get; private set; }
    public string ShowLv { get; private set; }
    public string? ShowLv_en { get; private set; }
    public Reward Expend { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("showLv", ShowLv, ShowLv_en);
    }

    public override int GetTypeId() => __ID__;

    public override void Resolve(Dictionary<string, object> tables)
    {
        Expend?.Resolve(tables);
    }

    public override void TranslateText(Func<string, string, string> translator)
    {
        Expend?.TranslateText(translator);
    }

    public override string ToString() =>
        "{ Lv:" + RecordText.Of(Lv)
        + ",ShowLv:" + RecordText.Of(ShowLv)
        + ",Expend:" + RecordText.Of(Expend) + ",}";
}
