using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace ShellWander.Engine.Templates;

/// <summary>
/// The names of the public, concrete, non-generic classes an assembly defines, read from its metadata without
/// loading a single type: the short name, the full name with nested types joined by '.', and the type's metadata
/// token, which loads it without the runtime first building a table of every type name in the assembly (as a
/// lookup by name does). An assembly is read once per
/// process; <see cref="Prefetch"/> reads it on a worker ahead of the first lookup.
/// </summary>
internal static class AssemblyTypeNames
{
    internal readonly record struct Name(string Short, string Dotted, int Token);

    private static readonly ConcurrentDictionary<Assembly, Lazy<IReadOnlyList<Name>?>> Read = new();

    /// <summary>Starts reading <paramref name="assembly"/>'s names on the thread pool unless they are read or being read.</summary>
    public static void Prefetch(Assembly assembly)
    {
        var names = Entry(assembly);
        if (!names.IsValueCreated) ThreadPool.UnsafeQueueUserWorkItem(static n => _ = n.Value, names, preferLocal: false);
    }

    /// <summary>The names, or null when the assembly has no metadata to read (one made in memory).</summary>
    public static IReadOnlyList<Name>? TryRead(Assembly assembly) => Entry(assembly).Value;

    private static Lazy<IReadOnlyList<Name>?> Entry(Assembly assembly) =>
        Read.GetOrAdd(assembly, static a => new Lazy<IReadOnlyList<Name>?>(() => ReadNow(a), LazyThreadSafetyMode.ExecutionAndPublication));

    private static unsafe List<Name>? ReadNow(Assembly assembly)
    {
        if (assembly.IsDynamic || !assembly.TryGetRawMetadata(out byte* blob, out int length)) return null;
        var reader = new MetadataReader(blob, length);
        var names = new List<Name>();
        foreach (var handle in reader.TypeDefinitions)
        {
            var def = reader.GetTypeDefinition(handle);
            var attributes = def.Attributes;
            if ((attributes & TypeAttributes.Interface) != 0 || (attributes & TypeAttributes.Abstract) != 0) continue;
            if (def.GetGenericParameters().Count > 0) continue;
            if (!IsVisible(reader, def)) continue;
            string shortName = reader.GetString(def.Name);
            string dotted = shortName;
            var outer = def;
            while (outer.GetDeclaringType() is { IsNil: false } parent)
            {
                outer = reader.GetTypeDefinition(parent);
                string name = reader.GetString(outer.Name);
                dotted = name + "." + dotted;
            }
            string ns = reader.GetString(outer.Namespace);
            if (ns.Length > 0) dotted = ns + "." + dotted;
            names.Add(new Name(shortName, dotted, MetadataTokens.GetToken(handle)));
        }
        return names;
    }

    // Public at the top level, or nested public all the way out.
    private static bool IsVisible(MetadataReader reader, TypeDefinition def)
    {
        while (true)
        {
            var visibility = def.Attributes & TypeAttributes.VisibilityMask;
            var parent = def.GetDeclaringType();
            if (parent.IsNil) return visibility == TypeAttributes.Public;
            if (visibility != TypeAttributes.NestedPublic) return false;
            def = reader.GetTypeDefinition(parent);
        }
    }
}
