/*
 * Checks that the in-memory preference store replaces a value of another kind, tracks unsaved
 * changes and can be told to fail a flush.
 */
using ShellWander.Engine.Prefs;

namespace ShellWander.Engine.Tests.Prefs;

public sealed class MemoryPrefsStoreTests
{
    [Fact]
    public void CountsFlushesAndCanFailThemLikeTheFileStore()
    {
        var store = new MemoryPrefsStore();
        store.SetString("k", "v");
        store.SetInt("k", 4);

        Assert.Equal(4, store.GetInt("k"));
        Assert.Equal("d", store.GetString("k", "d"));
        Assert.True(store.IsDirty);

        store.FlushFailure = new IOException("disk full");
        Assert.Throws<IOException>(store.Flush);
        Assert.True(store.IsDirty);

        store.FlushFailure = null;
        store.Flush();
        Assert.False(store.IsDirty);
        // A failed flush counts too: one that threw and one that succeeded make 2.
        Assert.Equal(2, store.FlushCount);
    }
}
