namespace cfg;

/// <summary>
/// A row of a configuration table: what its table runs over every row once all tables are loaded (the resolve pass)
/// and when texts are translated.
/// </summary>
public interface ITableRow
{
    /// <summary>Links the row's fields that refer to other tables (by class name in <paramref name="tables"/>).</summary>
    void Resolve(Dictionary<string, object> tables);

    /// <summary>Replaces the row's player texts with <paramref name="translator"/>(key, text).</summary>
    void TranslateText(Func<string, string, string> translator);
}
