/*
 * Turns the JSON rows of the task table into TaskInfo records keyed by their id. The TBTask
 * constructor gives its base class the JSON root and DeserializeTaskInfo, which builds one record
 * from each row object. Tasks are linked by number through NextId, so following a chain means
 * looking up the next row in the table. Resolve and TranslateText pass their call on to the
 * records in the three nested lists, while ShownTexts covers the task's own texts.
 */
using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The task table (tbtask).</summary>
public sealed class TBTask : ConfigTable<int, TaskInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbtask";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBTask(JsonValue _buf) : base(_buf, FileName, "id", TaskInfo.DeserializeTaskInfo, static row => row.Id) { }
}

/// <summary>One task of a chain: its kind, its target, what it needs and pays, the next task.</summary>
public sealed class TaskInfo : ConfigRecord, ITableRow, IShownTexts
{
    /// <summary>
    /// Returned by GetTypeId and shared by all tasks; the table key is Id, not this number.
    /// </summary>
    public const int __ID__ = -345823245;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public TaskInfo(JsonValue _buf)
    {
        // Key spelling varies within a row: "Team", "WipeoutMapId" and "Select" start with a
        // capital, "type" and "nextId" do not. Copy each one exactly as the data has it.
        var r = new RowReader(_buf);
        Id = r.Int("id");
        Name = r.String("name");
        Name_en = r.OptString("name_en");
        NpcId = r.Int("npcId");
        Team = r.Int("Team");
        // The row stores the kind as a number. The cast itself does not check that the number
        // names a member of eTaskType.
        Type = (eTaskType)r.Int("type");
        MonstaersId = r.Int("monstaersId");
        // What a task needs and what it pays use the same Reward record, so only the key and the
        // property tell the two lists apart.
        SubmitItems = r.RecordList("submitItems", Reward.DeserializeReward);
        Multiple = r.Int("multiple");
        RewardItems = r.RecordList("rewardItems", Reward.DeserializeReward);
        WipeoutMapId = r.String("WipeoutMapId");
        // Made of StringInt records, not Reward, so it needs its own factory and its own loops in
        // Resolve and TranslateText.
        RewardTownExp = r.RecordList("RewardTownExp", StringInt.DeserializeStringInt);
        Desc = r.String("desc");
        Desc_en = r.OptString("desc_en");
        Select = r.String("Select");
        Select_en = r.OptString("Select_en");
        Select2 = r.String("Select2");
        Select2_en = r.OptString("Select2_en");
        Previous = r.Int("Previous");
        NextId = r.Int("nextId");
        AutoReceive = r.Bool("autoReceive");
        Dialogue = r.Int("dialogue");
    }

    /// <summary>
    /// Takes no English texts, so the four twins stay null in a row built this way. The lists are
    /// kept by reference. Neighbours of the same type, such as desc, select and select2 or previous
    /// and nextId, can be swapped without a compile error.
    /// </summary>
    public TaskInfo(int id, string name, int npcId, int team, eTaskType type, int monstaersId, List<Reward> submitItems, int multiple, List<Reward> rewardItems, string wipeoutMapId, List<StringInt> rewardTownExp, string desc, string select, string select2, int previous, int nextId, bool autoReceive, int dialogue)
    {
        Id = id;
        Name = name;
        NpcId = npcId;
        Team = team;
        Type = type;
        MonstaersId = monstaersId;
        SubmitItems = submitItems;
        Multiple = multiple;
        RewardItems = rewardItems;
        WipeoutMapId = wipeoutMapId;
        RewardTownExp = rewardTownExp;
        Desc = desc;
        Select = select;
        Select2 = select2;
        Previous = previous;
        NextId = nextId;
        AutoReceive = autoReceive;
        Dialogue = dialogue;
    }

    /// <summary>
    /// Gives the base class a delegate for building a row, which a constructor cannot be directly.
    /// </summary>
    public static TaskInfo DeserializeTaskInfo(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public string Name { get; private set; }
    public string? Name_en { get; private set; }
    public int NpcId { get; private set; }
    public int Team { get; private set; }
    public eTaskType Type { get; private set; }
    public int MonstaersId { get; private set; }
    public List<Reward> SubmitItems { get; private set; }
    public int Multiple { get; private set; }
    public List<Reward> RewardItems { get; private set; }
    public string WipeoutMapId { get; private set; }
    public List<StringInt> RewardTownExp { get; private set; }
    public string Desc { get; private set; }
    public string? Desc_en { get; private set; }
    public string Select { get; private set; }
    public string? Select_en { get; private set; }
    public string Select2 { get; private set; }
    public string? Select2_en { get; private set; }
    public int Previous { get; private set; }
    /// <summary>
    /// A plain number, not a reference to a TaskInfo; nothing in this class checks that such a row
    /// exists.
    /// </summary>
    public int NextId { get; private set; }
    public bool AutoReceive { get; private set; }
    public int Dialogue { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("name", Name, Name_en);
        yield return new ShownText("desc", Desc, Desc_en);
        // The names passed here follow the JSON keys, which is why "Select" has a capital and
        // "desc" does not. A new text for the player needs its own line here.
        yield return new ShownText("Select", Select, Select_en);
        yield return new ShownText("Select2", Select2, Select2_en);
    }

    public override int GetTypeId() => __ID__;

    /// <summary>
    /// Replaces the base method without calling it. NpcId, NextId and the other numbers are left as
    /// they are; only the nested records get the tables.
    /// </summary>
    public override void Resolve(Dictionary<string, object> tables)
    {
        // Null elements are skipped, but the list must exist; a task that needs nothing has an
        // empty list, and the loop does nothing.
        foreach (var _e in SubmitItems) _e?.Resolve(tables);
        foreach (var _e in RewardItems) _e?.Resolve(tables);
        foreach (var _e in RewardTownExp) _e?.Resolve(tables);
    }

    /// <summary>
    /// Must cover the same three lists as Resolve. The task's own name, description and select
    /// texts are not sent to the translator.
    /// </summary>
    public override void TranslateText(Func<string, string, string> translator)
    {
        foreach (var _e in SubmitItems) _e?.TranslateText(translator);
        foreach (var _e in RewardItems) _e?.TranslateText(translator);
        foreach (var _e in RewardTownExp) _e?.TranslateText(translator);
    }

    /// <summary>
    /// Follows the parameter order of the long constructor, without the English twins. Type goes
    /// through RecordText.Name, unlike the other fields, which use Of.
    /// </summary>
    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Name:" + RecordText.Of(Name)
        + ",NpcId:" + RecordText.Of(NpcId)
        + ",Team:" + RecordText.Of(Team)
        + ",Type:" + RecordText.Name(Type)
        + ",MonstaersId:" + RecordText.Of(MonstaersId)
        + ",SubmitItems:" + RecordText.Of(SubmitItems)
        + ",Multiple:" + RecordText.Of(Multiple)
        + ",RewardItems:" + RecordText.Of(RewardItems)
        + ",WipeoutMapId:" + RecordText.Of(WipeoutMapId)
        + ",RewardTownExp:" + RecordText.Of(RewardTownExp)
        + ",Desc:" + RecordText.Of(Desc)
        + ",Select:" + RecordText.Of(Select)
        + ",Select2:" + RecordText.Of(Select2)
        + ",Previous:" + RecordText.Of(Previous)
        + ",NextId:" + RecordText.Of(NextId)
        + ",AutoReceive:" + RecordText.Of(AutoReceive)
        + ",Dialogue:" + RecordText.Of(Dialogue) + ",}";
}
