using System.Text;
using ShellWander.Engine.Json;

/// <summary>
/// A town's progress: levels gained above its row's base level, experience toward the next one, and its wipe-out
/// state. The player's records live in <see cref="UserModel.TownDataDic"/> under their town id.
/// </summary>
public sealed class TownData : ISavedRecord
{
    /// <summary>Seconds a wiped-out town stays closed.</summary>
    public const int WipedOutCd = 180;

    /// <summary>Levels gained above the row's base level.</summary>
    public int lv;

    /// <summary>Experience gathered toward the next level.</summary>
    public int exp;

    /// <summary>Network seconds of the last wipe-out.</summary>
    public long lastWipedOutTime;

    /// <summary>
    /// When the town opens again on the network clock: <see cref="WipedOutCd"/> seconds after its attack ended. An
    /// end stored later than <paramref name="now"/> (the clock answered ahead in an earlier session) is taken as now,
    /// so a town never stays closed for longer than the cooldown.
    /// </summary>
    public long ReopensAt(long now)
    {
        if (lastWipedOutTime > now) lastWipedOutTime = now;
        return lastWipedOutTime + WipedOutCd;
    }

    /// <summary>Town table id; also the record's key in the saved map.</summary>
    public string townId;

    /// <summary>The town is under a wipe-out attack.</summary>
    public bool atWipedAttack;

    public TownData(string townId)
    {
        this.townId = townId;
    }

    /// <summary>
    /// Reads a saved record: "lv", "exp", "time" and "atWiped", each only when present. The saved text holds no id:
    /// the reader of the map passes the key it was saved under.
    /// </summary>
    public TownData(JsonValue node, string townId)
    {
        this.townId = townId;
        if (SavedText.TryMember(node, "lv", out var v)) lv = SavedText.AsInt(v);
        if (SavedText.TryMember(node, "exp", out v)) exp = SavedText.AsInt(v);
        if (SavedText.TryMember(node, "time", out v)) lastWipedOutTime = SavedText.AsLong(v);
        if (SavedText.TryMember(node, "atWiped", out v)) atWipedAttack = SavedText.AsBool(v);
    }

    /// <summary>The level shown: the town row's base level plus the levels gained.</summary>
    public int ShowLv() => ConfigManager.Configs.TBTown.Get(townId).Level + lv;

    /// <summary>
    /// The town's name and <see cref="ShowLvText"/> joined by text 2002 ("青苔渡·一级", "Mossford · Level 1"): the label
    /// on the map and the title of the closed town.
    /// </summary>
    public string ShowLvName()
    {
        var town = ConfigManager.Configs.TBTown.Get(townId);
        return Lang.L(LanguageId.ID_2002, Lang.Pick(town.Name, town.Name_en), ShowLvText());
    }

    /// <summary>The wording of the town's shown level (<see cref="LevelText"/> of <see cref="ShowLv"/>).</summary>
    public string ShowLvText() => LevelText(ShowLv());

    /// <summary>
    /// The one wording of a shown town level, wherever it appears (map label, town window, hints, lock texts): the
    /// town-level row's text ("初建", "一级", "二级" …), capped at the table's highest level; the digits when the
    /// table has no row for it.
    /// </summary>
    public static string LevelText(int shownLevel)
    {
        var levels = ConfigManager.Configs.TBTownLevel;
        int key = Math.Min(shownLevel, TopLevel(levels));
        return levels.GetOrDefault(key) is { } row ? Lang.Pick(row.ShowLv, row.ShowLv_en) : shownLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Raised with the town's record when it rises a level (after the towns are saved), so every place that shows
    /// the level can change at once. Main thread only.
    /// </summary>
    public static event Action<TownData>? LevelUp;

    static TownData() => App.AddResetHook(() => LevelUp = null);

    /// <summary>
    /// Adds experience to this town's record in the player's map (this record is put there when the map has none).
    /// A town at the table's highest level keeps the experience and rises no more (nothing is saved then); a town
    /// at level 0 rises at once; any other rises when its experience reaches the expend of its level's row. A rise
    /// sets the experience back to 0. The towns are saved in both cases.
    /// </summary>
    public void AddAndSaveExp(int exp)
    {
        var record = Recorded();
        record.exp += exp;
        var levels = ConfigManager.Configs.TBTownLevel;
        // The table's rows are the levels a town can show: a level without a row above it is the top.
        if (levels.GetOrDefault(record.lv + 1) is null) return;
        bool rose = record.lv == 0 || (levels.GetOrDefault(record.lv) is { } row && record.exp >= row.Expend);
        if (rose)
        {
            record.lv++;
            record.exp = 0;
        }
        UserModel.Inst.SaveTownData();
        if (rose) LevelUp?.Invoke(record);
    }

    /// <summary>On the recorded town: the wipe-out time, the attack over; the towns are saved.</summary>
    public void SetAncSaveWipedOutTime(long time)
    {
        var record = Recorded();
        record.lastWipedOutTime = time;
        record.atWipedAttack = false;
        UserModel.Inst.SaveTownData();
    }

    /// <summary>On the recorded town: under attack; the towns are saved.</summary>
    public void SetAncSaveWipedOutState()
    {
        Recorded().atWipedAttack = true;
        UserModel.Inst.SaveTownData();
    }

    private TownData Recorded()
    {
        var map = UserModel.Inst.TownDataDic;
        if (map.TryGetValue(townId, out var record)) return record;
        map[townId] = this;
        return this;
    }

    private static int TopLevel(cfg.TBTownLevel levels)
    {
        int top = 0;
        foreach (var row in levels.DataList) top = Math.Max(top, row.Lv);
        return top;
    }

    public void WriteTo(StringBuilder sb) =>
        sb.Append("{ lv:").AppendInt(lv).Append(",exp:").AppendInt(exp).Append(",time:").AppendLong(lastWipedOutTime)
            .Append(",atWiped:").AppendBool(atWipedAttack).Append(",}");

    /// <summary>The record text: "{ lv:" lv ",exp:" exp ",time:" time ",atWiped:" True/False ",}".</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(56);
        WriteTo(sb);
        return sb.ToString();
    }
}
