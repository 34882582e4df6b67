/*
 * Builds one JSON text in memory and times two readers on it, printing their medians and ratio.
 * Run first checks that both readers find the same number of rows, then hands Compare a pair of
 * delegates for each of three workloads: parsing a string, parsing UTF-8 bytes, and parsing plus
 * reading fields. Each delegate returns an int that feeds a printed sink, so the work has a
 * visible result. The two ReadAll overloads must read the same fields, or the third ratio compares
 * unequal work.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using ShellWander.Engine.Json;
using StjDocument = System.Text.Json.JsonDocument;

namespace ShellWander.Bench;

/// <summary>
/// The lenient reader against System.Text.Json's JsonDocument on the same ~1 MB table-like document (strict JSON:
/// an array of row objects with ints, floats, strings incl. Chinese and escapes, nested arrays and objects).
/// </summary>
public static class JsonBench
{
    public static void Run()
    {
        string text = BuildDocument(1 << 20);
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        int rows = JsonReader.Parse(text).Count;
        if (rows != StjDocument.Parse(text).RootElement.GetArrayLength()) throw new InvalidOperationException("readers disagree");
        Console.WriteLine($"json: document {text.Length:N0} chars, {utf8.Length:N0} UTF-8 bytes, {rows:N0} rows");

        // JsonDocument rents pooled memory, so its delegates dispose it, and that cost is part of
        // its time. The UTF-8 bytes are encoded once beforehand and stay out of the timings.
        Compare("parse from string",
            () => JsonReader.Parse(text).Count,
            () => { using var d = StjDocument.Parse(text); return d.RootElement.GetArrayLength(); });
        Compare("parse from UTF-8",
            () => JsonReader.ParseUtf8(utf8).Count,
            () => { using var d = StjDocument.Parse(utf8); return d.RootElement.GetArrayLength(); });
        Compare("parse + read every field",
            () => ReadAll(JsonReader.Parse(text)),
            () => { using var d = StjDocument.Parse(text); return ReadAll(d.RootElement); });
    }

    /// <summary>
    /// Each reader gets 30 untimed calls, then 7 rounds of 20, and each round yields one mean. A
    /// ratio above 1 means JsonReader was slower.
    /// </summary>
    private static void Compare(string label, Func<int> ours, Func<int> stj)
    {
        const int Warmup = 30, Rounds = 7, PerRound = 20;
        int sink = 0;
        for (int i = 0; i < Warmup; i++) sink += ours() + stj();
        var oursMs = new List<double>();
        var stjMs = new List<double>();
        for (int r = 0; r < Rounds; r++)
        {
            // Interleaved rounds so drift in machine load hits both readers alike.
            oursMs.Add(Time(ours, PerRound, ref sink));
            stjMs.Add(Time(stj, PerRound, ref sink));
        }
        double a = Median(oursMs), b = Median(stjMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"json: {label,-26} JsonReader {a,7:F3} ms   JsonDocument {b,7:F3} ms   ratio {a / b:F2}x  (median of {Rounds}x{PerRound}; sink {sink & 1})"));
    }

    private static double Time(Func<int> parse, int n, ref int sink)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) sink += parse();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / n;
    }

    /// <summary>
    /// Sorts the caller's list in place. For the 7 rounds it returns index 3, the true middle; an
    /// even count would give the upper of the two middle values.
    /// </summary>
    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>
    /// Folds the values into one int so that each has to be converted; the price and speed casts
    /// drop the fraction. The drops arrays are parsed but read in neither overload, so a field
    /// added here must be added to the other too.
    /// </summary>
    private static int ReadAll(JsonValue root)
    {
        int h = 0;
        foreach (JsonValue row in root.Items)
        {
            h += row["id"].AsInt() + row["name"].AsString().Length + (int)row["price"].AsDouble()
                + row["rarity"].AsString().Length + (row["tradable"].AsBool() ? 1 : 0);
            foreach (JsonValue tag in row["tags"].Items) h += tag.AsString().Length;
            foreach (JsonValue p in row["pos"].Items) h += p.AsInt();
            JsonValue stats = row["stats"];
            h += stats["hp"].AsInt() + (int)stats["speed"].AsFloat() + row["desc"].AsString().Length;
        }
        return h;
    }

    /// <summary>
    /// GetString matters here: JsonDocument keeps strings as raw UTF-8 and decodes them only on
    /// request, work that the parse-only comparisons do not include.
    /// </summary>
    private static int ReadAll(System.Text.Json.JsonElement root)
    {
        int h = 0;
        foreach (var row in root.EnumerateArray())
        {
            h += row.GetProperty("id").GetInt32() + row.GetProperty("name").GetString()!.Length
                + (int)row.GetProperty("price").GetDouble() + row.GetProperty("rarity").GetString()!.Length
                + (row.GetProperty("tradable").GetBoolean() ? 1 : 0);
            foreach (var tag in row.GetProperty("tags").EnumerateArray()) h += tag.GetString()!.Length;
            foreach (var p in row.GetProperty("pos").EnumerateArray()) h += p.GetInt32();
            var stats = row.GetProperty("stats");
            h += stats.GetProperty("hp").GetInt32() + (int)stats.GetProperty("speed").GetSingle()
                + row.GetProperty("desc").GetString()!.Length;
        }
        return h;
    }

    /// <summary>A deterministic table of item rows, about <paramref name="targetChars"/> long.</summary>
    private static string BuildDocument(int targetChars)
    {
        string[] names = ["海螺", "贝壳", "珊瑚", "Sea Glass", "Driftwood", "小海龟的帽子", "Starfish", "珍珠"];
        string[] rarities = ["common", "uncommon", "rare", "legendary"];
        string[] tags = ["sea", "shell", "蓝色", "gift", "night", "旅行", "festival"];
        // The fixed seed gives the same document on each run, so figures from different runs can
        // be compared.
        var rng = new Random(20240611);
        var sb = new StringBuilder(targetChars + 4096);
        sb.Append("[\n");
        // The length is tested before each row, so the text ends with a whole row and runs
        // slightly past the target. The extra 4096 chars of capacity leave room for that.
        for (int id = 1; sb.Length < targetChars; id++)
        {
            if (id > 1) sb.Append(",\n");
            // Numbers with a fraction are written with the invariant culture, because a decimal
            // comma would break the JSON. Every fifth row's desc holds escaped quotes and an
            // escaped newline, so the readers also have to unescape.
            sb.Append("{\"id\":").Append(100000 + id)
              .Append(",\"name\":\"").Append(names[rng.Next(names.Length)]).Append(' ').Append(id).Append('"')
              .Append(",\"price\":").Append((rng.Next(1, 100000) / 100.0).ToString("R", CultureInfo.InvariantCulture))
              .Append(",\"rarity\":\"").Append(rarities[rng.Next(rarities.Length)]).Append('"')
              .Append(",\"tradable\":").Append(rng.Next(2) == 0 ? "true" : "false")
              .Append(",\"tags\":[");
            // Gives 0 to 3 tags, as the upper bound is exclusive; 0 writes an empty array.
            int tagCount = rng.Next(0, 4);
            for (int t = 0; t < tagCount; t++) sb.Append(t > 0 ? "," : "").Append('"').Append(tags[rng.Next(tags.Length)]).Append('"');
            sb.Append("],\"pos\":[").Append(rng.Next(-500, 500)).Append(',').Append(rng.Next(-500, 500)).Append(',').Append(rng.Next(10))
              .Append("],\"stats\":{\"hp\":").Append(rng.Next(1, 999))
              .Append(",\"speed\":").Append((rng.NextDouble() * 10).ToString("F3", CultureInfo.InvariantCulture))
              .Append(",\"drops\":[[").Append(rng.Next(100)).Append(',').Append(rng.Next(100)).Append("],[")
              .Append(rng.Next(100)).Append(',').Append(rng.Next(100)).Append("]]}")
              .Append(",\"desc\":\"").Append(id % 5 == 0 ? "找到于\\\"北方的海滩\\\"\\n第二行" : "Found on the shore at dawn; value ").Append(id % 97).Append("\"}");
        }
        sb.Append("\n]\n");
        return sb.ToString();
    }
}
