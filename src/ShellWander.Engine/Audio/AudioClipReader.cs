using NVorbis;

namespace ShellWander.Engine.Audio;

/// <summary>
/// Reads a clip's interleaved 16-bit samples in order, a buffer at a time: from memory for a decoded clip, decoded
/// from its OGG file as it goes for a streamed one (only the pages the next samples need are read). Looping, it
/// goes on from the first frame right after the last, in the same call, so the seam has no gap or repeat (a
/// streamed clip reads its file again from the start for the next round). Not
/// thread-safe; one reader per voice. Disposing closes the file.
/// </summary>
public sealed class AudioClipReader : IDisposable
{
    private readonly short[]? _memory;
    private VorbisReader? _vorbis;
    private readonly Stream? _stream;
    private float[] _decode = Array.Empty<float>();
    private long _position;
    private int _readAt;
    private bool _disposed;

    internal AudioClipReader(AudioClip clip, short[] samples, bool loop)
    {
        Clip = clip;
        _memory = samples;
        Channels = clip.Channels;
        SampleRate = clip.SampleRate;
        Loop = loop;
    }

    internal AudioClipReader(AudioClip clip, VorbisReader vorbis, Stream stream, bool loop)
    {
        Clip = clip;
        _vorbis = vorbis;
        _stream = stream;
        Channels = vorbis.Channels;
        SampleRate = vorbis.SampleRate;
        Loop = loop;
    }

    public AudioClip Clip { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Going round at the end (read when the end is reached).</summary>
    public bool Loop { get; set; }

    /// <summary>Frames read since the start (counting every round).</summary>
    public long FramesRead => _position;

    /// <summary>Times the end was reached and reading went on from the start.</summary>
    public int Rounds { get; private set; }

    /// <summary>True once a reader that does not loop has given its last frame.</summary>
    public bool Ended { get; private set; }

    /// <summary>
    /// Fills <paramref name="interleaved"/> (a whole number of frames) and returns the frames written: all of them
    /// unless the clip ended without looping. Throws <see cref="AudioFormatException"/> when the file breaks off.
    /// </summary>
    public int Read(Span<short> interleaved)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int want = interleaved.Length / Channels;
        int done = 0;
        bool emptyRound = false;
        while (done < want && !Ended)
        {
            int got = ReadOnce(interleaved.Slice(done * Channels, (want - done) * Channels));
            done += got;
            _position += got;
            if (got > 0) { emptyRound = false; continue; }
            // The end: go round, or stop. A clip with no frames at all cannot go round.
            if (!Loop || emptyRound) { Ended = true; break; }
            Rewind();
            Rounds++;
            emptyRound = true;
        }
        return done;
    }

    private int ReadOnce(Span<short> dest)
    {
        if (_memory is not null)
        {
            int n = Math.Min(dest.Length, _memory.Length - _readAt);
            _memory.AsSpan(_readAt, n).CopyTo(dest);
            _readAt += n;
            return n / Channels;
        }
        if (_decode.Length < dest.Length) _decode = new float[dest.Length];
        int read;
        try { read = _vorbis!.ReadSamples(_decode, 0, dest.Length); }
        catch (Exception e) when (OggDecoder.IsBrokenStream(e))
        {
            throw new AudioFormatException($"clip '{Clip.Name}': the OGG stream breaks off ({e.Message})", e);
        }
        read -= read % Channels;
        for (int i = 0; i < read; i++) dest[i] = WavDecoder.FromFloat(_decode[i]);
        return read / Channels;
    }

    /// <summary>Back to the first frame.</summary>
    public void Rewind()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Ended = false;
        if (_memory is not null) { _readAt = 0; return; }
        // A fresh reader from the file's first byte, not a seek: a seek to 0 does not rebuild the first packet's
        // overlap, and the round after the seam would start with a click. The headers are a few kilobytes.
        _vorbis!.Dispose();
        _vorbis = null;
        try { _stream!.Position = 0; }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            throw new AudioFormatException($"clip '{Clip.Name}': the OGG stream cannot go back to its start ({e.Message})", e);
        }
        _vorbis = AudioClip.OpenVorbis(_stream, Clip.Name);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _vorbis?.Dispose();
        _stream?.Dispose();
    }
}
