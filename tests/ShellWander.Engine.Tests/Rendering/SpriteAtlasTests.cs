/*
 * Checks sprite atlases written as text, both by parsing the text alone and by loading it through
 * the engine's assets. The constructor puts pack.png into the fixture's folder, a load test writes
 * Small.atlas beside it, and Load waits until the handle is done. xUnit builds a new instance for
 * each case, so no two share a fixture. The last test reads the shipped atlas and kit pictures
 * instead.
 */
using System.Numerics;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Tests.Assets;

namespace ShellWander.Engine.Tests.Rendering;

public sealed class SpriteAtlasTests : IDisposable
{
    private readonly AssetFixture _f = new();

    public SpriteAtlasTests()
    {
        // A 44 x 44 kit picture serves as the packed picture.
        var target = Path.Combine(_f.Root, "Res/Atlases/pack.png");
        // File.Copy creates no folders, so the target's folder must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(AssetFolders.Locate(), "Res/UI/Kit/badge_dot.png"), target);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns the handle once it is done, whether or not it succeeded, so the failure tests can
    /// read its Error. Callers check Succeeded themselves.
    /// </summary>
    private AssetHandle<SpriteAtlas> Load(string address)
    {
        var handle = _f.Engine.Assets.LoadAsync<SpriteAtlas>(address);
        _f.Settle(() => handle.IsDone, "atlas load");
        return handle;
    }

    [Fact]
    public void Loading_an_atlas_gives_named_sprites_sharing_one_texture()
    {
        // A sprite line holds name, x, y, width and height, then an optional pivot and border. The
        // corner sprite ends at 30 + 14 = 44, exactly on the picture's right edge, which still
        // counts as inside.
        _f.Write("Res/Atlases/Small.atlas", """
            # two sprites
            image pack.png
            left 0 0 20 44 pivot 0 1
            corner 30 4 14 10 border 3 4 2 5

            """);
        var handle = Load("Assets/Res/Atlases/Small"); // ".atlas" is added
        Assert.True(handle.Succeeded, handle.Error);
        var atlas = handle.Result!;
        Assert.Equal("Small", atlas.Name);
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Equal(new[] { "left", "corner" }, atlas.SpriteNames);

        var left = atlas.GetSprite("left")!;
        var corner = atlas.GetSprite("corner")!;
        Assert.Same(atlas.Texture, left.Texture);
        Assert.Same(atlas.Texture, corner.Texture);
        Assert.Equal(44, atlas.Texture.Width);
        Assert.Equal(new RectF(0, 0, 20, 44), left.Rect);
        Assert.Equal(new Vector2(0, 1), left.Pivot);
        Assert.Equal(new RectF(30, 4, 14, 10), corner.Rect);
        // A sprite without a pivot gets the centre.
        Assert.Equal(new Vector2(0.5f, 0.5f), corner.Pivot);
        // The text lists the border as left, right, top, bottom, here 3 4 2 5, so the vector's
        // order differs from it.
        Assert.Equal(new Vector4(3, 5, 4, 2), corner.Border); // left bottom right top
        Assert.Equal("corner", corner.Name);
        Assert.Null(atlas.GetSprite("missing"));

        // Sprites never free the shared texture; releasing the atlas does.
        left.Dispose();
        Assert.False(atlas.Texture.IsReleased);
        _f.Engine.Assets.Release(handle);
        Assert.True(atlas.IsReleased);
    }

    /// <summary>
    /// Each fault shows from the text alone. The "4 items" include the name, and border 3 2 0 0
    /// does not fit because left 3 plus right 2 exceeds the width 4.
    /// </summary>
    [Theory]
    [InlineData("a 0 0 4 4\n", "first line must be 'image")]
    [InlineData("# nothing\n", "no 'image <file>' line")]
    [InlineData("image pack.png\nimage pack.png\n", "a second 'image' line")]
    [InlineData("image pack.png\na 0 0 4\n", "found 4 items")]
    [InlineData("image pack.png\na 0 0 4 4\na 1 1 4 4\n", "'a' is named twice")]
    [InlineData("image pack.png\na 0 -1 4 4\n", "'-1' is not a whole number")]
    [InlineData("image pack.png\na 0 0 0 4\n", "has no area")]
    [InlineData("image pack.png\na 0 0 4 4 pivot 0.5\n", "unexpected 'pivot'")]
    [InlineData("image pack.png\na 0 0 4 4 pivot x 1\n", "'x' is not a number")]
    [InlineData("image pack.png\na 0 0 4 4 border 1 1 1 1 border 1 1 1 1\n", "unexpected 'border'")]
    [InlineData("image pack.png\na 0 0 4 4 border 3 2 0 0\n", "does not fit its 4x4")]
    [InlineData("image pack.png\na 0 0 4 4 tint red\n", "unexpected 'tint'")]
    public void Malformed_atlas_texts_name_the_file_the_line_and_the_fault(string text, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AtlasDefinition.Parse(text, "x.atlas"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("x.atlas", e.Message);
    }

    /// <summary>
    /// Here the reason must arrive in the handle's Error instead of being thrown. The first sprite
    /// would reach x = 30 + 20 = 50 in a picture 44 wide; the last row is a parse fault on the
    /// second line.
    /// </summary>
    [Theory]
    [InlineData("image pack.png\nbig 30 0 20 20\n", "leaves the 44x44 picture")]
    [InlineData("image nothere.png\na 0 0 4 4\n", "could not be read")]
    [InlineData("image ../../outside.png\na 0 0 4 4\n", "cannot be addressed")]
    [InlineData("image pack.png\na 0 0 4\n", "Small.atlas:2")]
    public void An_atlas_that_cannot_be_built_fails_its_load_with_the_reason(string text, string expected)
    {
        _f.Write("Res/Atlases/Small.atlas", text);
        var handle = Load("Assets/Res/Atlases/Small.atlas");
        Assert.False(handle.Succeeded);
        Assert.Contains(expected, handle.Error);
        Assert.Equal(0, _f.Engine.Assets.CachedCount);
    }

    [Fact]
    public void The_shipped_common_atlas_names_the_race_badges_and_cuts_them_from_its_picture()
    {
        var root = AssetFolders.Locate();
        var def = AtlasDefinition.Parse(File.ReadAllText(Path.Combine(root, "Res/UI/ImageAndAtlas/CommonAtlas.atlas")), "CommonAtlas.atlas");
        var names = def.Sprites.Select(s => s.Name).ToHashSet();
        foreach (var race in new[] { "Metal", "Wood", "Water", "Fire", "Earth" }) Assert.Contains("Wu_" + race, names);
        foreach (var jade in new[] { "jade_sun", "jade_moon", "jade_red" }) Assert.Contains(jade, names);

        // Each sprite shows exactly its kit picture, and its padding repeats the edge (no bleeding from neighbours).
        var (aw, _, atlasPx) = Texture.Decode(File.ReadAllBytes(Path.Combine(root, "Res/UI/ImageAndAtlas", def.Image)));
        var s = def.Sprites.Single(e => e.Name == "Wu_Fire");
        var (kw, kh, kitPx) = Texture.Decode(File.ReadAllBytes(Path.Combine(root, "Res/UI/Kit/Race/Wu_Fire.png")));
        Assert.Equal((kw, kh), (s.Width, s.Height));
        // Pixels take 4 bytes and rows follow without gaps, so atlas pixel (x, y) starts at (y *
        // aw + x) * 4. The match is exact: changing the kit badge's pixels means packing the atlas
        // again.
        for (int y = 0; y < kh; y++)
            Assert.True(atlasPx.AsSpan(((s.Y + y) * aw + s.X) * 4, kw * 4).SequenceEqual(kitPx.AsSpan(y * kw * 4, kw * 4)), $"row {y} differs");
        // Every seventh row is sampled at X - 2 and X + kw + 1, the second pixel outside on either
        // side, so the edge colour must reach at least that far.
        for (int y = 0; y < kh; y += 7)
        {
            Assert.True(atlasPx.AsSpan(((s.Y + y) * aw + s.X - 2) * 4, 4).SequenceEqual(kitPx.AsSpan(y * kw * 4, 4)));
            Assert.True(atlasPx.AsSpan(((s.Y + y) * aw + s.X + kw + 1) * 4, 4).SequenceEqual(kitPx.AsSpan((y * kw + kw - 1) * 4, 4)));
        }
    }
}
