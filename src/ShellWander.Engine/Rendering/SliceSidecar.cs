using System.Globalization;
using System.Numerics;
using ShellWander.Engine.Assets;

namespace ShellWander.Engine.Rendering;

/// <summary>
/// The nine-slice sidecar of a picture: <c>name.png.slice</c> beside <c>name.png</c>, one line holding the border
/// widths "left right top bottom" in pixels, separated by blanks (the order the art tool writes them).
/// </summary>
public static class SliceSidecar
{
    /// <summary>What follows the picture's file name: "panel_main.png" has "panel_main.png.slice".</summary>
    public const string Extension = ".slice";

    /// <summary>
    /// Reads the four numbers of a sidecar's text as a <see cref="Sprite.Border"/> (left, bottom, right, top).
    /// They must be whole, not negative, and leave the picture's middle: left + right at most
    /// <paramref name="width"/>, top + bottom at most <paramref name="height"/>. False with the reason otherwise.
    /// </summary>
    public static bool TryParse(string text, int width, int height, out Vector4 border, out string problem)
    {
        border = Vector4.Zero;
        problem = "";
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4)
        {
            problem = $"expected four numbers \"left right top bottom\", found {parts.Length} items";
            return false;
        }
        Span<int> v = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out v[i]))
            {
                problem = $"'{parts[i]}' is not a whole number of pixels (0 or more)";
                return false;
            }
        }
        int left = v[0], right = v[1], top = v[2], bottom = v[3];
        if (left + right > width || top + bottom > height)
        {
            problem = $"borders {left} {right} {top} {bottom} do not fit the {width}x{height} picture";
            return false;
        }
        border = new Vector4(left, bottom, right, top);
        return true;
    }

    /// <summary>
    /// The border from the sidecar beside the picture being loaded: zero when there is none; a sidecar that
    /// cannot be read or parsed logs an error naming its file and gives zero, so the picture still loads.
    /// </summary>
    public static Vector4 BorderFor(AssetLoadContext ctx, Texture texture)
    {
        string path;
        try { path = ctx.Loader.ResolvePath(ctx.Key + Extension); }
        catch (AssetAddressException e)
        {
            ctx.Engine.Log.Error($"slice sidecar of '{ctx.Address}' ignored: {e.Message}");
            return Vector4.Zero;
        }
        if (!File.Exists(path)) return Vector4.Zero;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ctx.Engine.Log.Error($"slice sidecar {path} could not be read ({e.Message}); '{ctx.Address}' loads without a border");
            return Vector4.Zero;
        }
        if (TryParse(text, texture.Width, texture.Height, out var border, out var problem)) return border;
        ctx.Engine.Log.Error($"slice sidecar {path} is malformed: {problem}; '{ctx.Address}' loads without a border");
        return Vector4.Zero;
    }
}
