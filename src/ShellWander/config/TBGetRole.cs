using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The recruitment area table (tbgetrole).</summary>
public sealed class TBGetRole : ConfigTable<int, GetRolePool>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbgetrole";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBGetRole(JsonValue _buf) : base(_buf, FileName, "id", GetRolePool.DeserializeGetRolePool, static row => row.Id) { }
}

/// <summary>A recruitment area: the town level that unlocks it and one role pool per area level.</summary>
public sealed class GetRolePool : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = -815905016;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public GetRolePool(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        Name = r.String("name");
        Name_en = r.OptString("name_en");
        LockArea = r.String("lockArea");
        LockLv = r.Int("lockLv");
        IsOpen = r.Bool("isOpen");
        Desc = r.String("desc");
        Desc_en = r.OptString("desc_en");
        RolePoolList = r.RecordList("rolePoolList", RolePool.DeserializeRolePool);
    }

    public GetRolePool(int id, string name, string lockArea, int lockLv, bool isOpen, string desc, List<RolePool> rolePoolList)
    {
        Id = id;
        Name = name;
        LockArea = lockArea;
        LockLv = lockLv;
        IsOpen = isOpen;
        Desc = desc;
        RolePoolList = rolePoolList;
    }

    public static GetRolePool DeserializeGetRolePool(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public string Name { get; private set; }
    public string? Name_en { get; private set; }
    public string LockArea { get; private set; }
    public int LockLv { get; private set; }
    public bool IsOpen { get; private set; }
    public string Desc { get; private set; }
    public string? Desc_en { get; private set; }
    public List<RolePool> RolePoolList { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("name", Name, Name_en);
        yield return new ShownText("desc", Desc, Desc_en);
        for (int i = 0; i < RolePoolList.Count; i++)
            foreach (var t in RolePoolList[i].ShownTexts()) yield return t.Under($"rolePoolList[{i}]");
    }

    public override int GetTypeId() => __ID__;

    public override void Resolve(Dictionary<string, object> tables)
    {
        foreach (var _e in RolePoolList) _e?.Resolve(tables);
    }

    public override void TranslateText(Func<string, string, string> translator)
    {
        foreach (var _e in RolePoolList) _e?.TranslateText(translator);
    }

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Name:" + RecordText.Of(Name)
        + ",LockArea:" + RecordText.Of(LockArea)
        + ",LockLv:" + RecordText.Of(LockLv)
        + ",IsOpen:" + RecordText.Of(IsOpen)
        + ",Desc:" + RecordText.Of(Desc)
        + ",RolePoolList:" + RecordText.Of(RolePoolList) + ",}";
}
