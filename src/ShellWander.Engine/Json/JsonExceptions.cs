namespace ShellWander.Engine.Json;

/// <summary>
/// A JSON failure tied to a place in the source text. <see cref="Exception.Message"/> reads
/// "&lt;source&gt;:&lt;line&gt;:&lt;column&gt;: ..." (or "line L, column C: ..." when the text has no source name),
/// ready to print as it is; <see cref="Reason"/> is the bare explanation.
/// </summary>
public abstract class JsonLocatedException : Exception
{
    private protected JsonLocatedException(string body, string reason, string? sourceName, int line, int column)
        : base(FormatLocation(sourceName, line, column) + ": " + body)
    {
        Reason = reason;
        SourceName = sourceName;
        Line = line;
        Column = column;
    }

    /// <summary>What went wrong, without the location.</summary>
    public string Reason { get; }

    /// <summary>The name given to the text when it was parsed (usually its file), or null.</summary>
    public string? SourceName { get; }

    /// <summary>1-based line of the place.</summary>
    public int Line { get; }

    /// <summary>1-based column of the place, in UTF-16 code units from the start of the line.</summary>
    public int Column { get; }

    internal static string FormatLocation(string? sourceName, int line, int column) =>
        sourceName is null ? $"line {line}, column {column}" : $"{sourceName}:{line}:{column}";
}

/// <summary>The text is not readable JSON, even leniently. Line and column point at the offending character.</summary>
public sealed class JsonParseException : JsonLocatedException
{
    /// <summary>Builds the failure for <paramref name="reason"/> at the given place.</summary>
    public JsonParseException(string reason, string? sourceName, int line, int column)
        : base(reason, reason, sourceName, line, column)
    {
    }
}

/// <summary>
/// A parsed value is not what the reader asked for (wrong kind, missing field, out of range). The message names the
/// value's path, e.g. "items.json:4:12: $.rows[3].name: expected a string, found the number 12".
/// </summary>
public sealed class JsonAccessException : JsonLocatedException
{
    /// <summary>Builds the failure for the value at <paramref name="path"/>, located at the given place.</summary>
    public JsonAccessException(string path, string reason, string? sourceName, int line, int column)
        : base(path + ": " + reason, reason, sourceName, line, column)
    {
        Path = path;
    }

    /// <summary>Where the value sits in its document, written like "$.rows[3].name".</summary>
    public string Path { get; }
}
