using StbTrueTypeSharp;

namespace ShellWander.Engine.Rendering.Text;

/// <summary>
/// A TrueType font (one face of a .ttf, .otf or .ttc) read with stb_truetype. Sizes are pixels per em. Metrics
/// are the same headless and in the window, so text lays out identically in both.
/// </summary>
public sealed class Font
{
    private static int _nextId;
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly int _ascent, _descent, _lineGap;
    private readonly Dictionary<int, int> _glyphIndex = new();

    // Keeps the pinned bytes alive while this reader points into them.
    private readonly FontData _data;

    private Font(StbTrueType.stbtt_fontinfo info, string name, FontData data)
    {
        _info = info;
        _data = data;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        unsafe
        {
            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
            _ascent = a; _descent = d; _lineGap = g;
        }
    }

    public string Name { get; }

    /// <summary>Process-wide unique number (glyph cache key).</summary>
    public int Id { get; }

    internal StbTrueType.stbtt_fontinfo Info => _info;

    /// <summary>
    /// Reads face <paramref name="faceIndex"/> of a font file. The file's bytes are read once per process and
    /// shared by every engine (they never change); each call makes its own reader over them.
    /// </summary>
    public static Font FromFile(string path, int faceIndex = 0)
    {
        var full = System.IO.Path.GetFullPath(path);
        FontData data;
        lock (Files)
        {
            if (!Files.TryGetValue(full, out data!))
            {
                try { data = FontData.Map(full); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new FileNotFoundException($"font file '{full}' could not be read: {e.Message}", full, e);
                }
                Files[full] = data;
            }
        }
        return FromData(data, System.IO.Path.GetFileNameWithoutExtension(full), faceIndex);
    }

    /// <summary>Reads face <paramref name="faceIndex"/> of font data (a collection's first face is 0).</summary>
    public static Font FromBytes(byte[] data, string name, int faceIndex = 0) => FromData(new FontData(data), name, faceIndex);

    private static unsafe Font FromData(FontData data, string name, int faceIndex)
    {
        var p = (byte*)data.Pointer;
        int offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, faceIndex);
        if (offset < 0) throw new InvalidDataException($"font '{name}' has no face {faceIndex}");
        var info = new StbTrueType.stbtt_fontinfo();
        if (StbTrueType.stbtt_InitFont(info, p, offset) == 0) throw new InvalidDataException($"font '{name}' could not be read");
        return new Font(info, name, data);
    }

    private static readonly Dictionary<string, FontData> Files = new(StringComparer.Ordinal);

    /// <summary>
    /// Font bytes that stay put for as long as a reader may use them (readers keep a reference): pinned managed
    /// bytes, or a font file mapped read-only, of which only the pages the reader touches become resident (the
    /// bundled font is 5 MB; its tables and the outlines drawn are a small part of it).
    /// </summary>
    private sealed class FontData
    {
        private readonly byte[]? _bytes;
        private readonly System.Runtime.InteropServices.GCHandle _pin;
        private readonly System.IO.MemoryMappedFiles.MemoryMappedFile? _file;
        private readonly System.IO.MemoryMappedFiles.MemoryMappedViewAccessor? _view;

        public FontData(byte[] bytes)
        {
            _bytes = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
            bytes.CopyTo(_bytes, 0);
            _pin = System.Runtime.InteropServices.GCHandle.Alloc(_bytes, System.Runtime.InteropServices.GCHandleType.Pinned);
            Pointer = _pin.AddrOfPinnedObject();
        }

        private unsafe FontData(System.IO.MemoryMappedFiles.MemoryMappedFile file, System.IO.MemoryMappedFiles.MemoryMappedViewAccessor view)
        {
            _file = file;
            _view = view;
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            Pointer = (nint)(p + view.PointerOffset);
        }

        /// <summary>Maps <paramref name="path"/> read-only for the rest of the process (fonts are never let go).</summary>
        public static FontData Map(string path)
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            System.IO.MemoryMappedFiles.MemoryMappedFile file;
            try
            {
                if (stream.Length == 0) throw new IOException("the file is empty");
                // The mapping owns the stream from here on.
                file = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(stream, null, 0,
                    System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            try { return new FontData(file, file.CreateViewAccessor(0, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read)); }
            catch
            {
                file.Dispose();
                throw;
            }
        }

        public nint Pointer { get; }
    }

    /// <summary>Scale from font units to pixels at <paramref name="pixelSize"/> pixels per em.</summary>
    public float ScaleFor(float pixelSize) => StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, pixelSize);

    /// <summary>Height above the baseline, pixels.</summary>
    public float Ascent(float pixelSize) => _ascent * ScaleFor(pixelSize);

    /// <summary>Depth below the baseline, pixels (positive).</summary>
    public float Descent(float pixelSize) => -_descent * ScaleFor(pixelSize);

    /// <summary>Baseline-to-baseline distance, pixels.</summary>
    public float LineHeight(float pixelSize) => (_ascent - _descent + _lineGap) * ScaleFor(pixelSize);

    /// <summary>True when the font has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    // Locked: glyphs are also rasterised on workers ahead of their drawing.
    internal int GlyphIndex(int codepoint)
    {
        lock (_glyphIndex)
        {
            if (!_glyphIndex.TryGetValue(codepoint, out int index))
            {
                index = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
                _glyphIndex[codepoint] = index;
            }
            return index;
        }
    }

    public override string ToString() => Name;
}
