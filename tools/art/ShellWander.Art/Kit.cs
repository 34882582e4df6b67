/*
 * Draws the pieces of the game's interface in code and writes them as PNG files under the Kit
 * asset folder. PaintAll is the way in; a painter opens its own Picture, lays colour from back to
 * front (shadow, fill, grain, inner shading, outline) and saves it, so painters share no canvas.
 * Pieces with a stretchable middle are saved with a Slice, whose borders have to hold the corners
 * and ornaments, so sizes and borders must change together. ShellDome, JadeDisc and Sparkle draw
 * on a canvas the caller passes and leave saving to the caller, which lets other painters reuse
 * them. The helpers at the end give panels their common wood, paper and curls.
 */
using SkiaSharp;
using static ShellWander.Art.Palette;

namespace ShellWander.Art;

/// <summary>Paints the UI kit into assets/Res/UI/Kit/: panels, buttons, tabs, badges, bars, slider, toggle, input,
/// scroll bar, item frames by quality, hint bubble, prompt frame, rocker, currency jades, title ribbon, race badges.</summary>
internal static partial class Kit
{
    /// <summary>
    /// Takes a bare name without extension. A painter that writes to a subfolder, as RaceBadge
    /// does, builds its path itself.
    /// </summary>
    static string Out(string name) => Repo.Assets("Res", "UI", "Kit", name + ".png");

    /// <summary>
    /// A new piece needs both a painter and a call in this list, as nothing here finds painters by
    /// itself. Names must stay distinct, because each one becomes a file in the same folder.
    /// </summary>
    public static void PaintAll()
    {
        PanelMain();
        PanelInner();
        PanelPrompt();
        HintBubble();
        SpeechBubble();
        HintCallout();
        TitleRibbon();
        foreach (var state in new[] { "normal", "pressed", "disabled" })
        {
            // The state string does two jobs: it ends the file name, as in btn_primary_pressed,
            // and it picks the look. The painters compare it only with "pressed" and "disabled",
            // so any other word would paint the normal look under a new file name. The plate given
            // here is replaced inside Button when the state is "disabled".
            Button("btn_primary", state, JadePlate);
            Button("btn_secondary", state, PaperPlate);
            CloseButton(state);
            RoundButton(state);
        }
        HeadFrame();
        Tab(true);
        Tab(false);
        BadgeDot();
        BadgeCount();
        ProgressFrame();
        // The word only ends the file name (progress_fill_green); the look comes from the three
        // colours, which must run from light to dark because they become the top, middle and
        // bottom of the bar.
        ProgressFill("green", JadeLight, Jade, JadeDark);
        ProgressFill("gold", GoldLight, Gold, GoldDark);
        ProgressFill("red", RedLight, Red, RedDark);
        ProgressFill("blue", Hex("#a9dcf2"), Hex("#4aa3d4"), Hex("#2d6f9e"));
        SliderTrack();
        SliderFill();
        SliderKnob();
        Toggle(true);
        Toggle(false);
        InputFrame(false);
        InputFrame(true);
        ScrollTrack();
        ScrollThumb();
        // Quality counts from 1, and ItemFrame reads its colours at index q - 1, so the loop must
        // not start at 0 or run past the end of the Quality table.
        for (int q = 1; q <= 5; q++) ItemFrame(q);
        ItemSlotEmpty();
        RockerBase();
        RockerKnob();
        // The name is both the file name and the key that picks colours and motif in JadeDisc.
        // There, a name other than jade_sun or jade_moon falls through to the red disc, so a
        // misspelt name gives a red coin and no error.
        JadeCoin("jade_sun");
        JadeCoin("jade_moon");
        JadeCoin("jade_red");
        CurrencyBar();
        Divider();
        foreach (var race in Races) RaceBadge(race.Name, race.Sign, race.Light, race.Deep);
        // Writes goal_arrow and goal_pin into the same Kit folder, so no painter here may use
        // those two names.
        GoalArt.PaintAll();
    }

    // ---------------------------------------------------------------- panels

    /// <summary>The window panel: cream paper in a soft wood frame with cloud-curl corners.</summary>
    static void PanelMain()
    {
        // The frame stops 3 px from the left, top and right edges but 5 px from the bottom, which
        // leaves room for the shadow that drops 3 px.
        const int S = 256, rim = 24;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        using var outer = Paint.RoundRect(3, 3, S - 6, S - 8, 40);
        Paint.DropShadow(c, outer, WoodInk.WithAlpha(90), 3, 0, 3);
        // The rectangle repeats the bounds of the outer path (3 to 253 across, 3 to 251 down),
        // because WoodFrame spreads its gradient over the rectangle and not over the path. Change
        // the two together, or the light and dark ends of the wood no longer meet the frame's
        // edges.
        WoodFrame(c, outer, new SKRect(3, 3, S - 3, S - 5), 11);
        using var face = Paint.RoundRect(rim, rim, S - 2 * rim, S - 2 * rim - 2, 22);
        // The centre rectangle, 84 to 172 each way, is the area left inside the slice borders of
        // 84 set at the end. Keep the two in step, so that the grain at the rim is laid out for
        // the same borders the picture is cut by.
        PaperFace(c, face, 21, new SKRect(84, 84, S - 84, S - 84));
        // a fine ink line inside the paper and the four corner curls
        using var line = Paint.RoundRect(rim + 12, rim + 12, S - 2 * rim - 24, S - 2 * rim - 26, 14);
        Paint.Outline(c, line, WoodDark.WithAlpha(110), 2);
        float o = rim + 12;
        // The signs mirror one drawing into the four corners; the lower two sit 2 px higher
        // because the paper also ends 2 px higher. A curl reaches 34 x 1.25 = 42.5 px from its
        // corner, so from 36 it ends at 78.5, or about 80 with half its stroke, inside the 84 px
        // border. A larger curl or inset needs a wider slice.
        CloudCurl(c, o, o, 1, 1, WoodDark.WithAlpha(170));
        CloudCurl(c, S - o, o, -1, 1, WoodDark.WithAlpha(170));
        CloudCurl(c, o, S - o - 2, 1, -1, WoodDark.WithAlpha(170));
        CloudCurl(c, S - o, S - o - 2, -1, -1, WoodDark.WithAlpha(170));
        pic.Save(Out("panel_main"), Slice.All(84));
    }

    /// <summary>A sunken well inside a panel for lists and text blocks.</summary>
    static void PanelInner()
    {
        // The rounding ends 2 + 20 = 22 px in, so the 28 px slice keeps whole corners. GrainRim
        // gets the same 28 as its centre rectangle, and both must move together.
        const int S = 96;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        using var well = Paint.RoundRect(2, 2, S - 4, S - 4, 20);
        using (var p = Paint.VGrad(well.Bounds, PaperDeep, PaperShade)) Paint.Fill(c, well, p);
        Paint.GrainRim(c, well, new SKRect(28, 28, S - 28, S - 28), 31, 24);
        Paint.InnerShadow(c, well, WoodInk.WithAlpha(110), 5, 0, 4);
        using var lip = Paint.RoundRect(2.5f, 2.5f, S - 5, S - 5, 19.5f);
        Paint.Outline(c, lip, PaperEdge.WithAlpha(200), 2);
        // light catching the lower edge
        using var low = Paint.RoundRect(5, S / 2f, S - 10, S / 2f - 4, 16);
        c.Save();
        // Only the strip from y = 84 down is let through. Of the whole rounded outline, just the
        // bottom edge at y = 92 and the ends of its corners appear, and without the clip a pale
        // line would cross the middle of the well at y = 48.
        c.ClipRect(new SKRect(0, S - 12, S, S));
        Paint.Outline(c, low, Paper.WithAlpha(200), 2);
        c.Restore();
        pic.Save(Out("panel_inner"), Slice.All(28));
    }

    /// <summary>The prompt dialog: paper in a jade frame with a gold thread and gold curls.</summary>
    static void PanelPrompt()
    {
        const int S = 256, rim = 22;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        using var outer = Paint.RoundRect(3, 3, S - 6, S - 8, 38);
        Paint.DropShadow(c, outer, JadeInk.WithAlpha(110), 4, 0, 3);
        var r = outer.Bounds;
        // The step from light to mid is packed into the top 18 per cent, about 45 of the 248 px,
        // so the upper bar of the frame looks lit while the sides darken slowly towards the foot.
        using (var p = Paint.VGrad(r, new[] { JadeLight, Jade, JadeDark }, new[] { 0f, 0.18f, 1f })) Paint.Fill(c, outer, p);
        Paint.Grain(c, outer, 77, 30, 1, 1);
        Paint.InnerShadow(c, outer, SKColors.White.WithAlpha(90), 2, 0, 2);
        Paint.Outline(c, outer, JadeInk, 3);
        // The offsets keep the thread 7 px outside the paper on every side: it spans 15 to 241
        // across and 15 to 239 down, the paper 22 to 234 and 22 to 232. A change to rim moves
        // both, but the 7 px must stay smaller than the visible width of the jade frame, 22 - 3 =
        // 19 px.
        using var thread = Paint.RoundRect(rim - 7, rim - 7, S - 2 * rim + 14, S - 2 * rim + 12, 28);
        Paint.Outline(c, thread, GoldLight.WithAlpha(200), 2);
        using var face = Paint.RoundRect(rim, rim, S - 2 * rim, S - 2 * rim - 2, 22);
        // As in PanelMain, the 80 in the centre rectangle and the 80 in the slice below are one
        // measure written twice.
        PaperFace(c, face, 23, new SKRect(80, 80, S - 80, S - 80));
        Paint.Outline(c, face, JadeInk.WithAlpha(160), 2);
        float o = rim + 12;
        var gold = GoldDark.WithAlpha(200);
        CloudCurl(c, o, o, 1, 1, gold);
        CloudCurl(c, S - o, o, -1, 1, gold);
        CloudCurl(c, o, S - o - 2, 1, -1, gold);
        CloudCurl(c, S - o, S - o - 2, -1, -1, gold);
        pic.Save(Out("prompt_frame"), Slice.All(80));
    }

    /// <summary>The short-toast background: a soft ink pill with a warm thread, for cream text.</summary>
    static void HintBubble()
    {
        const int W = 200, H = 96;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var pill = Paint.RoundRect(4, 4, W - 8, H - 8, (H - 8) / 2f);
        Paint.DropShadow(c, pill, Ink.WithAlpha(70), 3, 0, 2);
        using (var p = Paint.VGrad(pill.Bounds, Hex("#4d3d33e6"), Hex("#2e241fe6"))) Paint.Fill(c, pill, p);
        Paint.InnerShadow(c, pill, GoldLight.WithAlpha(60), 2, 0, 2);
        using var thread = Paint.RoundRect(9, 9, W - 18, H - 18, (H - 18) / 2f);
        Paint.Outline(c, thread, GoldLight.WithAlpha(90), 1.5f);
        // The four slice numbers run left, right, top, bottom. A cap of the pill ends at 4 + 44 =
        // 48 px, so the side borders keep it round, and the 44 px borders above and below leave 8
        // of the 96 rows free.
        pic.Save(Out("hint_bubble"), new Slice(48, 48, 44, 44));
    }

    /// <summary>The tortoise's speech bubble: cream with a wood outline and a tail at the lower left.</summary>
    static void SpeechBubble()
    {
        const int W = 200, H = 150;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var body = Paint.RoundRect(4, 4, W - 8, H - 40, 34);
        using var tail = new SKPath();
        tail.MoveTo(34, H - 44);
        tail.CubicTo(34, H - 24, 26, H - 12, 12, H - 6);
        tail.CubicTo(38, H - 10, 58, H - 24, 70, H - 42);
        tail.Close();
        // The tail's two roots lie at y = 106 and 108, above the body's lower edge at 114, so the
        // shapes overlap and the union has a single outline. Stroking them one by one would draw a
        // line across the mouth of the tail.
        using var shape = body.Op(tail, SKPathOp.Union)!;
        Paint.DropShadow(c, shape, WoodInk.WithAlpha(80), 3, 0, 3);
        using (var p = Paint.VGrad(shape.Bounds, Paper, PaperShade)) Paint.Fill(c, shape, p);
        Paint.GrainRim(c, shape, new SKRect(80, 40, W - 40, H - 56), 41, 18);
        Paint.Outline(c, shape, WoodDark, 3);
        // The left border is twice the right one because the tail spans x = 12 to 70 and has to
        // fit inside it. The same four limits form the centre rectangle passed to GrainRim above.
        pic.Save(Out("speech_bubble"), new Slice(80, 40, 40, 56));
    }

    /// <summary>The window title ribbon: red lacquer band with gold edges and folded tails.</summary>
    static void TitleRibbon()
    {
        const int W = 560, H = 132;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        float top = 22, bottom = 102, tailDrop = 20;
        // tails behind the band, folded down and notched
        foreach (int side in new[] { -1, 1 })
        {
            // side is -1 on the left and 1 on the right and mirrors every offset. The left tail
            // runs from x = 6 to 92, the right one from 554 to 468, and side * -26 moves the notch
            // inwards on both, to 32 and 528. The band starts at x = 64, so it hides the last 28
            // px of each tail and no gap can show.
            float x0 = side < 0 ? 6 : W - 6, x1 = side < 0 ? 92 : W - 92;
            using var t = new SKPath();
            t.MoveTo(x1, top + tailDrop);
            t.LineTo(x0, top + tailDrop);
            t.LineTo(x0 + side * -26, (top + bottom) / 2 + tailDrop);
            t.LineTo(x0, bottom + tailDrop);
            t.LineTo(x1, bottom + tailDrop);
            t.Close();
            using (var p = Paint.VGrad(t.Bounds, Red, RedDark)) Paint.Fill(c, t, p);
            Paint.Outline(c, t, Hex("#5e1a15"), 3);
            // the fold: a dark triangle joining the tail to the band
            using var fold = new SKPath();
            float fx = side < 0 ? 64 : W - 64;
            // The triangle starts at the band's lower corner and spreads outwards over the tail:
            // on the left its corners are (64, 102), (36, 102) and (36, 122). It must come after
            // the tail's fill and outline, which would otherwise cover it.
            fold.MoveTo(fx, bottom);
            fold.LineTo(fx + side * 28, bottom);
            fold.LineTo(fx + side * 28, bottom + tailDrop);
            fold.Close();
            Paint.Fill(c, fold, Hex("#6e1f19"));
        }
        using var band = new SKPath();
        band.MoveTo(64, top);
        band.QuadTo(W / 2f, top - 10, W - 64, top);
        band.LineTo(W - 64, bottom);
        band.QuadTo(W / 2f, bottom - 10, 64, bottom);
        band.Close();
        using var straight = Paint.RoundRect(64, top - 4, W - 128, bottom - top + 4, 6);
        var br = new SKRect(64, top, W - 64, bottom);
        Paint.DropShadow(c, straight, Hex("#5e1a15").WithAlpha(120), 3, 0, 3);
        using (var p = Paint.VGrad(br, new[] { RedLight, Red, RedDark }, new[] { 0f, 0.45f, 1f })) Paint.Fill(c, straight, p);
        Paint.Grain(c, straight, 57, 26, 3, 1);
        Paint.Gloss(c, straight, new SKRect(64, top - 4, W - 64, top + 22), 8, SKColors.White.WithAlpha(80), SKColors.White.WithAlpha(0));
        using var gold1 = new SKPath();
        // One path holds both gold lines. The second MoveTo starts a new contour, so the stroke
        // does not join them.
        gold1.MoveTo(68, top + 8); gold1.LineTo(W - 68, top + 8);
        gold1.MoveTo(68, bottom - 8); gold1.LineTo(W - 68, bottom - 8);
        Paint.Outline(c, gold1, GoldLight.WithAlpha(220), 3);
        Paint.Outline(c, straight, Hex("#5e1a15"), 3);
        // small gold studs at the band's ends
        foreach (float x in new[] { 82f, W - 82f })
        {
            using var stud = Paint.Circle(x, (top + bottom) / 2 - 2, 7);
            using (var p = Paint.Radial(x - 2, (top + bottom) / 2 - 4, 8, new[] { GoldLight, Gold, GoldDark })) Paint.Fill(c, stud, p);
            Paint.Outline(c, stud, Hex("#5e1a15"), 1.5f);
        }
        // The 128 px side borders hold the tails, which end 92 px in, and the studs, which end 82
        // + 7 = 89 px in, so only the plain part of the band lies between them. The 60 px borders
        // above and below leave 12 of the 132 rows.
        pic.Save(Out("title_ribbon"), new Slice(128, 128, 60, 60));
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>Colours of a raised plate: face top, face bottom, lip, outline, and whether text on it is light.</summary>
    internal readonly record struct Plate(SKColor Top, SKColor Bottom, SKColor Lip, SKColor Line, SKColor Gloss);

    /// <summary>
    /// The arguments are face top, face bottom, lip, outline and highlight colour. The highlight is
    /// given opaque because Button sets its alpha itself, and CloseButton uses plain white instead
    /// of reading it.
    /// </summary>
    static readonly Plate JadePlate = new(JadeLight, Jade, JadeDark, JadeInk, SKColors.White);
    static readonly Plate PaperPlate = new(Hex("#fffaf0"), PaperShade, WoodLight, WoodDark, SKColors.White);
    /// <summary>
    /// Stands in for whatever plate a button has when its state is "disabled", so the disabled
    /// primary and secondary buttons come out with the same colours.
    /// </summary>
    static readonly Plate StonePlate = new(StoneLight, Stone, StoneDark, Hex("#5f594f"), SKColors.White);
    static readonly Plate RedPlate = new(RedLight, Red, RedDark, Hex("#5e1a15"), SKColors.White);

    /// <summary>A raised pill button; pressed sinks into its lip, disabled turns to stone. All states share one size.</summary>
    static void Button(string name, string state, Plate plate)
    {
        // The body is 112 - 6 - 10 = 96 px high and lies over a lip of the same shape 10 px lower.
        // At rest it spans y = 3 to 99 with 10 px of lip showing; pressed it moves 6 px down to 9
        // to 105 and shows 4 px. The canvas and the lip stay put, so swapping states does not
        // shift the button. Keep the sink below lipMax, or the lip disappears.
        const int W = 240, H = 112, lipMax = 10, r = 38;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        bool pressed = state == "pressed";
        // Overwrites the local parameter only; the shared plates are readonly values and stay as
        // they are. It has to happen before the lip is drawn, since every later colour comes from
        // plate.
        if (state == "disabled") plate = StonePlate;
        float sink = pressed ? 6 : 0;
        float bodyH = H - 6 - lipMax;
        var bodyR = new SKRect(3, 3 + sink, W - 3, 3 + sink + bodyH);
        using var lip = Paint.RoundRect(3, 3 + lipMax, W - 6, bodyH, r);
        Paint.DropShadow(c, lip, plate.Line.WithAlpha(90), 2.5f, 0, 2);
        Paint.Fill(c, lip, plate.Lip);
        Paint.Outline(c, lip, plate.Line, 3);
        using var body = Paint.RoundRect(bodyR, r);
        // Pressed, the top colour is blended with the bottom one, which flattens the gradient so
        // that the face no longer looks raised towards the light.
        var top = pressed ? Mix(plate.Top, plate.Bottom, 0.45f) : plate.Top;
        using (var p = Paint.VGrad(bodyR, top, plate.Bottom)) Paint.Fill(c, body, p);
        Paint.Grain(c, body, 11, 10, 4, 1);
        Paint.InnerShadow(c, body, plate.Lip.WithAlpha(120), 4, 0, -3);
        // The highlight belongs to a raised face, so a pressed one gets a shadow under its upper
        // edge instead. At rest the highlight ends at 3 + 96 x 0.42 = 43.3 px, just inside the 44
        // px top border of the slice. A disabled button keeps a weaker one (alpha 70 against 120).
        if (!pressed)
            Paint.Gloss(c, body, new SKRect(bodyR.Left + 16, bodyR.Top + 6, bodyR.Right - 16, bodyR.Top + bodyH * 0.42f), 18,
                plate.Gloss.WithAlpha(state == "disabled" ? (byte)70 : (byte)120), plate.Gloss.WithAlpha(0));
        else
            Paint.InnerShadow(c, body, plate.Line.WithAlpha(90), 4, 0, 3);
        // The outline comes last so that the grain, gloss and inner shadows do not dull its inner
        // half.
        Paint.Outline(c, body, plate.Line, 3);
        pic.Save(Out($"{name}_{state}"), new Slice(48, 48, 44, 52));
    }

    /// <summary>The round red-lacquer close button with a cream cross.</summary>
    static void CloseButton(string state)
    {
        const int S = 104, lipMax = 8;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        var plate = state == "disabled" ? StonePlate : RedPlate;
        bool pressed = state == "pressed";
        // Gives a radius of (104 - 8 - 8) / 2 = 44 and a centre at y = 48, or 53 when pressed. The
        // lip's centre stays at y = 56, so 8 px of it show at rest and 3 px when pressed.
        float sink = pressed ? 5 : 0, rad = (S - 8 - lipMax) / 2f, cx = S / 2f, cy = 4 + rad + sink;
        using var lip = Paint.Circle(cx, 4 + rad + lipMax, rad);
        Paint.DropShadow(c, lip, plate.Line.WithAlpha(90), 2.5f, 0, 2);
        Paint.Fill(c, lip, plate.Lip);
        Paint.Outline(c, lip, plate.Line, 3);
        using var body = Paint.Circle(cx, cy, rad);
        var top = pressed ? Mix(plate.Top, plate.Bottom, 0.45f) : plate.Top;
        using (var p = Paint.VGrad(body.Bounds, top, plate.Bottom)) Paint.Fill(c, body, p);
        Paint.InnerShadow(c, body, plate.Lip.WithAlpha(130), 4, 0, -3);
        if (!pressed)
            Paint.Gloss(c, body, new SKRect(cx - rad * 0.7f, cy - rad + 5, cx + rad * 0.7f, cy - rad * 0.15f), rad * 0.5f,
                SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(0));
        // gold thread ring and the cross
        using var ring = Paint.Circle(cx, cy, rad - 7);
        Paint.Outline(c, ring, (state == "disabled" ? StoneLight : GoldLight).WithAlpha(170), 2);
        float k = rad * 0.36f;
        using var cross = new SKPath();
        cross.MoveTo(cx - k, cy - k); cross.LineTo(cx + k, cy + k);
        cross.MoveTo(cx + k, cy - k); cross.LineTo(cx - k, cy + k);
        // The same cross is stroked twice: the 8 px cream stroke covers the middle of the 13 px
        // dark one and leaves a 2.5 px border on each side. In the other order the cream would be
        // lost.
        Paint.Outline(c, cross, plate.Line, 13);
        Paint.Outline(c, cross, Paper, 8);
        Paint.Outline(c, body, plate.Line, 3);
        // Saved without slice borders, as a circle has no straight run that could stretch without
        // bending its shape.
        pic.Save(Out($"btn_close_{state}"));
    }

    /// <summary>A round navigation button (an icon sits on its face): cream face in a wood ring on a wood lip.</summary>
    static void RoundButton(string state)
    {
        const int S = 152, lipMax = 10;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        bool pressed = state == "pressed", off = state == "disabled";
        // The radius is (152 - 8 - 10) / 2 = 67 and the centre y = 71, or 77 when pressed, over a
        // lip fixed at y = 81. So 10 px of lip show at rest and 4 px when pressed.
        float sink = pressed ? 6 : 0, rad = (S - 8 - lipMax) / 2f, cx = S / 2f, cy = 4 + rad + sink;
        var ringTop = off ? StoneLight : WoodLight;
        var ringBottom = off ? StoneDark : WoodDark;
        var line = off ? Hex("#5f594f") : WoodInk;
        using var lip = Paint.Circle(cx, 4 + rad + lipMax, rad);
        Paint.DropShadow(c, lip, line.WithAlpha(90), 2.5f, 0, 2);
        Paint.Fill(c, lip, ringBottom);
        Paint.Outline(c, lip, line, 3);
        using var ring = Paint.Circle(cx, cy, rad);
        using (var p = Paint.VGrad(ring.Bounds, ringTop, ringBottom)) Paint.Fill(c, ring, p);
        Paint.Grain(c, ring, 13, 30);
        Paint.InnerShadow(c, ring, SKColors.White.WithAlpha(110), 2, 0, 2.5f);
        // The face is 11 px smaller than the ring, which leaves that width of wood visible. Its
        // centre follows cy, so ring and face sink together.
        using var face = Paint.Circle(cx, cy, rad - 11);
        var faceLight = off ? Hex("#eeeae2") : Hex("#fffaf0");
        var faceDeep = off ? StoneLight : PaperShade;
        using (var p = Paint.Radial(cx - 10, cy - 14, rad * 1.2f, new[] { faceLight, Mix(faceLight, faceDeep, 0.5f), faceDeep })) Paint.Fill(c, face, p);
        // The shadow inside the face is stronger when pressed (alpha 150 against 110), which makes
        // the face seem deeper without changing its size.
        Paint.InnerShadow(c, face, line.WithAlpha(pressed ? (byte)150 : (byte)110), 4, 0, 3);
        Paint.Outline(c, face, line.WithAlpha(200), 2);
        Paint.Outline(c, ring, line, 3);
        pic.Save(Out($"btn_round_{state}"));
    }

    /// <summary>A round frame laid over a role's head portrait: wood ring with a jade thread, open in the middle.</summary>
    static void HeadFrame()
    {
        const int S = 168;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        float cx = S / 2f, cy = S / 2f - 1, r = S / 2f - 5;
        using var ring = new SKPath();
        ring.AddCircle(cx, cy, r);
        ring.AddCircle(cx, cy, r - 14, SKPathDirection.CounterClockwise);
        // Even-odd filling counts the area inside both circles as outside the path. That keeps the
        // middle transparent, so a portrait placed under the frame shows through. The ring lies
        // between the radii 79 and 65, and the jade thread at 72 runs along its middle.
        ring.FillType = SKPathFillType.EvenOdd;
        Paint.DropShadow(c, ring, WoodInk.WithAlpha(100), 2.5f, 0, 2.5f);
        using (var p = Paint.VGrad(ring.Bounds, WoodLight, Wood, WoodDark)) Paint.Fill(c, ring, p);
        Paint.Grain(c, ring, 17, 36);
        using var thread = Paint.Circle(cx, cy, r - 7);
        Paint.Outline(c, thread, JadeLight.WithAlpha(200), 2);
        using var outer = Paint.Circle(cx, cy, r);
        Paint.Outline(c, outer, WoodInk, 3);
        using var inner = Paint.Circle(cx, cy, r - 14);
        Paint.Outline(c, inner, WoodInk, 2.5f);
        pic.Save(Out("head_frame"));
    }

    // ---------------------------------------------------------------- tabs, badges

    /// <summary>A tab: on is the panel's own paper rising from it; off is a lower wood tab.</summary>
    static void Tab(bool on)
    {
        const int W = 200, H = 96;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        // Both tabs share one canvas size and differ in where they start: the lit one at y = 4,
        // the other 12 px lower. They can therefore be swapped in place and the chosen tab rises.
        float top = on ? 4 : 16, r = 28;
        using var shape = new SKPath();
        shape.MoveTo(4, H);
        shape.LineTo(4, top + r);
        shape.QuadTo(4, top, 4 + r, top);
        shape.LineTo(W - 4 - r, top);
        shape.QuadTo(W - 4, top, W - 4, top + r);
        shape.LineTo(W - 4, H);
        // Two versions of the path are needed. The closed one is filled, and the open one is
        // stroked, because it has no bottom edge and so draws no line where the tab meets the
        // panel.
        using var closed = new SKPath(shape);
        closed.Close();
        if (on)
        {
            using (var p = Paint.VGrad(closed.Bounds, Hex("#fffaf0"), Paper)) Paint.Fill(c, closed, p);
            Paint.Grain(c, closed, 21, 16);
            Paint.InnerShadow(c, closed, SKColors.White, 2, 0, 3);
            Paint.Outline(c, shape, WoodDark, 3);
            using var gloss = new SKPath();
            gloss.MoveTo(22, top + 10); gloss.LineTo(W - 22, top + 10);
            Paint.Outline(c, gloss, Jade.WithAlpha(200), 4);
        }
        else
        {
            using (var p = Paint.VGrad(closed.Bounds, WoodLight, Wood)) Paint.Fill(c, closed, p);
            Paint.Grain(c, closed, 22, 34, 3, 1);
            Paint.InnerShadow(c, closed, SKColors.White.WithAlpha(80), 2, 0, 3);
            // darker at the foot where it tucks behind the panel
            c.Save();
            // The clip keeps the dark band inside the tab's sides. The band is 22 px high and fits
            // in the 24 px bottom border of the slice, so a stretched tab does not spread it.
            c.ClipPath(closed);
            using (var p = Paint.VGrad(new SKRect(0, H - 22, W, H), WoodDark.WithAlpha(0), WoodDark.WithAlpha(150))) c.DrawRect(0, H - 22, W, 22, p);
            c.Restore();
            Paint.Outline(c, shape, WoodInk, 3);
        }
        pic.Save(Out(on ? "tab_on" : "tab_off"), new Slice(40, 40, 40, 24));
    }

    /// <summary>
    /// A cream disc of radius 19 lies under a red one of radius 15, which leaves a 4 px rim. The
    /// red gradient is centred up and to the left of the dot to match the small oval shine there.
    /// </summary>
    static void BadgeDot()
    {
        const int S = 44;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        using var rim = Paint.Circle(S / 2f, S / 2f, S / 2f - 3);
        Paint.DropShadow(c, rim, RedDark.WithAlpha(120), 1.5f, 0, 1.5f);
        Paint.Fill(c, rim, Hex("#fffaf0"));
        using var dot = Paint.Circle(S / 2f, S / 2f, S / 2f - 7);
        using (var p = Paint.Radial(S / 2f - 4, S / 2f - 5, S / 2f, new[] { RedLight, Red, RedDark }, new[] { 0f, 0.55f, 1f })) Paint.Fill(c, dot, p);
        using var shine = new SKPath();
        shine.AddOval(new SKRect(S / 2f - 8, S / 2f - 11, S / 2f + 1, S / 2f - 5));
        Paint.Fill(c, shine, SKColors.White.WithAlpha(170));
        pic.Save(Out("badge_dot"));
    }

    /// <summary>
    /// The pill form of the badge, for content that needs more width. Its cap ends at 3 + 21 = 24
    /// px, which is the side border, so 64 - 48 = 16 columns in the middle can stretch while the
    /// ends stay round. The borders above and below leave 2 of the 48 rows.
    /// </summary>
    static void BadgeCount()
    {
        const int W = 64, H = 48;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var rim = Paint.RoundRect(3, 3, W - 6, H - 6, (H - 6) / 2f);
        Paint.DropShadow(c, rim, RedDark.WithAlpha(120), 1.5f, 0, 1.5f);
        Paint.Fill(c, rim, Hex("#fffaf0"));
        using var pill = Paint.RoundRect(7, 7, W - 14, H - 14, (H - 14) / 2f);
        using (var p = Paint.VGrad(pill.Bounds, RedLight, Red, RedDark)) Paint.Fill(c, pill, p);
        Paint.Gloss(c, pill, new SKRect(12, 9, W - 12, 20), 6, SKColors.White.WithAlpha(130), SKColors.White.WithAlpha(0));
        pic.Save(Out("badge_count"), new Slice(24, 24, 23, 23));
    }

    // ---------------------------------------------------------------- bars, slider, toggle, input, scroll

    /// <summary>The groove of a progress bar: a wood-rimmed dark channel the fill sits in (6 px inset).</summary>
    static void ProgressFrame()
    {
        const int W = 128, H = 48;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var rim = Paint.RoundRect(2, 2, W - 4, H - 4, (H - 4) / 2f);
        using (var p = Paint.VGrad(rim.Bounds, WoodLight, WoodDark)) Paint.Fill(c, rim, p);
        Paint.Outline(c, rim, WoodInk, 3);
        // The groove is inset 6 px on all sides, giving 116 x 36, the exact canvas size of
        // ProgressFill. Change the inset here and the size there together.
        using var groove = Paint.RoundRect(6, 6, W - 12, H - 12, (H - 12) / 2f);
        using (var p = Paint.VGrad(groove.Bounds, Hex("#4a2f1a"), Hex("#6b4627"))) Paint.Fill(c, groove, p);
        Paint.InnerShadow(c, groove, Hex("#1e120a").WithAlpha(170), 3, 0, 3);
        pic.Save(Out("progress_frame"), new Slice(24, 24, 23, 23));
    }

    /// <summary>A bar fill in one colour family, sized to sit 6 px inside the frame (36 px tall).</summary>
    static void ProgressFill(string name, SKColor light, SKColor mid, SKColor dark)
    {
        const int W = 116, H = 36;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        // The half-pixel inset puts the bar's edge at 0.5 and its cap's end at 0.5 + 17.5 = 18,
        // the slice's side border. Most of the 1.5 px outline then stays on the canvas.
        using var bar = Paint.RoundRect(0.5f, 0.5f, W - 1, H - 1, (H - 1) / 2f);
        using (var p = Paint.VGrad(bar.Bounds, new[] { light, mid, dark }, new[] { 0f, 0.5f, 1f })) Paint.Fill(c, bar, p);
        Paint.Grain(c, bar, 5, 14, 4, 1);
        Paint.Gloss(c, bar, new SKRect(8, 3, W - 8, H * 0.45f), 8, SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(20));
        Paint.Outline(c, bar, dark.WithAlpha(200), 1.5f);
        pic.Save(Out($"progress_fill_{name}"), new Slice(18, 18, 17, 17));
    }

    /// <summary>
    /// Shares its size, rounding and slice with SliderFill, so the fill can lie exactly over the
    /// track. The cap ends at 2 + 14 = 16 px, the side border, and 2 of the 32 rows are left
    /// between the upper and lower borders.
    /// </summary>
    static void SliderTrack()
    {
        const int W = 128, H = 32;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var t = Paint.RoundRect(2, 2, W - 4, H - 4, (H - 4) / 2f);
        using (var p = Paint.VGrad(t.Bounds, PaperDeep, PaperShade)) Paint.Fill(c, t, p);
        Paint.InnerShadow(c, t, WoodInk.WithAlpha(140), 3, 0, 2.5f);
        Paint.Outline(c, t, WoodDark, 2.5f);
        pic.Save(Out("slider_track"), new Slice(16, 16, 15, 15));
    }

    /// <summary>
    /// Repeats the geometry of SliderTrack in jade; a change of size, radius or slice in one has to
    /// be made in the other.
    /// </summary>
    static void SliderFill()
    {
        const int W = 128, H = 32;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var t = Paint.RoundRect(2, 2, W - 4, H - 4, (H - 4) / 2f);
        using (var p = Paint.VGrad(t.Bounds, JadeLight, Jade, JadeDark)) Paint.Fill(c, t, p);
        Paint.Gloss(c, t, new SKRect(8, 4, W - 8, 13), 5, SKColors.White.WithAlpha(140), SKColors.White.WithAlpha(10));
        Paint.Outline(c, t, JadeInk, 2.5f);
        pic.Save(Out("slider_fill"), new Slice(16, 16, 15, 15));
    }

    /// <summary>The slider knob: a cream pebble in a wood ring with a jade heart.</summary>
    static void SliderKnob()
    {
        const int S = 72;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        // The centre sits 1 px above the middle to leave room for the shadow, which drops 3 px.
        // The radius is 30, so with the 6 px wood ring the cream face has a radius of 24.
        float cx = S / 2f, cy = S / 2f - 1, r = S / 2f - 6;
        using var body = Paint.Circle(cx, cy, r);
        Paint.DropShadow(c, body, WoodInk.WithAlpha(120), 3, 0, 3);
        using (var p = Paint.VGrad(body.Bounds, WoodLight, WoodDark)) Paint.Fill(c, body, p);
        Paint.Outline(c, body, WoodInk, 3);
        using var face = Paint.Circle(cx, cy, r - 6);
        using (var p = Paint.Radial(cx - 5, cy - 7, r, new[] { Hex("#fffaf0"), Paper, PaperShade })) Paint.Fill(c, face, p);
        using var heart = Paint.Circle(cx, cy, 8);
        using (var p = Paint.Radial(cx - 2, cy - 3, 9, new[] { JadeLight, Jade, JadeDark })) Paint.Fill(c, heart, p);
        Paint.Outline(c, heart, JadeInk, 1.5f);
        pic.Save(Out("slider_knob"));
    }

    /// <summary>A switch: jade track with the knob right (on), warm stone track with the knob left (off).</summary>
    static void Toggle(bool on)
    {
        const int W = 144, H = 76;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var track = Paint.RoundRect(3, 5, W - 6, H - 10, (H - 10) / 2f);
        Paint.DropShadow(c, track, WoodInk.WithAlpha(60), 2, 0, 2);
        if (on)
            using (var p = Paint.VGrad(track.Bounds, JadeDark, Jade)) Paint.Fill(c, track, p);
        else
            using (var p = Paint.VGrad(track.Bounds, Stone, StoneLight)) Paint.Fill(c, track, p);
        Paint.InnerShadow(c, track, Ink.WithAlpha(130), 4, 0, 3);
        Paint.Outline(c, track, on ? JadeInk : StoneDark, 3);
        // a small mark on the free side: a dot when on, a ring when off
        float markX = on ? 36 : W - 36;
        // The mark sits where the knob rests in the other state. With a track radius of 33, the
        // knob is at x = 144 - 3 - 33 = 108 when on and 3 + 33 = 36 when off, and markX is 36 and
        // 108. The literal 36 depends on H, so a new height means working it out again.
        using var mark = Paint.Circle(markX, H / 2f, 8);
        if (on) Paint.Fill(c, mark, Paper.WithAlpha(220));
        else Paint.Outline(c, mark, StoneDark, 3);
        float kx = on ? W - 3 - (H - 10) / 2f : 3 + (H - 10) / 2f, kr = (H - 10) / 2f - 4;
        using var knob = Paint.Circle(kx, H / 2f - 1, kr);
        Paint.DropShadow(c, knob, Ink.WithAlpha(110), 3, 0, 3);
        using (var p = Paint.Radial(kx - 6, H / 2f - 9, kr * 1.3f, new[] { Hex("#fffdf6"), Paper, PaperDeep })) Paint.Fill(c, knob, p);
        Paint.Outline(c, knob, on ? JadeInk : WoodDark, 2.5f);
        pic.Save(Out(on ? "toggle_on" : "toggle_off"));
    }

    /// <summary>The text field: pale paper sunk into a wood line; focused, the line turns jade.</summary>
    static void InputFrame(bool focus)
    {
        const int W = 160, H = 88;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var f = Paint.RoundRect(3, 3, W - 6, H - 6, 20);
        // This shadow has no offset, so it spreads evenly and reads as a jade glow. It must come
        // before the fill, which covers its inner part.
        if (focus) Paint.DropShadow(c, f, Jade.WithAlpha(150), 3);
        using (var p = Paint.VGrad(f.Bounds, Hex("#f3e8cc"), Hex("#fffaf0"))) Paint.Fill(c, f, p);
        Paint.InnerShadow(c, f, WoodInk.WithAlpha(100), 4, 0, 3);
        Paint.Outline(c, f, focus ? JadeDark : WoodDark, focus ? 3.5f : 3);
        // Both states use the same shape and the same borders, so a field can change sprite on
        // focus without moving its text. The corners end at 3 + 20 = 23 px, inside the 26 px
        // border.
        pic.Save(Out(focus ? "input_frame_focus" : "input_frame"), Slice.All(26));
    }

    /// <summary>
    /// A bar that stretches along its height: the caps end at 3 + 9 = 12 px, the top and bottom
    /// borders, and the side borders of 11 leave 2 of the 24 columns. ScrollThumb has the same
    /// outline, so the thumb fits the track's width exactly.
    /// </summary>
    static void ScrollTrack()
    {
        const int W = 24, H = 96;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var t = Paint.RoundRect(3, 3, W - 6, H - 6, (W - 6) / 2f);
        Paint.Fill(c, t, WoodDark.WithAlpha(60));
        Paint.InnerShadow(c, t, WoodInk.WithAlpha(90), 2, 0, 2);
        pic.Save(Out("scroll_track"), new Slice(11, 11, 12, 12));
    }

    /// <summary>
    /// Differs from the track in its 14 px end borders. They match the shine, which runs from y =
    /// 14 to 82 and so lies in the stretching part, growing with the thumb.
    /// </summary>
    static void ScrollThumb()
    {
        const int W = 24, H = 96;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var t = Paint.RoundRect(3, 3, W - 6, H - 6, (W - 6) / 2f);
        // Built by hand because the gradient must run across the bar, from x = 3 to 21, where
        // VGrad shades from top to bottom. Every row then has the same colours, and stretching the
        // height leaves the shading unchanged.
        using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(3, 0), new SKPoint(W - 3, 0), new[] { WoodLight, Wood, WoodDark }, SKShaderTileMode.Clamp) })
            Paint.Fill(c, t, p);
        Paint.Outline(c, t, WoodInk, 2);
        using var shine = new SKPath();
        shine.MoveTo(9, 14); shine.LineTo(9, H - 14);
        Paint.Outline(c, shine, SKColors.White.WithAlpha(90), 2.5f);
        pic.Save(Out("scroll_thumb"), new Slice(11, 11, 14, 14));
    }

    // ---------------------------------------------------------------- item frames

    /// <summary>An item tile of quality <paramref name="q"/> (1 white .. 5 orange-gold): coloured rim, glowing
    /// face with a faint shell pattern; purple and orange get corner studs, orange a sparkle.</summary>
    static void ItemFrame(int q)
    {
        const int S = 168;
        // The rim's light and dark shades, the outline, the hexes and the purple studs are all
        // mixed from these three colours, so a new tint for a quality needs a change only in the
        // Quality table.
        var (name, rimC, light, deep) = Quality[q - 1];
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        using var outer = Paint.RoundRect(4, 4, S - 8, S - 10, 28);
        Paint.DropShadow(c, outer, Ink.WithAlpha(80), 2.5f, 0, 2.5f);
        var rimLight = Mix(rimC, SKColors.White, 0.35f);
        var rimDark = Mix(rimC, SKColors.Black, 0.3f);
        using (var p = Paint.VGrad(outer.Bounds, rimLight, rimC, rimDark)) Paint.Fill(c, outer, p);
        Paint.Outline(c, outer, Mix(rimC, Ink, 0.6f), 3);
        using var face = Paint.RoundRect(13, 13, S - 26, S - 28, 20);
        using (var p = Paint.Radial(S / 2f, S / 2f - 12, S * 0.62f, new[] { light, Mix(light, deep, 0.5f), deep }, new[] { 0f, 0.55f, 1f })) Paint.Fill(c, face, p);
        // faint tortoise-shell hexes in the face
        c.Save();
        // The hex grid starts one row and one column outside the face and ends beyond it, so that
        // no corner stays empty. The clip cuts off what sticks out and has to be lifted before the
        // rim is shaded.
        c.ClipPath(face, SKClipOperation.Intersect, true);
        var hexColour = Mix(deep, rimC, 0.5f).WithAlpha(55);
        for (int row = -1; row < 6; row++)
            for (int col = -1; col < 6; col++)
            {
                // Odd rows move right by half a step, 19.5 of 39 px, to interlock like a
                // honeycomb. The test is against 0 because in C# -1 % 2 is -1: row -1 still counts
                // as odd, which a test for 1 would miss.
                float hx = 13 + col * 39 + (row % 2 == 0 ? 0 : 19.5f), hy = 13 + row * 34;
                using var h = Paint.Hexagon(hx, hy, 18, (float)(Math.PI / 6));
                Paint.Outline(c, h, hexColour, 2);
            }
        c.Restore();
        Paint.InnerShadow(c, face, Mix(rimC, Ink, 0.4f).WithAlpha(130), 4, 0, 3);
        Paint.Outline(c, face, Mix(rimC, Ink, 0.35f).WithAlpha(200), 2);
        // a soft top-left shine on the rim
        Paint.Gloss(c, outer, new SKRect(20, 6, S - 20, 12), 3, SKColors.White.WithAlpha(140), SKColors.White.WithAlpha(30));
        if (q >= 4)
        {
            var stud = q == 5 ? GoldLight : Mix(rimC, SKColors.White, 0.55f);
            // The lower studs sit 17 px from the edge and the others 15, because the tile itself
            // ends 2 px higher at the bottom to make room for its shadow. With a reach of 8 px,
            // each stud stays inside the 40 px slice border.
            foreach (var (x, y) in new[] { (15f, 15f), (S - 15f, 15f), (15f, S - 17f), (S - 15f, S - 17f) })
            {
                using var d = new SKPath();
                d.MoveTo(x, y - 8); d.LineTo(x + 8, y); d.LineTo(x, y + 8); d.LineTo(x - 8, y); d.Close();
                Paint.Fill(c, d, stud);
                Paint.Outline(c, d, Mix(rimC, Ink, 0.6f), 1.5f);
            }
        }
        if (q == 5) Sparkle(c, S - 38, 30, 13, SKColors.White.WithAlpha(230));
        pic.Save(Out($"item_frame_q{q}"), Slice.All(40));
        // The quality's name plays no part in the picture; the file is named after q.
        _ = name;
    }

    /// <summary>
    /// Uses the canvas size and slice of ItemFrame, 168 and 40, so an empty slot and a filled tile
    /// can take each other's place without a change in layout. The single hexagon has the same
    /// rotation as those in the filled tile.
    /// </summary>
    static void ItemSlotEmpty()
    {
        const int S = 168;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        using var well = Paint.RoundRect(6, 6, S - 12, S - 14, 26);
        using (var p = Paint.VGrad(well.Bounds, PaperDeep, PaperShade)) Paint.Fill(c, well, p);
        Paint.Grain(c, well, 61, 22);
        Paint.InnerShadow(c, well, WoodInk.WithAlpha(110), 5, 0, 4);
        Paint.Outline(c, well, PaperEdge, 2.5f);
        using var hex = Paint.Hexagon(S / 2f, S / 2f - 2, 30, (float)(Math.PI / 6));
        Paint.Outline(c, hex, PaperEdge.WithAlpha(150), 3);
        pic.Save(Out("item_slot_empty"), Slice.All(40));
    }

    // ---------------------------------------------------------------- rocker

    /// <summary>The joystick base: a translucent paper disc in a wood ring with four direction marks.</summary>
    static void RockerBase()
    {
        const int S = 320;
        // The radius of 150 leaves 10 px round the disc for its soft shadow. The wood ring is
        // centred at 146 and is 8 px wide, so its outer edge falls exactly on the disc's edge,
        // where the dark outline then covers the join.
        float cx = S / 2f, cy = S / 2f, r = S / 2f - 10;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        using var disc = Paint.Circle(cx, cy, r);
        Paint.DropShadow(c, disc, Ink.WithAlpha(60), 5, 0, 4);
        using (var p = Paint.Radial(cx, cy, r, new[] { Paper.WithAlpha(90), Paper.WithAlpha(130), PaperShade.WithAlpha(190) }, new[] { 0f, 0.7f, 1f })) Paint.Fill(c, disc, p);
        Paint.InnerShadow(c, disc, WoodInk.WithAlpha(90), 8, 0, 5);
        using var ring = Paint.Circle(cx, cy, r - 4);
        Paint.Outline(c, ring, Wood.WithAlpha(220), 8);
        Paint.Outline(c, disc, WoodInk.WithAlpha(220), 3);
        using var inner = Paint.Circle(cx, cy, r * 0.56f);
        Paint.Outline(c, inner, WoodDark.WithAlpha(80), 2.5f);
        for (int i = 0; i < 4; i++)
        {
            c.Save();
            // One chevron is drawn pointing up, with its tip at y = 160 - 150 + 24 = 34, and
            // turned about the centre by 0, 90, 180 and 270 degrees. Save and Restore stop the
            // turns from adding up.
            c.RotateDegrees(90 * i, cx, cy);
            using var chevron = new SKPath();
            float tip = cy - r + 24;
            chevron.MoveTo(cx - 18, tip + 18);
            chevron.LineTo(cx, tip);
            chevron.LineTo(cx + 18, tip + 18);
            Paint.Outline(c, chevron, WoodDark.WithAlpha(200), 7);
            Paint.Outline(c, chevron, PaperShade.WithAlpha(160), 2.5f);
            c.Restore();
        }
        pic.Save(Out("rocker_base"));
    }

    /// <summary>The joystick knob: a small tortoise shell seen from above.</summary>
    static void RockerKnob()
    {
        const int S = 144;
        float cx = S / 2f, cy = S / 2f - 2, r = S / 2f - 10;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        // No ry is given, so the shell is round. It has a radius of 62 and sits 2 px above the
        // middle, as its shadow drops 4 px.
        ShellDome(c, cx, cy, r, 0);
        pic.Save(Out("rocker_knob"));
    }

    /// <summary>A tortoise shell dome: dark rim, green body, hex plates, a soft highlight.</summary>
    internal static void ShellDome(SKCanvas c, float cx, float cy, float r, int seed, float ry = -1)
    {
        // A negative ry, the default, stands for a round shell. The start-up tortoise passes r =
        // 84 and ry = 92 to get one longer than it is wide.
        if (ry < 0) ry = r;
        using var rim = new SKPath();
        rim.AddOval(new SKRect(cx - r, cy - ry, cx + r, cy + ry));
        Paint.DropShadow(c, rim, Outline.WithAlpha(120), 4, 0, 4);
        using (var p = Paint.VGrad(rim.Bounds, Shell, ShellDark)) Paint.Fill(c, rim, p);
        Paint.Outline(c, rim, Outline, 3);
        using var body = new SKPath();
        float k = 0.86f;
        body.AddOval(new SKRect(cx - r * k, cy - ry * k, cx + r * k, cy + ry * k));
        using (var p = Paint.Radial(cx - r * 0.25f, cy - ry * 0.35f, r * 1.3f, new[] { ShellLight, Shell, ShellDark }, new[] { 0f, 0.5f, 1f })) Paint.Fill(c, body, p);
        // The seed separates the grain of different shells: the rocker knob uses 90 + 0 and the
        // start-up tortoise 90 + 3.
        Paint.Grain(c, body, 90 + seed, 28);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        float hr = r * 0.3f;
        var centres = new List<(float, float)> { (0, 0) };
        for (int i = 0; i < 6; i++)
        {
            // Six plates surround the one in the middle, starting at 30 degrees and 60 degrees
            // apart. Their distance is 0.3 x 1.78 = 0.534 of r, and the vertical part is
            // multiplied by ry / r to follow an oval shell. For r = 84 and ry = 92 that is 44.9 px
            // across and 49.1 px down. The plates themselves keep their regular shape.
            double a = Math.PI / 6 + i * Math.PI / 3;
            centres.Add(((float)Math.Cos(a) * hr * 1.78f, (float)Math.Sin(a) * hr * 1.78f * ry / r));
        }
        foreach (var (dx, dy) in centres)
        {
            using var plate = Paint.Hexagon(cx + dx, cy + dy, hr * 0.86f);
            using (var p = Paint.Radial(cx + dx - hr * 0.2f, cy + dy - hr * 0.3f, hr, new[] { Mix(ShellLight, SKColors.White, 0.25f), ShellLight, Shell })) Paint.Fill(c, plate, p);
            Paint.Outline(c, plate, ShellDark, 2.5f);
        }
        c.Restore();
        Paint.Outline(c, body, ShellDark, 2.5f);
        using var shine = new SKPath();
        shine.AddOval(new SKRect(cx - r * 0.55f, cy - ry * 0.72f, cx - r * 0.05f, cy - ry * 0.48f));
        c.Save();
        // The pivot is the shine's own centre, halfway between its edges (0.55 and 0.05 of r, 0.72
        // and 0.48 of ry), so the oval tilts on the spot and does not swing away.
        c.RotateDegrees(-22, cx - r * 0.3f, cy - ry * 0.6f);
        Paint.Fill(c, shine, SKColors.White.WithAlpha(95));
        c.Restore();
    }

    // ---------------------------------------------------------------- currencies

    /// <summary>The three jades as round "bi" discs with a hole: sun (gold, rays), moon (pale blue, crescent),
    /// red (lacquer red, cloud curl).</summary>
    static void JadeCoin(string name)
    {
        const int S = 128;
        using var pic = new Picture(S, S);
        // The drawing lives in JadeDisc so that other painters can put the same coin on their own
        // canvas.
        JadeDisc(pic.Canvas, name);
        pic.Save(Out(name));
    }

    /// <summary>Paints one jade disc into the 128 x 128 square at the canvas origin (scale the canvas for other sizes).</summary>
    internal static void JadeDisc(SKCanvas c, string name)
    {
        const int S = 128;
        float cx = S / 2f, cy = S / 2f - 1, r = S / 2f - 8, hole = r * 0.3f;
        (SKColor light, SKColor mid, SKColor dark, SKColor line) = name switch
        {
            "jade_sun" => (GoldLight, Gold, GoldDark, Hex("#6b4a10")),
            "jade_moon" => (MoonLight, Moon, MoonDark, Hex("#33496b")),
            _ => (RedLight, Red, RedDark, Hex("#5e1a15")),
        };
        using var disc = new SKPath();
        disc.AddCircle(cx, cy, r);
        disc.AddCircle(cx, cy, hole, SKPathDirection.CounterClockwise);
        // As in HeadFrame, even-odd filling leaves the hole transparent. With r = 56 the hole has
        // a radius of 16.8, and the motifs below are placed between those two circles.
        disc.FillType = SKPathFillType.EvenOdd;
        Paint.DropShadow(c, disc, line.WithAlpha(110), 3, 0, 3);
        using (var p = Paint.Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.5f, new[] { Mix(light, SKColors.White, 0.3f), light, mid, dark }, new[] { 0f, 0.25f, 0.6f, 1f })) Paint.Fill(c, disc, p);
        // The grain's seed comes from the length of the name: 8 x 7 = 56 for jade_sun and
        // jade_red, 9 x 7 = 63 for jade_moon. Renaming a coin can therefore change its texture.
        Paint.Grain(c, disc, name.Length * 7, 30);
        // engraved motif between the hole and the rim
        var cut = dark.WithAlpha(200);
        var lit = Mix(light, SKColors.White, 0.5f).WithAlpha(200);
        c.Save();
        // The disc's path, hole included, is the clip, so a motif can spill neither over the rim
        // nor into the hole.
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        if (name == "jade_sun")
        {
            for (int i = 0; i < 12; i++)
            {
                double a = i * Math.PI / 6;
                float ca = (float)Math.Cos(a), sa = (float)Math.Sin(a);
                using var ray = new SKPath();
                // Twelve rays, 30 degrees apart, run from 9 px outside the hole (25.8) to 12 px
                // inside the rim (44), which keeps them clear of the two thin rings drawn later.
                ray.MoveTo(cx + ca * (hole + 9), cy + sa * (hole + 9));
                ray.LineTo(cx + ca * (r - 12), cy + sa * (r - 12));
                Engrave(c, ray, cut, lit, 4);
            }
        }
        else if (name == "jade_moon")
        {
            using var crescent = new SKPath();
            using var big = Paint.Circle(cx, cy - r * 0.58f, r * 0.3f);
            using var bite = Paint.Circle(cx + r * 0.13f, cy - r * 0.64f, r * 0.25f);
            // The crescent is what remains of the larger circle once a smaller one, shifted right
            // and up, is cut out. Its opening therefore faces the upper right.
            using var moon = big.Op(bite, SKPathOp.Difference)!;
            Engrave(c, moon, cut, lit, 3, fill: true);
            foreach (var (sx, sy, ss) in new[] { (cx + r * 0.55f, cy + r * 0.2f, 6f), (cx - r * 0.55f, cy + r * 0.25f, 5f), (cx + r * 0.05f, cy + r * 0.62f, 6f) })
                Sparkle(c, sx, sy, ss, lit);
        }
        else
        {
            using var curl = new SKPath();
            for (int i = 0; i < 3; i++)
            {
                double a0 = -Math.PI / 2 + i * 2 * Math.PI / 3;
                float mx = cx + (float)Math.Cos(a0) * r * 0.63f, my = cy + (float)Math.Sin(a0) * r * 0.63f;
                // Three curls stand 120 degrees apart at 0.63 of r, about 35 px from the centre.
                // With a radius of 11 they span roughly 24 to 46 px, between hole and rim. Each
                // turns with its own angle, so the pattern looks the same from all three sides.
                AddSpiral(curl, mx, my, 11, (float)a0 + 1.2f, 1);
            }
            Engrave(c, curl, cut, lit, 3.5f);
        }
        c.Restore();
        using var ring = Paint.Circle(cx, cy, r - 5);
        Paint.Outline(c, ring, lit.WithAlpha(120), 1.5f);
        using var holeRing = Paint.Circle(cx, cy, hole + 4);
        Paint.Outline(c, holeRing, cut.WithAlpha(120), 1.5f);
        // the polished shine
        using var shine = new SKPath();
        // Angles grow clockwise from the right, so an arc of 60 degrees starting at 200 lies at
        // the upper left, on the side where the disc's gradient is lightest.
        shine.AddArc(new SKRect(cx - r + 9, cy - r + 9, cx + r - 9, cy + r - 9), 200, 60);
        Paint.Outline(c, shine, SKColors.White.WithAlpha(170), 5);
        Paint.Outline(c, disc, line, 3);
    }

    /// <summary>A carved line: a dark cut with a light edge just below it.</summary>
    static void Engrave(SKCanvas c, SKPath path, SKColor cut, SKColor lit, float width, bool fill = false)
    {
        c.Save();
        // The light copy is drawn first and 1.2 px lower, then the dark one at the true place
        // covers all but a thin sliver along the lower edge. The canvas is moved and not the path,
        // so the caller's path stays unchanged. When fill is true, width is not used.
        c.Translate(0, 1.2f);
        if (fill) Paint.Fill(c, path, lit); else Paint.Outline(c, path, lit, width);
        c.Restore();
        if (fill) Paint.Fill(c, path, cut); else Paint.Outline(c, path, cut, width);
    }

    /// <summary>The slot the three currencies sit in on the main screen: a dark translucent pill.</summary>
    static void CurrencyBar()
    {
        const int W = 220, H = 72;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var pill = Paint.RoundRect(3, 6, W - 6, H - 12, (H - 12) / 2f);
        using (var p = Paint.VGrad(pill.Bounds, Hex("#3b2f2ab8"), Hex("#2a211dc8"))) Paint.Fill(c, pill, p);
        Paint.InnerShadow(c, pill, SKColors.Black.WithAlpha(90), 3, 0, 2);
        Paint.Outline(c, pill, GoldLight.WithAlpha(110), 2);
        // a plus knob at the right end
        using var knob = Paint.Circle(W - 3 - (H - 12) / 2f, H / 2f, (H - 12) / 2f - 6);
        using (var p = Paint.VGrad(knob.Bounds, JadeLight, JadeDark)) Paint.Fill(c, knob, p);
        Paint.Outline(c, knob, JadeInk, 2);
        float kx = W - 3 - (H - 12) / 2f, ky = H / 2f;
        using var plus = new SKPath();
        plus.MoveTo(kx - 9, ky); plus.LineTo(kx + 9, ky);
        plus.MoveTo(kx, ky - 9); plus.LineTo(kx, ky + 9);
        Paint.Outline(c, plus, Paper, 4.5f);
        // The right border is 70 px because the knob starts at x = 163 and that border at 150; the
        // left one only has to hold the cap, which ends at 33 px. Only the plain stretch between
        // them grows.
        pic.Save(Out("currency_bar"), new Slice(36, 70, 30, 30));
    }

    /// <summary>A section divider: an ink line with rounded jade ends.</summary>
    static void Divider()
    {
        const int W = 240, H = 20;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var line = new SKPath();
        // The line starts at x = 16, just inside the diamond that spans 3 to 17. The diamonds are
        // painted afterwards and cover its ends, so no gap shows.
        line.MoveTo(16, H / 2f); line.LineTo(W - 16, H / 2f);
        Paint.Outline(c, line, PaperEdge, 3);
        using var hi = new SKPath();
        hi.MoveTo(16, H / 2f + 2.5f); hi.LineTo(W - 16, H / 2f + 2.5f);
        Paint.Outline(c, hi, SKColors.White.WithAlpha(150), 1.5f);
        foreach (float x in new[] { 10f, W - 10f })
        {
            using var d = new SKPath();
            d.MoveTo(x, H / 2f - 7); d.LineTo(x + 7, H / 2f); d.LineTo(x, H / 2f + 7); d.LineTo(x - 7, H / 2f); d.Close();
            Paint.Fill(c, d, Jade);
            Paint.Outline(c, d, JadeInk, 1.5f);
        }
        // The 24 px side borders hold the diamonds whole, so a longer divider lengthens only the
        // line. Above and below, 9 px each leave 2 of the 20 rows.
        pic.Save(Out("divider"), new Slice(24, 24, 9, 9));
    }

    // ---------------------------------------------------------------- race badges

    // Each element as a picture, the same in every language: metal a gold ingot, wood a leaf, water a drop, fire
    // a flame, earth a mountain.
    static readonly (string Name, string Sign, SKColor Light, SKColor Deep)[] Races =
    {
        ("Wu_Metal", "ingot", Hex("#f6dc86"), Hex("#b8862a")),
        ("Wu_Wood", "leaf", Hex("#9fd98c"), Hex("#3f8a45")),
        ("Wu_Water", "drop", Hex("#9fd2f0"), Hex("#2f73b0")),
        ("Wu_Fire", "flame", Hex("#f7a07f"), Hex("#c03a2a")),
        ("Wu_Earth", "mountain", Hex("#e3bd8a"), Hex("#8c5a2e")),
    };

    /// <summary>A round seal with the element's sign, for the race badge of a role.</summary>
    static void RaceBadge(string name, string sign, SKColor light, SKColor deep)
    {
        // name only becomes the file name, while sign picks the shape and line. The cream disc has
        // a radius of 31 and the coloured one 27, which leaves a 4 px cream edge before the
        // outline.
        const int S = 72;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        float cx = S / 2f, cy = S / 2f - 1, r = S / 2f - 5;
        using var disc = Paint.Circle(cx, cy, r);
        Paint.DropShadow(c, disc, Ink.WithAlpha(100), 2, 0, 2);
        Paint.Fill(c, disc, Hex("#fffaf0"));
        using var inner = Paint.Circle(cx, cy, r - 4);
        using (var p = Paint.Radial(cx - 6, cy - 8, r * 1.3f, new[] { light, Mix(light, deep, 0.6f), deep })) Paint.Fill(c, inner, p);
        Paint.Gloss(c, inner, new SKRect(cx - r * 0.6f, cy - r + 6, cx + r * 0.6f, cy - r * 0.2f), 10, SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(0));
        var ink = Mix(deep, Ink, 0.5f);
        c.Save();
        // The signs are drawn round the origin, so the canvas is moved to the badge's centre, 1 px
        // lower. The disc's outline below uses cx and cy again and must wait for the Restore.
        c.Translate(cx, cy + 1);
        using (var shape = ElementSign(sign))
        {
            // The dark stroke goes first, and the cream fill then covers its inner half. About 2.5
            // of the 5 px remain as an edge round the sign, which itself keeps its full size.
            Paint.Outline(c, shape, ink, 5);
            Paint.Fill(c, shape, Hex("#fffaf0"));
        }
        // The inner line of the sign (the leaf's vein, the flame's heart, the ingot's rim, the snow line).
        using (var line = ElementLine(sign))
            if (line is not null) Paint.Outline(c, line, Mix(light, deep, 0.7f), 2.2f);
        c.Restore();
        Paint.Outline(c, disc, ink, 2.5f);
        // Goes to the Race subfolder, which Out does not cover.
        pic.Save(Repo.Assets("Res", "UI", "Kit", "Race", name + ".png"));
    }

    /// <summary>The outline of an element's sign, about 36 pixels across, centred on the origin.</summary>
    static SKPath ElementSign(string sign)
    {
        // The caller owns the returned path and must dispose it, as RaceBadge does with using. The
        // coordinates reach at most 19 px from the origin on either axis, so a sign fits the
        // badge's inner disc of radius 27. "mountain" has no case of its own and arrives through
        // default, so an unknown sign also draws the mountain.
        var p = new SKPath();
        switch (sign)
        {
            case "ingot":
                // A boat-shaped ingot with its round top.
                p.MoveTo(-17, -2);
                p.QuadTo(-16, 14, 0, 14);
                p.QuadTo(16, 14, 17, -2);
                p.QuadTo(12, 2, 8, 2);
                // The round top is a single curve from (8, 2) to (-8, 2). Its control points are
                // at y = -10, but the curve only rises to (2 - 30 - 30 + 2) / 8 = -7.
                p.CubicTo(8, -10, -8, -10, -8, 2);
                p.QuadTo(-12, 2, -17, -2);
                p.Close();
                break;
            case "leaf":
                p.MoveTo(-13, 15);
                p.CubicTo(-16, -4, -2, -16, 15, -16);
                p.CubicTo(16, 1, 3, 15, -13, 15);
                p.Close();
                break;
            case "drop":
                p.MoveTo(0, -18);
                p.CubicTo(5, -9, 13, -2, 13, 7);
                p.CubicTo(13, 14, 7, 18, 0, 18);
                p.CubicTo(-7, 18, -13, 14, -13, 7);
                p.CubicTo(-13, -2, -5, -9, 0, -18);
                p.Close();
                break;
            case "flame":
                p.MoveTo(1, -19);
                p.CubicTo(5, -10, 14, -5, 13, 6);
                p.CubicTo(12, 14, 6, 18, 0, 18);
                p.CubicTo(-7, 18, -13, 13, -13, 5);
                p.CubicTo(-13, -2, -8, -6, -6, -12);
                p.CubicTo(-3, -8, -2, -6, -2, -3);
                p.CubicTo(-1, -10, -2, -14, 1, -19);
                p.Close();
                break;
            default:
                // Two peaks, the taller behind.
                p.MoveTo(-18, 14);
                p.LineTo(-7, -6);
                p.LineTo(-2, 2);
                p.LineTo(5, -15);
                p.LineTo(18, 14);
                p.Close();
                break;
        }
        return p;
    }

    /// <summary>The inner line drawn over an element's sign, or null.</summary>
    static SKPath? ElementLine(string sign)
    {
        // Uses the same origin and scale as ElementSign, so a change to a sign there needs a look
        // at its line here. The caller disposes the result.
        var p = new SKPath();
        switch (sign)
        {
            case "ingot":
                p.MoveTo(-12, 6);
                p.QuadTo(0, 10, 12, 6);
                break;
            case "leaf":
                p.MoveTo(-10, 12);
                p.QuadTo(0, 0, 11, -12);
                break;
            case "drop":
                p.MoveTo(-7, 6);
                p.QuadTo(-7, 12, -2, 13);
                break;
            case "flame":
                p.MoveTo(0, 14);
                p.CubicTo(-5, 14, -7, 10, -6, 6);
                p.CubicTo(-4, 2, -1, 0, 0, -4);
                p.CubicTo(3, 0, 6, 4, 6, 8);
                p.CubicTo(6, 12, 3, 14, 0, 14);
                break;
            case "mountain":
                // Retraces the top of the higher peak: (5, -15) is the summit in ElementSign, and
                // the two lower points lie on or very near its slopes, 9 px down.
                p.MoveTo(1, -6);
                p.LineTo(5, -15);
                p.LineTo(9, -6);
                break;
            default:
                // The path was already created above, so it is released here before null goes
                // back; the caller would have nothing to dispose.
                p.Dispose();
                return null;
        }
        return p;
    }

    // ---------------------------------------------------------------- shared strokes

    /// <summary>A wood frame filling <paramref name="outer"/>: bevelled gradient, grain, ink outline.</summary>
    static void WoodFrame(SKCanvas c, SKPath outer, SKRect r, int seed)
    {
        // r should equal the bounds of outer, since the gradient is laid over r while the fill
        // follows the path. The first quarter of the height holds the step from light to mid wood,
        // which gives the top bar its bevelled look.
        using (var p = Paint.VGrad(r, new[] { WoodLight, Wood, WoodDark }, new[] { 0f, 0.25f, 1f })) Paint.Fill(c, outer, p);
        Paint.Grain(c, outer, seed, 46, 1, 1);
        Paint.InnerShadow(c, outer, SKColors.White.WithAlpha(110), 2, 0, 2.5f);
        Paint.Outline(c, outer, WoodInk, 3);
    }

    /// <summary>A paper face: cream, a warm darkening towards the rim, fine grain, and the rim's shadow on it.</summary>
    static void PaperFace(SKCanvas c, SKPath face, int seed, SKRect centre)
    {
        // The order matters: the glow and the grain need the flat cream beneath them, the frame's
        // shadow falls over both, and the outline closes the edge. centre is handed on to
        // GrainRim, and callers pass the area inside their slice borders.
        Paint.Fill(c, face, Paper);
        Paint.InnerGlow(c, face, PaperShade, 14);
        Paint.GrainRim(c, face, centre, seed, 22);
        Paint.InnerShadow(c, face, WoodInk.WithAlpha(130), 4, 0, 3);
        Paint.Outline(c, face, WoodInk.WithAlpha(200), 2);
    }

    /// <summary>A ruyi cloud curl in a corner: a double spiral pointing into the panel (sx, sy give the direction).</summary>
    static void CloudCurl(SKCanvas c, float x, float y, float sx, float sy, SKColor colour)
    {
        c.Save();
        c.Translate(x, y);
        // A negative sx or sy mirrors the drawing, so the same strokes serve all four corners. The
        // scale also applies to the stroke, which becomes 2.5 x 1.25 = about 3.1 px wide.
        c.Scale(sx * 1.25f, sy * 1.25f);
        using var p = new SKPath();
        p.MoveTo(0, 34);
        p.LineTo(0, 12);
        p.QuadTo(0, 0, 12, 0);
        p.LineTo(34, 0);
        // The spiral starts at angle pi, at (6, 13), and opens a contour of its own, so no line
        // links it to the corner bracket. It ends at a radius of 7 x 0.2 = 1.4, under the dot of
        // radius 2.5 that hides its loose end.
        AddSpiral(p, 13, 13, 7, (float)Math.PI, 1);
        Paint.Outline(c, p, colour, 2.5f);
        using var dot = Paint.Circle(13, 13, 2.5f);
        Paint.Fill(c, dot, colour);
        c.Restore();
    }

    /// <summary>Adds a spiral of about one and a half turns around (cx, cy) that starts at radius r.</summary>
    static void AddSpiral(SKPath p, float cx, float cy, float r, float start, int dir)
    {
        const int steps = 40;
        // The loop includes steps itself, giving 41 points, so that t reaches exactly 1. The angle
        // then covers 3 pi, one and a half turns, and the radius shrinks evenly from r to 0.2 r.
        // With y pointing down, dir = 1 turns clockwise and -1 the other way.
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            double a = start + dir * t * Math.PI * 3;
            float rr = r * (1 - 0.8f * t);
            var pt = new SKPoint(cx + rr * (float)Math.Cos(a), cy + rr * (float)Math.Sin(a));
            // MoveTo on the first point leaves any contour already in the path alone, which lets a
            // caller gather several spirals in one path, as JadeDisc does for the red coin.
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
    }

    /// <summary>A four-pointed sparkle.</summary>
    internal static void Sparkle(SKCanvas c, float x, float y, float s, SKColor colour)
    {
        using var p = new SKPath();
        p.MoveTo(x, y - s);
        // Each side is a curve whose control point is the centre, which pulls it inwards: its
        // midpoint lies only s / 4 from the centre on each axis, 3.25 px for s = 13. s is thus the
        // distance from the centre to a point, and the sparkle is 2 s wide.
        p.QuadTo(x, y, x + s, y);
        p.QuadTo(x, y, x, y + s);
        p.QuadTo(x, y, x - s, y);
        p.QuadTo(x, y, x, y - s);
        p.Close();
        Paint.Fill(c, p, colour);
    }
}
