/*
 * Checks export and import of a whole save between folders that stand in for two machines.
 * PlayedSave makes a real save, SaveTransfer.Export packs it into one file, and Import puts that
 * file into another folder; Keys then reads both saves line by line for comparison. Both
 * operations return 0 on success and 1 on refusal, and write their reason to the error writer. A
 * refused import must leave the existing save as it was, and a successful one keeps the save it
 * replaces.
 */
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Data;

/// <summary>A save carried to another machine: exported whole, imported only when all of it reads.</summary>
public sealed class SaveTransferTests : IDisposable
{
    /// <summary>
    /// One scratch directory holds the save folders and the export files side by side, so an export
    /// never shows up in the listing of a save folder.
    /// </summary>
    private readonly string _scratch = Directory.CreateTempSubdirectory("sw-transfer-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_scratch, name)).FullName;

    // A save made by the game's own code: roles, items, currencies, a name with awkward characters.
    private string PlayedSave()
    {
        // The folder name is fixed, so a test that needs a second save has to use another name.
        string folder = Folder("home");
        var store = FilePrefsStore.Open(folder);
        using (var h = new DataHost(store))
        {
            h.Model.InitUserData();
            // The tab and the line break matter most: the save file separates fields by tabs and
            // entries by line breaks, so a name written unescaped would split its own entry.
            var role = new RoleData(11001, "阿岳\t\"二\"号\n");
            h.Model.AddRole(role);
            h.Model.AddItems([new cfg.Reward(2001, 7), new cfg.Reward(101, 55)]);
            // Adds an entry of another kind than text, with a value that has no exact binary form.
            store.SetFloat("SomeFloat", 0.1f);
            // UserPrefs is static and works on the store of the live host, so the save has to
            // happen inside the block.
            UserPrefs.Save();
        }
        return folder;
    }

    /// <summary>
    /// Reads the raw file, not the store's getters, so a changed kind or number format shows up as
    /// well. The first line is a header and is skipped. A key that occurs twice makes ToDictionary
    /// throw.
    /// </summary>
    private static Dictionary<string, string> Keys(string folder)
    {
        var store = FilePrefsStore.Open(folder);
        var path = store.FilePath;
        var text = File.ReadAllText(path);
        // Every entry as its line of the save file: kind, key, value.
        return text.Split('\n').Skip(1).Where(l => l.Length > 0).ToDictionary(l => l.Split('\t')[1], l => l);
    }

    [Fact]
    public void An_exported_save_imported_elsewhere_is_the_same_key_by_key_and_the_replaced_one_is_kept()
    {
        string home = PlayedSave();
        string file = Path.Combine(_scratch, "carried" + SaveTransfer.Extension);
        Assert.Equal(0, SaveTransfer.Export(file, home, new StringWriter(), new StringWriter()));

        string away = Folder("away");
        // The target gets a save of its own first; otherwise the import would have nothing to
        // replace and nothing to keep.
        using (var h = new DataHost(FilePrefsStore.Open(away))) { h.Model.InitUserData(); UserPrefs.Save(); }
        var before = Keys(away);
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.True(SaveTransfer.Import(file, away, output, error) == 0, error.ToString());

        Assert.Equal(Keys(home), Keys(away));
        // The replaced save is an export of its own, which imports back.
        string backup = Directory.EnumerateFiles(away, "before-import-*" + SaveTransfer.Extension).Single();
        // The player has to be told where the old save went. Single allows just one backup, so the
        // lookup comes before the second import, which replaces a save in the same folder again.
        Assert.Contains(backup, output.ToString());
        Assert.Equal(0, SaveTransfer.Import(backup, away, new StringWriter(), new StringWriter()));
        Assert.Equal(before, Keys(away));
    }

    /// <summary>
    /// Each row spoils a good export and names words the refusal must contain. The flipped byte is
    /// the fifth from the end with one bit changed, so the length stays right and only the content
    /// is wrong. The newer format must be reported by its version, not as damage.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "truncated", b => b[..(b.Length - 9)], "damaged or incomplete" },
        { "a byte flipped", b => { var c = (byte[])b.Clone(); c[^5] ^= 0x20; return c; }, "damaged or incomplete" },
        { "foreign", _ => "hello, this is a photo"u8.ToArray(), "not a ShellWander save export" },
        { "a newer format", b => System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(b).Replace("SaveExport v1", "SaveExport v2")), "format v2" },
        { "empty", _ => [], "not a ShellWander save export" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_the_reason_and_the_save_is_untouched(string what, Func<byte[], byte[]> spoil, string said)
    {
        string home = PlayedSave();
        string good = Path.Combine(_scratch, "good" + SaveTransfer.Extension);
        Assert.Equal(0, SaveTransfer.Export(good, home, new StringWriter(), new StringWriter()));
        string bad = Path.Combine(_scratch, "bad" + SaveTransfer.Extension);
        File.WriteAllBytes(bad, spoil(File.ReadAllBytes(good)));
        // Taken before the import, so that names and contents can both be compared afterwards.
        var files = Directory.EnumerateFiles(home).ToDictionary(f => f, File.ReadAllBytes);

        var error = new StringWriter();
        Assert.Equal(1, SaveTransfer.Import(bad, home, new StringWriter(), error));

        Assert.Contains(said, error.ToString());
        Assert.Contains("not changed", error.ToString());
        // Equal names show that a refused import leaves no backup or half-written file behind.
        // Both sides are sorted because directory listings have no promised order.
        Assert.Equal(files.Keys.Order(), Directory.EnumerateFiles(home).Order());
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
        // The label only tells the rows apart in the test results; the discard counts as a use of
        // the parameter.
        _ = what;
    }

    [Fact]
    public void With_no_save_there_is_nothing_to_export_and_a_first_import_needs_no_folder_yet()
    {
        var error = new StringWriter();
        Assert.Equal(1, SaveTransfer.Export(Path.Combine(_scratch, "none" + SaveTransfer.Extension), Path.Combine(_scratch, "never", "ShellWander"), new StringWriter(), error));
        Assert.Contains("no save", error.ToString());
        // A failed export must not leave an empty file that could be taken for a save.
        Assert.False(File.Exists(Path.Combine(_scratch, "none" + SaveTransfer.Extension)));

        string home = PlayedSave();
        string file = Path.Combine(_scratch, "carried" + SaveTransfer.Extension);
        Assert.Equal(0, SaveTransfer.Export(file, home, new StringWriter(), new StringWriter()));
        // Path.Combine only builds the text of the path, so creating both folder levels is left to
        // Import.
        string fresh = Path.Combine(_scratch, "new-machine", "ShellWander");
        // A new writer keeps the expected "no save" text out of the failure message below.
        error = new StringWriter();
        Assert.True(SaveTransfer.Import(file, fresh, new StringWriter(), error) == 0, error.ToString());
        Assert.Equal(Keys(home), Keys(fresh));
        Assert.Empty(Directory.EnumerateFiles(fresh, "before-import-*"));
    }

    /// <summary>
    /// Import does more than check that the file arrived whole: it also tries the keys with the
    /// game's readers. Export returns 0 for the same save, so an unreadable text is stopped on the
    /// receiving side.
    /// </summary>
    [Fact]
    public void An_export_whose_keys_the_game_cannot_read_is_refused_naming_them()
    {
        string home = PlayedSave();
        string other = Folder("other");
        var store = FilePrefsStore.Open(other);
        // The first entry is good and the second is not, since its Id is no number and its Count
        // is missing. One bad entry is enough to refuse the whole file.
        store.SetString(UserPrefs.KeyOf(eDataKey.BagItemListData), "[{Id:2001,Count:3}, {Id:\"x\"}]");
        store.Flush();
        string file = Path.Combine(_scratch, "odd" + SaveTransfer.Extension);
        Assert.Equal(0, SaveTransfer.Export(file, other, new StringWriter(), new StringWriter()));
        var files = Directory.EnumerateFiles(home).ToDictionary(f => f, File.ReadAllBytes);

        var error = new StringWriter();
        Assert.Equal(1, SaveTransfer.Import(file, home, new StringWriter(), error));
        Assert.Contains("cannot read all of it", error.ToString());
        Assert.Contains(UserPrefs.KeyOf(eDataKey.BagItemListData), error.ToString());
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
    }
}
