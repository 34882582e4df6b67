using ShellWander.Engine;
using ShellWander.Engine.Prefs;

/// <summary>
/// Keeps play going when the save cannot be written. Every flush of the game goes through <see cref="Flush"/>: a
/// failure (a full disk, a read-only folder, an I/O error) is kept in <see cref="Failure"/> instead of breaking off
/// the change that flushed, the values stay in the store's memory, and from then on the flush is tried again at
/// every later save and every <see cref="RetrySeconds"/> of real time (the game clock may be paused or scaled)
/// until one succeeds. <see cref="Changed"/> tells the screens when a failure starts, changes its reason or ends, and
/// when the store had to move the save to a fresh file name (<see cref="MovedTo"/>). Main thread only.
/// </summary>
public static class SaveGuard
{
    /// <summary>Real-time seconds between two retries while the save fails.</summary>
    public const double RetrySeconds = 5;

    private static EngineCore? _ticking;
    private static double _lastTry;
    private static string? _toldMove;

    static SaveGuard() => App.AddResetHook(static () =>
    {
        Failure = null;
        Changed = null;
        MovedTo = null;
        _toldMove = null;
        _ticking = null;
        FailedFlushes = 0;
    });

    /// <summary>Why the last flush failed; null while the save is on disk (or nothing was ever flushed).</summary>
    public static IOException? Failure { get; private set; }

    /// <summary>Flushes that failed since the save last succeeded.</summary>
    public static int FailedFlushes { get; private set; }

    /// <summary>The save file's new full path after the store had to write it under a fresh name, until it is told; else null.</summary>
    public static string? MovedTo { get; set; }

    /// <summary>Raised after a flush that started, changed or ended a failure, or moved the save file.</summary>
    public static event Action? Changed;

    private static IPrefsStore Store => App.Engine.Services.Prefs;

    /// <summary>True when the store holds changes that are not on disk.</summary>
    public static bool HasUnsavedChanges => Store is TablePrefsStore table ? table.IsDirty : Failure is not null;

    /// <summary>The save folder: from the failure when it names one, else the file store's own; null for a store without one.</summary>
    public static string? Folder => (Failure as PrefsSaveException)?.Folder ?? (Store as FilePrefsStore)?.Folder;

    /// <summary>Flushes the store; true when everything is on disk. A failure is kept, logged when new, and retried later.</summary>
    public static bool Flush()
    {
        var store = Store;
        try
        {
            store.Flush();
        }
        catch (IOException e)
        {
            Fail(e);
            return false;
        }
        bool recovered = Failure is not null;
        if (recovered)
        {
            App.Log.Info($"the save is written again after {FailedFlushes} failed flush(es)");
            Failure = null;
            FailedFlushes = 0;
        }
        bool moved = false;
        if (store is FilePrefsStore file && file.MovedFrom is not null && _toldMove != file.FilePath)
        {
            _toldMove = file.FilePath;
            MovedTo = file.FilePath;
            moved = true;
            App.Log.Warning($"the save file {file.MovedFrom} could not be replaced; the save is now written to {file.FilePath}");
        }
        if (recovered || moved) Changed?.Invoke();
        return true;
    }

    private static void Fail(IOException e)
    {
        FailedFlushes++;
        bool news = Failure is null || Failure.GetType() != e.GetType() || ProblemOf(Failure) != ProblemOf(e);
        Failure = e;
        _lastTry = App.Time.RealtimeSinceStartup;
        if (_ticking != App.Engine)
        {
            _ticking = App.Engine;
            _ticking.AddSystem(FramePhase.EndOfFrame, Tick);
        }
        if (!news) return;
        App.LogError("the save could not be written (progress is kept in memory and saving is retried): " + e.Message);
        Changed?.Invoke();
    }

    private static PrefsSaveProblem ProblemOf(IOException e) => e is PrefsSaveException s ? s.Problem : PrefsSaveProblem.IoError;

    // While the save fails: one more try every RetrySeconds of real time.
    private static void Tick()
    {
        if (Failure is null || !App.IsBound) return;
        if (App.Time.RealtimeSinceStartup - _lastTry < RetrySeconds) return;
        Flush();
    }

    /// <summary>The reason of <see cref="Failure"/> in the player's words; empty when there is none.</summary>
    public static string Reason()
    {
        if (Failure is not { } e) return string.Empty;
        return ProblemOf(e) switch
        {
            PrefsSaveProblem.DiskFull => Lang.L(LanguageId.ID_2301),
            PrefsSaveProblem.NoPermission => Lang.L(LanguageId.ID_2302),
            PrefsSaveProblem.NotAFile => Lang.L(LanguageId.ID_2303),
            _ => Lang.L(LanguageId.ID_2304, (e as PrefsSaveException)?.Detail ?? e.Message),
        };
    }

    /// <summary>The notice shown while the save fails: what, why, where, and that it is retried.</summary>
    public static string NoticeText() => Lang.L(LanguageId.ID_2300, Reason(), Folder ?? "?");

    /// <summary>What the player is told while <see cref="MovedTo"/> is set: which file could not be replaced, where the save went; else null.</summary>
    public static string? MoveText()
    {
        if (MovedTo is not { } to) return null;
        string from = (Store as FilePrefsStore)?.MovedFrom ?? FilePrefsStore.FileName;
        return Lang.L(LanguageId.ID_2307, Path.GetFileName(from), Path.GetFileName(to), Path.GetDirectoryName(to) ?? "");
    }
}
