using System.Globalization;
using System.Text;

namespace ShellWander.Engine.Animation;

/// <summary>A clip or controller file that cannot be read; the message begins "file:line:".</summary>
public sealed class AnimationFormatException : FormatException
{
    public AnimationFormatException(string source, int line, string problem)
        : base($"{source}:{line}: {problem}")
    {
        Source = source;
        Line = line;
        Problem = problem;
    }

    /// <summary>The file (or address) read.</summary>
    public new string Source { get; }

    /// <summary>1-based line of the problem.</summary>
    public int Line { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; }
}

/// <summary>
/// The line reader both animation text formats share: one statement per line, words split by spaces, a word in
/// double quotes may hold spaces and the escapes \" \\ \n \r \t; blank lines and lines starting with '#' are skipped.
/// </summary>
internal sealed class AnimationTextReader
{
    private readonly string[] _lines;
    private readonly string _source;
    private int _next;

    public AnimationTextReader(string text, string source)
    {
        _source = source;
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        _lines = text.Split('\n');
    }

    /// <summary>Line number of the statement last read.</summary>
    public int Line { get; private set; }

    /// <summary>Whether the statement last read was indented.</summary>
    public bool Indented { get; private set; }

    /// <summary>The next statement's words, or null at the end.</summary>
    public List<string>? Next()
    {
        while (_next < _lines.Length)
        {
            var raw = _lines[_next++].TrimEnd('\r');
            Line = _next;
            var trimmed = raw.TrimStart();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            if (raw.Length > trimmed.Length && raw[..(raw.Length - trimmed.Length)].Contains('\t'))
                throw Error("indent with spaces, not tabs");
            Indented = trimmed.Length < raw.Length;
            return Split(trimmed);
        }
        return null;
    }

    public AnimationFormatException Error(string problem) => new(_source, Line, problem);

    public float Number(string word, string what)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw Error($"{what} '{word}' is not a number");
        return v;
    }

    public int Integer(string word, string what)
    {
        if (!int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw Error($"{what} '{word}' is not a whole number");
        return v;
    }

    private List<string> Split(string line)
    {
        var words = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (line[i] == ' ' || line[i] == '\t') { i++; continue; }
            if (line[i] == '"')
            {
                var sb = new StringBuilder();
                i++;
                while (true)
                {
                    if (i >= line.Length) throw Error("a quoted word is not closed");
                    char c = line[i++];
                    if (c == '"') break;
                    if (c != '\\') { sb.Append(c); continue; }
                    if (i >= line.Length) throw Error("a quoted word ends in a lone '\\'");
                    char esc = line[i++];
                    sb.Append(esc switch
                    {
                        '"' => '"',
                        '\\' => '\\',
                        'n' => '\n',
                        'r' => '\r',
                        't' => '\t',
                        _ => throw Error($"unknown escape '\\{esc}' in a quoted word"),
                    });
                }
                if (i < line.Length && line[i] != ' ' && line[i] != '\t') throw Error("a quoted word must be followed by a space");
                words.Add(sb.ToString());
                continue;
            }
            int start = i;
            while (i < line.Length && line[i] != ' ' && line[i] != '\t') i++;
            words.Add(line[start..i]);
        }
        return words;
    }
}

/// <summary>Writes words so that <see cref="AnimationTextReader"/> reads them back unchanged.</summary>
internal static class AnimationTextWriter
{
    public static string Word(string word)
    {
        bool plain = word.Length > 0 && word[0] != '#' && word[0] != '"';
        foreach (char c in word)
            if (c is ' ' or '\t' or '"' or '\\' or '\n' or '\r') { plain = false; break; }
        if (plain) return word;
        var sb = new StringBuilder("\"");
        foreach (char c in word)
        {
            sb.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\t' => "\\t",
                '\r' => "\\r",
                _ => c.ToString(),
            });
        }
        return sb.Append('"').ToString();
    }

    public static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
