using System.Globalization;
using cfg;
using ShellWander.Engine;
using ShellWander.Engine.Scene;

/// <summary>Shared helpers: weighted draws, countdown text, device timestamps and local date-time conversions.</summary>
public static class LUtils
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Weighted draw of one index with the engine's random source: r is uniform in [0, sum x 100); the entry whose
    /// window [c x 100, (c + w) x 100) holds r wins, c being the weight before it (weight-0 entries are skipped, so
    /// never drawn while any weight is positive). No match (an empty list, all weights 0) gives 0.
    /// </summary>
    public static int RandomIndex(IReadOnlyList<int> prob) => RandomIndex(prob, App.Engine.Random);

    /// <inheritdoc cref="RandomIndex(IReadOnlyList{int})"/>
    public static int RandomIndex(IReadOnlyList<WeightValue> prob) => RandomIndex(prob, App.Engine.Random);

    internal static int RandomIndex(IReadOnlyList<int> prob, IRandomSource random) => Draw(new IntWeights(prob), random);

    internal static int RandomIndex(IReadOnlyList<WeightValue> prob, IRandomSource random) => Draw(new EntryWeights(prob), random);

    private interface IWeights
    {
        int Count { get; }
        int this[int index] { get; }
    }

    private readonly struct IntWeights(IReadOnlyList<int> list) : IWeights
    {
        public int Count => list.Count;
        public int this[int index] => list[index];
    }

    private readonly struct EntryWeights(IReadOnlyList<WeightValue> list) : IWeights
    {
        public int Count => list.Count;
        public int this[int index] => list[index].Weight;
    }

    private static int Draw<TWeights>(TWeights weights, IRandomSource random) where TWeights : struct, IWeights
    {
        int sum = 0;
        for (int i = 0; i < weights.Count; i++) sum += weights[i];
        int r = random.Range(0, checked(sum * 100)); // an empty range draws 0
        int c = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            int w = weights[i];
            if (w == 0) continue;
            if (c * 100 <= r && r < (c + w) * 100) return i;
            c += w;
        }
        return 0;
    }

    /// <summary>Countdown text: minutes and seconds truncated toward zero, two digits at least, both keeping the sign (-65 gives -01:-05).</summary>
    public static string FormatCDTime(long second) =>
        (second / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (second % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC on the device clock, rounded half to even; 0 (logged) when it cannot be read.</summary>
    public static long GetTimeStampMilliSecond()
    {
        try
        {
            return (long)Math.Round((App.Engine.Services.DeviceClock.UtcNow - Epoch).TotalMilliseconds, MidpointRounding.ToEven);
        }
        catch (Exception e) when (e is InvalidOperationException or OverflowException or ArgumentException)
        {
            App.LogError(string.Format(CultureInfo.InvariantCulture, "GetTimeStampMilliSecond Error = {0}", e));
            return 0;
        }
    }

    /// <summary>Seconds since 1970-01-01 00:00 UTC on the device clock, rounded half to even; 0 (logged) when it cannot be read.</summary>
    public static long GetTimeStampSecond()
    {
        try
        {
            return (long)Math.Round((App.Engine.Services.DeviceClock.UtcNow - Epoch).TotalSeconds, MidpointRounding.ToEven);
        }
        catch (Exception e) when (e is InvalidOperationException or OverflowException or ArgumentException)
        {
            App.LogError(string.Format(CultureInfo.InvariantCulture, "GetTimeStampSecond Error = {0}", e));
            return 0;
        }
    }

    // Both conversions render the true instant in the device's zone. Adding the seconds to the local rendering of
    // 1970-01-01 would apply 1970's offset to every date, an hour off whenever summer time differs from it.

    /// <summary>The wall-clock date-time in the device's zone of Unix second <paramref name="timetamp"/>.</summary>
    public static DateTime ChangeDateTime(long timetamp) =>
        TimeZoneInfo.ConvertTimeFromUtc(Epoch.AddSeconds(timetamp), App.Engine.Services.DeviceClock.LocalZone);

    /// <summary>
    /// Unix seconds (truncated toward zero) of a wall-clock date-time in the device's zone; a UTC date-time is taken
    /// as it is. A time the clocks skip (spring forward) is read with the offset before the change, so it means the
    /// same instant as that much later; a time that occurs twice (fall back) is read as the later, standard-time one.
    /// </summary>
    public static long ChangeTimestamp(DateTime time)
    {
        DateTime utc;
        if (time.Kind == DateTimeKind.Utc)
        {
            utc = time;
        }
        else
        {
            var zone = App.Engine.Services.DeviceClock.LocalZone;
            var wall = DateTime.SpecifyKind(time, DateTimeKind.Unspecified);
            utc = zone.IsInvalidTime(wall)
                ? DateTime.SpecifyKind(wall - zone.GetUtcOffset(wall.AddDays(-1)), DateTimeKind.Utc)
                : TimeZoneInfo.ConvertTimeToUtc(wall, zone);
        }
        return (utc - Epoch).Ticks / TimeSpan.TicksPerSecond;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the descendant of <paramref name="parent"/> at the slash path, or null.</summary>
    public static T? Find<T>(Transform parent, string namePath) where T : class =>
        parent.Find(namePath)?.GameObject.GetComponent<T>();
}
