/*
 * Loads the small valid table set and checks what the game gets from it: rows by key, their record
 * text, typed settings, restraint rates and rewards. Most tests go through ConfigFixture.Load,
 * which resets the app, puts the texts straight into the cache and builds the tables. The first
 * test takes the longer way, from a temporary assets folder through the asset loader's label.
 * Expected values depend on the fixture rows, so changing a fixture means changing them here too.
 */
using System.Numerics;
using System.Reflection;
using cfg;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Json;
using ShellWander.Tests.Core;

namespace ShellWander.Tests.Config;

public sealed class TableLoadTests : IDisposable
{
    /// <summary>
    /// Tables and cached texts are static, so they are dropped after each test.
    /// </summary>
    public void Dispose() => App.Reset();

    [Fact]
    public void The_tables_load_through_the_asset_loader_label_and_the_texts_stay_cached()
    {
        // Locals declared with using are disposed in reverse order: the host closes before its
        // assets folder is deleted.
        using var assets = ConfigFixture.WriteAssets(ConfigFixture.Texts());
        using var core = new CoreHost(new HeadlessOptions { AssetsRoot = assets.Root });
        var host = core.Host;
        // Both start at -1, a value the callback cannot produce, so a callback that never ran is
        // not mistaken for zero progress or an empty cache.
        float progressAtCallback = -1;
        int cachedAtCallback = -1;
        // The loader only fills the text cache; building is a separate step that the callback
        // starts once the texts are there.
        var handle = AssetManager.LoadConfigAsync(() =>
        {
            cachedAtCallback = AssetManager.cacheConfig.Count;
            progressAtCallback = ConfigManager.GetProgress();
            ConfigManager.Init();
        });
        // Loading has only been requested here; the tables appear while the host is being run
        // below.
        Assert.False(ConfigManager.IsLoaded);
        AssetWait.Settle(host, () => ConfigManager.IsLoaded, "the tables to be built");

        Assert.Equal(24, cachedAtCallback);
        // Progress counts tables handed to the reader, not files loaded, so it is still 0 with 24
        // texts cached and reaches 1 only after Init.
        Assert.Equal(0f, progressAtCallback);
        Assert.Equal(1f, ConfigManager.GetProgress());
        Assert.True(handle.IsReleased);
        Assert.Equal(0, host.Engine.Assets.CachedCount); // the text assets went back; the texts stay in the cache
        Assert.Contains("灵龟", AssetManager.cacheConfig["tbrole"]);
        Assert.Null(AssetManager.ConfigLoadError);
    }

    /// <summary>
    /// Each entry holds a label, a lookup and the record text expected. Member names are part of
    /// that text, so spellings such as NcpType and StroeItemList must match to the letter. Enums
    /// print their names, whole floats print without a fraction, and nested records and lists print
    /// inside their owner. Text keys are case-sensitive: "Town1" does not find town1.
    /// </summary>
    public static TheoryData<string, Func<Tables, object?>, string> LookUps => new()
    {
        { "map row 1 with vectors", t => t.TBMap.Get(1), "{ Id:1,XLimit:<-10, 10>,YLimit:<-5, 5>,}" },
        { "drop row with a reward list", t => t.TBItemDrop[2], "{ Id:2,Drop:[{ Id:101,Count:10,},{ Id:10002,Count:1,}],}" },
        { "town by text key", t => t.TBTown.Get("town2"), "{ Id:town2,Name:Hill,Desc:,FriendLv:1,IconList:[a],NpcList:[2001],Level:1,}" },
        { "sound by text key", t => t.TBSound.Get("button"), "{ Path:button,Volume:1,}" },
        { "NPC with a list of lists and an enum", t => t.TBNpc.Get(2001),
            "{ Id:2001,Name:Elder,NpcIcon:,NcpType:Normal,StroeItemList:[],StartTaskList:[3001],CollectList:[],DialoguePool:[[],[4001]],}" },
        { "item with an enum name", t => t.TBItem.Get(1010), "{ Id:1010,Name:Feed,Quality:1,ItemType:Foods,MaxCount:99,SunJade:0,MoonJade:0,Icon:item_1010,Desc:,}" },
        { "level keyed by lv with a nested record", t => t.TBLevel.Get(2), "{ Lv:2,ShowLv:L2,Expend:{ Id:1005,Count:2,},}" },
        { "task with bools, nested lists and pairs", t => t.TBTask.Get(3001),
            "{ Id:3001,Name:Meet,NpcId:2001,Team:1,Type:Dialogue,MonstaersId:0,SubmitItems:[],Multiple:1,RewardItems:[{ Id:1005,Count:1,}]," +
            "WipeoutMapId:,RewardTownExp:[{ Key:town1,Value:5,}],Desc:,Select:,Select2:,Previous:0,NextId:3002,AutoReceive:True,Dialogue:4001,}" },
        { "personality with a float", t => t.TBPersonality.Get(1001), "{ Id:1001,LvName:Brave,ColorType:1,Desc:,PorpType:1,Factor:10,}" },
        { "the lenient role table", t => t.TBRole.Get(10001).Hp, "{ Min:50,Max:80,}" },
        { "a key that is not there", t => t.TBRole.GetOrDefault(10009), "(null)" },
        { "a text key that differs in case", t => t.TBTown.GetOrDefault("Town1"), "(null)" },
    };

    [Theory]
    [MemberData(nameof(LookUps))]
    public void Rows_are_found_by_key_and_print_their_record_text(string what, Func<Tables, object?> lookUp, string expected)
    {
        var tables = ConfigFixture.Load();
        // GetOrDefault returns null for an absent key, which is turned into a visible word so it
        // can be compared like the other texts.
        Assert.Equal(expected, lookUp(tables)?.ToString() ?? "(null)");
    }

    [Fact]
    public void Get_and_the_indexer_fail_for_an_absent_key_naming_the_table_and_the_key()
    {
        var tables = ConfigFixture.Load();
        Assert.Equal("TBRole has no row with the key 42", Assert.Throws<KeyNotFoundException>(() => tables.TBRole.Get(42)).Message);
        Assert.Equal("TBTown has no row with the key nowhere", Assert.Throws<KeyNotFoundException>(() => tables.TBTown["nowhere"]).Message);
        // Both ways in return the same row object, not equal copies.
        Assert.Same(tables.TBRole.Get(10002), tables.TBRole[10002]);
    }

    [Fact]
    public void Rows_keep_file_order_an_empty_table_is_empty_and_unknown_members_and_empty_lists_are_fine()
    {
        var tables = ConfigFixture.Load(texts =>
        {
            // Row 4002 is put before 4001 to show that DataList keeps file order and does not sort
            // by key. The "extra" member, with a nested list and object, must be skipped whole.
            texts["tbdialogue"] = """[{"id":4002,"content":"Bye","isNpcSpeaker":false,"nextId":0,"extra":[1,{"x":2}]},{"id":4001,"content":"Hi","isNpcSpeaker":true,"nextId":4002}]""";
            texts["tbgetroletext"] = "[]";
        });
        Assert.Equal(new[] { 4002, 4001 }, tables.TBDialogue.DataList.Select(d => d.Id));
        Assert.Equal("town1", tables.TBTown.DataList[0].Id);
        Assert.Empty(tables.TBGetRoleText.DataList);
        Assert.Empty(tables.TBGetRoleText.DataMap);
        Assert.Null(tables.TBGetRoleText.GetOrDefault(1));
        Assert.Throws<KeyNotFoundException>(() => tables.TBGetRoleText.Get(1));
        Assert.NotNull(tables.TBNpc.Get(2002).DialoguePool);
        // The list is empty, not null, so code can loop over it without a check.
        Assert.Empty(tables.TBNpc.Get(2002).DialoguePool);
    }

    /// <summary>
    /// The hash starts at 0 and takes hash * 31 + character for each letter, wrapping on overflow.
    /// For "Role": 82, then 2653, then 82351, then 2552982, the number expected below. Longer names
    /// can wrap to a negative id, as Reward does.
    /// </summary>
    [Fact]
    public void Every_record_type_id_is_the_string_hash_of_its_name()
    {
        var types = typeof(ConfigRecord).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(ConfigRecord))).ToList();
        // The count is fixed on purpose: adding or removing a record type has to be reflected
        // here.
        Assert.Equal(29, types.Count);
        foreach (var type in types)
        {
            int hash = 0;
            foreach (char c in type.Name) hash = unchecked(hash * 31 + c);
            // GetRawConstantValue reads a compile-time constant, so __ID__ has to stay a public
            // const.
            var id = (int)type.GetField("__ID__", BindingFlags.Public | BindingFlags.Static)!.GetRawConstantValue()!;
            Assert.True(hash == id, $"{type.Name}.__ID__ is {id}, its name hashes to {hash}");
        }
        // Renaming a type together with its id would still satisfy the loop; these fixed numbers
        // would not let it pass.
        Assert.Equal(2552982, new Role(JsonReader.Parse(AnyRole())).GetTypeId());
        Assert.Equal(1736642809, BoxInfo.__ID__);
        Assert.Equal(-1850459313, new Reward(1, 1).GetTypeId());
    }

    /// <summary>
    /// The role table is written in the lenient form with unquoted names, so its first row is
    /// parsed and written back as JSON text to serve as input for one record.
    /// </summary>
    private static string AnyRole() => JsonReader.Parse(ConfigFixture.Texts()["tbrole"])[0].ToJson();

    [Fact]
    public void Record_texts_of_values_lists_enums_and_floats()
    {
        Assert.Equal("{ Id:7,Weight:20,}", new WeightValue(7, 20).ToString());
        Assert.Equal("[{ Id:7,Weight:20,},{ Id:8,Weight:5,}]", RecordText.Of(new List<WeightValue> { new(7, 20), new(8, 5) }));
        Assert.Equal("[]", RecordText.Of(new List<Reward>()));
        Assert.Equal("{ Id:1005,Count:3,}", new Reward(1005, 3).ToString());
        // An enum value without a name prints as its number.
        Assert.Equal("{ Id:1,Type:9,ShowText:x,Value:0.25,}", new CombatTitle(1, (eCombatType)9, "x", 0.25f).ToString());
        // A null nested record prints as nothing after the colon and does not throw.
        Assert.Equal("{ Lv:1,ShowLv:a,Expend:,}", new LevelInfo(1, "a", null!).ToString());
        Assert.Equal("{ Id:1,XLimit:<-1.5, 2>,YLimit:<0, 0>,}", new Map(1, new Vector2(-1.5f, 2), Vector2.Zero).ToString());
    }

    [Fact]
    public void The_global_settings_are_parsed_into_typed_members()
    {
        var g = ConfigFixture.Load().TBGlobalCfg;
        // The setting gives 2 battle HP per HP point, so 50 points make 100.
        Assert.Equal(100f, g.GetBattleHP(50));
        Assert.Equal(0.1f, g.monsterFbLvRate);
        Assert.Equal((100, 50, 0), g.DefaultCurrencyAmounts);
        Assert.Equal(3001, g.MainTaskStartId);
        Assert.Equal(new Vector2(-3.5f, 12f), g.StartPos);
        Assert.Equal((100, 1010, 20), (g.AllMileage, g.MileageRewardId, g.AddMileage));
        var first = g.GetGiveRoleRewards(3);
        // The setting "1005,2|1006,1" is multiplied by the argument: for 3 the counts are 2 * 3 =
        // 6 and 1 * 3 = 3.
        Assert.Equal("[{ Id:1005,Count:6,},{ Id:1006,Count:3,}]", RecordText.Of(first));
        var second = g.GetGiveRoleRewards(3);
        Assert.NotSame(first[0], second[0]);
        // AddCount changes a reward in place. Each call must build new objects, or one caller's
        // change would show up in the next caller's rewards.
        first[0].AddCount(1);
        Assert.Equal(6, g.GetGiveRoleRewards(3)[0].Count);
    }

    [Fact]
    public void Extra_parts_of_a_reward_pair_are_ignored()
    {
        // The pair "1005,2,9" is read as id 1005 and count 2, and the 9 is dropped.
        var g = ConfigFixture.Load(ConfigFixture.Edit("tbglobalcfg", "1005,2|1006,1", "1005,2,9")).TBGlobalCfg;
        Assert.Equal("[{ Id:1005,Count:2,}]", RecordText.Of(g.GetGiveRoleRewards(1)));
    }

    /// <summary>
    /// A pair has a direction: the row for attacker 3 against guard 0 gives 1.5, while 0 against 3
    /// stays at the default 1. When two rows name the same pair, the second overwrites the first,
    /// so 0.5 wins.
    /// </summary>
    [Theory]
    [InlineData("[]", 3, 0, 1f)]
    [InlineData("""[{"id":1,"attackRace":3,"guardRace":0,"rate":1.5}]""", 3, 0, 1.5f)]
    [InlineData("""[{"id":1,"attackRace":3,"guardRace":0,"rate":1.5}]""", 0, 3, 1f)]
    [InlineData("""[{"id":1,"attackRace":3,"guardRace":0,"rate":1.5},{"id":2,"attackRace":3,"guardRace":0,"rate":0.5}]""", 3, 0, 0.5f)]
    public void Restraint_rates_default_to_one_and_a_later_row_for_a_pair_wins(string table, int attack, int guard, float rate)
    {
        var restrain = ConfigFixture.Load(texts => texts["tbrestrain"] = table).TBRestrain;
        Assert.Equal(rate, restrain.GetRate(attack, guard));
        // Races run from 0 to 4, so the grid has 5 * 5 = 25 cells whatever the table holds.
        Assert.Equal(25, restrain.RestrainArr.Length);
    }

    /// <summary>
    /// A maximum under the minimum is raised to it: (5, 0) becomes 5, while (2, 9) keeps 9.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5)]
    [InlineData(2, 9, 9)]
    [InlineData(3, 3, 3)]
    public void A_range_below_its_minimum_is_the_single_value_min(float min, float max, float expected) =>
        Assert.Equal(expected, new RangeValue(min, max).MaxValue);

    /// <summary>
    /// Record text doubles as the saved form, so the reader must accept its unquoted names and
    /// trailing comma: "{ Id:2001,Count:4,}" has to give back the same id and count.
    /// </summary>
    [Fact]
    public void A_saved_reward_reads_back_and_a_clone_is_independent()
    {
        var reward = new Reward(2001, 4);
        var back = Reward.ReadReward(JsonReader.Parse(reward.ToString()));
        Assert.Equal((2001, 4), (back.Id, back.Count));
        var clone = back.Clone();
        clone.AddCount(5);
        Assert.Equal(4, back.Count);
        Assert.Equal(9, clone.Count);

        var bad = Assert.Throws<ConfigFormatError>(() => Reward.ReadReward(JsonReader.Parse("{ Id:2001,Count:four,}")));
        Assert.Equal("Count", bad.Field);
        // The message begins with where the text came from; cutting at the first ": " leaves the
        // field and the reason.
        Assert.Equal("field Count: expected a number, found the string \"four\"", bad.Message.Split(": ", 2)[1]);
        Assert.Equal("missing field \"Count\"", Assert.Throws<ConfigFormatError>(() => Reward.ReadReward(JsonReader.Parse("{ Id:1 }"))).Reason);
    }

    [Fact]
    public void A_drop_list_whose_first_weight_is_zero_always_pays_the_second_row()
    {
        using var core = new CoreHost();
        // Cache resets the app, so the engine is bound after it and before Init.
        // ConfigFixture.Load does both steps in one go and leaves no place for the binding.
        ConfigFixture.Cache();
        App.Bind(core.Host.Engine);
        ConfigManager.Init();
        var drops = new List<WeightValue> { new(1, 0), new(2, 3) };
        // The draw is weighted and random, so it is repeated 200 times: a first row that could win
        // with weight 0 would very likely show up. The result is the table's own list, not a copy.
        for (int i = 0; i < 200; i++)
            Assert.Same(ConfigManager.Configs.TBItemDrop.Get(2).Drop, Reward.ReadDrops(drops));
        // With no rows there is nothing to draw, and the call throws instead of returning an empty
        // reward list.
        Assert.Throws<ArgumentOutOfRangeException>(() => Reward.ReadDrops(new List<WeightValue>()));
    }
}
