namespace ShellWander.Engine.Rendering;

/// <summary>The shading a draw asks the backend for.</summary>
public enum MaterialShader
{
    /// <summary>Texture times colour.</summary>
    Default = 0,
    /// <summary>Texture times colour, then desaturated (locked or unavailable things).</summary>
    Gray = 1,
}

/// <summary>A named way of drawing; draws carry its <see cref="Shader"/>. Look one up with <see cref="MaterialLibrary.Find"/>.</summary>
public sealed class Material
{
    public Material(string name, MaterialShader shader)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; }
    public MaterialShader Shader { get; }

    public override string ToString() => Name;
}

/// <summary>Materials by name. "Default" and "Gray" always exist.</summary>
public sealed class MaterialLibrary
{
    private readonly Dictionary<string, Material> _byName = new(StringComparer.Ordinal);

    internal MaterialLibrary()
    {
        Default = Add(new Material("Default", MaterialShader.Default));
        Gray = Add(new Material("Gray", MaterialShader.Gray));
    }

    public Material Default { get; }
    public Material Gray { get; }

    /// <summary>Registers a material under its name (replacing one of the same name).</summary>
    public Material Add(Material material)
    {
        _byName[material.Name] = material;
        return material;
    }

    /// <summary>The material of that name, or null.</summary>
    public Material? Find(string name) => _byName.TryGetValue(name, out var m) ? m : null;
}
