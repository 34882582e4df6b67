using System.Reflection;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Templates;

/// <summary>
/// The component types templates may name, and the transform kinds ("rect") nodes may ask for. Types are
/// registered by the game (<see cref="Register(Assembly)"/>, <see cref="Register{T}"/>); the engine's own assembly is
/// registered from the start. A type is found by its short name when that is unique, else by its full name.
/// </summary>
/// <remarks>
/// A registered assembly is indexed from its metadata by name only; a type is loaded the first time a name that
/// could be it is asked for. Loading every type of the game to answer a few dozen names cost more than the rest
/// of reading the first templates.
/// </remarks>
public sealed class ComponentRegistry
{
    private readonly object _gate = new();
    private readonly List<Assembly> _pendingAssemblies = new();
    private readonly HashSet<Assembly> _scanned = new();
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    // Types not loaded yet that may be components, by short name and by full name (nested types joined by '.').
    private readonly Dictionary<string, List<Candidate>> _candidatesByShort = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Candidate>> _candidatesByFull = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TransformKind> _kinds = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, TransformKind> _kindsByType = new();
    private int _version;

    /// <summary>Changes whenever a type, an assembly or a kind is added (bound templates check it).</summary>
    internal int Version
    {
        get { lock (_gate) { ScanPending(); return _version; } }
    }

    /// <summary>Registers every concrete <see cref="Component"/> subclass with a public parameterless constructor in the assembly.</summary>
    public void Register(Assembly assembly)
    {
        lock (_gate)
        {
            if (_scanned.Contains(assembly) || _pendingAssemblies.Contains(assembly)) return;
            // Indexed on first lookup; the names are read from the metadata on a worker meanwhile.
            _pendingAssemblies.Add(assembly);
            AssemblyTypeNames.Prefetch(assembly);
            _version++;
        }
    }

    /// <summary>Registers one component type.</summary>
    public void Register<T>() where T : Component, new() => Register(typeof(T));

    /// <summary>Registers one component type; it must be a concrete Component with a public parameterless constructor.</summary>
    public void Register(Type type)
    {
        if (!IsUsable(type))
            throw new ArgumentException($"{type.FullName} is not a concrete Component with a public parameterless constructor", nameof(type));
        lock (_gate)
        {
            if (Add(type)) _version++;
        }
    }

    /// <summary>
    /// Lets nodes with a <paramref name="keyword"/> block ("rect") get their transform from <paramref name="factory"/>;
    /// the block's settings are then applied to that transform by name, like a component's.
    /// </summary>
    public void RegisterTransformKind<T>(string keyword, Func<GameObject, T> factory) where T : Transform
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(keyword);
        if (keyword is "object" or "component" or "tag" or "layer" or "active" or "position" or "rotation" or "scale")
            throw new ArgumentException($"'{keyword}' is a word of the template format itself", nameof(keyword));
        var kind = new TransformKind(keyword, typeof(T), go => factory(go));
        lock (_gate)
        {
            _kinds[keyword] = kind;
            _kindsByType[typeof(T)] = kind;
            _version++;
        }
    }

    /// <summary>The transform kind registered under <paramref name="keyword"/>, or null.</summary>
    public TransformKind? FindTransformKind(string keyword)
    {
        lock (_gate) return _kinds.GetValueOrDefault(keyword);
    }

    /// <summary>The transform kind whose factory makes transforms of exactly <paramref name="transformType"/>, or null.</summary>
    public TransformKind? TransformKindOf(Type transformType)
    {
        lock (_gate) return _kindsByType.GetValueOrDefault(transformType);
    }

    /// <summary>Finds a component type by short or full name; false with a reason when unknown or ambiguous.</summary>
    public bool TryResolve(string name, out Type? type, out string? problem)
    {
        lock (_gate)
        {
            ScanPending();
            type = null;
            problem = null;
            var dotted = name.Replace('+', '.');
            LoadCandidates(_candidatesByFull, dotted);
            if (_byFullName.TryGetValue(name, out var full)) { type = full; return true; }
            if (_byFullName.TryGetValue(dotted, out full)) { type = full; return true; }
            LoadCandidates(_candidatesByShort, name);
            if (_byShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) { type = list[0]; return true; }
                problem = $"component type '{name}' is ambiguous; write the full name: {string.Join(", ", list.Select(FullNameOf))}";
                return false;
            }
            problem = $"unknown component type '{name}' (is its assembly registered?)";
            return false;
        }
    }

    /// <summary>The name the writer uses: the short name when unique among registered types, else the full name.</summary>
    public string NameOf(Type type)
    {
        lock (_gate)
        {
            ScanPending();
            LoadCandidates(_candidatesByShort, type.Name);
            return _byShortName.TryGetValue(type.Name, out var list) && list.Count == 1 && list[0] == type ? type.Name : FullNameOf(type);
        }
    }

    private static string FullNameOf(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private void ScanPending()
    {
        if (_pendingAssemblies.Count == 0) return;
        var pending = _pendingAssemblies.ToArray();
        _pendingAssemblies.Clear();
        foreach (var asm in pending)
        {
            _scanned.Add(asm);
            if (AssemblyTypeNames.TryRead(asm) is { } names)
            {
                foreach (var name in names)
                {
                    var candidate = new Candidate(asm, name.Token);
                    AddCandidate(_candidatesByShort, name.Short, candidate);
                    AddCandidate(_candidatesByFull, name.Dotted, candidate);
                }
                continue;
            }
            // No metadata to read (an assembly made in memory): every type is loaded and looked at now.
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                if (t.IsVisible && IsUsable(t)) Add(t);
        }
    }

    private static void AddCandidate(Dictionary<string, List<Candidate>> index, string key, Candidate candidate)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<Candidate>(1);
        list.Add(candidate);
    }

    // Loads the types an index holds under the key and keeps the usable ones; the key is then answered for good.
    private void LoadCandidates(Dictionary<string, List<Candidate>> index, string key)
    {
        if (!index.Remove(key, out var list)) return;
        foreach (var c in list)
        {
            Type? t;
            try { t = c.Assembly.ManifestModule.ResolveType(c.Token); }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException) { t = null; }
            if (t is not null && t.IsVisible && IsUsable(t)) Add(t);
        }
    }

    private bool Add(Type type)
    {
        var full = FullNameOf(type);
        if (_byFullName.ContainsKey(full)) return false;
        _byFullName[full] = type;
        if (!_byShortName.TryGetValue(type.Name, out var list)) _byShortName[type.Name] = list = new List<Type>();
        list.Add(type);
        return true;
    }

    private static bool IsUsable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && !t.ContainsGenericParameters
        && t.GetConstructor(Type.EmptyTypes) is not null;

    private readonly record struct Candidate(Assembly Assembly, int Token);
}

/// <summary>A transform kind: the keyword nodes use, the transform type and how one is made for a new object.</summary>
public sealed class TransformKind
{
    internal TransformKind(string keyword, Type transformType, Func<GameObject, Transform> factory)
    {
        Keyword = keyword;
        TransformType = transformType;
        Factory = factory;
    }

    public string Keyword { get; }
    public Type TransformType { get; }
    public Func<GameObject, Transform> Factory { get; }
}

/// <summary>Leaves a public field or property out of templates (neither read nor written).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateIgnoreAttribute : Attribute
{
}
