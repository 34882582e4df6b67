using System.Globalization;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

// The save page: export writes the save, as it stands, to a dated file in the exports folder (shown, with a
// button that copies its path); import lists the exports found there and the backups earlier imports kept,
// newest first, and loads the one tapped after a confirmation, by closing the game, importing it as the command
// line does and starting again (SaveTransfer). A refused file says why in a prompt and changes nothing.
public partial class UIPlayerSetting
{
    /// <summary>An export the page lists: its file, when it was written (the machine's local time), its size, and whether an import kept it.</summary>
    public sealed record ExportEntry(string File, DateTime LocalTime, long Bytes, bool Backup);

    /// <summary>The exports listed now, newest first.</summary>
    public readonly List<ExportEntry> exports = new();

    public Button? exportBtn;
    public Button? copyPathBtn;

    private Transform? _listContent;
    private GameObject? _itemTemplate;

    /// <summary>The save's folder, when the game keeps its save in files (null otherwise: the page only says so).</summary>
    public static string? DataFolder => App.Engine.Services.Prefs is FilePrefsStore file ? file.Folder : null;

    /// <summary>The folder exports are written to and read from, or null without <see cref="DataFolder"/>.</summary>
    public static string? ExportsFolder => DataFolder is { } data ? SaveTransfer.ExportsFolder(data) : null;

    private void AwakeSave()
    {
        SetText(SavePage + "/ExportRow/Text", LanguageId.ID_2733);
        SetText(SavePage + "/ExportRow/ExportBtn/Text", LanguageId.ID_2732);
        SetText(SavePage + "/FolderRow/Heading", LanguageId.ID_2734);
        SetText(SavePage + "/FolderRow/CopyBtn/Text", LanguageId.ID_2735);
        SetText(SavePage + "/ImportHead/Heading", LanguageId.ID_2739);
        SetText(SavePage + "/ImportHead/Text", LanguageId.ID_2740);
        SetText(SavePage + "/ImportHead/RefreshBtn/Text", LanguageId.ID_2758);
        SetText(SavePage + "/List/Empty", LanguageId.ID_2741);
        SetText(SavePage + "/Note", LanguageId.ID_2753);
        exportBtn = Find<Button>(Transform, SavePage + "/ExportRow/ExportBtn");
        copyPathBtn = Find<Button>(Transform, SavePage + "/FolderRow/CopyBtn");
        _listContent = Transform.Find(SavePage + "/List/Scroll View/Viewport/Content");
        _itemTemplate = Transform.Find(SavePage + "/List/Scroll View/Viewport/Content/Item")?.GameObject;

        string? folder = ExportsFolder;
        Transform.Find(SavePage + "/Note")?.GameObject.SetActive(folder is null);
        if (Find<Label>(Transform, SavePage + "/FolderRow/Path") is { } path) path.Text = folder ?? "";
        if (exportBtn is not null) exportBtn.Interactable = folder is not null;
        if (copyPathBtn is not null) copyPathBtn.Interactable = folder is not null;
        if (Find<Button>(Transform, SavePage + "/ImportHead/RefreshBtn") is { } refresh)
        {
            refresh.Interactable = folder is not null;
            refresh.SetClick(RefreshExports);
        }
        exportBtn?.SetClick(() => ExportNow());
        copyPathBtn?.SetClick(() =>
        {
            if (ExportsFolder is not { } f) return;
            Engine.Clipboard.SetText(f);
            QuickHint.PopTips(Lang.L(LanguageId.ID_2736));
        });
    }

    /// <summary>
    /// Writes the save as it stands now to "ShellWander-&lt;date&gt;-&lt;time&gt;.swsave" in the exports folder and says
    /// so (or why not); the file's path, or null.
    /// </summary>
    public string? ExportNow()
    {
        if (ExportsFolder is not { } folder || App.Engine.Services.Prefs is not FilePrefsStore store) return null;
        var clock = App.Engine.Services.DeviceClock;
        var local = TimeZoneInfo.ConvertTimeFromUtc(clock.UtcNow, clock.LocalZone);
        string stem = "ShellWander-" + local.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(folder);
            string file = Path.Combine(folder, stem + SaveTransfer.Extension);
            for (int n = 2; File.Exists(file); n++) file = Path.Combine(folder, $"{stem}-{n}{SaveTransfer.Extension}");
            SaveTransfer.ExportStore(store, file);
            QuickHint.PopTips(Lang.L(LanguageId.ID_2737, Path.GetFileName(file)));
            RefreshExports();
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PrefsSaveException)
        {
            Engine.Log.Warning("the save could not be exported: " + e.Message);
            UIPrompt.Open(new PromptContent { type = PromptContent.TipsType.Comfirm, content = Lang.L(LanguageId.ID_2738, e.Message) });
            return null;
        }
    }

    /// <summary>
    /// The exports in <paramref name="exportsFolder"/> and the backups imports kept in <paramref name="dataFolder"/>,
    /// newest first. A folder that does not exist or cannot be read lists nothing.
    /// </summary>
    public static List<ExportEntry> FindExports(string exportsFolder, string dataFolder, TimeZoneInfo zone)
    {
        var found = new List<ExportEntry>();
        void Add(string folder, string pattern, bool backup)
        {
            try
            {
                if (!Directory.Exists(folder)) return;
                foreach (var path in Directory.EnumerateFiles(folder, pattern))
                {
                    var info = new FileInfo(path);
                    found.Add(new ExportEntry(path, TimeZoneInfo.ConvertTimeFromUtc(info.LastWriteTimeUtc, zone), info.Length, backup));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        Add(exportsFolder, "*" + SaveTransfer.Extension, backup: false);
        Add(dataFolder, SaveTransfer.BackupPrefix + "*" + SaveTransfer.Extension, backup: true);
        return found.OrderByDescending(e => e.LocalTime).ThenBy(e => e.File, StringComparer.Ordinal).ToList();
    }

    /// <summary>"12.3 KB" / "1.2 MB".</summary>
    public static string SizeText(long bytes) => bytes < 1024 * 1024
        ? Lang.L(LanguageId.ID_2756, Math.Max(0.1, bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture))
        : Lang.L(LanguageId.ID_2757, (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture));

    /// <summary>"2027-01-04 06:15 · 12.3 KB" (and the backup mark) for <paramref name="entry"/>.</summary>
    public static string InfoText(ExportEntry entry) =>
        entry.LocalTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " · " + SizeText(entry.Bytes)
        + (entry.Backup ? " · " + Lang.L(LanguageId.ID_2742) : "");

    /// <summary>Lists the exports again (the page shows, or the player asked).</summary>
    public void RefreshExports()
    {
        exports.Clear();
        if (ExportsFolder is { } folder && DataFolder is { } data)
            exports.AddRange(FindExports(folder, data, App.Engine.Services.DeviceClock.LocalZone));
        if (_listContent is null || _itemTemplate is null) return;
        for (int i = _listContent.ChildCount - 1; i >= 0; i--)
        {
            var child = _listContent.GetChild(i).GameObject;
            if (!ReferenceEquals(child, _itemTemplate)) GameObject.Destroy(child);
        }
        for (int i = 0; i < exports.Count; i++)
        {
            var entry = exports[i];
            var item = LUtils.Instantiate(_itemTemplate, _listContent);
            item.Name = "Item" + i;
            item.SetActive(true);
            if (Find<Label>(item.Transform, "Name") is { } name) name.Text = Path.GetFileName(entry.File);
            if (Find<Label>(item.Transform, "Info") is { } info) info.Text = InfoText(entry);
            item.GetComponent<Button>()?.SetClick(() => ChooseImport(entry));
        }
        Transform.Find(SavePage + "/List/Empty")?.GameObject.SetActive(exports.Count == 0 && ExportsFolder is not null);
    }

    // An export being checked by the game's readers on a worker, before the player is asked to confirm it.
    private (ExportEntry Entry, Task<List<string>?> Check)? _checking;
    private double _checkStarted;
    private bool _checkTold;

    /// <summary>Real seconds a check may take before the player is told it is under way.</summary>
    public const float CheckHintAfter = 0.4f;

    /// <summary>True while a picked export is being checked.</summary>
    public bool CheckingImport => _checking is not null;

    /// <summary>
    /// The player picked <paramref name="entry"/>: it is read whole and its keys are checked by the game's own
    /// readers (on a worker; <see cref="SaveTransfer.ProblemsAside"/>); a file refused says why in a prompt and
    /// nothing changes; otherwise a prompt asks to confirm, and confirming restarts into it.
    /// </summary>
    public void ChooseImport(ExportEntry entry)
    {
        if (_checking is not null) return;
        var read = SaveTransfer.Read(entry.File);
        if (read.Refusal != ImportRefusal.None)
        {
            Refuse(entry, read);
            return;
        }
        string? assets = Engine.Services.AssetsRoot;
        var values = read.Values!;
        _checking = (entry, Task.Run(() => SaveTransfer.ProblemsAside(values, assets)));
        _checkStarted = App.Time.RealtimeSinceStartup;
        _checkTold = false;
    }

    // Each frame while an export is checked: the refusal or the confirmation once the check is done.
    private void UpdateImportCheck()
    {
        if (_checking is not var (entry, check)) return;
        if (!check.IsCompleted)
        {
            if (!_checkTold && App.Time.RealtimeSinceStartup - _checkStarted > CheckHintAfter)
            {
                _checkTold = true;
                QuickHint.PopTips(Lang.L(LanguageId.ID_2760));
            }
            return;
        }
        _checking = null;
        var problems = check.IsCompletedSuccessfully ? check.Result : [check.Exception?.GetBaseException().Message ?? "the check failed"];
        if (problems is { Count: > 0 })
        {
            Refuse(entry, new ImportOutcome(ImportRefusal.GameCannotRead, string.Join("; ", problems)));
            return;
        }
        string name = Path.GetFileName(entry.File);
        UIPrompt.Open(new PromptContent
        {
            type = PromptContent.TipsType.ComfirmAndCancel,
            content = Lang.L(LanguageId.ID_2743, name, InfoText(entry)),
            ComfirmCall = () =>
            {
                // What the player did until now is on disk before the import keeps it as the backup; while the disk
                // refuses the save (the save notice says so), nothing is replaced.
                if (!SaveGuard.Flush()) return;
                SaveTransfer.RequestImport(entry.File);
            },
        });
    }

    private void Refuse(ExportEntry entry, ImportOutcome outcome)
    {
        Engine.Log.Warning($"import of {entry.File} refused: {outcome.Detail}");
        UIPrompt.Open(new PromptContent { type = PromptContent.TipsType.Comfirm, content = SaveTransfer.RefusalText(Path.GetFileName(entry.File), outcome) });
    }
}
