/*
 * Turns live object trees into templates, and templates into indented text. Capturing goes through
 * a CaptureContext, which visits objects depth first, reads members by reflection through
 * TemplateMembers and stores their values as text already formatted by TemplateValues. Writing
 * then walks the nodes and only lays that text out, leaving out node values that equal the
 * defaults tested in WriteNode. The context holds the full set of roots from the start, because a
 * reference can be written only if its target lies under one of them.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Templates;

/// <summary>
/// Writes templates as text, and captures live object trees as templates (for tools and round trips). The text
/// reads back to the same tree: <c>Template.Parse(TemplateWriter.Write(t))</c> equals <c>t</c>.
/// </summary>
public static class TemplateWriter
{
    /// <summary>Lists longer than this are written one item per line.</summary>
    public const int InlineListLimit = 4;

    /// <summary>The template as text: two spaces per level, settings in their order.</summary>
    public static string Write(Template template)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < template.Roots.Count; i++)
        {
            // Each node's text already ends in a line break, so one more leaves an empty line
            // between roots.
            if (i > 0) sb.Append('\n');
            WriteNode(sb, template.Roots[i], 0);
        }
        return sb.ToString();
    }

    /// <summary>Captures the tree under <paramref name="root"/> and writes it.</summary>
    public static string Write(GameObject root, ComponentRegistry registry) => Write(Capture(root, registry));

    /// <summary>Captures several roots as a scene and writes them.</summary>
    public static string WriteScene(IEnumerable<GameObject> roots, ComponentRegistry registry) => Write(CaptureScene(roots, registry));

    /// <summary>
    /// The template of a live object tree: names, tags, layers, active flags, transforms, and each component's
    /// public settable members whose value differs from a new instance's. References to objects inside the tree
    /// are written as "@path"; references leading outside it are left out.
    /// </summary>
    public static Template Capture(GameObject root, ComponentRegistry registry) =>
        CaptureCore(new[] { root }, registry, isScene: false, root.Name);

    /// <summary>A scene template of several roots (references start with a root's name).</summary>
    public static Template CaptureScene(IEnumerable<GameObject> roots, ComponentRegistry registry) =>
        CaptureCore(roots.ToArray(), registry, isScene: true, "(scene)");

    private static Template CaptureCore(GameObject[] roots, ComponentRegistry registry, bool isScene, string source)
    {
        var nodes = new List<TemplateNode>();
        // One context serves all roots, so in a scene an object under the first root can refer to
        // one under the second before that one has been captured.
        var ctx = new CaptureContext(roots, registry, isScene);
        foreach (var r in roots) nodes.Add(ctx.Node(r));
        return new Template(source, isScene, nodes);
    }

    private sealed class CaptureContext
    {
        private readonly GameObject[] _roots;
        private readonly ComponentRegistry _registry;
        private readonly bool _isScene;

        public CaptureContext(GameObject[] roots, ComponentRegistry registry, bool isScene)
        {
            _roots = roots;
            _registry = registry;
            _isScene = isScene;
        }

        public TemplateNode Node(GameObject go)
        {
            var t = go.Transform;
            var node = new TemplateNode(go.Name)
            {
                Tag = go.Tag,
                Layer = go.Layer,
                Active = go.ActiveSelf,
                Position = t.LocalPosition,
                Rotation = t.LocalRotation,
                Scale = t.LocalScale,
            };
            // A plain Transform needs no block. A derived one must have a kind in the registry;
            // without one the exception ends the whole capture, not just this node. No default is
            // compared for its members, so supported ones are written whatever their value.
            if (t.GetType() != typeof(Transform))
            {
                var kind = _registry.TransformKindOf(t.GetType())
                    ?? throw new InvalidOperationException($"'{t.Path}' has a {t.GetType().Name}, which no transform kind makes");
                var block = new TemplateBlock(kind.Keyword);
                // Only what the kind adds; the plain transform lines already carry position, rotation and scale.
                foreach (var m in TemplateMembers.SettableOf(t.GetType()))
                    if (m.DeclaringType != typeof(Transform) && typeof(Transform).IsAssignableFrom(m.DeclaringType))
                        AddSetting(block, m, TemplateMembers.Get(t, m), hasDefault: false, null);
                node.TransformBlock = block;
            }
            foreach (var c in go.Components)
            {
                if (c.IsDestroyed) continue;
                var type = c.GetType();
                var block = new TemplateBlock(_registry.NameOf(type));
                object? fresh = null;
                // The fresh instance supplies the defaults set by the constructor and field
                // initialisers: a field initialised to 5 is left out while it holds 5 and written
                // once it holds 7.
                try { fresh = Activator.CreateInstance(type); }
                catch (Exception) { /* no fresh instance to compare with: every member is written */ }
                foreach (var m in TemplateMembers.SettableOf(type))
                {
                    // Of the members declared on Component itself only Enabled is kept. Members
                    // that derived components declare pass this test.
                    if (m.DeclaringType == typeof(Component) && m.Name != nameof(Component.Enabled)) continue;
                    AddSetting(block, m, TemplateMembers.Get(c, m), fresh is not null, fresh is null ? null : TemplateMembers.Get(fresh, m));
                }
                node.Components.Add(block);
            }
            foreach (var child in t.Children)
                if (!child.GameObject.IsDestroyed) node.Children.Add(Node(child.GameObject));
            return node;
        }

        private void AddSetting(TemplateBlock block, System.Reflection.MemberInfo m, object? value, bool hasDefault, object? def)
        {
            var type = TemplateMembers.TypeOf(m);
            if (!TemplateValues.IsSupported(type)) return;
            if (hasDefault && SameValue(value, def)) return;
            var element = TemplateValues.ListElement(type);
            // A null list fails this test and goes on to Format, which writes "null"; Convert
            // reads that back as a null list, distinct from the empty "[]".
            if (element is not null && value is IEnumerable list)
            {
                var items = TemplateValues.FormatItems(list, element, Reference);
                if (items is null) return;
                // Four items or fewer go into Value as "[a, b]" and Items stays null. With five or
                // more, Value is just "[" and Items carries the texts, which is how WriteBlock
                // tells the two layouts apart. The zero line and column are there because captured
                // values have no source text.
                var s = new TemplateSetting(m.Name, items.Count <= InlineListLimit ? "[" + string.Join(", ", items) + "]" : "[");
                if (items.Count > InlineListLimit) s.Items = items.Select(i => new TemplateValue(i, 0, 0)).ToList();
                block.Settings.Add(s);
                return;
            }
            // No text means a reference that leads out of the captured tree; the setting is then
            // left out, not written as null.
            var text = TemplateValues.Format(value, type, Reference);
            if (text is not null) block.Settings.Add(new TemplateSetting(m.Name, text));
        }

        private string? Reference(object target)
        {
            GameObject go;
            string? type = null;
            switch (target)
            {
                case GameObject g: go = g; break;
                case Transform t: go = t.GameObject; break;
                case Component c:
                    go = c.GameObject;
                    // The first component of its type is what "@path" alone finds; only then can ":Type" be left out safely.
                    type = _registry.NameOf(c.GetType());
                    break;
                default: return null;
            }
            if (go is null) return null;
            var path = PathInTree(go);
            if (path is null) return null;
            return type is null ? "@" + path : "@" + path + ":" + type;
        }

        /// <summary>
        /// Climbs from the object to the nearest captured root, collecting names from the bottom
        /// up, then reverses them. For Gun under Turret under root Ship the result is "Turret/Gun",
        /// or "Ship/Turret/Gun" in a scene. Outside a scene the root itself gives an empty path,
        /// written as "@". Running out of parents means the object lies outside the tree.
        /// </summary>
        private string? PathInTree(GameObject go)
        {
            var names = new List<string>();
            for (var cur = go; cur is not null; cur = cur.Parent)
            {
                int rootIndex = Array.IndexOf(_roots, cur);
                if (rootIndex >= 0)
                {
                    if (_isScene) names.Add(cur.Name);
                    names.Reverse();
                    return string.Join("/", names);
                }
                names.Add(cur.Name);
            }
            return null;
        }
    }

    private static bool SameValue(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        // Strings are enumerable too but compare whole. Other sequences are compared item by item
        // and in order, since two separate lists with equal content are not Equal by themselves.
        if (a is string || a is not IEnumerable) return a.Equals(b);
        if (b is not IEnumerable eb) return false;
        return ((IEnumerable)a).Cast<object?>().SequenceEqual(eb.Cast<object?>());
    }

    private static void WriteNode(StringBuilder sb, TemplateNode node, int depth)
    {
        var pad = new string(' ', depth * 2);
        var inner = pad + "  ";
        sb.Append(pad).Append("object ").Append(TemplateText.Quote(node.Name)).Append('\n');
        // From here to scale, a line is written only when the value differs from the default
        // tested. These defaults must agree with what a reader assumes for a missing line, or the
        // tree would read back changed.
        if (node.Tag != "Untagged") sb.Append(inner).Append("tag ").Append(TemplateText.Quote(node.Tag)).Append('\n');
        if (node.Layer != 0) sb.Append(inner).Append("layer ").Append(node.Layer).Append('\n');
        if (!node.Active) sb.Append(inner).Append("active false\n");
        if (node.Position != Vector3.Zero) sb.Append(inner).Append("position ").Append(Vec(node.Position, 0f)).Append('\n');
        if (node.Rotation != 0f) sb.Append(inner).Append("rotation ").Append(TemplateValues.F(node.Rotation)).Append('\n');
        if (node.Scale != Vector3.One) sb.Append(inner).Append("scale ").Append(Vec(node.Scale, 1f)).Append('\n');
        if (node.TransformBlock is { } tb) WriteBlock(sb, inner, tb.TypeName, tb);
        foreach (var c in node.Components) WriteBlock(sb, inner, "component " + c.TypeName, c);
        foreach (var child in node.Children) WriteNode(sb, child, depth + 1);
    }

    private static void WriteBlock(StringBuilder sb, string pad, string header, TemplateBlock block)
    {
        // The header is written even when the block has no settings, so a component whose members
        // all hold their defaults still appears in the text.
        sb.Append(pad).Append(header).Append('\n');
        var inner = pad + "  ";
        foreach (var s in block.Settings)
        {
            if (s.Items is null)
            {
                sb.Append(inner).Append(s.Name).Append(' ').Append(s.Value).Append('\n');
                continue;
            }
            sb.Append(inner).Append(s.Name).Append(" [\n");
            foreach (var item in s.Items) sb.Append(inner).Append("  ").Append(item.Text).Append('\n');
            sb.Append(inner).Append("]\n");
        }
    }

    /// <summary>
    /// The caller says which z may be dropped: 0 for a position, 1 for a scale. Position (3, 4, 0)
    /// becomes "3 4" and scale (2, 2, 1) becomes "2 2", but scale (2, 2, 0) keeps all three
    /// numbers.
    /// </summary>
    private static string Vec(Vector3 v, float defaultZ) =>
        v.Z == defaultZ ? $"{TemplateValues.F(v.X)} {TemplateValues.F(v.Y)}" : $"{TemplateValues.F(v.X)} {TemplateValues.F(v.Y)} {TemplateValues.F(v.Z)}";
}
