namespace ShellWander.Engine.Prefs;

/// <summary>Why a flush could not write the save.</summary>
public enum PrefsSaveProblem
{
    /// <summary>Something else went wrong while writing (a device error, a name the system refused, ...).</summary>
    IoError = 0,
    /// <summary>The disk (or the player's quota on it) is full.</summary>
    DiskFull = 1,
    /// <summary>The folder or the file may not be written: a read-only folder or file system, missing permissions.</summary>
    NoPermission = 2,
    /// <summary>A folder stands where one of the save's files must go.</summary>
    NotAFile = 3,
}

/// <summary>
/// A flush that failed: the store keeps every value in memory and stays dirty, so the next flush writes them.
/// <see cref="Problem"/> says why, <see cref="Folder"/> and <see cref="FilePath"/> where.
/// </summary>
public sealed class PrefsSaveException : IOException
{
    public PrefsSaveException(string message, PrefsSaveProblem problem, string folder, string filePath, Exception? inner = null)
        : base(message, inner)
    {
        Problem = problem;
        Folder = folder;
        FilePath = filePath;
    }

    public PrefsSaveProblem Problem { get; }

    /// <summary>Full path of the folder the save lives in.</summary>
    public string Folder { get; }

    /// <summary>Full path of the save file that was to be written.</summary>
    public string FilePath { get; }

    /// <summary>The system's own words for the failure (the inner exception's message), or the message.</summary>
    public string Detail => InnerException?.Message ?? Message;

    // Unix error numbers as .NET reports them in HResult; Windows' come as 0x8007xxxx.
    private const int ENOSPC = 28, EDQUOT = 122, EROFS = 30, EACCES = 13, EPERM = 1, EISDIR = 21;
    private const int WinDiskFull = unchecked((int)0x80070070), WinHandleDiskFull = unchecked((int)0x80070027);
    private const int WinAccessDenied = unchecked((int)0x80070005), WinWriteProtect = unchecked((int)0x80070013);

    /// <summary>What kind of failure <paramref name="e"/> (thrown by a file operation) is.</summary>
    public static PrefsSaveProblem Classify(Exception e) => e switch
    {
        UnauthorizedAccessException => PrefsSaveProblem.NoPermission,
        IOException io => io.HResult switch
        {
            ENOSPC or EDQUOT or WinDiskFull or WinHandleDiskFull => PrefsSaveProblem.DiskFull,
            EROFS or EACCES or EPERM or WinAccessDenied or WinWriteProtect => PrefsSaveProblem.NoPermission,
            EISDIR => PrefsSaveProblem.NotAFile,
            _ => PrefsSaveProblem.IoError,
        },
        _ => PrefsSaveProblem.IoError,
    };
}
