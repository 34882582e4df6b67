/*
 * Turns the rows of the tbcollect JSON array into typed collection-site records that are looked up
 * by their integer id. The table class holds no logic: it hands the base table the key field's
 * name, a delegate that builds a record from one row, and a delegate that reads the key back from
 * the record. Each record owns a list of weighted entries and passes the Resolve and TranslateText
 * calls it gets on to them. Setters are private, so a record's values are set while it is
 * constructed.
 */
using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The collection site table (tbcollect).</summary>
public sealed class TbCollect : ConfigTable<int, CollectInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbcollect";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TbCollect(JsonValue _buf) : base(_buf, FileName, "id", CollectInfo.DeserializeCollectInfo, static row => row.Id) { }
}

/// <summary>A collection site: cycle length, energy per cycle, weighted harvest, unlock town and level.</summary>
public sealed class CollectInfo : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = -774161192;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public CollectInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        Name = r.String("name");
        Name_en = r.OptString("name_en");
        Multiple = r.Int("multiple");
        // Each element of the array becomes its own WeightValue through the delegate, so the
        // elements need the "id" and "weight" keys that its constructor reads.
        Drop = r.RecordList("drop", WeightValue.DeserializeWeightValue);
        Time = r.Int("time");
        // Unlike its neighbours, this key begins with a capital letter; keep the spelling in step
        // with the data.
        ExpendEnergy = r.Int("ExpendEnergy");
        LockArea = r.String("lockArea");
        LockLv = r.Int("lockLv");
        // The number is cast without a range check: 2 becomes DigCoal, while a number with no
        // member is kept as an unnamed value.
        CollectType = (eCollectType)r.Int("collectType");
        AreaRoleBg = r.String("areaRoleBg");
        AreaIcon = r.String("areaIcon");
    }

    /// <summary>
    /// Builds a record without JSON. Name_en is not a parameter and stays null, and the drop list
    /// is stored by reference, so later changes by the caller show up here.
    /// </summary>
    public CollectInfo(int id, string name, int multiple, List<WeightValue> drop, int time, int expendEnergy, string lockArea, int lockLv, eCollectType collectType, string areaRoleBg, string areaIcon)
    {
        Id = id;
        Name = name;
        Multiple = multiple;
        Drop = drop;
        Time = time;
        ExpendEnergy = expendEnergy;
        LockArea = lockArea;
        LockLv = lockLv;
        CollectType = collectType;
        AreaRoleBg = areaRoleBg;
        AreaIcon = areaIcon;
    }

    public static CollectInfo DeserializeCollectInfo(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public string Name { get; private set; }
    public string? Name_en { get; private set; }
    public int Multiple { get; private set; }
    public List<WeightValue> Drop { get; private set; }
    public int Time { get; private set; }
    public int ExpendEnergy { get; private set; }
    public string LockArea { get; private set; }
    public int LockLv { get; private set; }
    public eCollectType CollectType { get; private set; }
    public string AreaRoleBg { get; private set; }
    public string AreaIcon { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("name", Name, Name_en);
    }

    public override int GetTypeId() => __ID__;

    public override void Resolve(Dictionary<string, object> tables)
    {
        // WeightValue does not override Resolve, so each entry runs the inherited version; null
        // entries are skipped.
        foreach (var _e in Drop) _e?.Resolve(tables);
    }

    public override void TranslateText(Func<string, string, string> translator)
    {
        // Only the entries get the translator; Name is not passed to it and reaches readers
        // through ShownTexts with its English twin.
        foreach (var _e in Drop) _e?.TranslateText(translator);
    }

    /// <summary>
    /// Name_en is left out of this text, and CollectType goes through RecordText.Name where the
    /// other members use RecordText.Of.
    /// </summary>
    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Name:" + RecordText.Of(Name)
        + ",Multiple:" + RecordText.Of(Multiple)
        + ",Drop:" + RecordText.Of(Drop)
        + ",Time:" + RecordText.Of(Time)
        + ",ExpendEnergy:" + RecordText.Of(ExpendEnergy)
        + ",LockArea:" + RecordText.Of(LockArea)
        + ",LockLv:" + RecordText.Of(LockLv)
        + ",CollectType:" + RecordText.Name(CollectType)
        + ",AreaRoleBg:" + RecordText.Of(AreaRoleBg)
        + ",AreaIcon:" + RecordText.Of(AreaIcon) + ",}";
}
