/*
 * Checks how the game picks between English and Chinese and reads its texts, from pure lookups up
 * to a real run of the program. Locale and command line tests pass plain values in, two others
 * start the built program and run its check mode on a damaged copy of the assets. The text tests
 * build tables from the fixture through EnglishRows, and the broken cases go on through
 * TextProblems, which returns what the content check reports. The current language is static
 * state, so tests that set it rely on Dispose to reset it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using ShellWander.Tests.Config;

namespace ShellWander.Tests.Core;

/// <summary>
/// The two languages: which one a system locale and the command line choose, how texts and role names read in
/// each, and the content check's rules that every shown text has both with the same placeholders.
/// </summary>
public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test case and disposes it afterwards, so a language set with
    /// Lang.Set is reset before the next case here runs.
    /// </summary>
    public void Dispose() => App.Reset();

    [Theory]
    [InlineData(null, null, null, eLanguage.English)]
    [InlineData("", "", "", eLanguage.English)]
    [InlineData(null, null, "C", eLanguage.English)]
    [InlineData(null, null, "POSIX", eLanguage.English)]
    [InlineData(null, null, "zh_CN.UTF-8", eLanguage.Chinese)]
    [InlineData(null, null, "zh_TW", eLanguage.Chinese)]
    [InlineData(null, null, "en_US.UTF-8", eLanguage.English)]
    [InlineData(null, "zh_CN.UTF-8", "en_US.UTF-8", eLanguage.Chinese)]
    [InlineData("en_US.UTF-8", "zh_CN.UTF-8", "zh_CN.UTF-8", eLanguage.English)]
    [InlineData("", "  ", "zh_SG", eLanguage.Chinese)]
    [InlineData("C", null, "zh_CN.UTF-8", eLanguage.English)]
    [InlineData(null, "de_DE", null, eLanguage.English)]
    public void The_system_locale_chooses_the_first_of_its_variables_that_is_set(string? all, string? messages, string? lang, eLanguage expected)
    {
        // The lookup stands in for the process environment, with null for an unset variable.
        // LC_ALL goes before LC_MESSAGES and that before LANG; empty or blank values are passed
        // over, so "", "  ", "zh_SG" gives Chinese. "C" counts as set: in LC_ALL it ends the
        // search with English even though LANG is Chinese.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, Lang.FromLocale(name => env.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData(new[] { "--lang", "en" }, eLanguage.English, null)]
    [InlineData(new[] { "--check", "--lang", "ZH" }, eLanguage.Chinese, null)]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--lang", "fr" }, null, "--lang: 'fr' is not a language (zh or en)")]
    [InlineData(new[] { "--lang", "" }, null, "--lang: '' is not a language (zh or en)")]
    [InlineData(new[] { "--lang" }, null, "--lang needs a language: zh or en")]
    public void The_language_option_takes_zh_or_en(string[] args, eLanguage? language, string? error)
    {
        // Parse reports a bad option through Error and leaves Language null instead of throwing.
        // Null for both means the option was not given, which is different from a wrong or missing
        // value. "ZH" passes because case is ignored.
        var line = CommandLine.Parse(args);
        Assert.Equal(error, line.Error);
        Assert.Equal(language, line.Language);
        Assert.Contains("--lang zh|en", CommandLine.Usage(_ => null));
    }

    [Fact]
    public void A_wrong_language_on_the_command_line_exits_with_2_and_the_usage()
    {
        // Redirecting the streams needs UseShellExecute off. The program runs as its own process
        // because the exit code and the real error stream are what is tested.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(GameManager).Assembly.Location);
        psi.ArgumentList.Add("--lang");
        psi.ArgumentList.Add("klingon");
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read to its end.
        // Reading one after the other could hang: the child blocks once the pipe nobody reads is
        // full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the program ended by itself");
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("ShellWander: --lang: 'klingon' is not a language (zh or en)", stderr);
        Assert.Contains("--lang zh|en", stderr);
        Assert.Equal("", stdout.Result);
    }

    [Fact]
    public void The_check_mode_fails_on_a_shipped_town_without_its_english_name()
    {
        string copy = Directory.CreateTempSubdirectory("sw-check-en-").FullName;
        try
        {
            // The damage is done to a temporary copy, so the shipped assets that other tests read
            // stay as they are.
            Boot.BootRig.CopyTree(ShellWander.Engine.Assets.AssetFolders.Locate(), copy);
            string towns = Path.Combine(copy, "Res/Configs/tbtown.json");
            var rows = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(towns))!.AsArray();
            rows[0]!.AsObject().Remove("name_en");
            File.WriteAllText(towns, rows.ToJsonString());
            var error = new StringWriter();
            // Exit code 1 means content problems, against 2 for a wrong command line. The expected
            // message takes id and name from the edited row itself, so it still fits when the
            // first town in the table changes.
            Assert.Equal(1, ShellWander.Program.Check(new StringWriter(), error, copy));
            Assert.Contains($"tbtown.json: row {(string)rows[0]!["id"]!}, field name_en: missing: the English of name \"{(string)rows[0]!["name"]!}\"", error.ToString());
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    // The fixture's language rows with a recognisable English text each ("EN " and the Chinese), except the
    // language option's own rows (2430 on), whose English the tests read as it is.
    private static void EnglishRows(Dictionary<string, string> t) =>
        t["tblanguage"] = Regex.Replace(t["tblanguage"], "(\\{\"Id\": (\\d+), \"SimplifiedChinese\": (\"[^\"]*\"))(, \"English\": \"(?:[^\"\\\\]|\\\\.)*\")?\\}",
            m => int.Parse(m.Groups[2].Value) is >= 2430 and < 2500 ? m.Value
                : m.Groups[1].Value + ", \"English\": " + m.Groups[3].Value.Insert(1, "EN ") + "}");

    /// <summary>
    /// EnglishRows runs before the change, so a change can search for the "EN ..." texts it puts
    /// in. Without a change the result is the check of the complete fixture.
    /// </summary>
    private static IReadOnlyList<cfg.ConfigProblem> TextProblems(Action<Dictionary<string, string>>? change = null)
    {
        var tables = ConfigFixture.Load(t =>
        {
            EnglishRows(t);
            change?.Invoke(t);
        });
        return ConfigManager.CheckTexts(tables);
    }

    [Fact]
    public void Texts_and_names_read_in_the_current_language_and_fall_back_to_chinese_where_english_is_missing()
    {
        ConfigFixture.Load(t =>
        {
            EnglishRows(t);
            // string.Replace does nothing when the searched text is absent, so these edits depend
            // on the fixture's exact spelling. The first removes one English text to force the
            // fallback; the second makes English surnames differ from the Chinese ones, so the
            // result shows which list was read.
            t["tblanguage"] = t["tblanguage"].Replace(", \"English\": \"EN text 1003\"", "");
            t["tbrolename"] = t["tbrolename"].Replace("\"FName_en\": [\"Li\", \"Wang\"]", "\"FName_en\": [\"Lee\", \"Wong\"]");
        });
        var town = ConfigManager.Configs.TBTown.Get("town1");
        // No language has been set yet, so this reads Chinese. The table holds a backslash and an
        // n as two characters; L turns them into a line break and fills {0} with 3.
        Assert.Equal("Lv.3\nNext", Lang.L(LanguageId.ID_1001, 3));
        Assert.Equal("LiMing", Lang.RoleName("LiMing"));

        Lang.Set(eLanguage.English);
        Assert.Equal("EN Lv.3\nNext", Lang.L(LanguageId.ID_1001, 3));
        // Row 1003 lost its English above, so the Chinese column is returned, recognisable by the
        // missing "EN ".
        Assert.Equal("text 1003", Lang.L(LanguageId.ID_1003));
        Assert.Equal("Harbour", Lang.Pick(town.Name, town.Name_en));
        Assert.Equal("fallback", Lang.Pick("fallback", ""));
        // Saved names: a drawn one shows its English parts, a table role's name its English, a typed one as typed.
        Assert.Equal("Wong Hua", Lang.RoleName("WangHua"));
        // "WangHua" was split into list entries, each replaced by the English at the same index:
        // Wang, second in its list, became Wong. This name is found whole in a table, and the next
        // one matches nothing and comes back unchanged.
        Assert.Equal("Spirit Tortoise", Lang.RoleName("灵龟"));
        Assert.Equal("小龟龟", Lang.RoleName("小龟龟"));
    }

    [Fact]
    public void The_change_event_fires_once_per_real_change()
    {
        var seen = new List<eLanguage>();
        Lang.Changed += seen.Add;
        // Chinese is already current, so this raises nothing, and neither does the second switch
        // to English. Four calls give two events.
        Lang.Set(eLanguage.Chinese);
        Lang.Set(eLanguage.English);
        Lang.Set(eLanguage.English);
        Lang.Set(eLanguage.Chinese);
        Assert.Equal(new[] { eLanguage.English, eLanguage.Chinese }, seen);
    }

    [Fact]
    public void The_fixture_set_with_english_everywhere_passes_the_language_rules()
    {
        // The baseline for the broken cases below: as the unchanged fixture reports nothing, a
        // problem found there comes from the case's own edit.
        Assert.Empty(TextProblems());
    }

    /// <summary>
    /// Each row holds a case name, one edit and the exact message expected. An edit must cause one
    /// problem only, because the whole list is compared. Indexes in messages count from 0, so
    /// GName_en[1] is the second item, the one cut off when the list shrinks to "Ming".
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, string>>, string> BrokenTexts => new()
    {
        { "no English beside a name", ConfigFixture.Edit("tbtown", ", \"name_en\": \"Hill\"", ""),
            "tbtown.json: row town2, field name_en: missing: the English of name \"Hill\"" },
        { "an empty English", ConfigFixture.Edit("tbdialogue", "\"content_en\": \"Bye\"", "\"content_en\": \" \""),
            "tbdialogue.json: row 4002, field content_en: empty: the English of content \"Bye\"" },
        { "English without Chinese", ConfigFixture.Edit("tbfloatbox", "\"btn1_en\": \"Open\"", "\"btn1_en\": \"Open\", \"text_en\": \"You open it.\""),
            "tbfloatbox.json: row 1, field text: empty, but text_en holds \"You open it.\": a shown text needs both languages" },
        { "a list's twin one item short", ConfigFixture.Edit("tbrolename", "\"GName_en\": [\"Ming\", \"Hua\"]", "\"GName_en\": [\"Ming\"]"),
            "tbrolename.json: row 1001, field GName_en[1]: missing: the English of GName[1] \"Hua\"" },
        { "a nested text without English", ConfigFixture.Edit("tbgetrole", ", \"lvDesc_en\": \"Lv2\"", ""),
            "tbgetrole.json: row 1, field rolePoolList[1].lvDesc_en: missing: the English of rolePoolList[1].lvDesc \"Lv2\"" },
        { "a language row without English", t => t["tblanguage"] = t["tblanguage"].Replace(", \"English\": \"EN text 1064\"", ""),
            "tblanguage.json: row 1064, field English: missing: the English of SimplifiedChinese \"text 1064\"" },
        { "a placeholder the English lacks", t => t["tblanguage"] = t["tblanguage"].Replace("\"English\": \"EN Lv.{0}\\\\nNext\"", "\"English\": \"Next level\""),
            "tblanguage.json: row 1001, field English: placeholders (none) differ from {0} in SimplifiedChinese: both languages fill the same arguments" },
        { "a placeholder of another number", ConfigFixture.Edit("tbtaskgroup", "\"groupName_en\": \"Chapter 1\"", "\"groupName_en\": \"Chapter {1}\""),
            "tbtaskgroup.json: row 1, field groupName_en: placeholders {1} differ from (none) in groupName: both languages fill the same arguments" },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void The_content_check_names_a_shown_text_without_both_languages_or_with_other_placeholders(string what, Action<Dictionary<string, string>> change, string problem)
    {
        // Comparing the full sequence also catches extra problems, which a search for one message
        // would miss. The failure text is built on passing runs too, so the change is applied
        // twice and must give the same result each time.
        Assert.True(new[] { problem }.SequenceEqual(TextProblems(change).Select(p => p.ToString())), what + ":\n" + string.Join("\n", TextProblems(change)));
    }

    [Theory]
    [InlineData("{0}级·{1}", "{1}, level {0}", true)]
    [InlineData("第{0}天\\n加油", "Day {0}, keep going", true)]
    [InlineData("{0:F1}%", "{0}%", true)]
    [InlineData("{{0}}个", "{{0}}", true)]
    [InlineData("{{0}}个", "{0}", false)]
    [InlineData("{0}和{1}", "{0} and {0}", false)]
    [InlineData("{0}", "{0} {2}", false)]
    public void Placeholders_compare_as_a_set_of_argument_numbers(string chinese, string english, bool same)
    {
        // Order, repeats and format suffixes do not count, and doubled braces are literal text.
        // "{1}, level {0}" therefore matches "{0}级·{1}", while "{0} and {0}" yields only argument
        // 0 and differs from a text using 0 and 1.
        Assert.Equal(same, cfg.ConfigChecks.Placeholders(chinese) == cfg.ConfigChecks.Placeholders(english));
    }
}
