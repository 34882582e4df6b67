namespace ShellWander.Engine.Assets;

/// <summary>
/// The assets folder's catalog.txt: labels on address patterns and aliases for keys that are not paths.
/// <code>
/// # comment
/// label Config Res/Configs/*.json
/// alias sfx_click Res/Sounds/click.wav
/// </code>
/// Patterns are relative to the assets folder ("Assets/" allowed): '*' matches within one folder name, '**'
/// across folders, '?' one character. An address may carry several labels.
/// </summary>
public sealed class AssetCatalog
{
    /// <summary>The catalog's file name in the assets folder.</summary>
    public const string FileName = "catalog.txt";

    private readonly Dictionary<string, string> _aliases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _labels = new(StringComparer.Ordinal);

    /// <summary>An empty catalog (no labels, no aliases).</summary>
    public static AssetCatalog Empty { get; } = new();

    /// <summary>Key to address.</summary>
    public IReadOnlyDictionary<string, string> Aliases => _aliases;

    /// <summary>The label names in the order first seen.</summary>
    public IEnumerable<string> Labels => _labels.Keys;

    /// <summary>Reads catalog text; throws <see cref="FormatException"/> naming the line.</summary>
    public static AssetCatalog Parse(string text, string source = FileName)
    {
        var catalog = new AssetCatalog();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim().TrimStart('\uFEFF');
            if (line.Length == 0 || line[0] == '#') continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "label" when words.Length >= 3:
                    if (!catalog._labels.TryGetValue(words[1], out var list)) catalog._labels[words[1]] = list = new List<string>();
                    for (int i = 2; i < words.Length; i++) list.Add(CleanPattern(words[i], source, lineNo));
                    break;
                case "alias" when words.Length == 3:
                    if (!catalog._aliases.TryAdd(words[1], words[2]))
                        throw new FormatException($"{source}:{lineNo}: alias '{words[1]}' is given twice");
                    try { AssetAddress.ToKey(words[2]); }
                    catch (AssetAddressException e) { throw new FormatException($"{source}:{lineNo}: {e.Message}"); }
                    break;
                case "label":
                    throw new FormatException($"{source}:{lineNo}: expected 'label <name> <pattern> [<pattern>...]'");
                case "alias":
                    throw new FormatException($"{source}:{lineNo}: expected 'alias <key> <address>'");
                default:
                    throw new FormatException($"{source}:{lineNo}: unknown line '{words[0]}' (expected label or alias)");
            }
        }
        return catalog;
    }

    /// <summary>The address an alias stands for.</summary>
    public bool TryGetAlias(string key, out string address) => _aliases.TryGetValue(key, out address!);

    public bool HasLabel(string label) => _labels.ContainsKey(label);

    /// <summary>The patterns (relative to the assets folder) that carry <paramref name="label"/>.</summary>
    public IReadOnlyList<string> PatternsOf(string label) =>
        _labels.TryGetValue(label, out var list) ? list : Array.Empty<string>();

    /// <summary>The labels whose patterns match the address.</summary>
    public IReadOnlyList<string> LabelsOf(string address)
    {
        var key = AssetAddress.ToKey(address);
        var found = new List<string>();
        foreach (var (label, patterns) in _labels)
            if (patterns.Any(p => GlobMatch(p, key))) found.Add(label);
        return found;
    }

    /// <summary>True when <paramref name="key"/> (a clean relative path) matches the pattern.</summary>
    public static bool GlobMatch(string pattern, string key) => Match(pattern, 0, key, 0);

    /// <summary>The leading folders of a pattern before its first wildcard ("Res/Configs" of "Res/Configs/*.json").</summary>
    internal static string FixedFolder(string pattern)
    {
        int wild = pattern.IndexOfAny(new[] { '*', '?' });
        var head = wild < 0 ? pattern : pattern[..wild];
        int slash = head.LastIndexOf('/');
        return slash < 0 ? "" : head[..slash];
    }

    private static bool Match(string p, int pi, string s, int si)
    {
        while (pi < p.Length)
        {
            char c = p[pi];
            if (c == '*')
            {
                bool deep = pi + 1 < p.Length && p[pi + 1] == '*';
                int next = pi + (deep ? 2 : 1);
                // "**/" also matches no folder at all.
                if (deep && next < p.Length && p[next] == '/' && Match(p, next + 1, s, si)) return true;
                for (int k = si; k <= s.Length; k++)
                {
                    if (Match(p, next, s, k)) return true;
                    if (k < s.Length && s[k] == '/' && !deep) return false;
                }
                return false;
            }
            if (si >= s.Length) return false;
            if (c == '?') { if (s[si] == '/') return false; }
            else if (c != s[si]) return false;
            pi++;
            si++;
        }
        return si == s.Length;
    }

    private static string CleanPattern(string pattern, string source, int line)
    {
        var p = pattern.Replace('\\', '/');
        if (p.StartsWith(AssetAddress.Prefix, StringComparison.Ordinal)) p = p[AssetAddress.Prefix.Length..];
        if (p.StartsWith('/') || p.Split('/').Contains(".."))
            throw new FormatException($"{source}:{line}: pattern '{pattern}' must stay inside the assets folder");
        return p;
    }
}
