/*
 * Runs the booted game headless and checks that a change of language reaches text already on
 * screen, role names and the settings file. English text is written into the asset tables by a
 * callback handed to the rig, so the expected strings are built from ids and differ plainly from
 * the Chinese ones. Two tests share the rig field and a temporary settings path, which Dispose
 * clears away; the other two own a role rig through a using declaration. The settings path is
 * pointed at the temporary file after the rig is up and before a language is chosen, since the
 * choice is written there.
 */
using System.Text.Json.Nodes;
using Kernel;
using ShellWander.Engine.Rendering.Text;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.Screens;

/// <summary>
/// The language switched in the settings while windows are open: every open window, the main screen and the map's
/// town names change at once, and back again; the choice is kept in the settings file.
/// </summary>
public sealed class LanguageSwitchTests : IDisposable
{
    /// <summary>
    /// The initializer creates the temporary root but not the "config" folder under it, so a test
    /// that seeds the file has to create that folder first. xUnit builds a new instance per test
    /// case, which gives each its own root.
    /// </summary>
    private readonly string _settings = Path.Combine(Directory.CreateTempSubdirectory("sw-lang-").FullName, "config", GameWindowSettings.SettingsFile);
    private MainRig? _rig;

    /// <summary>
    /// The rig goes first, so the game is shut down before its settings folder disappears. Two
    /// steps up from the file path, past "config", lead to the temporary root, and the recursive
    /// delete takes whatever was written below it.
    /// </summary>
    public void Dispose()
    {
        _rig?.Dispose();
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(_settings)!)!, recursive: true);
    }

    /// <summary>English for the rows these windows show, as the translated tables hold it.</summary>
    internal static void SomeEnglish(string assets)
    {
        // Reads one table's JSON, lets the callback alter the rows in place and writes the entire
        // array back, so fields the callback leaves alone survive.
        void Edit(string table, Action<JsonArray> change)
        {
            string path = Path.Combine(assets, "Res", "Configs", table + ".json");
            var rows = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
            change(rows);
            File.WriteAllText(path, rows.ToJsonString());
        }
        Edit("tbtown", rows =>
        {
            foreach (var row in rows)
            {
                row!["name_en"] = "EN " + (string)row["id"]!;
                row["desc_en"] = "A town by the Cloud Sea.";
            }
        });
        Edit("tbtaskgroup", rows =>
        {
            foreach (var row in rows)
            {
                row!["groupName_en"] = "Chapter " + (int)row["id"]!;
                row["Desc_en"] = "Yue is awake.";
            }
        });
        Edit("tbnpc", rows => { foreach (var row in rows) row!["name_en"] = "NPC " + (int)row["id"]!; });
        Edit("tbdialogue", rows => { foreach (var row in rows) row!["content_en"] = "Line " + (int)row["id"]!; });
        Edit("tbnpclv", rows => { foreach (var row in rows) row!["desc_en"] = "Level " + (int)row["lv"]!; });
        // Only row 1022 changes. Its {0} takes the level text set just above, so the city window's
        // line begins "Friendship: Level ".
        Edit("tblanguage", rows =>
        {
            foreach (var row in rows)
                if ((int)row!["Id"]! is LanguageId.ID_1022) row["English"] = "Friendship: {0}";
        });
    }

    // The main screen shows a chapter: the first task of the first volume is under way.
    private static void OnAMainTask() =>
        TaskSystem.ExecutingList = new List<int> { ConfigManager.Configs.TBTask.DataList.First(t => t.Team == 201).Id };

    /// <summary>
    /// Opens a window on the common layer and returns the live instance. The open is asynchronous,
    /// so the host is run until the window's object is active, then two more seconds before
    /// anything is read from it.
    /// </summary>
    private static T Open<T>(MainRig rig, params object?[] args) where T : UIBase, new()
    {
        UIManager.Inst.OpenWindowAsync<T>(UIManager.UILayer.Common, null, args);
        Core.AssetWait.Settle(rig.Host, () => UIManager.Inst.GetOpenWindow<T>() is { GameObject.ActiveInHierarchy: true }, typeof(T).Name + " to open");
        rig.Host.StepSeconds(2);
        return UIManager.Inst.GetOpenWindow<T>()!;
    }

    private static string LabelText(UIBase window, string path) => window.Transform.Find(path)!.GameObject.GetComponent<Label>()!.Text;

    [Fact]
    public void Switching_in_the_settings_changes_every_open_window_and_the_map_at_once_and_back_again()
    {
        var rig = _rig = new MainRig(prologueDone: true, changeAssets: SomeEnglish, beforeStart: OnAMainTask);
        GameWindowSettings.SettingsPath = _settings;
        var tables = ConfigManager.Configs;
        var town = tables.TBTown.Get("qingtai");
        var npc = tables.TBNpc.Get(town.NpcList[0]);
        var line = tables.TBDialogue.DataList[0];
        // Fetched once, as are the windows below. The checks after a switch therefore read the
        // same objects, which proves they were relabelled and not merely rebuilt.
        var mapLabel = rig.Scene.mapRoot!.Find("qingtai")!.GetComponentInChildren<TextRenderer>(true)!;

        var bag = Open<UIBag>(rig);
        var city = Open<UICity>(rig, town);
        var dialogue = Open<UIDialogue>(rig, npc, line.Id);
        var settings = Open<UIPlayerSetting>(rig);
        // Taken while the game is still in Chinese; the check after switching back compares
        // against this text.
        string chapterZh = rig.Main.chapterName!.Text;
        const string cityName = "Content/CityFigure/TitleBar_City/Label", friendship = "Content/Description/TitleBar/LvText";

        // One set of expectations for both languages, called before the switch, after it and after
        // the return. Table texts are compared with the Chinese row or with the strings
        // SomeEnglish wrote.
        void Shows(eLanguage language)
        {
            bool en = language == eLanguage.English;
            Assert.Equal(language, Lang.Current);
            Assert.Equal(en ? "EN qingtai" : town.Name, LabelText(city, cityName));
            Assert.Equal(en ? "A town by the Cloud Sea." : town.Desc, LabelText(city, "Content/Description/ScrollView/Viewport/DescText"));
            Assert.StartsWith(en ? "Friendship: Level " : "友好度：", LabelText(city, friendship));
            // The separator changes with the language too: spaces surround the dot in English and
            // not in Chinese. Only the start is compared, as more text may follow the town's name.
            Assert.StartsWith(en ? "EN qingtai · " : town.Name + "·", mapLabel.Text);
            Assert.Equal(en ? "NPC " + npc.Id : npc.Name, LabelText(dialogue, "Content/LeftIcon/NameBar/Name"));
            Assert.Equal(en ? "Line " + line.Id : line.Content, dialogue.ShownText);
            Assert.Equal(en ? "Language" : "语言", LabelText(settings, UIPlayerSetting.DisplayPage + "/LanguageRow/Text"));
            Assert.Matches(en ? "^\\d+ slots$" : "^共 \\d+ 格$", LabelText(bag, "Content/Header/CountText"));
            if (en) Assert.StartsWith("Chapter ", rig.Main.chapterName!.Text);
            else Assert.Equal(chapterZh, rig.Main.chapterName!.Text);
            // The toggles stand in the order Chinese, English, so English expects { false, true }.
            // Comparing the whole sequence also fails if both are on.
            Assert.Equal(new[] { !en, en }, settings.languageToggles.Select(t => t.IsOn));
        }

        Shows(eLanguage.Chinese);
        // Opening the windows must not write the settings; the file appears only once a language
        // is picked.
        Assert.False(File.Exists(_settings));

        // The language row is on the display page.
        rig.Host.Tap(settings.Transform.Path + "/Content/Tabs/Display");
        rig.Host.Step(1);
        // LanguagePaths follows the same order as the toggles: index 1 is English, index 0
        // Chinese.
        rig.Host.Tap(settings.Transform.Path + "/" + UIPlayerSetting.LanguagePaths[1]);
        rig.Host.Step(1);
        Shows(eLanguage.English);
        Assert.Equal("en", GameOptions.Parse(File.ReadAllText(_settings)).Other(GameWindowSettings.LanguageKey));

        rig.Host.Tap(settings.Transform.Path + "/" + UIPlayerSetting.LanguagePaths[0]);
        rig.Host.Step(1);
        Shows(eLanguage.Chinese);
        Assert.Equal("zh", GameOptions.Parse(File.ReadAllText(_settings)).Other(GameWindowSettings.LanguageKey));
    }

    [Fact]
    public void Every_kind_of_window_open_at_a_switch_relabels_without_a_fault_and_stays_open()
    {
        using var rig = new Role.RoleRig();
        var errors = new List<string>();
        // Attached once the rig is up and never cleared, so an error logged while the windows open
        // also fails the first check in the loop below.
        rig.Host.Log.Written += e => { if (e.Level == ShellWander.Engine.Diagnostics.LogLevel.Error) errors.Add(e.Text); };
        var tables = ConfigManager.Configs;
        var pet = rig.Give(Role.RoleRig.Fox, lv: 5);
        var human = rig.Give(Role.RoleRig.Yunsheng, lv: 5);
        var pets = new List<RoleData> { pet };
        // The collecting window needs an NPC with something to collect, and further down the town
        // whose NPC list holds that same NPC.
        var collector = tables.TBNpc.DataList.First(n => n.CollectList.Count > 0);
        var away = new AwayReport();
        away.sites.Add(new AwayReport.Site(tables.TbCollect.DataList[0].Id, 1, 1));
        var opened = new List<UIBase>();
        // Keeps the instance it opened, so the later check notices a window that was closed and
        // opened anew under the same type.
        void Open<T>(params object?[] args) where T : UIBase, new()
        {
            UIManager.Inst.OpenWindowAsync<T>(UIManager.UILayer.Common, null, args);
            rig.Boot.Settle(() => UIManager.Inst.GetOpenWindow<T>() is { GameObject.ActiveInHierarchy: true }, typeof(T).Name + " to open");
            opened.Add(UIManager.Inst.GetOpenWindow<T>()!);
        }
        Open<UIPetList>(pets, UIPetList.FromType.Pet);
        Open<UIPetDetail>(pet, pets);
        Open<UIHumanDetail>(human, new List<RoleData> { human });
        Open<UIGetRole>();
        Open<UICollect>(collector, tables.TBTown.DataList.First(t => t.NpcList.Contains(collector.Id)));
        Open<UIAwaySummary>(away);
        Open<UIFloatingObj>(tables.TBFloatBox.DataList[0]);
        Open<UIMeetRole>(new RoleData(Role.RoleRig.Deer, null));
        Open<UICityWipedOut>(new TownData(tables.TBTown.DataList[0].Id) { lastWipedOutTime = NetworkTime.GetCurTime() });
        Open<UIFeedTurtle>();
        Open<UIBag>();
        Open<UIChooseBattleRole>(new Action<RoleData>(_ => { }), cfg.eCombatType.ForceValue);
        rig.Host.StepSeconds(2);

        foreach (var language in new[] { eLanguage.English, eLanguage.Chinese })
        {
            // Sets the language directly, without the settings window, so this test concerns
            // relabelling alone.
            Lang.Set(language);
            rig.Host.StepSeconds(1);
            Assert.True(errors.Count == 0, "faults while relabelling:\n" + string.Join("\n", errors));
            foreach (var window in opened) Assert.True(window is { IsClosing: false, IsDestroyed: false }, window.GetType().Name + " closed at the switch");
        }
    }

    [Fact]
    public void An_english_player_sees_drawn_and_table_names_in_english_while_the_save_keeps_them_and_typed_names_stay()
    {
        // Both name lists get English entries of equal length, made of the part's first letter and
        // the index: FName gives F0, F1 and so on, GName gives G0, G1. A drawn name can then be
        // matched by position.
        using var rig = new Role.RoleRig(language: eLanguage.English, changeAssets: assets =>
        {
            string path = Path.Combine(assets, "Res", "Configs", "tbrolename.json");
            var rows = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
            foreach (var row in rows)
                foreach (var part in new[] { "FName", "GName" })
                    row![part + "_en"] = new JsonArray(row[part]!.AsArray().Select((_, i) => (JsonNode?)JsonValue.Create(part[..1] + i)).ToArray());
            File.WriteAllText(path, rows.ToJsonString());
            path = Path.Combine(assets, "Res", "Configs", "tbrole.json");
            rows = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
            foreach (var row in rows) row!["name_en"] = "Role " + (int)row["Id"]!;
            File.WriteAllText(path, rows.ToJsonString());
        });
        var names = ConfigManager.Configs.TBRoleName.DataList[0];
        // Entries 1 and 2 of the Chinese lists make the saved name, which must show as "F1G2" in
        // English.
        string drawn = names.FName[1] + names.GName[2];
        var fox = rig.Give(Role.RoleRig.Fox, name: drawn);
        var deer = rig.Give(Role.RoleRig.Deer);
        var typed = rig.Give(Role.RoleRig.Crane, name: "小青");
        // Three sources of a name: one drawn from the lists is translated by parts, a role given
        // no name shows its table name, and a typed name stays as it is.
        Assert.Equal("F1G2", fox.ShowName);
        Assert.Equal("Role " + Role.RoleRig.Deer, deer.ShowName);
        Assert.Equal("小青", typed.ShowName);

        // Renaming without a change keeps the saved name; a typed name is saved as typed.
        UIManager.Inst.OpenCommonUIAsync<UIRename>(fox);
        var rename = rig.Until<UIRename>();
        // The box is filled with the English form, so confirming it untouched hands back "F1G2".
        // The saved name must still be the Chinese one afterwards.
        Assert.Equal("F1G2", rename.nameInput!.Text);
        rig.Tap(rename, "ConfirmBtn");
        rig.Boot.Settle(() => !rig.IsOpen<UIRename>(), "the rename window to close");
        Assert.Equal(drawn, fox.Name);
        // The same role objects are asked again after the switch: the shown name follows the
        // current language and is not fixed when the role is made.
        Lang.Set(eLanguage.Chinese);
        Assert.Equal(drawn, fox.ShowName);
        Assert.Equal(ConfigManager.Configs.TBRole.Get(Role.RoleRig.Deer).Name, deer.ShowName);
    }

    [Fact]
    public void A_game_started_in_english_shows_english_from_the_first_window_and_keeps_other_settings_lines()
    {
        var rig = _rig = new MainRig(prologueDone: true, changeAssets: SomeEnglish, language: eLanguage.English, beforeStart: OnAMainTask);
        Assert.Equal(eLanguage.English, Lang.Current);
        Assert.StartsWith("EN ", rig.Scene.mapRoot!.Find("qingtai")!.GetComponentInChildren<TextRenderer>(true)!.Text);
        Assert.StartsWith("Chapter ", rig.Main.chapterName!.Text);

        // Another option's line in the file stays as it is when the language is kept.
        Directory.CreateDirectory(Path.GetDirectoryName(_settings)!);
        // Holds a known option, an unknown one and the language, so that rewriting the last can be
        // seen to leave the other two alone.
        File.WriteAllText(_settings, "music_volume=40\nfuture_option=kept\nlanguage=en\n");
        GameWindowSettings.SettingsPath = _settings;
        // One call does both jobs checked below: it rewrites the language line in the file and
        // relabels the running game, the town name on the map included.
        GameWindowSettings.SetLanguage(eLanguage.Chinese);
        var kept = GameOptions.Parse(File.ReadAllText(_settings));
        Assert.Equal((40, "kept", "zh"), (kept.MusicVolume, kept.Other("future_option"), kept.Other(GameWindowSettings.LanguageKey)));
        Assert.Equal(eLanguage.Chinese, GameWindowSettings.SavedLanguage(_settings));
        Assert.StartsWith(ConfigManager.Configs.TBTown.Get("qingtai").Name + "·", rig.Scene.mapRoot!.Find("qingtai")!.GetComponentInChildren<TextRenderer>(true)!.Text);
    }
}
