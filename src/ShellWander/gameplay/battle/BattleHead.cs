using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// Role heads and portraits of the battle screens, filled the way role slots are everywhere: "Icon" the head picture
/// (a human's portrait name + "_head", else the beast or opponent picture), "RaceImg" the race seal "Wu_" + race
/// from the common atlas, "Name" the shown name. An opponent's picture is a tall card; a head slot shows its square
/// round the face (the card keeps the face at about 40 % of its height).
/// </summary>
public static class BattleHead
{
    /// <summary>The head picture's address under Res (no extension).</summary>
    public static string HeadPath(RoleData role) => role.HeadIconPath;

    /// <summary>The full portrait's address under Res (no extension).</summary>
    public static string PortraitPath(RoleData role) => role.ShowIconPath;

    /// <summary>Fills a head slot: "Icon", "RaceImg" and "Name" when the slot has them.</summary>
    public static void Fill(Transform slot, RoleData role)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(role);
        if (LUtils.Find<Image>(slot, "Icon") is { } icon)
        {
            icon.Loader(HeadPath(role), () => Shown(icon, crop: true));
        }
        if (LUtils.FindOptional<Image>(slot, "RaceImg") is { } race) SetRace(race, role.Race);
        if (LUtils.FindOptional<Label>(slot, "Name") is { } name) name.Text = role.ShowName;
    }

    /// <summary>Shows the race seal of <paramref name="race"/> (a value of <see cref="cfg.eRaceType"/>).</summary>
    public static void SetRace(Image image, int race)
    {
        string raceName = Enum.IsDefined(typeof(cfg.eRaceType), race) ? ((cfg.eRaceType)race).ToString() : nameof(cfg.eRaceType.Metal);
        AssetManager.LoadAtlasSprite(image, "Wu_" + raceName, "CommonAtlas", () => Shown(image, crop: false));
    }

    /// <summary>Loads a picture into an image that stays clear until the picture has arrived.</summary>
    public static void Show(Image image, string path) => image.Loader(path, () => Shown(image, crop: false));

    // Images start clear in the templates, so nothing flashes white before the picture is there.
    private static void Shown(Image image, bool crop)
    {
        if (image.IsDestroyed || image.Sprite is null) return;
        if (crop) CropTallToFace(image);
        image.Color = ShellWander.Engine.Rendering.Color.White;
    }

    /// <summary>Shows the face square of a tall picture (wider pictures stay as they are).</summary>
    public static void CropTallToFace(Image image)
    {
        if (image.IsDestroyed || image.Sprite is not { } sprite) return;
        var r = sprite.Rect;
        if (r.Height <= r.Width * 1.1f) return;
        float side = r.Width * 0.8f;
        float cy = r.Y + r.Height * 0.42f;
        float y = Math.Clamp(cy - side / 2, r.Y, r.Y + r.Height - side);
        image.Sprite = new Sprite(sprite.Texture, new RectF(r.X + (r.Width - side) / 2, y, side, side), null, sprite.PixelsPerUnit, sprite.Name + "#face");
    }
}
