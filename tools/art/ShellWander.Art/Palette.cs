using SkiaSharp;

namespace ShellWander.Art;

/// <summary>The game's one palette: every painted picture takes its colours from here (docs/art.md lists them).</summary>
internal static class Palette
{
    // Tortoise shell greens and skin (kept from the first boot painter).
    public static readonly SKColor ShellDark = Hex("#2f6b4f");
    public static readonly SKColor Shell = Hex("#4f9a6a");
    public static readonly SKColor ShellLight = Hex("#8cc98a");
    public static readonly SKColor Skin = Hex("#c9b27a");
    public static readonly SKColor SkinDark = Hex("#8f7a4c");
    public static readonly SKColor Outline = Hex("#27412f");

    // Paper and cream: panel faces.
    public static readonly SKColor Paper = Hex("#fbf3df");
    public static readonly SKColor PaperShade = Hex("#f2e3bd"); // the first painter's SAND
    public static readonly SKColor PaperDeep = Hex("#e4cc98");
    public static readonly SKColor PaperEdge = Hex("#c9a86a");

    // Soft wood: frames, secondary buttons, tabs off.
    public static readonly SKColor WoodLight = Hex("#d9a262");
    public static readonly SKColor Wood = Hex("#b07a43");
    public static readonly SKColor WoodDark = Hex("#7d4f2a");
    public static readonly SKColor WoodInk = Hex("#5a371d");

    // Jade: primary buttons, fills, accents.
    public static readonly SKColor JadeLight = Hex("#a8e0bf");
    public static readonly SKColor Jade = Hex("#5db58a");
    public static readonly SKColor JadeDark = Hex("#2f7d5d");
    public static readonly SKColor JadeInk = Hex("#1f5842");

    // Ink: text and outlines.
    public static readonly SKColor Ink = Hex("#3b2f2a");
    public static readonly SKColor InkSoft = Hex("#6e5a4a");

    // Lacquer red: close buttons, badges, red jade.
    public static readonly SKColor RedLight = Hex("#f08a6e");
    public static readonly SKColor Red = Hex("#d9503f");
    public static readonly SKColor RedDark = Hex("#9e2f27");

    // Gold: fanfare, orange-gold quality, sun jade.
    public static readonly SKColor GoldLight = Hex("#ffe08a");
    public static readonly SKColor Gold = Hex("#e8b44c");
    public static readonly SKColor GoldDark = Hex("#b07d22");

    // Sky and water (map and backgrounds).
    public static readonly SKColor Sky = Hex("#a9d8e8");
    public static readonly SKColor Sea = Hex("#4a9cc4");
    public static readonly SKColor MoonLight = Hex("#eef4fb");
    public static readonly SKColor Moon = Hex("#b9cfe6");
    public static readonly SKColor MoonDark = Hex("#6f8fb5");

    // Disabled: greyed warm stone.
    public static readonly SKColor StoneLight = Hex("#d8d2c6");
    public static readonly SKColor Stone = Hex("#b3ab9c");
    public static readonly SKColor StoneDark = Hex("#7f786c");

    /// <summary>Item quality tiers 1..5: white, green, blue, purple, orange-gold (rim, light, deep).</summary>
    public static readonly (string Name, SKColor Rim, SKColor Light, SKColor Deep)[] Quality =
    {
        ("white", Hex("#b9b1a2"), Hex("#fbf7ee"), Hex("#e2dccd")),
        ("green", Hex("#4f9a4a"), Hex("#dff3cf"), Hex("#9fd58a")),
        ("blue", Hex("#3f7fc4"), Hex("#dcecfb"), Hex("#8fbde9")),
        ("purple", Hex("#8a55c0"), Hex("#efe0fb"), Hex("#c39ae6")),
        ("orange", Hex("#e0892a"), Hex("#fff0c8"), Hex("#f6bf62")),
    };

    public static SKColor Hex(string text)
    {
        text = text.TrimStart('#');
        byte r = Convert.ToByte(text[..2], 16), g = Convert.ToByte(text[2..4], 16), b = Convert.ToByte(text[4..6], 16);
        byte a = text.Length >= 8 ? Convert.ToByte(text[6..8], 16) : (byte)255;
        return new SKColor(r, g, b, a);
    }

    public static SKColor WithA(this SKColor c, byte a) => c.WithAlpha(a);

    /// <summary>Linear mix of two colours, t = 0 gives a.</summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
}
