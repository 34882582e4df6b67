/*
 * Pins the built-in sound table and its two lookups: Tem returns the single row whose full key
 * equals the joined parts, and Lis returns the rows whose key begins with the given parts. Keys
 * have the form "group:name", with parts joined by a colon.
 */
namespace ShellWander.Tests.Sound;

public sealed class SoundConfigTests
{
    [Fact]
    public void The_built_in_table_has_its_thirteen_rows_in_order_with_the_shared_defaults()
    {
        var rows = SoundConfig.Dic();
        Assert.Same(rows, SoundConfig.Dic());
        Assert.Equal(13, rows.Count);
        Assert.Equal(new[] { "Common:button", "BGM:bg", "SFX:boom" }, rows.Keys.Take(3));
        Assert.Equal("SFX:turning", rows.Keys.Last());
        foreach (var (key, row) in rows)
        {
            Assert.Equal(key, row.key);
            // For "Common:button" the colon is at 6, so the slice from 7 gives "button".
            Assert.Equal(key[(key.IndexOf(':') + 1)..], row.Name);
            Assert.Equal(key == "BGM:bg", row.IsLoop);
            Assert.Equal(("", "", 0f, 1f), (row.MutexSoundID, row.MutexAndStopSoundID, row.Delay, row.Volume));
        }
    }

    [Theory]
    [InlineData("SFX:pop", "SFX", "pop")]
    [InlineData("BGM:bg", "BGM", "bg")]
    [InlineData(null, "SFX")]
    [InlineData(null, "SFX", "pop", "x")]
    [InlineData(null)]
    public void Tem_finds_the_row_of_the_joined_key_parts(string? expected, params string[] parts) =>
        Assert.Equal(expected, SoundConfig.Tem(parts)?.key);

    [Theory]
    [InlineData(11, "SFX")]
    [InlineData(1, "SFX", "pop")]
    [InlineData(1, "Common")]
    [InlineData(0, "SF")]
    [InlineData(0, "SFX", "po")]
    [InlineData(13)]
    public void Lis_matches_whole_key_parts_only(int expected, params string[] parts)
    {
        var rows = SoundConfig.Lis(parts);
        Assert.Equal(expected, rows.Count);
        // The colon added on both sides makes the prefix end on a part boundary: "SFX:po:" does
        // not begin "SFX:pop:". With no parts the prefix is empty and all 13 rows pass.
        Assert.All(rows, r => Assert.StartsWith(string.Concat(parts.Select(p => p + ":")), r.key + ":"));
    }

    [Fact]
    public void Lis_keeps_table_order_and_key_parts_may_be_any_value()
    {
        Assert.Equal(new[] { "boom", "portal", "cheer", "pop", "star", "intowater", "award", "plate", "sling", "spring", "turning" },
            SoundConfig.Lis("SFX").Select(r => r.Name));
        // A number is accepted as a key part; no row matches, so the result is null instead of an
        // exception.
        Assert.Null(SoundConfig.Tem("SFX", 1));
        Assert.Equal("Common:button", SoundConfig.Tem((object)"Common", "button")!.key);
    }
}
