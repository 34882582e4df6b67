using System.Diagnostics;
using ShellWander.Engine;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Prefs;

namespace ShellWander.CrashTest;

/// <summary>
/// The crash test of the write-through saves, shared by the test suite and tools/ShellWander.CrashTest (which links
/// this file). A child process plays step after step on a file store, each step a few write-through changes with
/// their own flushes, and prints "flushed N" once step N is on disk; the parent kills it with SIGKILL at random
/// moments, reopens the store and checks that it holds a state some flush wrote, never a mix and never older than
/// the last confirmed step. Then the child is started again on that store.
/// </summary>
public static class CrashRun
{
    /// <summary>The name of the role the steps rename, with every separator of the saved texts in it.</summary>
    public static string NameOf(int step) => $"n{step}|;,:[]{{}}\"'\\\n\t\u0001 ";

    /// <summary>Roles owned after step <paramref name="step"/>: one, and one more every fifth step up to 30.</summary>
    public static int RolesAt(int step) => 1 + Math.Min(step / 5, 29);

    // ---- The child ----

    /// <summary>
    /// The child: opens the store in <paramref name="folder"/>, completes the step it finds (a kill may have left one
    /// half done), prints "ready", then plays steps until it is killed, printing "flushed N" after each.
    /// <paramref name="maxSteps"/> bounds a run that is not killed.
    /// </summary>
    public static int ChildMain(string folder, string assetsRoot, int maxSteps = int.MaxValue)
    {
        var store = FilePrefsStore.Open(folder);
        using var session = Bind(store, assetsRoot);
        var m = UserModel.Inst;
        m.InitUserData();
        int step = m.GetItemCountById(BagItem);
        Complete(m, step);
        Console.Out.WriteLine("ready " + step);
        Console.Out.WriteLine("flushed " + step);
        for (int n = 0; n < maxSteps; n++)
        {
            step++;
            m.AddItem(new cfg.Reward(BagItem, 1));     // flush: the bag
            Complete(m, step);                          // flushes: the roles (every fifth step), the rename
            Console.Out.WriteLine("flushed " + step);
        }
        return 0;
    }

    private const int BagItem = 2001;
    private const int RoleId = 11001;

    /// <summary>Brings the currency, the roles and the name up to <paramref name="step"/> (the bag already is) and flushes.</summary>
    private static void Complete(UserModel m, int step)
    {
        m.Currency[cfg.eCurrency.SunJade] = step; // written, not flushed: it rides on the next flush
        while (m.RoleList.Count < RolesAt(step))
            m.AddRole(new RoleData(RoleId, m.RoleList.Count == 0 ? NameOf(step) : "r" + m.RoleList.Count));
        m.RoleList[0].Rename(NameOf(step));
        m.SaveAll();
    }

    /// <summary>A headless engine on <paramref name="store"/> with the tables of <paramref name="assetsRoot"/> loaded.</summary>
    public static IDisposable Bind(IPrefsStore store, string assetsRoot)
    {
        App.Reset();
        var host = new HeadlessHost(new HeadlessOptions { Prefs = store, AssetsRoot = assetsRoot });
        App.Bind(host.Engine);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(assetsRoot, "Res", "Configs"), "*.json"))
            AssetManager.cacheConfig[Path.GetFileNameWithoutExtension(file)] = File.ReadAllText(file);
        ConfigManager.Init();
        NetworkTime.EnterTimestamp = 1773136800;
        NetworkTime.EnterMilliSecond = 1773136800000;
        NetworkTime.offset = App.Time.RealtimeSinceStartup;
        return new Unbind();
    }

    private sealed class Unbind : IDisposable
    {
        public void Dispose() => App.Reset();
    }

    // ---- The parent ----

    /// <summary>The figures of a run.</summary>
    public sealed class Report
    {
        public int Kills;
        public int KillsWhilePlaying;
        public int ConfirmedSteps;
        public int Losses;
        public int Corruptions;
        public int RestoredFromBackup;
        public List<string> Failures = new();

        public override string ToString() =>
            $"{Kills} kills ({KillsWhilePlaying} while playing steps), {ConfirmedSteps} steps confirmed on disk, "
            + $"{Losses} losses, {Corruptions} corruptions, {RestoredFromBackup} loads from the backup copy";
    }

    /// <summary>
    /// Runs <paramref name="kills"/> kill cycles: <paramref name="startChild"/> starts the child on the folder, the
    /// child is killed at a random moment (mostly while it plays steps, sometimes while it starts), the store is
    /// checked in this process. Stops early after <paramref name="maxFailures"/> failures.
    /// </summary>
    public static Report Run(string folder, string assetsRoot, int kills, int seed, Func<string, ProcessStartInfo> startChild, int maxFailures = 5)
    {
        var report = new Report();
        var rng = new Random(seed);
        int confirmed = -1;
        for (int i = 0; i < kills && report.Failures.Count < maxFailures; i++)
        {
            var lines = new List<string>();
            var ready = new ManualResetEventSlim();
            var reached = new ManualResetEventSlim();
            // Mostly while it plays steps: right after a random step is confirmed, plus a few microseconds, so the
            // kill falls anywhere in the next step's writes and flushes. Sometimes while it starts.
            bool playing = rng.Next(5) != 0;
            int target = playing ? Math.Max(confirmed, 0) + rng.Next(1, 40) : int.MaxValue;
            var info = startChild(folder);
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            info.UseShellExecute = false;
            using var child = Process.Start(info) ?? throw new InvalidOperationException("the child did not start");
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (lines) lines.Add(e.Data);
                if (e.Data.StartsWith("ready", StringComparison.Ordinal)) ready.Set();
                if (e.Data.StartsWith("flushed ", StringComparison.Ordinal) && int.Parse(e.Data[8..]) >= Volatile.Read(ref target)) reached.Set();
            };
            var errors = new System.Text.StringBuilder();
            child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();

            if (playing)
            {
                if (!reached.Wait(TimeSpan.FromSeconds(30)) && child.HasExited)
                {
                    child.WaitForExit();
                    report.Failures.Add($"kill {i}: the child ended before step {target} (exit {child.ExitCode}): {errors}");
                    break;
                }
                Spin(rng.Next(0, 3000));
            }
            else
            {
                Spin(rng.Next(0, 300_000));
            }
            bool exitedEarly = child.HasExited;
            if (!exitedEarly) child.Kill();
            child.WaitForExit();
            if (exitedEarly)
            {
                report.Failures.Add($"kill {i}: the child ended by itself (exit {child.ExitCode}): {errors}");
                break;
            }
            report.Kills++;
            if (ready.IsSet) report.KillsWhilePlaying++;

            int last = confirmed;
            lock (lines)
                foreach (var line in lines)
                    if (line.StartsWith("flushed ", StringComparison.Ordinal)) last = Math.Max(last, int.Parse(line[8..]));
            report.ConfirmedSteps += Math.Max(0, last - confirmed);
            confirmed = last;

            string? problem = Check(folder, assetsRoot, confirmed, report, out int found);
            if (problem is not null) report.Failures.Add($"kill {i} (last confirmed step {confirmed}): {problem}");
            confirmed = Math.Max(confirmed, found);
        }
        return report;
    }

    /// <summary>Lets <paramref name="microseconds"/> of real time pass (the child runs meanwhile).</summary>
    private static void Spin(int microseconds)
    {
        long until = Stopwatch.GetTimestamp() + microseconds * Stopwatch.Frequency / 1_000_000;
        var spinner = new SpinWait();
        while (Stopwatch.GetTimestamp() < until) spinner.SpinOnce();
    }

    /// <summary>
    /// Reads the store as the next start would, without writing anything, and says what is wrong with it (null
    /// when nothing). A legal state is the one some flush of some step k wrote: bag k; currency k or k - 1 (the bag's
    /// flush comes first); the name of step k or k - 1, never ahead of the currency; the roles of the currency's
    /// step, the role count equal to the list; k never below the last confirmed step.
    /// </summary>
    public static string? Check(string folder, string assetsRoot, int confirmed, Report report, out int step)
    {
        step = -1;
        var file = FilePrefsStore.Open(folder);
        if (file.LoadReport.Damaged)
        {
            report.Corruptions++;
            return "the store was damaged: " + file.LoadReport.Problem;
        }
        if (file.LoadReport.RecoveredFrom is not null) report.RestoredFromBackup++;
        if (!file.HasKey("RoleList"))
        {
            // Killed before its first step was on disk.
            if (confirmed < 0) return null;
            report.Losses++;
            return "the store is empty";
        }
        using var session = Bind(new ReadOnlyStore(file), assetsRoot);
        var m = UserModel.Inst;
        m.ReadRoleList();
        m.ReadBagItemList();
        m.ReadCurrency();
        if (m.LoadProblems.Count > 0)
        {
            report.Corruptions++;
            return "unreadable: " + string.Join("; ", m.LoadProblems);
        }
        int bag = m.GetItemCountById(BagItem);
        int sun = m.Currency.SunJade;
        int roles = m.RoleList.Count;
        int count = UserPrefs.GetInt(eDataKey.RoleCount, 0);
        string? name = roles > 0 ? m.RoleList[0].Name : null;
        int named = -1;
        for (int k = Math.Max(0, bag - 1); k <= bag; k++)
            if (name == NameOf(k)) named = k;
        step = named;
        string state = $"bag {bag}, currency {sun}, roles {roles}, role count {count}, name {(named >= 0 ? "of step " + named : "\"" + name + "\"")}";
        bool mixed = sun < bag - 1 || sun > bag || named < 0 || named > sun || roles != RolesAt(sun) || count != roles;
        for (int r = 1; r < roles && !mixed; r++) mixed = m.RoleList[r].Name != "r" + r;
        if (mixed)
        {
            report.Corruptions++;
            return "a mix of flushes: " + state;
        }
        if (named < confirmed)
        {
            report.Losses++;
            return "a confirmed step was lost: " + state;
        }
        return null;
    }

    /// <summary>Reads through to the file store; writes stay in memory and a flush does nothing, so a check changes no file.</summary>
    private sealed class ReadOnlyStore(IPrefsStore inner) : IPrefsStore
    {
        private readonly MemoryPrefsStore _writes = new();
        private readonly HashSet<string> _deleted = new();

        public bool HasKey(string key) => _writes.HasKey(key) || (!_deleted.Contains(key) && inner.HasKey(key));
        public int GetInt(string key, int defaultValue = 0) => _writes.HasKey(key) ? _writes.GetInt(key, defaultValue) : _deleted.Contains(key) ? defaultValue : inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => _writes.HasKey(key) ? _writes.GetFloat(key, defaultValue) : _deleted.Contains(key) ? defaultValue : inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _writes.HasKey(key) ? _writes.GetString(key, defaultValue) : _deleted.Contains(key) ? defaultValue : inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => _writes.SetInt(key, value);
        public void SetFloat(string key, float value) => _writes.SetFloat(key, value);
        public void SetString(string key, string value) => _writes.SetString(key, value);
        public void DeleteKey(string key) { _writes.DeleteKey(key); _deleted.Add(key); }
        public void DeleteAll() => throw new NotSupportedException("a check never clears the store");
        public void Flush() { }
    }
}
