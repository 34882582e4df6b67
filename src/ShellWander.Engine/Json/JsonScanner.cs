using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace ShellWander.Engine.Json;

/// <summary>
/// The character-level scans of a parse over the source text: spaces and comments, bare tokens, string bodies,
/// number shapes, the row estimate and key hashes. They keep no state; positions go in and come out.
/// </summary>
internal static class JsonScanner
{
    // Characters that end a bare token: , : " ' \r \n (below 64) and [ ] { } (64..127). Comments are checked apart.
    private const ulong StopsLow = (1UL << ',') | (1UL << ':') | (1UL << '"') | (1UL << '\'') | (1UL << '\r') | (1UL << '\n');
    private const ulong StopsHigh = (1UL << ('[' - 64)) | (1UL << (']' - 64)) | (1UL << ('{' - 64)) | (1UL << ('}' - 64));

    /// <summary>
    /// Room for every row, so the table is allocated once: each row but the root directly follows its own '{', '[',
    /// ',' or ':' (those inside strings and comments only make the bound looser). A few vectorized counts cost far
    /// less than growing a large table.
    /// </summary>
    internal static int EstimateRows(string s)
    {
        long n = 1;
        int i = 0;
        if (Vector128.IsHardwareAccelerated && s.Length >= Vector128<ushort>.Count)
        {
            ref ushort first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(s.AsSpan()));
            var comma = Vector128.Create((ushort)',');
            var colon = Vector128.Create((ushort)':');
            var bracket = Vector128.Create((ushort)'[');
            var brace = Vector128.Create((ushort)'{');
            for (; i <= s.Length - Vector128<ushort>.Count; i += Vector128<ushort>.Count)
            {
                var v = Vector128.LoadUnsafe(ref first, (nuint)i);
                uint hits = (Vector128.Equals(v, comma) | Vector128.Equals(v, colon) | Vector128.Equals(v, bracket) | Vector128.Equals(v, brace))
                    .ExtractMostSignificantBits();
                n += BitOperations.PopCount(hits);
            }
        }
        for (; i < s.Length; i++)
            if (s[i] is ',' or ':' or '[' or '{') n++;
        return (int)Math.Clamp(n, 16, Array.MaxLength);
    }

    /// <summary>
    /// The offset of the first character at or after <paramref name="p"/> that is not a space, a line break or in a
    /// comment; the complement (~offset, negative) of the start of a /* comment that is never closed.
    /// </summary>
    internal static int SkipSpace(string s, int p)
    {
        while ((uint)p < (uint)s.Length)
        {
            char c = s[p];
            if (c == ' ' || c == '\n' || c == '\r' || c == '\t') { p++; continue; }
            if (c == '/' && p + 1 < s.Length)
            {
                char next = s[p + 1];
                if (next == '/')
                {
                    int eol = s.AsSpan(p + 2).IndexOfAny('\n', '\r');
                    p = eol < 0 ? s.Length : p + 2 + eol;
                    continue;
                }
                if (next == '*')
                {
                    int close = s.AsSpan(p + 2).IndexOf("*/");
                    if (close < 0) return ~p;
                    p += 2 + close + 2;
                    continue;
                }
            }
            break;
        }
        return p;
    }

    /// <summary>
    /// The end of the bare token starting at <paramref name="p"/>: the next stop character, line break or comment,
    /// trailing spaces and tabs dropped.
    /// </summary>
    internal static int BareEnd(string s, int p)
    {
        int end = p;
        while ((uint)p < (uint)s.Length)
        {
            char c = s[p];
            if (c < 128)
            {
                if (c == ' ' || c == '\t') { p++; continue; }
                ulong mask = c < 64 ? StopsLow >> c : StopsHigh >> (c - 64);
                if ((mask & 1) != 0) break;
                if (c == '/' && p + 1 < s.Length && s[p + 1] is '/' or '*') break;
            }
            p++;
            end = p;
        }
        return end;
    }

    /// <summary>
    /// The index of the first quote <paramref name="quote"/>, backslash or line break at or after <paramref name="from"/>,
    /// or -1. Eight characters at a time with the fixed-width vector operations, which the ahead-of-time compiled
    /// engine runs natively from the first call; the framework's general searches (SearchValues) are compiled when
    /// first used, which cost every start-up about ten milliseconds.
    /// </summary>
    internal static int IndexOfQuotedStop(string s, int from, char quote)
    {
        int n = s.Length, i = from;
        if (Vector128.IsHardwareAccelerated && n - i >= Vector128<ushort>.Count)
        {
            ref ushort first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(s.AsSpan()));
            var q = Vector128.Create((ushort)quote);
            var backslash = Vector128.Create((ushort)'\\');
            var lf = Vector128.Create((ushort)'\n');
            var cr = Vector128.Create((ushort)'\r');
            for (; i <= n - Vector128<ushort>.Count; i += Vector128<ushort>.Count)
            {
                var v = Vector128.LoadUnsafe(ref first, (nuint)i);
                uint hits = (Vector128.Equals(v, q) | Vector128.Equals(v, backslash) | Vector128.Equals(v, lf) | Vector128.Equals(v, cr))
                    .ExtractMostSignificantBits();
                if (hits != 0) return i + BitOperations.TrailingZeroCount(hits);
            }
        }
        for (; i < n; i++)
        {
            char c = s[i];
            if (c == quote || c == '\\' || c == '\n' || c == '\r') return i;
        }
        return -1;
    }

    /// <summary>[+-] (digits [. digits?] | . digits) ([eE] [+-] digits)?</summary>
    internal static bool IsNumber(ReadOnlySpan<char> t)
    {
        int i = 0, n = t.Length;
        if (t[0] is '+' or '-') i++;
        int digits = 0;
        while (i < n && char.IsAsciiDigit(t[i])) { i++; digits++; }
        if (i < n && t[i] == '.')
        {
            i++;
            while (i < n && char.IsAsciiDigit(t[i])) { i++; digits++; }
        }
        if (digits == 0) return false;
        if (i < n && (t[i] | 0x20) == 'e')
        {
            i++;
            if (i < n && t[i] is '+' or '-') i++;
            int exp = 0;
            while (i < n && char.IsAsciiDigit(t[i])) { i++; exp++; }
            if (exp == 0) return false;
        }
        return i == n;
    }

    internal static int Hash(ReadOnlySpan<char> chars)
    {
        uint h = 2166136261;
        foreach (char c in chars) h = (h ^ c) * 16777619;
        return (int)h;
    }

    /// <summary>The hash of a key written with escapes: the hash of the key it stands for.</summary>
    internal static int HashEscaped(ReadOnlySpan<char> raw)
    {
        Span<char> small = stackalloc char[128];
        int n = JsonTree.UnescapedLength(raw);
        Span<char> buf = n <= small.Length ? small : new char[n];
        return Hash(buf[..JsonTree.Unescape(raw, buf)]);
    }

    internal static string Describe(char c) => c switch
    {
        '\n' or '\r' => "a line break",
        < ' ' => $"control character U+{(int)c:X4}",
        _ => $"'{c}'",
    };
}
