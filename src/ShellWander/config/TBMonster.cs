using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The monster table (tbmonster).</summary>
public sealed class TBMonster : ConfigTable<int, MonsterInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbmonster";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBMonster(JsonValue _buf) : base(_buf, FileName, "id", MonsterInfo.DeserializeMonsterInfo, static row => row.Id) { }
}

/// <summary>A monster group on the map: its ladder of opponent roles, its town and spawn point, its art.</summary>
public sealed class MonsterInfo : ConfigRecord, ITableRow
{
    public const int __ID__ = -1085912184;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public MonsterInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        MonsterList = r.IntList("monsterList");
        MapId = r.String("mapId");
        Point = r.String("point");
        Icon = r.String("icon");
        IconPrefab = r.String("iconPrefab");
        DialogueId = r.Int("dialogueId");
        NpcId = r.Int("npcId");
        UIBg = r.String("UIBg");
        ItemBg = r.String("ItemBg");
    }

    public MonsterInfo(int id, List<int> monsterList, string mapId, string point, string icon, string iconPrefab, int dialogueId, int npcId, string uIBg, string itemBg)
    {
        Id = id;
        MonsterList = monsterList;
        MapId = mapId;
        Point = point;
        Icon = icon;
        IconPrefab = iconPrefab;
        DialogueId = dialogueId;
        NpcId = npcId;
        UIBg = uIBg;
        ItemBg = itemBg;
    }

    public static MonsterInfo DeserializeMonsterInfo(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public List<int> MonsterList { get; private set; }
    public string MapId { get; private set; }
    public string Point { get; private set; }
    public string Icon { get; private set; }
    public string IconPrefab { get; private set; }
    public int DialogueId { get; private set; }
    public int NpcId { get; private set; }
    public string UIBg { get; private set; }
    public string ItemBg { get; private set; }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",MonsterList:" + RecordText.Of(MonsterList)
        + ",MapId:" + RecordText.Of(MapId)
        + ",Point:" + RecordText.Of(Point)
        + ",Icon:" + RecordText.Of(Icon)
        + ",IconPrefab:" + RecordText.Of(IconPrefab)
        + ",DialogueId:" + RecordText.Of(DialogueId)
        + ",NpcId:" + RecordText.Of(NpcId)
        + ",UIBg:" + RecordText.Of(UIBg)
        + ",ItemBg:" + RecordText.Of(ItemBg) + ",}";
}
