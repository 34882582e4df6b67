using System.Globalization;
using System.Text;
using cfg;
using ShellWander.Engine.Json;

/// <summary>
/// One role: a row of the role table with the values rolled for this individual (race, attributes, talent,
/// personalities), its level, energy, own name and a serial id unique among the player's roles. Every change of
/// an owned role saves the whole role list.
/// </summary>
public sealed class RoleData : ISavedRecord
{
    public const int PetForm = 0;
    public const int HumanForm = 1;

    /// <summary>The personality id that stands for no personality (screens hide it).</summary>
    public const int NonePersonalityId = 1043;

    /// <summary>At most this many attributes rise per level-up.</summary>
    public const int MaxAddCount = 3;

    /// <summary>The level-up rise chance setting of the global table.</summary>
    public const int LvUpChanceSetting = 1003;

    public int Id;
    public int Form;
    public int Race;
    public int Lv;
    public float Hp;
    public float Attack;
    public float Alchemy;
    public float Mining;
    public float Smelt;
    public float Mood;
    public float Negotiate;
    public float Manage;
    public float Knowledge;
    public int Talent;
    public int Weapon;
    public int StateValue;
    public int Personality1;
    public int Personality2;
    public int Personality3;
    public int Personality4;
    public int Personality5;
    public int Personality6;

    /// <summary>Current energy; change it through <see cref="Energy"/>.</summary>
    public int energy;

    /// <summary>The role's own name; null or empty shows the row's name.</summary>
    public string? Name;

    /// <summary>The role table row.</summary>
    public Role BaseData;

    /// <summary>Serial id, unique among the player's roles.</summary>
    public int SId;

    /// <summary>
    /// Rolls a new individual of role <paramref name="id"/> with the engine's random source, in this order: race
    /// (uniform from the row's list), the nine attributes (uniform in [Min, MaxValue] of each range), the talent
    /// (integer in [trunc Min, trunc MaxValue)), the six personalities (uniform from each list). Level, form,
    /// weapon, state and full energy come from the row; the serial id is the stored role count.
    /// </summary>
    public RoleData(int id, string? name)
    {
        var row = ConfigManager.Configs.TBRole.Get(id);
        var rng = App.Engine.Random;
        BaseData = row;
        Name = name;
        Id = id;
        SId = UserPrefs.GetInt(eDataKey.RoleCount, 0);
        Form = row.Form;
        Race = Pick(rng, row.Race, 0);
        Lv = row.Lv;
        Hp = Roll(rng, row.Hp);
        Attack = Roll(rng, row.Attack);
        Alchemy = Roll(rng, row.Alchemy);
        Mining = Roll(rng, row.Mining);
        Smelt = Roll(rng, row.Smelt);
        Mood = Roll(rng, row.Mood);
        Negotiate = Roll(rng, row.Negotiate);
        Manage = Roll(rng, row.Manage);
        Knowledge = Roll(rng, row.Knowledge);
        Talent = rng.Range((int)row.Talent.Min, (int)row.Talent.MaxValue);
        Weapon = row.Weapon;
        StateValue = row.StateValue;
        Personality1 = Pick(rng, row.Personality1, NonePersonalityId);
        Personality2 = Pick(rng, row.Personality2, NonePersonalityId);
        Personality3 = Pick(rng, row.Personality3, NonePersonalityId);
        Personality4 = Pick(rng, row.Personality4, NonePersonalityId);
        Personality5 = Pick(rng, row.Personality5, NonePersonalityId);
        Personality6 = Pick(rng, row.Personality6, NonePersonalityId);
        energy = row.Energy;
    }

    // For the reader, which sets every field (the row last, once the id is known).
    private RoleData()
    {
        BaseData = null!;
    }

    // Clamped: min + (max - min) × t can round one step past max.
    private static float Roll(ShellWander.Engine.IRandomSource rng, RangeValue range) =>
        Math.Clamp(rng.Range(range.Min, range.MaxValue), range.Min, range.MaxValue);

    private static int Pick(ShellWander.Engine.IRandomSource rng, List<int> list, int none) =>
        list.Count == 0 ? none : list[rng.Range(0, list.Count)];

    /// <summary>
    /// Reads a saved role record. "Id" must name a row of the role table (else a <see cref="SaveFormatException"/>);
    /// the other members read leniently (absent or not numeric: 0); "name" only when present, quoted or bare.
    /// </summary>
    public static RoleData DeserializeRole(JsonValue node)
    {
        if (node.IsDefault || node.Kind != JsonKind.Object) throw new SaveFormatException($"{node.Path}: a role must be an object");
        // One walk over the members (a look-up per member would scan the object each time); a later duplicate wins.
        int id = 0;
        var r = new RoleData();
        foreach (var member in node.Members)
        {
            var v = member.Value;
            switch (member.Name)
            {
                case "Id": id = SavedText.AsInt(v); break;
                case "SId": r.SId = SavedText.AsInt(v); break;
                case "form": r.Form = SavedText.AsInt(v); break;
                case "race": r.Race = SavedText.AsInt(v); break;
                case "lv": r.Lv = SavedText.AsInt(v); break;
                case "hp": r.Hp = SavedText.AsFloat(v); break;
                case "attack": r.Attack = SavedText.AsFloat(v); break;
                case "alchemy": r.Alchemy = SavedText.AsFloat(v); break;
                case "mining": r.Mining = SavedText.AsFloat(v); break;
                case "smelt": r.Smelt = SavedText.AsFloat(v); break;
                case "mood": r.Mood = SavedText.AsFloat(v); break;
                case "negotiate": r.Negotiate = SavedText.AsFloat(v); break;
                case "manage": r.Manage = SavedText.AsFloat(v); break;
                case "knowledge": r.Knowledge = SavedText.AsFloat(v); break;
                case "weapon": r.Weapon = SavedText.AsInt(v); break;
                case "talent": r.Talent = SavedText.AsInt(v); break;
                case "stateValue": r.StateValue = SavedText.AsInt(v); break;
                case "P1": r.Personality1 = SavedText.AsInt(v); break;
                case "P2": r.Personality2 = SavedText.AsInt(v); break;
                case "P3": r.Personality3 = SavedText.AsInt(v); break;
                case "P4": r.Personality4 = SavedText.AsInt(v); break;
                case "P5": r.Personality5 = SavedText.AsInt(v); break;
                case "P6": r.Personality6 = SavedText.AsInt(v); break;
                case "E": r.energy = SavedText.AsInt(v); break;
                case "name": r.Name = SavedText.AsText(v); break;
            }
        }
        r.Id = id;
        // A level the table does not have (missing from the text, or past a table a content update shortened)
        // would fail every screen that shows it: the nearest level the table has.
        r.Lv = ClampLv(r.Lv);
        r.BaseData = ConfigManager.Configs.TBRole.GetOrDefault(id)
            ?? throw new SaveFormatException($"{node.Path}: role id {id} is not a row of tbrole.json");
        return r;
    }

    /// <summary>
    /// An attribute by index: the nine floats, the talent, and (10 to 15) the personality ids; any other index
    /// reads Hp. Writing sets the nine floats, the talent truncated toward zero, and nothing else.
    /// </summary>
    public float this[eAttributeType type]
    {
        get => type switch
        {
            eAttributeType.HP => Hp,
            eAttributeType.Attack => Attack,
            eAttributeType.Alchemy => Alchemy,
            eAttributeType.Mining => Mining,
            eAttributeType.Smelt => Smelt,
            eAttributeType.Mood => Mood,
            eAttributeType.Negotiate => Negotiate,
            eAttributeType.Manage => Manage,
            eAttributeType.Knowledge => Knowledge,
            eAttributeType.Talent => Talent,
            eAttributeType.Personality1 => Personality1,
            eAttributeType.Personality2 => Personality2,
            eAttributeType.Personality3 => Personality3,
            eAttributeType.Personality4 => Personality4,
            eAttributeType.Personality5 => Personality5,
            eAttributeType.Personality6 => Personality6,
            _ => Hp,
        };
        set
        {
            switch (type)
            {
                case eAttributeType.HP: Hp = value; break;
                case eAttributeType.Attack: Attack = value; break;
                case eAttributeType.Alchemy: Alchemy = value; break;
                case eAttributeType.Mining: Mining = value; break;
                case eAttributeType.Smelt: Smelt = value; break;
                case eAttributeType.Mood: Mood = value; break;
                case eAttributeType.Negotiate: Negotiate = value; break;
                case eAttributeType.Manage: Manage = value; break;
                case eAttributeType.Knowledge: Knowledge = value; break;
                case eAttributeType.Talent: Talent = (int)value; break;
            }
        }
    }

    /// <summary>A combat value by type; any other value reads ForceValue.</summary>
    public float this[eCombatType type] => type switch
    {
        eCombatType.LiteraryValue => LiteraryValue,
        eCombatType.SkillValue => SkillValue,
        eCombatType.WisdomValue => WisdomValue,
        eCombatType.TalentValue => TalentValue,
        _ => ForceValue,
    };

    /// <summary>
    /// The attribute after personality bonuses: the first personality slot (1 to 6) whose row raises this attribute
    /// gives its factor F, and the result is attribute × (F / 100 + 1); later slots are not looked at.
    /// </summary>
    public float GetFinalValue(eAttributeType valueType)
    {
        var table = ConfigManager.Configs.TBPersonality;
        float value = this[valueType];
        for (var slot = eAttributeType.Personality1; slot <= eAttributeType.Personality6; slot++)
        {
            if (table.GetOrDefault((int)this[slot]) is { } row && row.PorpType == (int)valueType)
                return value * (row.Factor / 100f + 1f);
        }
        return value;
    }

    public float ForceValue => GetFinalValue(eAttributeType.HP) + GetFinalValue(eAttributeType.Attack);

    public float LiteraryValue => GetFinalValue(eAttributeType.Mood) + GetFinalValue(eAttributeType.Negotiate);

    public float SkillValue => GetFinalValue(eAttributeType.Smelt) + GetFinalValue(eAttributeType.Alchemy) + GetFinalValue(eAttributeType.Mining);

    public float WisdomValue => GetFinalValue(eAttributeType.Manage) + GetFinalValue(eAttributeType.Knowledge);

    public float TalentValue => GetFinalValue(eAttributeType.Talent);

    /// <summary>
    /// Current energy. Writing clamps to 0 … the row's energy; when that differs from the current value the energy
    /// changes, <see cref="eGameEvent.RoleEnergyChange"/> is dispatched with the serial id and the role list saved.
    /// </summary>
    public int Energy
    {
        get => energy;
        set
        {
            int v = Math.Clamp(value, 0, Math.Max(0, BaseData.Energy));
            if (v == energy) return;
            energy = v;
            GlobalEvent.dispatch(eGameEvent.RoleEnergyChange, [SId]);
            UserModel.Inst.SaveRoleList();
        }
    }

    /// <summary>Raises the energy to the row's maximum when it is lower.</summary>
    public void ResetEnergy()
    {
        if (energy < BaseData.Energy) Energy = BaseData.Energy;
    }

    /// <summary>
    /// Rises one level when the player can pay the level row's expend: the item is paid, the level and the rolled
    /// rises are saved with it in one flush, and <paramref name="success"/> gets the text of the rises. Otherwise
    /// <paramref name="fail"/> is called and nothing changes. The caller checks the level is below the table's top.
    /// </summary>
    public void LvUp(Action<string>? success, Action? fail)
    {
        var cost = ConfigManager.Configs.TBLevel.Get(Lv).Expend;
        var model = UserModel.Inst;
        if (model.GetItemCountById(cost.Id) < cost.Count)
        {
            fail?.Invoke();
            return;
        }
        string rises;
        using (model.HoldFlush())
        {
            model.ExpendItem(cost.Id, cost.Count, true);
            Lv++;
            rises = LvUpAddValue();
            model.SaveRoleList();
        }
        success?.Invoke(rises);
    }

    /// <summary>
    /// Rolls the rises of a level-up: for each attribute of the row's level list, in order, a draw r in 0 … 99 rises
    /// it by Talent / 100 when the chance setting P is above r, adding the line name "+" rise (whole number) "\n".
    /// So P is the chance in percent: 0 never rises, 100 always does. Stops after <see cref="MaxAddCount"/> rises.
    /// </summary>
    public string LvUpAddValue()
    {
        string setting = ConfigManager.Configs.TBGlobalCfg.Get(LvUpChanceSetting).Value;
        float chance = float.Parse(setting, NumberStyles.Float, CultureInfo.InvariantCulture);
        var rng = App.Engine.Random;
        var text = new StringBuilder();
        int added = 0;
        foreach (int index in BaseData.LvList)
        {
            int r = rng.Range(0, 100);
            if (chance <= r) continue;
            var type = (eAttributeType)index;
            float rise = Talent / 100f;
            this[type] += rise;
            text.Append(GetAttriName(type)).Append('+').Append(rise.ToString("f0", CultureInfo.InvariantCulture)).Append('\n');
            if (++added >= MaxAddCount) break;
        }
        return text.ToString();
    }

    /// <summary>Turns the role human; saved.</summary>
    public bool ChangeForm()
    {
        Form = HumanForm;
        UserModel.Inst.SaveRoleList();
        return true;
    }

    /// <summary>Gives the role its own name; saved. Any text is kept exactly (see the record text).</summary>
    public void Rename(string? name)
    {
        Name = name;
        UserModel.Inst.SaveRoleList();
    }

    /// <summary>The own name when it is not empty, else the row's name.</summary>
    public string ShowName => string.IsNullOrEmpty(Name) ? Lang.Pick(BaseData.Name, BaseData.Name_en) : Lang.RoleName(Name);

    /// <summary>The portrait: the human picture in human form, else the beast picture.</summary>
    public string ShowIconPath => AssetPath.RoleIconPath + PortraitName(BaseData, Form, head: false);

    /// <summary>The portrait a role row without any picture of its own shows (under the role icon folder).</summary>
    public const string DefaultPortrait = "role_default";

    /// <summary>
    /// The picture name (under the role icon folder) of a row's portrait in <paramref name="form"/>, or its head when
    /// <paramref name="head"/>: a human's own picture (its "_head" variant for a head), a beast's own picture; a row
    /// that has no picture for that form (an opponent beast has no human one) shows its other form's, and a row
    /// with none at all <see cref="DefaultPortrait"/>. Never empty, so no load ever asks for a bare folder.
    /// </summary>
    public static string PortraitName(Role row, int form, bool head)
    {
        string human = row.RoleIcon ?? "", beast = row.PetIcon ?? "";
        if (form == HumanForm && human.Length > 0) return head ? human + "_head" : human;
        if (beast.Length > 0) return beast;
        if (human.Length > 0) return head ? human + "_head" : human;
        return head ? DefaultPortrait + "_head" : DefaultPortrait;
    }

    /// <summary>The head picture's address under Res in the role's present form (see <see cref="PortraitName"/>).</summary>
    public string HeadIconPath => AssetPath.RoleIconPath + PortraitName(BaseData, Form, head: true);

    /// <summary>The wording of the role's level (the number itself when the level table lacks it).</summary>
    public string ShowLv() => ConfigManager.Configs.TBLevel.GetOrDefault(Lv) is { } row ? Lang.Pick(row.ShowLv, row.ShowLv_en) : Lv.ToString(CultureInfo.InvariantCulture);

    /// <summary>A level held inside the level table's keys (its lowest and highest row).</summary>
    public static int ClampLv(int lv)
    {
        var rows = ConfigManager.Configs.TBLevel.DataList;
        if (rows.Count == 0) return lv;
        int min = int.MaxValue, max = int.MinValue;
        foreach (var row in rows)
        {
            min = Math.Min(min, row.Lv);
            max = Math.Max(max, row.Lv);
        }
        return Math.Clamp(lv, min, max);
    }

    /// <summary>Language text 1026 + race.</summary>
    public string GetRaceText() => Lang.L(LanguageId.ID_1026 + Race);

    /// <summary>Language text 1011 + the attribute index.</summary>
    public static string GetAttriName(eAttributeType type) => Lang.L(LanguageId.ID_1011 + (int)type);

    /// <summary>Language text 1001 + the combat type.</summary>
    public static string GetAttriName(eCombatType type) => Lang.L(LanguageId.ID_1001 + (int)type);

    /// <summary>The attribute's name, two blanks and its value rounded to a whole number.</summary>
    public string ShowAttribute(eAttributeType type) =>
        GetAttriName(type) + "  " + this[type].ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The combat title of <paramref name="type"/>: of that type's rows sorted by value, the first whose value is
    /// above the role's combat value, else the last; <paramref name="lv"/> is its place (0-based). Null and -1 when
    /// the table has no row of the type.
    /// </summary>
    public CombatTitle? GetCombatTitle(eCombatType type, out int lv)
    {
        var rows = new List<CombatTitle>();
        foreach (var row in ConfigManager.Configs.TBCombatTitle.DataList)
            if (row.Type == type) rows.Add(row);
        if (rows.Count == 0)
        {
            lv = -1;
            return null;
        }
        // A stable sort: rows of equal value keep their table order.
        var sorted = rows.OrderBy(r => r.Value).ToList();
        float value = this[type];
        for (int i = 0; i < sorted.Count; i++)
        {
            if (sorted[i].Value > value)
            {
                lv = i;
                return sorted[i];
            }
        }
        lv = sorted.Count - 1;
        return sorted[^1];
    }

    // The last record text and the values it was written from: saving a list of many roles rewrites every role's
    // text, and most of them have not changed since the last save. The fields are public, so the cache is checked
    // against all of them (floats by their bits) rather than trusted to be told of changes.
    private string? _text;
    private Snapshot _written;

    private readonly record struct Snapshot(
        int Id, int SId, int Form, int Race, int Lv,
        int Hp, int Attack, int Alchemy, int Mining, int Smelt, int Mood, int Negotiate, int Manage, int Knowledge,
        int Talent, int Weapon, int StateValue, int P1, int P2, int P3, int P4, int P5, int P6, string? Name, int Energy);

    private Snapshot Take() => new(
        Id, SId, Form, Race, Lv,
        BitConverter.SingleToInt32Bits(Hp), BitConverter.SingleToInt32Bits(Attack), BitConverter.SingleToInt32Bits(Alchemy),
        BitConverter.SingleToInt32Bits(Mining), BitConverter.SingleToInt32Bits(Smelt), BitConverter.SingleToInt32Bits(Mood),
        BitConverter.SingleToInt32Bits(Negotiate), BitConverter.SingleToInt32Bits(Manage), BitConverter.SingleToInt32Bits(Knowledge),
        Talent, Weapon, StateValue, Personality1, Personality2, Personality3, Personality4, Personality5, Personality6, Name, energy);

    /// <summary>
    /// Appends the role record text: "{ Id:" … ",E:" energy "}". The name is a quoted string with the quotation
    /// mark, the backslash and control characters escaped, so no name can change the structure around it.
    /// </summary>
    public void WriteTo(StringBuilder sb) => sb.Append(ToString());

    /// <summary>The role record text.</summary>
    public override string ToString()
    {
        var now = Take();
        if (_text is not null && now == _written) return _text;
        var sb = new StringBuilder(256);
        sb.Append("{ Id:").AppendInt(Id)
            .Append(",SId:").AppendInt(SId)
            .Append(",form:").AppendInt(Form)
            .Append(",race:").AppendInt(Race)
            .Append(",lv:").AppendInt(Lv)
            .Append(",hp:").AppendFloat(Hp)
            .Append(",attack:").AppendFloat(Attack)
            .Append(",alchemy:").AppendFloat(Alchemy)
            .Append(",mining:").AppendFloat(Mining)
            .Append(",smelt:").AppendFloat(Smelt)
            .Append(",mood:").AppendFloat(Mood)
            .Append(",negotiate:").AppendFloat(Negotiate)
            .Append(",manage:").AppendFloat(Manage)
            .Append(",knowledge:").AppendFloat(Knowledge)
            .Append(",talent:").AppendInt(Talent)
            .Append(",weapon:").AppendInt(Weapon)
            .Append(",stateValue:").AppendInt(StateValue)
            .Append(",P1:").AppendInt(Personality1)
            .Append(",P2:").AppendInt(Personality2)
            .Append(",P3:").AppendInt(Personality3)
            .Append(",P4:").AppendInt(Personality4)
            .Append(",P5:").AppendInt(Personality5)
            .Append(",P6:").AppendInt(Personality6)
            .Append(",name:").AppendQuoted(Name)
            .Append(",E:").AppendInt(energy)
            .Append('}');
        _written = now;
        return _text = sb.ToString();
    }
}
