/*
 * Runs the preference store against real files in a throwaway folder. Most tests follow one path:
 * change values, Flush, disturb the files on disk, open a second store on the same folder, then
 * read its values and LoadReport. Only a new Open shows what reached the disk, since the first
 * store also holds its values in memory. SaveTwice supplies the usual starting state, in which the
 * save file and its backup hold different values, so the number read back tells which file was
 * loaded.
 */
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Timing;

namespace ShellWander.Engine.Tests.Prefs;

/// <summary>
/// xUnit builds a new instance for each test and each theory row and disposes it afterwards, so no
/// test sees files left by another.
/// </summary>
public sealed class FilePrefsStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Main => _dir.File(FilePrefsStore.FileName);
    private string Backup => _dir.File(FilePrefsStore.BackupFileName);

    /// <summary>Two saves: the backup holds coins=1, the save file coins=2.</summary>
    private void SaveTwice()
    {
        // The order matters: the second Flush turns the first save into the backup. Without the
        // Flush in the middle there would be one save holding coins=2 and no older state to
        // recover.
        var store = FilePrefsStore.Open(_dir.Path);
        store.SetInt("coins", 1);
        store.SetString("name", "first");
        store.Flush();
        store.SetInt("coins", 2);
        store.SetString("name", "second");
        store.Flush();
    }

    [Fact]
    public void FreshFolderStartsEmptyQuietlyAndWritesOnFirstFlush()
    {
        // Neither "not" nor "yet" exists, so the store has to create a nested path before its
        // first write can succeed.
        string folder = Path.Combine(_dir.Path, "not", "yet");
        var store = FilePrefsStore.Open(folder);

        // A first start is not a loss: StartedFresh is set, but Damaged stays false and there is
        // no message to show the player.
        Assert.True(store.LoadReport.StartedFresh);
        Assert.False(store.LoadReport.Damaged);
        Assert.Null(store.LoadReport.Message);
        Assert.Equal(0, store.Count);

        store.SetFloat("volume", 0.5f);
        store.Flush();

        var reopened = FilePrefsStore.Open(folder);
        Assert.Equal(0.5f, reopened.GetFloat("volume"));
        Assert.False(reopened.LoadReport.StartedFresh);
        // Flush writes through a temporary file, and after a successful save nothing may be left
        // under that name.
        Assert.False(File.Exists(Path.Combine(folder, FilePrefsStore.TempFileName)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KindsAreKeptApartAndChangesSurviveReopen(bool syncFolder)
    {
        var store = FilePrefsStore.Open(_dir.Path, syncFolder: syncFolder);
        store.SetInt("a", 5);
        store.SetFloat("b", 2.5f);
        store.SetString("c", "x");
        store.SetString("gone", "y");
        store.SetInt("b", 9);          // another kind replaces the value
        store.DeleteKey("gone");
        store.Flush();

        // Opened without syncFolder in both rows, because the flag given to the writing store must
        // not affect what can be read back.
        var r = FilePrefsStore.Open(_dir.Path);

        Assert.Equal(5, r.GetInt("a"));
        Assert.Equal(-1f, r.GetFloat("a", -1f));     // wrong kind reads the default
        Assert.Equal("dflt", r.GetString("a", "dflt"));
        Assert.Equal(9, r.GetInt("b"));
        Assert.Equal(0f, r.GetFloat("b"));
        Assert.Equal("x", r.GetString("c"));
        Assert.False(r.HasKey("gone"));
        // The three keys are a, b and c: b was set as two kinds but counts once, and gone was
        // deleted before the save.
        Assert.Equal(3, r.Count);

        // Emptying the store must count as a change, otherwise this Flush would write nothing and
        // the three keys would return on the next open.
        r.DeleteAll();
        r.Flush();
        Assert.Equal(0, FilePrefsStore.Open(_dir.Path).Count);
    }

    [Fact]
    public void FlushKeepsThePreviousSaveAsBackup()
    {
        SaveTwice();

        Assert.Equal(2, FilePrefsStore.Open(_dir.Path).GetInt("coins"));
        // With the save file out of the way the next open can only read the backup, which must
        // hold both values of the first save, not a mix of the two.
        File.Move(Main, _dir.File("elsewhere"));
        var fromBackup = FilePrefsStore.Open(_dir.Path);
        Assert.Equal(1, fromBackup.GetInt("coins"));
        Assert.Equal("first", fromBackup.GetString("name"));
    }

    [Fact]
    public void FlushWithoutChangesWritesNothing()
    {
        var store = FilePrefsStore.Open(_dir.Path);
        store.SetInt("coins", 3);
        store.Flush();
        // Deleting the file turns its existence into a detector: if any Flush below writes, it
        // comes back and the last assertions fail.
        File.Delete(Main);

        store.Flush();
        store.SetInt("coins", 3);   // same value: not a change
        store.DeleteKey("missing");
        store.Flush();

        Assert.False(File.Exists(Main));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void MissingSaveFileWithBackupLoadsTheBackupAndTells()
    {
        SaveTwice();
        File.Delete(Main);

        var store = FilePrefsStore.Open(_dir.Path);

        // A missing save file is recovered from the backup but is not called damage, so Damaged
        // stays false while the message names both paths.
        Assert.Equal(1, store.GetInt("coins"));
        Assert.False(store.LoadReport.Damaged);
        Assert.Equal(Backup, store.LoadReport.RecoveredFrom);
        Assert.Contains(Main, store.LoadReport.Message);
        Assert.Contains(Backup, store.LoadReport.Message);

        // Nothing changed since opening, yet the save file must come back.
        store.Flush();
        Assert.Equal(1, FilePrefsStore.Open(_dir.Path).GetInt("coins"));
    }

    /// <summary>
    /// Each row maps the bytes of a good save to a damaged version; rows that ignore their input
    /// replace the whole file. Truncation keeps the first two thirds, so 90 bytes become 60. In a
    /// header laid out like the one in the last row, index 20 is the first letter of "entries".
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "garbage", _ => "\u0000\u00ff garbage \u0001"u8.ToArray() },
        { "empty", _ => [] },
        { "truncated", good => good[..(good.Length * 2 / 3)] },
        { "flipped body byte", good => Flip(good, good.Length - 3) },
        { "flipped header byte", good => Flip(good, 20) },
        { "newer format", good => System.Text.Encoding.ASCII.GetBytes("ShellWanderPrefs v7 entries=0 bytes=0 sha256=x\n") },
    };

    /// <summary>
    /// Toggling one bit guarantees that the byte differs, for example 0x31 becomes 0x35. The work
    /// is done on a clone, so the caller's array stays as it was.
    /// </summary>
    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x04;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedSaveIsKeptAsideAndTheBackupLoaded(string label, Func<byte[], byte[]> damage)
    {
        SaveTwice();
        // The damaged bytes are held in memory so that the copy set aside can be compared with
        // them byte for byte, both now and after the next save.
        byte[] damaged = damage(File.ReadAllBytes(Main));
        File.WriteAllBytes(Main, damaged);

        var store = FilePrefsStore.Open(_dir.Path);
        var report = store.LoadReport;

        Assert.True(report.Damaged, label);
        // The damaged file held coins=2, so reading 1 shows that the value came from the backup.
        Assert.Equal(1, store.GetInt("coins"));
        Assert.Equal(Backup, report.RecoveredFrom);
        Assert.NotNull(report.DamagedCopy);
        // Only the prefix is checked, since the rest of the name is chosen when the copy is made.
        Assert.StartsWith(_dir.File(FilePrefsStore.DamagedPrefix), report.DamagedCopy);
        Assert.Equal(damaged, File.ReadAllBytes(report.DamagedCopy));
        Assert.Contains(Main, report.Message);
        Assert.Contains(report.DamagedCopy, report.Message);
        Assert.NotNull(report.Problem);

        // Saving afterwards writes a good file and leaves the damaged copy as it was.
        store.SetInt("coins", 3);
        store.Flush();
        Assert.Equal(damaged, File.ReadAllBytes(report.DamagedCopy));
        var reopened = FilePrefsStore.Open(_dir.Path);
        Assert.Null(reopened.LoadReport.Message);
        Assert.Equal(3, reopened.GetInt("coins"));
    }

    [Fact]
    public void DamagedSaveWithoutBackupStartsEmptyAndKeepsTheFile()
    {
        // There was no earlier save, so there is no backup to fall back on and the store has to
        // open empty instead of throwing.
        File.WriteAllText(Main, "half a save");

        var store = FilePrefsStore.Open(_dir.Path);

        Assert.True(store.LoadReport.Damaged);
        Assert.Equal(0, store.Count);
        Assert.Null(store.LoadReport.RecoveredFrom);
        Assert.Equal("half a save", File.ReadAllText(store.LoadReport.DamagedCopy!));
        Assert.Contains(Main, store.LoadReport.Message);
        Assert.Contains("starts empty", store.LoadReport.Message);
    }

    [Fact]
    public void DamagedSaveAndDamagedBackupAreBothKept()
    {
        SaveTwice();
        File.WriteAllText(Main, "bad main");
        File.WriteAllText(Backup, "bad backup");

        var store = FilePrefsStore.Open(_dir.Path);
        var report = store.LoadReport;

        Assert.Equal(0, store.Count);
        // Each damaged file gets its own copy and its own report property, so neither can replace
        // the other.
        Assert.Equal("bad main", File.ReadAllText(report.DamagedCopy!));
        Assert.Equal("bad backup", File.ReadAllText(report.DamagedBackupCopy!));
        Assert.Contains(Backup, report.Message);

        // A save made after the loss writes the normal files again and must not touch either copy.
        store.SetInt("coins", 1);
        store.Flush();
        Assert.Equal("bad main", File.ReadAllText(report.DamagedCopy!));
        Assert.Equal("bad backup", File.ReadAllText(report.DamagedBackupCopy!));
    }

    [Fact]
    public void DamagedBackupBesideAGoodSaveIsNotReported()
    {
        // The save file loads, so the state of the backup has no effect on the result and must not
        // alarm the player.
        SaveTwice();
        File.WriteAllText(Backup, "bad backup");

        var store = FilePrefsStore.Open(_dir.Path);

        Assert.Equal(2, store.GetInt("coins"));
        Assert.False(store.LoadReport.Damaged);
        Assert.Null(store.LoadReport.Message);
    }

    [Fact]
    public void DamagedCopiesGetFreshNamesFromTheClockOrACounter()
    {
        // The clock stands still, so both opens in the first loop ask for the same time stamp and
        // the second has to find another name.
        var clock = new ManualDeviceClock { UtcNow = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc) };
        var names = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            // The save file is spoiled again before each open, so that every open has something to
            // set aside.
            File.WriteAllText(Main, "bad " + i);
            names.Add(Path.GetFileName(FilePrefsStore.Open(_dir.Path, clock).LoadReport.DamagedCopy!));
        }
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllText(Main, "bad " + i);
            names.Add(Path.GetFileName(FilePrefsStore.Open(_dir.Path).LoadReport.DamagedCopy!));
        }

        // With a clock the name carries the UTC time, 2026-03-04 05:06:07 giving 20260304-050607,
        // and a repeat gets "-2". Without a clock the names count up from 1.
        Assert.Equal(["prefs.damaged-20260304-050607", "prefs.damaged-20260304-050607-2", "prefs.damaged-1", "prefs.damaged-2"], names);
        // Still "bad 0", so the second copy with the same time stamp did not overwrite the first.
        Assert.Equal("bad 0", File.ReadAllText(_dir.File("prefs.damaged-20260304-050607")));
    }

    [Theory]
    [InlineData(FilePrefsStore.TempFileName)]   // fails before anything is written
    [InlineData(FilePrefsStore.BackupFileName)] // fails after the new file is on disk, while swapping
    public void FailedFlushThrowsWithThePathAndChangesNothing(string blockedName)
    {
        var store = FilePrefsStore.Open(_dir.Path);
        store.SetInt("coins", 1);
        store.Flush();
        // Frees the backup name for the blocking folder made below; File.Delete does nothing when
        // the file does not exist.
        File.Delete(Backup);
        byte[] before = File.ReadAllBytes(Main);
        // A folder where a file must go makes the write fail even for a privileged user.
        Directory.CreateDirectory(_dir.File(blockedName));
        store.SetInt("coins", 2);

        var e = Assert.Throws<PrefsSaveException>(store.Flush);

        Assert.Contains(Main, e.Message);
        Assert.Equal((PrefsSaveProblem.NotAFile, _dir.Path, Main), (e.Problem, e.Folder, e.FilePath));
        Assert.Equal(before, File.ReadAllBytes(Main));
        // The failed save must lose nothing: the new value stays in memory and the store stays
        // dirty, so a later Flush tries again.
        Assert.Equal(2, store.GetInt("coins"));
        Assert.True(store.IsDirty);
        // In the other row the temporary name is the blocking folder itself, so a leftover file is
        // only looked for here.
        if (blockedName != FilePrefsStore.TempFileName) Assert.False(File.Exists(_dir.File(FilePrefsStore.TempFileName)));

        // Once the obstacle is gone the same store saves without the value being set again, which
        // depends on it having stayed dirty.
        Directory.Delete(_dir.File(blockedName));
        store.Flush();
        Assert.Equal(2, FilePrefsStore.Open(_dir.Path).GetInt("coins"));
    }

    [WritePermissionsEnforcedFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void FlushIntoAReadOnlyFolderThrowsWithThePath()
    {
        var store = FilePrefsStore.Open(_dir.Path);
        store.SetInt("coins", 1);
        store.Flush();
        // Read and execute still allow files to be opened, but creating or renaming entries needs
        // write permission. That is why the save fails while the reopen at the end can still read
        // coins=1. TempFolder restores the permissions at dispose.
        File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        store.SetInt("coins", 2);

        var e = Assert.Throws<PrefsSaveException>(store.Flush);

        Assert.Contains(Main, e.Message);
        Assert.Equal(PrefsSaveProblem.NoPermission, e.Problem);
        Assert.True(store.IsDirty);
        Assert.Equal(1, FilePrefsStore.Open(_dir.Path).GetInt("coins"));
    }

    [WritePermissionsEnforcedFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void DamagedSaveInAReadOnlyFolderIsNeverOverwritten()
    {
        File.WriteAllText(Main, "bad main");
        File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        // The damaged file cannot be set aside in a locked folder, so there is no copy to report,
        // and the message promises to keep the file.
        var store = FilePrefsStore.Open(_dir.Path);
        Assert.Null(store.LoadReport.DamagedCopy);
        Assert.Contains("will not be overwritten", store.LoadReport.Message);

        File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        store.SetInt("coins", 1);
        store.Flush();

        // LoadReport is read afresh because DamagedCopy was null at open: Flush sets the damaged
        // file aside before writing the new save, and the report then names the copy.
        Assert.Equal("bad main", File.ReadAllText(store.LoadReport.DamagedCopy!));
        Assert.Equal(1, FilePrefsStore.Open(_dir.Path).GetInt("coins"));
    }

    [Fact]
    public void AFolderAtTheSaveFileNameIsLeftAloneAndTheSaveGoesOnUnderAFreshNameThatTheNextStartFinds()
    {
        SaveTwice();
        File.Delete(Main);
        Directory.CreateDirectory(Main);
        // A file inside shows that the folder belongs to someone else; its content is checked
        // after the save has moved on.
        File.WriteAllText(Path.Combine(Main, "mine.txt"), "x");

        var store = FilePrefsStore.Open(_dir.Path);
        Assert.Equal(1, store.GetInt("coins"));
        Assert.Equal(Backup, store.LoadReport.RecoveredFrom);
        // No value has changed, but the store was loaded from the backup, so this Flush still
        // writes a save, now under the second slot's name.
        store.Flush();

        string fresh = _dir.File(FilePrefsStore.SlotFileName(2));
        Assert.Equal((fresh, Main), (store.FilePath, store.MovedFrom));
        Assert.Equal("x", File.ReadAllText(Path.Combine(Main, "mine.txt")));
        // A second save under the fresh name is needed for a backup of that name to exist.
        store.SetInt("coins", 3);
        store.Flush();
        Assert.True(File.Exists(_dir.File("prefs-2.bak")), "the fresh name keeps its own backup");

        // The folder still stands at the first name, so the open has to pass over it and find the
        // later slot, without calling that damage.
        var next = FilePrefsStore.Open(_dir.Path);
        Assert.Equal((fresh, 3, false), (next.FilePath, next.GetInt("coins"), next.LoadReport.Damaged));

        // Both files under the fresh name damaged: the save it replaced still has the progress it held.
        File.WriteAllText(fresh, "bad");
        File.WriteAllText(_dir.File("prefs-2.bak"), "bad");
        var last = FilePrefsStore.Open(_dir.Path);
        // With both files of slot 2 unreadable, the search falls back to the first slot's backup,
        // which still holds coins=1 from the first of the two early saves.
        Assert.Equal((1, Backup), (last.GetInt("coins"), last.LoadReport.RecoveredFrom));
    }

    [Fact]
    public void AFolderPutAtTheSaveFileWhilePlayingMovesTheSaveOnInsteadOfFailingEveryFlush()
    {
        // Here the folder appears after the store was opened, so Flush itself has to notice it. A
        // folder at the temporary or backup name makes Flush throw, while one at the save name
        // makes it choose the next slot.
        var store = FilePrefsStore.Open(_dir.Path);
        store.SetInt("coins", 1);
        store.Flush();
        File.Delete(Main);
        Directory.CreateDirectory(Main);
        store.SetInt("coins", 2);

        store.Flush();

        Assert.Equal(_dir.File("prefs-2.dat"), store.FilePath);
        Assert.Equal(2, FilePrefsStore.Open(_dir.Path).GetInt("coins"));
        Assert.True(Directory.Exists(Main));
    }

    /// <summary>
    /// The small numbers are Unix errno values carried in HResult. The last row is the Windows
    /// form, 0x8007 followed by Win32 code 0x70 (112, disk full); it exceeds int.MaxValue, hence
    /// the unchecked cast.
    /// </summary>
    [Theory]
    [InlineData(28, PrefsSaveProblem.DiskFull)]      // ENOSPC
    [InlineData(122, PrefsSaveProblem.DiskFull)]     // EDQUOT
    [InlineData(30, PrefsSaveProblem.NoPermission)]  // EROFS
    [InlineData(21, PrefsSaveProblem.NotAFile)]      // EISDIR
    [InlineData(5, PrefsSaveProblem.IoError)]        // EIO
    [InlineData(unchecked((int)0x80070070), PrefsSaveProblem.DiskFull)]
    public void FailuresAreToldApartByTheSystemsErrorNumber(int hresult, PrefsSaveProblem expected)
    {
        Assert.Equal(expected, PrefsSaveException.Classify(new IOException("x", hresult)));
        // UnauthorizedAccessException does not derive from IOException, so it must be classified
        // by its type, not by an error number.
        Assert.Equal(PrefsSaveProblem.NoPermission, PrefsSaveException.Classify(new UnauthorizedAccessException()));
    }
}
