/// <summary>
/// A saved text that could not be read: the store key, what was wrong with it, and the key its text was copied to
/// (null when the copy could not be made). The record behind the key started from its default instead, or, when
/// only some entries of a list could not be read (<see cref="Partial"/>), it holds the others.
/// </summary>
public sealed record LoadProblem(string Key, string Message, string? KeptAs, bool Partial = false)
{
    /// <summary>A sentence for the player and the log.</summary>
    public string Text => Partial
        ? $"Part of the saved data \"{Key}\" could not be read ({Message}); the rest was loaded" +
          (KeptAs is null ? "." : $", and the whole text as it was saved was kept as \"{KeptAs}\".")
        : KeptAs is null
            ? $"The saved data \"{Key}\" could not be read ({Message}); it starts over from its default."
            : $"The saved data \"{Key}\" could not be read ({Message}); it starts over from its default, and the unreadable text was kept as \"{KeptAs}\".";

    /// <summary>What the player is told (from the language table): the record by its name in the game, what became of it, where the text went.</summary>
    public string PlayerText
    {
        get
        {
            string name = Lang.L(LanguageId.ID_2333, SaveNotices.RecordName(Key), Key);
            string told = Lang.L(Partial ? LanguageId.ID_2334 : LanguageId.ID_2335, name);
            if (KeptAs is not null) told += Lang.L(LanguageId.ID_2336, KeptAs);
            return Lang.L(LanguageId.ID_2631, told, Message);
        }
    }

    public override string ToString() => Text;
}
