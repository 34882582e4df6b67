using System.Numerics;
using ShellWander.Engine.Rendering.Text;

namespace ShellWander.Engine.Rendering;

/// <summary>
/// Builds each frame's draw list from the scene and hands it to the backend. A frame: clear the canvas; every
/// enabled camera in depth order draws its visible renderers (sorting order, then farther z first, then enable
/// order) into its target; then the overlay drawers draw in canvas space; then new glyphs are uploaded and the
/// list is presented. Also the factory of textures, render textures, fonts and materials.
/// </summary>
public sealed class RenderPipeline
{
    private readonly EngineCore _engine;
    private readonly DrawList _list = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<(IOverlayDrawer Drawer, int Sequence)> _overlays = new();
    private Camera[] _cameraOrder = new Camera[4];
    private SortKey[] _keys = new SortKey[256];
    private Renderer[] _visible = new Renderer[256];
    private int _sequence;
    private Font? _defaultFont;
    private Task<Font>? _defaultFontRead;
    private readonly HashSet<Texture> _live = new();

    internal RenderPipeline(EngineCore engine, IGraphicsBackend backend)
    {
        _engine = engine;
        Backend = backend;
        Materials = new MaterialLibrary();
        Glyphs = new GlyphAtlas(this);
        White = CreateTexture(1, 1, new byte[] { 255, 255, 255, 255 }, TextureFilter.Point, "white");
    }

    internal IGraphicsBackend Backend { get; }

    public MaterialLibrary Materials { get; }

    /// <summary>The glyph pages of every font drawn so far.</summary>
    public GlyphAtlas Glyphs { get; }

    /// <summary>A 1x1 white texture (solid-colour quads).</summary>
    public Texture White { get; }

    /// <summary>Colour the canvas is cleared to before the first camera.</summary>
    public Color CanvasClearColor { get; set; } = Color.Black;

    /// <summary>The list built by the last frame (valid until the next frame starts).</summary>
    public DrawList LastFrame => _list;

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Number of enabled renderers.</summary>
    public int RendererCount => _renderers.Count;

    /// <summary>
    /// The bundled font (WenQuanYi Micro Hei, CJK and Latin), loaded from the assets folder on first use, or taken
    /// from <see cref="ReadDefaultFontAhead"/>. A font file that cannot be read throws here, either way.
    /// </summary>
    public Font DefaultFont => _defaultFont ??= _defaultFontRead?.GetAwaiter().GetResult() ?? Font.FromFile(DefaultFontPath);

    /// <summary>Starts reading <see cref="DefaultFont"/> on the thread pool, for a host that is about to draw its first text.</summary>
    public void ReadDefaultFontAhead()
    {
        if (_defaultFont is not null || _defaultFontRead is not null) return;
        string path = DefaultFontPath;
        _defaultFontRead = Task.Run(() => Font.FromFile(path));
    }

    private string DefaultFontPath => Path.Combine(_engine.Services.AssetsRoot, "Fonts", "wqy-microhei.ttc");

    /// <summary>Textures and render textures made here and not released yet (memory figures, leak tests).</summary>
    public IReadOnlyCollection<Texture> LiveTextures => _live;

    /// <summary>A texture from RGBA8 pixels (rows top first); the texture keeps the array.</summary>
    public Texture CreateTexture(int width, int height, byte[] rgba, TextureFilter filter = TextureFilter.Bilinear, string? name = null, bool keepPixels = false)
    {
        var t = new Texture(this, width, height, rgba, filter, name) { KeepPixels = keepPixels };
        Backend.CreateTexture(t);
        t.AfterUpload();
        _live.Add(t);
        return t;
    }

    /// <summary>A texture decoded from PNG or JPG bytes.</summary>
    public Texture LoadTexture(byte[] encoded, TextureFilter filter = TextureFilter.Bilinear, string? name = null) =>
        LoadTexture(DecodePicture(encoded), filter, name);

    /// <summary>
    /// The least side of a picture the art tool keeps as DXT1 blocks (both sides, multiples of 4, fully opaque).
    /// Below it the saving is small and the blocks' softening more visible (icons, text-like art); 256 takes the
    /// map tiles and the portraits.
    /// </summary>
    public const int CompressMinSide = 256;

    /// <summary>
    /// Decodes a PNG for <see cref="LoadTexture(DecodedPicture, TextureFilter, string?)"/>; safe on any thread.
    /// On a backend that <see cref="IGraphicsBackend.SupportsDxt1">samples DXT1</see>, a picture read from
    /// <paramref name="path"/> that has its block file beside it (<see cref="PictureBlocks"/>, written by the art
    /// tool) is read from that file instead: the PNG is not decoded and nothing is encoded. A block file that is
    /// stale or damaged is passed over (the texture logs why when it is made) and the PNG decoded; everything
    /// without blocks stays RGBA8. Throws <see cref="InvalidDataException"/> for bytes that are not a picture.
    /// </summary>
    public DecodedPicture DecodePicture(byte[] encoded, string? path = null)
    {
        // The pixels would be dropped right after upload: decode them into native memory freed at once, so no
        // large managed array is left for the collector (each was a large-object-heap block and a full collection).
        if (Backend.HoldsTextureCopies)
        {
            string? problem = null;
            if (Backend.SupportsDxt1 && path is not null)
            {
                var blocks = NativeImage.ReadBlocks(path + PictureBlocks.Extension, encoded, out problem);
                if (blocks is not null) return new DecodedPicture(blocks, encoded);
            }
            return new DecodedPicture(NativeImage.Decode(encoded)) { BlocksProblem = problem };
        }
        var (w, h, pixels) = Texture.Decode(encoded);
        return new DecodedPicture(w, h, pixels);
    }

    /// <summary>
    /// Makes a texture of a decoded picture (main thread); the picture is used up. A picture read with its blocks
    /// goes up as DXT1 (<see cref="Texture.Format"/> says so); should the GL refuse them, its PNG is decoded and goes
    /// up as RGBA8, with a log line, as does a picture whose block file was passed over.
    /// </summary>
    public Texture LoadTexture(DecodedPicture picture, TextureFilter filter = TextureFilter.Bilinear, string? name = null)
    {
        using (picture)
        {
            if (picture.Managed is { } pixels) return CreateTexture(picture.Width, picture.Height, pixels, filter, name);
            if (picture.BlocksProblem is { } problem)
                _engine.Log.Warning($"picture '{name}' loads as RGBA8: its block file was not used ({problem})");
            var image = picture.Native ?? throw new ObjectDisposedException(nameof(DecodedPicture), "the picture was already used");
            if (image.Format == TextureFormat.Dxt1)
            {
                var made = new Texture(this, image.Width, image.Height, null, filter, name, TextureFormat.Dxt1);
                try
                {
                    Backend.CreateCompressedTexture(made, image.Data);
                    _live.Add(made);
                    return made;
                }
                catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
                {
                    _engine.Log.Warning($"picture '{name}' loads as RGBA8: the GL refused its DXT1 blocks ({e.Message})");
                    image = picture.DecodePng();
                }
            }
            var t = new Texture(this, image.Width, image.Height, null, filter, name);
            Backend.CreateTexture(t, image.Pixels);
            _live.Add(t);
            return t;
        }
    }

    /// <summary>An offscreen target of the given pixel size.</summary>
    public RenderTexture CreateRenderTexture(int width, int height, string? name = null)
    {
        var t = new RenderTexture(this, width, height, name);
        Backend.CreateRenderTexture(t);
        _live.Add(t);
        return t;
    }

    /// <summary>Adds a canvas-space drawer (see <see cref="IOverlayDrawer"/>).</summary>
    public void AddOverlay(IOverlayDrawer drawer)
    {
        foreach (var o in _overlays) if (ReferenceEquals(o.Drawer, drawer)) return;
        _overlays.Add((drawer, ++_sequence));
    }

    public void RemoveOverlay(IOverlayDrawer drawer)
    {
        for (int i = 0; i < _overlays.Count; i++)
            if (ReferenceEquals(_overlays[i].Drawer, drawer)) { _overlays.RemoveAt(i); return; }
    }

    /// <summary>The camera drawing to the canvas, on top of the others, that draws <paramref name="layer"/>.</summary>
    public Camera? CanvasCameraFor(int layer)
    {
        Camera? best = null;
        foreach (var c in _cameras)
        {
            if (c.TargetTexture is not null || !c.Draws(layer)) continue;
            if (best is null || c.Depth > best.Depth || (c.Depth == best.Depth && c.Sequence > best.Sequence)) best = c;
        }
        return best;
    }

    internal void Released(Texture texture) => _live.Remove(texture);

    internal void Register(Camera camera)
    {
        if (camera.RegistryIndex >= 0) return;
        camera.Sequence = ++_sequence;
        camera.RegistryIndex = _cameras.Count;
        _cameras.Add(camera);
    }

    internal void Unregister(Camera camera)
    {
        if (camera.RegistryIndex < 0) return;
        _cameras.Remove(camera);
        camera.RegistryIndex = -1;
    }

    internal void Register(Renderer renderer)
    {
        if (renderer.RegistryIndex >= 0) return;
        renderer.Sequence = ++_sequence;
        renderer.RegistryIndex = _renderers.Count;
        _renderers.Add(renderer);
    }

    internal void Unregister(Renderer renderer)
    {
        int i = renderer.RegistryIndex;
        if (i < 0) return;
        // Swap-remove: the draw order comes from the sort keys, not from this list.
        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[i] = moved;
        moved.RegistryIndex = i;
        _renderers.RemoveAt(last);
        renderer.RegistryIndex = -1;
    }

    internal void RenderFrame()
    {
        _list.Clear(_engine.Time.FrameCount);
        _list.BeginPass(null, true, CanvasClearColor);

        int cameraCount = SortCameras();
        for (int i = 0; i < cameraCount; i++)
        {
            var camera = _cameraOrder[i];
            _cameraOrder[i] = null!;
            try { DrawCamera(camera); }
            catch (Exception e) { _engine.Log.Error($"camera {camera.GameObject.Transform.Path} failed to draw: {e}"); }
        }

        _list.BeginPass(null, false, default);
        SortOverlays();
        for (int i = 0; i < _overlays.Count; i++)
        {
            var drawer = _overlays[i].Drawer;
            if (_list.CurrentTarget is not null || _list.CurrentClip is not null) _list.BeginPass(null, false, default);
            try { drawer.DrawOverlay(_list); }
            catch (Exception e) { _engine.Log.Error($"overlay {drawer} failed to draw: {e}"); }
        }

        Glyphs.Upload();
        Backend.Present(_list);
    }

    private int SortCameras()
    {
        int n = _cameras.Count;
        if (_cameraOrder.Length < n) _cameraOrder = new Camera[Math.Max(n, _cameraOrder.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            // Insertion sort by (depth, sequence): few cameras, stable, no allocation.
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && (_cameraOrder[j].Depth > c.Depth || (_cameraOrder[j].Depth == c.Depth && _cameraOrder[j].Sequence > c.Sequence)))
            {
                _cameraOrder[j + 1] = _cameraOrder[j];
                j--;
            }
            _cameraOrder[j + 1] = c;
        }
        return n;
    }

    private void SortOverlays()
    {
        for (int i = 1; i < _overlays.Count; i++)
        {
            var item = _overlays[i];
            int order = item.Drawer.OverlayOrder;
            int j = i - 1;
            while (j >= 0 && _overlays[j].Drawer.OverlayOrder > order)
            {
                _overlays[j + 1] = _overlays[j];
                j--;
            }
            _overlays[j + 1] = item;
        }
    }

    private void DrawCamera(Camera camera)
    {
        var target = camera.TargetTexture;
        if (target is { IsReleased: true }) return;
        _list.BeginPass(target, camera.ClearFlags == CameraClearFlags.SolidColor, camera.BackgroundColor, camera);
        var view = camera.WorldView;
        int n = 0;
        int total = _renderers.Count;
        if (_keys.Length < total)
        {
            int size = Math.Max(total, _keys.Length * 2);
            _keys = new SortKey[size];
            _visible = new Renderer[size];
        }
        for (int i = 0; i < total; i++)
        {
            var r = _renderers[i];
            if (!camera.Draws(r.GameObject.Layer)) continue;
            if (!r.TryGetWorldBounds(out var b)) continue;
            if (b.XMax < view.X || b.X > view.XMax || b.YMax < view.Y || b.Y > view.YMax) continue;
            _keys[n] = new SortKey(r.SortingOrder, r.Transform.Position.Z, r.Sequence);
            _visible[n] = r;
            n++;
        }
        // Renderers are listed in the order they were enabled, which is the draw order whenever their sorting
        // orders and depths agree (most frames of most scenes): one look along the keys then spares the sort.
        if (!InOrder(_keys, n)) Array.Sort(_keys, _visible, 0, n);
        var m = camera.WorldToTargetMatrix();
        for (int i = 0; i < n; i++)
        {
            var r = _visible[i];
            _visible[i] = null!;
            try { r.Draw(_list, m, camera); }
            catch (Exception e) { _engine.Log.Error($"renderer {r.GameObject.Transform.Path} failed to draw: {e}"); }
        }
    }

    private static bool InOrder(SortKey[] keys, int n)
    {
        for (int i = 1; i < n; i++)
            if (keys[i - 1].CompareTo(keys[i]) > 0) return false;
        return true;
    }

    private readonly record struct SortKey(int Order, float Z, int Sequence) : IComparable<SortKey>
    {
        public int CompareTo(SortKey other)
        {
            if (Order != other.Order) return Order < other.Order ? -1 : 1;
            // Farther from the camera (larger z: the camera looks towards +z) draws first.
            if (Z != other.Z) return Z > other.Z ? -1 : 1;
            return Sequence.CompareTo(other.Sequence);
        }
    }
}
