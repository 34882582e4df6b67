/*
 * Plays the headless game against stores that refuse to write and follows what the player is told.
 * SaveRig starts the game to its main screen, and the tests then break the store, add an item to
 * cause a save, and read the banner or the close question. Some use a memory store with
 * FlushFailure set; others use a FilePrefsStore in a temporary folder with a real obstacle.
 * Recovery is checked by removing the cause, letting a retry happen and reading the store again.
 * Rigs are closed before a folder is opened for the final check.
 */
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Prefs;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.Data;

/// <summary>
/// The real game headless on a store the test hands in (one that fails on demand, or a file store in a folder the
/// test breaks), started to the main screen as a player starts it.
/// </summary>
internal sealed class SaveRig : IDisposable
{
    public const string Notice = "GameManager/UICanvas/Tips_Layer/UISaveNotice";

    /// <summary>
    /// Takes the store as it stands: damage on disk has to be arranged beforehand, while a failure
    /// meant for play is switched on after this returns.
    /// </summary>
    public SaveRig(IPrefsStore store)
    {
        App.Reset();
        var http = new FakeHttpClient();
        http.Response.HeaderTable["Date"] = "Sat, 19 Dec 2026 02:40:00 GMT";
        Host = new HeadlessHost(new HeadlessOptions { AssetsRoot = AssetFolders.Locate(), Http = http, Prefs = store });
        App.Bind(Host.Engine);
        // What the program tells of a save file found damaged.
        if (store is FilePrefsStore { LoadReport.Damaged: true } file) SaveNotices.StartReport = file.LoadReport;
        GameManager.LoadBootScene(Host.Engine);
        Settle(() => Host.Engine.Scenes.Find(BootRig.LoadingPath + "/StartGameBtn")?.ActiveInHierarchy == true, "the start button");
        // A prompt about the save as it was found (it may open a frame or two after the button shows) is read and put
        // away first, as a player would; a press the prompt took from the start button is pressed again.
        string? told = null;
        // The condition acts as well as checks, and runs again until the main screen is up. An
        // open prompt is handled first and returns false, so start is pressed on a later pass,
        // when no window is open or pending.
        Settle(() =>
        {
            if (UIManager.Inst.GetOpenWindow<UIPrompt>() is { IsClosing: false } prompt)
            {
                // The prompt may be seen on several passes while it closes; the first text read is
                // the one kept.
                told ??= prompt.text?.Text;
                Host.Tap("GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/ComfirmBtn");
                return false;
            }
            if (Host.Engine.Scenes.Find(BootRig.LoadingPath + "/StartGameBtn")?.ActiveInHierarchy == true && UIManager.Inst.IsFree && !UIManager.Inst.PendingWindows.Any())
                Host.Tap(BootRig.LoadingPath + "/StartGameBtn");
            return UIManager.Inst.GetOpenWindow<UIMain>() is not null && Tortoise.Inst is not null;
        }, "the main screen");
        StartPrompt = told;
    }

    public HeadlessHost Host { get; }

    /// <summary>The prompt shown at the start button, if any.</summary>
    public string? StartPrompt { get; }

    /// <summary>
    /// Looked up on each access, so it turns null once the notice has closed and must not be
    /// assumed to stay set between steps.
    /// </summary>
    public UISaveNotice? Window => UIManager.Inst.GetOpenWindow<UISaveNotice>();

    /// <summary>The banner's text while it shows; null otherwise.</summary>
    public string? BannerText => Window is { banner.ActiveSelf: true } w ? w.noticeText?.Text : null;

    public bool Quitting => Host.Engine.QuitRequested;

    public void Settle(Func<bool> condition, string what) => Core.AssetWait.Settle(Host, condition, what);

    public void Dispose() => App.Reset();
}

/// <summary>A fact that runs only where a folder without write permission refuses writes (not for root).</summary>
public sealed class WritableOnlyByOwnerFactAttribute : FactAttribute
{
    /// <summary>
    /// Probes by really writing, since permission bits alone do not show whether this user is bound
    /// by them. Lazy runs the probe once however many tests carry the attribute. Null means the
    /// write was refused and the tests can run; the finally block restores the rights before the
    /// folder is disposed of.
    /// </summary>
    private static readonly Lazy<string?> Reason = new(() =>
    {
        if (OperatingSystem.IsWindows()) return "folder permissions are checked on Unix only";
        using var folder = new TempFolder();
        File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            File.WriteAllText(Path.Combine(folder.Path, "probe"), "x");
            return "this user writes into read-only folders (root?), so a folder cannot be made read-only for the test";
        }
        catch (UnauthorizedAccessException) { return null; }
        catch (IOException) { return null; }
        finally { File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    });

    public WritableOnlyByOwnerFactAttribute()
    {
        // xUnit reports a fact with Skip set as skipped and does not run it.
        if (Reason.Value is { } why) Skip = why;
    }
}

public sealed class SaveFailureTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        App.Reset();
        // A test that fails halfway may leave the folder read-only, which would keep its contents
        // from being deleted, so the rights come back first.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _folder.Dispose();
    }

    /// <summary>
    /// Carries the kind of problem and the folder separately from the message, because the notice
    /// must show a reason and a path. The path is just text; nothing is written there.
    /// </summary>
    private static PrefsSaveException DiskFull() =>
        new("Could not save to /home/p/.local/share/ShellWander/prefs.dat: No space left on device", PrefsSaveProblem.DiskFull,
            "/home/p/.local/share/ShellWander", "/home/p/.local/share/ShellWander/prefs.dat");

    [Fact]
    public void A_refused_save_is_told_with_folder_and_reason_kept_in_memory_and_retried_until_it_works()
    {
        var store = new MemoryPrefsStore();
        using var rig = new SaveRig(store);
        var model = UserModel.Inst;

        // Set after the rig has started, so the start itself saves normally.
        store.FlushFailure = DiskFull();
        model.AddItem(new cfg.Reward(2001, 3));
        // The refused save does not undo the change: the game goes on with the item in memory.
        Assert.Equal(3, model.GetItemCountById(2001));
        rig.Settle(() => rig.BannerText is not null, "the save notice");
        Assert.Contains("磁盘空间已满", rig.BannerText);
        Assert.Contains("/home/p/.local/share/ShellWander", rig.BannerText);
        Assert.Equal(1, rig.Host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("No space left")));

        // Retried at every later save and every five seconds of real time, with the game clock stopped too.
        int flushes = store.FlushCount;
        model.AddItem(new cfg.Reward(2001, 1));
        // FlushCount rises on refused attempts as well, so it counts tries, not successes.
        Assert.Equal(flushes + 1, store.FlushCount);
        App.Engine.Time.TimeScale = 0;
        // Four seconds bring no retry; with the next 1.5 the five-second limit is passed and
        // exactly one more try is made.
        rig.Host.StepSeconds(SaveGuard.RetrySeconds - 1);
        Assert.Equal(flushes + 1, store.FlushCount);
        rig.Host.StepSeconds(1.5);
        Assert.Equal(flushes + 2, store.FlushCount);
        Assert.NotNull(rig.BannerText);
        // Later failures for the same reason add no further log entries.
        Assert.Equal(1, rig.Host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("No space left")));

        // The disk has room again: the next retry writes everything and the notice goes.
        store.FlushFailure = null;
        rig.Host.StepSeconds(SaveGuard.RetrySeconds + 0.5);
        Assert.False(store.IsDirty);
        // 3 + 1 = 4: the retry writes the whole present state, including what was added while
        // saving failed.
        Assert.Contains("{ Id:2001,Count:4,}", store.GetString("BagItemListData"));
        rig.Settle(() => rig.Window is null, "the notice to close");
        Assert.Null(SaveGuard.Failure);
    }

    [Fact]
    public void The_retry_button_saves_at_once()
    {
        var store = new MemoryPrefsStore();
        using var rig = new SaveRig(store);
        store.FlushFailure = DiskFull();
        UserModel.Inst.AddItem(new cfg.Reward(2001, 3));
        rig.Settle(() => rig.BannerText is not null, "the save notice");
        store.FlushFailure = null;
        rig.Host.Tap(SaveRig.Notice + "/Banner/RetryBtn");
        Assert.False(store.IsDirty);
        rig.Settle(() => rig.Window is null, "the notice to close");
    }

    /// <summary>
    /// What the player does about the question. NothingUnsaved is the case in which it is never
    /// asked.
    /// </summary>
    public enum Answer { NothingUnsaved, RetryWorks, QuitAnyway, BackToTheGame }

    [Theory]
    [InlineData(Answer.NothingUnsaved)]
    [InlineData(Answer.RetryWorks)]
    [InlineData(Answer.QuitAnyway)]
    [InlineData(Answer.BackToTheGame)]
    public void Closing_the_window_with_unsaved_progress_asks_to_retry_or_quit(Answer answer)
    {
        var store = new MemoryPrefsStore();
        using var rig = new SaveRig(store);
        // With nothing waiting to be saved the window closes at once, without a question.
        if (answer == Answer.NothingUnsaved)
        {
            rig.Host.RequestClose();
            Assert.True(rig.Quitting);
            return;
        }
        store.FlushFailure = DiskFull();
        UserModel.Inst.AddItem(new cfg.Reward(2001, 3));
        // The unsaved item holds the quit back; the question opens some frames later, hence the
        // wait.
        rig.Host.RequestClose();
        Assert.False(rig.Quitting);
        rig.Settle(() => rig.Window is { Asking: true }, "the close question");
        Assert.Contains("磁盘空间已满", rig.Window!.questionText!.Text);
        // Inactive labels are included, and Distinct folds repeated texts on one button. The quit
        // button is read first, which fixes the expected order.
        Assert.Equal(["仍然退出", "重试"], rig.Window.quitBtn!.GameObject.GetComponentsInChildren<ShellWander.Engine.UI.Label>(true).Select(l => l.Text)
            .Concat(rig.Window.questionRetryBtn!.GameObject.GetComponentsInChildren<ShellWander.Engine.UI.Label>(true).Select(l => l.Text)).Distinct());
        string box = SaveRig.Notice + "/Question/Content/";
        switch (answer)
        {
            case Answer.RetryWorks:
                // Still failing: the question stays and the game goes on; then the disk has room.
                rig.Host.Tap(box + "Btns/RetryBtn");
                Assert.False(rig.Quitting);
                Assert.True(rig.Window!.Asking);
                // The new opening words show that the retry was made and failed, so the press does
                // not look ignored.
                Assert.StartsWith("还是没能保存：磁盘空间已满", rig.Window.questionText!.Text);
                store.FlushFailure = null;
                rig.Host.Tap(box + "Btns/RetryBtn");
                // A retry that succeeds carries on with the quit that was asked for; no second
                // close request is needed.
                Assert.True(rig.Quitting);
                Assert.False(store.IsDirty);
                break;
            case Answer.QuitAnyway:
                rig.Host.Tap(box + "Btns/QuitBtn");
                Assert.True(rig.Quitting);
                // Quitting anyway leaves the store dirty: the unsaved progress is given up by the
                // player's choice.
                Assert.True(store.IsDirty);
                break;
            case Answer.BackToTheGame:
                rig.Host.Tap(box + "CloseBtn");
                Assert.False(rig.Quitting);
                Assert.False(rig.Window!.Asking);
                // The save is still failing, so the banner has to return once the question is
                // dismissed.
                Assert.NotNull(rig.BannerText);
                break;
        }
    }

    /// <summary>Two saves in the folder: the backup holds 1 of item 2001, the save file 2.</summary>
    private void SaveTwice()
    {
        var store = FilePrefsStore.Open(_folder.Path);
        store.SetString("BagItemListData", "[{ Id:2001,Count:1,}]");
        store.Flush();
        store.SetString("BagItemListData", "[{ Id:2001,Count:2,}]");
        store.Flush();
    }

    [Fact]
    public void A_folder_standing_at_the_save_file_never_stops_play_and_the_save_goes_on_under_a_fresh_name()
    {
        SaveTwice();
        string main = Path.Combine(_folder.Path, FilePrefsStore.FileName);
        // Only the save file goes; the backup with a count of 1 stays. The directory gets a file
        // inside so the last assertion can show it was left alone.
        File.Delete(main);
        Directory.CreateDirectory(main);
        File.WriteAllText(Path.Combine(main, "keep.txt"), "mine");

        string fresh = Path.Combine(_folder.Path, FilePrefsStore.SlotFileName(2));
        using (var rig = new SaveRig(FilePrefsStore.Open(_folder.Path)))
        {
            // Play starts from the last good copy, and the player is told where the save went.
            Assert.Contains("已用上一份备份恢复了进度", rig.StartPrompt);
            // 1 and not 2: the newer count was in the deleted file.
            Assert.Equal(1, UserModel.Inst.GetItemCountById(2001));
            rig.Settle(() => rig.BannerText is not null, "the notice of the moved save");
            Assert.Contains(FilePrefsStore.SlotFileName(2), rig.BannerText);
            Assert.True(File.Exists(fresh));
            // The save already works under the new name, so here the button serves to dismiss the
            // notice.
            rig.Host.Tap(SaveRig.Notice + "/Banner/RetryBtn");
            rig.Settle(() => rig.Window is null, "the notice to close once read");
            UserModel.Inst.AddItem(new cfg.Reward(2001, 5));
            Assert.Null(SaveGuard.Failure);
        }

        var next = FilePrefsStore.Open(_folder.Path);
        // A later start must find the save under its new name by itself; the count is the restored
        // 1 plus 5.
        Assert.Equal(fresh, next.FilePath);
        Assert.Contains("{ Id:2001,Count:6,}", next.GetString("BagItemListData"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(main, "keep.txt")));
    }

    /// <summary>The game in a real folder; <paramref name="breakIt"/> makes it refuse writes, <paramref name="mendIt"/> undoes that.</summary>
    private void PlayOnABrokenFolder(Action breakIt, Action mendIt, string reason)
    {
        using (var rig = new SaveRig(FilePrefsStore.Open(_folder.Path)))
        {
            // Saved while the folder still works, so the disk holds 1 before anything breaks.
            UserModel.Inst.AddItem(new cfg.Reward(2001, 1));
            breakIt();
            UserModel.Inst.AddItem(new cfg.Reward(2001, 2));
            rig.Settle(() => rig.BannerText is not null, "the save notice");
            Assert.Contains(reason, rig.BannerText);
            Assert.Contains(_folder.Path, rig.BannerText);
            // A second store reads what is really on disk: the failed save must leave the earlier
            // count of 1 readable, though memory holds 3.
            Assert.Contains("{ Id:2001,Count:1,}", FilePrefsStore.Open(_folder.Path).GetString("BagItemListData"));

            mendIt();
            rig.Host.StepSeconds(SaveGuard.RetrySeconds + 0.5);
            rig.Settle(() => rig.Window is null, "the notice to close");
        }
        Assert.Contains("{ Id:2001,Count:3,}", FilePrefsStore.Open(_folder.Path).GetString("BagItemListData"));
    }

    /// <summary>
    /// Read and execute stay on, so the old save can still be opened; without write permission no
    /// file can be created or replaced in the folder.
    /// </summary>
    [WritableOnlyByOwnerFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_save_folder_is_told_and_the_save_is_written_once_it_is_writable() =>
        PlayOnABrokenFolder(
            () => File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute),
            () => File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute),
            "只读");

    [Fact]
    public void A_folder_in_the_way_of_the_new_file_is_told_and_the_save_is_written_once_it_is_gone()
    {
        // Occupies the name through which a new save is written, so the write fails although the
        // folder itself is writable.
        string temp = Path.Combine(_folder.Path, "prefs.tmp");
        PlayOnABrokenFolder(() => Directory.CreateDirectory(temp), () => Directory.Delete(temp), "同名的文件夹");
    }
}
