/*
 * Turns an in-memory OGG Vorbis file into a 16-bit AudioClip, reading float blocks until the
 * stream ends and converting them through WavDecoder.FromFloat; listed decoding failures come out
 * as AudioFormatException naming the clip.
 */
using NVorbis;

namespace ShellWander.Engine.Audio;

/// <summary>Decodes a whole OGG Vorbis file (its first logical stream) with NVorbis.</summary>
internal static class OggDecoder
{
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes.ToArray(), writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            if (channels is < 1 or > 2) throw new AudioFormatException($"clip '{name}' has {channels} channels; only mono and stereo are played");
            // TotalSamples counts per channel, so one second of 44100 Hz stereo gives 88200
            // interleaved values. It only sizes the list: a zero, negative or oversized count
            // starts at 65536 and the list grows.
            long expected = reader.TotalSamples * channels;
            var samples = new List<short>(expected is > 0 and < int.MaxValue ? (int)expected : 1 << 16);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                for (int i = 0; i < read; i++) samples.Add(WavDecoder.FromFloat(buffer[i]));
            // Drops a trailing partial frame so channels stay paired: 7 stereo values keep 7 - 1 =
            // 6.
            int whole = samples.Count - samples.Count % channels;
            if (whole == 0) throw new AudioFormatException($"clip '{name}': the OGG stream holds no samples");
            var array = new short[whole];
            samples.CopyTo(0, array, 0, whole);
            return AudioClip.FromDecoded(name, array, channels, reader.SampleRate);
        }
        catch (AudioFormatException)
        {
            // Rethrown as is, so the specific messages above cannot be wrapped by the broader
            // catch below.
            throw;
        }
        catch (Exception e) when (IsBrokenStream(e))
        {
            // NVorbis reports a broken stream with whatever the failing step throws.
            throw new AudioFormatException($"clip '{name}': not a readable OGG Vorbis stream ({e.Message})", e);
        }
    }

    /// <summary>What NVorbis throws for a broken stream (whatever the failing step throws).</summary>
    internal static bool IsBrokenStream(Exception e) => e is InvalidDataException or ArgumentException or IOException
        or InvalidOperationException or IndexOutOfRangeException or NullReferenceException or NotSupportedException or OverflowException;
}
