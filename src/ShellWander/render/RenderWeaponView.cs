using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// Binds a render stage to the UI image it shows in: the stage's camera draws into a texture twice the image's
/// size, which the image displays. When the view is destroyed its slot goes back to the
/// <see cref="RenderTexManager"/>, its stage is destroyed and the texture released.
/// </summary>
public sealed class RenderWeaponView : Component
{
    /// <summary>The stage shown.</summary>
    public GameObject? render;

    /// <summary>The stage's slot number (0: none, nothing is given back).</summary>
    public int pos;

    private RenderTexture? _texture;
    private RawImage? _image;
    private Camera? _camera;

    /// <summary>The texture the stage's camera draws into (null before binding).</summary>
    public RenderTexture? Texture => _texture;

    /// <summary>Binds with the stage's first camera, setting its orthographic size to <paramref name="cameraSize"/>.</summary>
    public void InitRenderWeapon(GameObject render, RawImage image, float cameraSize, int pos)
    {
        var camera = FindCamera(render);
        if (camera is null) return;
        camera.OrthographicSize = cameraSize;
        Bind(render, image, camera, pos);
    }

    /// <summary>Binds with the given camera as it is.</summary>
    public void InitRenderWeapon(GameObject render, RawImage image, Camera camera, int pos) => Bind(render, image, camera, pos);

    /// <summary>Binds with the stage's first camera as it is, without a slot.</summary>
    public void InitRenderWeapon(GameObject render, RawImage image)
    {
        var camera = FindCamera(render);
        if (camera is not null) Bind(render, image, camera, 0);
    }

    /// <summary>The texture size for an image: its rectangle's size truncated to whole pixels (at least 1), doubled.</summary>
    public static (int Width, int Height) TextureSizeFor(RawImage image)
    {
        image.UI.UpdateLayout();
        var size = image.RectTransform?.Size ?? System.Numerics.Vector2.Zero;
        return (Math.Max(1, (int)size.X) * 2, Math.Max(1, (int)size.Y) * 2);
    }

    protected override void OnDestroy()
    {
        RenderTexManager.AddNullPos(pos);
        if (render is { IsAlive: true }) GameObject.Destroy(render);
        render = null;
        Unhook();
    }

    private void Bind(GameObject render, RawImage image, Camera camera, int pos)
    {
        Unhook();
        this.render = render;
        this.pos = pos;
        var (w, h) = TextureSizeFor(image);
        _texture = Engine.Rendering.CreateRenderTexture(w, h, "render view " + render.Name);
        _camera = camera;
        _image = image;
        camera.TargetTexture = _texture;
        image.Texture = _texture;
    }

    private void Unhook()
    {
        if (_texture is null) return;
        if (_camera is { IsDestroyed: false } c && ReferenceEquals(c.TargetTexture, _texture)) c.TargetTexture = null;
        if (_image is { IsDestroyed: false } i && ReferenceEquals(i.Texture, _texture)) i.Texture = null;
        _texture.Release();
        _texture = null;
        _camera = null;
        _image = null;
    }

    private Camera? FindCamera(GameObject render)
    {
        var camera = render.GetComponentInChildren<Camera>(includeInactive: true);
        if (camera is null) Engine.Log.Error($"RenderWeaponView on '{Transform.Path}': the stage '{render.Name}' has no camera");
        return camera;
    }
}
