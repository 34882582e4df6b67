namespace ShellWander.Engine.Prefs;

/// <summary>
/// A store that lives only in memory, for tests. It behaves like the file store (kinds, defaults, change tracking)
/// and counts flushes; set <see cref="FlushFailure"/> to make flushes fail the way a full disk would.
/// </summary>
public sealed class MemoryPrefsStore : TablePrefsStore
{
    public MemoryPrefsStore() : base(new PrefsTable()) { }

    /// <summary>How many times <see cref="Flush"/> was called, failed calls included.</summary>
    public int FlushCount { get; private set; }

    /// <summary>When set, every <see cref="Flush"/> throws this exception and the store stays dirty.</summary>
    public IOException? FlushFailure { get; set; }

    public override void Flush()
    {
        FlushCount++;
        if (FlushFailure is not null) throw FlushFailure;
        Table.IsDirty = false;
    }
}
