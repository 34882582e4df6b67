/*
 * Exercises the detail windows of beasts and humans, reached as a player would reach them:
 * OpenDetail opens the list, taps a card and waits for the window. From there the tests tap
 * buttons and compare three things that must agree, namely the live role, the saved text and what
 * the labels show. They cover levelling up, browsing between roles, giving a role up, feeding and
 * work. Steps that take time, such as slides, closing and prompts, need frames to run before their
 * result is checked, so the order of taps and waits matters.
 */
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using static ShellWander.Tests.Screens.Role.RoleRig;

namespace ShellWander.Tests.Screens.Role;

public sealed class RoleDetailTests : IDisposable
{
    /// <summary>
    /// A new rig for each test case, since xUnit creates the class anew for each one.
    /// </summary>
    private readonly RoleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// T has to be the window that fits the mode, UIPetDetail for Pet and UIHumanDetail for Role,
    /// or the wait would be for a window that does not open. The index counts cards in the list's
    /// own order, highest level first, not in the order the roles were given.
    /// </summary>
    private (UIPetList List, T Detail) OpenDetail<T>(UIPetList.FromType from, int index) where T : UIRoleDetail
    {
        var list = _rig.OpenList(from);
        _rig.TapCard(list, index);
        return (list, _rig.Until<T>());
    }

    /// <summary>
    /// Read from the store on each use, so a value kept in a local is a snapshot that can be
    /// compared with a later read.
    /// </summary>
    private string SavedRoles => _rig.Boot.Prefs.GetString("RoleList");

    [Fact]
    public void A_paid_level_up_spends_the_cost_saves_the_level_and_refills_the_list_on_close()
    {
        // Going from level 1 to 2 costs 30 jade, so the player owns exactly enough and ends with
        // none.
        var fox = _rig.Give(Fox, lv: 1);
        _rig.SetOwned(SunJade, 30);
        var (list, detail) = OpenDetail<UIPetDetail>(UIPetList.FromType.Pet, 0);
        Assert.Equal("30/30", Text(detail, "Content/LvUpBtn/Expend/Item/Value"));

        _rig.Tap(detail, "Content/LvUpBtn");

        Assert.Equal(2, fox.Lv);
        Assert.Equal(0, _rig.User.GetItemCountById(SunJade));
        Assert.Contains("lv:2", SavedRoles);
        Assert.NotNull(LastHint);
        // The label reads cost, then amount owned: the next level costs 40 and nothing is left.
        // The earlier "30/30" could not show which comes first.
        Assert.Equal("40/0", Text(detail, "Content/LvUpBtn/Expend/Item/Value"));
        Assert.Equal(new ShellWander.Engine.Rendering.Color(1, 0, 0, 1), detail.Transform.Find("Content/LvUpBtn/Expend/Item/Value")!.GameObject.GetComponent<Label>()!.Color);
        Assert.Equal(fox.ShowLv(), Text(detail, "Content/PetInfo/LvText"));

        _rig.Tap(detail, "Content/CloseBtn");
        _rig.Boot.Settle(() => list.GameObject.ActiveSelf, "the list to come back");
        // The card was filled before the level-up, so the new level here shows that the list was
        // filled again on its return.
        Assert.Equal(fox.ShowLv().Replace('·', '\n'), Card(list, 0).Find("Lv/Value")!.GameObject.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(Fox)]
    [InlineData(Yunsheng)]
    public void The_browse_buttons_cover_no_personality_tag_even_with_all_six(int id)
    {
        // Three equal roles put a neighbour on both sides of the card at index 1.
        for (int i = 0; i < 3; i++) _rig.Give(id);
        var list = _rig.OpenList(id == Fox ? UIPetList.FromType.Pet : UIPetList.FromType.Role);
        _rig.TapCard(list, 1); // the middle one: both buttons show
        UIRoleDetail detail = id == Fox ? _rig.Until<UIPetDetail>() : _rig.Until<UIHumanDetail>();
        var role = detail.roleData!;
        // The tags are set on the live role after the window has opened, so the list of tags must
        // be rebuilt by hand before anything is measured.
        role.Personality1 = 1023; role.Personality2 = 1024; role.Personality3 = 1025;
        role.Personality4 = 1026; role.Personality5 = 1027; role.Personality6 = 1028;
        detail.InitPersonalityList();
        _rig.Host.Step(2);

        // A transform without a screen rectangle throws, so it cannot pass as one that overlaps
        // nothing.
        RectF Rect(Transform t) => ((RectTransform)t).TryGetScreenRect(out var r) ? r : throw new Xunit.Sdk.XunitException("no rect for " + t.Path);
        // The comparisons are strict, so rectangles that only touch do not overlap: with a
        // spanning 0 to 10 and b 10 to 20, 10 < 10 is false.
        bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        // Inactive children are left out, and the count that follows makes sure that the overlap
        // loop really has six tags to check.
        var tags = detail.personalityListTrans!.Children.Where(c => c.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(6, tags.Count);
        foreach (var button in new[] { "LeftBtn", "RightBtn" })
        {
            var b = detail.Transform.Find(button)!;
            Assert.True(b.GameObject.ActiveInHierarchy, button + " shows");
            foreach (var tag in tags) Assert.False(Overlap(Rect(b), Rect(tag)), $"{button} covers the tag {tag.GameObject.Name}");
        }
    }

    [Fact]
    public void The_level_up_burst_and_the_form_change_play_their_animator_states_with_no_warning()
    {
        var fox = _rig.Give(Fox, lv: 1);
        _rig.SetOwned(SunJade, 30);
        var (_, detail) = OpenDetail<UIPetDetail>(UIPetList.FromType.Pet, 0);
        _rig.Tap(detail, "Content/LvUpBtn");
        // The state is read with no frame in between, so the tap itself must start the burst.
        Assert.Equal(UIRoleDetail.LvUpState, detail.lvUpAnimator!.CurrentStateName);
        _rig.Tap(detail, "Content/CloseBtn");
        _rig.Host.Step(5);

        UIManager.Inst.OpenCommonUIAsync<UIChangeRole>(fox);
        var change = _rig.Until<UIChangeRole>();
        var animator = change.GetComponent<ShellWander.Engine.Animation.Animator>()!;
        _rig.Tap(change, "Content/ChangeBtn");
        // Step just past the moment the button hides, when the change is still playing. The next
        // wait adds the reveal time on top, by which point the animator must have moved on to its
        // end state.
        _rig.Host.StepSeconds(RoleFormChange.HideButtonDelay + 0.1);
        Assert.Equal("Change", animator.CurrentStateName);
        _rig.Host.StepSeconds(RoleFormChange.RevealSeconds);
        Assert.Equal("Changed", animator.CurrentStateName);
        // The log is searched once at the end, so it covers the level-up and the form change
        // together.
        Assert.False(_rig.Host.Log.Contains("animator on", ShellWander.Engine.Diagnostics.LogLevel.Warning), "an animator was asked for a state or parameter it lacks");
    }

    /// <summary>
    /// The first case is one jade short of the cost of 30; the second has plenty of jade but is
    /// already at the top level of 50.
    /// </summary>
    [Theory]
    [InlineData(1, 29, 1010)]
    [InlineData(50, 100000, 1024)]
    public void A_level_up_that_cannot_happen_gives_its_hint_and_spends_nothing(int lv, int jade, int hint)
    {
        var fox = _rig.Give(Fox, lv: lv);
        _rig.SetOwned(SunJade, jade);
        // A second item is stocked as well, so that the test would notice if the refused level-up
        // took some of it.
        _rig.SetOwned(102, 1000);
        var (_, detail) = OpenDetail<UIPetDetail>(UIPetList.FromType.Pet, 0);
        string saved = SavedRoles;
        // Giving roles and items may itself write to the store, so the counter is reset here and
        // counts only what the tap causes.
        _rig.Boot.Prefs.Writes = 0;

        _rig.Tap(detail, "Content/LvUpBtn");

        Assert.Equal(Lang.L(hint), LastHint);
        Assert.Equal(lv, fox.Lv);
        Assert.Equal(jade, _rig.User.GetItemCountById(SunJade));
        Assert.Equal(1000, _rig.User.GetItemCountById(102));
        Assert.Equal(saved, SavedRoles);
        Assert.Equal(0, _rig.Boot.Prefs.Writes);
        // At the top level there is no next cost to show.
        Assert.Equal(lv < 50, detail.expendTrans!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Two_quick_taps_on_next_at_the_second_to_last_role_stop_at_the_last()
    {
        // Levels 9, 5 and 1 keep the list in the order given, so index 1 is the rabbit, with a
        // single role after it.
        _rig.Give(Fox, lv: 9);
        _rig.Give(Rabbit, lv: 5);
        _rig.Give(Deer, lv: 1);
        var (list, detail) = OpenDetail<UIPetDetail>(UIPetList.FromType.Pet, 1);
        Assert.True(1 == detail.curIndex, $"opened on {detail.roleData!.ShowName} at {detail.curIndex} of {string.Join(",", list.roleList!.Select(r => r.ShowName))}; cards {string.Join(",", CardNames(list))}");

        // The content's x over the frames: each slide leaves to the right and comes back in from the left.
        var xs = new List<float>();
        // Steps first and samples afterwards, so each entry is the position at the end of a frame.
        void Record(int frames) { for (int i = 0; i < frames; i++) { _rig.Host.Step(); xs.Add(detail.content!.LocalPosition.X); } }
        _rig.Tap(detail, "RightBtn");
        Assert.True(detail.IsSliding);
        // This tap lands while the first slide is still running.
        _rig.Tap(detail, "RightBtn");
        Record(60);
        Assert.False(detail.IsSliding);
        // A slide jumps once from the right side to the left, and only that jump is a positive x
        // followed by a negative one: 300 then -300 counts, -20 then 0 does not. A second slide
        // would make the count 2, even if it ended on the same role.
        int entries = xs.Zip(xs.Skip(1)).Count(p => p.First > 0 && p.Second < 0);
        Assert.Equal(1, entries);

        Assert.Equal(2, detail.curIndex);
        Assert.Same(list.roleList![2], detail.roleData);
        Assert.Equal(list.roleList[2].ShowName, Text(detail, "Content/PetInfo/NameText"));
        Assert.False(detail.rightBtn!.GameObject.ActiveSelf);
        Assert.True(detail.leftBtn!.GameObject.ActiveSelf);
        Assert.Equal(0f, detail.content!.LocalPosition.X, 3);
    }

    [Fact]
    public void Browse_buttons_show_only_where_there_is_a_role_to_go_to()
    {
        // With a single role there is no neighbour on either side, so both buttons are hidden.
        _rig.Give(Fox);
        var (list, detail) = OpenDetail<UIPetDetail>(UIPetList.FromType.Pet, 0);
        Assert.False(detail.leftBtn!.GameObject.ActiveSelf);
        Assert.False(detail.rightBtn!.GameObject.ActiveSelf);
        detail.CLoseAndBack();
        _rig.Boot.Settle(() => list.GameObject.ActiveSelf, "the list to come back");
        // The list is closed as well, so that opening it again fills it with the two roles given
        // next.
        UIManager.Inst.CloseOpenedWindow<UIPetList>(true);
        _rig.Host.Step(2);

        _rig.Give(Rabbit);
        // The deer has the highest level, so it takes index 0 although it was given last: nothing
        // to its left, others to its right.
        _rig.Give(Deer, lv: 25);
        (_, detail) = OpenDetail<UIPetDetail>(UIPetList.FromType.Pet, 0);
        Assert.False(detail.leftBtn!.GameObject.ActiveSelf);
        Assert.True(detail.rightBtn!.GameObject.ActiveSelf);
        // A level-25 beast shows the third golden core.
        Assert.True(detail.petJindan!.GetChild(2).GameObject.ActiveSelf);
        // Only one core may be active, so the third stands in place of the lower ones and is not
        // added to them.
        Assert.Equal(1, Enumerable.Range(0, detail.petJindan.ChildCount).Count(i => detail.petJindan.GetChild(i).GameObject.ActiveSelf));
    }

    [Fact]
    public void A_role_at_work_cannot_be_given_up_and_stays_at_its_site()
    {
        var worker = _rig.Give(Yunsheng);
        var (_, detail) = OpenDetail<UIHumanDetail>(UIPetList.FromType.Role, 0);
        // The role starts work after the window has opened, so the refusal must rest on its state
        // at the time of the tap.
        var entry = _rig.PutToWork(worker);

        _rig.Tap(detail, "Content/GiveupBtn");
        _rig.Boot.UntilPrompt("the refusal");
        Assert.Equal(Lang.L(1050), _rig.PromptText);
        // This prompt only informs, so there is nothing to cancel; the real question is told apart
        // by its text.
        Assert.False(_rig.Boot.Prompt!.cancelBtn!.GameObject.ActiveSelf);
        _rig.ConfirmPrompt();

        Assert.Contains(worker, _rig.User.RoleList);
        // The job is held both by the running collect system and in the user's data for site 601,
        // and the refusal must leave both in place.
        Assert.Contains(entry, Kernel.CollectSystem.Inst.collectRoleList);
        Assert.Contains(entry, _rig.User.GetCollectDataById(601)!.roles);
        Assert.True(_rig.IsOpen<UIHumanDetail>());
    }

    [Fact]
    public void A_role_sent_to_work_while_the_give_up_question_is_up_is_kept()
    {
        var worker = _rig.Give(Yunsheng);
        var (_, detail) = OpenDetail<UIHumanDetail>(UIPetList.FromType.Role, 0);
        _rig.Tap(detail, "Content/GiveupBtn");
        _rig.Boot.UntilPrompt("the give-up question");
        Assert.Equal(Lang.L(1008), _rig.PromptText);
        // The role was idle when the question appeared and is busy by the time it is answered, so
        // the confirm step has to check again.
        var entry = _rig.PutToWork(worker);

        _rig.ConfirmPrompt();

        // The refusal comes as a hint here, not as a second prompt.
        Assert.Equal(Lang.L(1050), LastHint);
        Assert.True(_rig.IsOpen<UIHumanDetail>());
        Assert.Contains(worker, _rig.User.RoleList);
        Assert.Contains(entry, Kernel.CollectSystem.Inst.collectRoleList);
    }

    [Fact]
    public void Giving_up_an_idle_role_removes_it_everywhere_and_goes_back_to_the_list()
    {
        // The human who stays has the lower level, so the one to be given up is at index 0.
        _rig.Give(Xiaoman, lv: 3);
        var leaving = _rig.Give(Yunsheng, lv: 9);
        var (list, detail) = OpenDetail<UIHumanDetail>(UIPetList.FromType.Role, 0);
        Assert.Same(leaving, detail.roleData);

        _rig.Tap(detail, "Content/GiveupBtn");
        _rig.Boot.UntilPrompt("the give-up question");
        _rig.ConfirmPrompt();
        _rig.Boot.Settle(() => list.GameObject.ActiveSelf, "the list to come back");

        Assert.DoesNotContain(leaving, _rig.User.RoleList);
        // The comma closes the number, so that id 1 is not found inside id 12.
        Assert.DoesNotContain($"SId:{leaving.SId},", SavedRoles);
        // The window sorts a copy of its own, so removal from the user's list alone would leave
        // the role here.
        Assert.DoesNotContain(leaving, list.roleList!);
        Assert.Equal(new[] { "苏小满" }, CardNames(list));
        Assert.False(_rig.IsOpen<UIHumanDetail>());
        // The parting gift goes to the reward window with the level's rewards.
        _rig.Boot.Settle(() => _rig.IsOpen<UIGetReward>(),
            "the reward window to be asked for");
    }

    [Fact]
    public void A_human_shows_energy_and_work_and_a_full_one_will_not_eat()
    {
        var human = _rig.Give(Yunsheng);
        var (_, detail) = OpenDetail<UIHumanDetail>(UIPetList.FromType.Role, 0);
        // A newly given human starts with full energy, so the maximum stands on both sides of the
        // slash.
        int max = human.BaseData.Energy;
        Assert.Equal($"{max}/{max}", Text(detail, "Content/ActionPointsProgress/Text"));
        Assert.Equal(Lang.L(1052), detail.moodText!.Text);

        _rig.Tap(detail, "Content/FeedingBtn");
        Assert.Equal(Lang.L(1071), LastHint);
        Assert.Equal(max, human.Energy);

        // Set directly on the role; the label must follow at once, as no frame is stepped before
        // it is read.
        human.Energy = 10;
        Assert.Equal($"10/{max}", Text(detail, "Content/ActionPointsProgress/Text"));
        _rig.Tap(detail, "Content/FeedingBtn");
        // One meal adds 2 energy, from 10 to 12.
        Assert.Equal(12, human.Energy);

        var entry = _rig.PutToWork(human);
        // The event carries the site id and the role's SId, and the mood text is expected to name
        // the site straight after it.
        GlobalEvent.dispatch(eGameEvent.CollectRoleChange, new List<object?> { 601, human.SId });
        var site = entry.collectInfo;
        Assert.StartsWith("正在" + site.Name + Lang.L(1061), detail.moodText.Text);
        // Tapping an activity while the human is at work must answer with a hint naming the
        // present site.
        _rig.Tap(detail, "Content/Activities/Scroll View/Viewport/Content/ActivityBtns/Collect_2");
        Assert.Equal(Lang.L(1056, site.Name), LastHint);
    }

    /// <summary>
    /// A larger unit is used only once its length is exceeded, so 3600 seconds still read as 60
    /// minutes and 3601 as 1 hour. The remainder is dropped: 150 seconds are 2 minutes.
    /// </summary>
    [Theory]
    [InlineData(3600, "60分钟")]
    [InlineData(3601, "1小时")]
    [InlineData(60, "60秒")]
    [InlineData(150, "2分钟")]
    public void Cycle_lengths_read_in_whole_units(int seconds, string expected) => Assert.Equal(expected, UIHumanDetail.FormatTime(seconds));
}
