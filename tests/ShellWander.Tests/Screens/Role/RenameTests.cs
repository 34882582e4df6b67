/*
 * Drives a rename through the real screens: list card, detail window, rename dialog, typed text,
 * confirm. The first test then copies the saved keys out of the running game and boots a second
 * one on them, so the name has to survive being written to text and read back along with its
 * neighbours, items and currency. The second test opens the dialog directly and checks the refusal
 * of a blank name. Both rest on RoleRig, which boots the game and waits for windows to open.
 */
using ShellWander.Engine.UI;
using ShellWander.Tests.Boot;
using static ShellWander.Tests.Screens.Role.RoleRig;

namespace ShellWander.Tests.Screens.Role;

public sealed class RenameTests
{
    /// <summary>
    /// The second row is 1000 characters long and must come back uncut; the last loses its two
    /// spaces at either end.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        // Typed, then kept: the separators of the saved texts stay as typed; control characters never reach the field.
        { "{ Id:1,\"name\":\"x\"},[E:9]\\n\\\"'", "{ Id:1,\"name\":\"x\"},[E:9]\\n\\\"'" },
        { new string('云', 600) + new string('k', 400), new string('云', 600) + new string('k', 400) },
        { "阿\t岳\u0001\u001f的\n伙伴\u007f", "阿岳的伙伴" },
        { "  雾团子  ", "雾团子" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_typed_name_shows_at_once_and_comes_back_exactly_after_a_restart(string typed, string kept)
    {
        var saved = new ShellWander.Engine.Prefs.MemoryPrefsStore();
        List<string> texts;
        string currency, bag;
        using (var first = new RoleRig())
        {
            first.Give(Fox, lv: 4, name: "小青");
            var renamed = first.Give(Yunsheng, lv: 2);
            first.Give(Xiaoman);
            first.SetOwned(SunJade, 77);
            first.SetOwned(2001, 3);
            var list = first.OpenList(UIPetList.FromType.Role);
            first.TapCard(list, 0);
            var detail = first.Until<UIHumanDetail>();
            // Card 0 is the level-2 human: Fox is left out by its form, and level-1 Xiaoman comes
            // after.
            Assert.Same(renamed, detail.roleData);

            first.Tap(detail, "Content/RenameBtn");
            var rename = first.Until<UIRename>();
            first.Tap(rename, "InputName");
            first.Host.Type(typed);
            first.Tap(rename, "ConfirmBtn");

            Assert.Equal(Lang.L(1033), LastHint);
            Assert.Equal(kept, renamed.Name);
            Assert.Equal(kept, Text(detail, "Content/PetInfo/NameText"));
            Assert.Equal(kept, Text(detail, "Content/PetInfo/Outline1"));
            first.Boot.Settle(() => !first.IsOpen<UIRename>(), "the dialog to close");
            first.Tap(detail, "Content/CloseBtn");
            first.Boot.Settle(() => list.GameObject.ActiveSelf, "the list to come back");
            Assert.Contains(kept, CardNames(list));

            // Taken after the rename and while this game still runs, as the values the restarted
            // one must match.
            texts = first.User.RoleList.Select(r => r.ToString()).ToList();
            currency = first.Boot.Prefs.GetString("Currency");
            bag = first.Boot.Prefs.GetString("BagItemListData");
            first.CopySaveTo(saved);
        }

        // The callback fills the new game's store with the copied keys.
        using var again = new RoleRig(store: p => CopySave(saved, p));
        var back = again.User.RoleList;
        // The saved order is the order of giving. Xiaoman was given no name, yet ShowName still
        // yields one.
        Assert.Equal(new[] { "小青", kept, "苏小满" }, back.Select(r => r.ShowName));
        Assert.Equal(kept, back[1].Name);
        Assert.Equal(texts, back.Select(r => r.ToString()));
        Assert.Equal(77, again.User.GetItemCountById(SunJade));
        Assert.Equal(3, again.User.GetItemCountById(2001));
        Assert.Equal(currency, again.Boot.Prefs.GetString("Currency"));
        Assert.Equal(bag, again.Boot.Prefs.GetString("BagItemListData"));
    }

    [Fact]
    public void A_blank_name_is_refused_and_the_dialog_stays()
    {
        using var rig = new RoleRig();
        var role = rig.Give(Fox, name: "小青");
        UIManager.Inst.OpenCommonUIAsync<UIRename>(role);
        var rename = rig.Until<UIRename>();
        rig.Tap(rename, "InputName");
        // Three spaces leave nothing once the outer ones are trimmed.
        rig.Host.Type("   ");
        rig.Tap(rename, "ConfirmBtn");
        Assert.Equal(Lang.L(1032), LastHint);
        Assert.Equal("小青", role.Name);
        Assert.True(rig.IsOpen<UIRename>());
    }
}
