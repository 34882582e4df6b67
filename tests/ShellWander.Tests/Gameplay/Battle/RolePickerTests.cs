/*
 * Opens the role picker over roles whose strength and occupation are known, then checks its two
 * lists, their joint order by index, and what a tap does to a busy and to a free entry. The choice
 * comes back through a callback that stores it in a local, read after each tap.
 */
namespace ShellWander.Tests.Gameplay.Battle;

public sealed class RolePickerTests
{
    [Fact]
    public void Free_humans_come_first_by_force_then_the_busy_ones_and_beasts_never()
    {
        using var rig = new BattleRig();
        // HP and attack rise together, so the expected order does not hang on how force weighs
        // them. Roles are added out of order, and the two strongest are the busy ones, so strength
        // alone cannot put them first.
        var weak = rig.AddHuman(11001, hp: 100, attack: 10);
        var strong = rig.AddHuman(11002, hp: 300, attack: 50);
        var middle = rig.AddHuman(11003, hp: 200, attack: 20);
        var fighting = rig.AddHuman(11004, hp: 900, attack: 90);
        var working = rig.AddHuman(11005, hp: 800, attack: 80);
        var beast = new RoleData(12001, "");
        rig.Model.AddRole(beast);
        rig.PlaceMonster(501, rank: 0).battleRoles.Add(fighting.SId);
        var site = new CollectData(ConfigManager.Configs.TbCollect.DataList[0].Id);
        Kernel.CollectSystem.Inst.collectRoleList.Add(new CollectRoleData(working.SId, NetworkTime.GetCurTime(), site));

        UIChooseBattleRole? picker = null;
        RoleData? chosen = null;
        UIManager.Inst.OpenCommonUIAsync<UIChooseBattleRole>(new Action<RoleData>(r => chosen = r));
        rig.Boot.Settle(() => (picker = UIManager.Inst.GetOpenWindow<UIChooseBattleRole>()) is { scrollView: not null }, "the picker");

        Assert.Equal([strong.SId, middle.SId, weak.SId], picker!.canBattleList.Select(r => r.SId));
        Assert.Equal([fighting.SId, working.SId], picker.battleRoleDatas.Select(r => r.SId));
        Assert.DoesNotContain(beast.SId, picker.canBattleList.Concat(picker.battleRoleDatas).Select(r => r.SId));
        Assert.Equal((strong, false), picker.RoleAt(0));
        // Indexes run on across both lists: 0 to 2 are the free roles, so 3 is the first busy one.
        Assert.Equal((fighting, true), picker.RoleAt(3));

        // A busy role only says so; a free one is handed over and closes the picker.
        rig.Host.Step(2);
        rig.Host.Tap(BattleRig.Picker + "Item3");
        rig.Host.Step(2);
        Assert.Null(chosen);
        rig.Boot.Settle(() => rig.Hinted(Lang.L(LanguageId.ID_1041)), "the hint " + Lang.L(LanguageId.ID_1041));
        rig.Host.Tap(BattleRig.Picker + "Item0");
        rig.Boot.Settle(() => UIManager.Inst.GetOpenWindow<UIChooseBattleRole>() is null, "the picker to close");
        Assert.Same(strong, chosen);
    }
}
