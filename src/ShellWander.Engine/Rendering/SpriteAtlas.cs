using System.Globalization;
using System.Numerics;
using ShellWander.Engine.Assets;

namespace ShellWander.Engine.Rendering;

/// <summary>One sprite line of an atlas file: its name, its rectangle in the picture (pixels, origin top-left), pivot and border.</summary>
/// <param name="Pivot">Normalised, (0, 0) bottom-left, as <see cref="Sprite.Pivot"/>.</param>
/// <param name="Border">Nine-slice border in the engine's order (left, bottom, right, top), as <see cref="Sprite.Border"/>.</param>
public sealed record AtlasEntry(string Name, int X, int Y, int Width, int Height, Vector2 Pivot, Vector4 Border);

/// <summary>
/// The text of an atlas file <c>name.atlas</c>: a line <c>image &lt;file&gt;</c> naming the packed picture (a path
/// relative to the atlas file's folder), then one line per sprite <c>name x y w h [pivot px py] [border l r t b]</c>.
/// x, y, w, h are whole pixels with y counted from the picture's top row; the pivot is normalised with (0, 0) at
/// the sprite's bottom-left (default 0.5 0.5); the border is left right top bottom in pixels, the order of the
/// ".slice" sidecar. Blank lines and lines starting with '#' are skipped. Names are unique and hold no blanks.
/// </summary>
public sealed class AtlasDefinition
{
    private AtlasDefinition(string image, IReadOnlyList<AtlasEntry> sprites)
    {
        Image = image;
        Sprites = sprites;
    }

    /// <summary>The picture file, relative to the atlas file's folder.</summary>
    public string Image { get; }

    /// <summary>The sprite lines in file order.</summary>
    public IReadOnlyList<AtlasEntry> Sprites { get; }

    /// <summary>Parses an atlas text; throws <see cref="InvalidDataException"/> naming <paramref name="source"/>, the line and what is wrong.</summary>
    public static AtlasDefinition Parse(string text, string source)
    {
        string? image = null;
        var sprites = new List<AtlasEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            InvalidDataException Bad(string why) => new($"{source}:{n + 1}: {why}");
            if (parts[0] == "image")
            {
                if (image is not null) throw Bad("a second 'image' line");
                if (parts.Length != 2) throw Bad("expected 'image <file>'");
                image = parts[1];
                continue;
            }
            if (image is null) throw Bad("the first line must be 'image <file>'");
            if (parts.Length < 5) throw Bad($"expected 'name x y w h [pivot px py] [border l r t b]', found {parts.Length} items");
            var name = parts[0];
            if (!seen.Add(name)) throw Bad($"the sprite '{name}' is named twice");
            int x = Whole(parts[1]), y = Whole(parts[2]), w = Whole(parts[3]), h = Whole(parts[4]);
            if (w <= 0 || h <= 0) throw Bad($"the sprite '{name}' has no area ({w}x{h})");
            var pivot = new Vector2(0.5f, 0.5f);
            var border = Vector4.Zero;
            bool hasPivot = false, hasBorder = false;
            int i = 5;
            while (i < parts.Length)
            {
                if (parts[i] == "pivot" && !hasPivot && i + 2 < parts.Length)
                {
                    pivot = new Vector2(Number(parts[i + 1]), Number(parts[i + 2]));
                    hasPivot = true;
                    i += 3;
                }
                else if (parts[i] == "border" && !hasBorder && i + 4 < parts.Length)
                {
                    int l = Whole(parts[i + 1]), r = Whole(parts[i + 2]), t = Whole(parts[i + 3]), b = Whole(parts[i + 4]);
                    if (l + r > w || t + b > h) throw Bad($"the border {l} {r} {t} {b} of '{name}' does not fit its {w}x{h}");
                    border = new Vector4(l, b, r, t);
                    hasBorder = true;
                    i += 5;
                }
                else throw Bad($"unexpected '{parts[i]}' after the rectangle of '{name}' (expected 'pivot px py' or 'border l r t b', each once)");
            }
            sprites.Add(new AtlasEntry(name, x, y, w, h, pivot, border));

            int Whole(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
                ? v : throw Bad($"'{s}' is not a whole number of pixels (0 or more)");
            float Number(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                ? v : throw Bad($"'{s}' is not a number");
        }
        if (image is null) throw new InvalidDataException($"{source}: no 'image <file>' line");
        return new AtlasDefinition(image, sprites);
    }

    /// <summary>The asset key of the picture: <see cref="Image"/> beside the atlas file whose key is <paramref name="atlasKey"/>.</summary>
    public string ImageKey(string atlasKey)
    {
        int slash = atlasKey.LastIndexOf('/');
        return AssetAddress.ToKey(slash < 0 ? Image : atlasKey[..(slash + 1)] + Image);
    }
}

/// <summary>
/// Named sprites cut from one packed picture. Loaded by the asset loader from an <see cref="AtlasDefinition"/> file
/// (".atlas") and the picture it names; every sprite shares <see cref="Texture"/>, which <see cref="Dispose"/> frees.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    /// <summary>
    /// Cuts <paramref name="entries"/> from <paramref name="texture"/>; throws <see cref="InvalidDataException"/> when a
    /// rectangle leaves the picture or a name repeats. The atlas owns the texture from here on.
    /// </summary>
    public SpriteAtlas(Texture texture, IEnumerable<AtlasEntry> entries, string name, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(entries);
        Texture = texture;
        Name = name;
        foreach (var e in entries)
        {
            if (e.X + e.Width > texture.Width || e.Y + e.Height > texture.Height)
                throw new InvalidDataException($"atlas '{name}': the sprite '{e.Name}' ({e.X} {e.Y} {e.Width} {e.Height}) leaves the {texture.Width}x{texture.Height} picture");
            var sprite = new Sprite(texture, new RectF(e.X, e.Y, e.Width, e.Height), e.Pivot, pixelsPerUnit, e.Name) { Border = e.Border };
            if (!_sprites.TryAdd(e.Name, sprite)) throw new InvalidDataException($"atlas '{name}': the sprite '{e.Name}' is named twice");
            _names.Add(e.Name);
        }
    }

    /// <summary>The atlas file's name without extension ("CommonAtlas").</summary>
    public string Name { get; }

    /// <summary>The packed picture every sprite draws from.</summary>
    public Texture Texture { get; }

    public int SpriteCount => _names.Count;

    /// <summary>The sprite names in file order.</summary>
    public IReadOnlyList<string> SpriteNames => _names;

    /// <summary>True once disposed: the sprites must not be drawn any more.</summary>
    public bool IsReleased => Texture.IsReleased;

    /// <summary>The sprite named <paramref name="name"/>, or null when the atlas has none of that name.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public bool Contains(string name) => _sprites.ContainsKey(name);

    /// <summary>Frees the shared texture (every sprite of the atlas with it). Safe to call twice.</summary>
    public void Dispose() => Texture.Release();

    /// <summary>
    /// The asset loader's builder: parses the atlas text, reads the picture it names beside it (on the main thread,
    /// like the slice sidecar; atlases are few and loaded once) and cuts the sprites.
    /// </summary>
    internal static SpriteAtlas Build(AssetLoadContext ctx, RenderPipeline rendering)
    {
        var def = AtlasDefinition.Parse(ctx.Text, ctx.Key);
        string imageKey;
        try { imageKey = def.ImageKey(ctx.Key); }
        catch (AssetAddressException e) { throw new InvalidDataException($"{ctx.Key}: the picture '{def.Image}' cannot be addressed: {e.Problem}"); }
        var path = ctx.Loader.ResolvePath(imageKey);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{ctx.Key}: its picture {path} could not be read: {e.Message}");
        }
        var texture = rendering.LoadTexture(bytes, name: imageKey);
        try { return new SpriteAtlas(texture, def.Sprites, ctx.Name); }
        catch
        {
            texture.Release();
            throw;
        }
    }
}
