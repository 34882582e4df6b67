/*
 * Checks how parsed JSON is read through JsonValue: indexers, typed accessors, TryGet and
 * enumeration. Failed access must raise a JsonAccessException that names the path, the place in
 * the source and the reason. The path tests share the Table text, and their expected lines and
 * columns are counted in it. The number tests probe the edges of int, long, double and float.
 */
using ShellWander.Engine.Json;

namespace ShellWander.Engine.Tests.Json;

public class JsonValueTests
{
    /// <summary>
    /// The expected places depend on this layout. The raw string drops the indentation of its
    /// closing quotes, so the outer brace is at 1:1 and the rows array at 2:9. Adding a row or a
    /// space shifts the numbers in the tests below. The unquoted x7, c and yes are read as strings.
    /// </summary>
    private const string Table = """
        {
          rows: [
            {id: 1, name: 'a', tags: [x, y]},
            {id: 2, name: "b", tags: []},
            {id: 3, name: c},
            {id: x7, name: 7, ok: yes},
          ],
          "odd key": {n: 1.5, big: 3000000000, inf: 1e999, none: null},
        }
        """;

    /// <summary>
    /// Each row gives an access, then the path, reason, line and column it must report. A value of
    /// the wrong type is reported at itself, but a missing field or index is reported at its
    /// container, as there is no value to point to: rows[9] gives $.rows at 2:9. Keys such as "odd
    /// key" appear in brackets and quotes in the path, simple ones after a dot.
    /// </summary>
    public static TheoryData<Func<JsonValue, object>, string, string, int, int> AccessFailures => new()
    {
        { t => t["rows"][3]["id"].AsInt(), "$.rows[3].id", "expected a number, found the string \"x7\"", 6, 10 },
        { t => t["rows"][3]["name"].AsString(), "$.rows[3].name", "expected a string, found the number 7", 6, 20 },
        { t => t["rows"][3]["ok"].AsBool(), "$.rows[3].ok", "expected true or false, found the string \"yes\"", 6, 27 },
        { t => t["odd key"]["n"].AsInt(), "$[\"odd key\"].n", "expected a 32-bit integer, found 1.5", 8, 18 },
        { t => t["odd key"]["big"].AsInt(), "$[\"odd key\"].big", "expected a 32-bit integer, found 3000000000", 8, 28 },
        { t => t["odd key"]["inf"].AsDouble(), "$[\"odd key\"].inf", "the number 1e999 is out of range", 8, 45 },
        { t => t["odd key"]["none"].AsString(), "$[\"odd key\"].none", "expected a string, found null", 8, 58 },
        { t => t["rows"][0]["price"], "$.rows[0]", "missing field \"price\"", 3, 5 },
        { t => t["rows"][9], "$.rows", "index 9 is out of range (4 items)", 2, 9 },
        { t => t["rows"][1]["tags"][0], "$.rows[1].tags", "index 0 is out of range (0 items)", 4, 30 },
        { t => t["rows"]["id"], "$.rows", "expected an object, found an array", 2, 9 },
        { t => t[0], "$", "expected an array, found an object", 1, 1 },
        { t => t["rows"][2]["id"].Count, "$.rows[2].id", "expected an array or an object, found the number 3", 5, 10 },
        { t => t["rows"][0]["tags"].Members, "$.rows[0].tags", "expected an object, found an array", 3, 30 },
    };

    [Theory]
    [MemberData(nameof(AccessFailures))]
    public void Accessor_failures_name_the_path_and_place(Func<JsonValue, object> access, string path, string reason, int line, int column)
    {
        // Parsing stays outside Assert.Throws because it must succeed: even 1e999 is accepted here
        // and fails only when AsDouble asks for its value.
        JsonValue table = JsonReader.Parse(Table, "items.json");
        var ex = Assert.Throws<JsonAccessException>(() => access(table));
        Assert.Equal(path, ex.Path);
        Assert.Equal(reason, ex.Reason);
        Assert.Equal((line, column), (ex.Line, ex.Column));
        Assert.Equal($"items.json:{line}:{column}: {path}: {reason}", ex.Message);
    }

    [Fact]
    public void Values_know_their_path_and_place()
    {
        JsonValue table = JsonReader.Parse(Table);
        JsonValue name = table["rows"][1]["name"];
        Assert.Equal("$.rows[1].name", name.Path);
        Assert.Equal((4, 19), (name.Line, name.Column)); // the opening quote
        Assert.Equal("$.rows[0].tags[1]", table["rows"][0]["tags"][1].Path);
        Assert.Equal("$", table.Path);

        var custom = table["rows"][2]["name"].Error("unknown item 'c'");
        Assert.Equal("line 5, column 19: $.rows[2].name: unknown item 'c'", custom.Message);
    }

    /// <summary>
    /// What counts is the value, not the spelling: 3.0 and 1e3 are whole numbers and therefore
    /// accepted. -2147483648 is the lowest int and must still fit.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("-7", -7)]
    [InlineData("+5", 5)]
    [InlineData("007", 7)]
    [InlineData("3.0", 3)]
    [InlineData("1e3", 1000)]
    [InlineData("-2147483648", int.MinValue)]
    public void Int_accepts_integral_numbers(string text, int expected)
    {
        Assert.Equal(expected, JsonReader.Parse(text).AsInt());
    }

    /// <summary>
    /// Three ways to fail: 2147483648 is one above int.MaxValue, 0.5 has a fraction, and -1e10 is
    /// whole but below the int range.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("0.5")]
    [InlineData("-1e10")]
    public void Int_refuses_what_does_not_fit(string text)
    {
        Assert.Throws<JsonAccessException>(() => JsonReader.Parse(text).AsInt());
    }

    [Fact]
    public void Wide_numbers_come_from_the_exact_text()
    {
        // This is 2^53 + 1, which a double would round to 9007199254740992, so AsLong can't go
        // through a double.
        Assert.Equal(9007199254740993L, JsonReader.Parse("9007199254740993").AsLong()); // not a double
        Assert.Equal(long.MinValue, JsonReader.Parse("-9223372036854775808").AsLong());
        Assert.Throws<JsonAccessException>(() => JsonReader.Parse("9223372036854775808").AsLong());
        // The same value as the line above, 2^63, in exponent form: one more than long.MaxValue,
        // so it must be refused whichever way it is written.
        Assert.Throws<JsonAccessException>(() => JsonReader.Parse("9.223372036854775808e18").AsLong());
        Assert.Equal(0.1, JsonReader.Parse("0.1").AsDouble());
        Assert.Equal(0.5, JsonReader.Parse(".5").AsDouble());
        Assert.Equal(5.0, JsonReader.Parse("5.").AsDouble());
        Assert.Equal(-0.25, JsonReader.Parse("-.25e0").AsDouble());
        // Just above the midpoint between 1f and the next float: rounding through a double would give 1f.
        Assert.Equal(BitConverter.SingleToInt32Bits(1.00000012f), BitConverter.SingleToInt32Bits(JsonReader.Parse("1.0000000596046448").AsFloat()));
        // The largest float is about 3.4e38, so 1e39 must raise an error and not turn into
        // infinity.
        Assert.Throws<JsonAccessException>(() => JsonReader.Parse("1e39").AsFloat());
    }

    [Fact]
    public void Navigates_arrays_and_objects()
    {
        // Rows of different sizes make the outer array's items span several rows each.
        JsonValue v = JsonReader.Parse("[{a: [1, [2, 3]], b: {}}, 4, [5], {c: 'six'}, [], 'seven', {d: [[8]]}]");
        Assert.Equal(7, v.Count);
        var byEnumeration = v.Items.Select(i => i.Path).ToList();
        var byIndex = Enumerable.Range(0, v.Count).Select(i => v[i].Path).ToList();
        // Items reached by enumeration and by index must be the same ones in the same order; a
        // path carries its item's index, so a wrong step over a nested row shows up as a
        // difference.
        Assert.Equal(byEnumeration, byIndex);
        Assert.Equal("six", v[3]["c"].AsString());
        Assert.Equal(8, v[6]["d"][0][0].AsInt());
        Assert.Equal(3, v[0]["a"][1][1].AsInt());
        Assert.Equal(4, v[1].AsInt());

        Assert.True(v[0].TryGet("b", out JsonValue b));
        Assert.Equal(0, b.Count);
        Assert.False(v[0].TryGet("z", out JsonValue missing));
        // When the key is absent TryGet returns false and leaves a default value, which IsDefault
        // tells apart from a real one.
        Assert.True(missing.IsDefault);
        Assert.Equal(new[] { "a", "b" }, v[0].Members.Select(m => m.Name));
        Assert.True(v[0].Members.First().NameEquals("a"));
        Assert.Equal(JsonKind.Array, v[0].Members.First().Value.Kind);
    }

    [Fact]
    public void Keys_written_with_escapes_are_found_by_their_text()
    {
        JsonValue v = JsonReader.Parse("{\"na\\u006de\": 1, \"tab\\tkey\": 2, '中\\u6587': 3}");
        Assert.Equal(1, v["name"].AsInt());
        Assert.Equal(2, v["tab\tkey"].AsInt());
        Assert.Equal(3, v["中文"].AsInt());
        Assert.False(v.TryGet("na\\u006de", out _));
        // The tab is escaped again in the path, so error messages stay on one line and readable.
        Assert.Equal("$[\"tab\\tkey\"]", v["tab\tkey"].Path);
    }
}
