using System.Numerics;
using cfg;
using Kernel;
using ShellWander.Engine.UI;
using ShellWander.Tests.Screens.Role;
using static ShellWander.Tests.Screens.Role.RoleRig;

namespace ShellWander.Tests.UI;

/// <summary>
/// Every window and hint of the real game, filled with the longest texts the shipped tables hold and with long
/// role names, in each language: no glyph of any shown label may fall outside that label's rectangle, and a name as
/// long as the rename allows shows whole wherever a name appears.
/// </summary>
public sealed class TextFitTests : IDisposable
{
    // As long as a name may be, in the widest characters: Chinese, wide Latin capitals, digits (measured in the
    // game's font, as the rename measures them, once the game runs).
    private string[]? _limitNames;
    private string[] LimitNames => _limitNames ??= new[] { Widest("", '霸'), Widest("", 'W'), Widest("阿岳", '8') };

    private static string Widest(string start, char more)
    {
        var name = start;
        while (UIRename.NameFits(name + more)) name += more;
        Assert.True(name.Length > start.Length, $"no '{more}' fits a name");
        return name;
    }

    // A name saved before names had a limit: it must still fit (cut short), never spill.
    private static readonly string OldLongName = new string('龘', 24) + " Wandering tortoise of the east";

    private RoleRig _rig = null!;
    private readonly List<string> _spills = new();
    private readonly List<string> _cutNames = new();

    public void Dispose() => _rig?.Dispose();

    private static Tables T => ConfigManager.Configs;

    private static T Longest<T>(IEnumerable<T> rows, Func<T, string?> text) => rows.OrderByDescending(r => text(r)?.Length ?? 0).First();

    // A table text as the current language shows it.
    private static string Shown(string chinese, string? english) => Lang.Pick(chinese, english);

    private void Inspect(string window, ShellWander.Engine.Scene.GameObject root)
    {
        // Laid out as drawn this frame.
        UISystem.Of(_rig.Host.Engine).UpdateLayout();
        FitInspector.Inspect(window, root, _spills, LimitNames, _cutNames);
        // Every call a template's button names has a method to reach.
        foreach (var button in root.GetComponentsInChildren<Button>(true))
            foreach (var call in button.OnClick.PersistentCalls)
                if (!call.Resolves(button)) _wiring.Add($"{window}: '{button.Transform.Path}' calls '{call.Spec}', which no component on it or above it has");
    }

    // Widgets the windows' code asks for by path and their templates lack, and template calls that reach no method.
    private readonly List<string> _wiring = new();

    private void AuditFinds(string window) =>
        LUtils.FindMissed = (parent, path, type) => _wiring.Add($"{window}: '{parent.Path}/{path}' ({type.Name}) is not in the template");

    /// <summary>Opens a window as the game does, waits until it shows and its texts settle, inspects it and closes it.</summary>
    private void Check<TW>(string what, UIManager.UILayer layer, params object?[] args) where TW : UIBase, new() => CheckWith<TW>(what, layer, null, args);

    /// <summary>As <see cref="Check{TW}"/>, with <paramref name="prepare"/> run on the window before it is inspected (a tab chosen, say).</summary>
    private void CheckWith<TW>(string what, UIManager.UILayer layer, Action<TW>? prepare, params object?[] args) where TW : UIBase, new()
    {
        _opened.Add(typeof(TW));
        AuditFinds(what);
        UIManager.Inst.OpenWindowAsync<TW>(layer, null, args);
        _rig.Boot.Settle(() => UIManager.Inst.GetOpenWindow<TW>() is { GameObject.ActiveInHierarchy: true }, what + " to open");
        // Opening animations, typed lines and list fills come to rest.
        _rig.Host.StepSeconds(4);
        var window = UIManager.Inst.GetOpenWindow<TW>();
        if (window is null) { _spills.Add($"{what}: closed by itself before it could be read"); return; }
        if (prepare is not null)
        {
            prepare(window);
            _rig.Host.Step(3);
        }
        Inspect(what, window.GameObject);
        LUtils.FindMissed = null;
        window.CloseImmediately();
        _rig.Host.Step(3);
    }

    private readonly HashSet<Type> _opened = new();

    private void CheckHint(string what, string text)
    {
        QuickHint.PopTips(text);
        _rig.Host.Step(3);
        var line = QuickHint.slef!.last!;
        Assert.Equal(text, line.text!.Text);
        Inspect("hint " + what, line.GameObject);
        QuickHint.ClearTips();
        _rig.Host.Step(2);
    }

    [Theory]
    [InlineData(eLanguage.Chinese, false)]
    [InlineData(eLanguage.English, false)]
    [InlineData(eLanguage.Chinese, true)]
    [InlineData(eLanguage.English, true)]
    public void Every_window_and_hint_keeps_the_longest_texts_and_names_inside_their_labels(eLanguage language, bool largeText)
    {
        _rig = new RoleRig(language: language);
        Assert.Equal(language, Lang.Current);
        // The player's large text size scales every label; fitting must still keep each text inside its box.
        GameWindowSettings.Options.LargeText = largeText;
        GameWindowSettings.ApplyOptions();
        Assert.Equal(largeText ? GameOptions.LargeTextScale : 1f, _rig.Host.Engine.UI.TextScale);
        // Roles with names as long as allowed in the widest characters, and ones with an older, longer name.
        var pets = new List<RoleData>
        {
            _rig.Give(Fox, lv: 99, name: LimitNames[0]),
            _rig.Give(Rabbit, lv: 45, name: LimitNames[1]),
            _rig.Give(Deer, lv: 12, name: OldLongName),
            _rig.Give(Crane, lv: 3, name: LimitNames[2]),
        };
        var humans = new List<RoleData>
        {
            _rig.Give(Yunsheng, lv: 99, name: LimitNames[0]),
            _rig.Give(Xiaoman, lv: 30, name: LimitNames[1]),
            _rig.Give(Tieniu, lv: 7, name: OldLongName),
        };
        foreach (var currency in new[] { 101, 102, 103 }) _rig.SetOwned(currency, 99_999_999);

        // The main screen with the longest chapter texts.
        var main = UIManager.Inst.GetOpenWindow<UIMain>()!;
        var longGroup = Longest(T.TBTaskGroup.DataList, g => Shown(g.Desc, g.Desc_en));
        var longName = Longest(T.TBTaskGroup.DataList, g => Shown(g.GroupName, g.GroupName_en));
        main.chapterName!.Text = Shown(longName.GroupName, longName.GroupName_en);
        main.taskDesc!.Text = Shown(longGroup.Desc, longGroup.Desc_en);
        main.chapterGoal!.GameObject.SetActive(true);
        main.chapterGoal.Text = UIMain.GoalText(Longest(T.TBTask.DataList, t => Shown(t.Desc, t.Desc_en)));
        _rig.Host.Step(3);
        Inspect("UIMain", main.GameObject);
        if (UIManager.Inst.GetOpenWindow<UTurtleBar>() is { } bar) Inspect("UTurtleBar", bar.GameObject);

        // Role screens.
        Check<UIPetList>("UIPetList (beasts)", UIManager.UILayer.Common, pets, UIPetList.FromType.Pet);
        Check<UIPetList>("UIPetList (humans)", UIManager.UILayer.Common, humans, UIPetList.FromType.Role);
        Check<UIPetList>("UIPetList (exchange)", UIManager.UILayer.Common, pets, UIPetList.FromType.Change);
        foreach (var pet in pets) Check<UIPetDetail>($"UIPetDetail ({pet.ShowName})", UIManager.UILayer.Common, pet, pets);
        foreach (var human in humans) Check<UIHumanDetail>($"UIHumanDetail ({human.ShowName})", UIManager.UILayer.Common, human, humans);
        Check<UIRename>("UIRename", UIManager.UILayer.Common, pets[0]);
        Check<UIChangeRole>("UIChangeRole", UIManager.UILayer.Common, pets[0]);
        Check<UIMeetRole>("UIMeetRole", UIManager.UILayer.Common, new RoleData(Fox, LimitNames[0]));
        Check<UIGetRole>("UIGetRole", UIManager.UILayer.Common);

        // Items.
        var longItem = Longest(T.TBItem.DataList, i => Shown(i.Name, i.Name_en));
        var longDesc = Longest(T.TBItem.DataList, i => Shown(i.Desc, i.Desc_en));
        _rig.User.AddItems(T.TBItem.DataList.Where(i => i.Id > 103).Select(i => new Reward(i.Id, 9999)).ToList());
        Check<UIBag>("UIBag", UIManager.UILayer.Common);
        Check<UIItemTips>("UIItemTips (item)", UIManager.UILayer.Top, Shown(longItem.Name, longItem.Name_en), Shown(longDesc.Desc, longDesc.Desc_en), new Vector2(540, 960));
        var longRole = Longest(T.TBRole.DataList, r => Shown(r.Desc, r.Desc_en));
        Check<UIItemTips>("UIItemTips (role)", UIManager.UILayer.Top, LimitNames[0], Shown(longRole.Desc, longRole.Desc_en), new Vector2(100, 1800));
        Check<UICoin>("UICoin", UIManager.UILayer.Top, new List<Reward> { new(101, 99_999_999) }, new Vector2(540, 960));
        var rewards = T.TBItem.DataList.Where(i => i.Id > 103).OrderByDescending(i => Shown(i.Name, i.Name_en).Length).Take(6).Select(i => new Reward(i.Id, 99_999)).ToList();
        rewards.Insert(0, new Reward(101, 99_999_999));
        rewards.Add(new Reward(Longest(T.TBRole.DataList, r => Shown(r.Name, r.Name_en)).Id, 1));
        Check<UIGetReward>("UIGetReward", UIManager.UILayer.Common, rewards);
        Check<UIFeedTurtle>("UIFeedTurtle", UIManager.UILayer.Common);

        // The world's windows.
        var longNpc = Longest(T.TBNpc.DataList, n => Shown(n.Name, n.Name_en));
        var longLine = Longest(T.TBDialogue.DataList, d => Shown(d.Content, d.Content_en));
        Check<UIDialogue>("UIDialogue", UIManager.UILayer.Common, longNpc, longLine.Id);
        var townByDesc = Longest(T.TBTown.DataList, t => Shown(t.Desc, t.Desc_en));
        var townByName = Longest(T.TBTown.DataList, t => Shown(t.Name, t.Name_en));
        Check<UICity>("UICity (longest description)", UIManager.UILayer.Common, townByDesc);
        Check<UICity>("UICity (longest name)", UIManager.UILayer.Common, townByName);
        Check<UICityWipedOut>("UICityWipedOut", UIManager.UILayer.Common, new TownData(townByName.Id) { lastWipedOutTime = NetworkTime.GetCurTime() });
        var collector = T.TBNpc.DataList.Where(n => n.CollectList.Count > 0).OrderByDescending(n => n.CollectList.Max(c => T.TbCollect.GetOrDefault(c) is { } site ? Shown(site.Name, site.Name_en).Length : 0)).First();
        var collectTown = T.TBTown.DataList.FirstOrDefault(t => t.NpcList.Contains(collector.Id)) ?? townByName;
        _rig.PutToWork(humans[0], collector.CollectList[0]);
        Check<UICollect>("UICollect", UIManager.UILayer.Common, collector, collectTown);
        var away = new AwayReport();
        foreach (var site in T.TbCollect.DataList.OrderByDescending(c => Shown(c.Name, c.Name_en).Length).Take(4)) away.sites.Add(new AwayReport.Site(site.Id, 999, 9999));
        foreach (var human in humans) away.returned.Add(new AwayReport.Returned(human, away.sites[0].CollectId));
        Check<UIAwaySummary>("UIAwaySummary", UIManager.UILayer.Common, away);
        Check<UIFloatingObj>("UIFloatingObj (longest description)", UIManager.UILayer.Common, Longest(T.TBFloatBox.DataList, b => Shown(b.Desc, b.Desc_en)));
        Check<UIFloatingObj>("UIFloatingObj (longest button)", UIManager.UILayer.Common, Longest(T.TBFloatBox.DataList, b => Shown(b.Text, b.Text_en)));

        // Battle.
        Check<UIChooseBattleRole>("UIChooseBattleRole", UIManager.UILayer.Common, new Action<RoleData>(_ => { }), eCombatType.ForceValue);
        var monster = T.TBMonster.DataList.OrderByDescending(m => m.MonsterList.Max(r => T.TBRole.GetOrDefault(r) is { } role ? Shown(role.Name, role.Name_en).Length : 0)).First();
        Check<UIBattle>("UIBattle", UIManager.UILayer.Common, monster);

        // Settings and the prompt with the longest text of the language table.
        for (int page = 0; page < UIPlayerSetting.PageNames.Length; page++)
        {
            int shown = page;
            CheckWith<UIPlayerSetting>($"UIPlayerSetting ({UIPlayerSetting.PageNames[page]})", UIManager.UILayer.Common, w => w.ShowPage(shown));
        }
        // A key capture shows its words on the key and the line under the keys.
        CheckWith<UIPlayerSetting>("UIPlayerSetting (key capture)", UIManager.UILayer.Common, w => { w.ShowPage(2); w.StartCapture(SteerDirection.Up, 0); });
        Check<UIGameSetting>("UIGameSetting", UIManager.UILayer.Common);
        var longestRow = Longest(T.TBLanguage.DataList, l => Shown(l.SimplifiedChinese, l.English));
        var longest = Shown(longestRow.SimplifiedChinese, longestRow.English);
        Check<UIPrompt>("UIPrompt", UIManager.UILayer.Top, new PromptContent { type = PromptContent.TipsType.ComfirmAndCancel, content = longest });

        // Hints: every text of the language table (its blanks filled with long names and numbers), the rises of a
        // level-up on three lines.
        foreach (var row in T.TBLanguage.DataList)
            CheckHint($"(text {row.Id})", Lang.L(row.Id, LimitNames[0], 99_999_999, LimitNames[1], 99_999, LimitNames[2], 9_999));
        CheckHint("(name)", Lang.L(LanguageId.ID_2201) + OldLongName);
        CheckHint("(level-up)", string.Join("\n", new[] { 1, 2, 3 }.Select(i => RoleData.GetAttriName((eAttributeType)i) + "+" + 9)));

        Assert.True(_spills.Count == 0, "text outside its label:\n" + string.Join("\n", _spills));
        Assert.True(_wiring.Count == 0, "windows and templates that do not match:\n" + string.Join("\n", _wiring.Distinct()));
        // Every window class of the game was opened here. Read elsewhere: the main screen and its bar (above), the
        // hints (above, line by line), the loading screen (below) and the save notice, which shows only while the
        // disk refuses a save (SaveFailureTests); the list view is a part of windows, not a window.
        var elsewhere = new[] { typeof(UIMain), typeof(UTurtleBar), typeof(QuickHint), typeof(UIGameLoading), typeof(UISaveNotice), typeof(ScrollViewBase) };
        var windows = typeof(UIBase).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(UIBase)) && !t.IsAbstract).ToList();
        var unopened = windows.Where(t => !_opened.Contains(t) && !elsewhere.Contains(t)).Select(t => t.Name).ToList();
        Assert.True(unopened.Count == 0, "window classes this walk never opens: " + string.Join(", ", unopened));
        Assert.True(_cutNames.Count == 0, "a name of the longest length allowed is cut short:\n" + string.Join("\n", _cutNames));
    }

    [Theory]
    [InlineData(eLanguage.Chinese)]
    [InlineData(eLanguage.English)]
    public void The_rises_of_a_level_up_show_whole_in_a_hint_as_tall_as_its_three_lines(eLanguage language)
    {
        _rig = new RoleRig(language: language);
        var role = _rig.Give(Fox, lv: 1);
        var cost = T.TBLevel.Get(role.Lv).Expend;
        _rig.SetOwned(cost.Id, cost.Count * 20);
        Check<UIPetList>("list", UIManager.UILayer.Common, new List<RoleData> { role }, UIPetList.FromType.Pet);
        UIManager.Inst.OpenCommonUIAsync<UIPetDetail>(role, new List<RoleData> { role });
        var detail = _rig.Until<UIPetDetail>();
        // Level up until a level-up raises three attributes (each rise is a line of its hint).
        string? rises = null;
        for (int i = 0; i < 20 && rises is null; i++)
        {
            _rig.Tap(detail, "Content/LvUpBtn");
            var text = LastHint ?? "";
            if (text.Split('\n').Length == 3) rises = text;
            else QuickHint.ClearTips();
        }
        Assert.NotNull(rises);
        _rig.Host.Step(2);
        var line = QuickHint.slef!.last!;
        var label = line.text!;
        // Every line at the hint's own size, nothing cut, inside the label's rectangle, inside the pill.
        Assert.Equal(rises, label.ShownText);
        Assert.Equal(label.FontSize, label.ShownFontSize);
        Assert.True(label.Layout.GlyphsInsideBox(), $"glyphs {label.Layout.GlyphRect} outside {label.Layout.BoxSize}");
        Assert.Equal(3, label.Layout.LineCount);
        Assert.True(line.height > 112 && line.height == ((RectTransform)line.Transform).Rect.Height, $"the pill is {line.height} high");
        // A one-line hint keeps the template's pill.
        QuickHint.PopTips(Lang.L(LanguageId.ID_1025));
        _rig.Host.Step(2);
        var newer = QuickHint.slef.last!;
        Assert.Equal(112f, newer.height);
        // The older, taller line was pushed up just clear of the new one: its bottom on the new one's top.
        Assert.Equal(newer.Transform.LocalPosition.Y + newer.height / 2, line.Transform.LocalPosition.Y - line.height / 2, 2);
    }
}

/// <summary>Reads the labels of a window as drawn: where glyphs leave their label's rectangle, and names cut short.</summary>
internal static class FitInspector
{
    /// <summary>Notes every shown label under <paramref name="root"/> whose glyphs leave its rectangle, and every label cutting one of <paramref name="names"/> short.</summary>
    public static void Inspect(string window, ShellWander.Engine.Scene.GameObject root, List<string> spills, IEnumerable<string> names, List<string> cutNames)
    {
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            if (!label.IsActiveAndEnabled || label.DisplayedText.Trim().Length == 0) continue;
            var layout = label.Layout;
            string path = label.Transform.Path[root.Transform.Path.Length..].TrimStart('/');
            if (!layout.GlyphsInsideBox())
                spills.Add($"{window}: label '{path}' showing '{label.ShownText}' at {label.ShownFontSize}px: glyphs {layout.GlyphRect} outside its box {layout.BoxSize}");
            foreach (var name in names)
                if (label.DisplayedText.Contains(name, StringComparison.Ordinal) && !label.ShownText.Contains(name, StringComparison.Ordinal))
                    cutNames.Add($"{window}: label '{path}' cuts the name '{name}' to '{label.ShownText}'");
        }
    }
}

public sealed class LoadingTextFitTests
{
    [Fact]
    public void The_loading_screen_keeps_its_texts_inside_their_labels_while_it_loads_and_at_the_start_button()
    {
        using var boot = new ShellWander.Tests.Boot.BootRig();
        var spills = new List<string>();
        for (int i = 0; i < 600 && !boot.StartButtonShown; i++)
        {
            boot.Host.Step(1);
            if (i % 10 == 0 && boot.Loading is { } loading) FitInspector.Inspect($"UIGameLoading (frame {i})", loading.GameObject, spills, Array.Empty<string>(), new());
        }
        boot.UntilStartButton();
        boot.Host.Step(2);
        FitInspector.Inspect("UIGameLoading (start button)", boot.Loading!.GameObject, spills, Array.Empty<string>(), new());
        Assert.True(spills.Count == 0, "text outside its label:\n" + string.Join("\n", spills.Distinct()));
    }
}
