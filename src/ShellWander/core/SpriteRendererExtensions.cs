using ShellWander.Engine.Rendering;

/// <summary>Sprite loading for map sprites.</summary>
public static class SpriteRendererExtensions
{
    /// <summary>Loads "Assets/Res/" + <paramref name="path"/> + ".png" into the renderer through its object's <see cref="SpriteRendererLoader"/> (added when missing).</summary>
    public static void Loader(this SpriteRenderer image, string path)
    {
        var loader = image.GameObject.GetComponent<SpriteRendererLoader>() ?? image.GameObject.AddComponent<SpriteRendererLoader>();
        loader.Init(image, path);
    }
}
