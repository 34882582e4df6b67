namespace cfg;

/// <summary>
/// Base of every configuration record: rows of the tables and the value records nested in them. Records are
/// read-only after loading and shared by reference.
/// </summary>
public abstract class ConfigRecord
{
    /// <summary>The record type's id: the 32-bit string hash (h = h * 31 + c) of its simple name.</summary>
    public abstract int GetTypeId();
}
