/*
 * Tests the small text file that can lie beside a picture and give its sprite a nine-slice border.
 * Most tests work on one kit picture copied into the fixture's folder, write a sidecar next to it,
 * and load the sprite through the asset loader. They cover the order of the numbers, malformed
 * text, a missing sidecar, and a template that overrides the border. The last test leaves the
 * fixture aside and checks the sidecars that lie in the real kit folder.
 */
using System.Numerics;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.Assets;

public sealed class SliceSidecarTests : IDisposable
{
    // A kit picture of 44 x 44 pixels, copied into each test's own assets folder.
    private const string Picture = "Res/UI/Kit/badge_dot.png";
    private readonly AssetFixture _f = new();

    /// <summary>
    /// The picture is copied rather than used in place, so the sidecars written by the tests never
    /// land in the real assets folder.
    /// </summary>
    public SliceSidecarTests()
    {
        var target = Path.Combine(_f.Root, Picture);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(AssetFolders.Locate(), Picture), target);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Asserts success itself, with the handle's error as the message, so a test calling it also
    /// proves that the picture loaded.
    /// </summary>
    private Sprite Load(string address = "Assets/" + Picture)
    {
        var handle = _f.Engine.Assets.LoadAsync<Sprite>(address);
        _f.Settle(() => handle.IsDone, "sprite load");
        Assert.True(handle.Succeeded, handle.Error);
        return handle.Result!;
    }

    /// <summary>
    /// In the first row "10 12 8 14" means left 10, right 12, top 8 and bottom 14, which the sprite
    /// holds as (10, 14, 12, 8). Any mix of spaces, tabs and line ends may separate the numbers.
    /// Borders of 22 and 22 fill the 44 pixels exactly and are still accepted.
    /// </summary>
    [Theory]
    // The file says left right top bottom; the sprite keeps left, bottom, right, top.
    [InlineData("10 12 8 14", 10, 14, 12, 8)]
    [InlineData("  4\t6  2 3 \r\n", 4, 3, 6, 2)]
    [InlineData("22 22 22 22", 22, 22, 22, 22)]
    [InlineData("0 0 0 0", 0, 0, 0, 0)]
    public void A_sidecar_sets_the_border_in_the_engines_order(string text, float left, float bottom, float right, float top)
    {
        _f.Write(Picture + ".slice", text);
        var sprite = Load();
        Assert.Equal(new Vector4(left, bottom, right, top), sprite.Border);
        Assert.False(_f.Engine.Log.Contains("slice", LogLevel.Error));
    }

    /// <summary>
    /// A sidecar needs exactly four whole numbers, none negative, and opposite borders must fit the
    /// picture together: 30 + 20 = 50 and 30 + 15 = 45 both exceed 44. An empty file counts as
    /// malformed, not as missing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("10 12 8")]
    [InlineData("10 12 8 14 2")]
    [InlineData("10 x 8 14")]
    [InlineData("10 -2 8 14")]
    [InlineData("10.5 12 8 14")]
    [InlineData("30 20 8 14")] // wider than the 44 px picture
    [InlineData("10 12 30 15")] // taller than it
    public void A_malformed_sidecar_logs_its_file_and_the_picture_loads_without_a_border(string text)
    {
        _f.Write(Picture + ".slice", text);
        var sprite = Load();
        Assert.Equal(Vector4.Zero, sprite.Border);
        Assert.Equal(44, sprite.Texture.Width);
        // One bad file gives exactly one error, which names the full path of the sidecar rather
        // than the picture.
        var error = Assert.Single(_f.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(Path.Combine(_f.Root, Picture + ".slice"), error.Text);
    }

    [Fact]
    public void Without_a_sidecar_the_sprite_has_no_border_and_nothing_is_logged()
    {
        var sprite = Load("Assets/Res/UI/Kit/badge_dot"); // the ".png" is added
        Assert.Equal(Vector4.Zero, sprite.Border);
        // The comparison relies on log levels being ordered by severity, so it covers errors too.
        Assert.DoesNotContain(_f.Engine.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_templates_border_override_wins_over_the_sidecar()
    {
        _f.Write(Picture + ".slice", "10 12 8 14");
        var template = Template.Parse("""
            object Win
              rect
                sizeDelta 300 100
              object Own
                rect
                  sizeDelta 300 100
                component Image
                  spriteAddress Assets/Res/UI/Kit/badge_dot.png
                  type Sliced
              object Given
                rect
                  sizeDelta 300 100
                component Image
                  spriteAddress Assets/Res/UI/Kit/badge_dot.png
                  type Sliced
                  borderOverride 1 2 3 4
            """, "win");
        var canvas = UIObjects.CreateCanvas(_f.Engine, "C");
        // The objects exist as soon as this returns, but each Image gets its sprite from a load
        // that finishes in a later frame.
        var win = _f.Engine.Assets.Instantiate(template, canvas.Transform);
        var own = win.Transform.Find("Own")!.GameObject.GetComponent<Image>()!;
        var given = win.Transform.Find("Given")!.GameObject.GetComponent<Image>()!;
        _f.Settle(() => own.Sprite is not null && given.Sprite is not null, "images' sprites");
        // Both images share one sprite, so the override has to live in the Image; writing it to
        // the sprite would change Own as well.
        Assert.Same(own.Sprite, given.Sprite);
        Assert.Equal(new Vector4(10, 14, 12, 8), own.Border);
        // borderOverride is already in the engine's order of left, bottom, right, top, so its
        // numbers are taken as written, unlike those of a sidecar.
        Assert.Equal(new Vector4(1, 2, 3, 4), given.Border);
    }

    [Fact]
    public void Every_sidecar_of_the_kit_fits_its_picture()
    {
        var kit = Path.Combine(AssetFolders.Locate(), "Res", "UI", "Kit");
        var sidecars = Directory.GetFiles(kit, "*.png" + SliceSidecar.Extension, SearchOption.AllDirectories);
        // Without this check the loop would pass on an empty list, for example after the kit
        // folder was reorganised.
        Assert.NotEmpty(sidecars);
        foreach (var sidecar in sidecars)
        {
            // The sidecar's extension follows the picture's full name, so cutting it off leaves a
            // path ending in ".png".
            var picture = sidecar[..^SliceSidecar.Extension.Length];
            Assert.True(File.Exists(picture), $"{sidecar} has no picture beside it");
            // The real pixel size is needed because parsing also checks that the borders fit.
            var (w, h, _) = Texture.Decode(File.ReadAllBytes(picture));
            Assert.True(SliceSidecar.TryParse(File.ReadAllText(sidecar), w, h, out var border, out var problem), $"{sidecar}: {problem}");
            // Four zeros would parse, but such a sidecar has no effect, so the kit may not contain
            // one.
            Assert.NotEqual(Vector4.Zero, border);
        }
    }
}
