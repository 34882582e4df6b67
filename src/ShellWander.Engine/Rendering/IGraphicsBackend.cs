namespace ShellWander.Engine.Rendering;

/// <summary>
/// The drawing side of a host: the real window or the headless recorder. Texture calls happen on the main thread
/// at any time after the host created the engine; <see cref="Present"/> once per frame.
/// </summary>
public interface IGraphicsBackend
{
    /// <summary>One line naming what draws (the GL renderer and version), for the log's header; "" when unknown.</summary>
    string Description => "";

    /// <summary>Makes the backend's copy of a texture from its managed pixels and sets its handle.</summary>
    void CreateTexture(Texture texture);

    /// <summary>
    /// True when the backend keeps its own copy of every texture (a GPU), so the engine may let go of the managed
    /// pixels once a texture is uploaded; false where the managed copy is all there is (headless).
    /// </summary>
    bool HoldsTextureCopies => false;

    /// <summary>
    /// Makes the backend's copy of a texture from pixels the engine does not keep (RGBA8, top row first), then sets
    /// its handle. Asked only of backends that hold texture copies: pictures decode straight into native memory and
    /// go to the backend from there, so no managed copy is made only to be dropped after upload.
    /// </summary>
    void CreateTexture(Texture texture, ReadOnlySpan<byte> rgba) =>
        throw new NotSupportedException($"{GetType().Name} keeps the managed pixels of its textures");

    /// <summary>
    /// True when the backend samples DXT1 (BC1) blocks as they are (a GPU with S3TC): pictures with a block file
    /// beside them (<see cref="PictureBlocks"/>, the large opaque ones) then go up as those blocks, an eighth of
    /// their RGBA size. Only backends that hold texture copies are asked.
    /// </summary>
    bool SupportsDxt1 => false;

    /// <summary>
    /// Makes the backend's copy of a texture from DXT1 blocks (<see cref="Dxt1"/>'s layout, block rows top first) and
    /// sets its handle. Asked only of backends that report <see cref="SupportsDxt1"/>.
    /// </summary>
    void CreateCompressedTexture(Texture texture, ReadOnlySpan<byte> blocks) =>
        throw new NotSupportedException($"{GetType().Name} does not sample DXT1 blocks");

    /// <summary>Makes an offscreen target and sets its handle.</summary>
    void CreateRenderTexture(RenderTexture target);

    /// <summary>Uploads rows [firstRow, firstRow + rowCount) (top-first rows) of the managed pixels.</summary>
    void UpdateTexture(Texture texture, int firstRow, int rowCount);

    /// <summary>Applies the texture's current filter.</summary>
    void SetFilter(Texture texture);

    void ReleaseTexture(Texture texture);

    /// <summary>Draws (or records) one frame's draw list: the canvas and any render textures it fills.</summary>
    void Present(DrawList frame);
}
