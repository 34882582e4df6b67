/// <summary>
/// Whether the developer panel can be reached: only when the game was started with <see cref="Flag"/> on its
/// command line (the program sets <see cref="Enabled"/>); a player's game never shows the way to it.
/// </summary>
public static class DeveloperAccess
{
    /// <summary>The command-line option that opens the way to the developer panel.</summary>
    public const string Flag = "--dev";

    /// <summary>The way to the developer panel shows in the settings.</summary>
    public static bool Enabled { get; set; }

    static DeveloperAccess() => App.AddResetHook(() => Enabled = false);
}
