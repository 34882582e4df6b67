using System.Text;

namespace cfg;

/// <summary>
/// One thing wrong with the tables, as the content check lists it: the table file, the row's key, the field (in the
/// file's own keys) and what is wrong; line and column when they are known (0 otherwise).
/// </summary>
public sealed record ConfigProblem(string Table, string? Row, string? Field, string Message, int Line = 0, int Column = 0)
{
    public override string ToString() => Format(Table, Row, 0, Field, Line, Column, Message);

    /// <summary>"table:line:column: row R, field F: reason", leaving out the parts that are unknown.</summary>
    internal static string Format(string? table, string? row, int rowNumber, string? field, int line, int column, string reason)
    {
        var sb = new StringBuilder();
        if (table is not null)
        {
            sb.Append(table);
            if (line > 0) sb.Append(':').Append(line).Append(':').Append(column);
            sb.Append(": ");
        }
        else if (line > 0) sb.Append("line ").Append(line).Append(", column ").Append(column).Append(": ");
        bool any = false;
        if (row is not null) { sb.Append("row ").Append(row); any = true; }
        else if (rowNumber > 0) { sb.Append("row #").Append(rowNumber); any = true; }
        if (field is not null)
        {
            sb.Append(any ? ", field " : "field ").Append(field);
            any = true;
        }
        if (any) sb.Append(": ");
        sb.Append(reason);
        return sb.ToString();
    }
}
