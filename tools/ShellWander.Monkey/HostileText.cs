using System.Text;

namespace ShellWander.Monkey;

/// <summary>Texts a player may type or paste into a field: ordinary names, and the ones that break careless code.</summary>
public static class HostileText
{
    public static readonly IReadOnlyList<string> All = Build();

    /// <summary>The text of draw <paramref name="a"/>: half the time a hostile one, else a plain name.</summary>
    public static string Pick(int a) => All[(int)((uint)a % (uint)All.Count)];

    private static string[] Build()
    {
        var list = new List<string>
        {
            // Plain names, as most players type.
            "小龟", "阿青", "Tom", "云游客", "a",
            // Markup of the kind rich-text labels read.
            "<color=red>红</color>", "<b>粗</b><i>", "<size=300>大</size>", "[sprite name=x]", "</color></b>", "<",
            // Format strings and the separators of the saved texts.
            "{0}{1}%s%n%d", "|;,:[]{}\"'\\", "\"name\":\"x\"},{", "]]]]}}}}", "null", "NaN", "-1",
            // Control characters, line breaks, a lone surrogate, nothing but spaces.
            "a\u0000b", "\u0007\u0008\u001b[31m", "line1\nline2\r\nline3", "\t\t", "\uD800", "\uDFFF x", "   ", "",
            // Emoji: plain, joined, flags, skin tones.
            "🐢", "🐢🐢🐢🐢🐢🐢🐢🐢", "👨‍👩‍👧‍👦", "🇨🇳🇯🇵", "👍🏽", "❤️‍🔥",
            // Right-to-left and invisible characters.
            "\u202Eevil\u202C", "مرحبا بالعالم", "שלום", "\u200F\u200E\u200B\u2060", "\uFEFFbom",
            // Combining marks piled up, wide and narrow forms.
            "Z\u0351\u0352\u0353\u0354\u0355\u0356\u0357\u0358\u0359\u035A", "ｆｕｌｌ", "ﾊﾝｶｸ",
            // Paths and commands.
            "../../../etc/passwd", "C:\\Windows\\System32", "$(rm -rf ~)", "'; DROP TABLE roles;--",
        };
        // Very long texts: a field must cut or hold them, never break.
        list.Add(new string('龟', 5000));
        list.Add(new string('W', 100_000));
        var mix = new StringBuilder();
        for (int i = 0; i < 400; i++) mix.Append("🐢a\u202E<b>\n");
        list.Add(mix.ToString());
        return list.ToArray();
    }
}
