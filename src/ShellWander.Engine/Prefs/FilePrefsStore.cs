using System.Globalization;
using System.Runtime.InteropServices;
using ShellWander.Engine.Timing;

namespace ShellWander.Engine.Prefs;

/// <summary>
/// The player's save: a key/value store kept in one checksummed file (<see cref="FileName"/>) in a folder, with the
/// previous good copy beside it (<see cref="BackupFileName"/>). <see cref="Flush"/> writes a new file next to the
/// old one, forces it to disk, keeps the old one as the backup and swaps the new one in with an atomic rename, so a
/// crash at any point leaves a complete file. A file that cannot be read is never overwritten: <see cref="Open"/>
/// moves it aside, loads the backup when there is one and says so in <see cref="LoadReport"/>; one that cannot even
/// be moved aside (a folder of that name, say) stays untouched and the next flush writes under a fresh name
/// (<c>prefs-2.dat</c>, …), which later starts pick up. A failed flush is a <see cref="PrefsSaveException"/>.
/// Main-thread use only.
/// </summary>
public sealed class FilePrefsStore : TablePrefsStore
{
    public const string FileName = "prefs.dat";
    public const string BackupFileName = "prefs.bak";
    public const string TempFileName = "prefs.tmp";
    public const string DamagedPrefix = "prefs.damaged-";

    private readonly IDeviceClock? _clock;
    private byte[]? _writeBuffer;

    // Set when a damaged save file could not be moved aside at open: it must be moved before anything is written.
    private bool _damagedFileInPlace;

    private FilePrefsStore(string folder, int slot, PrefsTable table, IDeviceClock? clock, bool syncFolder)
        : base(table)
    {
        SyncsFolder = syncFolder;
        Folder = folder;
        UseSlot(slot);
        _clock = clock;
        LoadReport = new PrefsLoadReport { FilePath = FilePath, StartedFresh = true };
    }

    /// <summary>Full path of the folder holding the save.</summary>
    public string Folder { get; }

    /// <summary>
    /// Full path of the save file: <see cref="FileName"/>, or <c>prefs-2.dat</c>, <c>prefs-3.dat</c>, … once a save
    /// file that could neither be read nor moved aside (a folder of that name, say) made the store move on to a fresh
    /// name. <see cref="Open"/> always picks the highest such name in the folder, so the next start finds it again.
    /// </summary>
    public string FilePath { get; private set; } = "";

    /// <summary>Full path of the previous good copy.</summary>
    public string BackupPath { get; private set; } = "";

    internal string TempPath { get; private set; } = "";

    /// <summary>1 for <see cref="FileName"/>, n for <c>prefs-n.dat</c>.</summary>
    public int Slot { get; private set; }

    /// <summary>The save file the store wrote before it moved on to <see cref="FilePath"/>; null while it never moved.</summary>
    public string? MovedFrom { get; private set; }

    /// <summary>The save file's name in slot <paramref name="slot"/>: "prefs.dat", "prefs-2.dat", …</summary>
    public static string SlotFileName(int slot) => SlotName(slot, ".dat");

    private static string SlotName(int slot, string extension) =>
        slot <= 1 ? "prefs" + extension : "prefs-" + slot.ToString(CultureInfo.InvariantCulture) + extension;

    private void UseSlot(int slot)
    {
        Slot = slot;
        FilePath = Path.Combine(Folder, SlotName(slot, ".dat"));
        BackupPath = Path.Combine(Folder, SlotName(slot, ".bak"));
        TempPath = Path.Combine(Folder, SlotName(slot, ".tmp"));
    }

    /// <summary>The highest slot whose save file name is taken in <paramref name="folder"/> (by a file or anything else); 1 when none is.</summary>
    private static int CurrentSlot(string folder)
    {
        int slot = 1;
        try
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(folder, "prefs-*.dat"))
            {
                string name = Path.GetFileName(entry);
                if (int.TryParse(name.AsSpan(6, name.Length - 10), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > slot) slot = n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* no folder (yet), or unreadable: the first slot */ }
        return slot;
    }

    /// <summary>The first slot after the current one whose file names are all free.</summary>
    private int NextFreeSlot()
    {
        for (int n = Slot + 1; ; n++)
        {
            bool free = true;
            foreach (string ext in (ReadOnlySpan<string>)[".dat", ".bak", ".tmp"])
            {
                string path = Path.Combine(Folder, SlotName(n, ext));
                if (File.Exists(path) || Directory.Exists(path)) free = false;
            }
            if (free) return n;
        }
    }

    /// <summary>What happened when the save was opened.</summary>
    public PrefsLoadReport LoadReport { get; private set; }

    /// <summary>
    /// True when every flush also forces the folder entry (the rename) to disk. Without it a power cut right after a
    /// flush can bring back the previous complete save instead of the newest one; nothing is ever half-written.
    /// </summary>
    public bool SyncsFolder { get; }

    /// <summary>How many keys are stored.</summary>
    public int Count => Table.Count;

    /// <summary>
    /// Opens the save in <paramref name="folder"/> (created on the first flush when missing). Never throws for a
    /// missing, unreadable or damaged file; <see cref="LoadReport"/> tells what was found. Damaged files are kept as
    /// <c>prefs.damaged-&lt;stamp&gt;</c>, the stamp taken from <paramref name="clock"/> (UTC) or, without one, a counter.
    /// <paramref name="syncFolder"/> sets <see cref="SyncsFolder"/> (Unix only; it costs about one more disk sync per flush).
    /// </summary>
    public static FilePrefsStore Open(string folder, IDeviceClock? clock = null, bool syncFolder = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Path.GetFullPath(folder);
        int slot = CurrentSlot(full);
        string main = Path.Combine(full, SlotName(slot, ".dat"));
        string backup = Path.Combine(full, SlotName(slot, ".bak"));

        var mainRead = Read(main);
        if (mainRead.Values is not null)
            return new FilePrefsStore(full, slot, new PrefsTable(mainRead.Values), clock, syncFolder) { LoadReport = new PrefsLoadReport { FilePath = main } };

        var store = new FilePrefsStore(full, slot, new PrefsTable(), clock, syncFolder);
        if (mainRead.Problem is null)
        {
            // No save file: a crash can't cause this (the file is swapped, never removed), so it was deleted or
            // never written. A backup is still the player's progress.
            var bak = Read(backup);
            if (bak.Values is not null)
            {
                store.Adopt(bak.Values);
                store.LoadReport = new PrefsLoadReport
                {
                    FilePath = main,
                    RecoveredFrom = backup,
                    Message = $"The save file {main} was missing, so your progress was restored from the backup {backup}.",
                };
            }
            else if (bak.Problem is not null)
            {
                string? bakCopy = store.TryMoveAside(backup, out string? moveError);
                store.LoadReport = new PrefsLoadReport
                {
                    FilePath = main,
                    Damaged = true,
                    Problem = $"{backup}: {bak.Problem}",
                    DamagedBackupCopy = bakCopy,
                    Message = $"The save file {main} was missing and its backup {backup} could not be read ({bak.Problem}). "
                        + Kept(backup, bakCopy, moveError) + " Progress starts empty.",
                };
            }
            return store;
        }

        string? copy = store.TryMoveAside(main, out string? mainMoveError);
        store._damagedFileInPlace = copy is null;
        string keptMain = Kept(main, copy, mainMoveError);
        var backupRead = Read(backup);
        if (backupRead.Values is not null)
        {
            store.Adopt(backupRead.Values);
            store.LoadReport = new PrefsLoadReport
            {
                FilePath = main,
                Damaged = true,
                Problem = $"{main}: {mainRead.Problem}",
                DamagedCopy = copy,
                RecoveredFrom = backup,
                Message = $"The save file {main} could not be read ({mainRead.Problem}). {keptMain} "
                    + $"Your progress was restored from the backup {backup}, which holds the save before the last one.",
            };
        }
        else
        {
            string? bakCopy = null;
            string keptBackup = string.Empty;
            if (backupRead.Problem is not null)
            {
                bakCopy = store.TryMoveAside(backup, out string? bakMoveError);
                keptBackup = $" The backup {backup} could not be read either ({backupRead.Problem}). " + Kept(backup, bakCopy, bakMoveError);
            }
            else
            {
                keptBackup = " There is no backup.";
            }
            // A save under a fresh name that failed before it had a backup: the save it replaced still holds the progress.
            var earlier = ReadEarlier(full, slot);
            if (earlier.Values is not null) store.Adopt(earlier.Values);
            store.LoadReport = new PrefsLoadReport
            {
                FilePath = main,
                Damaged = true,
                Problem = $"{main}: {mainRead.Problem}" + (backupRead.Problem is null ? "" : $"; {backup}: {backupRead.Problem}"),
                DamagedCopy = copy,
                DamagedBackupCopy = bakCopy,
                RecoveredFrom = earlier.Path,
                Message = $"The save file {main} could not be read ({mainRead.Problem}). {keptMain}{keptBackup} "
                    + (earlier.Path is null ? "Progress starts empty." : $"Your progress was restored from the earlier save {earlier.Path}."),
            };
        }
        return store;
    }

    /// <summary>
    /// Writes the table when it changed (does nothing otherwise). A save file that cannot be replaced (a damaged one
    /// that could not be moved aside, or a folder standing at its name) is left as it is and the table is written
    /// under the next free name instead (<see cref="FilePath"/> and <see cref="MovedFrom"/> tell). On failure throws
    /// <see cref="PrefsSaveException"/> naming the save file and why; the file on disk and the values in memory are
    /// as before, and the store stays dirty.
    /// </summary>
    public override void Flush()
    {
        if (!Table.IsDirty) return;
        var data = PrefsFileFormat.Serialize(Table.Values, ref _writeBuffer);
        string target = FilePath;
        try
        {
            Directory.CreateDirectory(Folder);
            bool inTheWay = Directory.Exists(FilePath);
            if (_damagedFileInPlace && !inTheWay)
            {
                string? copy = TryMoveAside(FilePath, out _);
                if (copy is not null)
                {
                    _damagedFileInPlace = false;
                    LoadReport = LoadReport with { DamagedCopy = copy };
                }
            }
            if (inTheWay || _damagedFileInPlace)
            {
                MoveToNextSlot(data, ref target);
            }
            else
            {
                WriteDurably(TempPath, data);
                if (File.Exists(FilePath))
                {
                    // Replace links the current file to the backup name and renames the new one over it: the save file
                    // exists at every moment, and the backup becomes the previous good copy.
                    File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
                }
                else
                {
                    File.Move(TempPath, FilePath);
                }
            }
            if (SyncsFolder) SyncFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(TempPath);
            throw new PrefsSaveException($"Could not save to {target}: {e.Message}", ProblemOf(e), Folder, target, e);
        }
        Table.IsDirty = false;
    }

    /// <summary>Writes the table as the save of the next free slot; only once that file is complete does the store move there.</summary>
    private void MoveToNextSlot(ReadOnlySpan<byte> data, ref string target)
    {
        int next = NextFreeSlot();
        string main = Path.Combine(Folder, SlotName(next, ".dat"));
        string temp = Path.Combine(Folder, SlotName(next, ".tmp"));
        target = main;
        try
        {
            WriteDurably(temp, data);
            File.Move(temp, main);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        MovedFrom = FilePath;
        _damagedFileInPlace = false;
        UseSlot(next);
        LoadReport = LoadReport with { FilePath = main };
    }

    /// <summary>The failure's kind; a folder standing at one of the save's names is told as such, whatever error it caused.</summary>
    private PrefsSaveProblem ProblemOf(Exception e)
    {
        if (Directory.Exists(TempPath) || Directory.Exists(BackupPath)) return PrefsSaveProblem.NotAFile;
        return PrefsSaveException.Classify(e);
    }

    private void Adopt(Dictionary<string, PrefValue> values)
    {
        foreach (var (key, value) in values) Table.Set(key, value);
        // The save file doesn't hold these values, so the next flush must write them even if nothing changes.
        Table.IsDirty = true;
    }

    /// <summary>The newest readable save file of the slots before <paramref name="slot"/> (each slot's file, then its backup).</summary>
    private static (Dictionary<string, PrefValue>? Values, string? Path) ReadEarlier(string folder, int slot)
    {
        for (int n = slot - 1; n >= 1; n--)
        {
            foreach (string ext in (ReadOnlySpan<string>)[".dat", ".bak"])
            {
                string path = Path.Combine(folder, SlotName(n, ext));
                if (Read(path).Values is { } values) return (values, path);
            }
        }
        return (null, null);
    }

    private readonly record struct ReadResult(Dictionary<string, PrefValue>? Values, string? Problem);

    /// <summary>Values when the file reads clean; Problem when it exists but can't be used; neither when it's absent.</summary>
    private static ReadResult Read(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new ReadResult(null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new ReadResult(null, $"it cannot be opened: {e.Message}");
        }
        return PrefsFileFormat.TryParse(data, out var values, out string problem)
            ? new ReadResult(values, null)
            : new ReadResult(null, problem);
    }

    /// <summary>Renames a bad file to a fresh <c>prefs.damaged-…</c> name; returns that path, or null with the reason.</summary>
    private string? TryMoveAside(string path, out string? error)
    {
        error = null;
        string stamp = _clock is null ? "" : _clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 10_000; n++)
        {
            string name = stamp.Length == 0
                ? $"{DamagedPrefix}{n}"
                : n == 1 ? $"{DamagedPrefix}{stamp}" : $"{DamagedPrefix}{stamp}-{n}";
            string target = Path.Combine(Path.GetDirectoryName(path)!, name);
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                // No overwrite: if the name was taken meanwhile the move fails and the next name is tried.
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                error = e.Message;
                if (File.Exists(target) && File.Exists(path)) continue;
                return null;
            }
        }
        error ??= "no free name for the copy";
        return null;
    }

    private static string Kept(string path, string? copy, string? error) => copy is not null
        ? $"It was kept as {copy}."
        : $"It could not be moved aside ({error}); it stays at {path} and will not be overwritten.";

    private static void WriteDurably(string path, ReadOnlySpan<byte> data)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        stream.Write(data);
        stream.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next flush overwrites it */ }
    }

    /// <summary>Forces the folder's entries (the rename) to disk where the system allows it; best effort.</summary>
    private static void SyncFolder(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            int fd = Native.open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc the rename is still atomic; it is only less certain to survive a power cut.
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
