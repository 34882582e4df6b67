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

    /// <summary>What the player is told: the record by its name in the game, what became of it, where the text went.</summary>
    public string PlayerText
    {
        get
        {
            string name = $"“{SaveNotices.RecordName(Key)}”（{Key}）";
            string told = Partial
                ? $"存档里的{name}有一部分读不出来，其余的已照常读入。"
                : $"存档里的{name}读不出来，已从头开始。";
            if (KeptAs is not null) told += $"原来的内容另存为“{KeptAs}”，没有丢失。";
            return told + $"（{Message}）";
        }
    }

    public override string ToString() => Text;
}
