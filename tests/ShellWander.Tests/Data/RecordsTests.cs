/*
 * Exercises UserModel against an in-memory store: bag, currencies, towns, recruitment pools,
 * roles, mileage, map monsters and floating boxes. A test usually changes the model, then compares
 * both the live value and the text written under the matching key. FlushCount on the shared store
 * tells a change that was merely written from one that was pushed to disk. The constructor starts
 * a new game for each test, so the expected numbers build on the starting wallet of 200, 10 and 0.
 */
using cfg;
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Data;

/// <summary>The player model's item, currency, town, recruitment and mileage rules.</summary>
public sealed class RecordsTests : IDisposable
{
    /// <summary>
    /// Handed to the host and kept here too, so that tests can plant saved text, read raw keys and
    /// count flushes.
    /// </summary>
    private readonly MemoryPrefsStore _store = new();
    private readonly DataHost _h;

    public RecordsTests()
    {
        _h = new DataHost(_store);
        // xUnit builds a new instance for each test, so each one starts from a freshly initialised
        // model.
        _h.Model.InitUserData();
    }

    private UserModel M => _h.Model;

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Bag_entries_merge_go_at_zero_and_are_paid_exactly()
    {
        M.AddItem(new Reward(2001, 3));
        // 3 - 3 leaves 0, and the entry is removed rather than kept with a count of zero.
        M.AddItem(new Reward(2001, -3));
        Assert.Null(M.GetBagItemById(2001));
        Assert.Equal("[]", _h.Text(eDataKey.BagItemListData));

        var given = new Reward(2001, 5);
        M.AddItem(given);
        // The bag must hold its own object, or a later change to the bag would also alter the
        // reward passed in.
        Assert.NotSame(given, M.GetBagItemById(2001));
        // Asking for 6 of 5 is refused as a whole: nothing is taken, not even the 5 that are
        // there.
        Assert.False(M.ExpendItem(2001, 6, true));
        Assert.Equal(5, M.GetItemCountById(2001));
        Assert.True(M.ExpendItem(2001, 5, true));
        Assert.Null(M.GetBagItemById(2001));
        Assert.Equal(0, M.GetItemCountById(5000));

        // Id 101 goes to the wallet, 200 + 5 = 205, and stays out of the bag text. The two entries
        // for 2002 merge into 2 + 1 = 3.
        M.AddItems([new Reward(101, 5), new Reward(2002, 2), new Reward(20001, 1), new Reward(2002, 1)]);
        Assert.Equal(205, M.GetItemCountById(101));
        Assert.Equal("[{ Id:2002,Count:3,}]", _h.Text(eDataKey.BagItemListData));
        // Entries are paid one by one: 3 - 1 leaves 2, the 9 is refused, and 102 is still paid
        // afterwards, 10 - 4 = 6.
        M.ExpendItems([new Reward(2002, 1), new Reward(2002, 9), new Reward(102, 4)]);
        Assert.Equal(2, M.GetItemCountById(2002));
        Assert.Equal(6, M.GetItemCountById(102));
    }

    [Fact]
    public void Currency_changes_are_written_and_announced_and_an_unknown_type_stores_nothing()
    {
        var seen = new List<(object?, object?)>();
        GlobalEvent.add(eGameEvent.CurrencyChange, a => seen.Add((a[0], a[1])));
        int flushes = _store.FlushCount;
        M.Currency[eCurrency.RedJade] = 4;
        // Max has no stored amount: the event still fires but carries 0 rather than 99, and the
        // saved text gains no entry.
        M.Currency[eCurrency.Max] = 99;
        Assert.Equal([(eCurrency.RedJade, 4), (eCurrency.Max, 0)], seen);
        Assert.Equal("{ Sun:200,Moon:10,Red:4,}", _h.Text(eDataKey.Currency));
        // Setting through the indexer updates the saved text without flushing; reaching the disk
        // is left to the caller.
        Assert.Equal(flushes, _store.FlushCount);
        Assert.Equal(200, M.GetItemCountById(100));
    }

    [Fact]
    public void Currency_paid_or_spent_on_its_own_reaches_the_disk()
    {
        int flushes = _store.FlushCount;
        M.AddItem(new Reward(103, 2));
        Assert.Equal(flushes + 1, _store.FlushCount);
        Assert.True(M.ExpendItem(103, 1, autoSave: true));
        Assert.Equal(flushes + 2, _store.FlushCount);
        // With autoSave off the new amount still goes into the saved text, as Red:0 below shows,
        // but no flush follows.
        Assert.True(M.ExpendItem(103, 1, autoSave: false));
        Assert.Equal(flushes + 2, _store.FlushCount);
        Assert.Equal("{ Sun:200,Moon:10,Red:0,}", _h.Text(eDataKey.Currency));
    }

    [Fact]
    public void A_new_game_takes_a_copy_of_the_configured_wallet()
    {
        // Taken before the spending, so a wallet sharing this object would show 50 here as well.
        var configured = _h.Tables.TBGlobalCfg.defaultCurrency;
        Assert.Equal((200, 10, 0), (M.Currency.SunJade, M.Currency.MoonJade, M.Currency.RedJade));
        M.ExpendItem(101, 150, true);
        Assert.Equal(50, M.Currency.SunJade);
        Assert.Equal(200, configured.SunJade);
        // Reading again must find the saved 50 and not fall back to the configured 200.
        M.ReadCurrency();
        Assert.Equal("{ Sun:50,Moon:10,Red:0,}", M.Currency.ToString());
    }

    [Fact]
    public void A_saved_town_knows_its_id_and_rises_through_the_town_levels_up_to_the_last_row()
    {
        // The record itself carries no id; townId has to be filled from the key in front of it.
        // The text is planted after InitUserData has run, hence the explicit ReadTownData.
        _store.SetString("TownDatas", "[[qingtai,{ lv:1,exp:40,time:0,atWiped:False,}],]");
        M.ReadTownData();
        var town = M.GetTownData("qingtai");
        Assert.Equal("qingtai", town.townId);
        Assert.Equal(1, town.ShowLv());
        Assert.StartsWith("青苔渡·", town.ShowLvName());

        // 40 + 60 meets the need exactly, which is enough to rise, and leaves 0 experience over.
        town.AddAndSaveExp(60); // row 1 needs 100
        Assert.Same(town, M.TownDataDic["qingtai"]);
        Assert.Single(M.TownDataDic);
        Assert.Equal((2, 0), (town.lv, town.exp));

        var levels = _h.Tables.TBTownLevel;
        int top = levels.DataList.Max(r => r.Lv);
        // The bound of 100 ends the loop even if a town stops rising; the assertion after it then
        // fails instead of the test hanging.
        for (int i = 0; i < 100 && town.lv < top; i++) town.AddAndSaveExp(10_000);
        Assert.Equal(top, town.lv);
        // On the last row further experience is dropped, not stored up: the saved text ends with
        // exp:0.
        town.AddAndSaveExp(10_000);
        Assert.Equal(top, town.lv);
        Assert.Equal("青苔渡·" + levels.Get(top).ShowLv, town.ShowLvName());
        Assert.Contains($"[qingtai,{{ lv:{top},exp:0,", _h.Text(eDataKey.TownDatas));
    }

    [Fact]
    public void An_untouched_town_is_a_new_record_until_it_saves_itself()
    {
        var first = M.GetTownData("fengling");
        Assert.Equal((0, "fengling"), (first.lv, first.townId));
        // Two lookups give two objects because an unknown town is not registered by asking for it.
        // Saving is what puts it in the dictionary.
        Assert.NotSame(first, M.GetTownData("fengling"));
        Assert.Empty(M.TownDataDic);

        // One point lifts a town from level 0 to level 1, and nothing is carried over.
        first.AddAndSaveExp(1);
        Assert.Equal((1, 0), (first.lv, first.exp));
        first.SetAncSaveWipedOutState();
        Assert.True(M.GetTownData("fengling").atWipedAttack);
        // Setting the time also clears the wiped flag set just before, so the text shows
        // atWiped:False.
        first.SetAncSaveWipedOutTime(1234);
        Assert.Equal("[[fengling,{ lv:1,exp:0,time:1234,atWiped:False,}],]", _h.Text(eDataKey.TownDatas));
    }

    [Fact]
    public void A_recruitment_area_grows_to_its_last_pool_and_stays()
    {
        var area = M.GetRolePoolLv(1); // pools need 3, 4, then the last
        int flushes = _store.FlushCount;
        // 3 rises fill pool 0 and 4 fill pool 1, so the seventh ends at level 2 with progress 0.
        // The text is written on the way, but nothing is flushed.
        for (int i = 0; i < 7; i++) Assert.True(area.UpLv());
        Assert.Equal("2,0", area.ToLvData());
        Assert.Equal("2,0", _store.GetString("PoolLvById1"));
        Assert.Equal(flushes, _store.FlushCount);
        Assert.False(area.UpLv());
        Assert.Equal("2,0", M.GetRolePoolLv(1).ToLvData());

        var trip = new RolePoolData();
        trip.Parse(1, 2, 0, 1773136830);
        M.SetCurRolePoolKey(trip);
        Assert.Equal(flushes + 1, _store.FlushCount);
        Assert.Equal("1,2,0,1773136830", M.GetCurRolePool().ToString());
    }

    [Fact]
    public void A_random_role_comes_from_the_area_pool_with_a_two_part_name()
    {
        var pool = _h.Tables.TBGetRole.Get(1).RolePoolList[1].Pool;
        var names = _h.Tables.TBRoleName.Get(1001);
        for (int i = 0; i < 30; i++)
        {
            // Drawing does not add the role to the model, which is why RoleList is still empty
            // after 30 draws.
            var r = M.RandomRole(1, 1)!;
            Assert.Contains(r.Id, pool);
            // The first character is looked up among FName and the rest among GName, so this check
            // relies on one-character first parts.
            Assert.Contains(r.Name![..1], names.FName);
            Assert.Contains(r.Name[1..], names.GName);
        }
        Assert.Empty(M.RoleList);

        // A saved trip from older tables: a pool level past the last draws from the last; a lost area from nothing.
        var last = _h.Tables.TBGetRole.Get(1).RolePoolList[^1].Pool;
        Assert.Contains(M.RandomRole(1, 99)!.Id, last);
        Assert.Null(M.RandomRole(987, 1));
    }

    [Fact]
    public void A_kept_role_whose_serial_id_a_reward_role_took_meanwhile_gets_the_next_one()
    {
        var drawn = M.RandomRole(1, 1)!;             // numbered from the role count when drawn
        M.AddRoleRange([new RoleData(11001, "")]);   // a reward role arrives while the meeting window is up
        M.AddRole(drawn);
        Assert.Equal(M.RoleList.Count, M.RoleList.Select(r => r.SId).Distinct().Count());
        // RoleCount holds the next free serial id, one above the highest in use.
        Assert.Equal(M.RoleList.Max(r => r.SId) + 1, _store.GetInt("RoleCount"));
    }

    [Fact]
    public void The_tortoise_saves_about_once_per_unit_of_mileage_and_never_goes_below_zero()
    {
        var t = M.TurtleData;
        Assert.Equal(240f, t.Mileage);
        // AddMileage takes distance travelled off the remaining mileage: 240 - 0.3 = 239.7, saved
        // with the fraction cut off as 239.
        t.AddMileage(0.3f);
        Assert.Equal("239,0,0", _store.GetString("Mileage"));
        t.AddMileage(0.3f);
        t.AddMileage(0.3f);
        Assert.Equal("239,0,0", _store.GetString("Mileage"));
        // 0.9 + 500 travelled is more than the 240 available, so mileage stops at 0 while the
        // travelled totals still record 500. Reset refills the mileage and keeps those totals.
        t.AddMileage(500f);
        Assert.Equal(0f, t.Mileage);
        Assert.Equal("0,500,500", _store.GetString("Mileage"));
        t.Reset();
        Assert.Equal("240,500,500", _store.GetString("Mileage"));
    }

    [Fact]
    public void A_moving_tortoise_saves_its_mileage_at_the_first_step_and_then_once_per_unit_travelled()
    {
        var t = M.TurtleData;
        var stored = new List<string>();
        for (int step = 0; step < 9; step++)
        {
            // 0.25 is exact in binary, so the steps add up without rounding error and the saves
            // fall on predictable steps.
            t.AddMileage(0.25f);
            stored.Add(_store.GetString("Mileage"));
        }
        // Saved at 0.25, 1.25 and 2.25 travelled: in between the store keeps the last saved text.
        Assert.Equal(
            ["239,0,0", "239,0,0", "239,0,0", "239,0,0", "238,1,1", "238,1,1", "238,1,1", "238,1,1", "237,2,2"],
            stored);
        Assert.Equal("237,2,2", t.ToString());
    }

    [Fact]
    public void Map_monsters_and_floating_boxes_are_saved_as_they_are_added()
    {
        int flushes = _store.FlushCount;
        M.AddMapMonster(new MapMonsterData(5001, 3));
        M.AddFloatData(7);
        M.AddFloatData(2);
        Assert.Equal(flushes + 3, _store.FlushCount);
        Assert.Equal("[{ Id:5001,Rank:3,}]", _h.Text(eDataKey.MapMonster));
        Assert.Equal("[7,2]", _h.Text(eDataKey.Floating));
    }

    [Fact]
    public void Giving_up_a_role_saves_the_list_and_announces_it()
    {
        var role = new RoleData(11001, "x");
        M.AddRole(role);
        object? given = null;
        // The listener has to be in place before RemoveRole; the event carries the serial id, not
        // the role object.
        GlobalEvent.add(eGameEvent.RoleGiveUp, a => given = a[0]);
        M.RemoveRole(role);
        Assert.Equal(role.SId, given);
        Assert.Equal("[]", _h.Text(eDataKey.RoleList));
        Assert.Null(M.FindRoleBySId(role.SId));
    }
}
