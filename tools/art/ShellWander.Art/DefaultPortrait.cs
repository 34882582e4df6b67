using SkiaSharp;
using static ShellWander.Art.Palette;

namespace ShellWander.Art;

/// <summary>
/// The portrait a role shows when its row names no picture (assets/Res/UI/ImageAndAtlas/Lihui/role_default.png,
/// 512 x 640, and its 256 x 256 head): a misty card with a soft figure, in the portrait cards' framing.
/// </summary>
internal static class DefaultPortrait
{
    public static void PaintAll()
    {
        using (var card = new Picture(512, 640))
        {
            Draw(card.Canvas, 512, 640, 256, 300, 1f);
            card.Save(Repo.Assets("Res", "UI", "ImageAndAtlas", "Lihui", "role_default.png"));
        }
        using (var head = new Picture(256, 256))
        {
            Draw(head.Canvas, 256, 256, 128, 120, 0.62f);
            head.Save(Repo.Assets("Res", "UI", "ImageAndAtlas", "Lihui", "role_default_head.png"));
        }
    }

    private static void Draw(SKCanvas c, int w, int h, float cx, float cy, float scale)
    {
        var all = new SKRect(0, 0, w, h);
        using (var sky = Paint.VGrad(all, MoonLight, Moon)) c.DrawRect(all, sky);
        // Mist bands behind the figure.
        for (int i = 0; i < 3; i++)
        {
            using var band = Paint.RoundRect(-40, h * (0.55f + i * 0.13f), w + 80, h * 0.09f, h * 0.045f);
            Paint.Fill(c, band, MoonLight.WithAlpha(150));
        }
        // The figure: head and shoulders, one soft colour, as a shape the player reads as "someone".
        using var body = new SKPath();
        float r = 78 * scale;
        body.AddCircle(cx, cy, r);
        var shoulders = new SKRect(cx - 170 * scale, cy + r * 1.15f, cx + 170 * scale, cy + r * 1.15f + 300 * scale);
        body.AddRoundRect(shoulders, 150 * scale, 150 * scale);
        Paint.DropShadow(c, body, MoonDark.WithAlpha(80), 12 * scale, 0, 6 * scale);
        using (var fill = Paint.VGrad(new SKRect(0, cy - r, w, h), MoonDark.WithAlpha(210), MoonDark.WithAlpha(150))) Paint.Fill(c, body, fill);
        // A question mark on the face, in the card's ink.
        Paint.Text(c, "?", cx, cy + r * 0.42f, r * 1.15f, MoonLight, MoonDark, 3 * scale);
    }
}
