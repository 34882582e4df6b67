namespace ShellWander.Engine.Templates;

/// <summary>A template that cannot be read or built; the message starts with "file:line:column:".</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string source, int line, int column, string problem)
        : base(Format(source, line, column, problem))
    {
        Source = source;
        Line = line;
        Column = column;
        Problem = problem;
    }

    /// <summary>The template's address or file name.</summary>
    public new string Source { get; }

    /// <summary>1-based line (0: the whole file).</summary>
    public int Line { get; }

    /// <summary>1-based column (0: the whole line).</summary>
    public int Column { get; }

    /// <summary>The message without the position.</summary>
    public string Problem { get; }

    private static string Format(string source, int line, int column, string problem) =>
        line <= 0 ? $"{source}: {problem}" : column <= 0 ? $"{source}:{line}: {problem}" : $"{source}:{line}:{column}: {problem}";
}
