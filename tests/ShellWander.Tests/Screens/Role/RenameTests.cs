using ShellWander.Engine.UI;
using ShellWander.Tests.Boot;
using static ShellWander.Tests.Screens.Role.RoleRig;

namespace ShellWander.Tests.Screens.Role;

public sealed class RenameTests
{
    public static TheoryData<string, string, string?, bool> Names => new()
    {
        // Typed, kept, the characters refused with a hint, and whether the limit left some out (with a hint). The
        // separators of the saved texts stay as typed; tags are text; a name is at most eight Chinese characters
        // wide; control characters never reach the field; what the font cannot draw (emoji) is refused.
        { "{\"n\":1}\\", "{\"n\":1}\\", null, false },
        { "<b>岳</b>", "<b>岳</b>", null, false },
        { "A<color=red>B", "A<color=red>B", null, false },
        { new string('云', 600) + new string('k', 400), new string('云', 8), null, true },
        { "阿\t岳\u0001\u001f的\n伙伴\u007f", "阿岳的伙伴", null, false },
        { "  雾团子  ", "雾团子", null, false },
        { "阿岳🐢", "阿岳", "🐢", false },
        { "Ay阿岳👍🏽1", "Ay阿岳1", "👍🏽", false },
        { "Émile小云", "Émile小云", null, false },
        // The limit is the width of eight Chinese characters: an English drawn name of twelve letters is kept
        // whole, wide capitals stop sooner, and no more than sixteen characters however narrow.
        { "Willowsprout", "Willowsprout", null, false },
        { new string('W', 20), "WWWWWWWWW", null, true },
        { new string('i', 30), new string('i', UIRename.MaxNameCharacters), null, true },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_typed_name_shows_exactly_and_whole_at_once_and_comes_back_exactly_after_a_restart(string typed, string kept, string? refused, bool tooLong)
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
            Assert.Same(renamed, detail.roleData);

            first.Tap(detail, "Content/RenameBtn");
            var rename = first.Until<UIRename>();
            first.Tap(rename, "InputName");
            first.Host.Type(typed);
            // The hint for characters the font cannot draw shows exactly when some were refused.
            Assert.Equal(refused is not null, HintTexts().Contains(Lang.L(LanguageId.ID_2201)));
            Assert.Equal(tooLong, HintTexts().Contains(Lang.L(LanguageId.ID_2903)));
            Assert.Equal(kept, rename.nameInput!.Text.Trim());
            first.Tap(rename, "ConfirmBtn");

            Assert.Equal(Lang.L(1033), LastHint);
            Assert.Equal(kept, renamed.Name);
            // The title shows the name exactly as typed (no tag is read) and whole.
            foreach (var path in new[] { "Content/PetInfo/NameText", "Content/PetInfo/Outline1" })
            {
                var label = detail.Transform.Find(path)!.GameObject.GetComponent<Label>()!;
                Assert.Equal(kept, label.DisplayedText);
                Assert.Equal(kept, label.ShownText);
            }
            first.Boot.Settle(() => !first.IsOpen<UIRename>(), "the dialog to close");
            first.Tap(detail, "Content/CloseBtn");
            first.Boot.Settle(() => list.GameObject.ActiveSelf, "the list to come back");
            Assert.Contains(kept, CardNames(list));
            var card = list.scrollView!.itemDictionary.Values.Select(c => c.Find("Label")!.GameObject.GetComponent<Label>()!).Single(l => l.Text == kept);
            Assert.Equal(kept, card.ShownText);

            texts = first.User.RoleList.Select(r => r.ToString()).ToList();
            currency = first.Boot.Prefs.GetString("Currency");
            bag = first.Boot.Prefs.GetString("BagItemListData");
            first.CopySaveTo(saved);
        }

        using var again = new RoleRig(store: p => CopySave(saved, p));
        var back = again.User.RoleList;
        Assert.Equal(new[] { "小青", kept, "苏小满" }, back.Select(r => r.ShowName));
        Assert.Equal(kept, back[1].Name);
        Assert.Equal(texts, back.Select(r => r.ToString()));
        Assert.Equal(77, again.User.GetItemCountById(SunJade));
        Assert.Equal(3, again.User.GetItemCountById(2001));
        Assert.Equal(currency, again.Boot.Prefs.GetString("Currency"));
        Assert.Equal(bag, again.Boot.Prefs.GetString("BagItemListData"));
    }

    private static List<string> HintTexts() =>
        QuickHint.slef?.cccontentTransform?.GameObject.GetComponentsInChildren<QuickHintItem>().Select(i => i.text?.Text ?? "").ToList() ?? new();

    [Fact]
    public void Every_name_the_game_gives_a_role_can_be_kept_in_either_language()
    {
        using var rig = new RoleRig();
        var t = ConfigManager.Configs;
        var names = new List<string>();
        foreach (var parts in t.TBRoleName.DataList)
            foreach (var (family, given) in new[] { (parts.FName, parts.GName), (parts.FName_en ?? new(), parts.GName_en ?? new()) })
                foreach (var f in family)
                    foreach (var g in given)
                        names.Add(f + g);
        Assert.Contains("Willowsprout", names);
        // The dialog's hint promises about as many letters as a drawn English name has.
        Assert.InRange(UIRename.LettersAbout, 12, UIRename.MaxNameCharacters);
        Assert.Empty(names.Where(n => UIRename.NameProblem(n) is not null));
    }

    [Fact]
    public void A_long_english_table_name_opens_cut_to_fit_and_left_as_it_is_stays_the_roles_own_name()
    {
        using var rig = new RoleRig(language: eLanguage.English);
        var lord = ConfigManager.Configs.TBRole.DataList.OrderByDescending(r => (r.Name_en ?? "").Length).First();
        Assert.False(UIRename.NameFits(lord.Name_en!));
        var role = rig.Give(lord.Id);
        UIManager.Inst.OpenCommonUIAsync<UIRename>(role);
        var rename = rig.Until<UIRename>();
        Assert.StartsWith(rename.nameInput!.Text.TrimEnd(), lord.Name_en);
        rig.Tap(rename, "ConfirmBtn");
        Assert.False(rig.IsOpen<UIRename>());
        Assert.Equal(lord.Name_en, role.ShowName);
    }

    [Fact]
    public void A_name_given_another_way_that_is_too_long_or_undrawable_is_refused_on_confirm()
    {
        using var rig = new RoleRig();
        Assert.Equal(Lang.L(LanguageId.ID_2903), UIRename.NameProblem(new string('云', UIRename.MaxNameLength + 1)));
        Assert.Null(UIRename.NameProblem(new string('云', UIRename.MaxNameLength)));
        // Seen as one character each: an emoji with its skin tone, a letter with its accent.
        Assert.Equal(Lang.L(LanguageId.ID_2201), UIRename.NameProblem("阿岳👍🏽"));
        Assert.Equal(Lang.L(1032), UIRename.NameProblem(" \u3000 "));
    }

    [Fact]
    public void An_older_name_too_long_or_with_emoji_opens_in_the_field_cut_to_fit_without_a_hint()
    {
        using var rig = new RoleRig();
        var role = rig.Give(Fox, name: "🐢" + new string('云', 12));
        UIManager.Inst.OpenCommonUIAsync<UIRename>(role);
        var rename = rig.Until<UIRename>();
        Assert.Equal(new string('云', UIRename.MaxNameLength), rename.nameInput!.Text);
        Assert.Empty(HintTexts());
        // Saved as it was until the player confirms.
        Assert.Equal("🐢" + new string('云', 12), role.Name);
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
