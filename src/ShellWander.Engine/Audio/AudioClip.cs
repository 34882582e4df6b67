namespace ShellWander.Engine.Audio;

/// <summary>A sound file that could not be decoded; the message names the clip and what is wrong.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message) : base(message) { }
    public AudioFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// Decoded sound: 16-bit samples, interleaved when stereo, at <see cref="SampleRate"/>. Made from WAV or OGG
/// Vorbis bytes (<see cref="Decode"/>; the asset loader does this for ".wav" and ".ogg" files) or from samples
/// (<see cref="Create"/>). Disposing it (the loader does when its last handle is released) stops whatever plays it.
/// </summary>
public sealed class AudioClip : IDisposable
{
    private readonly short[] _samples;

    private AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = samples.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<short> Samples => _samples;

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

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";

    private static void Check(string name, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new AudioFormatException($"clip '{name}' has {channels} channels; only mono and stereo are played");
        if (sampleRate is < 1000 or > 384000) throw new AudioFormatException($"clip '{name}' has a sample rate of {sampleRate} Hz, outside 1000 to 384000");
    }
}
