/*
 * Checks how textures, pictures and fonts are made, read and released. Two tests build a headless
 * host and reach the rendering pipeline through its engine; the others call the decoders and font
 * loaders directly. The native decoder is judged against the managed one, and a font opened from
 * its file against the same font loaded from bytes, so neither test needs stored results. Real
 * pictures and the real font come from the folder AssetFolders.Locate returns and must exist
 * there.
 */
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Rendering.Text;

namespace ShellWander.Engine.Tests.Rendering;

public class TextureMemoryTests
{
    private static string Picture(string path) => Path.Combine(AssetFolders.Locate(), "Res", path);

    [Fact]
    public void Live_textures_list_what_was_made_until_it_is_released()
    {
        var host = new HeadlessHost();
        var pipeline = host.Engine.Rendering;
        // Later counts are relative to this one, because the pipeline may already hold textures of
        // its own.
        int before = pipeline.LiveTextures.Count;
        var made = pipeline.CreateTexture(2, 2, new byte[16], name: "made");
        var loaded = pipeline.LoadTexture(File.ReadAllBytes(Picture("UI/Kit/badge_dot.png")), name: "loaded");
        var target = pipeline.CreateRenderTexture(8, 8, "target");
        Assert.Equal(before + 3, pipeline.LiveTextures.Count);
        Assert.Contains(loaded, pipeline.LiveTextures);

        loaded.Release();
        target.Release();
        // Releasing twice must not count twice: three were made and two released, so the list ends
        // one above the start.
        target.Release();
        Assert.Equal(before + 1, pipeline.LiveTextures.Count);
        Assert.Contains(made, pipeline.LiveTextures);
        Assert.DoesNotContain(loaded, pipeline.LiveTextures);
    }

    [Theory]
    [InlineData("UI/Kit/badge_dot.png")]
    [InlineData("Sprites/Map/map_0_0.png")]
    [InlineData("UI/Kit/btn_primary_normal.png")]
    public void Native_decoding_gives_the_same_pixels_as_the_managed_decoder(string path)
    {
        var bytes = File.ReadAllBytes(Picture(path));
        var (w, h, expected) = Texture.Decode(bytes);
        using var image = NativeImage.Decode(bytes);
        Assert.Equal((w, h), (image.Width, image.Height));
        // Comparing whole spans gives one short message with the path on failure instead of a dump
        // of pixels.
        Assert.True(expected.AsSpan().SequenceEqual(image.Pixels), $"{path}: the pixels differ");
    }

    [Fact]
    public void Native_decoding_of_what_is_no_picture_is_invalid_data_and_a_disposed_image_has_no_pixels()
    {
        Assert.Throws<InvalidDataException>(() => NativeImage.Decode("not a picture at all"u8.ToArray()));
        // Empty input must fail with the same exception as bytes that are no picture.
        Assert.Throws<InvalidDataException>(() => NativeImage.Decode(Array.Empty<byte>()));
        var image = NativeImage.Decode(File.ReadAllBytes(Picture("UI/Kit/badge_dot.png")));
        image.Dispose();
        image.Dispose();
        Assert.Throws<ObjectDisposedException>(() => image.Pixels.Length);
    }

    [Fact]
    public void A_missing_or_empty_font_file_is_file_not_found()
    {
        var folder = Directory.CreateTempSubdirectory("sw-font-");
        try
        {
            string empty = Path.Combine(folder.FullName, "empty.ttf");
            File.WriteAllBytes(empty, Array.Empty<byte>());
            Assert.Throws<FileNotFoundException>(() => Font.FromFile(Path.Combine(folder.FullName, "none.ttf")));
            Assert.Throws<FileNotFoundException>(() => Font.FromFile(empty));
        }
        finally
        {
            // Runs even when an assertion above fails, so no temporary folder is left behind.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_font_read_from_its_mapped_file_measures_and_draws_as_one_read_from_bytes()
    {
        string path = Path.Combine(AssetFolders.Locate(), "Fonts", "wqy-microhei.ttc");
        var mapped = Font.FromFile(path);
        var read = Font.FromBytes(File.ReadAllBytes(path), "copy");
        var host = new HeadlessHost();
        var glyphs = host.Engine.Rendering.Glyphs;
        // Each UTF-16 unit is passed as a code point, which works because no character here needs
        // a surrogate pair.
        foreach (int c in "龟游记 Shell 齄")
        {
            var a = glyphs.Get(mapped, c, 40);
            var b = glyphs.Get(read, c, 40);
            Assert.Equal((b.Advance, b.Width, b.Height, b.Left, b.Top), (a.Advance, a.Width, a.Height, a.Left, a.Top));
        }
        Assert.Equal(read.LineHeight(40), mapped.LineHeight(40));
    }
}
