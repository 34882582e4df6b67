/*
 * Plays floating boxes through a running game and checks what they pay, what they take and that a
 * used box stays used. Each test builds a GameRig first, because the helpers read shared
 * singletons such as UserModel.Inst and UIManager.Inst. A box is reached either by walking the
 * tortoise into it or by opening its window directly with a config row. From there a test presses
 * a choice with BtnClick, closes the reward through TakeReward and compares the counts with those
 * noted beforehand. Windows, pictures and sounds arrive over later frames, so tests wait for them
 * with Settle.
 */
using System.Numerics;
using cfg;
using ShellWander.Engine.Scene;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.World;

/// <summary>Floating boxes in the real game: the tortoise walks into them, the player chooses, the box is used once.</summary>
public sealed class FloatingBoxTests
{
    /// <summary>
    /// Reads the live balance on each use, as do the two members below. A test that wants a
    /// difference has to copy the value into a local before it acts.
    /// </summary>
    private static int Sun => UserModel.Inst.Currency[eCurrency.SunJade];
    private static int Moon => UserModel.Inst.Currency[eCurrency.MoonJade];
    private static int Count(int id) => UserModel.Inst.GetItemCountById(id);

    /// <summary>Puts the tortoise a few units west of the box and walks it east into it.</summary>
    private static void WalkInto(GameRig rig, int boxId)
    {
        var box = rig.Find["FloatParent/" + boxId].Transform.Position;
        // Five units leave room for a walk, so the contact comes from movement and not from being
        // placed on the box. The two steps let the new position take effect before the rocker
        // events start.
        rig.Turtle.Transform.Position = box - new Vector3(5, 0, 0);
        rig.Host.Step(2);
        rig.Send(eGameEvent.TorsorMoveStart, Vector2.Zero);
        rig.Send(eGameEvent.TorsorMove, Vector2.UnitX);
        // The walk has a fixed length and does not wait for a contact. If the tortoise's speed or
        // the five-unit gap changes, 1.2 s may no longer reach the box.
        rig.Host.StepSeconds(1.2);
        rig.Send(eGameEvent.TorsorMoveEnd);
        rig.Host.Step(2);
    }

    private static UIFloatingObj OpenedWindow(GameRig rig)
    {
        // The window opens asynchronously, so it is looked up only once the manager reports it.
        // The second lookup can then not be null.
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIFloatingObj>() is not null, "the box window");
        return UIManager.Inst.GetOpenWindow<UIFloatingObj>()!;
    }

    /// <summary>
    /// The reward window shows the choice's rewards; the player taps the blank area beside its panel, and the box
    /// window under it closes with it.
    /// </summary>
    private static UIGetReward TakeReward(GameRig rig)
    {
        // The pattern fails for null as well as for a closing window, so a reward that is already
        // on its way out is not taken for the new one.
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIGetReward>() is { IsClosing: false }, "the reward window");
        var reward = UIManager.Inst.GetOpenWindow<UIGetReward>()!;
        Assert.NotNull(UIManager.Inst.GetOpenWindow<UIFloatingObj>()); // the box window waits under it
        rig.Host.Tap(new Vector2(540, 200));
        // Waits for both windows in one condition, since the box window is expected to go without
        // a tap of its own.
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIGetReward>() is null && UIManager.Inst.GetOpenWindow<UIFloatingObj>() is null,
            "the reward window and the box window to close");
        return reward;
    }

    private static void Give(int id, int count) => UserModel.Inst.AddItems([new Reward(id, count)]);

    [Fact]
    public void A_single_box_pays_at_once_with_pieces_flying_to_the_tortoise_and_is_gone_for_good()
    {
        using var rig = new GameRig();
        // Noted before the walk, because this box pays on contact and the balance has already
        // changed when WalkInto returns.
        int sun = Sun, food = Count(1001), wood = Count(3005);
        WalkInto(rig, 801);

        Assert.Contains(801, UserModel.Inst.floatingDatas);
        Assert.False(rig.Find["FloatParent/801"].ActiveSelf);
        // One of the box's two drops: 60 sun jade and a 云藻团, or 3 wood and 30 sun jade.
        var paid = (Sun - sun, Count(1001) - food, Count(3005) - wood);
        // The tuple is (sun jade, item 1001, item 3005) gained, so (60, 1, 0) is the first drop
        // and (30, 0, 3) the second. Comparing whole tuples rejects a mix such as (60, 0, 3),
        // which checks on single counts would let through.
        Assert.Contains(paid, new[] { (60, 1, 0), (30, 0, 3) });
        // Both drops hold two kinds of reward, so two pieces are expected whichever was drawn.
        // They are counted among the scene roots by name, leaving out destroyed ones.
        Assert.Equal(2, rig.Host.Engine.Scenes.AllRoots().Count(r => r.Name == FloatingObjSystem.PieceName && r.IsAlive));
        rig.Settle(() => rig.Host.Audio.Plays.Any(p => p.ClipName.Contains(FloatingObjSystem.PickUpSound)), "the pick-up sound");

        // The pieces burst, pause and reach the tortoise wherever it has gone meanwhile.
        rig.Turtle.Transform.Position += new Vector3(3, 2, 0);
        rig.Host.StepSeconds(2);
        Assert.Empty(FloatingObjSystem.Inst.itemList);
        Assert.DoesNotContain(rig.Host.Engine.Scenes.AllRoots(), r => r.Name == FloatingObjSystem.PieceName && r.IsAlive);

        // A used box pays nothing more, even told again.
        int after = Sun;
        FloatingObjSystem.Inst.Execute("801", Vector3.Zero);
        Assert.Equal(after, Sun);
        // Passes only if 801 occurs exactly once in the list, so a repeated contact must not
        // record the id again.
        Assert.Single(UserModel.Inst.floatingDatas, 801);
    }

    [Fact]
    public void A_used_box_stays_used_and_hidden_after_a_restart()
    {
        // Carries the raw stored strings from one game to the next, which makes the second rig a
        // restart. They are copied inside the using block, while the first game and its store are
        // still in use. A key left out of the list would start the second game with its default.
        var kept = new Dictionary<string, string>();
        using (var first = new GameRig())
        {
            WalkInto(first, 802);
            Assert.Contains(802, UserModel.Inst.floatingDatas);
            foreach (var key in new[] { eDataKey.Floating, eDataKey.Currency, eDataKey.BagItemListData, eDataKey.TortoisePos })
                kept[UserPrefs.KeyOf(key)] = first.Boot.Prefs.GetString(UserPrefs.KeyOf(key));
        }
        using var rig = new GameRig(p => { foreach (var (k, v) in kept) p.SetString(k, v); });
        Assert.False(rig.Find["FloatParent/802"].ActiveSelf);
        // The neighbouring box is the control: it shows that loading hides the used box and not
        // the whole group.
        Assert.True(rig.Find["FloatParent/801"].ActiveSelf);
        int sun = Sun, berries = Count(1002);
        // Calls the system directly because a hidden box may not be touched by walking. Sun jade
        // and item 1002 must both stay as they were.
        FloatingObjSystem.Inst.Execute("802", Vector3.Zero);
        Assert.Equal((sun, berries), (Sun, Count(1002)));
    }

    [Fact]
    public void Touching_a_choice_box_stops_the_rocker_and_opens_its_window_once()
    {
        using var rig = new GameRig();
        // Counts the stop events over the whole test, so the second contact further down would
        // show up as 2.
        int stops = 0;
        GlobalEvent.add(eGameEvent.PopUIForbidMove, _ => stops++);
        WalkInto(rig, 807);
        var window = OpenedWindow(rig);
        FloatingObjSystem.Inst.Execute("807", Vector3.Zero); // a second contact while it is open
        rig.Host.Step(3);

        Assert.Equal(1, stops);
        Assert.Same(window, UIManager.Inst.GetOpenWindow<UIFloatingObj>());
        var row = ConfigManager.Configs.TBFloatBox.Get(807);
        Assert.Equal(row.Desc, window.descText!.Text);
        Assert.Equal(row.Btn1, window.btn1!.GameObject.Find("Text")!.GetComponent<ShellWander.Engine.UI.Label>()!.Text);
        Assert.True(window.btn2!.GameObject.ActiveSelf);
        // The icon's sprite is loaded after the window opens, so its name is awaited and not
        // asserted at once.
        rig.Settle(() => window.icon!.Sprite?.Name == row.Icon, "the box picture");

        // Closing without choosing leaves the box there.
        rig.Host.Tap(window.Transform.Path + "/Content/CloseBtn");
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIFloatingObj>() is null, "the window to close");
        Assert.DoesNotContain(807, UserModel.Inst.floatingDatas);
        Assert.True(rig.Find["FloatParent/807"].ActiveSelf);
    }

    [Fact]
    public void A_choice_pays_once_and_the_price_the_used_mark_and_the_reward_reach_the_store_together()
    {
        using var rig = new GameRig();
        int moon = Moon, food = Count(1001);
        string floatKey = UserPrefs.KeyOf(eDataKey.Floating), moneyKey = UserPrefs.KeyOf(eDataKey.Currency);
        // Keeps the stored text as it was before the choice. Any later difference shows that the
        // currency was written, without the test having to know the format.
        string savedMoney = rig.Boot.Prefs.GetString(moneyKey);
        var itemTasks = new List<object?>();
        GlobalEvent.add(eGameEvent.ItemTask, a => itemTasks.Add(a[0]));

        // Opens the window from the config row without a walk, so no contact or movement takes
        // part in the timing of the store checks.
        UIManager.Inst.OpenCommonUIAsync<UIFloatingObj>(ConfigManager.Configs.TBFloatBox.Get(803));
        var window = OpenedWindow(rig);
        Assert.Equal("带它回家", window.btn2!.GameObject.Find("Text")!.GetComponent<ShellWander.Engine.UI.Label>()!.Text);
        window.BtnClick(1);
        // The price, the used mark and the reward are all in the store the moment the choice is made.
        Assert.Contains("803", rig.Boot.Prefs.GetString(floatKey));
        Assert.NotEqual(savedMoney, rig.Boot.Prefs.GetString(moneyKey));
        window.BtnClick(1); // a second tap before the reward shows
        // The other choice is pressed too, since a guard on the chosen button alone would still
        // let this one pay. The exact totals at the end, 20 moon jade and 2 of item 1001, would
        // expose a second payment.
        window.BtnClick(2);
        // Frame by frame the store keeps both, and a tap beside the reward closes the reward and the box window.
        rig.Settle(() =>
        {
            Assert.Contains("803", rig.Boot.Prefs.GetString(floatKey));
            Assert.NotEqual(savedMoney, rig.Boot.Prefs.GetString(moneyKey));
            return UIManager.Inst.GetOpenWindow<UIGetReward>() is { IsClosing: false };
        }, "the reward window");
        Assert.Empty(itemTasks); // the item tasks hear of it when the reward window closes
        var reward = TakeReward(rig);
        Assert.Equal(ConfigManager.Configs.TBFloatBox.Get(803).Text, reward.descText!.Text);
        // No further reward may be queued behind the one just closed, which is where an extra tap
        // could otherwise hide.
        Assert.Equal(0, UIGetReward.WaitingCount);

        Assert.Equal(moon + 20, Moon);
        Assert.Equal(food + 2, Count(1001));
        Assert.Single(itemTasks);
        Assert.False(rig.Find["FloatParent/803"].ActiveSelf);
    }

    [Fact]
    public void A_choice_that_gives_a_role_makes_the_new_role()
    {
        using var rig = new GameRig();
        int roles = UserModel.Inst.RoleList.Count;
        UIManager.Inst.OpenCommonUIAsync<UIFloatingObj>(ConfigManager.Configs.TBFloatBox.Get(803));
        OpenedWindow(rig).BtnClick(2);
        // Credited when chosen, before the reward window shows.
        Assert.Equal(roles + 1, UserModel.Inst.RoleList.Count);
        TakeReward(rig);
        // Checked again after the window closes, so a role credited once on choosing and once more
        // on closing would fail.
        Assert.Equal(roles + 1, UserModel.Inst.RoleList.Count);
        Assert.Equal(12005, UserModel.Inst.RoleList[^1].Id);
    }

    /// <summary>
    /// Held items are a flat list of id and count pairs, while asked items are tuples. In the
    /// second case one of item 1002 is held and the box asks for 1 + 1 = 2, so checking each entry
    /// by itself would wrongly pass. The missing name is empty where the box is paid.
    /// </summary>
    public static TheoryData<string, int[], (int Id, int Count)[], string, bool> SubmitCases => new()
    {
        // box, held (id, count, ...), asked, prompt names, paid
        { "short of the second item: nothing is taken", [4002, 2], [(4002, 2), (6001, 1)], "行商锦囊", false },
        { "two entries of one id are summed", [1002, 1], [(1002, 1), (1002, 1)], "甜浆果", false },
        { "everything held: all is taken", [4002, 2, 6001, 1], [(4002, 2), (6001, 1)], "", true },
    };

    [Theory]
    [MemberData(nameof(SubmitCases))]
    public void A_submit_box_checks_every_asked_item_before_taking_any(string why, int[] held, (int Id, int Count)[] asked, string missing, bool paid)
    {
        using var rig = new GameRig();
        for (int i = 0; i < held.Length; i += 2) Give(held[i], held[i + 1]);
        // Builds the box in code so that each case can set its own asked items. The first choice
        // has a single drop, 8041, so the result does not depend on chance. The second choice has
        // no text and no drops, which is why its button must be hidden.
        var box = new BoxInfo(899, eEventType.Submit, "box_lvren", asked.Select(a => new Reward(a.Id, a.Count)).ToList(), "试一试", "交给他",
            [new WeightValue(8041, 1)], "谢谢", "", [], "");
        // Distinct is needed because the second case asks for item 1002 twice, and ToDictionary
        // throws on a repeated key.
        var before = asked.Select(a => a.Id).Distinct().ToDictionary(id => id, Count);
        int sun = Sun;

        UIManager.Inst.OpenCommonUIAsync<UIFloatingObj>(box);
        var window = OpenedWindow(rig);
        Assert.False(window.btn2!.GameObject.ActiveSelf, "no second choice: one button");
        window.BtnClick(1);
        rig.Host.Step(5);

        if (!paid)
        {
            rig.Boot.UntilPrompt(why);
            Assert.Equal(Lang.L(UIFloatingObj.MissingText, missing), rig.Boot.PromptText);
            foreach (var (id, count) in before) Assert.Equal(count, Count(id));
            Assert.DoesNotContain(899, UserModel.Inst.floatingDatas);
            Assert.Equal(sun, Sun);
            return;
        }
        TakeReward(rig);
        // The paid case holds exactly what is asked, so taking everything leaves zero of each.
        foreach (var id in before.Keys) Assert.Equal(0, Count(id));
        Assert.Equal(sun + 120, Sun);
        Assert.Contains(899, UserModel.Inst.floatingDatas);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_peddler_takes_the_lowest_level_role_unless_it_is_at_work(bool lowestAtWork)
    {
        using var rig = new GameRig();
        // Both roles share id 12002 and differ in level, 3 against 5, so the level alone decides
        // which one the peddler takes. The collecting entry below names the lower one by its SId,
        // which leaves the higher one free.
        var low = new RoleData(12002, "") { Lv = 3 };
        UserModel.Inst.AddRole(low);
        var high = new RoleData(12002, "") { Lv = 5 };
        UserModel.Inst.AddRole(high);
        // Put down from now: with a start long past it would be sent home at the next settling, before the tap.
        if (lowestAtWork)
            Kernel.CollectSystem.Inst.collectRoleList.Add(new CollectRoleData(low.SId, NetworkTime.GetCurTime(), new CollectData(603)));
        int moon = Moon;

        UIManager.Inst.OpenCommonUIAsync<UIFloatingObj>(ConfigManager.Configs.TBFloatBox.Get(806));
        var window = OpenedWindow(rig);
        window.BtnClick(2);

        if (lowestAtWork)
        {
            // A busy lowest role blocks the deal outright. The free level 5 role is not taken in
            // its place, so both roles and the moon jade must be unchanged.
            rig.Boot.UntilPrompt("the role-at-work prompt");
            Assert.Equal(Lang.L(UIFloatingObj.RoleAtWorkText), rig.Boot.PromptText);
            Assert.Contains(low, UserModel.Inst.RoleList);
            Assert.Contains(high, UserModel.Inst.RoleList);
            Assert.NotNull(UIManager.Inst.GetOpenWindow<UIFloatingObj>()); // the window stays for another go
            Assert.Equal(moon, Moon);
            return;
        }
        TakeReward(rig);
        Assert.DoesNotContain(low, UserModel.Inst.RoleList);
        Assert.Contains(high, UserModel.Inst.RoleList);
        Assert.Equal(moon + 60, Moon);
    }

    [Fact]
    public void A_peddler_without_the_role_prompts_its_name()
    {
        using var rig = new GameRig();
        // Box 810 asks for role 12001, which this player lacks. The expected name is read from the
        // role table, so the test follows the config if the name changes.
        UIManager.Inst.OpenCommonUIAsync<UIFloatingObj>(ConfigManager.Configs.TBFloatBox.Get(810));
        OpenedWindow(rig).BtnClick(1);
        rig.Boot.UntilPrompt("the missing-role prompt");
        Assert.Equal(Lang.L(UIFloatingObj.MissingText, ConfigManager.Configs.TBRole.Get(12001).Name), rig.Boot.PromptText);
        Assert.DoesNotContain(810, UserModel.Inst.floatingDatas);
    }

    /// <summary>
    /// Three ways to miss: text that is no number, a number that belongs to no box, and a real box
    /// id with a minus sign, which must not be read as 801.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("501")]
    [InlineData("-801")]
    public void A_name_that_is_no_box_id_is_ignored(string name)
    {
        using var rig = new GameRig();
        int sun = Sun;
        FloatingObjSystem.Inst.Execute(name, Vector3.Zero);
        // Gives a window that opens late a few frames to appear, so the null check below means
        // more than that nothing opened at once.
        rig.Host.Step(3);
        Assert.Equal(sun, Sun);
        Assert.Null(UIManager.Inst.GetOpenWindow<UIFloatingObj>());
        Assert.Empty(UserModel.Inst.floatingDatas);
    }
}
