/*
 * Turns the JSON rows of the role table into Role records keyed by their Id. The TBRole
 * constructor gives its base class the JSON root, the name of the key field and DeserializeRole,
 * which builds a Role from one row object. A Role mixes plain numbers and texts with nested range
 * and weight records, and Resolve and TranslateText only pass their call on to those nested
 * records. ShownTexts pairs the row's own texts with their English twins. The property setters are
 * private and only the two constructors use them, so a row keeps the values it was built with.
 */
using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The role table (tbrole).</summary>
public sealed class TBRole : ConfigTable<int, Role>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbrole";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBRole(JsonValue _buf) : base(_buf, FileName, "Id", Role.DeserializeRole, static row => row.Id) { }
}

/// <summary>One kind of role (spirit beast or human): ranges of the attributes of a new individual, candidate races and personalities, art, opponent drops.</summary>
public sealed class Role : ConfigRecord, ITableRow, IShownTexts
{
    /// <summary>
    /// The same number for every Role, handed out by GetTypeId, so it tells record types apart and
    /// not rows; Id does that.
    /// </summary>
    public const int __ID__ = 2552982;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public Role(JsonValue _buf)
    {
        // The reads below go by key name, so a key renamed in the data must be renamed here too. A
        // read that fails ends the constructor, so no half-filled Role comes out of it.
        var r = new RowReader(_buf);
        Id = r.Int("Id");
        Form = r.Int("form");
        Race = r.IntList("race");
        Name = r.String("name");
        // Read with the optional form, unlike the name itself, so a row without an English twin
        // still loads.
        Name_en = r.OptString("name_en");
        Lv = r.Int("lv");
        // Record hands the object under the key to the RangeValue factory. The attributes down to
        // knowledge, and talent further on, load the same way, and each must also be listed in
        // Resolve and TranslateText.
        Hp = r.Record("hp", RangeValue.DeserializeRangeValue);
        Attack = r.Record("attack", RangeValue.DeserializeRangeValue);
        Alchemy = r.Record("alchemy", RangeValue.DeserializeRangeValue);
        Mining = r.Record("mining", RangeValue.DeserializeRangeValue);
        Smelt = r.Record("smelt", RangeValue.DeserializeRangeValue);
        Mood = r.Record("mood", RangeValue.DeserializeRangeValue);
        Negotiate = r.Record("negotiate", RangeValue.DeserializeRangeValue);
        Manage = r.Record("manage", RangeValue.DeserializeRangeValue);
        Knowledge = r.Record("knowledge", RangeValue.DeserializeRangeValue);
        LvList = r.IntList("lvList");
        Talent = r.Record("talent", RangeValue.DeserializeRangeValue);
        Weapon = r.Int("weapon");
        StateValue = r.Int("stateValue");
        // Six separate keys, not one nested list, so a seventh would need its own read here, a
        // property, a constructor parameter and a part in ToString.
        Personality1 = r.IntList("personality1");
        Personality2 = r.IntList("personality2");
        Personality3 = r.IntList("personality3");
        Personality4 = r.IntList("personality4");
        Personality5 = r.IntList("personality5");
        Personality6 = r.IntList("personality6");
        RoleIcon = r.String("roleIcon");
        PetIcon = r.String("petIcon");
        Desc = r.String("desc");
        Desc_en = r.OptString("desc_en");
        // RecordList is given the factory for a single element, and the result is a list of
        // WeightValue records.
        Drop = r.RecordList("drop", WeightValue.DeserializeWeightValue);
        Energy = r.Int("energy");
    }

    /// <summary>
    /// Builds a row from ready values without JSON. Nine RangeValue parameters stand side by side,
    /// as do six personality lists, so two swapped arguments of the same type still compile; check
    /// the order with care. The lists are stored as passed, not copied, so a later change to the
    /// caller's list shows in the row.
    /// </summary>
    public Role(int id, int form, List<int> race, string name, int lv, RangeValue hp, RangeValue attack, RangeValue alchemy, RangeValue mining, RangeValue smelt, RangeValue mood, RangeValue negotiate, RangeValue manage, RangeValue knowledge, List<int> lvList, RangeValue talent, int weapon, int stateValue, List<int> personality1, List<int> personality2, List<int> personality3, List<int> personality4, List<int> personality5, List<int> personality6, string roleIcon, string petIcon, string desc, List<WeightValue> drop, int energy)
    {
        Id = id;
        Form = form;
        Race = race;
        Name = name;
        Lv = lv;
        Hp = hp;
        Attack = attack;
        Alchemy = alchemy;
        Mining = mining;
        Smelt = smelt;
        Mood = mood;
        Negotiate = negotiate;
        Manage = manage;
        Knowledge = knowledge;
        LvList = lvList;
        Talent = talent;
        Weapon = weapon;
        StateValue = stateValue;
        Personality1 = personality1;
        Personality2 = personality2;
        Personality3 = personality3;
        Personality4 = personality4;
        Personality5 = personality5;
        Personality6 = personality6;
        RoleIcon = roleIcon;
        PetIcon = petIcon;
        Desc = desc;
        Drop = drop;
        Energy = energy;
    }

    /// <summary>
    /// Wraps the constructor in a method, because C# can pass a method as a delegate but not a
    /// constructor; TBRole hands it to the base class.
    /// </summary>
    public static Role DeserializeRole(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public int Form { get; private set; }
    public List<int> Race { get; private set; }
    public string Name { get; private set; }
    /// <summary>
    /// Null for a row built from separate values, since that constructor takes no English texts;
    /// the same goes for Desc_en.
    /// </summary>
    public string? Name_en { get; private set; }
    public int Lv { get; private set; }
    /// <summary>
    /// A range and not a single number, so individuals of the same role can differ in this
    /// attribute.
    /// </summary>
    public RangeValue Hp { get; private set; }
    public RangeValue Attack { get; private set; }
    public RangeValue Alchemy { get; private set; }
    public RangeValue Mining { get; private set; }
    public RangeValue Smelt { get; private set; }
    public RangeValue Mood { get; private set; }
    public RangeValue Negotiate { get; private set; }
    public RangeValue Manage { get; private set; }
    public RangeValue Knowledge { get; private set; }
    public List<int> LvList { get; private set; }
    public RangeValue Talent { get; private set; }
    public int Weapon { get; private set; }
    public int StateValue { get; private set; }
    public List<int> Personality1 { get; private set; }
    public List<int> Personality2 { get; private set; }
    public List<int> Personality3 { get; private set; }
    public List<int> Personality4 { get; private set; }
    public List<int> Personality5 { get; private set; }
    public List<int> Personality6 { get; private set; }
    public string RoleIcon { get; private set; }
    public string PetIcon { get; private set; }
    public string Desc { get; private set; }
    public string? Desc_en { get; private set; }
    public List<WeightValue> Drop { get; private set; }
    public int Energy { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        // The first argument repeats the JSON key of the text, so keep the two spelled alike. The
        // method is an iterator: nothing runs until the caller enumerates it.
        yield return new ShownText("name", Name, Name_en);
        yield return new ShownText("desc", Desc, Desc_en);
    }

    public override int GetTypeId() => __ID__;

    /// <summary>
    /// Passes the tables on to each nested record. Numbers, texts and lists of numbers stay as
    /// read, so ids such as those in Race are not replaced by rows here.
    /// </summary>
    public override void Resolve(Dictionary<string, object> tables)
    {
        Hp?.Resolve(tables);
        Attack?.Resolve(tables);
        Alchemy?.Resolve(tables);
        Mining?.Resolve(tables);
        Smelt?.Resolve(tables);
        Mood?.Resolve(tables);
        Negotiate?.Resolve(tables);
        Manage?.Resolve(tables);
        Knowledge?.Resolve(tables);
        Talent?.Resolve(tables);
        // The null check covers single elements, not the list: Drop must be a list, and an empty
        // one simply gives no calls.
        foreach (var _e in Drop) _e?.Resolve(tables);
    }

    /// <summary>
    /// Visits the same nested records as Resolve, so a new nested field belongs in both. Name and
    /// Desc do not go through the translator; their English comes from the twins in ShownTexts.
    /// </summary>
    public override void TranslateText(Func<string, string, string> translator)
    {
        Hp?.TranslateText(translator);
        Attack?.TranslateText(translator);
        Alchemy?.TranslateText(translator);
        Mining?.TranslateText(translator);
        Smelt?.TranslateText(translator);
        Mood?.TranslateText(translator);
        Negotiate?.TranslateText(translator);
        Manage?.TranslateText(translator);
        Knowledge?.TranslateText(translator);
        Talent?.TranslateText(translator);
        foreach (var _e in Drop) _e?.TranslateText(translator);
    }

    /// <summary>
    /// Prints the fields in the order of the long constructor's parameters and leaves out the
    /// English twins. Each part after the first brings its own leading comma, and the text ends in
    /// ",}".
    /// </summary>
    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Form:" + RecordText.Of(Form)
        + ",Race:" + RecordText.Of(Race)
        + ",Name:" + RecordText.Of(Name)
        + ",Lv:" + RecordText.Of(Lv)
        + ",Hp:" + RecordText.Of(Hp)
        + ",Attack:" + RecordText.Of(Attack)
        + ",Alchemy:" + RecordText.Of(Alchemy)
        + ",Mining:" + RecordText.Of(Mining)
        + ",Smelt:" + RecordText.Of(Smelt)
        + ",Mood:" + RecordText.Of(Mood)
        + ",Negotiate:" + RecordText.Of(Negotiate)
        + ",Manage:" + RecordText.Of(Manage)
        + ",Knowledge:" + RecordText.Of(Knowledge)
        + ",LvList:" + RecordText.Of(LvList)
        + ",Talent:" + RecordText.Of(Talent)
        + ",Weapon:" + RecordText.Of(Weapon)
        + ",StateValue:" + RecordText.Of(StateValue)
        + ",Personality1:" + RecordText.Of(Personality1)
        + ",Personality2:" + RecordText.Of(Personality2)
        + ",Personality3:" + RecordText.Of(Personality3)
        + ",Personality4:" + RecordText.Of(Personality4)
        + ",Personality5:" + RecordText.Of(Personality5)
        + ",Personality6:" + RecordText.Of(Personality6)
        + ",RoleIcon:" + RecordText.Of(RoleIcon)
        + ",PetIcon:" + RecordText.Of(PetIcon)
        + ",Desc:" + RecordText.Of(Desc)
        + ",Drop:" + RecordText.Of(Drop)
        + ",Energy:" + RecordText.Of(Energy) + ",}";
}
