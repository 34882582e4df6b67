using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The NPC table (tbnpc).</summary>
public sealed class TBNpc : ConfigTable<int, NpcInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbnpc";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBNpc(JsonValue _buf) : base(_buf, FileName, "id", NpcInfo.DeserializeNpcInfo, static row => row.Id) { }
}

/// <summary>A town NPC: kind, tasks it starts, collection sites it shows and chatter per friendship level.</summary>
public sealed class NpcInfo : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = -488979697;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public NpcInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        Name = r.String("name");
        Name_en = r.OptString("name_en");
        NpcIcon = r.String("npcIcon");
        NcpType = (eNpcType)r.Int("ncpType");
        StroeItemList = r.IntList("stroeItemList");
        StartTaskList = r.IntList("startTaskList");
        CollectList = r.IntList("collectList");
        DialoguePool = r.IntListList("dialoguePool");
    }

    public NpcInfo(int id, string name, string npcIcon, eNpcType ncpType, List<int> stroeItemList, List<int> startTaskList, List<int> collectList, List<List<int>> dialoguePool)
    {
        Id = id;
        Name = name;
        NpcIcon = npcIcon;
        NcpType = ncpType;
        StroeItemList = stroeItemList;
        StartTaskList = startTaskList;
        CollectList = collectList;
        DialoguePool = dialoguePool;
    }

    public static NpcInfo DeserializeNpcInfo(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public string Name { get; private set; }
    public string? Name_en { get; private set; }
    public string NpcIcon { get; private set; }
    public eNpcType NcpType { get; private set; }
    public List<int> StroeItemList { get; private set; }
    public List<int> StartTaskList { get; private set; }
    public List<int> CollectList { get; private set; }
    public List<List<int>> DialoguePool { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("name", Name, Name_en);
    }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Name:" + RecordText.Of(Name)
        + ",NpcIcon:" + RecordText.Of(NpcIcon)
        + ",NcpType:" + RecordText.Name(NcpType)
        + ",StroeItemList:" + RecordText.Of(StroeItemList)
        + ",StartTaskList:" + RecordText.Of(StartTaskList)
        + ",CollectList:" + RecordText.Of(CollectList)
        + ",DialoguePool:" + RecordText.Of(DialoguePool) + ",}";
}
