using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The race restraint table (tbrestrain), with the attacker-by-defender grid of factors built from it.</summary>
public sealed class TBRestrain : ConfigTable<int, RestrainInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbrestrain";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBRestrain(JsonValue _buf) : base(_buf, FileName, "id", RestrainInfo.DeserializeRestrainInfo, static row => row.Id) => PostInit(_buf);

    /// <summary>The restraint factor of attacking race (row) against defending race (column); 1 where no row sets it.</summary>
    public float[,] RestrainArr { get; private set; } = new float[0, 0];

    /// <summary>RestrainArr[attackRack, guardRace]; both are race values 0 to 4 (an index error otherwise).</summary>
    public float GetRate(int attackRack, int guardRace) => RestrainArr[attackRack, guardRace];

    private void PostInit(JsonValue root)
    {
        int n = Enum.GetValues<eRaceType>().Length;
        var grid = new float[n, n];
        for (int a = 0; a < n; a++)
            for (int g = 0; g < n; g++)
                grid[a, g] = 1f;
        for (int i = 0; i < _dataList.Count; i++)
        {
            var row = _dataList[i];
            CheckRace(root, i, "attackRace", row.AttackRace, n);
            CheckRace(root, i, "guardRace", row.GuardRace, n);
            grid[row.AttackRace, row.GuardRace] = row.Rate; // a later row for the same pair wins
        }
        RestrainArr = grid;
    }

    private void CheckRace(JsonValue root, int index, string field, int race, int n)
    {
        if (race >= 0 && race < n) return;
        throw ConfigException.Bad(root[index][field], $"race {race} is not a race (0 to {n - 1})", RecordText.Of(_dataList[index].Id));
    }
}

/// <summary>The restraint factor of one attacking race against one defending race.</summary>
public sealed class RestrainInfo : ConfigRecord, ITableRow
{
    public const int __ID__ = 671209046;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public RestrainInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        AttackRace = r.Int("attackRace");
        GuardRace = r.Int("guardRace");
        Rate = r.Float("rate");
    }

    public RestrainInfo(int id, int attackRace, int guardRace, float rate)
    {
        Id = id;
        AttackRace = attackRace;
        GuardRace = guardRace;
        Rate = rate;
    }

    public static RestrainInfo DeserializeRestrainInfo(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public int AttackRace { get; private set; }
    public int GuardRace { get; private set; }
    public float Rate { get; private set; }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",AttackRace:" + RecordText.Of(AttackRace)
        + ",GuardRace:" + RecordText.Of(GuardRace)
        + ",Rate:" + RecordText.Of(Rate) + ",}";
}
