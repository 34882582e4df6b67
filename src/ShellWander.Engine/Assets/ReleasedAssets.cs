namespace ShellWander.Engine.Assets;

/// <summary>
/// Assets whose last handle was given back, oldest first, of the types that are kept (see
/// <see cref="AssetLoader.KeepReleased{T}"/>): a window opened again is built from its template and pictures at hand
/// instead of reading, parsing and decoding its files once more. Bounded by count and by what the kept assets weigh
/// (<see cref="Budget"/>); past that the oldest is let go. Main thread only.
/// </summary>
internal sealed class ReleasedAssets
{
    /// <summary>How many released assets are kept at most.</summary>
    public const int MaxCount = 48;

    private readonly List<(AssetLoader.Entry Entry, long Bytes)> _kept = new();
    private readonly Dictionary<Type, Func<object, long>> _weighers = new();
    private long _bytes;

    /// <summary>What the kept assets may weigh together.</summary>
    public long Budget { get; set; } = 6L << 20;

    /// <summary>How many are kept, and what they weigh.</summary>
    public (int Count, long Bytes) Kept => (_kept.Count, _bytes);

    /// <summary>Keeps released assets of <paramref name="type"/>, weighed by <paramref name="weigh"/>.</summary>
    public void Keep(Type type, Func<object, long> weigh) => _weighers[type] = weigh;

    /// <summary>
    /// Keeps a loaded entry of a kept type that fits the budget (true); the oldest kept ones that no longer fit are
    /// handed to <paramref name="dispose"/>. False, keeping nothing, for any other entry.
    /// </summary>
    public bool TryKeep(AssetLoader.Entry entry, Action<AssetLoader.Entry> dispose)
    {
        if (!entry.Loaded || entry.Asset is not { } asset || !_weighers.TryGetValue(entry.Type, out var weigh)) return false;
        long bytes = Math.Max(0, weigh(asset));
        if (bytes > Budget) return false;
        _kept.Add((entry, bytes));
        _bytes += bytes;
        while (_kept.Count > MaxCount || _bytes > Budget)
        {
            var (oldest, weight) = _kept[0];
            _kept.RemoveAt(0);
            _bytes -= weight;
            dispose(oldest);
        }
        return true;
    }

    /// <summary>The kept entry of <paramref name="key"/> as <paramref name="type"/>, taken out; null when none is kept.</summary>
    public AssetLoader.Entry? Take(string key, Type type)
    {
        for (int i = _kept.Count - 1; i >= 0; i--)
        {
            var (e, bytes) = _kept[i];
            if (e.Key != key || e.Type != type) continue;
            _kept.RemoveAt(i);
            _bytes -= bytes;
            return e;
        }
        return null;
    }
}
