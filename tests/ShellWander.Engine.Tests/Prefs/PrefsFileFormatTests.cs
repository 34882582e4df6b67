/*
 * Tests the byte format of a save: a header line with version, entry count, body length and
 * SHA-256, followed by one tab-separated line per entry. Files are made by Serialize from a table
 * or put together by hand, then given to TryParse, which must accept an intact file and otherwise
 * return a problem text and no values. The damage ranges from single flipped bits to bodies that
 * match their checksum but break the rules for lines.
 */
using ShellWander.Engine.Prefs;

namespace ShellWander.Engine.Tests.Prefs;

public sealed class PrefsFileFormatTests
{
    /// <summary>
    /// One entry of each kind. The string entry has a key outside ASCII and a value whose tab and
    /// newline would break the line structure if they were not escaped.
    /// </summary>
    private static byte[] SampleFile()
    {
        var table = new PrefsTable();
        table.Set("coins", PrefValue.Of(120));
        table.Set("volume", PrefValue.Of(0.75f));
        table.Set("名前", PrefValue.Of("Tor\ttoise\n"));
        return PrefsFileFormat.Serialize(table.Values);
    }

    [Fact]
    public void EveryFlippedByteAndEveryTruncationIsDetected()
    {
        byte[] good = SampleFile();
        Assert.True(PrefsFileFormat.TryParse(good, out _, out _));

        for (int i = 0; i < good.Length; i++)
        {
            // The masks hit the lowest bit, the bit that separates upper from lower case in ASCII,
            // and the top bit. With 0x20 an 'a' in the hex hash becomes 'A', which a comparison
            // that ignores case would let through.
            foreach (byte mask in new byte[] { 0x01, 0x20, 0x80 })
            {
                var bad = (byte[])good.Clone();
                bad[i] ^= mask;
                Assert.False(PrefsFileFormat.TryParse(bad, out var values, out string problem), $"flip 0x{mask:x2} at {i} not detected");
                Assert.NotEmpty(problem);
                Assert.Empty(values);
            }
        }
        // The loop stops one byte short of the full length, since the whole file is valid. Length
        // 0 covers an empty file.
        for (int length = 0; length < good.Length; length++)
            Assert.False(PrefsFileFormat.TryParse(good.AsSpan(0, length), out _, out _), $"truncation to {length} not detected");
    }

    [Fact]
    public void SameTableGivesSameBytesWhateverTheInsertionOrder()
    {
        var a = new PrefsTable();
        var b = new PrefsTable();
        foreach (var k in new[] { "b", "a", "c" }) a.Set(k, PrefValue.Of(k));
        foreach (var k in new[] { "c", "b", "a" }) b.Set(k, PrefValue.Of(k));

        // Equal bytes show that the order of entries does not come from the order of the Set
        // calls.
        Assert.Equal(PrefsFileFormat.Serialize(a.Values), PrefsFileFormat.Serialize(b.Values));
    }

    [Theory]
    [InlineData("not a save at all", "not a ShellWander save file")]
    [InlineData("ShellWanderPrefs v2 entries=0 bytes=0 sha256=e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855\n", "newer than this game reads")]
    [InlineData("ShellWanderPrefs v1 entries=0 bytes=5 sha256=e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855\n", "cut off")]
    [InlineData("ShellWanderPrefs v1 entries=0 bytes=0 sha256=e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855\nX", "unexpected bytes")]
    [InlineData("ShellWanderPrefs v1 entries=", "header")]
    public void ProblemSaysWhatIsWrong(string content, string expectedFragment)
    {
        Assert.False(PrefsFileFormat.TryParse(System.Text.Encoding.UTF8.GetBytes(content), out _, out string problem));
        Assert.Contains(expectedFragment, problem);
    }

    [Theory]
    [InlineData("x\tk\t1\n")]            // unknown kind
    [InlineData("i\tk\tone\n")]          // not a number
    [InlineData("i\tk\t1\ni\tk\t2\n")]   // repeated key
    [InlineData("s\tk\tbad\\q\n")]       // unknown escape
    [InlineData("s\tk\tbad\\u12\n")]     // short \u escape
    [InlineData("s\tk\tends\\\n")]       // dangling backslash
    [InlineData("s\tk\ta\tb\n")]         // raw tab inside a value
    [InlineData("i\tk\t1")]              // last line without its end
    public void WellChecksummedButMalformedBodiesAreRefused(string body)
    {
        // A body with a correct checksum, as a faulty writer would produce: refused as a whole, never half-loaded.
        byte[] bodyBytes = System.Text.Encoding.UTF8.GetBytes(body);
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bodyBytes));
        // The count is the number of line ends, so the body without a final one declares entries=0
        // with bytes=5.
        int entries = body.Count(c => c == '\n');
        byte[] file = [.. System.Text.Encoding.ASCII.GetBytes($"ShellWanderPrefs v1 entries={entries} bytes={bodyBytes.Length} sha256={hash}\n"), .. bodyBytes];

        Assert.False(PrefsFileFormat.TryParse(file, out var values, out _));
        Assert.Empty(values);
    }
}
