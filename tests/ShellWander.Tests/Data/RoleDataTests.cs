/*
 * Covers RoleData: rolling values from a table row, serial ids, final attribute values, energy,
 * levelling up, the saved text and combat titles. Most tests open a DataHost, which supplies the
 * tables, the model and the random source that a new RoleData draws from, so the host has to exist
 * before a role is made. Where exact outcomes matter, QueuedRandom replaces chosen integer draws.
 * The saved text from ToString doubles as a snapshot for telling whether a role changed.
 */
using cfg;
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Data;

public sealed class RoleDataTests : IDisposable
{
    public void Dispose() => App.Reset();

    /// <summary>
    /// Opens a host of its own, so the random sequence starts afresh from the seed on every call.
    /// The texts come back in table order, several per row, and two runs can be compared as lists.
    /// </summary>
    private static List<string> RollEveryRow(ulong seed, int times)
    {
        using var h = new DataHost(seed: seed);
        var texts = new List<string>();
        foreach (var row in h.Tables.TBRole.DataList)
            for (int i = 0; i < times; i++) texts.Add(new RoleData(row.Id, "n").ToString());
        return texts;
    }

    [Fact]
    public void Rolling_is_the_same_under_a_seed_and_differs_under_another()
    {
        var first = RollEveryRow(7, 5);
        Assert.Equal(first, RollEveryRow(7, 5));
        Assert.NotEqual(first, RollEveryRow(8, 5));
    }

    [Fact]
    public void Every_rolled_value_stays_within_its_row()
    {
        using var h = new DataHost(seed: 99);
        foreach (var row in h.Tables.TBRole.DataList)
        {
            // Collects the distinct talents of this row, to notice a roll that stays within range
            // but never varies.
            var talents = new HashSet<int>();
            for (int i = 0; i < 60; i++)
            {
                var r = new RoleData(row.Id, null);
                string at = $"role {row.Id} roll {i}";
                Assert.True(row.Race.Contains(r.Race), at + " race");
                (RangeValue Range, float Value)[] attrs =
                [
                    (row.Hp, r.Hp), (row.Attack, r.Attack), (row.Alchemy, r.Alchemy), (row.Mining, r.Mining), (row.Smelt, r.Smelt),
                    (row.Mood, r.Mood), (row.Negotiate, r.Negotiate), (row.Manage, r.Manage), (row.Knowledge, r.Knowledge),
                ];
                foreach (var (range, value) in attrs)
                    Assert.True(value >= range.Min && value <= range.MaxValue, $"{at}: {value} outside [{range.Min}, {range.MaxValue}]");
                int lo = (int)row.Talent.Min, hi = (int)row.Talent.MaxValue;
                // Talent is a whole number drawn with an exclusive upper bound, unlike the
                // attributes above, whose maximum is allowed. With equal bounds the half-open
                // range would be empty, so the single value itself is expected.
                Assert.True(lo == hi ? r.Talent == lo : r.Talent >= lo && r.Talent < hi, $"{at}: talent {r.Talent} outside [{lo}, {hi})");
                talents.Add(r.Talent);
                List<int>[] lists = [row.Personality1, row.Personality2, row.Personality3, row.Personality4, row.Personality5, row.Personality6];
                int[] picked = [r.Personality1, r.Personality2, r.Personality3, r.Personality4, r.Personality5, r.Personality6];
                for (int k = 0; k < 6; k++) Assert.True(lists[k].Contains(picked[k]), $"{at}: personality {k + 1} = {picked[k]}");
                // These five are not rolled and must equal the row.
                Assert.Equal((row.Lv, row.Form, row.Energy, row.Weapon, row.StateValue), (r.Lv, r.Form, r.Energy, r.Weapon, r.StateValue));
            }
            // With a span of 10 or more, 60 equal rolls are practically impossible; narrower rows
            // are left out because they may well repeat.
            if (row.Talent.MaxValue - row.Talent.Min >= 10) Assert.True(talents.Count > 1, $"role {row.Id}: every roll gave talent {talents.First()}");
        }
    }

    [Fact]
    public void The_new_role_takes_the_stored_role_count_as_its_serial_id()
    {
        using var h = new DataHost();
        // Has to come after the host, which provides the store behind UserPrefs, and before
        // InitUserData, so that the model starts from 7.
        UserPrefs.SetInt(eDataKey.RoleCount, 7);
        h.Model.InitUserData();
        // Making a role reads the count without raising it, so this unused role does not use up
        // number 7.
        Assert.Equal(7, new RoleData(11001, null).SId);

        // The three are made before any is added, so adding them has to hand out 7, 8 and 9 and
        // leave 10 as the next number.
        var three = new List<RoleData> { new(11001, "a"), new(11002, "b"), new(11001, "c") };
        h.Model.AddRoleRange(three);
        Assert.Equal([7, 8, 9], three.Select(r => r.SId));
        Assert.Equal(10, UserPrefs.GetInt(eDataKey.RoleCount, 0));
    }

    [Fact]
    public void Only_the_first_personality_for_an_attribute_counts()
    {
        using var h = new DataHost();
        h.Model.InitUserData();
        // On an Attack of 20, 1023 alone gives 22 and 1033 alone gives 18. With both set the
        // answer is 22, so the second neither adds to the first nor cancels it.
        var r = new RoleData(11001, null) { Attack = 20, Hp = 50, Personality1 = 1023, Personality2 = 1033 };
        Assert.Equal(22f, r.GetFinalValue(eAttributeType.Attack), 4);
        r.Personality1 = RoleData.NonePersonalityId;
        Assert.Equal(18f, r.GetFinalValue(eAttributeType.Attack), 4);
        r.Personality2 = RoleData.NonePersonalityId;
        Assert.Equal(20f, r.GetFinalValue(eAttributeType.Attack));
        // ForceValue is Hp plus Attack: 50 + 20 = 70.
        Assert.Equal(70f, r[eCombatType.ForceValue]);
        Assert.Equal(r.Talent, r[eAttributeType.Talent]);
    }

    [Fact]
    public void Energy_is_clamped_and_a_change_is_announced_and_saved()
    {
        var store = new MemoryPrefsStore();
        using var h = new DataHost(store);
        h.Model.InitUserData();
        var role = new RoleData(11001, null);
        // The role must belong to the model, since the energy change is looked for in the saved
        // role list.
        h.Model.AddRole(role);
        var announced = new List<object?>();
        GlobalEvent.add(eGameEvent.RoleEnergyChange, args => announced.Add(args[0]));

        role.Energy = -5;
        Assert.Equal(0, role.Energy);
        Assert.Contains(",E:0}", h.Text(eDataKey.RoleList));
        role.Energy = 1000;
        Assert.Equal(80, role.Energy);
        int flushes = store.FlushCount;
        // 1000 was already clamped to 80, so this sets the same value: no flush and no third
        // announcement.
        role.Energy = 80;
        Assert.Equal(flushes, store.FlushCount);
        Assert.Equal([role.SId, role.SId], announced);
    }

    [Fact]
    public void A_level_up_pays_rises_and_saves_in_one_flush_or_changes_nothing()
    {
        var store = new MemoryPrefsStore();
        using var h = new DataHost(store);
        h.Model.InitUserData();
        var role = new RoleData(11001, null);
        h.Model.AddRole(role);
        string before = role.ToString();
        int sun = h.Model.Currency.SunJade; // 200; level 1 costs 30 SunJade
        int flushes = store.FlushCount;
        string? rises = null;
        role.LvUp(t => rises = t, () => Assert.Fail("could pay"));

        Assert.Equal(2, role.Lv);
        Assert.Equal(sun - 30, h.Model.Currency.SunJade);
        // Payment and new level share one flush, so the disk does not get one without the other
        // between two flushes.
        Assert.Equal(1, store.FlushCount - flushes);
        // The list holds this one role, so stripping the outer brackets leaves exactly its record.
        Assert.Equal(role.ToString(), h.Text(eDataKey.RoleList)[1..^1]);
        Assert.Contains("Sun:" + (sun - 30), h.Text(eDataKey.Currency));
        var lines = rises!.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Rises depend on chance, so zero lines is a valid outcome; the cap is the firm limit.
        Assert.InRange(lines.Length, 0, RoleData.MaxAddCount);
        // Each rise is worth a hundredth of the talent, shown without decimals: a talent of 300
        // gives "+3".
        string rise = (role.Talent / 100f).ToString("f0");
        Assert.All(lines, l => Assert.EndsWith("+" + rise, l));
        Assert.NotEqual(before, role.ToString());

        // An empty wallet must lead to the failure callback and leave the record text as it was.
        h.Model.Currency[eCurrency.SunJade] = 0;
        bool failed = false;
        string poor = role.ToString();
        role.LvUp(_ => Assert.Fail("could not pay"), () => failed = true);
        Assert.True(failed);
        Assert.Equal(poor, role.ToString());
    }

    /// <summary>Seeded draws, but for the integer draws a test queues, which come first.</summary>
    private sealed class QueuedRandom(ulong seed) : ShellWander.Engine.IRandomSource
    {
        private readonly ShellWander.Engine.SeededRandom _rest = new(seed);
        public Queue<int> Next { get; } = new();
        /// <summary>
        /// A queued number is returned as it is, whatever bounds the caller asks for, so a test
        /// must queue values that fit the draw. Once the queue is empty the seeded source takes
        /// over. Float draws never touch the queue.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => Next.Count > 0 ? Next.Dequeue() : _rest.Range(minInclusive, maxExclusive);
        public float Range(float minInclusive, float maxInclusive) => _rest.Range(minInclusive, maxInclusive);
        public double NextDouble() => _rest.NextDouble();
    }

    // Role 11001 rises over four attributes; at most three rise at once.
    [Theory]
    [InlineData("0", new[] { 0, 0, 0, 0 }, 0)]          // a chance of 0 % never rises, not even on a draw of 0
    [InlineData("60", new[] { 59, 60, 0, 99 }, 2)]      // 60 %: draws 0 to 59 rise, 60 and above do not
    [InlineData("100", new[] { 99, 99, 99, 99 }, 3)]    // 100 %: every draw rises, up to the cap
    public void A_rise_happens_when_the_chance_in_percent_is_above_the_draw(string chance, int[] draws, int rises)
    {
        var random = new QueuedRandom(7);
        using var h = new DataHost(random: random);
        // Swaps the chance in the cached config text. The braces in ${1} matter: "$1" followed by
        // "60" would be read as group 160.
        AssetManager.cacheConfig["tbglobalcfg"] = System.Text.RegularExpressions.Regex.Replace(
            AssetManager.cacheConfig["tbglobalcfg"], @"(""id"": 1003,\s*""value"": "")[^""]*", "${1}" + chance);
        // Parses the altered text, so it must follow the replacement; otherwise the tables would
        // keep the shipped chance.
        ConfigManager.Init();
        var role = new RoleData(11001, null);
        // Queued after the role is made, because its creation draws integers of its own and would
        // use these up.
        foreach (int d in draws) random.Next.Enqueue(d);

        string text = role.LvUpAddValue();

        Assert.Equal(rises, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // Each attribute takes one draw, and the loop ends at the third rise.
        Assert.Equal(rises == RoleData.MaxAddCount ? 1 : 0, random.Next.Count);
    }

    /// <summary>The record text is kept while a role does not change: any field written directly must still show in the next save.</summary>
    [Fact]
    public void The_record_text_follows_every_field_even_when_written_directly()
    {
        using var h = new DataHost();
        h.Model.InitUserData();
        var role = new RoleData(11001, "a");
        // Takes the public fields by reflection, leaving out constants and the table row. The
        // fixed count below makes the test fail when a field is added, so that its place in the
        // saved text gets looked at.
        var fields = typeof(RoleData).GetFields().Where(f => !f.IsLiteral && f.FieldType != typeof(cfg.Role)).ToList();
        Assert.Equal(25, fields.Count);
        foreach (var field in fields)
        {
            string before = role.ToString();
            // Each type gets a value sure to differ from the present one; 0.25 is exact in binary,
            // so it survives the trip through text.
            object value = field.FieldType == typeof(int) ? (object)((int)field.GetValue(role)! + 7)
                : field.FieldType == typeof(float) ? (float)field.GetValue(role)! + 0.25f
                : "b" + field.Name;
            field.SetValue(role, value);
            Assert.NotEqual(before, role.ToString());
            // Reading the record and writing it again must give the same text, so a field that is
            // written but not read back fails here.
            Assert.Equal(RoleData.DeserializeRole(SavedText.Parse(role.ToString())).ToString(), role.ToString());
        }
        role.Hp = 0f;
        string zero = role.ToString();
        // 0f == -0f is true, yet the two are written differently. A kept text checked by plain
        // float equality would miss this change.
        role.Hp = -0f;
        Assert.NotEqual(zero, role.ToString());
    }

    /// <summary>
    /// A missing level and level 0 both read as 1, 7 is kept, and 999 comes down to 50, the highest
    /// level expected here.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("lv:0,", 1)]
    [InlineData("lv:7,", 7)]
    [InlineData("lv:999,", 50)]
    public void A_saved_level_the_table_lacks_reads_as_the_nearest_it_has(string level, int expected)
    {
        using var h = new DataHost();
        var role = RoleData.DeserializeRole(SavedText.Parse("{ Id:11001,SId:0,form:1," + level + "name:\"\",E:80}"));
        Assert.Equal(expected, role.Lv);
        Assert.Equal(ConfigManager.Configs.TBLevel.Get(expected).ShowLv, role.ShowLv());
    }

    [Fact]
    public void Combat_titles_pick_the_first_above_the_value_else_the_last()
    {
        using var h = new DataHost();
        h.Model.InitUserData();
        var r = new RoleData(11001, null) { Hp = 0, Attack = 0 };
        // Rolled personalities could shift the final values; with all six emptied and Attack at 0,
        // ForceValue is exactly Hp.
        for (var p = eAttributeType.Personality1; p <= eAttributeType.Personality6; p++) SetPersonality(r, p, RoleData.NonePersonalityId);
        var titles = h.Tables.TBCombatTitle.DataList.Where(t => t.Type == eCombatType.ForceValue).OrderBy(t => t.Value).ToList();
        Assert.Same(titles[0], r.GetCombatTitle(eCombatType.ForceValue, out int lv));
        Assert.Equal(0, lv);
        r.Hp = 1e6f;
        Assert.Same(titles[^1], r.GetCombatTitle(eCombatType.ForceValue, out lv));
        Assert.Equal(titles.Count - 1, lv);
        // The threshold must lie strictly above the value: standing exactly on that of titles[1]
        // passes it by and gives titles[2].
        r.Hp = titles[1].Value;
        Assert.Same(titles[2], r.GetCombatTitle(eCombatType.ForceValue, out lv));
        Assert.Equal(2, lv);
    }

    private static void SetPersonality(RoleData r, eAttributeType slot, int id)
    {
        switch (slot)
        {
            case eAttributeType.Personality1: r.Personality1 = id; break;
            case eAttributeType.Personality2: r.Personality2 = id; break;
            case eAttributeType.Personality3: r.Personality3 = id; break;
            case eAttributeType.Personality4: r.Personality4 = id; break;
            case eAttributeType.Personality5: r.Personality5 = id; break;
            default: r.Personality6 = id; break;
        }
    }
}
