using System.Runtime;

namespace ShellWander.Engine.Platform;

/// <summary>
/// The runtime's start-up profile (multi-core JIT): a process records which methods it had to compile, in a file
/// of the cache folder, and the next start with the same profile compiles those on another core while the main
/// thread is still busy before it, so the main thread finds them ready. Native (ReadyToRun) code leaves out most
/// generic code over the game's own types (lists of draw records, dictionaries keyed by table ids and the like);
/// that is what the profile covers. The file is a cache: a missing, stale or damaged one only costs the head start,
/// the runtime checks it before using it, and it is written again when the process ends.
/// </summary>
public static class StartupJitProfile
{
    /// <summary>
    /// Starts recording into <paramref name="name"/> in <paramref name="folder"/> (made if missing), playing back
    /// what an earlier run recorded there. Returns null, or why there is no profile when the folder cannot be
    /// made (start-up then goes on as without one). Call once, as early in the process as possible: before the log
    /// exists, which is why the reason is handed back rather than logged.
    /// </summary>
    public static string? Start(string folder, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(name);
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(name);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"no start-up profile in '{folder}': {e.Message}";
        }
    }
}
