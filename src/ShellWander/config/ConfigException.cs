using ShellWander.Engine.Json;

namespace cfg;

/// <summary>
/// A configuration table that stops start-up: missing, not JSON, of the wrong shape, with a value of the wrong kind,
/// a duplicate key, a fixed row that is absent or a reference the game relies on that points nowhere. The message
/// is one line naming the table file, the row, the field and (for JSON errors) the line and column, e.g.
/// "tbrole.json:45:12: row 10002, field hp.min: expected a number, found the string \"5\"".
/// </summary>
public class ConfigException : Exception
{
    public ConfigException(string reason, string? table = null, string? row = null, string? field = null,
        int line = 0, int column = 0, Exception? inner = null)
        : base(reason, inner)
    {
        Reason = reason;
        Table = table;
        Row = row;
        Field = field;
        Line = line;
        Column = column;
    }

    /// <summary>What is wrong, without the place.</summary>
    public string Reason { get; }

    /// <summary>The table file ("tbrole.json"), or null when no table is involved (a saved text read as a record).</summary>
    public string? Table { get; internal set; }

    /// <summary>The row's key as written ("10002", "ui_click"); null when the row or its key is unknown.</summary>
    public string? Row { get; internal set; }

    /// <summary>1-based position of the row in the file; 0 when unknown. Shown when the key cannot be read.</summary>
    public int RowNumber { get; internal set; }

    /// <summary>The field as a path inside the row, in the file's own keys ("hp.min", "race[2]"); null when unknown.</summary>
    public string? Field { get; internal set; }

    /// <summary>1-based line of the offending text; 0 when unknown.</summary>
    public int Line { get; internal set; }

    /// <summary>1-based column of the offending text; 0 when unknown.</summary>
    public int Column { get; internal set; }

    public override string Message => ConfigProblem.Format(Table, Row, RowNumber, Field, Line, Column, Reason);

    /// <summary>Every problem found when the rules between tables failed (the message names the first); else empty.</summary>
    public IReadOnlyList<ConfigProblem> Problems { get; internal init; } = Array.Empty<ConfigProblem>();

    /// <summary>The same place and reason as a problem entry (the content check lists them).</summary>
    public ConfigProblem ToProblem() => new(Table ?? "(no table)", Row ?? (RowNumber > 0 ? "#" + RowNumber : null), Field, Reason, Line, Column);

    /// <summary>Fills the row and table where the thrower did not know them.</summary>
    internal void SetRowIfUnknown(string? table, string? row, int rowNumber)
    {
        Table ??= table;
        if (Row is null && RowNumber == 0)
        {
            Row = row;
            RowNumber = rowNumber;
        }
    }

    /// <summary>A failure located at a JSON value: the field is its path inside the row.</summary>
    internal static ConfigFormatError At(JsonValue value, string reason) =>
        new(reason, value.SourceName, null, FieldOf(value.Path), value.Line, value.Column);

    /// <summary>A failure located at a JSON value (a fixed row or cross-table rule), not a format error.</summary>
    internal static ConfigException Bad(JsonValue value, string reason, string? row = null) =>
        new(reason, value.SourceName, row, FieldOf(value.Path), value.Line, value.Column);

    /// <summary>The engine reader's access failure (wrong kind, out of range) as a format error.</summary>
    internal static ConfigFormatError From(JsonAccessException e) =>
        new(e.Reason, e.SourceName, null, FieldOf(e.Path), e.Line, e.Column, e);

    /// <summary>"$[3].hp.min" becomes "hp.min", "$[3].race[2]" "race[2]", "$" and "$[3]" null.</summary>
    internal static string? FieldOf(string path)
    {
        if (!path.StartsWith("$[", StringComparison.Ordinal)) return path == "$" ? null : path.TrimStart('$').TrimStart('.');
        int close = path.IndexOf(']');
        if (close < 0 || close == path.Length - 1) return null;
        return path[(close + 1)..].TrimStart('.');
    }
}

/// <summary>
/// A row, or a saved text read as a record, does not have the form its schema needs: a missing key, a JSON null, a
/// value of the wrong kind (a number given as a string, a list element of the wrong kind), a table that is not an
/// array of row objects.
/// </summary>
public sealed class ConfigFormatError : ConfigException
{
    public ConfigFormatError(string reason, string? table = null, string? row = null, string? field = null,
        int line = 0, int column = 0, Exception? inner = null)
        : base(reason, table, row, field, line, column, inner)
    {
    }
}
