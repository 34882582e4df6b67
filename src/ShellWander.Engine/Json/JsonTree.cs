using System.Runtime.InteropServices;
using System.Text;

namespace ShellWander.Engine.Json;

/// <summary>
/// One row of a parsed document. Values are laid out in document order: a container's row is followed by its
/// descendants (an object's children alternate key row, value row), and <see cref="End"/> is the row after its last
/// descendant, so siblings are found by skipping.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct JsonRow
{
    /// <summary>Source offset: a container's bracket, a quoted string's first content char, a bare token's first char.</summary>
    public int Start;

    /// <summary>Scalars: length of the text in the source. Containers: number of items or (distinct) members.</summary>
    public int Length;

    /// <summary>Index of the row after this value's last descendant.</summary>
    public int End;

    /// <summary><see cref="JsonKind"/> in the low bits, then flags, then (arrays) the child-table offset.</summary>
    public int Tag;
}

/// <summary>
/// The parsed form of one text: the source itself plus a flat table of rows pointing into it. Strings and numbers
/// stay as slices of the source until someone asks for them, which keeps a parse to a handful of allocations.
/// Read-only after the parse, so values may be read from any thread.
/// </summary>
internal sealed class JsonTree
{
    internal const int KindMask = 7;
    /// <summary>The string was written in quotes (Start is after the opening quote).</summary>
    internal const int Quoted = 1 << 3;
    /// <summary>The quoted string holds at least one backslash escape.</summary>
    internal const int Escaped = 1 << 4;
    /// <summary>A key whose member a later member with the same key replaced.</summary>
    internal const int Shadowed = 1 << 5;
    /// <summary>An array whose items are listed in <see cref="Children"/> starting at Tag >> AuxShift.</summary>
    internal const int HasChildTable = 1 << 6;
    internal const int AuxShift = 8;
    internal const int MaxAux = int.MaxValue >> AuxShift;

    internal readonly string Source;
    internal readonly string? SourceName;
    internal readonly JsonRow[] Rows;
    internal readonly int RowCount;
    /// <summary>Row indexes of the items of arrays whose items are not all one row long, for O(1) indexing.</summary>
    internal readonly int[] Children;

    private int[]? _lineStarts;

    internal JsonTree(string source, string? sourceName, JsonRow[] rows, int rowCount, int[] children)
    {
        Source = source;
        SourceName = sourceName;
        Rows = rows;
        RowCount = rowCount;
        Children = children;
    }

    internal static JsonKind KindOf(in JsonRow row) => (JsonKind)(row.Tag & KindMask);

    internal ReadOnlySpan<char> Text(in JsonRow row) => Source.AsSpan(row.Start, row.Length);

    /// <summary>Source offset where the value's text begins (the opening quote for quoted strings).</summary>
    internal static int TokenStart(in JsonRow row) => (row.Tag & Quoted) != 0 ? row.Start - 1 : row.Start;

    /// <summary>Row index of item <paramref name="k"/> of the array at row <paramref name="array"/>.</summary>
    internal int ItemRow(int array, int k)
    {
        int tag = Rows[array].Tag;
        if ((tag & HasChildTable) != 0) return Children[(tag >> AuxShift) + k];
        if (Rows[array].End - array - 1 == Rows[array].Length) return array + 1 + k; // every item is one row
        int r = array + 1;
        for (int i = 0; i < k; i++) r = Rows[r].End;
        return r;
    }

    internal string DecodeString(in JsonRow row) => DecodeString(Source, row);

    internal static string DecodeString(string source, in JsonRow row)
    {
        if ((row.Tag & Escaped) == 0) return source.Substring(row.Start, row.Length);
        return string.Create(UnescapedLength(source.AsSpan(row.Start, row.Length)), (source, row.Start, row.Length),
            static (dst, st) => Unescape(st.source.AsSpan(st.Start, st.Length), dst));
    }

    internal bool KeyEquals(in JsonRow key, ReadOnlySpan<char> name)
    {
        if ((key.Tag & Escaped) == 0) return Text(key).SequenceEqual(name);
        if (UnescapedLength(Text(key)) != name.Length) return false;
        return DecodeString(key).AsSpan().SequenceEqual(name);
    }

    /// <summary>Whether two key rows name the same key once escapes are resolved.</summary>
    internal static bool KeysEqual(string source, in JsonRow a, in JsonRow b)
    {
        if (((a.Tag | b.Tag) & Escaped) == 0)
            return source.AsSpan(a.Start, a.Length).SequenceEqual(source.AsSpan(b.Start, b.Length));
        return DecodeString(source, a) == DecodeString(source, b);
    }

    /// <summary>Length of a validated quoted string's content once its escapes are resolved.</summary>
    internal static int UnescapedLength(ReadOnlySpan<char> raw)
    {
        int n = raw.Length;
        for (int i = raw.IndexOf('\\'); i >= 0 && i < raw.Length; i++)
        {
            if (raw[i] != '\\') continue;
            if (raw[i + 1] == 'u') { n -= 5; i += 5; }
            else { n -= 1; i += 1; }
        }
        return n;
    }

    /// <summary>Resolves the escapes of a validated quoted string's content into <paramref name="dst"/>.</summary>
    internal static int Unescape(ReadOnlySpan<char> raw, Span<char> dst)
    {
        int o = 0;
        while (true)
        {
            int k = raw.IndexOf('\\');
            if (k < 0)
            {
                raw.CopyTo(dst[o..]);
                return o + raw.Length;
            }
            raw[..k].CopyTo(dst[o..]);
            o += k;
            char c = raw[k + 1];
            if (c == 'u')
            {
                dst[o++] = (char)HexValue(raw.Slice(k + 2, 4));
                raw = raw[(k + 6)..];
                continue;
            }
            dst[o++] = c switch
            {
                'n' => '\n',
                't' => '\t',
                'r' => '\r',
                'b' => '\b',
                'f' => '\f',
                _ => c, // \" \' \\ \/
            };
            raw = raw[(k + 2)..];
        }
    }

    /// <summary>Value of four hex digits, or -1 when they are not all hex.</summary>
    internal static int HexValue(ReadOnlySpan<char> four)
    {
        int v = 0;
        foreach (char c in four)
        {
            int d = c switch
            {
                >= '0' and <= '9' => c - '0',
                >= 'a' and <= 'f' => c - 'a' + 10,
                >= 'A' and <= 'F' => c - 'A' + 10,
                _ => -1,
            };
            if (d < 0) return -1;
            v = (v << 4) | d;
        }
        return v;
    }

    /// <summary>1-based line and column of a source offset (line breaks: \n, \r\n, lone \r; a leading BOM takes no column).</summary>
    internal (int Line, int Column) Locate(int offset)
    {
        int[] starts = _lineStarts ??= BuildLineStarts(Source); // a race only builds the same table twice
        return Locate(starts, offset);
    }

    internal static (int Line, int Column) Locate(int[] lineStarts, int offset)
    {
        int i = Array.BinarySearch(lineStarts, offset);
        if (i < 0) i = ~i - 1;
        if (i < 0) i = 0; // an offset inside the BOM
        return (i + 1, Math.Max(0, offset - lineStarts[i]) + 1);
    }

    internal static int[] BuildLineStarts(string s)
    {
        var starts = new List<int> { s.Length > 0 && s[0] == '\uFEFF' ? 1 : 0 };
        ReadOnlySpan<char> span = s;
        int p = 0;
        while (true)
        {
            int k = span[p..].IndexOfAny('\n', '\r');
            if (k < 0) break;
            p += k;
            if (span[p] == '\r' && p + 1 < span.Length && span[p + 1] == '\n') p++;
            p++;
            starts.Add(p);
        }
        return starts.ToArray();
    }

    /// <summary>The path of a value row, found by walking down from the root ("$", "$.rows[3].name", "$[\"a b\"]").</summary>
    internal string PathOf(int target)
    {
        var sb = new StringBuilder("$");
        int cur = 0;
        while (cur != target)
        {
            ref readonly JsonRow row = ref Rows[cur];
            if (KindOf(row) == JsonKind.Array)
            {
                int r = cur + 1, k = 0;
                while (Rows[r].End <= target) { r = Rows[r].End; k++; }
                sb.Append('[').Append(k).Append(']');
                cur = r;
            }
            else
            {
                int key = cur + 1;
                while (Rows[key + 1].End <= target) key = Rows[key + 1].End;
                AppendPathKey(sb, DecodeString(Rows[key]));
                cur = key + 1;
            }
        }
        return sb.ToString();
    }

    private static void AppendPathKey(StringBuilder sb, string key)
    {
        bool plain = key.Length > 0 && (char.IsLetter(key[0]) || key[0] == '_');
        foreach (char c in key) plain &= char.IsLetterOrDigit(c) || c == '_';
        if (plain) sb.Append('.').Append(key);
        else sb.Append('[').Append(JsonWriter.Quote(key)).Append(']');
    }
}
