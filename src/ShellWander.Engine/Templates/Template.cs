using System.Numerics;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Templates;

/// <summary>
/// A parsed object template: a tree of nodes (name, tag, layer, active flag, transform, components with settings).
/// A template file has exactly one root object; a scene file has any number. Read with <see cref="Parse"/>,
/// turn into live objects with <see cref="Instantiate"/>, write back with <see cref="TemplateWriter"/>.
/// A template is immutable once bound and may be instantiated any number of times.
/// </summary>
public sealed class Template
{
    private readonly object _bindGate = new();

    public Template(string source, bool isScene, List<TemplateNode> roots)
    {
        Source = source;
        IsScene = isScene;
        Roots = roots;
    }

    /// <summary>Where the text came from (an address or file name); every error message starts with it.</summary>
    public string Source { get; }

    /// <summary>A whole scene (any number of roots) rather than one object.</summary>
    public bool IsScene { get; }

    /// <summary>The top-level objects in file order.</summary>
    public List<TemplateNode> Roots { get; }

    /// <summary>The single root object of a template.</summary>
    public TemplateNode Root => Roots.Count == 1
        ? Roots[0]
        : throw new InvalidOperationException($"{Source}: a template has one root object, this one has {Roots.Count}");

    internal ComponentRegistry? BoundTo;
    internal int BoundVersion = -1;

    /// <summary>Reads template text; throws <see cref="TemplateException"/> with line and column on a syntax error.</summary>
    public static Template Parse(string text, string source = "(text)", bool isScene = false) =>
        TemplateParser.Parse(text, source, isScene);

    /// <summary>
    /// Resolves component types and setting names against <paramref name="registry"/> and checks every value and
    /// reference; throws <see cref="TemplateException"/> naming the file, line and name of each problem found.
    /// </summary>
    public void Bind(ComponentRegistry registry)
    {
        lock (_bindGate)
        {
            if (BoundTo == registry && BoundVersion == registry.Version) return;
            TemplateBinder.Bind(this, registry);
            BoundTo = registry;
            BoundVersion = registry.Version;
        }
    }

    /// <summary>
    /// Builds the template's root object under <paramref name="parent"/> (null: a root of the active scene), local
    /// placement kept. The tree is built inactive, settings and references applied, then activated, so Awake sees them.
    /// </summary>
    public GameObject Instantiate(EngineCore engine, Transform? parent = null, ComponentRegistry? registry = null)
    {
        if (Roots.Count != 1) throw new TemplateException(Source, 0, 0, $"a template has one root object, this one has {Roots.Count}; load it as a scene");
        return TemplateInstantiator.Build(this, engine, registry ?? engine.Assets.Components, parent)[0];
    }

    /// <summary>Builds every root (a scene's content) under <paramref name="parent"/> or into the active scene.</summary>
    public IReadOnlyList<GameObject> InstantiateAll(EngineCore engine, Transform? parent = null, ComponentRegistry? registry = null) =>
        TemplateInstantiator.Build(this, engine, registry ?? engine.Assets.Components, parent);

    /// <summary>The template as text (see <see cref="TemplateWriter"/>).</summary>
    public override string ToString() => TemplateWriter.Write(this);
}

/// <summary>One object of a template.</summary>
public sealed class TemplateNode
{
    public TemplateNode(string name) => Name = name;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>A block naming a registered transform kind ("rect") with its settings; null for a plain transform.</summary>
    public TemplateBlock? TransformBlock { get; set; }

    public List<TemplateBlock> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();

    /// <summary>1-based line and column of the node's "object" line (0 when made in code).</summary>
    public int Line { get; set; }
    public int Column { get; set; }

    public override string ToString() => Name;
}

/// <summary>A component (by type name) or a transform kind (by keyword) with its settings in file order.</summary>
public sealed class TemplateBlock
{
    public TemplateBlock(string typeName) => TypeName = typeName;

    /// <summary>The component's type name (short or full), or the transform kind's keyword.</summary>
    public string TypeName { get; set; }

    public List<TemplateSetting> Settings { get; } = new();

    public int Line { get; set; }
    public int Column { get; set; }

    internal Type? ResolvedType;
    internal TransformKind? Kind;

    public override string ToString() => TypeName;
}

/// <summary>
/// One "name value" line of a block. <see cref="Value"/> is the raw text after the name; a list written over
/// several lines ("name [" ... "]") keeps its items in <see cref="Items"/> instead.
/// </summary>
public sealed class TemplateSetting
{
    public TemplateSetting(string name, string value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; set; }
    public string Value { get; set; }

    /// <summary>The items of a multi-line list, each with its own position; null for a one-line value.</summary>
    public List<TemplateValue>? Items { get; set; }

    public int Line { get; set; }
    public int Column { get; set; }
    /// <summary>1-based column where the value starts.</summary>
    public int ValueColumn { get; set; }

    internal System.Reflection.MemberInfo? Member;

    public override string ToString() => Items is null ? $"{Name} {Value}" : $"{Name} [{Items.Count} items]";
}

/// <summary>A raw value and where it was written.</summary>
public readonly record struct TemplateValue(string Text, int Line, int Column);
