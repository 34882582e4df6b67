/*
 * Composes PNG contact sheets and two mock screens from pictures already on disk, so that the art
 * can be judged by eye. Write is the way in: it makes the look folder and then runs Sheet, Mock,
 * IconSheet and PictureSheets, which draw on their own Picture canvases and hand them to Save.
 * Sheet and Mock read the kit folder, so the kit pictures and the .slice files beside them have to
 * be painted first, while missing icon or content folders are skipped. Nine, Put and Label place
 * the pieces of the mock screens; Files and Grid build the content sheets. The sheets share no
 * state in memory, only the files they read.
 */
using SkiaSharp;
using static ShellWander.Art.Palette;

namespace ShellWander.Art;

/// <summary>Looks for the eye: a contact sheet of every kit picture at its own size, and a mock window built from
/// the 9-slice pieces at game sizes, written to look/ (ignored by git).</summary>
internal static class Preview
{
    /// <summary>
    /// Names given to Nine and Put are relative to this folder and carry no extension; a subfolder
    /// may be part of the name, as in "Race/Wu_Fire".
    /// </summary>
    static string KitDir => Repo.Assets("Res", "UI", "Kit");

    public static void Write()
    {
        string dir = Path.Combine(Repo.Root, "look");
        // Save opens its files with File.Create, which does not make folders, so this has to come
        // before the first sheet.
        Directory.CreateDirectory(dir);
        Sheet(Path.Combine(dir, "kit_sheet.png"));
        Mock(Path.Combine(dir, "kit_mock.png"));
        IconSheet(Path.Combine(dir, "icon_sheet.png"));
        PictureSheets(dir);
        Console.WriteLine($"previews in {dir}");
    }

    /// <summary>
    /// Works in two passes because the canvas height is known only after the pictures have been
    /// flowed into rows. The first pass decodes each file just for its size, the second decodes it
    /// again to draw, so one decoded picture is held at a time.
    /// </summary>
    static void Sheet(string path)
    {
        // GetFiles promises no order, so the ordinal sort keeps the sheet's layout the same from
        // run to run and machine to machine.
        var files = Directory.GetFiles(KitDir, "*.png", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList();
        const int W = 1400;
        int x = 20, y = 20, rowH = 0;
        var places = new List<(string, int, int)>();
        foreach (var f in files)
        {
            using var b = SKBitmap.Decode(f);
            // Starts a new row when the picture would pass the right margin at 1380: at x = 1000 a
            // width of 400 reaches 1400 and wraps to x = 20. The row drops by its tallest picture
            // plus 40, which leaves room for the caption drawn 15 below each picture.
            if (x + b.Width > W - 20) { x = 20; y += rowH + 40; rowH = 0; }
            places.Add((f, x, y));
            x += b.Width + 24;
            rowH = Math.Max(rowH, b.Height);
        }
        int H = y + rowH + 40;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        c.Clear(Hex("#cfe3d6"));
        using var font = new SKFont(Fonts.Main, 13);
        using var ink = Paint.Solid(Ink);
        foreach (var (f, px, py) in places)
        {
            using var img = SKImage.FromEncodedData(f);
            c.DrawImage(img, px, py);
            c.DrawText(Path.GetFileNameWithoutExtension(f), px, py + img.Height + 15, SKTextAlign.Left, font, ink);
        }
        Save(pic, path);
    }

    /// <summary>
    /// Stretches a kit picture to dst without distorting its corners. The .slice file beside the
    /// PNG must hold at least four integers, read in the order left, right, top, bottom.
    /// </summary>
    static void Nine(SKCanvas c, string name, SKRect dst)
    {
        string f = Path.Combine(KitDir, name + ".png");
        using var img = SKImage.FromEncodedData(f);
        var s = File.ReadAllText(f + ".slice").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        // the nine pieces as the game's image component draws them: corners kept, edges and centre stretched
        float[] sx = { 0, s[0], img.Width - s[1], img.Width }, sy = { 0, s[2], img.Height - s[3], img.Height };
        // Destination cuts: with left and right slices of 30 and a dst from 0 to 320 they fall at
        // 0, 30, 290 and 320, so just the middle 260 stretches. A dst narrower than the two slices
        // together would put the second cut past the third and turn the middle piece inside out.
        float[] dx = { dst.Left, dst.Left + s[0], dst.Right - s[1], dst.Right }, dy = { dst.Top, dst.Top + s[2], dst.Bottom - s[3], dst.Bottom };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear);
        // j walks the rows and i the columns; neighbouring pieces use the same cut values, so they
        // meet without gaps.
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                c.DrawImage(img, new SKRect(sx[i], sy[j], sx[i + 1], sy[j + 1]), new SKRect(dx[i], dy[j], dx[i + 1], dy[j + 1]), sampling);
    }

    /// <summary>
    /// Draws a whole picture with its top left corner at (x, y), scaled evenly. Mipmaps keep it
    /// smooth at the scales below 1 that Mock uses.
    /// </summary>
    static void Put(SKCanvas c, string name, float x, float y, float scale = 1)
    {
        using var img = SKImage.FromEncodedData(Path.Combine(KitDir, name + ".png"));
        c.DrawImage(img, new SKRect(x, y, x + img.Width * scale, y + img.Height * scale), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
    }

    /// <summary>
    /// Callers pass the middle of a box as cx and a text baseline, not a top. The outline grows
    /// with the text, about 7.4 for size 52, and is zero when no outline colour is given.
    /// </summary>
    static void Label(SKCanvas c, string text, float cx, float baseline, float size, SKColor colour, SKColor? outline = null)
        => Paint.Text(c, text, cx, baseline, size, colour, outline, outline is null ? 0 : size / 7);

    /// <summary>A 1080 x 1920 mock screen: a bag-like window with tabs, slots, bars, and a prompt over it.</summary>
    static void Mock(string path)
    {
        // Places the pieces at fixed pixel positions, and the order of calls is the stacking
        // order: a later piece covers an earlier one. The method writes two files, this screen to
        // path and a prompt screen beside it.
        using var pic = new Picture(1080, 1920);
        var c = pic.Canvas;
        using (var p = Paint.VGrad(pic.Bounds, Sky, Hex("#d8ecd0"), Hex("#9fcf8c"))) c.DrawRect(pic.Bounds, p);
        // top bar: three currencies
        float bx = 40;
        foreach (var (jade, amount) in new[] { ("jade_sun", "12,580"), ("jade_moon", "346"), ("jade_red", "28") })
        {
            // The bar starts 30 to the right of bx and is drawn before the jade, so the jade
            // overlaps its left end. With steps of 345 the bars start at 70, 415 and 760, and the
            // last ends at 1050, inside the 1080 screen.
            Nine(c, "currency_bar", new SKRect(bx + 30, 50, bx + 320, 122));
            Put(c, jade, bx, 34, 0.8f);
            Label(c, amount, bx + 185, 98, 34, Paper);
            bx += 345;
        }
        // the window
        var win = new SKRect(60, 260, 1020, 1500);
        Nine(c, "panel_main", win);
        Nine(c, "title_ribbon", new SKRect(240, 200, 840, 332));
        Label(c, "背包", 540, 282, 52, Hex("#fff3d6"), Hex("#5e1a15"));
        Put(c, "btn_close_normal", 940, 240);
        // tabs
        string[] tabs = { "全部", "材料", "道具" };
        for (int i = 0; i < 3; i++)
        {
            // Tabs are 200 wide in steps of 210. Their bottom at 476 reaches 6 below the top of
            // the inner panel, which is drawn next and covers that strip, so the tabs seem to
            // stand behind it.
            var r = new SKRect(130 + i * 210, 380, 330 + i * 210, 476);
            Nine(c, i == 0 ? "tab_on" : "tab_off", r);
            Label(c, tabs[i], r.MidX, r.Top + 64, 36, i == 0 ? Ink : Paper, i == 0 ? null : WoodInk);
        }
        Nine(c, "panel_inner", new SKRect(110, 470, 970, 1120));
        // slots: all five tiers and empties
        var icons = new[] { "Items/gem", "Items/herb", "Items/mushroom", "Items/scroll", "Items/potion", "Items/apple", "Items/fish", "Items/wood", "Items/key", "Items/coin", "Items/gift", "Items/shell" };
        // Fifteen cells in five columns and three rows; the first twelve hold items and the last
        // three are empty slots. Cell 7 is column 2 of row 1, so it lands at x = 468, y = 690.
        for (int i = 0; i < 15; i++)
        {
            float x = 140 + (i % 5) * 164, y = 500 + (i / 5) * 190;
            if (i < 12)
            {
                // The remainder cycles the frames q1 to q5, so cell 7 gets q3.
                Put(c, $"item_frame_q{i % 5 + 1}", x, y, 0.9f);
                string icon = Repo.Assets("Res", "Icons", icons[i] + ".png");
                // A missing icon leaves the frame and its count in place, so the mock can be drawn
                // before the icon set has been rendered.
                if (File.Exists(icon))
                {
                    using var img = SKImage.FromEncodedData(icon);
                    c.DrawImage(img, new SKRect(x + 26, y + 22, x + 126, y + 122), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                }
                Label(c, (i * 7 + 3).ToString(), x + 118, y + 138, 28, Paper, Ink);
            }
            else Put(c, "item_slot_empty", x, y, 0.9f);
        }
        Put(c, "badge_dot", 260, 494);
        Nine(c, "badge_count", new SKRect(420, 490, 500, 538));
        Label(c, "12", 460, 524, 26, Paper);
        Nine(c, "scroll_track", new SKRect(940, 500, 964, 1090));
        Nine(c, "scroll_thumb", new SKRect(940, 520, 964, 760));
        // bars
        float[] fills = { 0.72f, 0.35f, 0.9f, 0.18f };
        string[] fillNames = { "green", "gold", "red", "blue" };
        for (int i = 0; i < 4; i++)
        {
            var f = new SKRect(130, 1150 + i * 64, 620, 1198 + i * 64);
            Nine(c, "progress_frame", f);
            // The fill sits 6 inside the frame on each side, so a full bar is 490 - 12 = 478 wide
            // and 0.72 gives about 344. Fills under 36 are left out, since Nine cannot shrink its
            // corners; the smallest here, 0.18, is about 86 and passes.
            float w = (f.Width - 12) * fills[i];
            if (w >= 36) Nine(c, "progress_fill_" + fillNames[i], new SKRect(f.Left + 6, f.Top + 6, f.Left + 6 + w, f.Bottom - 6));
        }
        // slider and toggles
        Nine(c, "slider_track", new SKRect(660, 1165, 960, 1197));
        Nine(c, "slider_fill", new SKRect(660, 1165, 840, 1197));
        Put(c, "slider_knob", 804, 1145);
        Put(c, "toggle_on", 660, 1230);
        Put(c, "toggle_off", 820, 1230);
        Nine(c, "input_frame_focus", new SKRect(660, 1320, 960, 1408));
        Label(c, "小龟", 740, 1378, 38, Ink);
        Nine(c, "divider", new SKRect(130, 1420, 950, 1440));
        // buttons
        Nine(c, "btn_secondary_normal", new SKRect(150, 1460, 480, 1572));
        Label(c, "取消", 315, 1528, 44, Ink);
        Nine(c, "btn_primary_normal", new SKRect(600, 1460, 930, 1572));
        Label(c, "确定", 765, 1528, 44, Paper, JadeInk);
        // toast and rocker and bubble
        Nine(c, "hint_bubble", new SKRect(240, 1620, 840, 1716));
        Label(c, "获得 日玉 ×100", 540, 1680, 38, Paper);
        Put(c, "rocker_base", 700, 1600, 0.9f);
        Put(c, "rocker_knob", 780, 1680, 0.9f);
        Nine(c, "speech_bubble", new SKRect(40, 1740, 460, 1900));
        Label(c, "好饿呀……", 240, 1810, 38, Ink);
        Put(c, "head_frame", 880, 1750, 0.8f);
        for (int i = 0; i < 5; i++) Put(c, $"Race/{new[] { "Wu_Metal", "Wu_Wood", "Wu_Water", "Wu_Fire", "Wu_Earth" }[i]}", 500 + i * 80, 1820);
        Save(pic, path);

        // a prompt over a dimmed screen, and the button states
        using var p2 = new Picture(1080, 1200);
        var d = p2.Canvas;
        using (var p = Paint.VGrad(p2.Bounds, Sky, Hex("#9fcf8c"))) d.DrawRect(p2.Bounds, p);
        // Dims what is already on the canvas by 110/255, about 43 percent. The prompt has to be
        // drawn after this to stay bright.
        d.DrawRect(p2.Bounds, Paint.Solid(SKColors.Black.WithAlpha(110)));
        Nine(d, "prompt_frame", new SKRect(120, 80, 960, 620));
        Label(d, "确定要放生这只灵兽吗？", 540, 300, 44, Ink);
        Label(d, "放生后将获得少量奖励。", 540, 370, 34, InkSoft);
        Nine(d, "btn_secondary_normal", new SKRect(200, 460, 500, 572));
        Label(d, "取消", 350, 528, 44, Ink);
        Nine(d, "btn_primary_normal", new SKRect(580, 460, 880, 572));
        Label(d, "确定", 730, 528, 44, Paper, JadeInk);
        string[] states = { "normal", "pressed", "disabled" };
        for (int i = 0; i < 3; i++)
        {
            float x = 60 + i * 340;
            Put(d, $"btn_primary_{states[i]}", x, 700);
            // Index 1 is the pressed state, whose label is drawn 6 lower than the others; index 2
            // is disabled and takes the grey outline instead of the jade one.
            Label(d, "出发", x + 120, 768 + (i == 1 ? 6 : 0), 42, Paper, i == 2 ? StoneDark : JadeInk);
            Put(d, $"btn_secondary_{states[i]}", x, 840);
            Label(d, "返回", x + 120, 908 + (i == 1 ? 6 : 0), 42, i == 2 ? StoneDark : Ink);
            Put(d, $"btn_close_{states[i]}", x + 10, 1000);
            Put(d, $"btn_round_{states[i]}", x + 140, 990, 0.8f);
            string icon = Repo.Assets("Res", "Icons", "Items", "gift.png");
            if (File.Exists(icon))
            {
                using var img = SKImage.FromEncodedData(icon);
                float top = 990 + 14 + (i == 1 ? 5 : 0);
                d.DrawImage(img, new SKRect(x + 140 + 22, top, x + 140 + 100, top + 78), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
        }
        Save(p2, Path.Combine(Path.GetDirectoryName(path)!, "kit_mock_prompt.png"));
    }

    static void IconSheet(string path)
    {
        string root = Repo.Assets("Res", "Icons");
        // Without an icon folder nothing is written, and an icon_sheet.png from an earlier run
        // stays as it was.
        if (!Directory.Exists(root)) return;
        var files = Directory.GetFiles(root, "*.png", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList();
        const int cell = 140, cols = 10;
        // Integer division rounded up: 23 files in 10 columns give (23 + 9) / 10 = 3 rows.
        int rows = (files.Count + cols - 1) / cols;
        using var pic = new Picture(cols * cell, rows * (cell + 20));
        var c = pic.Canvas;
        c.Clear(Paper);
        using var font = new SKFont(Fonts.Main, 13);
        using var ink = Paint.Solid(Ink);
        for (int i = 0; i < files.Count; i++)
        {
            float x = (i % cols) * cell, y = (i / cols) * (cell + 20);
            using var img = SKImage.FromEncodedData(files[i]);
            c.DrawImage(img, new SKRect(x + 14, y + 6, x + cell - 14, y + cell - 8), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            string rel = Path.GetRelativePath(root, files[i]);
            // Cuts the four characters of ".png" but keeps the subfolder, so icons with the same
            // name in different folders can be told apart.
            c.DrawText(rel[..^4], x + cell / 2f, y + cell + 8, SKTextAlign.Center, font, ink);
        }
        Save(pic, path);
    }

    /// <summary>Contact sheets of the content pictures: portraits, heads, and the small kinds on paper and on a
    /// map-like ground.</summary>
    static void PictureSheets(string dir)
    {
        string ui = Repo.Assets("Res", "UI", "ImageAndAtlas");
        // This check ends the whole method, so without the folder the map sheet is skipped too,
        // although its monsters come from Res/Sprites.
        if (!Directory.Exists(ui)) return;
        // Portraits and heads lie in the same folders; the "_head.png" ending sends each file to
        // exactly one of the next two sheets.
        var lihui = Files(Path.Combine(ui, "Lihui")).Concat(Files(Path.Combine(ui, "NPC"))).ToList();
        Grid(Path.Combine(dir, "pictures_portraits.png"), lihui.Where(f => !f.EndsWith("_head.png", StringComparison.Ordinal)).ToList(), 256, 320, 8, Paper);
        Grid(Path.Combine(dir, "pictures_heads.png"), lihui.Where(f => f.EndsWith("_head.png", StringComparison.Ordinal)).ToList(), 160, 160, 10, Paper);
        Grid(Path.Combine(dir, "pictures_items.png"), Files(Path.Combine(ui, "Item")).ToList(), 160, 160, 9, Paper);
        var map = Files(Path.Combine(ui, "Town")).Concat(Files(Path.Combine(ui, "Collect"))).Concat(Files(Repo.Assets("Res", "Sprites", "Monster"))).ToList();
        Grid(Path.Combine(dir, "pictures_map.png"), map, 200, 200, 7, Hex("#bfe0ea"));
    }

    /// <summary>
    /// Yields an empty sequence for a missing folder, so the callers can join several folders
    /// without checking each. It reads just the folder itself, not its subfolders.
    /// </summary>
    static IEnumerable<string> Files(string folder) => Directory.Exists(folder)
        ? Directory.GetFiles(folder, "*.png").OrderBy(f => f, StringComparer.Ordinal)
        : Enumerable.Empty<string>();

    static void Grid(string path, List<string> files, int cw, int ch, int cols, SKColor ground)
    {
        // With no pictures no sheet is written, and one from an earlier run is left in place.
        if (files.Count == 0) return;
        int rows = (files.Count + cols - 1) / cols;
        // Cells are cw by ch with gaps of 8 and a caption strip of 26 below. Ten portraits at 256
        // x 320 in 8 columns make 2 rows, so the sheet is 2120 x 700.
        using var pic = new Picture(cols * (cw + 8) + 8, rows * (ch + 26) + 8);
        var c = pic.Canvas;
        c.Clear(ground);
        using var font = new SKFont(Fonts.Main, 13);
        using var ink = Paint.Solid(Ink);
        for (int i = 0; i < files.Count; i++)
        {
            float x = 8 + (i % cols) * (cw + 8), y = 8 + (i / cols) * (ch + 26);
            using var img = SKImage.FromEncodedData(files[i]);
            // The smaller ratio makes the whole picture fit and keeps its proportions: 512 x 512
            // in a 256 x 320 cell gives min(0.5, 0.625) = 0.5, drawn 256 x 256 with 32 free above
            // and below. The casts avoid integer division.
            float s = Math.Min(cw / (float)img.Width, ch / (float)img.Height);
            float w = img.Width * s, h = img.Height * s;
            c.DrawImage(img, new SKRect(x + (cw - w) / 2, y + (ch - h) / 2, x + (cw + w) / 2, y + (ch + h) / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            c.DrawText(Path.GetFileNameWithoutExtension(files[i]), x + cw / 2f, y + ch + 17, SKTextAlign.Center, font, ink);
        }
        Save(pic, path);
    }

    /// <summary>
    /// Flushes first so that pending drawing is in the bitmap before it is encoded. File.Create
    /// replaces an older file, and the caller still owns and disposes pic.
    /// </summary>
    static void Save(Picture pic, string path)
    {
        pic.Canvas.Flush();
        using var data = pic.Bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}
