/*
 * Drives the role list window through a RoleRig: a test gives the player roles, opens the list in
 * pet, human or form-change mode, taps tabs or cards, and reads the labels back. Roles have to be
 * given before the list opens, because opening is what fills the cards. The tests cover sorting,
 * the empty list, the percentages of change mode, the way into the detail and form-change windows,
 * and the fit of the tab words.
 */
using System.Globalization;
using ShellWander.Engine.UI;
using static ShellWander.Tests.Screens.Role.RoleRig;

namespace ShellWander.Tests.Screens.Role;

public sealed class PetListTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so roles and windows do not
    /// carry over from one case to the next.
    /// </summary>
    private readonly RoleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The levels are all different and not in order, so the order won (3, 7, 1, 5) cannot pass for
    /// the sorted one (7, 5, 3, 1).
    /// </summary>
    private List<RoleData> GiveBeasts() => new()
    {
        _rig.Give(Fox, lv: 3), _rig.Give(Rabbit, lv: 7), _rig.Give(Deer, lv: 1), _rig.Give(Crane, lv: 5),
    };

    [Theory]
    [InlineData(UIPetList.BtnType.Force)]
    [InlineData(UIPetList.BtnType.Literary)]
    [InlineData(UIPetList.BtnType.Skill)]
    [InlineData(UIPetList.BtnType.Wisdom)]
    [InlineData(UIPetList.BtnType.Talent)]
    [InlineData(UIPetList.BtnType.Lv)]
    public void Each_sort_tab_orders_the_cards_by_its_value_highest_first_and_shows_it(UIPetList.BtnType key)
    {
        var roles = GiveBeasts();
        var list = _rig.OpenList(UIPetList.FromType.Pet);
        // The list opens sorted by level before a tab is tapped.
        Assert.Equal(roles.OrderByDescending(r => r.Lv).Select(r => r.ShowName), CardNames(list));

        // From another key first, so that the Lv tab is a change too.
        int other = key == UIPetList.BtnType.Force ? (int)UIPetList.BtnType.Talent : (int)UIPetList.BtnType.Force;
        _rig.Tap(list, $"Content/PetList/Btns/Tab{other}");
        _rig.Tap(list, $"Content/PetList/Btns/Tab{(int)key}");

        // OrderByDescending is stable, so roles with equal values are expected in the order they
        // were won.
        var expected = roles.OrderByDescending(r => UIPetList.SortValue(r, key)).ToList();
        Assert.Equal(expected.Select(r => r.ShowName), CardNames(list));
        var card = Card(list, 0);
        if (key == UIPetList.BtnType.Lv)
        {
            Assert.Equal("境界", Text(list, "Content/PetList/Label_3"));
            Assert.True(card.Find("Lv")!.GameObject.ActiveSelf);
            Assert.False(card.Find("value")!.GameObject.ActiveSelf);
            // The card puts the level's two parts on separate lines where ShowLv joins them with a
            // dot.
            Assert.Equal(expected[0].ShowLv().Replace('·', '\n'), card.Find("Lv/Value")!.GameObject.GetComponent<Label>()!.Text);
        }
        else
        {
            // The header's text id follows the key's number: key 1 reads text 1001 and key 3 reads
            // 1003.
            Assert.Equal(Lang.L(1001 + (int)key - 1), Text(list, "Content/PetList/Label_3"));
            Assert.False(card.Find("Lv")!.GameObject.ActiveSelf);
            Assert.Equal(UIPetList.SortValue(expected[0], key).ToString("f0", CultureInfo.InvariantCulture), card.Find("value")!.GameObject.GetComponent<Label>()!.Text);
        }
        Assert.True(list.Transform.Find($"Content/PetList/Btns/Tab{(int)key}/On")!.GameObject.ActiveSelf);
        // The saved list keeps the order the roles were won in: the window sorts its own copy.
        Assert.Equal(roles, _rig.User.RoleList);
    }

    [Fact]
    public void Pressing_the_current_tab_again_changes_nothing()
    {
        GiveBeasts();
        var list = _rig.OpenList(UIPetList.FromType.Pet);
        _rig.Tap(list, "Content/PetList/Btns/Tab3");
        var before = CardNames(list);
        var card = Card(list, 0);
        // A refill would write the value over this marker, so finding it afterwards shows that the
        // card was left alone, which comparing names could not.
        card.Find("value")!.GameObject.GetComponent<Label>()!.Text = "marker";
        _rig.Tap(list, "Content/PetList/Btns/Tab3");
        Assert.Equal(before, CardNames(list));
        Assert.Equal("marker", card.Find("value")!.GameObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void An_empty_human_list_says_so_and_the_title_names_the_mode()
    {
        // The player does own a role, but the fox is a beast, so the human list must still come
        // out empty.
        _rig.Give(Fox);
        var list = _rig.OpenList(UIPetList.FromType.Role);
        Assert.Equal(Lang.L(1021), Text(list, "Content/Tips"));
        Assert.True(list.Transform.Find("Content/Tips")!.GameObject.ActiveInHierarchy);
        Assert.Equal(Lang.L(1038), Text(list, "Content/Background/TitleBar/Label"));
        Assert.Empty(list.scrollView!.itemDictionary);
    }

    [Fact]
    public void Change_mode_shows_new_percentages_on_every_fill_and_opens_the_form_change()
    {
        // Six roles with consecutive ids give several draws in each fill.
        for (int i = 0; i < 6; i++) _rig.Give(Fox + i);
        var list = _rig.OpenList(UIPetList.FromType.Change);
        Assert.Equal(Lang.L(1039), Text(list, "Content/Background/TitleBar/Label"));
        Assert.Equal(Lang.L(1040), Text(list, "Content/PetList/Label_3"));
        var seen = new HashSet<string>();
        // The first pass reads the fill made by opening the window, and the later ones read those
        // made by InitPanel.
        for (int fill = 0; fill < 4; fill++)
        {
            foreach (var card in list.scrollView!.itemDictionary.Values)
            {
                string shown = card.Find("value")!.GameObject.GetComponent<Label>()!.Text;
                Assert.EndsWith("%", shown);
                int p = int.Parse(shown.TrimEnd('%'), CultureInfo.InvariantCulture);
                Assert.InRange(p, 60, 99);
                Assert.False(card.Find("Lv")!.GameObject.ActiveSelf);
                Assert.Equal(Lang.L(1035), card.Find("GoBtnImage/Text")!.GameObject.GetComponent<Label>()!.Text);
                seen.Add(shown);
            }
            list.InitPanel();
        }
        // Draws may repeat, so the check asks for only four different texts, not a new one for
        // each card and fill.
        Assert.True(seen.Count > 3, "the percentages are drawn anew: " + string.Join(" ", seen));

        _rig.TapCard(list, 0);
        var change = _rig.Until<UIChangeRole>();
        // The list stays active under the form-change window, whereas the detail window hides it.
        Assert.True(list.GameObject.ActiveInHierarchy);
        Assert.Same(list.roleList![0], change.roleData);
    }

    [Fact]
    public void A_card_opens_the_detail_of_its_form_and_the_list_comes_back_when_it_closes()
    {
        var fox = _rig.Give(Fox, lv: 9);
        // The human must not appear in the pet list, so the fox is the card at index 0.
        _rig.Give(Yunsheng);
        var list = _rig.OpenList(UIPetList.FromType.Pet);
        _rig.TapCard(list, 0);
        var detail = _rig.Until<UIPetDetail>();
        Assert.Same(fox, detail.roleData);
        Assert.False(list.GameObject.ActiveSelf);
        _rig.Tap(detail, "Content/CloseBtn");
        // The list returns some time after the tap, so the test waits for it before checking that
        // the detail is closed.
        _rig.Boot.Settle(() => list.GameObject.ActiveSelf, "the list to come back");
        Assert.False(_rig.IsOpen<UIPetDetail>());
    }

    [Theory]
    [InlineData(eLanguage.Chinese)]
    [InlineData(eLanguage.English)]
    public void The_sort_tabs_words_stand_at_one_size_that_fits_each_of_them(eLanguage language)
    {
        // The language is chosen when a rig is built, so this test makes its own and leaves the
        // shared one unused.
        using var rig = new RoleRig(language: language);
        rig.Give(Fox, lv: 3);
        var list = rig.OpenList(UIPetList.FromType.Pet);
        // Let two frames pass before the shown font sizes are read.
        rig.Host.Step(2);
        var labels = list.btns.Select(b => b.GameObject.GetComponentInChildren<Label>(true)!).ToList();
        Assert.Equal(6, labels.Count);
        // The tabs must agree on one size, so a long word has to shrink the others along with its
        // own label.
        Assert.Single(labels.Select(l => l.ShownFontSize).Distinct());
        Assert.All(labels, l => Assert.False(l.IsEllipsized, l.Text));
        // The Chinese words are short: they keep the tabs' full size.
        if (language == eLanguage.Chinese) Assert.Equal(36, labels[0].ShownFontSize);
    }
}
