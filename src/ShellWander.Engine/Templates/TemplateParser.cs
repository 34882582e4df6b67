/*
 * Turns template text into a tree of nodes in one pass over its lines, keeping a stack of the
 * constructs still open. A line's indentation first closes the frames it no longer belongs to, and
 * the frame left on top then decides how the line is read: as an object, an object's property, a
 * setting or a list item. Setting values stay raw text with their positions, as their types are
 * known only when TemplateBinder runs. TemplateText holds the quoting rules for reading and
 * writing, and splits one-line lists. The first error throws, and no state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace ShellWander.Engine.Templates;

/// <summary>
/// Reads the indentation-structured template text (see docs/templates.md). Pure text work, no engine or type
/// lookups, so it can run on a worker thread.
/// </summary>
internal static class TemplateParser
{
    private enum FrameKind { Document, Object, Block, List }

    /// <summary>
    /// One open construct. Node is filled for an object, Block for a component or transform kind,
    /// and Setting for a multi-line list; Seen holds the words already used in an object or block.
    /// </summary>
    private sealed class Frame
    {
        public FrameKind Kind;
        public int Indent;
        /// <summary>
        /// Set by the first line inside the frame and binding for the rest: after "tag" at 2 spaces
        /// in an object, a "layer" at 4 is an error.
        /// </summary>
        public int? ChildIndent;
        public TemplateNode? Node;
        public TemplateBlock? Block;
        public TemplateSetting? Setting;
        public HashSet<string>? Seen;
    }

    public static Template Parse(string text, string source, bool isScene)
    {
        var roots = new List<TemplateNode>();
        // Indent -1 is below any real indentation, so the document frame is never popped and the
        // stack never runs empty.
        var stack = new List<Frame> { new() { Kind = FrameKind.Document, Indent = -1 } };
        int lineNo = 0;
        foreach (var rawLine in SplitLines(text))
        {
            lineNo++;
            // A byte order mark would otherwise become part of the first word, and "object" would
            // not be recognised.
            var line = lineNo == 1 && rawLine.Length > 0 && rawLine[0] == '\uFEFF' ? rawLine[1..] : rawLine;
            int indent = 0;
            while (indent < line.Length && line[indent] == ' ') indent++;
            if (indent < line.Length && line[indent] == '\t')
                throw new TemplateException(source, lineNo, indent + 1, "tab in indentation; indent with spaces");
            var content = line.AsSpan(indent).TrimEnd().ToString();
            // Skipped before the indentation checks, so blank and comment lines may sit at any
            // depth. A '#' further along a line belongs to the value.
            if (content.Length == 0 || content[0] == '#') continue;

            // Handled ahead of the indentation rule, because a bracket level with its setting
            // would make the loop below pop the list and report it as unclosed.
            if (content == "]")
            {
                while (stack.Count > 1 && stack[^1].Kind != FrameKind.List && stack[^1].Indent >= indent) Pop(stack, source);
                if (stack[^1].Kind != FrameKind.List)
                    throw new TemplateException(source, lineNo, indent + 1, "']' without an open list");
                // Removed directly, since Pop treats taking a list off the stack as an error.
                stack.RemoveAt(stack.Count - 1);
                continue;
            }

            while (stack[^1].Indent >= indent) Pop(stack, source);
            var top = stack[^1];
            // The frames at this depth or deeper are gone, so the line is a child of top and must
            // align with its earlier children.
            if (top.ChildIndent is null) top.ChildIndent = indent;
            else if (top.ChildIndent != indent)
                throw new TemplateException(source, lineNo, indent + 1,
                    $"indentation of {indent} spaces does not line up with the {top.ChildIndent} of the lines above it");

            int col = indent + 1;
            SplitWord(content, out var word, out var rest, out int restOffset);
            // For "  layer 5" the indent is 2, so col is 3, restOffset is 6 and restCol is 9, the
            // column of the 5.
            int restCol = col + restOffset;

            switch (top.Kind)
            {
                case FrameKind.Document:
                {
                    if (word != "object")
                        throw new TemplateException(source, lineNo, col, $"expected 'object <name>' at the top level, found '{word}'");
                    var node = NewNode(source, lineNo, col, rest, restCol);
                    if (!isScene && roots.Count == 1)
                        throw new TemplateException(source, lineNo, col, "a template has one root object (a scene file may have several)");
                    roots.Add(node);
                    stack.Add(new Frame { Kind = FrameKind.Object, Indent = indent, Node = node, Seen = new() });
                    break;
                }
                case FrameKind.Object:
                    ObjectLine(stack, top, source, lineNo, col, indent, word, rest, restCol);
                    break;
                case FrameKind.Block:
                {
                    if (!top.Seen!.Add(word))
                        throw new TemplateException(source, lineNo, col, $"'{word}' is set twice in {top.Block!.TypeName}");
                    var setting = new TemplateSetting(word, rest) { Line = lineNo, Column = col, ValueColumn = restCol };
                    if (rest.Length == 0)
                        throw new TemplateException(source, lineNo, col, $"setting '{word}' has no value (write \"\" for an empty text)");
                    top.Block!.Settings.Add(setting);
                    // Only a lone "[" opens a multi-line list; "[a, b]" stays a raw one-line
                    // value. The frame takes the setting's indent, so items must be indented
                    // deeper than the setting.
                    if (rest == "[")
                    {
                        setting.Items = new List<TemplateValue>();
                        stack.Add(new Frame { Kind = FrameKind.List, Indent = indent, Setting = setting });
                    }
                    break;
                }
                case FrameKind.List:
                {
                    // One trailing comma is optional, so "1," and "1" give the same item.
                    var item = content.EndsWith(',') ? content[..^1].TrimEnd() : content;
                    top.Setting!.Items!.Add(new TemplateValue(item, lineNo, col));
                    break;
                }
            }
        }
        while (stack.Count > 1) Pop(stack, source);
        // A scene may be empty; a template may not, as its root is needed later.
        if (!isScene && roots.Count == 0) throw new TemplateException(source, 0, 0, "the template has no 'object' line");
        return new Template(source, isScene, roots);
    }

    /// <summary>
    /// Closes a frame because of indentation or the end of the text. A list may end only with "]",
    /// so meeting one here is an error, placed at the setting that opened it.
    /// </summary>
    private static void Pop(List<Frame> stack, string source)
    {
        var f = stack[^1];
        if (f.Kind == FrameKind.List)
            throw new TemplateException(source, f.Setting!.Line, f.Setting.Column, $"list '{f.Setting.Name}' is not closed with ']'");
        stack.RemoveAt(stack.Count - 1);
    }

    private static void ObjectLine(List<Frame> stack, Frame top, string source, int line, int col, int indent, string word, string rest, int restCol)
    {
        var node = top.Node!;
        // These two words may repeat within an object, so they are dealt with before the check for
        // duplicates.
        switch (word)
        {
            case "object":
            {
                var child = NewNode(source, line, col, rest, restCol);
                node.Children.Add(child);
                stack.Add(new Frame { Kind = FrameKind.Object, Indent = indent, Node = child, Seen = new() });
                return;
            }
            case "component":
            {
                if (rest.Length == 0) throw new TemplateException(source, line, col, "'component' needs a type name");
                if (rest.Contains(' ')) throw new TemplateException(source, line, restCol, $"a component type name has no spaces: '{rest}'");
                // The column is that of the type name, so a binding error about the type points at
                // the name and not at the keyword.
                var block = new TemplateBlock(rest) { Line = line, Column = restCol };
                node.Components.Add(block);
                stack.Add(new Frame { Kind = FrameKind.Block, Indent = indent, Block = block, Seen = new() });
                return;
            }
        }

        if (!top.Seen!.Add(word))
            throw new TemplateException(source, line, col, $"'{word}' is given twice for object '{node.Name}'");
        switch (word)
        {
            case "tag":
                node.Tag = TemplateText.ReadString(rest, source, line, restCol) ?? "Untagged";
                return;
            case "layer":
                // A sign is accepted by the parse, so "-1" gets through it and is stopped by the
                // range test.
                if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int layer) || layer < 0 || layer > 31)
                    throw new TemplateException(source, line, restCol, $"layer must be a whole number 0-31, found '{rest}'");
                node.Layer = layer;
                return;
            case "active":
                node.Active = ReadBool(rest, source, line, restCol);
                return;
            case "position":
                node.Position = ReadVector(rest, source, line, restCol, 0f, word);
                return;
            case "rotation":
                node.Rotation = ReadFloat(rest, source, line, restCol, word);
                return;
            case "scale":
                // A missing z defaults to 1 here but to 0 for position, so "scale 2 2" gives (2,
                // 2, 1) and leaves depth unscaled.
                node.Scale = ReadVector(rest, source, line, restCol, 1f, word);
                return;
        }
        // An unknown word standing alone is taken for a transform kind. No registry is at hand, so
        // a misspelt one passes here and is rejected by the binder.
        if (rest.Length != 0)
            throw new TemplateException(source, line, col,
                $"unknown line '{word}' in object '{node.Name}' (expected tag, layer, active, position, rotation, scale, component, object or a transform kind)");
        // The same kind given twice was caught as a duplicate word above; this catches two
        // different kinds.
        if (node.TransformBlock is not null)
            throw new TemplateException(source, line, col, $"object '{node.Name}' already has the transform kind '{node.TransformBlock.TypeName}'");
        var kind = new TemplateBlock(word) { Line = line, Column = col };
        node.TransformBlock = kind;
        stack.Add(new Frame { Kind = FrameKind.Block, Indent = indent, Block = kind, Seen = new() });
    }

    /// <summary>
    /// Names must be usable in reference paths: '/' separates the parts, and empty parts are
    /// dropped when a path is split. A bare null reads as no text and is refused, while a quoted
    /// "null" is an ordinary name.
    /// </summary>
    private static TemplateNode NewNode(string source, int line, int col, string rest, int restCol)
    {
        if (rest.Length == 0) throw new TemplateException(source, line, col, "'object' needs a name");
        var name = TemplateText.ReadString(rest, source, line, restCol);
        if (string.IsNullOrEmpty(name)) throw new TemplateException(source, line, restCol, "an object name cannot be empty");
        if (name.Contains('/')) throw new TemplateException(source, line, restCol, $"an object name cannot contain '/': '{name}'");
        return new TemplateNode(name) { Line = line, Column = col };
    }

    internal static bool ReadBool(string text, string source, int line, int col) => text switch
    {
        "true" => true,
        "false" => false,
        _ => throw new TemplateException(source, line, col, $"expected true or false, found '{text}'"),
    };

    private static float ReadFloat(string text, string source, int line, int col, string what)
    {
        // The finite test is needed because "NaN" and "Infinity" parse as floats. The invariant
        // culture keeps '.' as the decimal point on any machine.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new TemplateException(source, line, col, $"{what}: '{text}' is not a number");
        return f;
    }

    private static Vector3 ReadVector(string text, string source, int line, int col, float defaultZ, string what)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is < 2 or > 3)
            throw new TemplateException(source, line, col, $"{what} needs 2 or 3 numbers 'x y [z]', found '{text}'");
        var x = ReadFloat(parts[0], source, line, col, what);
        var y = ReadFloat(parts[1], source, line, col, what);
        var z = parts.Length == 3 ? ReadFloat(parts[2], source, line, col, what) : defaultZ;
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// Splits at the first run of spaces: "position  1 2" gives "position", "1 2" and offset 10. A
    /// tab does not separate. Without a space, rest is empty and the offset is the content's
    /// length.
    /// </summary>
    private static void SplitWord(string content, out string word, out string rest, out int restOffset)
    {
        int sp = content.IndexOf(' ');
        if (sp < 0)
        {
            word = content;
            rest = "";
            restOffset = content.Length;
            return;
        }
        word = content[..sp];
        int start = sp;
        while (start < content.Length && content[start] == ' ') start++;
        rest = content[start..];
        restOffset = start;
    }

    private static IEnumerable<string> SplitLines(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\n') continue;
            // Drops the '\r' of a Windows line end; i > start keeps the look back inside the
            // current line. In "a\r\nb" the '\n' is at 2, so end is 1 and the line is "a".
            int end = i > start && text[i - 1] == '\r' ? i - 1 : i;
            yield return text[start..end];
            start = i + 1;
        }
        // Text ending in a line break yields no extra empty line.
        if (start < text.Length) yield return text[start..].TrimEnd('\r');
    }
}

/// <summary>Text values of the template format: quoting, unquoting and list splitting.</summary>
internal static class TemplateText
{
    /// <summary>A bare text as written, a quoted one with its escapes undone, or null for the bare word null.</summary>
    public static string? ReadString(string text, string source, int line, int col)
    {
        if (text == "null") return null;
        // Text without an opening quote is returned untouched, so backslashes in it are literal.
        if (text.Length == 0 || text[0] != '"') return text;
        var sb = new StringBuilder();
        int i = 1;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"') break;
            if (c != '\\') { sb.Append(c); continue; }
            // A backslash as the last character leaves i at the end, which is reported below as an
            // unclosed text.
            if (++i >= text.Length) break;
            switch (text[i])
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                // Needs four hex digits after the 'u'; with fewer or other characters the guard
                // fails and the default case reports an unknown escape.
                case 'u' when i + 4 < text.Length
                    && ushort.TryParse(text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var u):
                    sb.Append((char)u);
                    // Stops on the last digit, as the loop's own step moves past it.
                    i += 4;
                    break;
                default:
                    // Since text[0] is at col, text[i] is at col + i and its backslash one column
                    // earlier.
                    throw new TemplateException(source, line, col + i - 1, $"unknown escape '\\{text[i]}' in a quoted text");
            }
        }
        if (i >= text.Length) throw new TemplateException(source, line, col, "quoted text is not closed with '\"'");
        // The first unescaped quote ended the loop, so it must also be the last character; the
        // reported column is the one just after it.
        if (i != text.Length - 1) throw new TemplateException(source, line, col + i + 1, "unexpected text after the closing quote");
        return sb.ToString();
    }

    /// <summary>The text as the format writes it: bare when that reads back the same, quoted otherwise.</summary>
    public static string Quote(string? value, bool inList = false)
    {
        if (value is null) return "null";
        // Each test guards a form that would read back differently: nothing at all, the null word,
        // an opening quote, brackets that open or close a list, and outer spaces, which are
        // trimmed. Inside a one-line list a comma would split the item. The length test comes
        // first because the others index into the value.
        bool bare = value.Length > 0 && value != "null" && value[0] != '"' && value[0] != '[' && value != "]"
            && value[0] != ' ' && value[^1] != ' ' && !(inList && (value.Contains(',') || value[^1] == ']'));
        // A control character such as a line break would cut the value off, so it forces quotes
        // and an escape.
        if (bare)
            foreach (char c in value)
                if (char.IsControl(c)) { bare = false; break; }
        if (bare) return value;
        var sb = new StringBuilder(value.Length + 2).Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>Splits "[a, b, c]" into its items (commas inside quotes kept), with their columns.</summary>
    public static List<TemplateValue> SplitList(string text, string source, int line, int col)
    {
        if (text.Length < 2 || text[0] != '[' || text[^1] != ']')
            throw new TemplateException(source, line, col, $"expected a list '[a, b, ...]', found '{text}'");
        var items = new List<TemplateValue>();
        int i = 1, end = text.Length - 1;
        // "[]" and "[ ]" are empty lists; without this the loop would report an empty item.
        if (text.AsSpan(1, end - 1).Trim().Length == 0) return items;
        int start = 1;
        bool quoted = false;
        // Runs one step onto the closing bracket and treats it as a comma, so the last item is
        // stored by the same code. In "[a, b]" the items end at 2 and 5, with columns col + 1 and
        // col + 4. A comma just before the bracket therefore gives an empty item and throws.
        for (; i <= end; i++)
        {
            char c = i < end ? text[i] : ',';
            if (quoted)
            {
                // Jumps over the escaped character, so \" does not end the quoted part. Quotes and
                // escapes stay in the item as written.
                if (c == '\\') i++;
                else if (c == '"') quoted = false;
                continue;
            }
            if (c == '"') { quoted = true; continue; }
            if (c != ',') continue;
            var raw = text[start..i];
            int lead = raw.Length - raw.TrimStart().Length;
            var item = raw.Trim();
            if (item.Length == 0) throw new TemplateException(source, line, col + start, "empty item in a list");
            items.Add(new TemplateValue(item, line, col + start + lead));
            start = i + 1;
        }
        // An open quote also swallows the closing step, so the last item was not stored and the
        // list cannot be returned.
        if (quoted) throw new TemplateException(source, line, col, "quoted text is not closed with '\"'");
        return items;
    }
}
