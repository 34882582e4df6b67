/*
 * Tests that WAV and OGG bytes become 16-bit interleaved clips, and that unreadable input fails
 * with a message naming the clip and the reason. The Wav helper assembles files in memory: Format
 * and Chunk produce complete chunks, and File joins them behind a RIFF header in the order given.
 * The theory data feeds those files to AudioClip.Decode, while the OGG tests read fixtures stored
 * beside this source file. The last two tests go through the asset loader, where loads finish over
 * several engine steps, so they wait for completion before reading a result.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using ShellWander.Engine.Audio;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Tests.Assets;

namespace ShellWander.Engine.Tests.Audio;

/// <summary>Builds WAV files chunk by chunk, so a test can lay them out oddly.</summary>
internal static class Wav
{
    /// <summary>
    /// The array is padded to an even length, as RIFF requires, but the size field leaves the pad
    /// out: a 3-byte body gives 12 bytes with a size of 3. Passing declaredSize makes the header
    /// disagree with the body, which the truncated and streaming cases need.
    /// </summary>
    public static byte[] Chunk(string id, byte[] body, uint? declaredSize = null)
    {
        var c = new byte[8 + body.Length + (body.Length & 1)];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), declaredSize ?? (uint)body.Length);
        body.CopyTo(c, 8);
        return c;
    }

    /// <summary>
    /// Returns the whole chunk, header included, ready for File. Nothing is validated, so a test
    /// can describe a format the decoder must refuse, such as 3 channels or a rate of 0.
    /// </summary>
    public static byte[] Format(ushort tag, int channels, int rate, int bits, bool extensible = false)
    {
        var f = new byte[extensible ? 40 : 16];
        var s = f.AsSpan();
        // In the extensible form the leading tag only announces the extension; the real tag moves
        // to offset 24.
        BinaryPrimitives.WriteUInt16LittleEndian(s, extensible ? (ushort)0xFFFE : tag);
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)rate);
        // Bytes per second: 44100 Hz, 2 channels and 16 bits give 176400. The next field is the
        // bytes in one frame, 4 for the same format.
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[12..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[14..], (ushort)bits);
        if (extensible)
        {
            // The extension's length after this field: 16 basic bytes, 2 for the field itself and
            // 22 more make the 40 allocated above.
            BinaryPrimitives.WriteUInt16LittleEndian(s[16..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(s[18..], (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(s[24..], tag);   // the sub-format GUID starts with the tag
        }
        return Chunk("fmt ", f);
    }

    public static byte[] File(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var file = new byte[12 + body.Length];
        System.Text.Encoding.ASCII.GetBytes("RIFF").CopyTo(file, 0);
        // The RIFF size leaves out its own 8-byte header, so it counts the 4 bytes of "WAVE" plus
        // the chunks.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(4 + body.Length));
        System.Text.Encoding.ASCII.GetBytes("WAVE").CopyTo(file, 8);
        body.CopyTo(file, 12);
        return file;
    }

    /// <summary>A 16-bit WAV of the samples (interleaved).</summary>
    public static byte[] Pcm16(int channels, int rate, params short[] samples)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2 * i), samples[i]);
        return File(Format(1, channels, rate, 16), Chunk("data", data));
    }
}

public class AudioDecodeTests
{
    /// <summary>
    /// The compiler fills in the caller's source path, so fixtures are found in the source tree
    /// rather than the build output. Callers must leave the second argument out.
    /// </summary>
    private static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    public static IEnumerable<object[]> WavLayouts()
    {
        var pcm16 = new byte[] { 0x00, 0x80, 0xFF, 0x7F, 0x01, 0x00, 0x00, 0x00 };   // -32768, 32767, 1, 0
        var expected16 = new short[] { -32768, 32767, 1, 0 };
        yield return new object[] { "plain 16-bit stereo", Wav.File(Wav.Format(1, 2, 44100, 16), Wav.Chunk("data", pcm16)), 2, 44100, expected16 };
        // Unsigned 8-bit samples are centred on 128 and scaled by 256: 0 gives -32768, 128 gives
        // 0, and 255 gives 127 × 256 = 32512.
        yield return new object[] { "8-bit unsigned mono", Wav.File(Wav.Format(1, 1, 8000, 8), Wav.Chunk("data", new byte[] { 0, 128, 255 })), 1, 8000, new short[] { -32768, 0, 32512 } };
        // Little-endian AB 34 12 is 0x1234AB, and dropping the low byte leaves 0x1234. The second
        // sample, 0x800000, checks that the sign survives.
        yield return new object[] { "24-bit keeps the top 16 bits", Wav.File(Wav.Format(1, 1, 48000, 24), Wav.Chunk("data", new byte[] { 0xAB, 0x34, 0x12, 0x00, 0x00, 0x80 })), 1, 48000, new short[] { 0x1234, -32768 } };
        yield return new object[] { "32-bit integer", Wav.File(Wav.Format(1, 1, 48000, 32), Wav.Chunk("data", new byte[] { 0, 0, 0x34, 0x12 })), 1, 48000, new short[] { 0x1234 } };
        var floats = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(floats, 0.5f);
        BinaryPrimitives.WriteSingleLittleEndian(floats.AsSpan(4), -2f);      // out of range: clipped
        BinaryPrimitives.WriteSingleLittleEndian(floats.AsSpan(8), -1f);
        // Floats scale by 32767, not 32768: 0.5 gives 16383.5, rounded to 16384, and -1 gives
        // -32767. The clipped -2 lands on that same value.
        yield return new object[] { "32-bit float", Wav.File(Wav.Format(3, 1, 22050, 32), Wav.Chunk("data", floats)), 1, 22050, new short[] { 16384, -32767, -32767 } };
        yield return new object[] { "extensible PCM", Wav.File(Wav.Format(1, 2, 44100, 16, extensible: true), Wav.Chunk("data", pcm16)), 2, 44100, expected16 };
        // The 3-byte LIST body is followed by a pad byte. A decoder that advanced by the declared
        // size alone would look for the next chunk one byte early.
        yield return new object[] { "unknown chunks first, an odd one with its pad byte", Wav.File(Wav.Chunk("LIST", new byte[] { 1, 2, 3 }), Wav.Chunk("fact", new byte[4]), Wav.Format(1, 2, 44100, 16), Wav.Chunk("data", pcm16)), 2, 44100, expected16 };
        yield return new object[] { "data before format", Wav.File(Wav.Chunk("data", pcm16), Wav.Format(1, 2, 44100, 16)), 2, 44100, expected16 };
        yield return new object[] { "streaming size 0xFFFFFFFF reads to the end", Wav.File(Wav.Format(1, 2, 44100, 16), Wav.Chunk("data", pcm16, 0xFFFFFFFF)), 2, 44100, expected16 };
        // The header claims 4000 bytes but only 10 follow. Stereo 16-bit frames take 4 bytes, so
        // two frames survive and the trailing pair of 7s is dropped.
        yield return new object[] { "size past the end is cut; a partial frame dropped", Wav.File(Wav.Format(1, 2, 44100, 16), Wav.Chunk("data", pcm16.Concat(new byte[] { 7, 7 }).ToArray(), 4000)), 2, 44100, expected16 };
    }

    [Theory]
    [MemberData(nameof(WavLayouts))]
    public void Wav_files_decode_to_16_bit_samples(string layout, byte[] file, int channels, int rate, short[] samples)
    {
        var clip = AudioClip.Decode(file, "clip");
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(samples, clip.Samples.ToArray());
        // Samples counts the values of both channels together, so four stereo values make two
        // frames. Length is then derived from frames, not samples.
        Assert.Equal(samples.Length / channels, clip.Frames);
        Assert.Equal(clip.Frames / (float)rate, clip.Length, 6);
    }

    /// <summary>
    /// Pairs a file with a fragment its error message must contain. Apart from the flaw under test
    /// the WAVs are kept plausible, so the expected reason is the one reported.
    /// </summary>
    public static IEnumerable<object[]> BrokenWavs() => new[]
    {
        new object[] { Wav.File(Wav.Format(1, 1, 8000, 16)), "no data chunk" },
        new object[] { Wav.File(Wav.Chunk("data", new byte[4])), "no format chunk" },
        new object[] { Wav.File(Wav.Format(2, 1, 8000, 4), Wav.Chunk("data", new byte[4])), "compressed" },
        new object[] { Wav.File(Wav.Format(1, 3, 8000, 16), Wav.Chunk("data", new byte[12])), "3 channels" },
        new object[] { Wav.File(Wav.Format(1, 1, 8000, 12), Wav.Chunk("data", new byte[4])), "12-bit" },
        new object[] { Wav.File(Wav.Format(1, 1, 0, 16), Wav.Chunk("data", new byte[4])), "sample rate of 0" },
        new object[] { Wav.File(Wav.Chunk("fmt ", new byte[10])), "format chunk is cut short" },
        new object[] { "RIFF\0\0\0\0AVI "u8.ToArray(), "not a RIFF WAVE" },
        new object[] { "ID3\u0003 an mp3"u8.ToArray(), "neither WAV nor OGG" },
    };

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void Unreadable_files_fail_with_the_clip_name_and_the_reason(byte[] file, string reason)
    {
        var e = Assert.Throws<AudioFormatException>(() => AudioClip.Decode(file, "yidong3"));
        Assert.Contains("yidong3", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("tone-mono-8k.ogg", 1, 8000, 2000, new[] { 440 })]
    [InlineData("tone-stereo-22k.ogg", 2, 22050, 4410, new[] { 440, 880 })]
    public void Ogg_files_decode_with_their_exact_length_and_tone(string file, int channels, int rate, int frames, int[] tones)
    {
        // Fixtures: oggenc -q 0 of 0.5-amplitude sines (mono 440 Hz; stereo 440 Hz left, 880 Hz right).
        var clip = AudioClip.Decode(File.ReadAllBytes(FixturePath(file)), "tone");
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(frames, clip.Frames);
        for (int c = 0; c < channels; c++)
        {
            // Sign changes of each channel count its tone: two per period.
            int crossings = 0, peak = 0;
            // Starts at 1 because each frame is compared with the one before it.
            for (int i = 1; i < clip.Frames; i++)
            {
                short a = clip.Samples[(i - 1) * channels + c], b = clip.Samples[i * channels + c];
                if ((a < 0) != (b < 0)) crossings++;
                // Widened to int first, since Math.Abs on a short throws for -32768.
                peak = Math.Max(peak, Math.Abs((int)b));
            }
            // The mono fixture lasts 2000 / 8000 = 0.25 s, so 440 Hz should cross zero about 220
            // times. The 5% margin allows for the phase at the ends and for lossy coding.
            double expected = 2.0 * tones[c] * clip.Length;
            Assert.InRange(crossings, expected * 0.95, expected * 1.05);
            Assert.InRange(peak, 13000, 20000);   // about half of full scale
        }
    }

    [Fact]
    public void A_damaged_ogg_file_fails_with_a_format_error()
    {
        var bytes = File.ReadAllBytes(FixturePath("tone-mono-8k.ogg"));
        // The opening bytes stay intact, so the data still starts like an OGG file and the failure
        // has to come from decoding its contents.
        Array.Clear(bytes, 28, 64);   // the identification header, after the first page header
        var e = Assert.Throws<AudioFormatException>(() => AudioClip.Decode(bytes, "broken"));
        Assert.Contains("broken", e.Message);
    }

    [Fact]
    public void The_asset_loader_builds_clips_from_wav_and_ogg_and_disposes_them_on_release()
    {
        using var f = new AssetFixture();
        Directory.CreateDirectory(Path.Combine(f.Root, "Res/Sound"));
        File.WriteAllBytes(Path.Combine(f.Root, "Res/Sound/button.wav"), Wav.Pcm16(1, 16000, 1, 2, 3, 4));
        File.Copy(FixturePath("tone-mono-8k.ogg"), Path.Combine(f.Root, "Res/Sound/GameMusic3.ogg"));
        // Begins like a WAV but stops before the "WAVE" mark, so the read succeeds and the decode
        // fails.
        File.WriteAllBytes(Path.Combine(f.Root, "Res/Sound/bad.wav"), "RIFF...."u8.ToArray());

        var wav = f.Engine.Assets.LoadAsync<AudioClip>("Res/Sound/button");          // no extension: .wav
        var ogg = f.Engine.Assets.LoadAsync<AudioClip>("Res/Sound/GameMusic3.ogg");
        var bad = f.Engine.Assets.LoadAsync<AudioClip>("Res/Sound/bad.wav");
        // The loads complete asynchronously, so results are valid only after this wait. The failed
        // load must also reach IsDone, or the wait would not end normally.
        f.Settle(() => wav.IsDone && ogg.IsDone && bad.IsDone, "three clip loads");

        Assert.Equal(4, wav.Result!.Frames);
        Assert.Equal("button", wav.Result.Name);
        Assert.Equal(2000, ogg.Result!.Frames);
        Assert.False(bad.Succeeded);
        Assert.Contains(f.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("bad.wav", StringComparison.Ordinal));

        // Taken out of the handle before the release, so the disposal check looks at the clip
        // itself.
        var clip = ogg.Result;
        f.Engine.Assets.Release(ogg);
        Assert.True(clip.IsDisposed);
    }

    [Fact]
    public void Every_shipped_sound_decodes_and_the_music_loads_by_its_name()
    {
        var host = new ShellWander.Engine.Backends.Headless.HeadlessHost();
        var root = host.Engine.Assets.Root;
        var files = Directory.EnumerateFiles(Path.Combine(root, "Res"), "*.*", SearchOption.AllDirectories)
            .Where(p => p.EndsWith(".wav", StringComparison.Ordinal) || p.EndsWith(".ogg", StringComparison.Ordinal)).ToList();
        // Without this check a wrong root folder would leave the loop below with nothing to do,
        // and the test would pass.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var clip = AudioClip.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
            Assert.True(clip.Length > 0.05f, $"{file} holds {clip.Length} s");
        }

        var music = host.Engine.Assets.LoadAsync<AudioClip>("GameMusic3");             // a catalog alias
        // A load needs both its file read and engine steps to complete. The 600-step limit turns a
        // stuck load into a failed assertion instead of an endless loop.
        for (int i = 0; i < 600 && !music.IsDone; i++)
        {
            host.Engine.Assets.WaitForReads(TimeSpan.FromSeconds(20));
            host.Step();
        }
        Assert.True(music.Succeeded, music.Error);
        Assert.True(music.Result!.Length > 10, "a music loop lasts more than a few seconds");
    }
}
