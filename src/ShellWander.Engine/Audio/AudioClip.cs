namespace ShellWander.Engine.Audio;

/// <summary>A sound file that could not be decoded; the message names the clip and what is wrong.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message) : base(message) { }
    public AudioFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// Sound: 16-bit samples, interleaved when stereo, at <see cref="SampleRate"/>. A decoded clip holds all of them,
/// made from WAV or OGG Vorbis bytes (<see cref="Decode"/>) or from samples (<see cref="Create"/>). A streamed clip
/// (<see cref="Stream"/>; the asset loader makes one for files carrying the catalog label "Streamed", the music)
/// holds none: it keeps how to open its OGG file, and whatever plays it decodes a small buffer at a time through
/// an <see cref="AudioClipReader"/>. Nothing opens the file until something asks for its samples or its format
/// (a sound device playing it, <see cref="Length"/>); a run without a device never reads it. Disposing the clip
/// (the loader does when its last handle is released) stops whatever plays it.
/// </summary>
public sealed class AudioClip : IDisposable
{
    /// <summary>The catalog label of sound files played by streaming from the file instead of decoded whole.</summary>
    public const string StreamedLabel = "Streamed";

    private static long _streamOpens;

    private readonly short[] _samples;
    private readonly Func<Stream>? _open;
    private readonly object _formatLock = new();
    private int _channels, _sampleRate, _frames;
    private bool _formatKnown, _framesKnown;
    private long _opens;

    private AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        Name = name;
        _samples = samples;
        _channels = channels;
        _sampleRate = sampleRate;
        _frames = samples.Length / channels;
        _formatKnown = _framesKnown = true;
    }

    private AudioClip(string name, Func<Stream> open, string? path = null)
    {
        Name = name;
        _samples = Array.Empty<short>();
        _open = open;
        FilePath = path;
    }

    /// <summary>The OGG file a streamed clip made by <see cref="StreamFile"/> plays from (a device's own decoder may open it by name); else null.</summary>
    public string? FilePath { get; }

    /// <summary>Counts an opening of the clip's file by something other than its readers (a device's own decoder).</summary>
    public void CountStreamOpen()
    {
        Interlocked.Increment(ref _opens);
        Interlocked.Increment(ref _streamOpens);
    }

    public string Name { get; }

    /// <summary>True for a clip played from its file a buffer at a time (<see cref="Samples"/> is then empty).</summary>
    public bool IsStreamed => _open is not null;

    /// <summary>1 (mono) or 2 (stereo, left first). A streamed clip reads its file's header for it the first time.</summary>
    public int Channels { get { EnsureFormat(); return _channels; } }

    /// <summary>Frames per second (a streamed clip reads its header the first time).</summary>
    public int SampleRate { get { EnsureFormat(); return _sampleRate; } }

    /// <summary>
    /// Samples per channel. A streamed clip finds it the first time from the file's last page (reading through the
    /// file's pages once); playing it does not need it.
    /// </summary>
    public int Frames { get { EnsureFrames(); return _frames; } }

    /// <summary>Duration in seconds (a streamed clip finds it as <see cref="Frames"/> says).</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>The interleaved samples of a decoded clip; empty for a streamed one (read it with <see cref="OpenReader"/>).</summary>
    public ReadOnlySpan<short> Samples => _samples;

    /// <summary>Times this streamed clip's file was opened (its header read, a reader opened).</summary>
    public long StreamOpens => Interlocked.Read(ref _opens);

    /// <summary>Times any streamed clip's file was opened in this process.</summary>
    public static long StreamOpensInProcess => Interlocked.Read(ref _streamOpens);

    internal short[] SampleArray => _samples;

    public bool IsDisposed { get; private set; }

    /// <summary>Raised once when the clip is disposed, before it counts as disposed; backends free their copies here.</summary>
    internal event Action<AudioClip>? Disposing;

    /// <summary>A clip from interleaved samples (copied).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        Check(name, channels, sampleRate);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"clip '{name}': {interleaved.Length} samples do not make whole frames of {channels} channels", nameof(interleaved));
        return new AudioClip(name, interleaved.ToArray(), channels, sampleRate);
    }

    internal static AudioClip FromDecoded(string name, short[] samples, int channels, int sampleRate)
    {
        Check(name, channels, sampleRate);
        return new AudioClip(name, samples, channels, sampleRate);
    }

    /// <summary>
    /// A streamed OGG Vorbis clip whose file <paramref name="open"/> opens (each reader opens its own; the stream is
    /// disposed when the reader is). Nothing is read here.
    /// </summary>
    public static AudioClip Stream(string name, Func<Stream> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        return new AudioClip(name, open);
    }

    /// <summary>A streamed clip of the OGG Vorbis file at <paramref name="path"/>, read in small pieces as it plays.</summary>
    public static AudioClip StreamFile(string name, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new AudioClip(name, () => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024), path);
    }

    /// <summary>
    /// A reader of the clip's samples from the start: a decoded clip's from memory, a streamed one's decoded from its
    /// file as they are read. With <paramref name="loop"/> it goes round without a gap. Throws
    /// <see cref="AudioFormatException"/> when a streamed file is missing or not OGG Vorbis.
    /// </summary>
    public AudioClipReader OpenReader(bool loop = false)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_open is null) return new AudioClipReader(this, _samples, loop);
        var reader = OpenVorbis(out var stream);
        try { lock (_formatLock) if (!_formatKnown) SetFormat(reader); }
        catch
        {
            reader.Dispose();
            stream.Dispose();
            throw;
        }
        return new AudioClipReader(this, reader, stream, loop);
    }

    /// <summary>Decodes WAV ("RIFF") or OGG Vorbis ("OggS") bytes, told apart by their first bytes.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("RIFF"u8)) return WavDecoder.Decode(bytes, name);
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return OggDecoder.Decode(bytes, name);
        throw new AudioFormatException($"clip '{name}' is neither WAV nor OGG (it does not start with RIFF or OggS)");
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        var handlers = Disposing;
        Disposing = null;
        handlers?.Invoke(this);
        IsDisposed = true;
    }

    public override string ToString() => IsStreamed && !_framesKnown ? $"{Name} (streamed)" : $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";

    private void EnsureFormat()
    {
        if (_formatKnown) return;
        lock (_formatLock)
        {
            if (_formatKnown) return;
            using var reader = OpenVorbis(out var stream);
            using (stream) SetFormat(reader);
        }
    }

    private void EnsureFrames()
    {
        if (_framesKnown) return;
        lock (_formatLock)
        {
            if (_framesKnown) return;
            using var reader = OpenVorbis(out var stream);
            using (stream)
            {
                if (!_formatKnown) SetFormat(reader);
                long frames;
                try { frames = reader.TotalSamples; }
                catch (Exception e) when (OggDecoder.IsBrokenStream(e))
                {
                    throw new AudioFormatException($"clip '{Name}': not a readable OGG Vorbis stream ({e.Message})", e);
                }
                if (frames <= 0) throw new AudioFormatException($"clip '{Name}': the OGG stream holds no samples");
                _frames = (int)Math.Min(frames, int.MaxValue);
                _framesKnown = true;
            }
        }
    }

    // Channels and rate come from the identification header, the first page: nothing more is read for them.
    private void SetFormat(NVorbis.VorbisReader reader)
    {
        Check(Name, reader.Channels, reader.SampleRate);
        _channels = reader.Channels;
        _sampleRate = reader.SampleRate;
        _formatKnown = true;
    }

    private NVorbis.VorbisReader OpenVorbis(out Stream stream)
    {
        Interlocked.Increment(ref _opens);
        Interlocked.Increment(ref _streamOpens);
        try { stream = _open!(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioFormatException($"clip '{Name}': its file could not be opened ({e.Message})", e);
        }
        try { return OpenVorbis(stream, Name); }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>A Vorbis reader at the start of <paramref name="stream"/>, which it leaves open when disposed.</summary>
    internal static NVorbis.VorbisReader OpenVorbis(Stream stream, string name)
    {
        try { return new NVorbis.VorbisReader(stream, closeOnDispose: false); }
        catch (Exception e) when (OggDecoder.IsBrokenStream(e))
        {
            throw new AudioFormatException($"clip '{name}': not a readable OGG Vorbis stream ({e.Message})", e);
        }
    }

    private static void Check(string name, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new AudioFormatException($"clip '{name}' has {channels} channels; only mono and stereo are played");
        if (sampleRate is < 1000 or > 384000) throw new AudioFormatException($"clip '{name}' has a sample rate of {sampleRate} Hz, outside 1000 to 384000");
    }
}
