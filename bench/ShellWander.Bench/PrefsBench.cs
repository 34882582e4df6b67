/*
 * Times three ways of putting the same bytes on disk and prints their means, medians and ratios.
 * Each round saves through the plain store, then RawWrite, then the store with folder sync, all
 * under one temporary root that is deleted at the end. The stores get the text, while RawWrite
 * gets bytes serialized beforehand, so it is timed for file work alone. Before printing, the three
 * files are compared, since the ratios mean something only if the contents match.
 */
using System.Diagnostics;
using ShellWander.Engine.Prefs;

namespace ShellWander.Bench;

/// <summary>
/// Cost of a durable save: <see cref="FilePrefsStore.Flush"/> of a store holding one 64 KB text, against the bare
/// minimum for the same bytes (write a temp file, fsync it, rename it over the target), and the store again with
/// the folder sync turned on. Runs alternate so all see the same disk conditions.
/// </summary>
public static class PrefsBench
{
    public static void Run()
    {
        const int warmup = 20, runs = 300;
        string root = Path.Combine(Path.GetTempPath(), "sw-prefsbench-" + Guid.NewGuid().ToString("N"));
        string storeDir = Path.Combine(root, "store"), syncDir = Path.Combine(root, "sync"), rawDir = Path.Combine(root, "raw");
        Directory.CreateDirectory(rawDir);
        try
        {
            var texts = new string[2];
            var chars = new char[64 * 1024];
            var rng = new Random(7);
            for (int i = 0; i < chars.Length; i++) chars[i] = (char)('a' + rng.Next(26));
            texts[0] = new string(chars);
            // The two texts differ in the last character only, so alternating them gives every
            // save a changed value of the same length. The fixed seed repeats the text from run to
            // run.
            chars[^1] = '!';
            texts[1] = new string(chars);

            var store = FilePrefsStore.Open(storeDir);
            var synced = FilePrefsStore.Open(syncDir, syncFolder: true);
            var payloads = new byte[2][];
            for (int v = 0; v < 2; v++)
            {
                var table = new PrefsTable();
                table.Set("journal", PrefValue.Of(texts[v]));
                payloads[v] = PrefsFileFormat.Serialize(table.Values);
            }
            string rawTemp = Path.Combine(rawDir, "raw.tmp"), rawMain = Path.Combine(rawDir, "raw.dat");

            var storeMs = new List<double>(runs);
            var syncMs = new List<double>(runs);
            var rawMs = new List<double>(runs);
            for (int i = 0; i < warmup + runs; i++)
            {
                // Each timestamp ends one measurement and starts the next. All three saves in a
                // round use the same variant, picked by i & 1.
                long t0 = Stopwatch.GetTimestamp();
                store.SetString("journal", texts[i & 1]);
                store.Flush();
                long t1 = Stopwatch.GetTimestamp();
                RawWrite(rawTemp, rawMain, payloads[i & 1]);
                long t2 = Stopwatch.GetTimestamp();
                synced.SetString("journal", texts[i & 1]);
                synced.Flush();
                long t3 = Stopwatch.GetTimestamp();
                // The first 20 rounds do the full work but aren't recorded, leaving 300 samples in
                // each list.
                if (i < warmup) continue;
                storeMs.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                rawMs.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
                syncMs.Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
            }

            // The last round is i = 319, an odd number, so all three files should now hold variant
            // 1.
            if (!File.ReadAllBytes(store.FilePath).AsSpan().SequenceEqual(File.ReadAllBytes(rawMain)))
                throw new InvalidOperationException("the two paths wrote different bytes");

            if (!File.ReadAllBytes(synced.FilePath).AsSpan().SequenceEqual(File.ReadAllBytes(rawMain)))
                throw new InvalidOperationException("the folder-sync store wrote different bytes");

            Console.WriteLine($"Prefs flush, one 64 KB text ({payloads[0].Length} bytes on disk), {runs} runs after {warmup} warm-up, runs interleaved:");
            Print("FilePrefsStore.Flush", storeMs);
            Print("  with folder sync", syncMs);
            Print("raw write+fsync+rename", rawMs);
            Console.WriteLine($"  ratio store/raw        mean {storeMs.Average() / rawMs.Average():F2}x   median {Median(storeMs) / Median(rawMs):F2}x   (target <= 1.5x)");
            Console.WriteLine($"  ratio folder-sync/raw  mean {syncMs.Average() / rawMs.Average():F2}x   median {Median(syncMs) / Median(rawMs):F2}x");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static void RawWrite(string temp, string main, byte[] data)
    {
        // A buffer size of 1 turns off FileStream's own buffering, so the write goes straight to
        // the system. The data is forced to disk before the rename; in the other order, the target
        // name could point at content not yet stored.
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, main, overwrite: true);
    }

    private static void Print(string label, List<double> ms) =>
        Console.WriteLine($"  {label,-24} mean {ms.Average():F3} ms   median {Median(ms):F3} ms   p95 {Percentile(ms, 0.95):F3} ms");

    private static double Median(List<double> ms) => Percentile(ms, 0.5);

    private static double Percentile(List<double> ms, double p)
    {
        var sorted = ms.Order().ToArray();
        // Picks the nearest sample and doesn't interpolate. With 300 values p95 is 0.95 x 299 =
        // 284.05, index 284, and the median is 149.5, rounded to the even index 150. The list must
        // not be empty.
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Round(p * (sorted.Length - 1)))];
    }
}
