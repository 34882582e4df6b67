using ShellWander.Engine.Assets;
using ShellWander.Engine.Rendering;

namespace ShellWander.Tests.World;

/// <summary>The island pictures of towns and sites stand free on the map and in their windows: nothing runs off their edges.</summary>
public sealed class TownPictureTests
{
    [Theory]
    [InlineData("Res/UI/ImageAndAtlas/Town")]
    [InlineData("Res/UI/ImageAndAtlas/Collect")]
    public void No_island_picture_is_cut_by_its_border(string folder)
    {
        var cut = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AssetFolders.Locate(), folder), "*.png"))
        {
            var (w, h, rgba) = Texture.Decode(File.ReadAllBytes(file));
            int opaque = 0;
            for (int x = 0; x < w; x++) opaque += (rgba[(x) * 4 + 3] > 24 ? 1 : 0) + (rgba[((h - 1) * w + x) * 4 + 3] > 24 ? 1 : 0);
            for (int y = 0; y < h; y++) opaque += (rgba[(y * w) * 4 + 3] > 24 ? 1 : 0) + (rgba[(y * w + w - 1) * 4 + 3] > 24 ? 1 : 0);
            if (opaque > 0) cut.Add($"{Path.GetFileName(file)} ({opaque} border pixels drawn)");
        }
        Assert.Empty(cut);
    }
}
