/*
 * Prints a diagnostic breakdown of the current process's memory to the console. Print runs the
 * full report in a fixed order: kernel totals, mappings, the C allocator, the garbage collector,
 * the engine's textures, then threads. RssLine returns a short summary built from the same Rollup
 * figures. Nothing is cached between calls, so the sections are read moments apart and need not
 * add up exactly. Kernel figures arrive in kB and are divided by 1024, while byte counts go
 * through Mb.
 */
using System.Runtime.InteropServices;
using ShellWander.Engine;
using ShellWander.Engine.Rendering;

namespace ShellWander.Bench;

/// <summary>
/// Where a process's memory goes, from /proc (resident mappings), glibc's malloc figures, the GC's figures, the
/// engine's live textures and the threads. Linux only; missing sources are skipped.
/// </summary>
internal static class MemoryFigures
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        /// <summary>
        /// Filled by native code by position, so the order, count and width of the fields must
        /// match glibc's struct of ten size_t values; nuint follows the pointer size.
        /// </summary>
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();

    private static double Mb(double bytes) => bytes / (1024.0 * 1024);

    /// <summary>
    /// Returns kB by field name, or an empty dictionary when the file can't be read; callers use
    /// GetValueOrDefault, so an absent field prints as 0.
    /// </summary>
    private static Dictionary<string, long> Rollup()
    {
        var d = new Dictionary<string, long>();
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // "Rss:   10240 kB" splits into three parts and is stored as Rss = 10240; the
                // address line at the top doesn't end in kB and is passed over.
                if (parts.Length >= 3 && parts[^1] == "kB" && long.TryParse(parts[^2], out var kb)) d[parts[0].TrimEnd(':')] = kb;
            }
        }
        catch (IOException) { }
        return d;
    }

    /// <summary>One line: resident, anonymous, file-backed, managed heap.</summary>
    public static string RssLine()
    {
        var r = Rollup();
        // The file figure is resident minus anonymous, so resident shared memory counts as file
        // too.
        long rss = r.GetValueOrDefault("Rss"), anon = r.GetValueOrDefault("Anonymous");
        return $"resident {rss / 1024.0:F0} MB (anonymous {anon / 1024.0:F0}, file {(rss - anon) / 1024.0:F0}), managed heap {Mb(GC.GetTotalMemory(false)):F0} MB";
    }

    public static void Print(EngineCore engine)
    {
        var r = Rollup();
        Console.WriteLine("memory detail:");
        Console.WriteLine($"  rollup: Rss {r.GetValueOrDefault("Rss") / 1024.0:F1} MB, Anonymous {r.GetValueOrDefault("Anonymous") / 1024.0:F1} MB, Pss_File {r.GetValueOrDefault("Pss_File") / 1024.0:F1} MB, Shared {(r.GetValueOrDefault("Shared_Clean") + r.GetValueOrDefault("Shared_Dirty")) / 1024.0:F1} MB");
        Mappings();
        try
        {
            // A C library without this export throws on the call, which drops only this line of
            // the report.
            var m = mallinfo2();
            Console.WriteLine($"  malloc: main arena {Mb(m.Arena):F1} MB, mmapped {Mb(m.Hblkhd):F1} MB in {m.Hblks} blocks, in use {Mb(m.Uordblks):F1} MB, free in arenas {Mb(m.Fordblks):F1} MB (releasable {Mb(m.Keepcost):F1})");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"  GC: heap {Mb(gc.HeapSizeBytes):F1} MB, committed {Mb(gc.TotalCommittedBytes):F1} MB, fragmented {Mb(gc.FragmentedBytes):F1} MB, gen0/1/2 collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, concurrent {System.Runtime.GCSettings.LatencyMode}, server {System.Runtime.GCSettings.IsServerGC}");
        Textures(engine);
        Threads();
    }

    private static void Mappings()
    {
        var groups = new Dictionary<string, (long Rss, long Size, int Count)>();
        var bigAnon = new List<(string Range, long Rss, long Size)>();
        string name = "", range = "";
        long size = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                // Field names such as AnonHugePages also begin with a hex digit, so the dash and
                // the absence of a colon plus space tell a mapping's header from its fields.
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-') && !line.Contains(':' + " "))
                {
                    // The limit of six keeps a path containing spaces whole in the last part.
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    range = parts[0];
                    name = parts.Length >= 6 ? parts[5].Trim() : "[anon]";
                    var ends = range.Split('-');
                    // Size in kB: 00400000-00600000 spans 0x200000 bytes, giving 2048. Addresses
                    // in the top half parse as negative numbers, but their difference is still
                    // right.
                    size = (Convert.ToInt64(ends[1], 16) - Convert.ToInt64(ends[0], 16)) / 1024;
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    // Rss comes after its mapping's header, so name, range and size still describe
                    // that mapping here.
                    long kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
                    // Files are grouped by bare name, merging a library's several segments, and
                    // also files of the same name in different folders.
                    string key = name.StartsWith('/') ? Path.GetFileName(name) : name;
                    var g = groups.GetValueOrDefault(key);
                    groups[key] = (g.Rss + kb, g.Size + size, g.Count + 1);
                    if (!name.StartsWith('/') && kb >= 2048) bigAnon.Add((range, kb, size));
                }
            }
        }
        catch (IOException) { return; }
        Console.WriteLine("  biggest mappings by resident size (name: resident / mapped MB, count):");
        foreach (var (key, g) in groups.OrderByDescending(kv => kv.Value.Rss).Take(30))
            Console.WriteLine($"    {key,-40} {g.Rss / 1024.0,7:F1} / {g.Size / 1024.0,8:F1}  x{g.Count}");
        Console.WriteLine($"  anonymous mappings over 2 MB resident: {bigAnon.Count}, {bigAnon.Sum(a => a.Rss) / 1024.0:F1} MB");
        foreach (var a in bigAnon.OrderByDescending(a => a.Rss).Take(10))
            Console.WriteLine($"    {a.Range} {a.Rss / 1024.0,7:F1} / {a.Size / 1024.0,8:F1}");
    }

    private static void Textures(EngineCore engine)
    {
        var live = engine.Rendering.LiveTextures.ToList();
        long bytes = live.Sum(t => t.BackendBytes);
        // The cast makes the sum run in long; an int sum would throw on overflow.
        long managed = live.Sum(t => (long)(t.Pixels?.Length ?? 0));
        Console.WriteLine($"  textures: {live.Count} live, {Mb(bytes):F1} MB of pixels on the backend, {Mb(managed):F1} MB kept in managed memory; glyph pages {engine.Rendering.Glyphs.PageCount}, glyphs {engine.Rendering.Glyphs.GlyphCount}; asset cache {engine.Assets.CachedCount}");
        foreach (var t in live.OrderByDescending(t => t.BackendBytes).Take(60))
            Console.WriteLine($"    {Mb(t.BackendBytes),5:F1} MB  {t.Width}x{t.Height}  {t.Name}{(t.Format == TextureFormat.Rgba8 ? "" : $" ({t.Format})")}");
        // "UI/Bag/icon" is grouped under "UI/Bag"; a name without a slash forms its own group.
        var byFolder = live.GroupBy(t => t.Name.Contains('/') ? t.Name[..t.Name.LastIndexOf('/')] : t.Name)
            .Select(g => (g.Key, Count: g.Count(), Bytes: g.Sum(t => t.BackendBytes)))
            .OrderByDescending(g => g.Bytes).Take(12);
        Console.WriteLine("  textures by folder:");
        foreach (var g in byFolder) Console.WriteLine($"    {Mb(g.Bytes),6:F1} MB  x{g.Count,-3} {g.Key}");
    }

    private static void Threads()
    {
        try
        {
            // The query runs only when the line below enumerates it, so that must stay inside the
            // try. A thread that ends before its name is read counts as "?", and trimming trailing
            // digits puts "worker1" and "worker2" together.
            var names = Directory.GetDirectories("/proc/self/task")
                .Select(d => { try { return File.ReadAllText(Path.Combine(d, "comm")).Trim(); } catch (IOException) { return "?"; } })
                .GroupBy(n => n.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ':', '.'))
                .OrderByDescending(g => g.Count());
            Console.WriteLine($"  threads: {string.Join(", ", names.Select(g => $"{g.Key} x{g.Count()}"))}");
        }
        catch (IOException) { }
    }
}
