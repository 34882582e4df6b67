/*
 * Checks that Lang.L looks up a text by id, converts its escapes and fills its placeholders, using
 * configuration tables whose language entries LoadTexts rewrites before they load.
 */
using ShellWander.Tests.Config;

namespace ShellWander.Tests.Core;

public sealed class LangTests : IDisposable
{
    public void Dispose() => App.Reset();

    private static void LoadTexts(params (int Id, string Json)[] texts) =>
        ConfigFixture.Load(t =>
        {
            // The pattern depends on the exact spacing of the table's JSON, and an id that does
            // not match leaves the table unchanged. A "$" in json would be read as a regex
            // substitution.
            foreach (var (id, json) in texts)
                t["tblanguage"] = System.Text.RegularExpressions.Regex.Replace(t["tblanguage"],
                    $"\\{{\"Id\": {id}, \"SimplifiedChinese\": \"[^\"]*\"", $"{{\"Id\": {id}, \"SimplifiedChinese\": {json}");
        });

    /// <summary>
    /// After JSON parsing the text still holds a backslash and a letter, which Lang.L must convert.
    /// </summary>
    [Theory]
    [InlineData("\"Lv.{0}\\\\nNext\"", new object[] { 3 }, "Lv.3\nNext")]
    [InlineData("\"a\\\\tb\\\\n\"", new object[0], "a\tb\n")]
    [InlineData("\"{{x}} {1}/{0}\"", new object[] { 2, "five" }, "{x} five/2")]
    [InlineData("\"{0}%\"", new object[] { 1.5 }, "1.5%")]
    [InlineData("\"解锁需要{0}级\"", new object[] { 2 }, "解锁需要2级")]
    public void A_text_gets_its_escapes_turned_into_tabs_and_line_feeds_and_its_placeholders_filled(string json, object[] args, string expected)
    {
        LoadTexts((LanguageId.ID_1001, json));
        Assert.Equal(expected, Lang.L(LanguageId.ID_1001, args));
    }

    [Fact]
    public void A_missing_id_and_missing_arguments_fail()
    {
        LoadTexts((LanguageId.ID_1002, "\"{0} and {1}\""));
        Assert.Throws<KeyNotFoundException>(() => Lang.L(999));
        Assert.Throws<FormatException>(() => Lang.L(LanguageId.ID_1002, 1));
        // LoadTexts did not touch this id, so its text comes from the fixture.
        Assert.Equal("text 1003", Lang.L(LanguageId.ID_1003));
    }
}
