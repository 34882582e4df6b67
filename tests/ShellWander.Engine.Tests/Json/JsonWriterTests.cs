/*
 * Checks that JsonWriter produces strict JSON, both when driven call by call and through
 * JsonValue.ToJson. Results are compared with exact text, read back by JsonReader, or parsed by
 * System.Text.Json as an independent judge. The writer tracks its position: inside an object each
 * value needs a name first, containers close with their own kind, and only one root value is
 * allowed. Calls out of that order must throw.
 */
using System.Text;
using ShellWander.Engine.Json;
using StjDocument = System.Text.Json.JsonDocument;

namespace ShellWander.Engine.Tests.Json;

public class JsonWriterTests
{
    public static TheoryData<string> AwkwardStrings => new()
    {
        "",
        "plain",
        "quotes \" and ' and \\ backslash \\\" \\\\",
        "separators | ; , : { } [ ] // /* */",
        "controls \0 \u0001 \u001f \b \f \n \r \t \u007f end",
        "中文：海螺、贝壳；「引号」",
        "emoji \U0001F422 pair",
        "line sep \u2028 para sep \u2029",
        "  leading and trailing  ",
    };

    [Theory]
    [MemberData(nameof(AwkwardStrings))]
    public void Strings_round_trip_and_stay_strict(string text)
    {
        var w = new JsonWriter();
        w.BeginObject();
        // The text is used as both name and value, so escaping is checked in both positions.
        w.WriteName(text);
        w.WriteString(text);
        w.EndObject();
        string json = w.ToString();

        JsonValue back = JsonReader.Parse(json);
        Assert.Equal(text, back[text].AsString());
        Assert.Equal(text, back.Members.Single().Name);
        // A strict reader agrees.
        using var strict = StjDocument.Parse(json);
        Assert.Equal(text, strict.RootElement.GetProperty(text).GetString());
        // Nothing below U+0020 goes out raw.
        Assert.DoesNotContain(json, c => c < ' ');
    }

    [Fact]
    public void Lone_surrogates_are_escaped_and_read_back()
    {
        string text = "a\uD800b\uDC00";
        string json = Quote(text);
        Assert.Equal("\"a\\ud800b\\udc00\"", json);
        Assert.Equal(text, JsonReader.Parse(json).AsString());
    }

    [Fact]
    public void Lenient_text_comes_out_strict()
    {
        const string lenient = """
            // a table
            {a: +.5, b: 007, c: 5., d: -.5e3, 'e': 'x"y', f: [1, 2,], g: bare words, h: {x: null, y: true,},
             "\u0069": "\u00e9\n", j: -0, k: 0.000}
            """;
        // Numbers are changed only as far as strict JSON demands: +.5 becomes 0.5, 007 becomes 7
        // and 5. becomes 5.0, while -0 and 0.000 are already valid and stay as written.
        string json = JsonReader.Parse(lenient).ToJson();
        Assert.Equal("{\"a\":0.5,\"b\":7,\"c\":5.0,\"d\":-0.5e3,\"e\":\"x\\\"y\",\"f\":[1,2],\"g\":\"bare words\","
            + "\"h\":{\"x\":null,\"y\":true},\"i\":\"é\\n\",\"j\":-0,\"k\":0.000}", json);
        using var strict = StjDocument.Parse(json);
        // Strict output must pass through reader and writer unchanged, so repeated saving doesn't
        // alter a file.
        Assert.Equal(json, JsonReader.Parse(json).ToJson());
    }

    [Fact]
    public void Indented_output_puts_one_member_per_line()
    {
        string json = JsonReader.Parse("{a: [1, {}], b: [], c: {d: 'x'}}").ToJson(indented: true);
        // Two spaces per level, with \n as the line break on each platform; empty arrays and
        // objects stay closed on one line.
        Assert.Equal("{\n  \"a\": [\n    1,\n    {}\n  ],\n  \"b\": [],\n  \"c\": {\n    \"d\": \"x\"\n  }\n}", json);
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(1.0 / 3)]
    [InlineData(-1e-300)]
    [InlineData(double.Epsilon)]
    [InlineData(double.MaxValue)]
    [InlineData(1e20)]
    [InlineData(123456789.0)]
    public void Doubles_round_trip_bit_for_bit(double value)
    {
        var w = new JsonWriter();
        w.WriteNumber(value);
        string json = w.ToString();
        // Comparing bits allows no rounding at all, down to double.Epsilon, the smallest positive
        // double.
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(JsonReader.Parse(json).AsDouble()));
        using var strict = StjDocument.Parse(json);
    }

    [Fact]
    public void Numbers_are_written_in_shortest_form()
    {
        var w = new JsonWriter();
        w.BeginArray();
        // A float needs its own shortest form: widened to double first, 0.1f would come out as
        // 0.10000000149011612.
        w.WriteNumber(0.1f);
        w.WriteNumber(long.MinValue);
        w.WriteNumber(42);
        w.WriteNumber(2.5);
        w.WriteBool(false);
        // A null string is written as the literal null, not as an empty string.
        w.WriteString(null);
        w.EndArray();
        Assert.Equal("[0.1,-9223372036854775808,42,2.5,false,null]", w.ToString());
        // JSON has no notation for NaN or infinity, so the writer must refuse them rather than
        // emit text that no strict reader accepts.
        Assert.Throws<ArgumentOutOfRangeException>(() => new JsonWriter().WriteNumber(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => new JsonWriter().WriteNumber(float.PositiveInfinity));
    }

    [Fact]
    public void Misuse_is_refused()
    {
        var noKey = new JsonWriter();
        noKey.BeginObject();
        Assert.Throws<InvalidOperationException>(() => noKey.WriteNumber(1));

        // After a name only its value may follow: neither closing the object nor a second name is
        // accepted.
        var keyWithoutValue = new JsonWriter();
        keyWithoutValue.BeginObject();
        keyWithoutValue.WriteName("a");
        Assert.Throws<InvalidOperationException>(() => keyWithoutValue.EndObject());
        Assert.Throws<InvalidOperationException>(() => keyWithoutValue.WriteName("b"));

        // An open array can't be closed as an object, and its items take no names.
        var crossed = new JsonWriter();
        crossed.BeginArray();
        Assert.Throws<InvalidOperationException>(() => crossed.EndObject());
        Assert.Throws<InvalidOperationException>(() => crossed.WriteName("a"));

        // A finished root value ends the document, whether the next call would write a scalar or
        // open a container.
        var twoRoots = new JsonWriter();
        twoRoots.WriteNumber(1);
        Assert.Throws<InvalidOperationException>(() => twoRoots.WriteNumber(2));
        Assert.Throws<InvalidOperationException>(() => twoRoots.BeginArray());
    }

    [Fact]
    public void Appends_to_a_given_builder()
    {
        var sb = new StringBuilder("save=");
        var w = new JsonWriter(sb);
        w.BeginObject();
        w.WriteName("gold");
        w.WriteNumber(12);
        w.EndObject();
        // Reads the caller's builder, not w.ToString(): the output must land there, after the text
        // it already held.
        Assert.Equal("save={\"gold\":12}", sb.ToString());
    }

    private static string Quote(string s) => JsonWriter.Quote(s);
}
