using ShellWander.Engine.Json;

namespace ShellWander.Engine.Tests.Json;

/// <summary>
/// The end of a quoted string is searched several characters at a time: every stop (closing quote, escape, line
/// break, end of text) must be found wherever it falls relative to those blocks, and the other quote is no stop.
/// </summary>
public sealed class JsonQuotedScanTests
{
    public static TheoryData<int, char> Placements()
    {
        var data = new TheoryData<int, char>();
        for (int run = 0; run <= 35; run++)
        {
            data.Add(run, '"');
            data.Add(run, '\'');
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Every_stop_is_found_after_any_run_of_plain_text(int run, char quote)
    {
        char other = quote == '"' ? '\'' : '"';
        string plain = string.Concat(Enumerable.Range(0, run).Select(i => i % 5 == 4 ? other : (char)('a' + i % 26)));
        string q = quote.ToString();

        Assert.Equal(plain, JsonReader.Parse("[1, " + q + plain + q + "]")[1].AsString());
        Assert.Equal(plain + "\n" + plain, JsonReader.Parse(q + plain + "\\n" + plain + q).AsString());
        // A string as long as the text's tail ends at the last character.
        Assert.Equal(plain, JsonReader.Parse(q + plain + q).AsString());

        foreach (string lineBreak in new[] { "\n", "\r" })
        {
            var broken = Assert.Throws<JsonParseException>(() => JsonReader.Parse("[" + q + plain + lineBreak + plain + q + "]"));
            Assert.Equal((1, 2, "unterminated string (a line break comes before the closing quote)"), (broken.Line, broken.Column, broken.Reason));
        }
        var open = Assert.Throws<JsonParseException>(() => JsonReader.Parse("  " + q + plain));
        Assert.Equal((1, 3, "unterminated string"), (open.Line, open.Column, open.Reason));
        var dangling = Assert.Throws<JsonParseException>(() => JsonReader.Parse(q + plain + "\\"));
        Assert.Equal((1, 1, "unterminated string"), (dangling.Line, dangling.Column, dangling.Reason));
    }

    [Fact]
    public void A_large_table_with_long_texts_keeps_every_row()
    {
        var rows = Enumerable.Range(0, 300).Select(i => $"{{\"id\": {i}, \"text\": \"{new string('文', i % 70)}\\t{i}\", 'k': [{i}, {{a: 'b'}}]}}");
        var root = JsonReader.Parse("[" + string.Join(",\n", rows) + "]");

        Assert.Equal(300, root.Count);
        for (int i = 0; i < 300; i++)
        {
            Assert.Equal(i, root[i]["id"].AsInt());
            Assert.Equal(new string('文', i % 70) + "\t" + i, root[i]["text"].AsString());
            Assert.Equal("b", root[i]["k"][1]["a"].AsString());
        }
    }
}
