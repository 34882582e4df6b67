using System.Globalization;
using System.Numerics;
using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The global settings table (tbglobalcfg): numbered rows of text; the settings the game reads are parsed into typed members once.</summary>
public sealed class TBGlobalCfg : ConfigTable<int, GlobalInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbglobalcfg";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBGlobalCfg(JsonValue _buf) : base(_buf, FileName, "id", GlobalInfo.DeserializeGlobalInfo, static row => row.Id) => PostInit(_buf);

    /// <summary>Setting 1004: battle HP per point of the HP attribute.</summary>
    public float HpRate { get; private set; }

    /// <summary>Setting 1025: per-level rewards for giving up a role (read through <see cref="GetGiveRoleRewards"/>).</summary>
    private List<Reward> giveRoleRewards = new();

    /// <summary>Setting 1031: strengthening of map opponents per town level.</summary>
    public float monsterFbLvRate { get; private set; }

    /// <summary>Settings 1026, 1027 and 1028: the starting SunJade, MoonJade and RedJade of a new game.</summary>
    public (int SunJade, int MoonJade, int RedJade) DefaultCurrencyAmounts { get; private set; }

    /// <summary>The wallet of a new game, from settings 1026 to 1028; the player model takes a copy of it.</summary>
    public CurrencyData defaultCurrency { get; private set; } = null!;

    /// <summary>Setting 1033: where the tortoise starts when no position is saved.</summary>
    public Vector2 StartPos { get; private set; }

    /// <summary>Setting 1034, first part: the tortoise's full mileage reserve.</summary>
    public int AllMileage { get; private set; }

    /// <summary>Setting 1034, second part: the item id of the feed item.</summary>
    public int MileageRewardId { get; private set; }

    /// <summary>Setting 1034, third part: mileage one feed item adds.</summary>
    public int AddMileage { get; private set; }

    /// <summary>Setting 1032: the first task of the main chain.</summary>
    public int MainTaskStartId { get; private set; }

    /// <summary>A role's HP in battle: HpRate x its HP attribute.</summary>
    public float GetBattleHP(float roleHp) => HpRate * roleHp;

    /// <summary>New rewards for giving up a role of level <paramref name="roleLv"/>: each configured count x the level, in order.</summary>
    public List<Reward> GetGiveRoleRewards(int roleLv)
    {
        var list = new List<Reward>(giveRoleRewards.Count);
        foreach (var r in giveRoleRewards) list.Add(new Reward(r.Id, roleLv * r.Count));
        return list;
    }

    /// <summary>The settings the game reads, parsed once; any that is missing or malformed fails the load naming its row.</summary>
    private void PostInit(JsonValue root)
    {
        HpRate = ParseFloat(1004, "battle HP per HP point", Setting(root, 1004, out var at), at);

        string rewardsText = Setting(root, 1025, out at);
        var rewards = new List<Reward>();
        foreach (var pair in rewardsText.Split('|'))
        {
            var parts = pair.Split(',');
            if (parts.Length < 2)
                throw Bad(at, 1025, $"\"{pair}\" is not an id and a count separated by a comma (the value is pairs separated by '|')");
            rewards.Add(new Reward(ParseInt(1025, "reward id", parts[0], at), ParseInt(1025, "reward count", parts[1], at)));
        }
        giveRoleRewards = rewards;

        monsterFbLvRate = ParseFloat(1031, "opponent strengthening per town level", Setting(root, 1031, out at), at);

        int sun = ParseInt(1026, "starting SunJade", Setting(root, 1026, out at), at);
        int moon = ParseInt(1027, "starting MoonJade", Setting(root, 1027, out at), at);
        int red = ParseInt(1028, "starting RedJade", Setting(root, 1028, out at), at);
        DefaultCurrencyAmounts = (sun, moon, red);
        defaultCurrency = new CurrencyData(sun, moon, red);

        MainTaskStartId = ParseInt(1032, "first main task", Setting(root, 1032, out at), at);

        var pos = Parts(Setting(root, 1033, out at), 2, 1033, "x,y", at);
        StartPos = new Vector2(ParseFloat(1033, "start x", pos[0], at), ParseFloat(1033, "start y", pos[1], at));

        var mileage = Parts(Setting(root, 1034, out at), 3, 1034, "full mileage,feed item id,mileage per feed", at);
        AllMileage = ParseInt(1034, "full mileage", mileage[0], at);
        MileageRewardId = ParseInt(1034, "feed item id", mileage[1], at);
        AddMileage = ParseInt(1034, "mileage per feed", mileage[2], at);
    }

    /// <summary>The text of setting <paramref name="id"/> and where its value stands in the file.</summary>
    private string Setting(JsonValue root, int id, out JsonValue at)
    {
        if (!_dataMap.TryGetValue(id, out var row))
            throw new ConfigException($"the setting row {id} is missing", root.SourceName ?? FileName + ".json", RecordText.Of(id));
        at = root[_dataList.IndexOf(row)]["value"];
        return row.Value;
    }

    private static string[] Parts(string text, int count, int id, string form, JsonValue at)
    {
        var parts = text.Split(',');
        if (parts.Length < count) throw Bad(at, id, $"\"{text}\" has {parts.Length} part(s); expected {form}");
        return parts;
    }

    private static int ParseInt(int id, string what, string text, JsonValue at) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v
            : throw Bad(at, id, $"{what}: \"{text}\" is not an integer");

    private static float ParseFloat(int id, string what, string text, JsonValue at) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v
            : throw Bad(at, id, $"{what}: \"{text}\" is not a decimal number (written with a point)");

    private static ConfigException Bad(JsonValue at, int id, string reason) => ConfigException.Bad(at, reason, RecordText.Of(id));
}

/// <summary>A numbered tuning setting, as text.</summary>
public sealed class GlobalInfo : ConfigRecord, ITableRow
{
    public const int __ID__ = 1134374673;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public GlobalInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        Value = r.String("value");
    }

    public GlobalInfo(int id, string value)
    {
        Id = id;
        Value = value;
    }

    public static GlobalInfo DeserializeGlobalInfo(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public string Value { get; private set; }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Value:" + RecordText.Of(Value) + ",}";
}
