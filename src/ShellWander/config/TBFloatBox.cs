/*
 * Loads the floating box rows from parsed JSON and holds them as typed records keyed by id.
 * TBFloatBox hands its base class the row factory and the key selector, and the factory runs the
 * BoxInfo constructor that reads a row through a RowReader. A built row can't be reassigned from
 * outside, though its lists stay mutable. Resolve and TranslateText only pass their argument down
 * to the nested rewards and weighted drops, while ShownTexts exposes the row's own wording.
 */
using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The floating box table (tbfloatbox).</summary>
public sealed class TBFloatBox : ConfigTable<int, BoxInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbfloatbox";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBFloatBox(JsonValue _buf) : base(_buf, FileName, "id", BoxInfo.DeserializeBoxInfo, static row => row.Id) { }
}

/// <summary>A floating box: its kind, what it takes, its two buttons and their weighted drops.</summary>
public sealed class BoxInfo : ConfigRecord, ITableRow, IShownTexts
{
    /// <summary>
    /// Identifies the record type, not the row: GetTypeId returns this same number for every
    /// BoxInfo, whatever its Id.
    /// </summary>
    public const int __ID__ = 1736642809;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public BoxInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        // The cast does not check the number against the members of eEventType, so an undefined
        // value is stored unchanged and raises no error here.
        Type = (eEventType)r.Int("type");
        Icon = r.String("icon");
        SubmitItems = r.RecordList("submitItems", Reward.DeserializeReward);
        Desc = r.String("desc");
        // Read as optional, unlike desc, so a row without an English text still loads; the other
        // _en keys work the same way.
        Desc_en = r.OptString("desc_en");
        Btn1 = r.String("btn1");
        Btn1_en = r.OptString("btn1_en");
        Drop = r.RecordList("drop", WeightValue.DeserializeWeightValue);
        Text = r.String("text");
        Text_en = r.OptString("text_en");
        Btn2 = r.String("btn2");
        Btn2_en = r.OptString("btn2_en");
        Drop2 = r.RecordList("drop2", WeightValue.DeserializeWeightValue);
        Text2 = r.String("text2");
        Text2_en = r.OptString("text2_en");
    }

    /// <summary>
    /// Builds a row without JSON. The _en properties stay null, and the three lists are stored by
    /// reference, so later changes to the caller's lists show in the row.
    /// </summary>
    public BoxInfo(int id, eEventType type, string icon, List<Reward> submitItems, string desc, string btn1, List<WeightValue> drop, string text, string btn2, List<WeightValue> drop2, string text2)
    {
        Id = id;
        Type = type;
        Icon = icon;
        SubmitItems = submitItems;
        Desc = desc;
        Btn1 = btn1;
        Drop = drop;
        Text = text;
        Btn2 = btn2;
        Drop2 = drop2;
        Text2 = text2;
    }

    public static BoxInfo DeserializeBoxInfo(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public eEventType Type { get; private set; }
    public string Icon { get; private set; }
    public List<Reward> SubmitItems { get; private set; }
    public string Desc { get; private set; }
    public string? Desc_en { get; private set; }
    public string Btn1 { get; private set; }
    public string? Btn1_en { get; private set; }
    public List<WeightValue> Drop { get; private set; }
    public string Text { get; private set; }
    public string? Text_en { get; private set; }
    public string Btn2 { get; private set; }
    public string? Btn2_en { get; private set; }
    public List<WeightValue> Drop2 { get; private set; }
    public string Text2 { get; private set; }
    public string? Text2_en { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        // Each first argument repeats the JSON key read in the constructor, so renaming a key
        // means changing both places.
        yield return new ShownText("desc", Desc, Desc_en);
        yield return new ShownText("btn1", Btn1, Btn1_en);
        yield return new ShownText("text", Text, Text_en);
        yield return new ShownText("btn2", Btn2, Btn2_en);
        yield return new ShownText("text2", Text2, Text2_en);
    }

    public override int GetTypeId() => __ID__;

    /// <summary>
    /// Null elements are skipped, but the lists themselves must not be null.
    /// </summary>
    public override void Resolve(Dictionary<string, object> tables)
    {
        foreach (var _e in SubmitItems) _e?.Resolve(tables);
        foreach (var _e in Drop) _e?.Resolve(tables);
        foreach (var _e in Drop2) _e?.Resolve(tables);
    }

    /// <summary>
    /// The row's own texts, such as Desc and Btn1, are not given to the translator.
    /// </summary>
    public override void TranslateText(Func<string, string, string> translator)
    {
        foreach (var _e in SubmitItems) _e?.TranslateText(translator);
        foreach (var _e in Drop) _e?.TranslateText(translator);
        foreach (var _e in Drop2) _e?.TranslateText(translator);
    }

    /// <summary>
    /// Leaves out the _en texts, and a comma precedes the closing brace.
    /// </summary>
    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Type:" + RecordText.Name(Type)
        + ",Icon:" + RecordText.Of(Icon)
        + ",SubmitItems:" + RecordText.Of(SubmitItems)
        + ",Desc:" + RecordText.Of(Desc)
        + ",Btn1:" + RecordText.Of(Btn1)
        + ",Drop:" + RecordText.Of(Drop)
        + ",Text:" + RecordText.Of(Text)
        + ",Btn2:" + RecordText.Of(Btn2)
        + ",Drop2:" + RecordText.Of(Drop2)
        + ",Text2:" + RecordText.Of(Text2) + ",}";
}
