/*
 * Pins down which lenient JSON JsonReader accepts, and the place and reason it gives when it
 * refuses. Accepted text is compared through JsonShape, so a fault in the writer can't mask one in
 * the reader. Refused text is checked by the line, column and reason on JsonParseException.
 * Further tests cover the depth limit, UTF-8 bytes, reused buffers, repeated keys and documents
 * cut off at each position. The last of these also writes the result with ToJson and hands it to
 * the strict System.Text.Json parser.
 */
using System.Text;
using ShellWander.Engine.Json;
using StjDocument = System.Text.Json.JsonDocument;

namespace ShellWander.Engine.Tests.Json;

public class JsonReaderTests
{
    /// <summary>
    /// In the expected shapes a # marks a number, which shows how each bare value was classified.
    /// 007 and 5. come out as #007 and #5., so they are numbers kept as written, while 1.2.3, 1e
    /// and +x come out quoted because they fell back to strings. Only the exact lower-case words
    /// true, false and null are literals: True and nul become strings.
    /// </summary>
    [Theory]
    // bare keys and bare values; a bare value runs to the next separator, trailing spaces dropped
    [InlineData("{id: 1, name: abc}", "{\"id\":#1,\"name\":\"abc\"}")]
    [InlineData("{name: Iron Sword , kind: 铁剑, 名字: 海螺}", "{\"name\":\"Iron Sword\",\"kind\":\"铁剑\",\"名字\":\"海螺\"}")]
    [InlineData("[1.2.3, -, 1e, +x, True, nul, a/b, 12ab]", "[\"1.2.3\",\"-\",\"1e\",\"+x\",\"True\",\"nul\",\"a/b\",\"12ab\"]")]
    [InlineData("{\"my key\": 1, 'single': 2, bare_key2: 3}", "{\"my key\":#1,\"single\":#2,\"bare_key2\":#3}")]
    // quotes of both kinds
    [InlineData("['x', \"y\", 'it\\'s', \"say \\\"hi\\\"\", 'say \"hi\"', \"it's\"]", "[\"x\",\"y\",\"it's\",\"say \\\"hi\\\"\",\"say \\\"hi\\\"\",\"it's\"]")]
    // trailing commas
    [InlineData("{ \"a\" : [1, 2, 3,], }", "{\"a\":[#1,#2,#3]}")]
    [InlineData("[[],{},]", "[[],{}]")]
    // comments anywhere whitespace may be, and ending bare values
    [InlineData("// head\n{ /* c */ a: 1, // tail\n b: /* x */ 2 /**/}/* end */", "{\"a\":#1,\"b\":#2}")]
    [InlineData("{a: x// c\n, b: y/*c*/}", "{\"a\":\"x\",\"b\":\"y\"}")]
    [InlineData("{url: 'http://x.y/z'}", "{\"url\":\"http://x.y/z\"}")]
    // numbers keep their text
    [InlineData("[0, -1, +2, .5, -.5, 5., 1e3, 1E-3, 2.5e+10, 007, -0, 9223372036854775807, 123456789012345678901234567890]",
        "[#0,#-1,#+2,#.5,#-.5,#5.,#1e3,#1E-3,#2.5e+10,#007,#-0,#9223372036854775807,#123456789012345678901234567890]")]
    [InlineData("[true,false,null, true ]", "[true,false,null,true]")]
    [InlineData("{a:{b:[[1,[2]],{c:{}}]}}", "{\"a\":{\"b\":[[#1,[#2]],{\"c\":{}}]}}")]
    // BOM, line breaks of every kind, tabs
    [InlineData("\uFEFF{a:1}", "{\"a\":#1}")]
    [InlineData("\r\n\t [ 1 ,\r 2\n ] \r\n", "[#1,#2]")]
    [InlineData("{ }", "{}")]
    // top-level scalars
    [InlineData("42", "#42")]
    [InlineData(" just words ", "\"just words\"")]
    [InlineData("'q'", "\"q\"")]
    // duplicate keys: the last one wins and stands where it was written
    [InlineData("{a:1, b:2, a:3}", "{\"b\":#2,\"a\":#3}")]
    [InlineData("{\"a\":1, \"\\u0061\":2, 'a':{x:3}}", "{\"a\":{\"x\":#3}}")]
    public void Reads_lenient_text(string text, string expectedShape)
    {
        // Shapes keep member order and number spelling, so {a:1, b:2, a:3} must give b before a;
        // comparing looked-up values alone would miss a wrong order.
        Assert.Equal(expectedShape, JsonShape.Of(JsonReader.Parse(text)));
    }

    [Theory]
    [InlineData(@"""\n\t\""\\\/\b\f\r""", "\n\t\"\\/\b\f\r")]
    [InlineData(@"'\'\""'", "'\"")]
    [InlineData(@"""\u0041\u4e2D\u00e9""", "A中é")]
    [InlineData(@"""\ud83d\ude00 x""", "\U0001F600 x")]
    [InlineData(@"""a\\u0041""", "a\\u0041")]
    [InlineData("\"tab\there 中文 |;,:\"", "tab\there 中文 |;,:")]
    [InlineData(@"""\u0000end""", "\0end")]
    public void Resolves_escapes(string text, string expected)
    {
        Assert.Equal(expected, JsonReader.Parse(text).AsString());
    }

    /// <summary>
    /// Lines and columns count from 1. An unterminated string or comment is reported where it
    /// opens: in {"a": "abc the quote is column 7. An unclosed bracket is reported at the end of
    /// the text, and the reason names where it opened. \r\n counts as one line break, and a leading
    /// BOM takes no column. The last case has one object plus 256 arrays, so the bracket at column
    /// 3 + 256 = 259 opens level 257 and is refused.
    /// </summary>
    public static TheoryData<string, int, int, string> RejectedCases => new()
    {
        { "", 1, 1, "unexpected end of input" },
        { "  \n  ", 2, 3, "unexpected end of input" },
        { "{\"a\": \"abc", 1, 7, "unterminated string" },
        { "{\"a\": 'ab\ncd'}", 1, 7, "unterminated string" },
        { "{a: 1\n b: 2}", 2, 2, "expected ',' or '}', found 'b'" },
        { "[1 2, 3 \"x\"]", 1, 9, "expected ',' or ']', found '\"'" },
        { "[1, 2", 1, 6, "unexpected end of input: '[' at 1:1 is not closed" },
        { "{\n  a: [1,\n", 3, 1, "'[' at 2:6 is not closed" },
        { "[1,,2]", 1, 4, "expected a value, found ','" },
        { "[,]", 1, 2, "expected a value, found ','" },
        { "{,}", 1, 2, "expected a key or '}', found ','" },
        { "{a: }", 1, 5, "expected a value, found '}'" },
        { "{\"a\" 1}", 1, 6, "expected ':' after the key, found '1'" },
        { "{a:1}}", 1, 6, "unexpected '}' after the value" },
        { "[1]\n\n  x", 3, 3, "unexpected 'x' after the value" },
        { "\"\\q\"", 1, 2, "invalid escape '\\q'" },
        { "[\"ok\", \"\\u12G4\"]", 1, 9, "invalid \\u escape" },
        { "\"\\u12\"", 1, 2, "invalid \\u escape" },
        { "/* never closed", 1, 1, "unterminated comment" },
        { "{\"a\":1 /* x", 1, 8, "unterminated comment" },
        { "{\r\n\"a\": tru e,\r\n  ]", 3, 3, "expected a key or '}', found ']'" },
        { "\uFEFF}", 1, 1, "expected a value, found '}'" },
        { new string('[', 300), 1, 257, "nesting deeper than 256 levels" },
        { "{a:" + new string('[', 256) + new string(']', 256) + "}", 1, 259, "nesting deeper than 256 levels" },
    };

    [Theory]
    [MemberData(nameof(RejectedCases))]
    public void Rejects_bad_text_with_its_place(string text, int line, int column, string reason)
    {
        var ex = Assert.Throws<JsonParseException>(() => JsonReader.Parse(text));
        // The place must match exactly, but the reason need only contain the expected fragment,
        // since several rows give just a part of it, such as "unterminated string" without the
        // note about the line break.
        Assert.Equal((line, column), (ex.Line, ex.Column));
        Assert.Contains(reason, ex.Reason);
    }

    [Fact]
    public void Error_message_leads_with_the_source_and_place()
    {
        var named = Assert.Throws<JsonParseException>(() => JsonReader.Parse("{\n  a: 'x\n}", "tables/items.json"));
        Assert.Equal("tables/items.json:2:6: unterminated string (a line break comes before the closing quote)", named.Message);
        Assert.Equal("tables/items.json", named.SourceName);

        var unnamed = Assert.Throws<JsonParseException>(() => JsonReader.Parse("[1,,]"));
        Assert.Equal("line 1, column 4: expected a value, found ','", unnamed.Message);
    }

    [Fact]
    public void Depth_limit_is_adjustable_and_exact()
    {
        // The same 300-level text passes at a limit of 300 and fails at 299, so the limit is the
        // deepest level still allowed. The last assertion does the same for the default: 256
        // levels pass, and RejectedCases shows that 257 do not.
        string deep = new string('[', 300) + new string(']', 300);
        Assert.Equal(JsonKind.Array, JsonReader.Parse(deep, maxDepth: 300).Kind);
        Assert.Throws<JsonParseException>(() => JsonReader.Parse(deep, maxDepth: 299));
        Assert.Equal(JsonKind.Array, JsonReader.Parse(new string('[', 256) + new string(']', 256)).Kind);
    }

    [Fact]
    public void Reads_utf8_bytes_with_or_without_bom()
    {
        byte[] plain = Encoding.UTF8.GetBytes("{名: '海螺', n: 2}");
        // EF BB BF is the UTF-8 byte order mark. Both byte arrays must give the same values and
        // the same column for the root.
        byte[] withBom = [0xEF, 0xBB, 0xBF, .. plain];
        foreach (byte[] bytes in new[] { plain, withBom })
        {
            JsonValue v = JsonReader.ParseUtf8(bytes, "a.json");
            Assert.Equal("海螺", v["名"].AsString());
            Assert.Equal(1, v.Column); // the BOM takes no column
        }
        Assert.Equal("a.json", JsonReader.ParseUtf8(plain, "a.json").SourceName);
    }

    [Fact]
    public void Rejects_bytes_that_are_not_utf8_at_their_place()
    {
        byte[] bytes = [.. Encoding.UTF8.GetBytes("{a: 1,\n b: '"), 0xFF, .. Encoding.UTF8.GetBytes("'}")];
        var ex = Assert.Throws<JsonParseException>(() => JsonReader.ParseUtf8(bytes, "bad.json"));
        Assert.Equal((2, 6), (ex.Line, ex.Column));
        Assert.Contains("invalid UTF-8", ex.Message);
    }

    [Fact]
    public void Span_input_is_copied_so_the_buffer_may_be_reused()
    {
        char[] buffer = "{a: 'one'}".ToCharArray();
        JsonValue v = JsonReader.Parse(buffer.AsSpan());
        // Overwriting the buffer before the value is read exposes a value that still points into
        // the caller's memory: it would read xxx instead of one.
        Array.Fill(buffer, 'x');
        Assert.Equal("one", v["a"].AsString());
    }

    [Fact]
    public void Duplicate_keys_in_a_large_object_keep_the_last_value()
    {
        // Past a handful of members the duplicate check switches to hashing; both paths must agree.
        var sb = new StringBuilder("{");
        for (int i = 0; i < 40; i++) sb.Append($"k{i}: {i}, ");
        sb.Append("k3: 'again', \"k\\u0033\": 'last', k39: 'end'}");
        JsonValue v = JsonReader.Parse(sb.ToString());

        Assert.Equal(40, v.Count);
        // Counts by walking the members, so a replaced duplicate that was left in the enumeration
        // would show up even if Count were right.
        Assert.Equal(40, Enumerable.Count(v.Members));
        Assert.Equal("last", v["k3"].AsString());
        Assert.Equal("end", v["k39"].AsString());
        Assert.Equal(0, v["k0"].AsInt());
        Assert.Equal(new[] { "k0", "k1", "k2" }, v.Members.Take(3).Select(m => m.Name));
        // A repeated key takes the position of its last occurrence, so k3 moves from fourth place
        // to just after k38.
        Assert.Equal(new[] { "k38", "k3", "k39" }, v.Members.TakeLast(3).Select(m => m.Name));
    }

    [Fact]
    public void Every_prefix_of_a_document_parses_or_fails_cleanly()
    {
        // Cut-off files are the common hostile input: each cut must give a located parse error, never a crash,
        // and whatever does parse must write out as strict JSON.
        const string doc = "\uFEFF" + """
            // items
            {id: 1, name: 'Sea \'glass\'', "q\u0041": "x\ud83d\ude00\n", arr: [1, -2.5e3, +.5, [], {}, ],
             /* block */ t: true, n: null, deep: [[{x: [1, 2]}]], 中: 文 字, big: {a:1,b:2,a:3},}
            """;
        // Proves that the whole document is valid first; otherwise the loop below could pass with
        // each cut rejected, the full text included.
        Assert.Equal("Sea 'glass'", JsonReader.Parse(doc)["name"].AsString());
        // Runs from the empty text to the full length, so cuts also fall inside comments, escapes
        // and the surrogate pair.
        for (int cut = 0; cut <= doc.Length; cut++)
        {
            string text = doc[..cut];
            try
            {
                // Only JsonParseException is caught below, so any other exception, including one
                // from the strict parser, fails the test.
                string json = JsonReader.Parse(text).ToJson();
                using var strict = StjDocument.Parse(json);
            }
            catch (JsonParseException ex)
            {
                Assert.InRange(ex.Line, 1, 4);
                // An error at the end of the text sits one past its last character, hence the + 1.
                Assert.InRange(ex.Column, 1, text.Length + 1);
            }
        }
    }
}
