/*
 * Damages the small valid table set one way at a time and compares the exact error text that comes
 * back. ConfigFixture resets the app, reads fresh texts, applies the change and fills the text
 * cache; then either ConfigManager.Init is expected to throw, or ConfigManager.Check returns the
 * problems as a list. Two kinds of fault are covered: tables whose form is wrong, mostly reported
 * with line and column, and well-formed rows that break a rule between tables, reported by row and
 * field. Messages are compared whole, so a change of wording, order or position in the loader, or
 * of layout in the fixtures, shows up here.
 */
using cfg;

namespace ShellWander.Tests.Config;

/// <summary>Each way a table can be wrong stops the build with one message that says where.</summary>
public sealed class ConfigErrorTests : IDisposable
{
    /// <summary>
    /// The tests fill static caches, so the app is reset after each one.
    /// </summary>
    public void Dispose() => App.Reset();

    /// <summary>
    /// ConfigFixture.Edit asserts that the text to find occurs, so a changed fixture fails there
    /// and not as a table that loads well. It replaces each occurrence, which is why some search
    /// texts are long: they must match one row only.
    /// </summary>
    private static Action<Dictionary<string, string>> Edit(string table, string find, string replace) => ConfigFixture.Edit(table, find, replace);

    /// <summary>
    /// Each entry holds a label, the damage and the full message. Positions count from 1: in the
    /// "not JSON" entry the second line has two blanks, the brace in column 3 and 1005 in columns
    /// 10 to 13, so the unexpected quote is at 2:15. A value of the wrong kind is reported where
    /// the value stands, a missing member where the enclosing object opens, and a missing table or
    /// setting row without a position. A row is named by its key, or by its place, such as "row
    /// #2", when it is no object and has no key to read.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, string>>, string> BadForms => new()
    {
        { "missing file", t => t.Remove("tbnpc"),
            "tbnpc.json: the table is missing: no text asset named \"tbnpc\" was loaded with the label \"Config\" (expected at Res/Configs/tbnpc.json)" },
        { "not JSON", t => t["tbitem"] = "[\n  {\"id\": 1005 \"name\": \"Herb\"}\n]",
            "tbitem.json:2:15: not valid JSON: expected ',' or '}', found '\"'" },
        { "root not an array", t => t["tbmap"] = "{\"id\": 1}",
            "tbmap.json:1:1: expected an array of row objects, found an object" },
        { "a row that is not an object", t => t["tbnpclv"] = "[{\"lv\":1,\"needExp\":0,\"desc\":\"a\"}, 7]",
            "tbnpclv.json:1:35: row #2: expected an object, found the number 7" },
        { "number given as a string", Edit("tbrole", "lv: 1, hp: {min: 50, max: 80}, attack: {min: 5, max: 9}, alchemy: {min: 1, max: 3}, mining: {min: 1, max: 3}, smelt: {min: 1, max: 3}, mood: {min: 1, max: 3}, negotiate: {min: 1, max: 3}, manage: {min: 1, max: 3}, knowledge: {min: 1, max: 3}, lvList: [0, 1], talent: {min: 1, max: 5}, weapon: 0, stateValue: 0, personality1: [1001], personality2: [1043], personality3: [1043], personality4: [1043], personality5: [1043], personality6: [1043], roleIcon: \"role_10002\"",
                "lv: \"5\", hp: {min: 50, max: 80}, attack: {min: 5, max: 9}, alchemy: {min: 1, max: 3}, mining: {min: 1, max: 3}, smelt: {min: 1, max: 3}, mood: {min: 1, max: 3}, negotiate: {min: 1, max: 3}, manage: {min: 1, max: 3}, knowledge: {min: 1, max: 3}, lvList: [0, 1], talent: {min: 1, max: 5}, weapon: 0, stateValue: 0, personality1: [1001], personality2: [1043], personality3: [1043], personality4: [1043], personality5: [1043], personality6: [1043], roleIcon: \"role_10002\""),
            "tbrole.json:4:54: row 10002, field lv: expected a number, found the string \"5\"" },
        { "null in a nested record", Edit("tbrole", "{Id: 10001, form: 0, race: [0, 3], name: \"灵龟\", lv: 1, hp: {min: 50,", "{Id: 10001, form: 0, race: [0, 3], name: \"灵龟\", lv: 1, hp: {min: null,"),
            "tbrole.json:3:67: row 10001, field hp.min: expected a number, found null" },
        { "list element of the wrong kind", Edit("tbtown", "\"iconList\": [\"a\"]", "\"iconList\": [1]"),
            "tbtown.json:3:75: row town2, field iconList[0]: expected a string, found the number 1" },
        { "missing field", Edit("tbtask", ", \"autoReceive\": false, \"dialogue\": 0", ", \"autoReceive\": false"),
            "tbtask.json:3:3: row 3002, field dialogue: missing field \"dialogue\"" },
        { "missing vector member", Edit("tbmap", "\"yLimit\": {\"x\": -5, \"y\": 5}", "\"yLimit\": {\"x\": -5}"),
            "tbmap.json:2:54: row 1, field yLimit.y: missing field \"y\"" },
        { "fraction for an int", Edit("tbitem", "\"quality\": 1, \"itemType\": 2", "\"quality\": 1.5, \"itemType\": 2"),
            "tbitem.json:6:42: row 1006, field quality: expected a 32-bit integer, found 1.5" },
        { "bool given as a number", Edit("tbdialogue", "\"isNpcSpeaker\": false", "\"isNpcSpeaker\": 0"),
            "tbdialogue.json:3:50: row 4002, field isNpcSpeaker: expected true or false, found the number 0" },
        { "duplicate text key", t => t["tbsound"] = "[{\"Path\":\"button\",\"Volume\":1},\n {\"Path\":\"button\",\"Volume\":0.5}]",
            "tbsound.json:2:10: row button, field Path: duplicate key: row #2 repeats the key of row #1" },
        { "setting row missing", Edit("tbglobalcfg", "  {\"id\": 1032, \"value\": \"3001\"},\n", ""),
            "tbglobalcfg.json: row 1032: the setting row 1032 is missing" },
        { "setting not a number", Edit("tbglobalcfg", "\"2\"", "\"two\""),
            "tbglobalcfg.json:3:25: row 1004, field value: battle HP per HP point: \"two\" is not a decimal number (written with a point)" },
        { "setting with too few parts", Edit("tbglobalcfg", "\"100,1010,20\"", "\"100,1010\""),
            "tbglobalcfg.json:11:25: row 1034, field value: \"100,1010\" has 2 part(s); expected full mileage,feed item id,mileage per feed" },
        { "empty reward setting", Edit("tbglobalcfg", "\"1005,2|1006,1\"", "\"\""),
            "tbglobalcfg.json:4:25: row 1025, field value: \"\" is not an id and a count separated by a comma (the value is pairs separated by '|')" },
        { "race outside the grid", Edit("tbrestrain", "\"attackRace\": 3", "\"attackRace\": 7"),
            "tbrestrain.json:2:27: row 1, field attackRace: race 7 is not a race (0 to 4)" },
    };

    /// <summary>
    /// Runs one entry: the build must throw, the message must match to the letter, and no tables
    /// may be published.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadForms))]
    public void A_bad_table_stops_the_build_with_one_message_naming_where(string what, Action<Dictionary<string, string>> change, string message)
    {
        var error = ConfigFixture.LoadFails(change);
        // Assert.True with its own text is used so that a failure shows the entry's label above
        // both messages.
        Assert.True(message == error.Message, $"{what}:\n expected {message}\n   actual {error.Message}");
        Assert.False(ConfigManager.IsLoaded);
    }

    [Fact]
    public void Format_errors_carry_their_parts_and_the_reader_error_inside()
    {
        // The parts are also available one by one, so a caller need not take the message apart.
        // The row is the text key of the town, and the field path includes the list index.
        var format = Assert.IsType<ConfigFormatError>(ConfigFixture.LoadFails(Edit("tbtown", "\"iconList\": [\"a\"]", "\"iconList\": [null]")));
        Assert.Equal(("tbtown.json", "town2", "iconList[0]", 3), (format.Table, format.Row, format.Field, format.Line));
        Assert.Equal("expected a string, found null", format.Reason);

        // Broken JSON fails before there is a row or field to name, so the error is not a
        // ConfigFormatError; it wraps the reader's exception instead.
        var json = ConfigFixture.LoadFails(t => t["tbitem"] = "[{\"id\": 1005,");
        Assert.IsNotType<ConfigFormatError>(json);
        Assert.IsType<ShellWander.Engine.Json.JsonParseException>(json.InnerException);
        // The text has 13 characters, so its end, where the reader gives up, is column 14.
        Assert.Equal((1, 14), (json.Line, json.Column));
    }

    /// <summary>
    /// A table is counted even when reading it fails: the seventh one is broken here, and progress
    /// stands at 7, not 6.
    /// </summary>
    [Fact]
    public void A_failed_build_leaves_the_tables_unset_and_counts_every_table_handed_to_the_reader()
    {
        ConfigFixture.LoadFails(t => t["tbitem"] = "not [json");
        Assert.False(ConfigManager.IsLoaded);
        // Reading Configs without a finished build throws instead of returning null or half-built
        // tables.
        Assert.Throws<InvalidOperationException>(() => ConfigManager.Configs);
        Assert.Equal(7f, ConfigManager.progress); // tbitem is the 7th table in load order
        // The fraction is the raw count divided by the 24 tables.
        Assert.Equal(7f / 24f, ConfigManager.GetProgress());
    }

    /// <summary>
    /// These tables are well formed; the fault is in what the rows say about each other, so
    /// messages name row and field without line or column. Where an id itself is the fault ("town
    /// 2", role 9002), the edit goes through all the texts, so references still match and the id
    /// rule is what breaks. Without the town-level row for lv 2, two rows remain: displayed level 2
    /// asks for row min(2, 2) = 2, which is the one removed. The row count sets that cap, not the
    /// highest lv.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, string>>, string> BrokenReferences => new()
    {
        { "next task not a row", Edit("tbtask", "\"nextId\": -1", "\"nextId\": 3003"),
            "tbtask.json: row 3002, field nextId: task 3003 is not a row of tbtask.json; completing a task looks up any nextId of 0 or more, so a chain must end with a negative one" },
        { "next task 0 is looked up too", Edit("tbtask", "\"nextId\": -1", "\"nextId\": 0"),
            "tbtask.json: row 3002, field nextId: task 0 is not a row of tbtask.json; completing a task looks up any nextId of 0 or more, so a chain must end with a negative one" },
        { "opponent not a role", Edit("tbmonster", "[10001, 10002]", "[10001, 19999]"),
            "tbmonster.json: row 5001, field monsterList[1]: role 19999 is not a row of tbrole.json" },
        { "fixed map row", Edit("tbmap", "\"id\": 1,", "\"id\": 2,"),
            "tbmap.json: row 1: missing: the game reads row 1 (the world map) by number" },
        { "language text the code shows", Edit("tblanguage", "{\"Id\": 1064, \"SimplifiedChinese\": \"text 1064\", \"English\": \"text 1064 (en)\"},\n", ""),
            "tblanguage.json: row 1064: missing: the code shows text 1064 by number (LanguageId.ID_1064)" },
        { "reward id below the currencies", Edit("tbitemdrop", "{\"id\": 101, \"count\": 10}", "{\"id\": 99, \"count\": 10}"),
            "tbitemdrop.json: row 2, field drop[0].id: 99 is not a reward id (101-103 currencies, 104-10000 items, above 10000 roles)" },
        { "reward role that does not exist", Edit("tbitemdrop", "{\"id\": 10002, \"count\": 1}", "{\"id\": 10005, \"count\": 1}"),
            "tbitemdrop.json: row 2, field drop[1].id: role 10005 is not a row of tbrole.json (reward ids above 10000 are roles)" },
        { "drop row of a role", Edit("tbrole", "drop: [{id: 1, weight: 3}, {id: 2, weight: 1}], energy: 100, name_en: \"Traveller\", desc_en: \"a traveller\"},\n]", "drop: [{id: 1, weight: 3}, {id: 9, weight: 1}], energy: 100, name_en: \"Traveller\", desc_en: \"a traveller\"},\n]"),
            "tbrole.json: row 10002, field drop[1].id: drop row 9 is not a row of tbitemdrop.json" },
        { "town of a monster", Edit("tbmonster", "\"mapId\": \"town1\"", "\"mapId\": \"town3\""),
            "tbmonster.json: row 5001, field mapId: town \"town3\" is not a row of tbtown.json" },
        { "chatter at the starting friendship level", Edit("tbnpc", "\"dialoguePool\": [[], [4001]]", "\"dialoguePool\": [[4001]]"),
            "tbnpc.json: row 2001, field dialoguePool: needs a non-empty entry 1: chatter draws from the entry of the NPC's friendship level, which starts at 1" },
        { "town id that cannot be written bare", t => { foreach (var k in t.Keys.ToList()) t[k] = t[k].Replace("\"town2\"", "\"town 2\""); },
            "tbtown.json: row town 2, field id: contains a blank; town ids are written bare into saved texts" },
        { "first main task", Edit("tbglobalcfg", "\"3001\"", "\"3005\""),
            "tbglobalcfg.json: row 1032, field value: task 3005 is not a row of tbtask.json (the first main task)" },
        { "feed item", Edit("tbglobalcfg", "\"100,1010,20\"", "\"100,1011,20\""),
            "tbglobalcfg.json: row 1034, field value: feed item 1011 is not a row of tbitem.json" },
        { "opponent without drops", Edit("tbrole", "drop: [{id: 1, weight: 3}, {id: 2, weight: 1}], energy: 100, name_en: \"Traveller\", desc_en: \"a traveller\"},\n]", "drop: [], energy: 100, name_en: \"Traveller\", desc_en: \"a traveller\"},\n]"),
            "tbrole.json: row 10002, field drop: empty, but the role is an opponent of monster 5001: beating an opponent draws a drop row from this list" },
        { "role id in the item range", t => { foreach (var k in t.Keys.ToList()) t[k] = t[k].Replace("10002", "9002"); },
            "tbrole.json: row 9002, field Id: role ids must be above 10000: lower reward ids are currencies and items (and 1 more problem; the content check lists them all)" },
        { "town-level row a town needs to rise", Edit("tbtownlevel", "  {\"lv\": 2, \"showLv\": \"T2\", \"expend\": 20, \"showLv_en\": \"T2\"},\n", ""),
            "tbtown.json: row town1, field level: displayed level 2 (reachable: the town can gain 1 level) shows row min(2, 2 rows) = 2 of tbtownlevel.json, which is missing" },
        { "currency reward without its item row", Edit("tbitem", "  {\"id\": 101, \"name\": \"SunJade\", \"quality\": 1, \"itemType\": 7, \"maxCount\": 0, \"sunJade\": 0, \"moonJade\": 0, \"icon\": \"cur_101\", \"desc\": \"\", \"name_en\": \"SunJade\"},\n", ""),
            "tbitemdrop.json: row 2, field drop[0].id: currency 101 has no row in tbitem.json, where item slots and the reward window look up its name and icon" },
    };

    /// <summary>
    /// Init throws one error even when several rules are broken: it words the first problem and
    /// adds how many more there are, as the role 9002 entry shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenReferences))]
    public void A_broken_reference_the_game_relies_on_stops_the_build_naming_the_row_and_field(string what, Action<Dictionary<string, string>> change, string message)
    {
        var error = ConfigFixture.LoadFails(change);
        Assert.True(message == error.Message, $"{what}:\n expected {message}\n   actual {error.Message}");
        // The problems also travel with the exception as a collection, beside the single message.
        Assert.NotEmpty(error.Problems);
        Assert.False(ConfigManager.IsLoaded);
    }

    /// <summary>
    /// With the same row removed but a chain that does not repeat, the town can gain 1 level and
    /// only the display problem is reported. Repeating the chain pays its town experience again and
    /// again, which raises the reachable gain to 3 levels. The town then also needs row 2 to rise
    /// further, hence the second message.
    /// </summary>
    [Fact]
    public void A_repeatable_chain_paying_town_experience_needs_a_town_level_row_for_every_role_level_but_the_last()
    {
        ConfigFixture.Cache(t =>
        {
            // Plain Replace does nothing when the text is absent, unlike Edit; the exact list
            // below is what shows that both changes took effect.
            t["tbtaskgroup"] = t["tbtaskgroup"].Replace("\"isRepeat\": false", "\"isRepeat\": true");
            t["tbtownlevel"] = t["tbtownlevel"].Replace("  {\"lv\": 2, \"showLv\": \"T2\", \"expend\": 20, \"showLv_en\": \"T2\"},\n", "");
        });
        // Joining with line breaks compares number, order and wording of the problems at once, and
        // a failure shows the whole list.
        Assert.Equal(string.Join("\n", new[]
        {
            "tbtown.json: row town1, field level: displayed level 2 (reachable: the town can gain 3 levels) shows row min(2, 2 rows) = 2 of tbtownlevel.json, which is missing",
            "tbtownlevel.json: row 2: row 2 is missing: a town at that gained level needs the row's expend to rise, and town town1 can gain 3 levels through task rewards",
        }), string.Join("\n", ConfigManager.Check()));
    }

    /// <summary>
    /// Check gathers problems where Init stops at a failure. The first half breaks the form of
    /// three tables, the second breaks only rules between tables that can be read.
    /// </summary>
    [Fact]
    public void The_content_check_lists_every_broken_table_and_then_every_broken_reference()
    {
        ConfigFixture.Cache(t =>
        {
            t["tbitem"] = "[{\"id\": 1005,";
            t.Remove("tbsound");
            // This hits row 10002 as well as row 10001, yet only row 10001 is expected below:
            // reading a table ends at its first error, while the other tables are still read.
            t["tbrole"] = t["tbrole"].Replace("energy: 100,", "energy: \"full\",");
        });
        // The order is not that of the edits above, which began with tbitem. With tables that
        // could not be read, the list holds form errors alone and no broken references.
        Assert.Equal(string.Join("\n", new[]
        {
            "tbrole.json:3:609: row 10001, field energy: expected a number, found the string \"full\"",
            "tbitem.json:1:14: not valid JSON: unexpected end of input: '{' at 1:2 is not closed",
            "tbsound.json: the table is missing: no text asset named \"tbsound\" was loaded with the label \"Config\" (expected at Res/Configs/tbsound.json)",
        }), string.Join("\n", ConfigManager.Check()));

        // Cache starts again from fresh fixture texts, so the damage of the first half is gone.
        ConfigFixture.Cache(t =>
        {
            // Row 3002 now points back to 3001. That row exists, so the lookup rule holds, but
            // 3001 is not above 3002 and the ordering rule reports it. Both task rows get the
            // unknown group 4, which gives one problem each.
            t["tbtask"] = t["tbtask"].Replace("\"nextId\": -1", "\"nextId\": 3001").Replace("\"Team\": 1", "\"Team\": 4");
            // An empty array is a valid table form, so this passes the reader and fails only the
            // rule that row 1 must exist.
            t["tbnpclv"] = "[]";
        });
        var problems = ConfigManager.Check();
        Assert.Equal(string.Join("\n", new[]
        {
            "tbnpclv.json: row 1: missing: every NPC starts at friendship level 1 and the town window shows this row",
            "tbtask.json: row 3001, field Team: task group 4 is not a row of tbtaskgroup.json",
            "tbtask.json: row 3002, field Team: task group 4 is not a row of tbtaskgroup.json",
            "tbtask.json: row 3002, field nextId: task 3001 is not above 3002: ids of one group grow along the chain (prerequisites compare them)",
        }), string.Join("\n", problems));
        Assert.False(ConfigManager.IsLoaded);
        Assert.Equal(0f, ConfigManager.progress); // the check builds without counting or publishing
    }
}
