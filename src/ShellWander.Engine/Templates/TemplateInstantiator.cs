/*
 * Makes the live counterpart of a template in separate passes, so that a reference can point at
 * any object of the same build, even one written later in the file. Build binds the template
 * first, since Create needs the resolved types and Apply the resolved members. Create walks the
 * tree and records each new object and component in the collections that Build owns. Apply then
 * converts each setting through LiveResolver, which looks nodes up in that record. Activating the
 * roots comes last.
 */
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Templates;

/// <summary>
/// Builds live objects from a bound template: the tree is made with its roots inactive, components added, then
/// every setting and reference applied, then the roots take their own active flag, so Awake sees the settings.
/// </summary>
internal static class TemplateInstantiator
{
    public static List<GameObject> Build(Template template, EngineCore engine, ComponentRegistry registry, Transform? parent)
    {
        // Returns at once when the template is already bound to this registry at its current
        // version.
        template.Bind(registry);
        var map = new Dictionary<TemplateNode, GameObject>();
        var order = new List<(TemplateNode Node, GameObject Go)>();
        // Keyed by the block itself rather than its type, so two components of the same type on
        // one object each get their own settings.
        var components = new Dictionary<TemplateBlock, Component>();
        var roots = new List<GameObject>();
        try
        {
            foreach (var rootNode in template.Roots)
            {
                var go = Create(template.Source, engine, rootNode, parent, map, order, components, root: true);
                roots.Add(go);
            }
            // Made only once all roots exist, because a scene reference may lead from one root
            // into another.
            var resolver = new LiveResolver(template, registry, map);
            foreach (var (node, go) in order)
            {
                if (node.TransformBlock is { } tb) Apply(template.Source, tb, go.Transform, resolver);
                foreach (var c in node.Components) Apply(template.Source, c, components[c], resolver);
            }
        }
        catch
        {
            foreach (var go in roots) engine.Lifecycle.DestroyObjectNow(go);
            throw;
        }
        // Roots were added in template order, so index i means the same object in both lists.
        for (int i = 0; i < roots.Count; i++) roots[i].SetActive(template.Roots[i].Active);
        return roots;
    }

    private static GameObject Create(string source, EngineCore engine, TemplateNode node, Transform? parent,
        Dictionary<TemplateNode, GameObject> map, List<(TemplateNode, GameObject)> order,
        Dictionary<TemplateBlock, Component> components, bool root)
    {
        var factory = node.TransformBlock?.Kind?.Factory;
        var go = engine.CreateObject(node.Name, parent, factory);
        // Roots stay inactive until everything is set; children keep their own flag under them.
        if (root) go.SetActive(false);
        else go.SetActive(node.Active);
        go.Tag = node.Tag;
        go.Layer = node.Layer;
        go.Transform.LocalPosition = node.Position;
        go.Transform.LocalRotation = node.Rotation;
        go.Transform.LocalScale = node.Scale;
        map[node] = go;
        order.Add((node, go));
        foreach (var block in node.Components)
        {
            Component c;
            // Activator wraps an exception thrown by the constructor, so the inner message is the
            // one that tells what went wrong.
            try { c = (Component)Activator.CreateInstance(block.ResolvedType!)!; }
            catch (Exception e)
            {
                throw new TemplateException(source, block.Line, block.Column, $"{block.TypeName} could not be created: {(e.InnerException ?? e).Message}");
            }
            go.AddComponent(c);
            components[block] = c;
        }
        // Children come after their parent's components, and they need the parent's transform to
        // attach to.
        foreach (var child in node.Children) Create(source, engine, child, go.Transform, map, order, components, root: false);
        return go;
    }

    private static void Apply(string source, TemplateBlock block, object target, IReferenceResolver resolver)
    {
        foreach (var s in block.Settings)
        {
            var member = s.Member!;
            // Converted afresh for each build, because a reference must yield an object of this
            // build and not of an earlier one.
            var value = TemplateValues.Convert(s, TemplateMembers.TypeOf(member), source, resolver);
            try { TemplateMembers.Set(target, member, value); }
            catch (Exception e)
            {
                // A setter called through reflection has its exception wrapped; other failures are
                // reported as they are.
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw new TemplateException(source, s.Line, s.Column, $"setting {block.TypeName}.{s.Name} failed: {inner.Message}");
            }
        }
    }

    private sealed class LiveResolver : IReferenceResolver
    {
        private readonly Template _template;
        private readonly ComponentRegistry _registry;
        private readonly Dictionary<TemplateNode, GameObject> _map;

        public LiveResolver(Template template, ComponentRegistry registry, Dictionary<TemplateNode, GameObject> map)
        {
            _template = template;
            _registry = registry;
            _map = map;
        }

        public object? Resolve(TemplateReference r, Type target, TemplateValue where)
        {
            // The lookup finds its key because FindNode returns nodes of this template and Create
            // has mapped all of them by now.
            var go = _map[TemplateBinder.FindNode(_template, r, where)];
            var wanted = TemplateBinder.WantedType(_template, _registry, r, target, where);
            if (wanted == typeof(GameObject)) return go;
            if (typeof(Transform).IsAssignableFrom(wanted))
            {
                // Covers plain Transform as well as derived kinds; an object whose transform is of
                // another kind falls through to the exception.
                if (wanted.IsInstanceOfType(go.Transform)) return go.Transform;
            }
            else
            {
                // With several matching components the first in the object's own order is taken.
                foreach (var c in go.Components)
                    if (wanted.IsInstanceOfType(c)) return c;
            }
            throw new TemplateException(_template.Source, where.Line, where.Column, $"reference '@{r.Path}': object '{go.Name}' has no {wanted.Name}");
        }
    }
}
