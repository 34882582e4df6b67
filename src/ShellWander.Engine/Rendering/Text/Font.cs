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

    private Font(StbTrueType.stbtt_fontinfo info, string name)
    {
        _info = info;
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

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file.</summary>
    public static Font FromFile(string path, int faceIndex = 0)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"font file '{path}' could not be read: {e.Message}", path, e);
        }
        return FromBytes(data, Path.GetFileNameWithoutExtension(path), faceIndex);
    }

    /// <summary>Reads face <paramref name="faceIndex"/> of font data (a collection's first face is 0).</summary>
    public static Font FromBytes(byte[] data, string name, int faceIndex = 0)
    {
        int offset;
        unsafe
        {
            fixed (byte* p = data) offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, faceIndex);
        }
        if (offset < 0) throw new InvalidDataException($"font '{name}' has no face {faceIndex}");
        // CreateFont copies the data to memory that stays put for the font's life.
        var info = StbTrueType.CreateFont(data, offset) ?? throw new InvalidDataException($"font '{name}' could not be read");
        return new Font(info, name);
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

    internal int GlyphIndex(int codepoint)
    {
        if (!_glyphIndex.TryGetValue(codepoint, out int index))
        {
            index = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
            _glyphIndex[codepoint] = index;
        }
        return index;
    }

    public override string ToString() => Name;
}
