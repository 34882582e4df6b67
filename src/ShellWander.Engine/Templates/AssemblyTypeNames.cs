using System.Reflection;
using System.Reflection.Metadata;

namespace ShellWander.Engine.Templates;

/// <summary>
/// The names of the public, concrete, non-generic classes an assembly defines, read from its metadata without
/// loading a single type: the short name, the full name with nested types joined by '.', and the name
/// <see cref="Assembly.GetType(string)"/> takes (nested types joined by '+').
/// </summary>
internal static class AssemblyTypeNames
{
    /// <summary>The names, or null when the assembly has no metadata to read (one made in memory).</summary>
    public static unsafe List<(string Short, string Dotted, string Reflection)>? TryRead(Assembly assembly)
    {
        if (assembly.IsDynamic || !assembly.TryGetRawMetadata(out byte* blob, out int length)) return null;
        var reader = new MetadataReader(blob, length);
        var names = new List<(string, string, string)>();
        foreach (var handle in reader.TypeDefinitions)
        {
            var def = reader.GetTypeDefinition(handle);
            var attributes = def.Attributes;
            if ((attributes & TypeAttributes.Interface) != 0 || (attributes & TypeAttributes.Abstract) != 0) continue;
            if (def.GetGenericParameters().Count > 0) continue;
            if (!IsVisible(reader, def)) continue;
            string shortName = reader.GetString(def.Name);
            string dotted = shortName, reflection = shortName;
            var outer = def;
            while (outer.GetDeclaringType() is { IsNil: false } parent)
            {
                outer = reader.GetTypeDefinition(parent);
                string name = reader.GetString(outer.Name);
                dotted = name + "." + dotted;
                reflection = name + "+" + reflection;
            }
            string ns = reader.GetString(outer.Namespace);
            if (ns.Length > 0)
            {
                dotted = ns + "." + dotted;
                reflection = ns + "." + reflection;
            }
            names.Add((shortName, dotted, reflection));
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
