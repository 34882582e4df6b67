/*
 * Turns the names in a parsed template into types and members, and rejects bad names, values and
 * references before any object is made. Bind flattens the tree, resolves the type of each block in
 * a first pass, then checks the settings in a second, because a reference looks at the types of
 * other nodes. Results are written onto the template's own blocks and settings, where
 * TemplateInstantiator picks them up. Its live resolver also calls FindNode and WantedType, so
 * checking and building follow references by the same rules. The first problem found ends the run
 * with a TemplateException.
 */
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Templates;

/// <summary>Resolves a template's type and setting names and checks its values before anything is built.</summary>
internal static class TemplateBinder
{
    /// <summary>
    /// Template.Bind calls this under its lock and records the registry only after it returns, so a
    /// bind that throws is run again in full by the next call.
    /// </summary>
    public static void Bind(Template template, ComponentRegistry registry)
    {
        var src = template.Source;
        var all = new List<TemplateNode>();
        foreach (var r in template.Roots) Collect(r, all);

        // Types first: references check the components of other nodes.
        var componentTypes = new HashSet<Type>();
        foreach (var node in all)
        {
            if (node.TransformBlock is { } tb)
            {
                tb.Kind = registry.FindTransformKind(tb.TypeName)
                    ?? throw new TemplateException(src, tb.Line, tb.Column, $"unknown transform kind '{tb.TypeName}' in object '{node.Name}'");
                // Taking the kind's TransformType as the block's type lets BindSettings treat
                // transform blocks and components alike.
                tb.ResolvedType = tb.Kind.TransformType;
            }
            foreach (var c in node.Components)
            {
                if (!registry.TryResolve(c.TypeName, out var type, out var problem))
                    throw new TemplateException(src, c.Line, c.Column, problem!);
                c.ResolvedType = type;
                if (typeof(Component).IsAssignableFrom(type)) componentTypes.Add(type!);
            }
        }

        // Which lifecycle hooks the types have is read beside the rest of the binding (which runs on the worker that
        // read the file), so that adding the components on the main thread later finds it known.
        HookScan.Prefetch(componentTypes);

        var checker = new CheckingResolver(template, registry);
        foreach (var node in all)
        {
            if (node.TransformBlock is { } tb) BindSettings(src, tb, checker);
            foreach (var c in node.Components) BindSettings(src, c, checker);
        }
    }

    private static void BindSettings(string src, TemplateBlock block, IReferenceResolver checker)
    {
        var type = block.ResolvedType!;
        foreach (var s in block.Settings)
        {
            var member = TemplateMembers.Find(type, s.Name)
                ?? throw new TemplateException(src, s.Line, s.Column, $"{type.Name} has no settable field or property '{s.Name}'");
            var memberType = TemplateMembers.TypeOf(member);
            if (!TemplateValues.IsSupported(memberType))
                throw new TemplateException(src, s.Line, s.Column, $"{type.Name}.{member.Name} is a {memberType.Name}, which templates cannot set");
            // The converted value is dropped: the call is made for the exceptions it throws, and
            // building converts again with live objects.
            TemplateValues.Convert(s, memberType, src, checker);
            s.Member = member;
        }
    }

    private static void Collect(TemplateNode node, List<TemplateNode> into)
    {
        into.Add(node);
        foreach (var c in node.Children) Collect(c, into);
    }

    /// <summary>
    /// Finds the node a reference path names: in a template, from the root object (an empty path is the root);
    /// in a scene, the first name is a root object.
    /// </summary>
    internal static TemplateNode FindNode(Template template, TemplateReference r, TemplateValue where)
    {
        // Empty parts vanish, so "a//b" reads as "a/b", and an empty path has no parts and stays
        // at a template's root.
        var parts = r.Path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        TemplateNode? current;
        int first;
        if (template.IsScene)
        {
            if (parts.Length == 0) throw new TemplateException(template.Source, where.Line, where.Column, "a reference in a scene starts with a root object's name");
            // Sibling names may repeat; the first match in file order wins, here and at each level
            // below.
            current = template.Roots.FirstOrDefault(n => n.Name == parts[0]);
            if (current is null) throw new TemplateException(template.Source, where.Line, where.Column, $"reference '@{r.Path}': no root object '{parts[0]}'");
            first = 1;
        }
        else
        {
            // Needs at least one root, which the parser ensures for text that is not a scene.
            current = template.Roots[0];
            first = 0;
        }
        for (int i = first; i < parts.Length; i++)
        {
            var next = current.Children.FirstOrDefault(n => n.Name == parts[i]);
            if (next is null)
                throw new TemplateException(template.Source, where.Line, where.Column, $"reference '@{r.Path}': no object '{parts[i]}' under '{current.Name}'");
            current = next;
        }
        return current;
    }

    /// <summary>Resolves the ":Type" of a reference and checks it fits the member.</summary>
    internal static Type WantedType(Template template, ComponentRegistry registry, TemplateReference r, Type target, TemplateValue where)
    {
        // Without ":Type" the member's own type is what the reference must supply.
        if (r.ComponentType is null) return target;
        if (!registry.TryResolve(r.ComponentType, out var named, out var problem))
            throw new TemplateException(template.Source, where.Line, where.Column, problem!);
        // A named type can only narrow the member's type: a member of type Component accepts a
        // derived component type, but a member of a derived type does not accept Component.
        if (!target.IsAssignableFrom(named))
            throw new TemplateException(template.Source, where.Line, where.Column, $"reference '@{r.Path}:{r.ComponentType}': a {named!.Name} is not a {target.Name}");
        return named!;
    }

    private sealed class CheckingResolver : IReferenceResolver
    {
        private readonly Template _template;
        private readonly ComponentRegistry _registry;

        public CheckingResolver(Template template, ComponentRegistry registry)
        {
            _template = template;
            _registry = registry;
        }

        public object? Resolve(TemplateReference r, Type target, TemplateValue where)
        {
            var node = FindNode(_template, r, where);
            var wanted = WantedType(_template, _registry, r, target, where);
            // Every node becomes an object with a transform, so finding the node is check enough.
            // Null stands for "valid", as no live object exists yet.
            if (wanted == typeof(GameObject) || wanted == typeof(Transform)) return null;
            if (typeof(Transform).IsAssignableFrom(wanted))
            {
                // A more specific transform comes only from a transform block, so a node without
                // one fails here.
                if (node.TransformBlock?.ResolvedType is { } tt && wanted.IsAssignableFrom(tt)) return null;
                throw new TemplateException(_template.Source, where.Line, where.Column, $"reference '@{r.Path}': object '{node.Name}' has no {wanted.Name}");
            }
            // Relies on the first pass having set ResolvedType on all nodes, including those later
            // in the file than the reference.
            foreach (var c in node.Components)
                if (c.ResolvedType is { } ct && wanted.IsAssignableFrom(ct)) return null;
            throw new TemplateException(_template.Source, where.Line, where.Column, $"reference '@{r.Path}': object '{node.Name}' has no {wanted.Name} component");
        }
    }
}
