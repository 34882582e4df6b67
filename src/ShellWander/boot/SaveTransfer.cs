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
            var bytes = SaveExport.Write(store, ShellWander.Program.VersionLine());
            WriteWhole(file, bytes);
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
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{file} could not be read: {e.Message}; your save was not changed");
            return 1;
        }
        if (!SaveExport.TryRead(bytes, out var values, out string why))
        {
            error.WriteLine($"{file}: {why}; your save was not changed");
            return 1;
        }
        if (values.KeyCount == 0)
        {
            error.WriteLine($"{file}: the export holds no save; your save was not changed");
            return 1;
        }
        var problems = Problems(values, assetsRoot);
        if (problems.Count > 0)
        {
            error.WriteLine($"{file}: the game cannot read all of it, so your save was not changed:\n  " + string.Join("\n  ", problems));
            return 1;
        }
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
                backup = Path.Combine(store.Folder, $"before-import-{stamp}{Extension}");
                WriteWhole(backup, SaveExport.Write(store, ShellWander.Program.VersionLine()));
            }
            SaveExport.CopyAll(values, store);
            store.Flush();
            output.WriteLine(backup is null
                ? $"the save was replaced by {Path.GetFullPath(file)}"
                : $"the save was replaced by {Path.GetFullPath(file)}; the one before is kept as {backup} (import it to go back)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PrefsSaveException)
        {
            error.WriteLine("the save could not be replaced: " + e.Message);
            return 1;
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

    // Written beside, then moved over: a reader never sees half a file.
    private static void WriteWhole(string file, byte[] bytes)
    {
        string full = Path.GetFullPath(file);
        string temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    }
}
