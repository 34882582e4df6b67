/*
 * Tests clips that decode from a stream while being read instead of holding their samples in
 * memory. AudioClip.Stream takes a function that opens the data, and StreamOpens counts its use,
 * which lets the tests show when a clip really touches its file. Readers from OpenReader are
 * compared, sample for sample, with a whole decode of the same fixture, both once through and
 * looping. The last test follows a streamed clip through the asset loader, from its catalog label
 * to its disposal.
 */
using System.Runtime.CompilerServices;
using ShellWander.Engine.Audio;
using ShellWander.Engine.Tests.Assets;

namespace ShellWander.Engine.Tests.Audio;

public class AudioStreamTests
{
    private static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>
    /// Passing a function rather than an open stream leaves the moment of opening to the clip. The
    /// clip is named after the file without its extension.
    /// </summary>
    private static AudioClip Streamed(string file, Func<Stream>? open = null) =>
        AudioClip.Stream(Path.GetFileNameWithoutExtension(file), open ?? (() => File.OpenRead(FixturePath(file))));

    /// <summary>Reads <paramref name="frames"/> frames in pieces of <paramref name="piece"/> frames.</summary>
    private static short[] ReadAll(AudioClipReader reader, int frames, int piece)
    {
        var all = new short[frames * reader.Channels];
        int at = 0;
        while (at < frames)
        {
            // The span is sized in samples but the result counts frames, hence the multiplication
            // by the channel count. The last piece is shortened to what is still wanted.
            int n = reader.Read(all.AsSpan(at * reader.Channels, Math.Min(piece, frames - at) * reader.Channels));
            if (n == 0) break;
            at += n;
        }
        // Cut to what was delivered, so a reader that ends early gives a shorter array and not
        // trailing zeros.
        return all[..(at * reader.Channels)];
    }

    [Theory]
    [InlineData("tone-mono-8k.ogg", 777)]
    [InlineData("tone-stereo-22k.ogg", 4096)]
    [InlineData("tone-stereo-22k.ogg", 1)]
    public void A_streamed_clip_reads_the_same_samples_as_a_whole_decode_and_loops_round_without_a_gap(string file, int piece)
    {
        var whole = AudioClip.Decode(File.ReadAllBytes(FixturePath(file)), "whole");
        var clip = Streamed(file);
        Assert.True(clip.IsStreamed);
        Assert.True(clip.Samples.IsEmpty);
        Assert.Equal(0, clip.StreamOpens);      // nothing is read until something asks

        using (var once = clip.OpenReader())
        {
            // Asks for 500 frames more than exist, so the reader must reach its end and any
            // surplus samples would show up in the comparison.
            var samples = ReadAll(once, whole.Frames + 500, piece);
            Assert.Equal(whole.Samples.ToArray(), samples);
            Assert.True(once.Ended);
            Assert.Equal(0, once.Read(new short[64]));
        }
        // A streamed clip's shape comes from its data, and must match what the whole decode
        // reported.
        Assert.Equal((whole.Channels, whole.SampleRate, whole.Frames), (clip.Channels, clip.SampleRate, clip.Frames));

        // Two and a half rounds, read across the seams in pieces: each round is the clip again, sample for sample.
        using var loop = clip.OpenReader(loop: true);
        // For the 2000-frame fixture this is 5000 frames, crossing the seam at 2000 and at 4000,
        // hence two completed rounds below.
        int frames = whole.Frames * 5 / 2;
        var looped = ReadAll(loop, frames, piece);
        Assert.Equal(frames * whole.Channels, looped.Length);
        Assert.Equal(2, loop.Rounds);
        Assert.False(loop.Ended);
        // Three copies cover two and a half rounds and are then cut to the length read.
        var expected = Enumerable.Repeat(whole.Samples.ToArray(), 3).SelectMany(s => s).Take(looped.Length).ToArray();
        Assert.Equal(expected, looped);
    }

    [Fact]
    public void A_decoded_clip_reads_from_memory_and_loops_the_same_way()
    {
        var clip = AudioClip.Create("beep", new short[] { 1, 2, 3, 4, 5 }, 1, 8000);
        using var reader = clip.OpenReader(loop: true);
        var got = new short[12];
        // One read spans two seams: 5 + 5 + 2 frames of a 5-frame clip, leaving the position at
        // frame 2.
        Assert.Equal(12, reader.Read(got));
        Assert.Equal(new short[] { 1, 2, 3, 4, 5, 1, 2, 3, 4, 5, 1, 2 }, got);
        reader.Loop = false;
        // With looping off in mid-round, only the 3 frames left in this round come back.
        Assert.Equal(3, reader.Read(got));
        Assert.True(reader.Ended);
    }

    [Fact]
    public void A_streamed_file_that_is_missing_or_broken_fails_with_a_format_error_that_names_the_clip()
    {
        // The random name ensures the file does not exist. Creating the clip succeeds anyway,
        // because the file is opened only by OpenReader.
        var missing = AudioClip.StreamFile("GameMusic9", Path.Combine(Path.GetTempPath(), "sw-no-such-" + Guid.NewGuid() + ".ogg"));
        var e = Assert.Throws<AudioFormatException>(() => missing.OpenReader());
        Assert.Contains("GameMusic9", e.Message);

        var bytes = File.ReadAllBytes(FixturePath("tone-mono-8k.ogg"));
        Array.Clear(bytes, 28, 64);
        var broken = AudioClip.Stream("broken", () => new MemoryStream(bytes));
        // Asking for Length is enough to read the header, so the damage surfaces here without a
        // reader.
        Assert.Contains("broken", Assert.Throws<AudioFormatException>(() => broken.Length).Message);

        // Cut off after its headers: the reader opens, then the samples stop short of the length the file claims
        // without a crash, or with a format error.
        var cut = AudioClip.Stream("cut", () => new MemoryStream(File.ReadAllBytes(FixturePath("tone-stereo-22k.ogg"))[..1500]));
        // Either outcome is accepted: reads that run out, or a format error naming the clip.
        // Another exception type fails the test.
        try
        {
            using var reader = cut.OpenReader(loop: true);
            var buffer = new short[4096];
            // The limit of 50 reads matters because a looping reader need not ever return 0.
            for (int i = 0; i < 50 && reader.Read(buffer) > 0; i++) { }
        }
        catch (AudioFormatException x) { Assert.Contains("cut", x.Message); }
    }

    [Fact]
    public void The_loader_leaves_files_labelled_streamed_unread_and_the_clip_opens_its_file_only_to_play()
    {
        using var f = new AssetFixture();
        // The label marks OGG files in the music folder as streamed. The two aliases lead a bare
        // name and an old .wav address to the same file.
        f.Write("catalog.txt", "label Streamed Res/Music/*.ogg\nalias GameMusic1 Res/Music/GameMusic1.ogg\nalias Res/Music/GameMusic1.wav Res/Music/GameMusic1.ogg\n");
        Directory.CreateDirectory(Path.Combine(f.Root, "Res/Music"));
        File.Copy(FixturePath("tone-stereo-22k.ogg"), Path.Combine(f.Root, "Res/Music/GameMusic1.ogg"));
        File.Copy(FixturePath("tone-mono-8k.ogg"), Path.Combine(f.Root, "Res/Music/Plain.wav.ogg"));
        var read = new List<string>();
        var loader = f.Engine.Assets;
        var inner = loader.FileReader;
        // Wraps the loader's reader to record the files it reads. The lock is there because reads
        // may come from other threads.
        loader.FileReader = path => { lock (read) read.Add(Path.GetFileName(path)); return inner(path); };

        var byName = loader.LoadAsync<AudioClip>("GameMusic1");
        var byOldAddress = loader.LoadAsync<AudioClip>("Assets/Res/Music/GameMusic1.wav");   // the clean form's alias applies
        var missing = loader.LoadAsync<AudioClip>("Res/Music/GameMusic2.ogg");
        f.Settle(() => byName.IsDone && byOldAddress.IsDone && missing.IsDone, "the music loads");

        var clip = byName.Result!;
        // Both addresses resolve to one file, so they share one clip instead of each getting their
        // own.
        Assert.Same(clip, byOldAddress.Result);
        Assert.True(clip.IsStreamed);
        Assert.Equal(0, clip.StreamOpens);
        Assert.Empty(read);
        // Leaving the contents unread does not hide a missing file: the load itself fails, not the
        // first playback.
        Assert.False(missing.Succeeded);
        Assert.Contains("asset not found", missing.Error);

        // Played headless nothing decodes it; asking its length reads the header once.
        var source = f.Engine.CreateObject("GameManager").AddComponent<AudioSource>();
        source.Loop = true;
        source.Clip = clip;
        source.Play();
        f.Host.Step(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, clip.StreamOpens);
        Assert.True(clip.Length > 0.1f);
        Assert.Equal(1, clip.StreamOpens);

        // Two loads hold the shared clip, so both handles are released before its disposal is
        // checked.
        loader.Release(byName);
        loader.Release(byOldAddress);
        Assert.True(clip.IsDisposed);
    }
}
