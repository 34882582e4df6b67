using System.Text;
using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.UI;

/// <summary>
/// A label's text read as rich text: <c>&lt;color=…&gt;…&lt;/color&gt;</c> spans (#rrggbb, #rrggbbaa or a colour
/// name; spans nest), <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c> taken out, and <c>&amp;lt;</c>, <c>&amp;gt;</c>,
/// <c>&amp;amp;</c> turned into their characters. It keeps what was read: the characters drawn and, for each glyph
/// the layout places, the colour span it is in.
/// </summary>
internal sealed class RichTextMarkup
{
    private int[] _glyphColor = Array.Empty<int>();
    private readonly List<Color> _palette = new();

    /// <summary>The characters drawn: the text without its tags.</summary>
    public string Plain { get; private set; } = string.Empty;

    /// <summary>For each glyph placed, the index of its span's colour in <see cref="SpanColor"/>, or -1 for the label's own colour (may be shorter than the glyphs: the rest are -1).</summary>
    public ReadOnlySpan<int> GlyphSpans => _glyphColor;

    /// <summary>The colour of span <paramref name="span"/>.</summary>
    public Color SpanColor(int span) => _palette[span];

    /// <summary>Reads <paramref name="text"/>: with <paramref name="rich"/> its tags and entities, else as it stands.</summary>
    public void Read(string text, bool rich)
    {
        _palette.Clear();
        if (!rich || (text.IndexOf('<') < 0 && text.IndexOf('&') < 0))
        {
            Plain = text;
            _glyphColor = Array.Empty<int>();
            return;
        }
        var sb = new StringBuilder(text.Length);
        var colors = new List<int>(text.Length);
        var stack = new Stack<int>();
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<' && TryTag(text, i, out int end, out var tag, out var value))
            {
                switch (tag)
                {
                    case "color" when value is not null && TryColor(value, out var color):
                        _palette.Add(color);
                        stack.Push(_palette.Count - 1);
                        i = end;
                        continue;
                    case "/color":
                        if (stack.Count > 0) stack.Pop();
                        i = end;
                        continue;
                    case "b" or "/b" or "i" or "/i":
                        i = end;
                        continue;
                }
            }
            if (ch == '&' && TryEntity(text, i, out int after, out char entity))
            {
                sb.Append(entity);
                colors.Add(stack.Count > 0 ? stack.Peek() : -1);
                i = after;
                continue;
            }
            sb.Append(ch);
            // One entry per glyph the layout places: line breaks place none, a surrogate pair places one.
            if (ch != '\n' && ch != '\r' && !char.IsLowSurrogate(ch)) colors.Add(stack.Count > 0 ? stack.Peek() : -1);
            i++;
        }
        Plain = sb.ToString();
        _glyphColor = colors.ToArray();
    }

    /// <summary>
    /// <paramref name="text"/> written so that rich text shows it exactly as it stands (its "&lt;" and "&amp;"
    /// become "&amp;lt;" and "&amp;amp;").
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        if (text.IndexOf('<') < 0 && text.IndexOf('&') < 0) return text;
        return text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal);
    }

    private static bool TryEntity(string s, int at, out int end, out char ch)
    {
        foreach (var (name, c) in Entities)
            if (string.CompareOrdinal(s, at, name, 0, name.Length) == 0)
            {
                end = at + name.Length;
                ch = c;
                return true;
            }
        end = at; ch = default;
        return false;
    }

    private static readonly (string, char)[] Entities = { ("&lt;", '<'), ("&gt;", '>'), ("&amp;", '&') };

    private static bool TryTag(string s, int at, out int end, out string tag, out string? value)
    {
        end = 0; tag = string.Empty; value = null;
        int close = s.IndexOf('>', at + 1);
        if (close < 0 || close - at > 40) return false;
        var inner = s.AsSpan(at + 1, close - at - 1).Trim();
        int eq = inner.IndexOf('=');
        if (eq >= 0)
        {
            tag = inner[..eq].Trim().ToString().ToLowerInvariant();
            value = inner[(eq + 1)..].Trim().Trim('"').ToString();
        }
        else tag = inner.ToString().ToLowerInvariant();
        end = close + 1;
        return tag.Length > 0;
    }

    private static bool TryColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParse(value, out color);
        color = value.ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => new Color(1, 0.92f, 0.016f),
            "grey" or "gray" => Color.Gray,
            _ => default,
        };
        return color != default;
    }
}
