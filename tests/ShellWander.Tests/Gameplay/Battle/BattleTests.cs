/*
 * Plays monster battles through the booted game and checks what they leave behind: the player's
 * rank, item counts, the saved monster string, the order of events and the texts in the window. A
 * test builds its own BattleRig, sets up roles and a monster on the map, opens the battle window,
 * then drives it with taps on party slots and buttons. The fight, reward windows and prompts
 * unfold over later frames, so the tests step or settle the host before they read a result. Model,
 * prefs and events are reached through static access points, which is why the rig is disposed at
 * the end of each test.
 */
namespace ShellWander.Tests.Gameplay.Battle;

/// <summary>
/// Ranks count down: a player at rank r faces monstersDataList[r - 1]. With three opponents, rank 3
/// faces index 2, a win there gives rank 2, a win at rank 1 gives 0, and 0 means the ladder is
/// beaten.
/// </summary>
public class BattleTests
{
    private const string Confirm = "GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/ComfirmBtn";

    /// <summary>
    /// Reads the live count from the model. The player may already own some of an item, so tests
    /// take a count before the fight and compare the difference.
    /// </summary>
    private static int Count(int id) => UserModel.Inst.GetItemCountById(id);

    /// <summary>
    /// The monster list as saved, not as held in memory. Tests search it for fragments such as
    /// "Id:501" to see that a change in the model also reached the prefs.
    /// </summary>
    private static string SavedMonsters() => UserPrefs.GetString(eDataKey.MapMonster, "");

    /// <summary>
    /// Follows a win at rank 1 from the fight to the closed window. Payment and removal are checked
    /// twice, before and after the leave prompt is confirmed, so a second payment on closing would
    /// show up.
    /// </summary>
    [Fact]
    public void Beating_the_top_opponent_pays_its_drop_removes_the_monster_and_orders_the_events()
    {
        using var rig = new BattleRig();
        rig.AddHuman(11001, hp: 400, attack: 90);
        rig.PlaceMonster(501, rank: 1);
        var window = rig.Open(501);
        Assert.Equal(3, window.monstersDataList.Count);
        var top = window.monstersDataList[0];
        Assert.Equal(13013, top.Id); // the strongest stands on top
        var drop = ConfigManager.Configs.TBItemDrop.Get(5013).Drop; // 13013's only drop row
        // Taken before the fight, in the same order as the drop rows, so that index i pairs a
        // starting count with its reward below.
        var before = drop.Select(r => Count(r.Id)).ToArray();

        rig.FillSlotWithFirst(0);
        // The saved party holds the roles' SId, not the role id 11001 given to AddHuman.
        Assert.Equal(new[] { rig.Model.RoleList[0].SId }, window.mapMonsterData!.battleRoles);
        // What a stop at any flush would leave on disk: the drop paid exactly when the monster is gone.
        string currency = UserPrefs.KeyOf(eDataKey.Currency), bag = UserPrefs.KeyOf(eDataKey.BagItemListData);
        // Currency and bag are joined into one string because a drop may land in either; any
        // difference from this snapshot counts as paid.
        string paidBefore = rig.Boot.Prefs.GetString(currency) + "|" + rig.Boot.Prefs.GetString(bag);
        var onDisk = new List<(bool Paid, bool Gone)>();
        // Set only after the slot is filled, so the list records flushes from the fight onwards.
        // Each entry notes whether the drop and the removal were both in the prefs at that moment.
        rig.Boot.Prefs.Flushed = () => onDisk.Add((rig.Boot.Prefs.GetString(currency) + "|" + rig.Boot.Prefs.GetString(bag) != paidBefore,
            !rig.Boot.Prefs.GetString(UserPrefs.KeyOf(eDataKey.MapMonster)).Contains("Id:501")));
        rig.Fight();

        Assert.Equal(0, window.mapMonsterData.playerRank);
        // Only the first event is expected while the window is open; the one for the world scene
        // must not have come yet.
        Assert.Equal(new[] { "MapMonsterDead 501" }, rig.Events);
        Assert.DoesNotContain(rig.Model.MapMonsterList, m => m.mapMonsterId == 501);
        Assert.DoesNotContain("Id:501", SavedMonsters());
        // The drop is credited once, when the battle asks for the reward window.
        rig.SettleRewards(() => UIGetReward.WaitingCount == 0 && rig.Boot.Prompt is not null, "the drop and the final prompt");
        for (int i = 0; i < drop.Count; i++) Assert.Equal(before[i] + drop[i].Count, Count(drop[i].Id));
        Assert.Equal(Lang.L(LanguageId.ID_1046), rig.Boot.PromptText);
        // Needed beside the next check, which would also pass on an empty list or if every flush
        // came before the payout. This one proves that at least one flush held the finished state.
        Assert.Contains((true, true), onDisk);
        Assert.All(onDisk, state => Assert.Equal(state.Gone, state.Paid));

        rig.Host.Step(2);
        // Confirming the leave prompt closes the battle. The second event is looked for only after
        // that, and the list comparison also fixes its place behind the first.
        rig.Host.Tap(Confirm);
        rig.Boot.Settle(() => rig.Window is null, "the battle window to close");
        Assert.Equal(new[] { "MapMonsterDead 501", "SceneMapMonsterDead 501" }, rig.Events);
        Assert.DoesNotContain("Id:501", SavedMonsters());
        Assert.Equal("GameMusic2", SoundManager.lastPlayingBgMName);
        for (int i = 0; i < drop.Count; i++) Assert.Equal(before[i] + drop[i].Count, Count(drop[i].Id));
    }

    /// <summary>
    /// A weak human loses at rank 3. The test checks that nothing is gained or lost: same rank,
    /// same item count, no events, the monster still on the map and the guard's display back at
    /// full.
    /// </summary>
    [Fact]
    public void A_lost_fight_keeps_the_rank_restores_the_guard_and_says_so()
    {
        using var rig = new BattleRig();
        rig.AddHuman(11001, hp: 5, attack: 0.5f);
        rig.PlaceMonster(501, rank: 3);
        var window = rig.Open(501);
        int sun = Count(101);
        rig.FillSlotWithFirst(0);
        rig.Fight();

        Assert.Equal(3, window.mapMonsterData!.playerRank);
        // The prompt's template loads on a worker thread: it shows some frames after the fight ends.
        rig.Boot.UntilPrompt("the defeat prompt");
        Assert.Equal(Lang.L(LanguageId.ID_1045), rig.Boot.PromptText);
        var guard = window.monstersDataList[2];
        // The HP attribute is not the number on display. GetBattleHP converts it, and the
        // whole-number format with invariant culture has to match the label's text exactly.
        string full = ConfigManager.Configs.TBGlobalCfg.GetBattleHP(guard.Hp).ToString("f0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(full, LUtils.Find<ShellWander.Engine.UI.Label>(window.opponentItems[2], "PropInfo/PropIcon2/Props")!.Text);
        Assert.Equal(1f, LUtils.Find<BattleHpBar>(window.opponentItems[2], "PropInfo/Progress")!.FillAmount);
        Assert.Empty(rig.Events);
        Assert.Equal(sun, Count(101));
        Assert.Contains(rig.Model.MapMonsterList, m => m.mapMonsterId == 501);
    }

    [Fact]
    public void A_win_below_the_top_moves_the_player_up_and_pays_one_drop_row()
    {
        using var rig = new BattleRig();
        rig.AddHuman(11001, hp: 400, attack: 90);
        rig.PlaceMonster(501, rank: 3);
        var window = rig.Open(501);
        int sun = Count(101);
        rig.FillSlotWithFirst(0);
        rig.Fight();
        // Waits for both conditions, as an empty queue alone could still leave a reward window on
        // screen. SettleRewards closes such windows while it steps.
        rig.SettleRewards(() => UIGetReward.WaitingCount == 0 && UIManager.Inst.GetOpenWindow<UIGetReward>() is null, "the drop");

        Assert.Equal(2, window.mapMonsterData!.playerRank);
        Assert.Contains("Id:501,Rank:2", SavedMonsters());
        Assert.Empty(rig.Events);
        // 13011 drops row 5011 (30 sun jade) or 5012 (20 sun jade and an item), drawn by weight.
        Assert.Contains(Count(101) - sun, new[] { 20, 30 });
        // The player's entry took the guard's place in the list.
        Assert.Equal(2, window.playerItem!.GetSiblingIndex());
        // The beaten guard below shows its stamp in place of its attack and HP; the guard still ahead shows both.
        var beaten = window.opponentItems.Single(t => t.Find("FailedInfo")!.GameObject.ActiveSelf);
        Assert.False(beaten.Find("PropInfo")!.GameObject.ActiveSelf);
        Assert.All(window.opponentItems.Where(t => t != beaten), t => Assert.True(t.Find("PropInfo")!.GameObject.ActiveSelf));
        // Closing is the step after which the top-rank win has its SceneMapMonsterDead, so the
        // event list is checked again once the window is gone.
        rig.Window!.Close();
        rig.Host.Step(3);
        Assert.Empty(rig.Events); // the monster still stands: nothing for the world scene
    }

    /// <summary>
    /// Two reward windows compete here: one opened by a handler during MapMonsterDead, one asked
    /// for by the battle. Both amounts must arrive.
    /// </summary>
    [Fact]
    public void A_kill_tasks_reward_window_opening_first_does_not_swallow_the_battle_drop()
    {
        using var rig = new BattleRig();
        rig.AddHuman(11001, hp: 400, attack: 90);
        rig.PlaceMonster(501, rank: 1);
        int sun = Count(101);
        var taskReward = new List<cfg.Reward> { new(101, 7) };
        UIWindowHandle? taskWindow = null;
        // The task system answers the monster's fall with its own reward window, before the battle asks for one.
        GameEventHandler task = _ => taskWindow = UIManager.Inst.OpenWindowAsync<UIGetReward>(UIManager.UILayer.Top, null, taskReward);
        GlobalEvent.add(eGameEvent.MapMonsterDead, task);
        // The handler is registered on the static GlobalEvent, which outlives this test. Without
        // the removal in the finally block, a later monster death would open this reward window
        // again.
        try
        {
            var window = rig.Open(501);
            rig.FillSlotWithFirst(0);
            // Tapped directly instead of through Fight, which would wait for the end of the fight;
            // here the wait ends as soon as the handler has opened its window.
            rig.Host.Tap(BattleRig.PlayerItem + "BattleBtn");
            rig.Boot.Settle(() => taskWindow is not null, "the task's reward window");
            Assert.False(taskWindow!.IsEmpty);
            rig.SettleRewards(() => UIGetReward.WaitingCount == 0 && rig.Boot.Prompt is not null, "the battle drop");
            // 5013 pays 80 sun jade, once, and the task's 7 come on top: both windows showed in turn.
            Assert.Equal(87, Count(101) - sun);
            Assert.Equal(Lang.L(LanguageId.ID_1046), rig.Boot.PromptText);
        }
        finally
        {
            GlobalEvent.remove(eGameEvent.MapMonsterDead, task);
        }
    }

    /// <summary>
    /// Covers two refusals with different hints: no role in any slot, then a ladder already at rank
    /// 0. Neither may start a fight or change the rank checked here.
    /// </summary>
    [Fact]
    public void A_fight_without_a_party_or_on_a_beaten_monster_is_refused_with_a_hint()
    {
        using var rig = new BattleRig();
        rig.AddHuman(11001, hp: 400, attack: 90);
        rig.PlaceMonster(501, rank: 3);
        var window = rig.Open(501);
        rig.Host.Tap(BattleRig.PlayerItem + "BattleBtn");
        rig.Host.Step(3);
        Assert.False(window.IsFighting);
        rig.Boot.Settle(() => rig.Hinted(Lang.L(LanguageId.ID_1042)), "the hint " + Lang.L(LanguageId.ID_1042));
        Assert.Equal(3, window.mapMonsterData!.playerRank);

        window.Close();
        rig.Host.Step(3);
        rig.PlaceMonster(502, rank: 0);
        window = rig.Open(502);
        rig.Host.Tap(BattleRig.PlayerItem + "HeadIcon1"); // no picker on a beaten ladder
        rig.Host.Tap(BattleRig.PlayerItem + "BattleBtn");
        rig.Host.Step(3);
        Assert.Null(UIManager.Inst.GetOpenWindow<UIChooseBattleRole>());
        rig.Boot.Settle(() => rig.Hinted(Lang.L(LanguageId.ID_1043)), "the hint " + Lang.L(LanguageId.ID_1043));
    }

    [Fact]
    public void Missing_opponent_rows_give_a_hint_and_never_a_crash()
    {
        using var rig = new BattleRig();
        // The row is built here rather than read from the config, so it goes to the Open overload
        // that takes a row. Opponent 13011 exists and 99999 does not, which leaves a ladder of
        // one, and the starting rank 2 has to come down to 1.
        var partly = new cfg.MonsterInfo(598, new List<int> { 13011, 99999 }, "qingtai", "east_road", "", "", 0, 0, "BattleBg_Qingtai", "BattleItem_Normal");
        rig.PlaceMonster(598, rank: 2);
        var window = rig.Open(partly);
        Assert.Single(window.monstersDataList);
        Assert.Equal(1, window.mapMonsterData!.playerRank); // held at the bottom of the shorter ladder
        // The hint's line is made from its template on a worker: waited for, not counted in frames.
        rig.Boot.Settle(() => rig.Hinted(UIBattle.MissingOpponentText), "the missing-opponent hint");
        window.Close();
        rig.Host.Step(3);

        var none = new cfg.MonsterInfo(599, new List<int> { 99998 }, "qingtai", "east_road", "", "", 0, 0, "NoSuchBg", "NoSuchItem");
        // Called directly because Open waits for a built panel, and with no opponent at all no
        // window is left open to wait for.
        UIManager.Inst.OpenCommonUIAsync<UIBattle>(none);
        rig.Boot.Settle(() => rig.Hinted(UIBattle.NoOpponentText), "the no-opponent hint");
        rig.Host.Step(3);
        Assert.Null(rig.Window);
        Assert.Empty(rig.Events);
    }

    /// <summary>
    /// Four humans for three slots leave one spare, so the refill may pick either the released role
    /// or the spare. The test therefore checks that the roles are distinct and agree with the
    /// party, not which role came back.
    /// </summary>
    [Fact]
    public void Emptying_a_slot_and_filling_it_again_keeps_every_shown_role_in_the_fight()
    {
        using var rig = new BattleRig();
        rig.AddHuman(11001, 40, 10);
        rig.AddHuman(11002, 40, 10);
        rig.AddHuman(11003, 40, 10);
        rig.AddHuman(11004, 40, 10);
        rig.PlaceMonster(501, rank: 3);
        var window = rig.Open(501);
        for (int k = 0; k < 3; k++) rig.FillSlotWithFirst(k);
        // Reads the slots afresh on each call, so it must be called again after a tap; -1 stands
        // for an empty slot.
        int[] Slots() => Enumerable.Range(0, 3).Select(k => window.battleRoleDic[k]).ToArray();
        Assert.Equal(Slots(), window.mapMonsterData!.battleRoles);

        // A tap on a filled slot empties it without the picker, while a tap on an empty one opens
        // it. Slots a, b, c become -1, b, c and the party shrinks to b, c.
        rig.Host.Tap(BattleRig.PlayerItem + "HeadIcon1"); // empty slot 0
        rig.Host.Step(3);
        Assert.Equal(-1, window.battleRoleDic[0]);
        Assert.Equal(Slots().Skip(1), window.mapMonsterData.battleRoles);
        rig.FillSlotWithFirst(0);

        var slots = Slots();
        Assert.DoesNotContain(-1, slots);
        Assert.Equal(3, slots.Distinct().Count());
        Assert.Equal(3, window.mapMonsterData.battleRoles.Count);
        // Both sides are sorted because a refilled role need not return to its old place in the
        // party list; only the membership has to match.
        Assert.Equal(slots.OrderBy(s => s), window.mapMonsterData.battleRoles.OrderBy(s => s));
        // Every slot shows its own fighter, and the stage lines up the same three.
        for (int k = 0; k < 3; k++)
        {
            var role = rig.Model.FindRoleBySId(slots[k])!;
            Assert.Equal(role.ShowName, LUtils.Find<ShellWander.Engine.UI.Label>(window.playerItem!, $"HeadIcon{k + 1}/Head/Props1")!.Text);
        }
    }

    /// <summary>
    /// Levels are a base plus 10 for each town level. Monster 501 has bases 3, 2, 1, so town level
    /// 2 gives 23, 22, 21. Monster 506 shows 30, 28, 27, 26, 25 at town level 1, hence bases 20,
    /// 18, 17, 16, 15, and adding 40 at town level 4 would pass 50 for all five.
    /// </summary>
    [Theory]
    [InlineData(501, "qingtai", 0, new[] { 3, 2, 1 })]
    [InlineData(501, "qingtai", 2, new[] { 23, 22, 21 })]
    [InlineData(506, "guanxing", 1, new[] { 30, 28, 27, 26, 25 })]
    [InlineData(506, "guanxing", 4, new[] { 50, 50, 50, 50, 50 })] // 55 to 60 held at the table's last level
    public void Opponents_grow_ten_levels_per_town_level_held_inside_the_level_table(int monsterId, string town, int townLv, int[] levels)
    {
        using var rig = new BattleRig();
        var data = rig.Model.GetTownData(town);
        // The town level has to be in the model before Open, since the opponents are compared with
        // it straight after the window is built.
        data.lv = townLv;
        rig.Model.TownDataDic[town] = data;
        rig.PlaceMonster(monsterId, rank: levels.Length);
        var window = rig.Open(monsterId);

        Assert.Equal(levels, window.monstersDataList.Select(r => r.Lv));
        // Town level 0 gives a factor of 1, so the stats must then lie in their plain configured
        // range; higher towns stretch both ends of the range by the same factor.
        float factor = ConfigManager.Configs.TBGlobalCfg.monsterFbLvRate * townLv + 1;
        foreach (var role in window.monstersDataList)
        {
            // Stats are checked against a range, not one value, and the 0.01 margin absorbs float
            // rounding at the ends.
            Assert.InRange(role.Hp, role.BaseData.Hp.Min * factor - 0.01f, role.BaseData.Hp.MaxValue * factor + 0.01f);
            Assert.InRange(role.Attack, role.BaseData.Attack.Min * factor - 0.01f, role.BaseData.Attack.MaxValue * factor + 0.01f);
        }
        // Ties each row on screen to the opponent at the same index, and expects the level table's
        // ShowLv text rather than the bare number.
        for (int i = 0; i < levels.Length; i++)
            Assert.Equal(ConfigManager.Configs.TBLevel.Get(levels[i]).ShowLv, LUtils.Find<ShellWander.Engine.UI.Label>(window.opponentItems[i], "Title")!.Text);
    }
}
