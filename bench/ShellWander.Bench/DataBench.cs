/*
 * Times the player's saves on disk in a temporary folder and prints the figures. Run calls
 * WriteThrough, which fills a player model, saves it and times renames through Measure; ColdLoad
 * then reads the same save file back, so it must come second. Bind has to run before the model is
 * touched: it resets App, binds a headless host over the given store and loads the config tables.
 * Measure and ColdLoad throw when what they read back does not match, so a wrong save stops the
 * run.
 */
using System.Diagnostics;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Prefs;

namespace ShellWander.Bench;

/// <summary>
/// Cost of the player's saves. (1) One write-through change of a role list of 200 roles (a rename: the whole list
/// text rebuilt, stored and flushed) against the bare minimum for the same bytes (write a temp file, fsync it,
/// rename it over the target), runs interleaved. (2) A cold load of the player model holding 200 roles, 100 bag
/// entries and 40 tasks: opening the save file and reading every key, time and allocated bytes.
/// </summary>
public static class DataBench
{
    private const int Roles = 200, BagEntries = 100, Tasks = 40;

    public static void Run()
    {
        string root = Path.Combine(Path.GetTempPath(), "sw-databench-" + Guid.NewGuid().ToString("N"));
        string storeDir = Path.Combine(root, "store"), rawDir = Path.Combine(root, "raw");
        Directory.CreateDirectory(rawDir);
        try
        {
            WriteThrough(storeDir, rawDir);
            ColdLoad(storeDir);
        }
        finally
        {
            App.Reset();
            // An IOException here, such as a file still in use, is swallowed: a leftover temporary
            // folder must not fail the run or hide an exception thrown by the bench.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static void WriteThrough(string storeDir, string rawDir)
    {
        var store = FilePrefsStore.Open(storeDir);
        Bind(store);
        var m = UserModel.Inst;
        m.InitUserData();
        Fill(m);
        m.SaveAll();
        string rawTemp = Path.Combine(rawDir, "raw.tmp"), rawMain = Path.Combine(rawDir, "raw.dat");

        Console.WriteLine($"Write-through rename in a list of {Roles} roles against raw write+fsync+rename of the same bytes, runs interleaved:");
        Measure(store, m, rawTemp, rawMain, "names as players type them (1 in 20 with a quotation mark)", i => "阿团" + i + (i % 20 == 0 ? "\"" : ""));
        Measure(store, m, rawTemp, rawMain, "every name with quotation marks (escape-heavy text)", i => "阿团" + i + ",{\"x\"}");

        // The part of the change that is the game's own: rebuilding the list text after one role changed.
        var textMs = new List<double>();
        // The 600 passes rename each role three times, and the first 300 passes are warm-up. The
        // name is set before the clock starts, so only CollectionToString is timed.
        for (int i = 0; i < 600; i++)
        {
            m.RoleList[i % Roles].Name = "名" + i;
            long t0 = Stopwatch.GetTimestamp();
            _ = UserPrefs.CollectionToString(m.RoleList);
            long t1 = Stopwatch.GetTimestamp();
            if (i >= 300) textMs.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
        }
        Print("role list text alone", textMs);
        App.Reset();
    }

    /// <summary>
    /// Alternates one rename through the store with one raw write of the resulting file, so drift
    /// in disk or machine load falls on both paths. The name callback must give a role a different
    /// text each time it comes round; using the run number i does that, so each rename is a real
    /// change.
    /// </summary>
    private static void Measure(FilePrefsStore store, UserModel m, string rawTemp, string rawMain, string label, Func<int, string> name)
    {
        const int warmup = 300, runs = 300; // a long warm-up: the steady state, every role renamed, the code compiled
        var changeMs = new List<double>(runs);
        var rawMs = new List<double>(runs);
        // The raw path writes the very bytes the store just wrote, read into one reused buffer so the loop itself
        // allocates nothing beyond the change under test.
        var buffer = new byte[1 << 20];
        for (int i = 0; i < warmup + runs; i++)
        {
            var role = m.RoleList[i % Roles];
            string newName = name(i);
            long t0 = Stopwatch.GetTimestamp();
            role.Rename(newName);
            long t1 = Stopwatch.GetTimestamp();
            // The span from t1 to t2 is left out of both figures, since reading the file back
            // belongs to neither write.
            int length = ReadInto(store.FilePath, buffer);
            long t2 = Stopwatch.GetTimestamp();
            RawWrite(rawTemp, rawMain, buffer.AsSpan(0, length));
            long t3 = Stopwatch.GetTimestamp();
            if (i < warmup) continue;
            changeMs.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            rawMs.Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
        }
        // Compares the files left by the last run, byte for byte. This also stops the bench when
        // the save outgrows the buffer of 1048576 bytes, as ReadInto would then have copied only
        // its start.
        if (!File.ReadAllBytes(store.FilePath).AsSpan().SequenceEqual(File.ReadAllBytes(rawMain)))
            throw new InvalidOperationException("the two paths wrote different bytes");
        int listChars = UserPrefs.GetString(eDataKey.RoleList, "").Length;
        Console.WriteLine($" {label}: {listChars} chars of role text, {new FileInfo(store.FilePath).Length} bytes on disk, {runs} runs after {warmup} warm-up");
        Print("rename + save + flush", changeMs);
        Print("raw write+fsync+rename", rawMs);
        Console.WriteLine($"  ratio change/raw       mean {changeMs.Average() / rawMs.Average():F2}x   median {Median(changeMs) / Median(rawMs):F2}x   (target <= 1.5x)");
    }

    private static void ColdLoad(string storeDir)
    {
        const int runs = 200;
        var firstMs = 0.0;
        long firstBytes = 0;
        var ms = new List<double>(runs);
        var bytes = new List<long>(runs);
        for (int i = 0; i <= runs; i++)
        {
            App.Reset();
            // Garbage of the previous load is collected before the clock starts, so its cost is
            // less likely to land in a timed span.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            var store = FilePrefsStore.Open(storeDir);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            Bind(store); // the tables are start-up work of their own, not the player model's
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            long t2 = Stopwatch.GetTimestamp();
            var m = UserModel.Inst;
            m.InitUserData();
            List<int>? executing = null;
            Dictionary<int, int>? complete = null;
            m.ReadTasks(ref executing, ref complete);
            long t3 = Stopwatch.GetTimestamp();
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            // Checking the counts keeps a load that failed or dropped entries from passing as a
            // fast one.
            if (m.RoleList.Count != Roles || m.BagItemList.Count != BagEntries || executing!.Count != Tasks || m.LoadProblems.Count > 0)
                throw new InvalidOperationException("the load did not read back what was saved");
            // Adds the two spans on either side of Bind: t0 to t1 opens the file, t2 to t3 reads
            // the model. The bytes are split the same way.
            double elapsed = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds + Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
            long allocated = (a1 - a0) + (a3 - a2);
            if (i == 0)
            {
                firstMs = elapsed;
                firstBytes = allocated;
                continue;
            }
            ms.Add(elapsed);
            bytes.Add(allocated);
        }
        Console.WriteLine($"Cold load of the player model ({Roles} roles, {BagEntries} bag entries, {Tasks} tasks): open the save file, read every key:");
        Console.WriteLine($"  first load in the process (code not yet compiled)  {firstMs:F3} ms   {firstBytes / 1024.0:F1} KB allocated");
        Print("  later loads", ms);
        Console.WriteLine($"  later loads allocate  mean {bytes.Average() / 1024.0:F1} KB   median {Median(bytes.Select(b => (double)b).ToList()) / 1024.0:F1} KB");
    }

    /// <summary>200 roles with varied names, 100 bag entries, 40 executing tasks and 20 completed groups, a town, a site.</summary>
    private static void Fill(UserModel m)
    {
        // Roles whose index divides by 3 get a null name; of the others, those dividing by 7 carry
        // list punctuation. Role 7 becomes 名7,[x]:{y}, while role 21 gets null because the test
        // for 3 comes first.
        var roles = new List<RoleData>();
        var ids = ConfigManager.Configs.TBRole.DataList;
        for (int i = 0; i < Roles; i++) roles.Add(new RoleData(ids[i % ids.Count].Id, i % 3 == 0 ? null : "名" + i + (i % 7 == 0 ? ",[x]:{y}" : "")));
        m.AddRoleRange(roles);
        var rewards = new List<cfg.Reward>();
        // Ids 2001 to 2100 are all different, for the 100 separate bag entries ColdLoad checks.
        for (int i = 0; i < BagEntries; i++) rewards.Add(new cfg.Reward(2001 + i, 1 + i));
        m.AddItems(rewards);
        m.SaveExecutingTasks(Enumerable.Range(20301, Tasks).ToList());
        m.SaveCompleteTasks(Enumerable.Range(1, 20).ToDictionary(g => g, g => g * 1000 + 5));
        m.GetTownData("qingtai").AddAndSaveExp(1);
        var site = new CollectData(601);
        m.AddCollectData(site, roles[0].SId);
        site.AddRole(new CollectRoleData(roles[0].SId, NetworkTime.GetCurTime(), site));
        m.SaveCollectData();
    }

    private static string? _assets;
    /// <summary>
    /// Config texts by file name, read from disk at the first Bind and reused by later ones, so the
    /// repeated cold loads do not reread the folder.
    /// </summary>
    private static readonly Dictionary<string, string> Tables = new();

    private static void Bind(IPrefsStore store)
    {
        App.Reset();
        _assets ??= AssetFolders.Locate();
        var host = new HeadlessHost(new HeadlessOptions { Prefs = store, AssetsRoot = _assets });
        App.Bind(host.Engine);
        if (Tables.Count == 0)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(_assets, "Res", "Configs"), "*.json"))
                Tables[Path.GetFileNameWithoutExtension(file)] = File.ReadAllText(file);
        foreach (var (name, text) in Tables) AssetManager.cacheConfig[name] = text;
        ConfigManager.Init();
        // Both fields hold the same fixed moment, in seconds and in milliseconds, so they must be
        // changed together.
        NetworkTime.EnterTimestamp = 1773136800;
        NetworkTime.EnterMilliSecond = 1773136800000;
        NetworkTime.offset = App.Time.RealtimeSinceStartup;
    }

    /// <summary>
    /// Returns the number of bytes read. It loops because Read may return fewer bytes than asked,
    /// and stops at the end of the file or when the buffer is full.
    /// </summary>
    private static int ReadInto(string path, byte[] buffer)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        int total = 0, n;
        while ((n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        return total;
    }

    private static void RawWrite(string temp, string main, ReadOnlySpan<byte> data)
    {
        // A bufferSize of 1 turns off FileStream's own buffering. The stream must be closed before
        // the move, since an open handle with FileShare.None would block the rename on Windows.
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

    /// <summary>
    /// Takes the nearest rank from a sorted copy, so the caller's list keeps its order; the list
    /// must not be empty. With 300 samples, p 0.95 gives 0.95 x 299 = 284.05, index 284, and p 0.5
    /// gives 149.5, which Math.Round takes to the even 150.
    /// </summary>
    private static double Percentile(List<double> ms, double p)
    {
        var sorted = ms.Order().ToArray();
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Round(p * (sorted.Length - 1)))];
    }
}
