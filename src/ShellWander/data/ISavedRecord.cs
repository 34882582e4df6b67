using System.Text;

/// <summary>A saved record that writes its own record text.</summary>
public interface ISavedRecord
{
    /// <summary>Appends the record text.</summary>
    void WriteTo(StringBuilder sb);
}
