using System.Buffers.Binary;

namespace ShellWander.Engine.Audio;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8 (unsigned), 16, 24 or 32 bits and 32-bit float, mono or stereo, plain
/// or in the extensible format. Chunks are walked by their sizes in any order; unknown ones (LIST, fact, cue) are
/// skipped, odd sizes take their pad byte; a data size past the end of the file (or the streaming value
/// 0xFFFFFFFF) is cut to the bytes present, and a trailing partial frame is dropped. The RIFF size is not trusted.
/// </summary>
internal static class WavDecoder
{
    private const ushort Pcm = 1, IeeeFloat = 3, Extensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new AudioFormatException($"clip '{name}': not a RIFF WAVE file");

        int at = 12;
        bool haveFormat = false;
        ushort format = 0, channels = 0, blockAlign = 0, bits = 0;
        int sampleRate = 0;
        int dataStart = -1, dataLength = 0;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            int body = at + 8;
            long available = bytes.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) throw new AudioFormatException($"clip '{name}': the format chunk is cut short");
                var f = bytes.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == Extensible)
                {
                    // cbSize, valid bits, channel mask, then the sub-format GUID whose first two bytes are the real tag.
                    if (size < 40) throw new AudioFormatException($"clip '{name}': the extensible format chunk is cut short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8) && dataStart < 0)
            {
                dataStart = body;
                dataLength = (int)Math.Min(size, available);
            }
            long next = body + (long)size + (size & 1);
            if (next > bytes.Length) break;
            at = (int)next;
        }

        if (!haveFormat) throw new AudioFormatException($"clip '{name}': no format chunk");
        if (dataStart < 0) throw new AudioFormatException($"clip '{name}': no data chunk");
        if (format != Pcm && format != IeeeFloat)
            throw new AudioFormatException($"clip '{name}': format {format} is compressed; only PCM and float WAV files are read");
        if (channels is < 1 or > 2) throw new AudioFormatException($"clip '{name}' has {channels} channels; only mono and stereo are played");
        bool isFloat = format == IeeeFloat;
        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32))
            throw new AudioFormatException($"clip '{name}': {bits}-bit {(isFloat ? "float" : "PCM")} samples are not read");
        int bytesPerSample = bits / 8;
        int frameBytes = Math.Max(blockAlign, channels * bytesPerSample);

        int frames = dataLength / frameBytes;
        var data = bytes.Slice(dataStart, frames * frameBytes);
        var samples = new short[frames * channels];
        int o = 0;
        for (int fr = 0; fr < frames; fr++)
        {
            var frame = data.Slice(fr * frameBytes, frameBytes);
            for (int c = 0; c < channels; c++)
            {
                var s = frame.Slice(c * bytesPerSample, bytesPerSample);
                samples[o++] = isFloat ? FromFloat(BinaryPrimitives.ReadSingleLittleEndian(s)) : bits switch
                {
                    8 => (short)((s[0] - 128) << 8),
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                    24 => (short)(s[1] | (s[2] << 8)),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                };
            }
        }
        return AudioClip.FromDecoded(name, samples, channels, sampleRate);
    }

    internal static short FromFloat(float v)
    {
        if (float.IsNaN(v)) return 0;
        return (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
    }

    /// <summary>A 16-bit PCM WAV file of the clip's samples (for players that want a file).</summary>
    internal static byte[] Encode16(AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteUInt32LittleEndian(w[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], Pcm);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(w[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(w[28..], (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(w[(44 + 2 * i)..], samples[i]);
        return wav;
    }
}
