namespace cfg;

/// <summary>
/// Base of every configuration record: rows of the tables and the value records nested in them. Records are
/// read-only after loading and shared by reference.
/// </summary>
public abstract class ConfigRecord
{
    /// <summary>The record type's id: the 32-bit string hash (h = h * 31 + c) of its simple name.</summary>
    public abstract int GetTypeId();

    /// <summary>Links the record's fields that refer to other tables (by class name in <paramref name="tables"/>); most records have none.</summary>
    public virtual void Resolve(Dictionary<string, object> tables)
    {
    }

    /// <summary>Replaces the record's player texts with <paramref name="translator"/>(key, text); most records have none to replace.</summary>
    public virtual void TranslateText(Func<string, string, string> translator)
    {
    }
}
