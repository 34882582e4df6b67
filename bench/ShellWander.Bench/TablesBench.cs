/*
 * Times the building of the game's config tables from JSON text and sets it against
 * System.Text.Json on the same data. Run gets the texts from LoadTexts, has StrictTexts prepare a
 * second set that the strict parser accepts, then hands three delegates to Measure and prints
 * their medians with Line. File reading and rewriting are finished before the clock starts, so
 * only parsing and record building are timed. If a shipped table is missing, Grow enlarges the
 * small fixture tables instead.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using cfg;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Json;
using StjDocument = System.Text.Json.JsonDocument;

namespace ShellWander.Bench;

/// <summary>
/// The start-up table build (all 24 tables: the lenient reader, then every record) against System.Text.Json
/// parsing the same texts into its read-only DOM (JsonDocument), side by side in one run. Uses the shipped tables when all 24 are in
/// assets/Res/Configs/, else the test fixture set scaled up in memory to a comparable size.
/// </summary>
public static class TablesBench
{
    /// <summary>
    /// The ratio only picks the word printed at the end of Run: 1.4 prints "met", 1.6 prints "NOT
    /// met", and neither throws nor changes the exit code.
    /// </summary>
    private const double Target = 1.5;

    public static void Run()
    {
        var (texts, source) = LoadTexts();
        var stjTexts = StrictTexts(texts, out int rewritten);
        long chars = texts.Values.Sum(t => (long)t.Length);
        int rows = Build(texts);
        Console.WriteLine($"tables: {source}: {texts.Count} tables, {chars:N0} chars, {rows:N0} rows" +
            (rewritten > 0 ? $" ({rewritten} lenient table(s) given to System.Text.Json as strict JSON)" : ""));

        // Keep these equal to the options in StrictTexts: a text that passed the probe there comes
        // here unchanged, and stricter options would throw in the middle of the timing.
        var stjOptions = new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip };
        // Rounds of the three runs are interleaved so drift in machine load hits them alike.
        var ms = Measure(
            () => Build(texts),
            () =>
            {
                // The lenient parse without the records, so the build time minus this one is
                // roughly the cost of filling the tables.
                int n = 0;
                foreach (var (name, text) in texts) n += JsonReader.Parse(text, name).Count;
                return n;
            },
            () =>
            {
                int n = 0;
                foreach (var text in stjTexts.Values)
                {
                    // JsonDocument rents its buffers from a pool and gives them back on Dispose;
                    // without the using, each pass would allocate afresh and distort the figure
                    // the build is judged by.
                    using var d = StjDocument.Parse(text, stjOptions);
                    // Throws InvalidOperationException unless the root is an array, so each
                    // table's text must be a list of rows.
                    n += d.RootElement.GetArrayLength();
                }
                return n;
            });
        // The indexes follow the order of the delegates above; reordering those without these
        // would print times under the wrong labels.
        double build = ms[0], parseOnly = ms[1], document = ms[2];

        Line("lenient read + build 24 tables", build, null);
        Line("lenient read only", parseOnly, null);
        Line("System.Text.Json JsonDocument", document, null);
        double ratio = build / document;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"tables: build / JsonDocument parse = {ratio:F2}x (target <= {Target:F1}x: {(ratio <= Target ? "met" : "NOT met")})"));
    }

    /// <summary>
    /// The loader is asked for a table by its bare name, which must be a key of the dictionary. The
    /// sum covers four of the lists and gives the timed delegate a result that depends on its work.
    /// </summary>
    private static int Build(Dictionary<string, string> texts)
    {
        var tables = new Tables(file => JsonReader.Parse(texts[file], file + ".json"));
        return tables.TBRole.DataList.Count + tables.TBTask.DataList.Count + tables.TBDialogue.DataList.Count + tables.TBLanguage.DataList.Count;
    }

    /// <summary>
    /// Returns one median per delegate, in argument order, as milliseconds per call. Each delegate
    /// first runs 30 times untimed so the JIT has compiled its code; then every round times a block
    /// of 40 calls and divides by 40, which evens out short pauses.
    /// </summary>
    private static double[] Measure(params Func<int>[] runs)
    {
        const int Warmup = 30, Rounds = 9, PerRound = 40;
        int sink = 0;
        foreach (var run in runs)
            for (int i = 0; i < Warmup; i++) sink += run();
        var times = runs.Select(_ => new List<double>()).ToArray();
        for (int r = 0; r < Rounds; r++)
        {
            for (int k = 0; k < runs.Length; k++)
            {
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < PerRound; i++) sink += runs[k]();
                times[k].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / PerRound);
            }
        }
        // Reading the sum here keeps the calls' results in use, so the JIT cannot drop them.
        if (sink == int.MinValue) Console.WriteLine("(sink)");
        // With nine rounds the index is 9 / 2 = 4, the fifth smallest time, so a few disturbed
        // rounds do not move the result.
        return times.Select(t => t.Order().ElementAt(t.Count / 2)).ToArray();
    }

    /// <summary>
    /// The "9x40" is plain text and has to follow Rounds and PerRound in Measure.
    /// </summary>
    private static void Line(string label, double ms, string? note) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tables: {label,-32} {ms,8:F3} ms (median of 9x40){note}"));

    /// <summary>The shipped tables when all are there, else the fixture set with every table grown to about 60 rows.</summary>
    private static (Dictionary<string, string> Texts, string Source) LoadTexts()
    {
        var folder = Path.Combine(AssetFolders.Locate(), "Res", "Configs");
        var shipped = Tables.FileNames.Select(f => Path.Combine(folder, f + ".json")).ToList();
        // All or nothing: a single missing file sends every table to the fixtures, so shipped and
        // grown tables are not mixed in one result.
        if (shipped.All(File.Exists))
            return (Tables.FileNames.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(folder, f + ".json"))), "shipped tables in " + folder);
        var fixtures = FixtureFolder();
        var grown = new Dictionary<string, string>();
        foreach (var file in Tables.FileNames)
            grown[file] = Grow(JsonReader.Parse(File.ReadAllText(Path.Combine(fixtures, file + ".json"))), KeyField(file), 60);
        return (grown, "fixture tables grown in memory (no shipped tables yet)");
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so this works only while the
    /// source tree is still where it was built.
    /// </summary>
    private static string FixtureFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "tests", "ShellWander.Tests", "Config", "Fixtures"));

    /// <summary>
    /// Grow compares these names exactly, case included; a wrong one would leave the copies with
    /// the keys of the rows they came from.
    /// </summary>
    private static string KeyField(string file) => file switch
    {
        "tbrole" or "tbpersonality" or "tblanguage" or "tbitemdrop" => "Id",
        "tblevel" or "tbnpclv" or "tbtownlevel" => "lv",
        "tbsound" => "Path",
        _ => "id",
    };

    /// <summary>Copies of the rows, round-robin, with fresh keys, until the table has at least <paramref name="rows"/> rows.</summary>
    private static string Grow(JsonValue root, string keyField, int rows)
    {
        var sb = new StringBuilder("[\n");
        int written = 0;
        // The size is checked only between whole copies: 25 rows give 75, not 60. Copy 0 keeps its
        // keys.
        for (int copy = 0; written < rows || copy == 0; copy++)
        {
            foreach (JsonValue row in root.Items)
            {
                if (written > 0) sb.Append(",\n");
                sb.Append("  {");
                bool first = true;
                foreach (JsonMember m in row.Members)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    sb.Append(JsonWriter.Quote(m.Name)).Append(": ");
                    // In copy 2 the key 7 becomes 200007 and "a" becomes "a_2". Integer keys stay
                    // distinct as long as the table's own keys lie less than 100000 apart.
                    if (copy > 0 && m.Name == keyField)
                        sb.Append(m.Value.Kind == JsonKind.String ? JsonWriter.Quote(m.Value.AsString() + "_" + copy) : (m.Value.AsInt() + copy * 100000).ToString(CultureInfo.InvariantCulture));
                    else
                        sb.Append(m.Value.ToJson());
                }
                sb.Append('}');
                written++;
            }
            // An empty table would never reach the wanted size, so it leaves the loop after one
            // pass as an empty array.
            if (root.Count == 0) break;
        }
        return sb.Append("\n]\n").ToString();
    }

    /// <summary>The texts System.Text.Json can read as they are; lenient ones (bare keys, single quotes) rewritten strictly.</summary>
    private static Dictionary<string, string> StrictTexts(Dictionary<string, string> texts, out int rewritten)
    {
        var options = new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip };
        var strict = new Dictionary<string, string>();
        rewritten = 0;
        foreach (var (name, text) in texts)
        {
            try
            {
                using var _ = StjDocument.Parse(text, options);
                strict[name] = text;
            }
            catch (System.Text.Json.JsonException)
            {
                // Goes through the game's own reader and back to text, so both parsers see the
                // same data even though the characters differ.
                strict[name] = JsonReader.Parse(text).ToJson(indented: true);
                rewritten++;
            }
        }
        return strict;
    }
}
