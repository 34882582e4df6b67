using System.Globalization;
using System.Runtime.InteropServices;
using ShellWander.Engine.Timing;

namespace ShellWander.Engine.Prefs;

/// <summary>
/// The player's save: a key/value store kept in one checksummed file (<see cref="FileName"/>) in a folder, with the
/// previous good copy beside it (<see cref="BackupFileName"/>). <see cref="Flush"/> writes a new file next to the
/// old one, forces it to disk, keeps the old one as the backup and swaps the new one in with an atomic rename, so a
/// crash at any point leaves a complete file. A file that cannot be read is never overwritten: <see cref="Open"/>
/// moves it aside, loads the backup when there is one and says so in <see cref="LoadReport"/>.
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

    private FilePrefsStore(string folder, PrefsTable table, IDeviceClock? clock, bool syncFolder)
        : base(table)
    {
        SyncsFolder = syncFolder;
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        BackupPath = Path.Combine(folder, BackupFileName);
        TempPath = Path.Combine(folder, TempFileName);
        _clock = clock;
        LoadReport = new PrefsLoadReport { FilePath = FilePath, StartedFresh = true };
    }

    /// <summary>Full path of the folder holding the save.</summary>
    public string Folder { get; }

    /// <summary>Full path of the save file.</summary>
    public string FilePath { get; }

    /// <summary>Full path of the previous good copy.</summary>
    public string BackupPath { get; }

    internal string TempPath { get; }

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
        string main = Path.Combine(full, FileName);
        string backup = Path.Combine(full, BackupFileName);

        var mainRead = Read(main);
        if (mainRead.Values is not null)
            return new FilePrefsStore(full, new PrefsTable(mainRead.Values), clock, syncFolder) { LoadReport = new PrefsLoadReport { FilePath = main } };

        var store = new FilePrefsStore(full, new PrefsTable(), clock, syncFolder);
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
            store.LoadReport = new PrefsLoadReport
            {
                FilePath = main,
                Damaged = true,
                Problem = $"{main}: {mainRead.Problem}" + (backupRead.Problem is null ? "" : $"; {backup}: {backupRead.Problem}"),
                DamagedCopy = copy,
                DamagedBackupCopy = bakCopy,
                Message = $"The save file {main} could not be read ({mainRead.Problem}). {keptMain}{keptBackup} Progress starts empty.",
            };
        }
        return store;
    }

    /// <summary>
    /// Writes the table when it changed (does nothing otherwise). On failure throws <see cref="IOException"/> naming
    /// the save file; the file on disk and the values in memory are as before, and the store stays dirty.
    /// </summary>
    public override void Flush()
    {
        if (!Table.IsDirty) return;
        var data = PrefsFileFormat.Serialize(Table.Values, ref _writeBuffer);
        try
        {
            Directory.CreateDirectory(Folder);
            if (_damagedFileInPlace)
            {
                string? copy = TryMoveAside(FilePath, out string? error);
                if (copy is null)
                    throw new IOException($"the damaged save file could not be moved aside ({error}), and it is never overwritten");
                _damagedFileInPlace = false;
                LoadReport = LoadReport with { DamagedCopy = copy };
            }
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
            if (SyncsFolder) SyncFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(TempPath);
            throw new IOException($"Could not save to {FilePath}: {e.Message}", e);
        }
        Table.IsDirty = false;
    }

    private void Adopt(Dictionary<string, PrefValue> values)
    {
        foreach (var (key, value) in values) Table.Set(key, value);
        // The save file doesn't hold these values, so the next flush must write them even if nothing changes.
        Table.IsDirty = true;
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
