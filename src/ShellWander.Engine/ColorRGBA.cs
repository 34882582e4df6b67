using System.Globalization;

namespace ShellWander.Engine;

/// <summary>An 8-bit-per-channel colour with straight alpha; written "#rrggbb" or "#rrggbbaa" in templates.</summary>
public readonly record struct ColorRGBA(byte R, byte G, byte B, byte A = 255)
{
    public static readonly ColorRGBA White = new(255, 255, 255);
    public static readonly ColorRGBA Black = new(0, 0, 0);
    public static readonly ColorRGBA Clear = new(0, 0, 0, 0);
    public static readonly ColorRGBA Gray = new(128, 128, 128);

    /// <summary>Red as 0..1.</summary>
    public float Rf => R / 255f;
    /// <summary>Green as 0..1.</summary>
    public float Gf => G / 255f;
    /// <summary>Blue as 0..1.</summary>
    public float Bf => B / 255f;
    /// <summary>Alpha as 0..1.</summary>
    public float Af => A / 255f;

    /// <summary>From 0..1 channels (clamped, rounded to the nearest byte).</summary>
    public static ColorRGBA FromFloats(float r, float g, float b, float a = 1f) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>The same colour with another alpha (0..1).</summary>
    public ColorRGBA WithAlpha(float a) => this with { A = ToByte(a) };

    /// <summary>Channel-wise blend from this colour to <paramref name="to"/> (t clamped to 0..1).</summary>
    public ColorRGBA Lerp(ColorRGBA to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return FromFloats(Rf + (to.Rf - Rf) * t, Gf + (to.Gf - Gf) * t, Bf + (to.Bf - Bf) * t, Af + (to.Af - Af) * t);
    }

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (the "#" may be left out).</summary>
    public static bool TryParse(string? text, out ColorRGBA color)
    {
        color = default;
        if (text is null) return false;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new ColorRGBA((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Parses "#rrggbb" or "#rrggbbaa"; throws <see cref="FormatException"/> otherwise.</summary>
    public static ColorRGBA Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour (#rrggbb or #rrggbbaa)");

    /// <summary>"#rrggbb" when opaque, else "#rrggbbaa" (lower case).</summary>
    public override string ToString() =>
        A == 255 ? $"#{R:x2}{G:x2}{B:x2}" : $"#{R:x2}{G:x2}{B:x2}{A:x2}";

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
