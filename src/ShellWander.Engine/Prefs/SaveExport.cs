using System.Text;

namespace ShellWander.Engine.Prefs;

/// <summary>
/// A save carried to another machine: one file with a line that names the format, its version and the program that
/// wrote it, then every key exactly as the save file holds it (itself versioned, with its length and SHA-256).
/// <code>
/// ShellWanderSaveExport v1 program=ShellWander 0.9.0
/// ShellWanderPrefs v1 entries=… bytes=… sha256=…
/// …
/// </code>
/// Reading it is all or nothing: a foreign, damaged, truncated or newer file gives no values at all.
/// </summary>
public static class SaveExport
{
    public const string Magic = "ShellWanderSaveExport";
    public const int Version = 1;

    /// <summary>The file's bytes for the keys of <paramref name="store"/>.</summary>
    public static byte[] Write(TablePrefsStore store, string program)
    {
        ArgumentNullException.ThrowIfNull(store);
        string header = $"{Magic} v{Version} program={program.Replace('\n', ' ').Replace('\r', ' ')}\n";
        var body = PrefsFileFormat.Serialize(store.Values);
        var bytes = new byte[Encoding.UTF8.GetByteCount(header) + body.Length];
        int n = Encoding.UTF8.GetBytes(header, bytes);
        body.CopyTo(bytes, n);
        return bytes;
    }

    /// <summary>Reads an export into a store of its own; false with the reason (and an empty store) when it cannot be taken.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out MemoryPrefsStore values, out string problem) =>
        TryRead(bytes, out values, out problem, out _);

    /// <summary>As <see cref="TryRead(ReadOnlySpan{byte}, out MemoryPrefsStore, out string)"/>, also telling which kind of fault refused the file.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out MemoryPrefsStore values, out string problem, out SaveExportFault fault)
    {
        values = new MemoryPrefsStore();
        fault = SaveExportFault.None;
        int end = bytes.IndexOf((byte)'\n');
        if (end < 0 || !bytes.StartsWith(Encoding.ASCII.GetBytes(Magic + " v")))
        {
            problem = "this is not a ShellWander save export";
            fault = SaveExportFault.Foreign;
            return false;
        }
        string header = Encoding.UTF8.GetString(bytes[..end]);
        string version = header[(Magic.Length + 2)..].Split(' ')[0];
        if (!int.TryParse(version, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) || v != Version)
        {
            problem = $"the export's format v{version} is not the one this version of the game reads (v{Version})";
            fault = SaveExportFault.OtherFormat;
            return false;
        }
        if (!PrefsFileFormat.TryParse(bytes[(end + 1)..], out var table, out string why))
        {
            problem = "the export is damaged or incomplete: " + why;
            fault = SaveExportFault.Damaged;
            return false;
        }
        values.ReplaceAll(table);
        problem = "";
        return true;
    }

    /// <summary>Makes <paramref name="target"/> hold exactly the keys of <paramref name="source"/> (then flush it).</summary>
    public static void CopyAll(TablePrefsStore source, TablePrefsStore target) => target.ReplaceAll(source.Values);
}

/// <summary>Why an export was refused.</summary>
public enum SaveExportFault
{
    None = 0,
    /// <summary>Not a save export at all (another file, or empty).</summary>
    Foreign,
    /// <summary>An export in a format this version does not read (a newer game's).</summary>
    OtherFormat,
    /// <summary>Cut short or changed since it was written (its length or checksum does not match).</summary>
    Damaged,
}
