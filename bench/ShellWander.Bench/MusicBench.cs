using System.Diagnostics;
using ShellWander.Engine.Assets;
using ShellWander.Play;
using ShellWander.Engine.Audio;
using ShellWander.Engine.Backends.Headless;

namespace ShellWander.Bench;

/// <summary>
/// The music as the game plays it, streamed from its OGG files: what starting a track reads from disk (the switch at
/// a scene change: the headers and the first two quarter-second buffers), what a second of music costs to decode and
/// allocates when fed a buffer at a time as the sound device asks, against decoding the whole track at once (what
/// playing a music WAV cost before), and the music's size on disk. The managed figures are the engine's own
/// reader (the headless tools and any clip without a file); on a sound device (when one opens) the game plays music
/// through raylib's decoder, timed on its own.
/// </summary>
public static class MusicBench
{
    public static void Run()
    {
        var host = new HeadlessHost();
        string[] names = ["GameMusic1", "GameMusic2", "GameMusic3", "zhandou"];
        long onDisk = 0, startRead = 0;
        double decodeMs = 0, seconds = 0, wholeMs = 0;
        long wholeBytes = 0, streamAlloc = 0;
        foreach (var name in names)
        {
            string file = host.Engine.Assets.ResolvePath(name);
            onDisk += new FileInfo(file).Length;
            long read = 0;
            var clip = AudioClip.Stream(name, () => new CountingStream(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024), n => read += n));
            // Starting it: the reader and the two buffers the device plays first.
            using (var start = clip.OpenReader(loop: true))
            {
                var first = new short[(int)(start.SampleRate * RaylibBuffer) * start.Channels];
                start.Read(first);
                start.Read(first);
            }
            startRead += read;

            // Playing it: three rounds of the loop, a buffer at a time.
            using (var reader = clip.OpenReader(loop: true))
            {
                var buffer = new short[(int)(reader.SampleRate * RaylibBuffer) * reader.Channels];
                reader.Read(buffer); // warm
                long frames = 0, target = 3L * clip.Frames;
                long alloc = GC.GetAllocatedBytesForCurrentThread();
                var watch = Stopwatch.StartNew();
                while (frames < target) frames += reader.Read(buffer);
                decodeMs += watch.Elapsed.TotalMilliseconds;
                streamAlloc += GC.GetAllocatedBytesForCurrentThread() - alloc;
                seconds += frames / (double)reader.SampleRate;
            }

            // The whole track at once.
            var bytes = File.ReadAllBytes(file);
            var w = Stopwatch.StartNew();
            var whole = AudioClip.Decode(bytes, name);
            wholeMs += w.Elapsed.TotalMilliseconds;
            wholeBytes += whole.Samples.Length * sizeof(short);
        }
        Console.WriteLine($"music on disk: {onDisk / 1024.0:F0} KB of OGG for {names.Length} tracks (as 16-bit WAV they were 6,612 KB)");
        Console.WriteLine($"starting a track reads {startRead / names.Length / 1024.0:F1} KB from disk on average (headers and the first two {RaylibBuffer:0.##} s buffers)");
        Console.WriteLine($"streaming through the engine's reader: {decodeMs / seconds:F2} ms of decoding per second of music ({100 * decodeMs / 1000 / seconds:F2}% of one core), " +
                          $"{streamAlloc / seconds / 1024.0:F1} KB allocated per second, {RaylibBuffer * 2 * 22050 * 2 / 1024.0:F0} KB of samples held per track (two buffers)");
        Console.WriteLine($"decoding whole tracks instead: {wholeMs / names.Length:F0} ms and {wholeBytes / names.Length / 1024.0:F0} KB of samples held per track");
        Device(host, names);
    }

    /// <summary>
    /// The game's path on a sound device: each track played as the backend plays music (raylib's music stream of the
    /// file, refilled once a frame), 3 s each at 60 frames a second; the refills' time and managed allocation.
    /// </summary>
    private static void Device(HeadlessHost host, string[] names)
    {
        using var audio = ShellWander.Engine.Backends.Raylib.RaylibAudio.Open();
        if (!audio.HasDevice)
        {
            Console.WriteLine($"on the sound device: skipped ({audio.Status}; a PulseAudio null sink will do)");
            return;
        }
        double updateMs = 0, played = 0;
        long alloc = 0, frames = 0;
        int voice = 0;
        foreach (var name in names)
        {
            var clip = AudioClip.StreamFile(name, host.Engine.Assets.ResolvePath(name));
            audio.Play(++voice, clip, loop: true, 1f, 0);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 3)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t = Stopwatch.GetTimestamp();
                audio.Update(clock.Elapsed.TotalSeconds);
                updateMs += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                alloc += GC.GetAllocatedBytesForCurrentThread() - a;
                frames++;
                Thread.Sleep(16);
            }
            played += clock.Elapsed.TotalSeconds;
            audio.Stop(voice, 0);
            clip.Dispose();
        }
        Console.WriteLine($"on the sound device ({audio.Status}): refilling the music takes {updateMs / played:F2} ms per second of music " +
                          $"({updateMs / frames * 1000:F0} us a frame), {alloc / (double)frames:F0} B of managed memory allocated a frame");
    }

    private const double RaylibBuffer = ShellWander.Engine.Backends.Raylib.RaylibAudio.StreamBufferSeconds;
}
