using System.Globalization;
using System.Text;

namespace ShellWander.Engine.UI;

/// <summary>What an <see cref="InputField"/> accepts.</summary>
public enum InputContentType
{
    /// <summary>Any text (control characters are dropped).</summary>
    Standard = 0,
    /// <summary>Digits 0-9, with one minus sign in front.</summary>
    IntegerNumber = 1,
    /// <summary>The letters a-z and A-Z and the digits 0-9.</summary>
    Alphanumeric = 2,
}

/// <summary>
/// What an input field lets into its text: no control characters or broken surrogates, only what the content type
/// accepts, optionally only characters its font can draw, and no more characters than the limit. Refusals are
/// reported through the field's <see cref="InputField.OnRefused"/> and <see cref="InputField.OnLimitReached"/>.
/// </summary>
internal sealed class InputTextRules
{
    private readonly InputField _field;

    public InputTextRules(InputField field) => _field = field;

    public InputContentType ContentType;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit;

    /// <summary>Characters the field's font cannot draw are refused.</summary>
    public bool OnlyDrawableCharacters;

    /// <summary>
    /// The part of <paramref name="typed"/> that may go between <paramref name="before"/> and <paramref name="after"/>
    /// (at index <paramref name="at"/>): no control characters or broken surrogates, only what the content type
    /// accepts, and no more characters than the limit leaves room for (whole characters only).
    /// </summary>
    public string Sanitize(string typed, int at, string before, string after)
    {
        if (typed.Length == 0) return typed;
        var accepted = new StringBuilder(typed.Length);
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
                {
                    if (ContentType == InputContentType.Standard) accepted.Append(c).Append(typed[i + 1]);
                    i++;
                }
                continue;
            }
            if (char.IsLowSurrogate(c) || char.IsControl(c)) continue;
            if (Accepts(c, at + accepted.Length, after)) accepted.Append(c);
        }
        var s = accepted.ToString();
        if (OnlyDrawableCharacters && s.Length > 0) s = DropUndrawable(s);
        if ((CharacterLimit <= 0 && _field.Fits is null) || s.Length == 0) return s;
        if (Within(before + s + after)) return s;
        // Too long: take whole characters of the insertion while the result stays within the limit.
        int taken = 0;
        var elements = StringInfo.GetTextElementEnumerator(s);
        while (elements.MoveNext())
        {
            int next = elements.ElementIndex + ((string)elements.Current).Length;
            if (!Within(before + s[..next] + after)) break;
            taken = next;
        }
        _field.OnLimitReached.Invoke(_field, s[taken..]);
        return s[..taken];
    }

    // Within the character limit and the field's own fit rule.
    private bool Within(string text) => (CharacterLimit <= 0 || TextElements.Count(text) <= CharacterLimit) && (_field.Fits?.Invoke(text) ?? true);

    private string DropUndrawable(string s)
    {
        var rendering = _field.Engine.Rendering;
        var atlas = rendering.Glyphs;
        var font = _field.TextComponent?.Font ?? rendering.DefaultFont;
        StringBuilder? kept = null, refused = null;
        var elements = StringInfo.GetTextElementEnumerator(s);
        while (elements.MoveNext())
        {
            var element = (string)elements.Current;
            bool drawable = true;
            foreach (var rune in element.EnumerateRunes())
                if (!atlas.CanRender(font, rune.Value) && rune.Value != ' ') { drawable = false; break; }
            if (drawable) { kept?.Append(element); continue; }
            kept ??= new StringBuilder(s, 0, elements.ElementIndex, s.Length);
            (refused ??= new StringBuilder()).Append(element);
        }
        if (refused is null) return s;
        _field.OnRefused.Invoke(_field, refused.ToString());
        return kept!.ToString();
    }

    private bool Accepts(char c, int position, string after)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                // One minus, in front: nothing goes before it and it goes nowhere else.
                bool inFront = position == 0;
                if (c is >= '0' and <= '9') return !(inFront && after.StartsWith('-'));
                return c == '-' && inFront && !after.StartsWith('-');
            case InputContentType.Alphanumeric:
                return c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            default:
                return true;
        }
    }
}
