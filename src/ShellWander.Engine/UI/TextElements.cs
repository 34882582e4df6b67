using System.Globalization;

namespace ShellWander.Engine.UI;

/// <summary>
/// Characters as the player sees them (text elements: an emoji with its modifiers, a letter with its accents, a
/// surrogate pair) in a UTF-16 string: counting them and finding the boundaries between them.
/// </summary>
internal static class TextElements
{
    /// <summary>The number of characters the player sees in <paramref name="text"/>.</summary>
    public static int Count(string text)
    {
        if (text.Length == 0) return 0;
        int count = 0;
        for (int i = 0; i < text.Length; i += StringInfo.GetNextTextElementLength(text, i)) count++;
        return count;
    }

    /// <summary>The start of the character before <paramref name="index"/> (0 at the start).</summary>
    public static int Previous(string text, int index)
    {
        int last = 0;
        for (int i = 0; i < text.Length && i < index; i += StringInfo.GetNextTextElementLength(text, i)) last = i;
        return index <= 0 ? 0 : last;
    }

    /// <summary>The start of the character after the one at <paramref name="index"/> (the text's length at the end).</summary>
    public static int Next(string text, int index)
    {
        for (int i = 0; i < text.Length; i += StringInfo.GetNextTextElementLength(text, i))
            if (i > index) return i;
        return text.Length;
    }

    /// <summary><paramref name="index"/> kept inside the text and moved off the inside of a character to its end.</summary>
    public static int Snap(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        if (index == 0 || index == text.Length) return index;
        int boundary = Previous(text, index + 1);
        return boundary == index ? index : Next(text, boundary);
    }
}
