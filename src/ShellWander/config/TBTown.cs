using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The town table (tbtown), keyed by the town id; the first row is the town the main screen opens.</summary>
public sealed class TBTown : ConfigTable<string, TownInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbtown";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBTown(JsonValue _buf) : base(_buf, FileName, "id", TownInfo.DeserializeTownInfo, static row => row.Id) { }
}

/// <summary>A town on the map: its id is also its scene object's name and its saved record's key.</summary>
public sealed class TownInfo : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = -688386432;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public TownInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.String("id");
        Name = r.String("name");
        Name_en = r.OptString("name_en");
        Desc = r.String("desc");
        Desc_en = r.OptString("desc_en");
        FriendLv = r.Int("friendLv");
        IconList = r.StringList("iconList");
        NpcList = r.IntList("npcList");
        Level = r.Int("level");
    }

    public TownInfo(string id, string name, string desc, int friendLv, List<string> iconList, List<int> npcList, int level)
    {
        Id = id;
        Name = name;
        Desc = desc;
        FriendLv = friendLv;
        IconList = iconList;
        NpcList = npcList;
        Level = level;
    }

    public static TownInfo DeserializeTownInfo(JsonValue _buf) => new(_buf);

    public string Id { get; private set; }
    public string Name { get; private set; }
    public string? Name_en { get; private set; }
    public string Desc { get; private set; }
    public string? Desc_en { get; private set; }
    public int FriendLv { get; private set; }
    public List<string> IconList { get; private set; }
    public List<int> NpcList { get; private set; }
    public int Level { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("name", Name, Name_en);
        yield return new ShownText("desc", Desc, Desc_en);
    }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Name:" + RecordText.Of(Name)
        + ",Desc:" + RecordText.Of(Desc)
        + ",FriendLv:" + RecordText.Of(FriendLv)
        + ",IconList:" + RecordText.Of(IconList)
        + ",NpcList:" + RecordText.Of(NpcList)
        + ",Level:" + RecordText.Of(Level) + ",}";
}
