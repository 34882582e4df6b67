/*
 * Checks the language ids and wording of the shipped templates and scenes in two ways. The first
 * tests scan files on disk: they match each textId line to a row of tblanguage.json and look up
 * the characters of the English texts in the font. The others boot the game through BootRig, wait
 * for its start button or its tables, and read the labels it builds. English is put in by
 * replacing the static Label.TextResolver with a lookup over Rows(), so Dispose has to restore it
 * after each test. The fit tests read label layout for cut text, in both languages.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.UI;

/// <summary>
/// The texts of the window templates and scenes: they hold no player text of their own, only language ids, whose
/// rows carry both languages; those labels show the row and follow the language when asked; and every Latin
/// character the English uses is in the bundled font.
/// </summary>
public sealed class TemplateTextTests : IDisposable
{
    /// <summary>
    /// Tests single characters anywhere in a line. The ranges take in full-width punctuation, kana
    /// and Hangul as well as ideographs, so a lone "，" (U+FF0C) is enough to report a line.
    /// </summary>
    private static readonly Regex Cjk = new(@"[\u2E80-\u9FFF\u3000-\u303F\uAC00-\uD7AF\uF900-\uFAFF\uFE30-\uFE4F\uFF00-\uFFEF]", RegexOptions.Compiled);
    /// <summary>
    /// Matches when textId and one token fill the whole line. The token may be any non-space text,
    /// so a malformed "textId abc" is still caught and reported as having no row instead of being
    /// passed over.
    /// </summary>
    private static readonly Regex TextIdLine = new(@"^\s*textId\s+(\S+)\s*$", RegexOptions.Compiled);

    /// <summary>
    /// Kept in a field so that Dispose can shut the game down even when an assertion throws midway.
    /// It stays null in the tests that boot no game.
    /// </summary>
    private BootRig? _rig;

    public void Dispose()
    {
        // Tests that switch to a resolver of their own leave the game's in place for the next test.
        ShellWander.Engine.UI.Label.TextResolver = Lang.TemplateText;
        _rig?.Dispose();
    }

    private static string Assets => AssetFolders.Locate();

    /// <summary>Language rows of the shipped table: id to (Chinese, English or null).</summary>
    private static Dictionary<int, (string Zh, string? En)> Rows()
    {
        // Reads the table from disk, not through the game's own config, so the file tests need no
        // boot and both languages are at hand whichever one the game runs in. GetString yields
        // ordinary strings, which outlive the disposed document.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "Res/Configs/tblanguage.json")));
        var rows = new Dictionary<int, (string, string?)>();
        // A repeated Id keeps the later row. A row without Id or SimplifiedChinese throws, while a
        // missing or JSON null English becomes null, which callers treat as not translated.
        foreach (var row in doc.RootElement.EnumerateArray())
            rows[row.GetProperty("Id").GetInt32()] = (row.GetProperty("SimplifiedChinese").GetString()!,
                row.TryGetProperty("English", out var en) ? en.GetString() : null);
        return rows;
    }

    // What Lang.L does to a row's wording (no arguments): the escape sequences become their characters.
    private static string Shown(string wording) => wording.Replace("\\t", "\t").Replace("\\n", "\n");

    /// <summary>
    /// Ordinal sorting makes the list of problems come out in the same order on any machine.
    /// </summary>
    private static IEnumerable<string> TemplateFiles() =>
        new[] { "Res/UI", "Res/Scenes" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(Assets, d), "*", SearchOption.AllDirectories))
            .Where(f => f.EndsWith(AssetAddress.TemplateExtension, StringComparison.Ordinal) || f.EndsWith(".scene", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    [Fact]
    public void No_template_or_scene_holds_chinese_and_every_text_id_has_a_row_in_both_languages()
    {
        var rows = Rows();
        // Problems are gathered and asserted once at the end, so a single run names all of them.
        var problems = new List<string>();
        int files = 0, ids = 0;
        foreach (var file in TemplateFiles())
        {
            files++;
            string name = Path.GetRelativePath(Assets, file);
            int lineNo = 0;
            foreach (var line in File.ReadLines(file))
            {
                lineNo++;
                // Comment lines may hold Chinese or a textId. They are skipped only after lineNo
                // has been raised, so reported line numbers still match the file.
                if (line.TrimStart().StartsWith('#')) continue;
                if (Cjk.IsMatch(line)) problems.Add($"{name}:{lineNo}: Chinese in the template: {line.Trim()}");
                if (TextIdLine.Match(line) is not { Success: true } m) continue;
                ids++;
                // NumberStyles.None takes digits only, so "-5" or "1,000" counts as having no row.
                // The chain reports at most one problem per label. In its last branch, row 2528
                // fails with null or blank English, whereas row 1025 passes with null and fails
                // only when English is present but blank.
                if (!int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || !rows.TryGetValue(id, out var row))
                    problems.Add($"{name}:{lineNo}: textId {m.Groups[1].Value} has no row in the language table");
                else if (row.Zh.Length == 0)
                    problems.Add($"{name}:{lineNo}: row {id} has no Chinese");
                // The template rows (2500-2699) come with their English; the older rows get theirs with the rest of the table.
                else if ((id is >= 2500 and < 2700 || row.En is not null) && string.IsNullOrWhiteSpace(row.En))
                    problems.Add($"{name}:{lineNo}: row {id} has no English");
            }
        }
        // The two minimums keep the test from passing on nothing: with a wrong folder or a changed
        // line format, problems would simply be empty. ids counts labels, so an id used twice
        // counts twice.
        Assert.True(files > 20, $"only {files} templates and scenes were found under {Assets}");
        Assert.True(ids > 100, $"only {ids} labels name a language id");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_character_of_the_english_texts_is_in_the_bundled_font()
    {
        var texts = new List<(string Where, string Text)>();
        foreach (var (id, row) in Rows())
            if (row.En is { } en) texts.Add(($"tblanguage {id}", en));
        // The content tables' English twins, where they have them ("name_en", "desc_en", ...).
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Assets, "Res/Configs"), "*.json"))
        {
            // tblanguage.json lies in this folder too, so its English strings are collected again
            // here under another name and count twice in texts.
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            CollectEnglish(doc.RootElement, Path.GetFileNameWithoutExtension(file), texts);
        }
        // A bare headless host supplies the glyphs and default font without booting the game.
        var host = new HeadlessHost();
        var glyphs = host.Engine.Rendering.Glyphs;
        var font = host.Engine.Rendering.DefaultFont;
        // Keyed by code point, so a character missing from many texts is listed once, with the
        // first place it was found.
        var missing = new SortedDictionary<int, string>();
        // Runes join surrogate pairs into one code point, which is what CanRender is asked about.
        // Values below 0x20 are skipped because Shown turns escapes into real tabs and line
        // breaks, which need no glyph.
        foreach (var (where, text) in texts)
            foreach (var rune in Shown(text).EnumerateRunes())
                if (rune.Value >= 0x20 && !glyphs.CanRender(font, rune.Value)) missing.TryAdd(rune.Value, where);
        Assert.True(texts.Count > 100, $"only {texts.Count} English texts were found");
        Assert.True(missing.Count == 0, "not in the font: " + string.Join(", ", missing.Select(m => $"U+{m.Key:X4} '{char.ConvertFromUtf32(m.Key)}' ({m.Value})")));
    }

    /// <summary>
    /// Walks the JSON depth first and adds to the caller's list. In a file tbx,
    /// {"name_en":"Fox","rows":[{"desc_en":"Red"}]} gives ("tbx name_en", "Fox") and ("tbx
    /// desc_en", "Red").
    /// </summary>
    private static void CollectEnglish(JsonElement e, string where, List<(string, string)> into)
    {
        // Other kinds end the recursion, so a null English adds nothing and neither does a bare
        // string inside an array.
        switch (e.ValueKind)
        {
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) CollectEnglish(item, where, into);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String && (p.Name.EndsWith("_en", StringComparison.OrdinalIgnoreCase) || p.Name == "English"))
                        into.Add(($"{where} {p.Name}", p.Value.GetString()!));
                    else CollectEnglish(p.Value, where, into);
                }
                break;
        }
    }

    [Fact]
    public void Template_labels_show_their_row_and_take_the_other_language_when_the_windows_are_told()
    {
        // Stored in the field before booting, so a timeout in the next call still leaves the rig
        // to Dispose.
        var rig = _rig = new BootRig();
        rig.UntilStartButton();
        // The loading screen was built before the tables were read: it took its texts once they were.
        var title = LabelAt(rig, BootRig.LoadingPath + "/Title/Text");
        var start = LabelAt(rig, BootRig.LoadingPath + "/StartGameBtn/Text");
        Assert.Equal(("龟游记", LanguageId.ID_2528), (title.Text, title.TextId));
        Assert.Equal("开始游戏", start.Text);
        Assert.NotNull(rig.Host.Graphics.FindText("骑着巨龟，走遍四方"));

        UIPrompt.Open(new PromptContent { content = "确定要离开青苔渡吗？", type = PromptContent.TipsType.ComfirmAndCancel });
        rig.UntilPrompt("the prompt");
        // The prompt is created at run time, so the label paths are built from wherever it now
        // sits.
        string prompt = rig.Prompt!.Transform.Path + "/Content/";
        Assert.Equal("提示", LabelAt(rig, prompt + "Title/Text").Text);
        Assert.Equal("确定", LabelAt(rig, prompt + "Btns/ComfirmBtn/Text").Text);
        Assert.Equal("取消", LabelAt(rig, prompt + "Btns/CancelBtn/Text").Text);

        var rows = Rows();
        // Shown is needed because the raw rows still hold the escapes that Lang.L would have
        // replaced. A row without English resolves to null.
        ShellWander.Engine.UI.Label.TextResolver = id => rows.TryGetValue(id, out var row) && row.En is { } en ? Shown(en) : null;
        // Swapping the resolver changes no label by itself; this call makes the windows look their
        // ids up again. Despite its name, the result counts labels, not windows.
        int windows = UIManager.Inst.ResolveTexts();
        Assert.True(windows >= 13, $"{windows} labels were set in the windows");
        Assert.Equal("Notice", LabelAt(rig, prompt + "Title/Text").Text);
        Assert.Equal("OK", LabelAt(rig, prompt + "Btns/ComfirmBtn/Text").Text);
        // The prompt's own question is the caller's text: the window refills it, not the resolve.
        Assert.Equal("确定要离开青苔渡吗？", rig.PromptText);
        Assert.Equal("Start", start.Text);

        // Back, through the scenes this time: every bound label, the loading screen's among them.
        ShellWander.Engine.UI.Label.TextResolver = Lang.TemplateText;
        // The pass over the scenes must reach at least as many labels as the pass over the windows
        // did.
        Assert.True(Lang.ResolveTexts() >= windows);
        Assert.Equal("龟游记", title.Text);
        Assert.Equal("提示", LabelAt(rig, prompt + "Title/Text").Text);
        // Label.Text is already new when ResolveTexts returns, but the drawn text is checked only
        // after frames have run.
        rig.Host.Step(2);
        Assert.NotNull(rig.Host.Graphics.FindText("开始游戏"));
        Assert.Null(rig.Host.Graphics.FindText("Start"));
    }

    [Fact]
    public void A_language_text_set_from_code_without_arguments_follows_the_language_and_one_with_arguments_does_not()
    {
        var rig = _rig = new BootRig();
        rig.UntilTablesBuilt();
        var canvas = rig.Host.Engine.Scenes.Find("GameManager/UICanvas")!;
        var plain = UIObjects.Create<Label>(rig.Host.Engine, "Plain", canvas.Transform);
        var filled = UIObjects.Create<Label>(rig.Host.Engine, "Filled", canvas.Transform);
        // Without arguments the label keeps the id and can be resolved again. With arguments
        // TextId is 0, since the id alone could not bring back the 40 and 90, so a later resolve
        // leaves that text alone.
        plain.SetLangText(LanguageId.ID_2581);
        filled.SetLangText(LanguageId.ID_2439, 40, 90);
        Assert.Equal(("提示", LanguageId.ID_2581), (plain.Text, plain.TextId));
        Assert.Equal(("体力 40/90", 0), (filled.Text, filled.TextId));

        var rows = Rows();
        ShellWander.Engine.UI.Label.TextResolver = id => rows.TryGetValue(id, out var row) && row.En is { } en ? Shown(en) : null;
        Lang.ResolveTexts();
        Assert.Equal("Notice", plain.Text);
        Assert.Equal("体力 40/90", filled.Text);
    }

    /// <summary>
    /// Throws with the path both when the object is missing and when it has no Label, so a renamed
    /// node shows up by name and not as a null reference.
    /// </summary>
    private static Label LabelAt(BootRig rig, string path) =>
        rig.Host.Engine.Scenes.Find(path)?.GetComponent<Label>() ?? throw new InvalidOperationException("no label at " + path);

    /// <summary>
    /// The texts the windows write from code, in both languages and with long but real arguments, in the labels they
    /// are written into: none is cut short or has a word cut across lines.
    /// </summary>
    [Fact]
    public void The_code_texts_fit_the_labels_they_are_written_into_in_both_languages()
    {
        var rig = _rig = new BootRig();
        rig.UntilStartButton();
        var rows = Rows();
        // template, label path under the root, language id, arguments
        var cases = new (string Window, string Path, int Id, object[] Args)[]
        {
            ("UICollect", "Content/Npc/Say", LanguageId.ID_2435, new object[0]),
            ("UICollect", "Chooser/Panel/Hint", LanguageId.ID_2438, new object[] { "Cloudgrass Slope", 10 }),
            ("UICollect", "Chooser/Panel/List/Viewport/Grid/Role/Energy", LanguageId.ID_2439, new object[] { 100, 100 }),
            ("UICollect", "Chooser/Panel/List/Viewport/Grid/Role/Energy", LanguageId.ID_2440, new object[0]),
            ("UICollect", "Content/ScrollView/one/Terms", LanguageId.ID_2442, new object[] { "Herb Gathering", "01:30:00", 10 }),
            ("UIAwaySummary", "Content/Lead", LanguageId.ID_2444, new object[] { 128 }),
            ("UIAwaySummary", "Content/Lead", LanguageId.ID_2446, new object[0]),
            ("UIAwaySummary", "Content/Returned", LanguageId.ID_2447, new object[] { "Lin Yunsheng, Su Xiaoman" }),
            ("UIAwaySummary", "Content/List/Viewport/Rows/Row/Gained", LanguageId.ID_2449, new object[] { 99 }),
            ("UIAwaySummary", "Content/List/Viewport/Rows/Row/Pending", LanguageId.ID_2450, new object[] { 12 }),
            ("UIAwaySummary", "Content/List/Viewport/Rows/Row/Drops", LanguageId.ID_2452, new object[] { "Cloudfish×1 or Cloudshell×2" }),
            ("UIBag", "Content/Header/CountText", LanguageId.ID_2627, new object[] { 128 }),
            ("UIGetRole", "Content/GetingPanel/TripName", LanguageId.ID_2456, new object[] { "Windbell Pasture" }),
            ("UIGetRole", "Content/GetedPanel/Text", LanguageId.ID_2457, new object[] { "Windbell Pasture" }),
            ("UIDialogue", "Content/RightIcon/NameBar/Name", LanguageId.ID_2434, new object[0]),
        };
        var canvas = rig.Host.Engine.Scenes.Find("GameManager/UICanvas")!.Transform;
        // One instance per template, shared by its cases: the five UICollect rows build that
        // window once.
        var windows = new Dictionary<string, GameObject>();
        var problems = new List<string>();
        foreach (var (name, path, id, args) in cases)
        {
            if (!windows.TryGetValue(name, out var window))
            {
                var handle = rig.Host.Engine.Assets.InstantiateAsync("Assets/Res/UI/Prefab/" + name, canvas);
                rig.Settle(() => handle.IsDone, name);
                windows[name] = window = handle.Result ?? throw new InvalidOperationException($"{name}: {handle.Error}");
                rig.Host.Step();
            }
            var label = window.Transform.Find(path)?.GameObject.GetComponent<Label>() ?? throw new InvalidOperationException($"{name} has no label {path}");
            // Each id listed above needs a row with English: a missing row throws here, and a null
            // wording throws in Shown.
            var (zh, en) = rows[id];
            foreach (var wording in new[] { zh, en! })
            {
                // Formatted here and not through Lang.L, so both wordings can be tried without
                // switching language. Escapes are replaced before the arguments go in, which
                // leaves the arguments as given. Each wording overwrites the last, so the label
                // has to be measured straight away.
                label.Text = string.Format(CultureInfo.InvariantCulture, Shown(wording), args);
                if (label.IsEllipsized) problems.Add($"{name} {path}: \"{label.Text}\" is cut to \"{label.ShownText}\"");
                else if (label.Layout.BrokeWord) problems.Add($"{name} {path}: \"{label.Text}\" has a word cut across lines");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Every shipped window built as the game builds it, in each language: no label bound to a language id has to
    /// cut its text short with "…" or a word across two lines (shrinking within the label's limits is allowed).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_bound_label_of_every_window_fits_its_text(bool english)
    {
        var rig = _rig = new BootRig();
        rig.UntilStartButton();
        var rows = Rows();
        // Set before any window below is instantiated, so its labels take English while being
        // built. With false, the game's own resolver stays.
        if (english) ShellWander.Engine.UI.Label.TextResolver = id => rows.TryGetValue(id, out var row) && row.En is { } en ? Shown(en) : null;
        var canvas = rig.Host.Engine.Scenes.Find("GameManager/UICanvas")!.Transform;
        var problems = new List<string>();
        int seen = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Assets, "Res/UI/Prefab"), "*" + AssetAddress.TemplateExtension).Order(StringComparer.Ordinal))
        {
            string address = "Assets/Res/UI/Prefab/" + Path.GetFileNameWithoutExtension(file);
            var handle = rig.Host.Engine.Assets.InstantiateAsync(address, canvas);
            rig.Settle(() => handle.IsDone, address);
            // A window that fails to build is noted and the walk goes on to the next.
            if (handle.Result is not { } window) { problems.Add($"{address}: {handle.Error}"); continue; }
            rig.Host.Step();
            // Inactive labels are included, so panels that start hidden are measured too.
            foreach (var label in window.GetComponentsInChildren<Label>(includeInactive: true))
            {
                // Labels without an id get their text elsewhere, and a label with no width or
                // height has no box to fit. Neither counts towards seen.
                if (label.TextId <= 0 || label.RectTransform is not { Size: { X: > 0, Y: > 0 } }) continue;
                seen++;
                if (label.IsEllipsized)
                    problems.Add($"{Path.GetFileName(file)} {label.Transform.Path}: \"{label.Text}\" is cut to \"{label.ShownText}\"");
                else if (label.Layout.BrokeWord)
                    problems.Add($"{Path.GetFileName(file)} {label.Transform.Path}: \"{label.Text}\" has a word cut across two lines");
            }
            // Released before the next template is built, so the measured windows do not pile up
            // under the canvas.
            rig.Host.Engine.Assets.ReleaseInstance(window);
            rig.Host.Step();
        }
        // Guards against a pass in which hardly any label was bound or had a size.
        Assert.True(seen > 100, $"only {seen} bound labels were measured");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
