using ShellWander.Engine.Assets;

/// <summary>File extensions of asset addresses. The game uses <see cref="Prefab"/>, <see cref="Spriteatlas"/> and <see cref="Png"/>.</summary>
public static class AssetEx
{
    public const string Txt = ".txt";
    public const string Xml = ".Xml";
    public const string Bytes = ".Bytes";
    public const string Fbx = ".fbx";
    public const string Jpg = ".jpg";
    public const string Png = ".png";
    public const string Wav = ".wav";
    public const string Mp3 = ".mp3";
    public const string Ogg = ".ogg";
    public const string Asset = ".asset";
    public const string Mp4 = ".mp4";

    /// <summary>Object templates (windows, scene objects, effects).</summary>
    public const string Prefab = AssetAddress.TemplateExtension;

    /// <summary>Sprite atlases.</summary>
    public const string Spriteatlas = AssetAddress.AtlasExtension;

    /// <summary>Scenes.</summary>
    public const string Scene = AssetAddress.SceneExtension;
}
