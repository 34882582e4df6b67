using ShellWander.Engine.Prefs;

/// <summary>
/// A role a recruitment trip met that the player has not yet taken or let go. It is on disk from the moment the
/// trip ends until the player decides, so quitting (or the game being killed) in the meeting window loses nothing:
/// the next start, or the next visit to the recruitment window, meets the same role again. Kept under its own store
/// key as the role's record text.
/// </summary>
public static class PendingRecruit
{
    /// <summary>The store key.</summary>
    public const string StoreKey = "PendingRecruit";

    private static IPrefsStore Store => App.Engine.Services.Prefs;

    /// <summary>Writes <paramref name="role"/> as the one waiting (the caller's save flushes it).</summary>
    public static void Set(RoleData role) => Store.SetString(StoreKey, role.ToString());

    /// <summary>Forgets the waiting role (the caller's save flushes it).</summary>
    public static void Clear() => Store.DeleteKey(StoreKey);

    /// <summary>
    /// The role waiting, or null. A text that no longer reads (a role row taken out of the tables) is dropped and
    /// logged: there is nobody left to meet.
    /// </summary>
    public static RoleData? Read()
    {
        if (!Store.HasKey(StoreKey)) return null;
        string text = Store.GetString(StoreKey, "");
        try
        {
            return RoleData.DeserializeRole(SavedText.Parse(text));
        }
        catch (SaveFormatException e)
        {
            App.LogError($"the recruit waiting to be met could not be read ({e.Message}); it is dropped");
        }
        catch (ShellWander.Engine.Json.JsonLocatedException e)
        {
            App.LogError($"the recruit waiting to be met could not be read ({e.Message}); it is dropped");
        }
        Clear();
        UserPrefs.Save();
        return null;
    }
}
