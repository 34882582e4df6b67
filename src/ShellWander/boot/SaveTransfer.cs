using System.Globalization;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Timing;

/// <summary>
/// Moving a save to another machine (<c>--export-save FILE</c>, <c>--import-save FILE</c>): the export is one file
/// holding every saved key (<see cref="SaveExport"/>). An import is read whole and every key is read by the game's
/// own readers, on an engine of its own, before anything of the player's changes; the save it replaces is kept
/// beside it as an export the player can import to go back. A refused file changes nothing.
/// </summary>
public static class SaveTransfer
{
    /// <summary>The usual ending of an export's file name.</summary>
    public const string Extension = ".swsave";

    /// <summary>The folder in the data folder where the settings screen writes exports and looks for them.</summary>
    public const string ExportsFolderName = "exports";

    /// <summary>The exports folder of <paramref name="dataFolder"/>.</summary>
    public static string ExportsFolder(string dataFolder) => Path.Combine(dataFolder, ExportsFolderName);

    /// <summary>
    /// The export the player chose in the settings screen, imported once the game has closed (as
    /// <c>--import-save</c> imports it) before the game starts again; null when none was chosen.
    /// </summary>
    public static string? PendingImport { get; private set; }

    /// <summary>What the import before this start came to (the file, the outcome), told once at start; null for none.</summary>
    public static (string File, ImportOutcome Outcome)? RestartOutcome { get; set; }

    static SaveTransfer() => App.AddResetHook(() =>
    {
        RestartOutcome = null;
        PendingImport = null;
    });

    /// <summary>Asks the game to close, import <paramref name="file"/> and start again on it (see <see cref="PendingImport"/>).</summary>
    public static void RequestImport(string file)
    {
        PendingImport = Path.GetFullPath(file);
        App.Engine.Quit();
    }

    /// <summary>The pending import, taken (null when none).</summary>
    public static string? TakePendingImport()
    {
        string? file = PendingImport;
        PendingImport = null;
        return file;
    }

    /// <summary>
    /// Imports <paramref name="file"/>, the export the player chose (<see cref="TakePendingImport"/>, taken before the
    /// game's statics are reset), into the save in <paramref name="dataFolder"/> once the game has closed (the
    /// game's readers check it on their own engine), and keeps the outcome for the next start's prompt.
    /// </summary>
    public static ImportOutcome ImportChosen(string file, string dataFolder, string? assetsRoot = null)
    {
        var outcome = ImportFile(file, dataFolder, assetsRoot);
        RestartOutcome = (file, outcome);
        return outcome;
    }

    /// <summary>The player's words for the import before this start (done, with its backup, or refused), taken once; null for none.</summary>
    public static string? TakeRestartNotice()
    {
        if (RestartOutcome is not var (file, outcome)) return null;
        RestartOutcome = null;
        string name = Path.GetFileName(file);
        if (outcome.Refusal == ImportRefusal.None)
            return outcome.Backup is { } backup ? Lang.L(LanguageId.ID_2751, name, Path.GetFileName(backup)) : Lang.L(LanguageId.ID_2752, name);
        return RefusalText(name, outcome);
    }

    /// <summary>The player's words for a refused import of the file <paramref name="name"/>.</summary>
    public static string RefusalText(string name, ImportOutcome outcome) => outcome.Refusal switch
    {
        ImportRefusal.Foreign => Lang.L(LanguageId.ID_2744, name),
        ImportRefusal.OtherFormat => Lang.L(LanguageId.ID_2745, name),
        ImportRefusal.Damaged => Lang.L(LanguageId.ID_2746, name),
        ImportRefusal.Unreadable => Lang.L(LanguageId.ID_2747, name, outcome.Detail),
        ImportRefusal.NoSave => Lang.L(LanguageId.ID_2748, name),
        ImportRefusal.GameCannotRead => Lang.L(LanguageId.ID_2749, name),
        _ => Lang.L(LanguageId.ID_2750, outcome.Detail),
    };

    /// <summary>Writes the save in <paramref name="dataFolder"/> to <paramref name="file"/>; 0, or 1 with the reason.</summary>
    public static int Export(string file, string dataFolder, TextWriter output, TextWriter error)
    {
        try
        {
            var store = FilePrefsStore.Open(dataFolder, new SystemDeviceClock());
            if (store.KeyCount == 0)
            {
                error.WriteLine($"there is no save in {dataFolder} to export (the game has not been played here yet)");
                return 1;
            }
            if (store.LoadReport.Damaged)
            {
                error.WriteLine($"the save in {dataFolder} could not be read whole ({store.LoadReport.Problem}); start the game once so it can recover, then export");
                return 1;
            }
            ExportStore(store, file);
            output.WriteLine($"the save was written to {Path.GetFullPath(file)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PrefsSaveException)
        {
            error.WriteLine("the save could not be exported: " + e.Message);
            return 1;
        }
    }

    /// <summary>Replaces the save in <paramref name="dataFolder"/> with the export <paramref name="file"/>; 0, or 1 with the reason and nothing changed.</summary>
    public static int Import(string file, string dataFolder, TextWriter output, TextWriter error, string? assetsRoot = null)
    {
        var result = ImportFile(file, dataFolder, assetsRoot);
        if (result.Refusal == ImportRefusal.None)
        {
            output.WriteLine(result.Backup is null
                ? $"the save was replaced by {Path.GetFullPath(file)}"
                : $"the save was replaced by {Path.GetFullPath(file)}; the one before is kept as {result.Backup} (import it to go back)");
            return 0;
        }
        error.WriteLine(result.Refusal switch
        {
            ImportRefusal.Unreadable => $"{file} could not be read: {result.Detail}; your save was not changed",
            ImportRefusal.NoSave => $"{file}: the export holds no save; your save was not changed",
            ImportRefusal.GameCannotRead => $"{file}: the game cannot read all of it, so your save was not changed:\n  " + result.Detail,
            ImportRefusal.NotReplaced => "the save could not be replaced: " + result.Detail,
            _ => $"{file}: {result.Detail}; your save was not changed",
        });
        return 1;
    }

    /// <summary>
    /// An export read whole and checked as far as it can be without the game's readers (<see cref="ImportFile"/>
    /// also runs those): the keys, or why the file is refused.
    /// </summary>
    public static ImportOutcome Read(string file)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ImportOutcome(ImportRefusal.Unreadable, e.Message);
        }
        if (!SaveExport.TryRead(bytes, out var values, out string why, out var fault))
            return new ImportOutcome(fault switch
            {
                SaveExportFault.OtherFormat => ImportRefusal.OtherFormat,
                SaveExportFault.Damaged => ImportRefusal.Damaged,
                _ => ImportRefusal.Foreign,
            }, why);
        if (values.KeyCount == 0) return new ImportOutcome(ImportRefusal.NoSave, "the export holds no save");
        return new ImportOutcome(ImportRefusal.None, "", Values: values);
    }

    /// <summary>
    /// The whole import of <paramref name="file"/> into the save in <paramref name="dataFolder"/>: read, checked by
    /// the game's readers (see <see cref="Problems"/>: not while a game runs in this process), the save it replaces
    /// kept as an export in the data folder (<see cref="ImportOutcome.Backup"/>), then replaced. Refused, nothing changes.
    /// </summary>
    public static ImportOutcome ImportFile(string file, string dataFolder, string? assetsRoot = null)
    {
        var read = Read(file);
        if (read.Values is not { } values) return read;
        var problems = Problems(values, assetsRoot);
        if (problems.Count > 0) return new ImportOutcome(ImportRefusal.GameCannotRead, string.Join("\n  ", problems));
        try
        {
            var clock = new SystemDeviceClock();
            var store = FilePrefsStore.Open(dataFolder, clock);
            string stamp = clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            Directory.CreateDirectory(store.Folder);
            string? backup = null;
            if (store.KeyCount > 0)
            {
                // The save being replaced goes to disk first, so a failure or a kill past this point loses neither.
                backup = Path.Combine(store.Folder, $"{BackupPrefix}{stamp}{Extension}");
                WriteWhole(backup, SaveExport.Write(store, ShellWander.Program.VersionLine()));
            }
            SaveExport.CopyAll(values, store);
            store.Flush();
            return new ImportOutcome(ImportRefusal.None, "", backup);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PrefsSaveException)
        {
            return new ImportOutcome(ImportRefusal.NotReplaced, e.Message);
        }
    }

    /// <summary>The start of the name of the export an import keeps of the save it replaced.</summary>
    public const string BackupPrefix = "before-import-";

    /// <summary>
    /// <see cref="Problems"/> while a game runs in this process: the game's code is loaded a second time, in a load
    /// context of its own, so its readers run on statics of their own and the running game is not touched (safe on
    /// a worker). Null when that cannot be done here (the game's code has no file to load from); the import then
    /// checks the keys itself after the game has closed.
    /// </summary>
    public static List<string>? ProblemsAside(MemoryPrefsStore values, string? assetsRoot = null)
    {
        string location = typeof(SaveTransfer).Assembly.Location;
        if (string.IsNullOrEmpty(location) || !File.Exists(location)) return null;
        var context = new System.Runtime.Loader.AssemblyLoadContext("save-check", isCollectible: true);
        try
        {
            var game = context.LoadFromAssemblyPath(location);
            var check = game.GetType(nameof(SaveTransfer))?.GetMethod(nameof(Problems), [typeof(MemoryPrefsStore), typeof(string)]);
            if (check is null) return null;
            return check.Invoke(null, [values, assetsRoot]) as List<string>;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is { } inner and not OutOfMemoryException)
        {
            return [inner.Message];
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or NotSupportedException)
        {
            return null;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>What the game's readers could not read in <paramref name="values"/> (read from a copy; nothing is written back).</summary>
    public static List<string> Problems(MemoryPrefsStore values, string? assetsRoot = null)
    {
        var copy = new MemoryPrefsStore();
        SaveExport.CopyAll(values, copy);
        App.Reset();
        try
        {
            var host = new HeadlessHost(new HeadlessOptions { Prefs = copy, AssetsRoot = GameNames.AssetsRoot(assetsRoot), Reachability = 0 });
            App.Bind(host.Engine);
            foreach (var table in Directory.EnumerateFiles(Path.Combine(GameNames.AssetsRoot(assetsRoot), "Res", "Configs"), "*.json"))
                AssetManager.cacheConfig[Path.GetFileNameWithoutExtension(table)] = File.ReadAllText(table);
            ConfigManager.Init();
            // The daily reset reads the clock: the machine's own, as a stand-in for the time server here.
            var since = host.Engine.Services.DeviceClock.UtcNow - DateTime.UnixEpoch;
            NetworkTime.EnterTimestamp = (long)since.TotalSeconds;
            NetworkTime.EnterMilliSecond = (long)since.TotalMilliseconds;
            NetworkTime.offset = App.Time.RealtimeSinceStartup;
            UserModel.Inst.InitUserData();
            return UserModel.Inst.LoadProblems.Select(p => p.Text).ToList();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return [e.Message];
        }
        finally
        {
            App.Reset();
        }
    }

    /// <summary>Writes every key of <paramref name="store"/> as it stands to the export <paramref name="file"/> (written beside, then moved over).</summary>
    public static void ExportStore(TablePrefsStore store, string file) => WriteWhole(file, SaveExport.Write(store, ShellWander.Program.VersionLine()));

    // Written beside, then moved over: a reader never sees half a file.
    private static void WriteWhole(string file, byte[] bytes)
    {
        string full = Path.GetFullPath(file);
        string temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    }
}

/// <summary>Why an import was refused (<see cref="None"/>: it was not).</summary>
public enum ImportRefusal
{
    None = 0,
    /// <summary>The file could not be read from the disk.</summary>
    Unreadable,
    /// <summary>Not a save export.</summary>
    Foreign,
    /// <summary>An export of a format this version does not read.</summary>
    OtherFormat,
    /// <summary>Cut short or changed since it was written.</summary>
    Damaged,
    /// <summary>An export without any saved key.</summary>
    NoSave,
    /// <summary>Keys the game's own readers cannot read.</summary>
    GameCannotRead,
    /// <summary>The checks passed but the save could not be written.</summary>
    NotReplaced,
}

/// <summary>
/// What an import came to: refused (<see cref="Refusal"/>, with <see cref="Detail"/> in the program's words), or
/// done with the replaced save kept as <see cref="Backup"/> (null when there was none); <see cref="Values"/> are the
/// keys a <see cref="SaveTransfer.Read"/> took.
/// </summary>
public sealed record ImportOutcome(ImportRefusal Refusal, string Detail, string? Backup = null, MemoryPrefsStore? Values = null);
