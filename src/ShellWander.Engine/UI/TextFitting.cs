using System.Globalization;
using System.Numerics;
using System.Text;
using ShellWander.Engine.Rendering.Text;

namespace ShellWander.Engine.UI;

/// <summary>
/// Fits a label's text into its box as <see cref="TextFit"/> says: the largest font size from the floor up at which
/// the whole text fits (whole words first, a word cut across lines only when no size keeps every word whole), else
/// at the floor as much of the text as fits followed by "…", cut between whole characters as the player sees them
/// and at the start of a word written with spaces around it.
/// </summary>
internal static class TextFitting
{
    /// <summary>
    /// Fits <paramref name="plain"/>, laid out in <paramref name="layout"/> at <paramref name="scaled"/> and not
    /// fitting <paramref name="box"/>: lays it out at the largest size from <paramref name="floor"/> up that fits; at
    /// the floor, as much of the text as fits followed by "…" (when <paramref name="fit"/> allows). True when the
    /// text was cut short.
    /// </summary>
    public static bool Fit(TextLayout layout, string plain, Vector2 box, TextFit fit, int floor, int scaled)
    {
        // Laid out at its size the text either runs out of the box, or fits only by cutting a word across lines.
        bool fitsAsAsked = layout.BrokeWord && layout.GlyphsInsideBox();
        // A box one line tall (at the size asked for) is a one-line label: its text is fitted on one line (lines
        // of its own still break), never wrapped into lines too small to read.
        if (layout.WordWrap && box.Y < 2 * layout.LineHeight)
        {
            layout.WordWrap = false;
            fitsAsAsked = false;
        }
        // Whole words first: a smaller font is better than a word cut across two lines. Only when no size down to
        // the floor keeps every word whole is a word cut (at the largest size that fits).
        int best = layout.WordWrap ? Largest(layout, plain, box, floor, scaled - 1, scaled, wholeWords: true) : -1;
        if (best < 0) best = Largest(layout, plain, box, floor, fitsAsAsked ? scaled : scaled - 1, scaled, wholeWords: false);
        if (best > 0)
        {
            TryAt(layout, plain, box, best);
            return false;
        }
        // Nothing fits even at the floor.
        if (fit != TextFit.ShrinkThenEllipsis)
        {
            if (layout.FontSize != floor) TryAt(layout, plain, box, floor);
            return false;
        }
        // Whole characters as the player sees them (an emoji with its modifiers, a letter with its accents).
        var starts = StringInfo.ParseCombiningCharacters(plain);
        int keepLo = 0, keepHi = starts.Length - 1, keep = 0;
        while (keepLo <= keepHi)
        {
            int mid = (keepLo + keepHi + 1) / 2;
            if (TryAt(layout, Cut(plain, starts, mid), box, floor)) { keep = mid; keepLo = mid + 1; }
            else keepHi = mid - 1;
        }
        // A word written with spaces around it is cut at its start, not inside it, when an earlier word can stay.
        if (keep > 0 && keep < starts.Length && InWord(plain, starts, keep))
        {
            int at = keep;
            while (at > 0 && !IsBlankAt(plain, starts, at - 1)) at--;
            if (at > 0) keep = at;
        }
        TryAt(layout, Cut(plain, starts, keep), box, floor);
        return true;
    }

    // The cut before element i falls between two letters or digits of a word of a spaced script.
    private static bool InWord(string text, int[] starts, int i) => IsWordAt(text, starts, i - 1) && IsWordAt(text, starts, i);

    private static bool IsWordAt(string text, int[] starts, int i)
    {
        var rune = Rune.GetRuneAt(text, starts[i]);
        return Rune.IsLetterOrDigit(rune) && !TextLayout.IsCjk(rune.Value);
    }

    private static bool IsBlankAt(string text, int[] starts, int i) => Rune.IsWhiteSpace(Rune.GetRuneAt(text, starts[i]));

    // The largest size from lo to hi at which the whole text fits (with every word whole, when asked); -1 for none.
    // scaled: the size the text was laid out at before fitting.
    private static int Largest(TextLayout layout, string plain, Vector2 box, int lo, int hi, int scaled, bool wholeWords)
    {
        int best = -1;
        if (hi < lo) return best;
        // First guess: the size at which the glyphs would just fit if they scaled with it.
        var g = layout.GlyphRect;
        float ratio = MathF.Min(g.Width > 0 ? box.X / g.Width : 1, g.Height > 0 ? box.Y / g.Height : 1);
        if (layout.WordWrap) ratio = MathF.Sqrt(MathF.Min(1, g.Height > 0 ? box.Y / g.Height : 1));
        int probe = Math.Clamp((int)(scaled * ratio), lo, hi);
        while (lo <= hi)
        {
            if (TryAt(layout, plain, box, probe) && !(wholeWords && layout.BrokeWord)) { best = probe; lo = probe + 1; }
            else hi = probe - 1;
            probe = (lo + hi + 1) / 2;
        }
        return best;
    }

    private static string Cut(string text, int[] starts, int count)
    {
        var head = count <= 0 ? string.Empty : count >= starts.Length ? text : text[..starts[count]];
        return head.TrimEnd() + "…";
    }

    private static bool TryAt(TextLayout layout, string text, Vector2 box, int size)
    {
        layout.FontSize = size;
        layout.Layout(text, box);
        return layout.GlyphsInsideBox();
    }
}
