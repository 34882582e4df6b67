namespace ShellWander.Engine.Prefs;

/// <summary>
/// What happened when the save was opened. <see cref="Message"/> is null when there is nothing to tell the player;
/// otherwise it is a sentence fit to show them, naming the files by full path.
/// </summary>
public sealed record PrefsLoadReport
{
    /// <summary>Full path of the save file.</summary>
    public required string FilePath { get; init; }

    /// <summary>True when a save file (main or backup) could not be read and was kept aside.</summary>
    public bool Damaged { get; init; }

    /// <summary>A player-facing sentence about what happened, or null when the save loaded normally or none existed yet.</summary>
    public string? Message { get; init; }

    /// <summary>Technical reason the file was refused (for the log), or null.</summary>
    public string? Problem { get; init; }

    /// <summary>Full path of the file the values were loaded from when it was not the save file itself (the backup).</summary>
    public string? RecoveredFrom { get; init; }

    /// <summary>Where the damaged save file was kept, or null when it was not damaged or could not be moved aside.</summary>
    public string? DamagedCopy { get; init; }

    /// <summary>Where a damaged backup was kept when it was needed and found damaged too, or null.</summary>
    public string? DamagedBackupCopy { get; init; }

    /// <summary>True when nothing was found on disk and the store starts empty without any trouble.</summary>
    public bool StartedFresh { get; init; }
}
