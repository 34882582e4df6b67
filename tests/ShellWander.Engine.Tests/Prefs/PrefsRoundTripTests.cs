/*
 * Writes values through a file store, opens the folder again and checks that the same values come
 * back: awkward texts as value and as key, ints at their limits, floats down to the bit, and
 * floats under changing cultures. The comparison uses a second store on the same folder, so the
 * values have passed through the file and not just through memory.
 */
using ShellWander.Engine.Prefs;

namespace ShellWander.Engine.Tests.Prefs;

public sealed class PrefsRoundTripTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// These texts could break a UTF-8 file made of lines and tabs. Lone surrogates are special:
    /// UTF-8 cannot represent them, and .NET's default encoder would replace them with U+FFFD, so
    /// they survive only if they are escaped.
    /// </summary>
    public static TheoryData<string, string> TrickyTexts => new()
    {
        { "empty", "" },
        { "plain", "hello" },
        { "newlines", "line1\nline2\r\nline3\rend\n" },
        { "tabs and separators", "a\tb\t\tc = d; e, f | g" },
        { "backslashes and escape look-alikes", @"C:\dir\new\t\u0041\\\" },
        { "control characters", "\0\u0001\u001b[31m\u007f\u0085\u009f" },
        { "header look-alike", "\nShellWanderPrefs v1 entries=9 bytes=0 sha256=00\ni\tx\t1\n" },
        { "chinese", "乌龟去旅行了，带回了明信片。" },
        { "emoji (surrogate pairs)", "🐢✈️🏔️" },
        { "lone high surrogate", "a\uD83Dz" },
        { "lone low surrogate at end", "tail\uDC22" },
        { "reversed pair", "\uDC22\uD83D" },
        { "bom and line separators", "\uFEFFx\u2028y\u2029z" },
        { "long text", string.Concat(Enumerable.Repeat("旅行 travel\t\n\\", 400)) },
    };

    [Theory]
    [MemberData(nameof(TrickyTexts))]
    public void TextAsValueAndAsKeySurvivesFlushAndReopen(string label, string text)
    {
        var store = FilePrefsStore.Open(_dir.Path);
        store.SetString("value", text);
        // As a key the text has to survive as well, and the empty text makes an empty key that
        // must be accepted.
        store.SetString(text, label);
        // A plain entry next to the awkward ones: a text that spilled out of its line could damage
        // or hide it.
        store.SetInt("after", 7);
        store.Flush();

        var reopened = FilePrefsStore.Open(_dir.Path);

        Assert.Null(reopened.LoadReport.Message);
        Assert.Equal(text, reopened.GetString("value"));
        Assert.Equal(label, reopened.GetString(text));
        Assert.Equal(7, reopened.GetInt("after"));
        Assert.Equal(3, reopened.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntsRoundTrip(int value)
    {
        var store = FilePrefsStore.Open(_dir.Path);
        store.SetInt("n", value);
        store.Flush();

        // The default differs from all the rows, so a lost entry cannot pass for a stored 0.
        Assert.Equal(value, FilePrefsStore.Open(_dir.Path).GetInt("n", defaultValue: 12345));
    }

    public static TheoryData<string, float> Floats => new()
    {
        { "zero", 0f },
        { "negative zero", -0f },
        { "tenth", 0.1f },
        { "third", 1f / 3f },
        { "2^24 + 1 rounded", 16777217f },
        { "smallest subnormal", float.Epsilon },
        { "smallest normal", 1.17549435e-38f },
        { "max", float.MaxValue },
        { "min", float.MinValue },
        { "+inf", float.PositiveInfinity },
        { "-inf", float.NegativeInfinity },
        { "nan", float.NaN },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatsRoundTripBitForBit(string label, float value)
    {
        var store = FilePrefsStore.Open(_dir.Path);
        store.SetFloat("x", value);
        store.Flush();

        float read = FilePrefsStore.Open(_dir.Path).GetFloat("x", defaultValue: 42f);

        // Bits are compared because == treats 0 and -0 as equal and NaN as unequal to itself.
        Assert.True(BitConverter.SingleToInt32Bits(value) == BitConverter.SingleToInt32Bits(read), $"{label}: wrote {value:R}, read {read:R}");
    }

    [Fact]
    public void FloatsAreWrittenInvariantWhateverTheCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German and French use a decimal comma, so formatting by culture would write 1,5. The
            // switch before reading shows that parsing does not depend on the culture either.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var store = FilePrefsStore.Open(_dir.Path);
            store.SetFloat("x", 1.5f);
            store.Flush();
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");

            Assert.Equal(1.5f, FilePrefsStore.Open(_dir.Path).GetFloat("x"));
            Assert.Contains("f\tx\t1.5\n", File.ReadAllText(_dir.File(FilePrefsStore.FileName)));
        }
        finally
        {
            // The culture would otherwise outlive this test, so it is put back even when an
            // assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
