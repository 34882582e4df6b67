using System.Globalization;
using System.Text;

namespace ShellWander.Engine.Diagnostics;

/// <summary>
/// How an entry reads in a text log: <c>HH:MM:SS.fff LEVEL text</c>, the time being the entry's real-time counter.
/// Further lines of a multi-line text are indented under the text, so only an entry's first line starts at the
/// margin and no text can pass itself off as another entry. Control characters (which could rewrite a terminal or
/// hide text) are shown as <c>\uXXXX</c>.
/// </summary>
internal static class LogLineFormat
{
    /// <summary>Width of the time and level before the text; continuation lines are indented by this much.</summary>
    public const int PrefixWidth = 19;

    private static readonly string Indent = new(' ', PrefixWidth);

    public static void Append(StringBuilder sb, in LogEntry entry)
    {
        AppendTime(sb, entry.RealTime);
        sb.Append(' ').Append(entry.Level switch
        {
            LogLevel.Info => "INFO ",
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "?????",
        }).Append(' ');

        string text = entry.Text;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r' || c == '\n')
            {
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                sb.Append('\n').Append(Indent);
            }
            else if (c == '\t' || !(char.IsControl(c) || c == '\u2028' || c == '\u2029'))
            {
                sb.Append(c);
            }
            else
            {
                sb.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
        }
        sb.Append('\n');
    }

    public static string Format(in LogEntry entry)
    {
        var sb = new StringBuilder(PrefixWidth + entry.Text.Length + 2);
        Append(sb, entry);
        return sb.ToString();
    }

    private static void AppendTime(StringBuilder sb, double seconds)
    {
        long ms = double.IsFinite(seconds) && seconds > 0 ? (long)Math.Round(seconds * 1000.0) : 0;
        long h = ms / 3_600_000;
        int m = (int)(ms / 60_000 % 60), s = (int)(ms / 1000 % 60), f = (int)(ms % 1000);
        sb.Append(h.ToString("00", CultureInfo.InvariantCulture)).Append(':')
          .Append(m.ToString("00", CultureInfo.InvariantCulture)).Append(':')
          .Append(s.ToString("00", CultureInfo.InvariantCulture)).Append('.')
          .Append(f.ToString("000", CultureInfo.InvariantCulture));
    }
}
