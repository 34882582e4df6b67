/*
 * Taps through the save page of the settings with the save in a temporary folder on disk, and
 * checks the files, the prompts and the running game afterwards. StartOnSavePage boots the game
 * into _rig and opens the page; the import test then ends that game, imports into the same folder
 * and boots a second one into _again. To see what is really on disk, the tests flush the running
 * store and open the folder again with a new FilePrefsStore. xUnit makes a new instance for each
 * test, so the tests share no folder.
 */
using ShellWander.Engine.Prefs;
using ShellWander.Engine.UI;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.Screens;

/// <summary>Export and import of the save from the settings screen, on a save kept on disk as the game keeps it.</summary>
public sealed class SaveScreenTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("sw-savescreen-").FullName;
    /// <summary>
    /// Set to null by the import test once it has disposed the rig itself, so that Dispose does not
    /// do it a second time.
    /// </summary>
    private MainRig? _rig;
    private BootRig? _again;

    public void Dispose()
    {
        // The games go before the folder, since their stores keep files in it. Either field is
        // null when the test did not get that far or did not need it.
        _rig?.Dispose();
        _again?.Dispose();
        Directory.Delete(_home, recursive: true);
    }

    /// <summary>
    /// Only the path: a test that puts a file here before any export has been made must create the
    /// folder first.
    /// </summary>
    private string Exports => SaveTransfer.ExportsFolder(_home);

    /// <summary>
    /// Opens the store on whatever _home holds at this point, so files a test wants the game to
    /// find at start have to be written before the call.
    /// </summary>
    private (MainRig Rig, UIPlayerSetting Settings) StartOnSavePage()
    {
        var store = FilePrefsStore.Open(_home);
        _rig = new MainRig(prologueDone: true, fileStore: store);
        _rig.Tap("Button_Setting");
        _rig.Settle(() => UIManager.Inst.GetOpenWindow<UIPlayerSetting>() is not null, "the settings");
        // Two frames are run after the window appears, so that it is laid out and drawn before its
        // tab is tapped.
        _rig.Host.Step(2);
        var settings = UIManager.Inst.GetOpenWindow<UIPlayerSetting>()!;
        _rig.Host.Tap(settings.Transform.Path + "/Content/Tabs/Save");
        return (_rig, settings);
    }

    /// <summary>
    /// Row i shows settings.exports[i], so Item0 is the newest file.
    /// </summary>
    private static string ItemPath(UIPlayerSetting s, int i) => s.Transform.Path + "/" + UIPlayerSetting.SavePage + "/List/Scroll View/Viewport/Content/Item" + i;

    [Fact]
    public void An_export_lands_in_the_exports_folder_and_its_path_can_be_copied()
    {
        var (rig, settings) = StartOnSavePage();
        string page = settings.Transform.Path + "/" + UIPlayerSetting.SavePage;
        Assert.Equal(Exports, rig.Host.Engine.Scenes.Find(page + "/FolderRow/Path")!.GetComponent<Label>()!.Text);
        // Nothing has been exported yet, so the notice for an empty list must be showing.
        Assert.True(rig.Host.Engine.Scenes.Find(page + "/List/Empty")!.ActiveInHierarchy);

        rig.Host.Tap(page + "/ExportRow/ExportBtn");
        rig.Host.Tap(page + "/FolderRow/CopyBtn");

        // Named by the game's clock, listed at once, and a whole export of the save as it stands.
        var file = Assert.Single(Directory.EnumerateFiles(Exports));
        // The backslash that ends the first string escapes the first character of the extension,
        // so a dot there matches only a dot. The seconds may be any two digits, as the clock runs
        // while the game boots.
        Assert.Matches(@"^ShellWander-20261219-0240\d\d\" + SaveTransfer.Extension + "$", Path.GetFileName(file));
        Assert.Equal(file, Assert.Single(settings.exports).File);
        Assert.Equal(Path.GetFileName(file), rig.Host.Engine.Scenes.Find(ItemPath(settings, 0) + "/Name")!.GetComponent<Label>()!.Text);
        var read = SaveTransfer.Read(file);
        Assert.Equal(ImportRefusal.None, read.Refusal);
        // Equal key counts show that the export left no key of the live store out.
        Assert.Equal(((TablePrefsStore)rig.Host.Prefs).KeyCount, read.Values!.KeyCount);
        // The copy button puts the folder on the clipboard, not the path of the exported file.
        Assert.Equal(Exports, rig.Host.Clipboard.GetText());
        // A second export in the same second does not overwrite the first.
        rig.Host.Tap(page + "/ExportRow/ExportBtn");
        Assert.Equal(2, Directory.EnumerateFiles(Exports).Count());
    }

    /// <summary>
    /// Each case turns the bytes of a good export into a bad file and names the message expected
    /// for it. "damaged" flips one bit of the fifth byte from the end, on a copy. "newer" alters
    /// bytes too but must be reported as a newer version, not as damage.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, int> BadFiles => new()
    {
        { "damaged", b => { var c = (byte[])b.Clone(); c[^5] ^= 0x20; return c; }, LanguageId.ID_2746 },
        { "truncated", b => b[..(b.Length / 2)], LanguageId.ID_2746 },
        { "a photo", _ => "\x89PNG not a save"u8.ToArray(), LanguageId.ID_2744 },
        { "newer", b => System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(b).Replace("SaveExport v1", "SaveExport v9")), LanguageId.ID_2745 },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_refused_file_says_why_in_a_prompt_and_leaves_the_save_untouched(string what, Func<byte[], byte[]> spoil, int said)
    {
        var (rig, settings) = StartOnSavePage();
        string page = settings.Transform.Path + "/" + UIPlayerSetting.SavePage;
        rig.Host.Tap(page + "/ExportRow/ExportBtn");
        string good = Assert.Single(Directory.EnumerateFiles(Exports));
        string bad = Path.Combine(Exports, "from-a-friend" + SaveTransfer.Extension);
        File.WriteAllBytes(bad, spoil(File.ReadAllBytes(good)));
        // A minute ahead of now puts this file above the good one even when both were written
        // within the same clock tick, so it is the one in row 0.
        File.SetLastWriteTimeUtc(bad, DateTime.UtcNow.AddMinutes(1));
        // Played on after the export, so the save on disk differs from anything the file could bring.
        UserModel.Inst.AddItem(new cfg.Reward(101, 777));
        // Puts the added items on disk, so that the comparison after the refusal is with a save
        // that holds them.
        rig.Host.Prefs.Flush();
        string currency = UserPrefs.KeyOf(eDataKey.Currency);
        string jade = rig.Host.Prefs.GetString(currency);
        // Makes sure the text kept for comparison really has the new amount; otherwise the later
        // equality would prove little.
        Assert.Contains($"Sun:{UserModel.Inst.GetItemCountById(101)}", jade);

        rig.Host.Tap(page + "/ImportHead/RefreshBtn");
        Assert.Equal(bad, settings.exports[0].File); // newest first
        rig.Host.Tap(ItemPath(settings, 0));
        // Waits for text and not just for the window, as the prompt can be open before its text is
        // set.
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIPrompt>()?.text?.Text is { Length: > 0 }, "the refusal");

        Assert.Equal(Lang.L(said, Path.GetFileName(bad)), UIManager.Inst.GetOpenWindow<UIPrompt>()!.text!.Text);
        Assert.False(rig.Host.Engine.QuitRequested);
        Assert.Null(SaveTransfer.PendingImport);
        // The save on disk is the game's own (it may have saved meanwhile, as it does while played), no backup was
        // made, and the exports are as they were.
        Assert.Equal(jade, FilePrefsStore.Open(_home).GetString(currency));
        Assert.Empty(Directory.EnumerateFiles(_home, SaveTransfer.BackupPrefix + "*"));
        Assert.Equal(2, Directory.EnumerateFiles(Exports).Count());
        // The name only labels the case in the test report; the discard counts as a use, since
        // xUnit's analyzer warns about unused theory parameters.
        _ = what;
    }

    [Fact]
    public void An_export_whose_keys_the_game_cannot_read_is_refused_before_anything_is_asked()
    {
        // Checksummed and whole, but with a record the game's readers refuse.
        string other = Directory.CreateDirectory(Path.Combine(_home, "elsewhere")).FullName;
        // The odd save is built in a folder of its own, so its keys do not get into the save the
        // game is about to load.
        var odd = FilePrefsStore.Open(other);
        // The first record is readable and the second has text where a number belongs, so the file
        // passes as an export and only reading the key itself can find the trouble.
        odd.SetString(UserPrefs.KeyOf(eDataKey.BagItemListData), "[{Id:2001,Count:3}, {Id:\"x\"}]");
        odd.Flush();
        Directory.CreateDirectory(Exports);
        string file = Path.Combine(Exports, "odd" + SaveTransfer.Extension);
        SaveTransfer.ExportStore(odd, file);
        // The game starts after the file is in place, so the page lists it without a tap on
        // refresh.
        var (rig, settings) = StartOnSavePage();
        rig.Host.Prefs.Flush();
        string currency = UserPrefs.KeyOf(eDataKey.Currency);
        string jade = rig.Host.Prefs.GetString(currency);

        rig.Host.Tap(ItemPath(settings, 0));
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIPrompt>()?.text?.Text is { Length: > 0 }, "the refusal after the check");

        Assert.Equal(Lang.L(LanguageId.ID_2749, "odd" + SaveTransfer.Extension), UIManager.Inst.GetOpenWindow<UIPrompt>()!.text!.Text);
        // Neither may be true: no restart was asked for, and the check has ended instead of still
        // running behind the prompt.
        Assert.False(rig.Host.Engine.QuitRequested || settings.CheckingImport);
        Assert.Equal(jade, FilePrefsStore.Open(_home).GetString(currency));
        Assert.Empty(Directory.EnumerateFiles(_home, SaveTransfer.BackupPrefix + "*"));
        // The running game was not touched by the check.
        Assert.True(App.IsBound && ReferenceEquals(App.Engine, rig.Host.Engine));
        Assert.NotNull(UIManager.Inst.GetOpenWindow<UIPlayerSetting>());
    }

    [Fact]
    public void A_confirmed_import_restarts_into_the_imported_save_and_keeps_the_replaced_one_to_go_back_to()
    {
        var (rig, settings) = StartOnSavePage();
        string page = settings.Transform.Path + "/" + UIPlayerSetting.SavePage;
        // Taken before the export, this is the amount that must be back after the import; the 777
        // added later must be gone.
        int jadeThen = UserModel.Inst.GetItemCountById(101);
        rig.Host.Tap(page + "/ExportRow/ExportBtn");
        // Played on after the export: the save now differs from it.
        UserModel.Inst.AddItem(new cfg.Reward(101, 777));
        rig.Host.Step();

        rig.Host.Tap(ItemPath(settings, 0));
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIPrompt>()?.text?.Text is { Length: > 0 }, "the confirmation");
        var prompt = UIManager.Inst.GetOpenWindow<UIPrompt>()!;
        Assert.Contains(Path.GetFileName(settings.exports[0].File), prompt.text!.Text);
        Assert.True(prompt.cancelBtn!.GameObject.ActiveSelf, "the confirmation can be declined");
        rig.Host.Tap(prompt.comfirmBtn!.Transform.Path);

        // The game closes; the program imports as --import-save does, then starts the game again.
        Assert.True(rig.Host.Engine.QuitRequested);
        string chosen = SaveTransfer.TakePendingImport()!;
        Assert.Equal(settings.exports[0].File, chosen);
        // The running game is ended before its save is replaced, as in a real restart, so it
        // cannot write its own state over the imported one.
        rig.Dispose();
        _rig = null;
        var outcome = SaveTransfer.ImportChosen(chosen, _home);
        Assert.Equal(ImportRefusal.None, outcome.Refusal);
        Assert.StartsWith(_home, outcome.Backup);

        // The outcome is kept aside while the new rig is built and then set again, so it is there
        // when the game looks for it on the way to the prompt.
        var notice = SaveTransfer.RestartOutcome;
        _again = new BootRig(fileStore: FilePrefsStore.Open(_home));
        SaveTransfer.RestartOutcome = notice;
        _again.UntilPrompt("the word on the import");
        Assert.Equal(Lang.L(LanguageId.ID_2751, Path.GetFileName(settings.exports[0].File), Path.GetFileName(outcome.Backup!)), _again.PromptText);
        Assert.Equal(jadeThen, UserModel.Inst.GetItemCountById(101));
        // The replaced save is an export that imports back.
        Assert.Equal(ImportRefusal.None, SaveTransfer.Read(outcome.Backup!).Refusal);
        // The backup lies in the save folder, not among the exports, so FindExports is given both
        // folders and marks which entries are backups.
        Assert.Contains(UIPlayerSetting.FindExports(Exports, _home, TimeZoneInfo.Utc), e => e.Backup && e.File == outcome.Backup);
    }
}
