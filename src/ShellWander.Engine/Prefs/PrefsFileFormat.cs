using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ShellWander.Engine.Prefs;

/// <summary>
/// The save file's bytes. A header line names the format and its version and carries the entry count, the body's
/// length in bytes and the SHA-256 of the body, so truncation and any flipped byte are caught before a value is used:
/// <code>
/// ShellWanderPrefs v1 entries=2 bytes=27 sha256=3f9a...
/// i	coins	120
/// s	name	Tor\tto\nise
/// </code>
/// Each body line is kind (<c>i</c>, <c>f</c>, <c>s</c>), key and value, separated by tabs. Keys and texts escape
/// <c>\\</c>, tab, line feed, carriage return as <c>\\ \t \n \r</c>, and every other control character and any
/// unpaired surrogate as <c>\uXXXX</c>, so every .NET string round-trips exactly. Floats use the shortest
/// round-trip form in the invariant culture. Entries are sorted by key (ordinal) so equal tables give equal files.
/// </summary>
internal static class PrefsFileFormat
{
    public const int Version = 1;
    private const string Magic = "ShellWanderPrefs";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Backslash, C0 controls, DEL and surrogates leave the fast path. Range and two-value searches are
    // vectorised; a SearchValues set holding the control characters measured several times slower.
    /// <summary>
    /// The first character of <paramref name="span"/> that needs escaping. <paramref name="nextControl"/> caches where
    /// the next control character is (relative to <paramref name="offset"/>, the span's place in the whole text; -1
    /// none, -2 not looked for yet) so a text with many backslashes is not rescanned to its end at each one.
    /// </summary>
    private static int IndexOfSpecial(ReadOnlySpan<char> span, int offset, ref int nextControl)
    {
        if (nextControl == -2 || (nextControl >= 0 && nextControl < offset))
        {
            int f = span.IndexOfAnyInRange('\0', '\u001f');
            nextControl = f < 0 ? -1 : offset + f;
        }
        int found = nextControl < 0 ? -1 : nextControl - offset;
        var head = found < 0 ? span : span[..found];
        int other = head.IndexOfAny('\\', '\u007f');
        if (other >= 0) { found = other; head = head[..other]; }
        int surrogate = head.IndexOfAnyInRange('\uD800', '\uDFFF');
        return surrogate >= 0 ? surrogate : found;
    }

    /// <summary>The file's bytes in a new array.</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        byte[]? buffer = null;
        return Serialize(values, ref buffer).ToArray();
    }

    /// <summary>
    /// Writes the file's bytes into <paramref name="buffer"/> (grown when too small, kept by the caller for the next
    /// save so a large save makes no garbage) and returns the part that holds them.
    /// </summary>
    public static ArraySegment<byte> Serialize(IReadOnlyDictionary<string, PrefValue> values, ref byte[]? buffer)
    {
        var keys = new string[values.Count];
        int n = 0;
        foreach (var key in values.Keys) keys[n++] = key;
        Array.Sort(keys, StringComparer.Ordinal);

        // The body goes after room for the header; the header, known only once the body is hashed, is then put
        // right before it so the whole file is one contiguous span.
        var w = new ByteWriter(buffer, MaxHeaderLength);
        Span<char> number = stackalloc char[32];
        foreach (var key in keys)
        {
            var v = values[key];
            w.Ascii(v.Kind switch { PrefKind.Int => 'i', PrefKind.Float => 'f', _ => 's' });
            w.Ascii('\t');
            WriteEscaped(ref w, key);
            w.Ascii('\t');
            switch (v.Kind)
            {
                case PrefKind.Int:
                    v.Int.TryFormat(number, out int ni, default, CultureInfo.InvariantCulture);
                    w.Text(number[..ni]);
                    break;
                case PrefKind.Float:
                    v.Float.TryFormat(number, out int nf, "R", CultureInfo.InvariantCulture);
                    w.Text(number[..nf]);
                    break;
                default:
                    WriteEscaped(ref w, v.Text!);
                    break;
            }
            w.Ascii('\n');
        }
        buffer = w.Buffer;
        int bodyLength = w.Position - MaxHeaderLength;
        var body = buffer.AsSpan(MaxHeaderLength, bodyLength);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(body, hash);
        string header = $"{Magic} v{Version} entries={keys.Length} bytes={bodyLength} sha256={Convert.ToHexStringLower(hash)}\n";
        int start = MaxHeaderLength - header.Length;
        Encoding.ASCII.GetBytes(header, buffer.AsSpan(start));
        return new ArraySegment<byte>(buffer, start, header.Length + bodyLength);
    }

    // Magic, version, two ten-digit counts, 64 hex digits and the separators fit well within this.
    private const int MaxHeaderLength = 160;

    private static void WriteEscaped(ref ByteWriter w, string s)
    {
        var span = s.AsSpan();
        Span<char> hex = stackalloc char[6];
        hex[0] = '\\';
        hex[1] = 'u';
        int offset = 0, nextControl = -2;
        while (true)
        {
            int i = IndexOfSpecial(span, offset, ref nextControl);
            if (i < 0) { w.Text(span); return; }
            w.Text(span[..i]);
            char c = span[i];
            if (char.IsHighSurrogate(c) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1]))
            {
                w.Text(span.Slice(i, 2));
                span = span[(i + 2)..];
                offset += i + 2;
                continue;
            }
            switch (c)
            {
                case '\\': w.Ascii('\\'); w.Ascii('\\'); break;
                case '\t': w.Ascii('\\'); w.Ascii('t'); break;
                case '\n': w.Ascii('\\'); w.Ascii('n'); break;
                case '\r': w.Ascii('\\'); w.Ascii('r'); break;
                default:
                    ((int)c).TryFormat(hex[2..], out _, "X4", CultureInfo.InvariantCulture);
                    w.Text(hex);
                    break;
            }
            span = span[(i + 1)..];
            offset += i + 1;
        }
    }

    /// <summary>Appends UTF-8 to a growable array.</summary>
    private struct ByteWriter(byte[]? buffer, int start)
    {
        public byte[] Buffer = buffer is { Length: > 0 } b ? b : new byte[4096];
        public int Position = start;

        public void Ascii(char c)
        {
            Ensure(1);
            Buffer[Position++] = (byte)c;
        }

        /// <summary>Text holding no unpaired surrogate (the escaping took those out).</summary>
        public void Text(ReadOnlySpan<char> text)
        {
            Ensure(text.Length * 3);
            Position += StrictUtf8.GetBytes(text, Buffer.AsSpan(Position));
        }

        private void Ensure(int more)
        {
            if (Buffer.Length - Position >= more) return;
            Array.Resize(ref Buffer, Math.Max(Buffer.Length * 2, Position + more));
        }
    }

    /// <summary>Reads a whole file; on failure <paramref name="problem"/> says what is wrong in plain words.</summary>
    public static bool TryParse(ReadOnlySpan<byte> data, out Dictionary<string, PrefValue> values, out string problem)
    {
        if (TryParseCore(data, out values, out problem)) return true;
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal); // all or nothing: never half a table
        return false;
    }

    private static bool TryParseCore(ReadOnlySpan<byte> data, out Dictionary<string, PrefValue> values, out string problem)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        problem = string.Empty;
        if (data.IsEmpty) return Fail("the file is empty", out problem);

        int eol = data.IndexOf((byte)'\n');
        if (eol < 0 || eol > 256) return Fail(StartsWithMagic(data) ? "the header is cut off" : "it is not a ShellWander save file", out problem);
        string header = Encoding.ASCII.GetString(data[..eol]);
        var parts = header.Split(' ');
        if (parts.Length == 0 || parts[0] != Magic) return Fail("it is not a ShellWander save file", out problem);
        if (parts.Length < 2 || !parts[1].StartsWith('v') || !int.TryParse(parts[1].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int version))
            return Fail("the header is damaged", out problem);
        if (version != Version)
            return Fail(version > Version
                ? $"it was written in format version {version}, newer than this game reads ({Version})"
                : $"it uses unknown format version {version}", out problem);
        if (parts.Length != 5
            || !TryField(parts[2], "entries=", out string entriesText) || !int.TryParse(entriesText, NumberStyles.None, CultureInfo.InvariantCulture, out int entries)
            || !TryField(parts[3], "bytes=", out string bytesText) || !int.TryParse(bytesText, NumberStyles.None, CultureInfo.InvariantCulture, out int length)
            || !TryField(parts[4], "sha256=", out string hashText) || hashText.Length != 64)
            return Fail("the header is damaged", out problem);

        var body = data[(eol + 1)..];
        if (body.Length < length) return Fail($"the file is cut off ({body.Length} of {length} bytes after the header)", out problem);
        if (body.Length > length) return Fail($"the file has {body.Length - length} unexpected bytes at the end", out problem);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(body, hash);
        if (!Convert.ToHexStringLower(hash).Equals(hashText, StringComparison.Ordinal))
            return Fail("its checksum does not match its contents", out problem);

        // Past the checksum the body is what this code wrote; the checks below catch a file that was forged or
        // written by a faulty build, which must still never throw or load half a table.
        string text;
        try { text = StrictUtf8.GetString(body); }
        catch (DecoderFallbackException) { return Fail("its text is not valid UTF-8", out problem); }
        if (text.Length > 0 && text[^1] != '\n') return Fail("its last line is incomplete", out problem);

        int line = 1, start = 0;
        while (start < text.Length)
        {
            line++;
            int end = text.IndexOf('\n', start);
            var row = text.AsSpan(start, end - start);
            start = end + 1;
            if (!TryParseRow(row, out string key, out PrefValue value)) return Fail($"line {line} is not a valid entry", out problem);
            if (!values.TryAdd(key, value)) return Fail($"line {line} repeats a key", out problem);
        }
        if (values.Count != entries) return Fail($"it holds {values.Count} entries where the header says {entries}", out problem);
        return true;
    }

    private static bool TryParseRow(ReadOnlySpan<char> row, out string key, out PrefValue value)
    {
        key = string.Empty;
        value = default;
        if (row.Length < 3 || row[1] != '\t') return false;
        char kind = row[0];
        var rest = row[2..];
        int tab = rest.IndexOf('\t');
        if (tab < 0) return false;
        var raw = rest[(tab + 1)..];
        if (raw.Contains('\t') || !TryUnescape(rest[..tab], out key)) return false;
        switch (kind)
        {
            case 'i':
                if (!int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) return false;
                value = PrefValue.Of(i);
                return true;
            case 'f':
                if (!float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return false;
                value = PrefValue.Of(f);
                return true;
            case 's':
                if (!TryUnescape(raw, out string s)) return false;
                value = PrefValue.Of(s);
                return true;
            default:
                return false;
        }
    }

    internal static bool TryUnescape(ReadOnlySpan<char> s, out string result)
    {
        result = string.Empty;
        int slash = s.IndexOf('\\');
        if (slash < 0)
        {
            if (s.ContainsAnyInRange('\0', '\u001f')) return false;
            result = s.ToString();
            return true;
        }
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c < ' ') return false;
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= s.Length) return false;
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 'u':
                    if (i + 4 >= s.Length) return false;
                    if (!int.TryParse(s.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)) return false;
                    sb.Append((char)code);
                    i += 4;
                    break;
                default:
                    return false;
            }
        }
        result = sb.ToString();
        return true;
    }

    private static bool TryField(string part, string name, out string value)
    {
        value = part.StartsWith(name, StringComparison.Ordinal) ? part[name.Length..] : string.Empty;
        return value.Length > 0;
    }

    private static bool StartsWithMagic(ReadOnlySpan<byte> data) =>
        data.StartsWith("ShellWanderPrefs "u8);

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }
}
