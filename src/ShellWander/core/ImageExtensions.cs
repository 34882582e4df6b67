using ShellWander.Engine.UI;

/// <summary>Sprite loading for UI images.</summary>
public static class ImageExtensions
{
    /// <summary>
    /// Loads "Assets/Res/" + <paramref name="path"/> + ".png" into the image through its object's
    /// <see cref="SpriteLoader"/> (added when missing), then calls <paramref name="CallBack"/>.
    /// </summary>
    public static void Loader(this Image image, string path, Action? CallBack = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var loader = image.GameObject.GetComponent<SpriteLoader>() ?? image.GameObject.AddComponent<SpriteLoader>();
        loader.Init(image, path, CallBack);
    }
}
