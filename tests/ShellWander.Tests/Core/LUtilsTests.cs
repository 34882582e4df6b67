/*
 * Checks the LUtils helpers for weighted draws, countdown text, device timestamps and conversion
 * between Unix seconds and local time. Draw tests pass a ScriptedRandom, so both the result and
 * the requested range are known exactly. Tests that depend on a clock, time zone or seed build a
 * CoreHost with those options, because the helpers read them from the engine bound to App. Dispose
 * resets App after each test, so no bound engine carries over to the next.
 */
using cfg;
using ShellWander.Engine;
using ShellWander.Engine.Backends.Headless;

namespace ShellWander.Tests.Core;

public sealed class LUtilsTests : IDisposable
{
    public void Dispose() => App.Reset();

    /// <summary>Hands out the integer draws a test scripts and records the ranges asked for.</summary>
    private sealed class ScriptedRandom(params int[] draws) : IRandomSource
    {
        /// <summary>
        /// Position in draws; asking for more draws than were scripted throws
        /// IndexOutOfRangeException.
        /// </summary>
        private int _next;
        public List<(int Min, int Max)> Asked { get; } = new();

        /// <summary>
        /// The scripted value is returned without being checked against the range, so tests assert
        /// on Asked separately.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive)
        {
            Asked.Add((minInclusive, maxExclusive));
            return draws[_next++];
        }

        /// <summary>
        /// Only integer draws are expected, so a helper that switched to fractional ones would fail
        /// here.
        /// </summary>
        public float Range(float minInclusive, float maxInclusive) => throw new NotSupportedException();
        public double NextDouble() => throw new NotSupportedException();
    }

    /// <summary>
    /// The expected range of 0 to 400 gives each unit of weight 100 draws: 0 to 299 land on entry
    /// 1, 300 to 399 on entry 2, and the zero weight gets none. The rows sit on both edges of each
    /// span.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(299, 1)]
    [InlineData(300, 2)]
    [InlineData(399, 2)]
    public void Weights_0_3_1_map_the_draw_window_to_entries_1_and_2_and_never_to_0(int r, int expected)
    {
        var random = new ScriptedRandom(r, r);
        Assert.Equal(expected, LUtils.RandomIndex(new[] { 0, 3, 1 }, random));
        // The result is the position in the list, 1 or 2, not the leading value such as 11.
        Assert.Equal(expected, LUtils.RandomIndex(new List<WeightValue> { new(10, 0), new(11, 3), new(12, 1) }, random));
        Assert.Equal(new[] { (0, 400), (0, 400) }, random.Asked);
    }

    [Fact]
    public void An_empty_list_or_only_zero_weights_gives_index_0_from_an_empty_draw()
    {
        var random = new ScriptedRandom(0, 0);
        Assert.Equal(0, LUtils.RandomIndex(Array.Empty<int>(), random));
        Assert.Equal(0, LUtils.RandomIndex(new[] { 0, 0 }, random));
        // A total weight of zero still costs one draw, with the empty range (0, 0).
        Assert.Equal(new[] { (0, 0), (0, 0) }, random.Asked);
    }

    [Fact]
    public void The_draw_uses_the_engine_random_source_and_follows_the_weights()
    {
        using var core = new CoreHost(new HeadlessOptions { Seed = 7 });
        var counts = new int[3];
        // Without a random argument the helper draws from the bound engine, where the fixed seed
        // makes the run repeatable.
        for (int i = 0; i < 4000; i++) counts[LUtils.RandomIndex(new[] { 0, 3, 1 })]++;
        Assert.Equal(0, counts[0]);
        // Weights 3 and 1 should give about 3000 and 1000 hits, a ratio near 3.
        Assert.InRange(counts[1] / (double)counts[2], 2.5, 3.5);
    }

    /// <summary>
    /// Minutes are not carried into hours, so 6000 gives 100:00. For negatives, minutes and seconds
    /// each keep their own sign: -65 splits into -1 and -5, while -5 splits into 0 and -5, leaving
    /// the minutes unsigned.
    /// </summary>
    [Theory]
    [InlineData(65, "01:05")]
    [InlineData(3600, "60:00")]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(6000, "100:00")]
    [InlineData(-65, "-01:-05")]
    [InlineData(-5, "00:-05")]
    public void Countdown_text_is_minutes_and_seconds_keeping_the_sign(long seconds, string expected) =>
        Assert.Equal(expected, LUtils.FormatCDTime(seconds));

    [Fact]
    public void Timestamps_come_from_the_device_clock_rounded_half_to_even()
    {
        using var core = new CoreHost(new HeadlessOptions { DeviceUtc = new DateTime(2026, 12, 19, 2, 40, 0, DateTimeKind.Utc) });
        var clock = core.Host.DeviceClock;
        // A tick is 100 ns. The 2.5 ms here rounds down to the even 2, and the 3.5 ms below rounds
        // up to 4; rounding halves upward would give 3 for the first.
        clock.UtcNow = new DateTime(2026, 12, 19, 2, 40, 0, DateTimeKind.Utc).AddTicks(25_000); // +2.5 ms
        Assert.Equal(1_797_648_000_002L, LUtils.GetTimeStampMilliSecond());
        clock.UtcNow = clock.UtcNow.AddTicks(10_000); // +3.5 ms
        Assert.Equal(1_797_648_000_004L, LUtils.GetTimeStampMilliSecond());
        // The exact value ends in 1.5 s, which rounds to 2; truncation would give 1.
        clock.UtcNow = new DateTime(2026, 12, 19, 2, 40, 0, DateTimeKind.Utc).AddMilliseconds(1500);
        Assert.Equal(1_797_648_002L, LUtils.GetTimeStampSecond());
    }

    [Fact]
    public void Without_an_engine_the_timestamp_is_0_and_the_failure_is_written_out()
    {
        App.Reset();
        var err = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        // Console.Error is shared by the whole process, so it is restored even when the assertion
        // fails.
        try { Assert.Equal(0, LUtils.GetTimeStampMilliSecond()); }
        finally { Console.SetError(err); }
        Assert.StartsWith("GetTimeStampMilliSecond Error = ", captured.ToString());
    }

    // Central European rules: +1, summer +2 from the last Sunday of March 02:00 to the last Sunday of October 03:00.
    private static readonly TimeZoneInfo SummerZone = TimeZoneInfo.CreateCustomTimeZone("Test+1/+2", TimeSpan.FromHours(1), "UTC+1 summer", "UTC+1", "UTC+2",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });

    /// <summary>
    /// Computes the expected instant by plain subtraction from the epoch, independently of the
    /// helpers under test.
    /// </summary>
    private static long Unix(int y, int mo, int d, int h, int mi) =>
        (long)(new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// Each row must convert in both directions, so skipped and repeated local times cannot go
    /// here; the last test covers them.
    /// </summary>
    public static TheoryData<string, long, DateTime> LocalTimes => new()
    {
        { "winter: +1", Unix(2026, 1, 15, 12, 0), new DateTime(2026, 1, 15, 13, 0, 0) },
        { "summer: +2, where 1970's offset would be an hour off", Unix(2026, 7, 1, 12, 0), new DateTime(2026, 7, 1, 14, 0, 0) },
        { "the last minute before spring forward", Unix(2026, 3, 29, 0, 59), new DateTime(2026, 3, 29, 1, 59, 0) },
        { "the first minute after spring forward", Unix(2026, 3, 29, 1, 0), new DateTime(2026, 3, 29, 3, 0, 0) },
        { "the daily 04:00 on the day summer time starts", Unix(2026, 3, 29, 2, 0), new DateTime(2026, 3, 29, 4, 0, 0) },
        { "after fall back: standard time again", Unix(2026, 10, 25, 1, 30), new DateTime(2026, 10, 25, 2, 30, 0) },
        { "1970 itself", 0, new DateTime(1970, 1, 1, 1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(LocalTimes))]
    public void Unix_seconds_and_local_times_convert_both_ways_in_a_summer_time_zone(string what, long unix, DateTime local)
    {
        using var core = new CoreHost(new HeadlessOptions { TimeZone = SummerZone });
        Assert.Equal(local, LUtils.ChangeDateTime(unix));
        Assert.Equal(unix, LUtils.ChangeTimestamp(local));
    }

    [Fact]
    public void Skipped_and_repeated_local_times_and_utc_inputs_have_one_reading_each()
    {
        // At the autumn change 00:30 and 01:30 UTC both read as 02:30 local, so converting the
        // earlier one to local time and back lands an hour later.
        using var core = new CoreHost(new HeadlessOptions { TimeZone = SummerZone });
        // 02:30 never happens on 29 March: read with the winter offset, the same instant as 03:30 summer time.
        Assert.Equal(Unix(2026, 3, 29, 1, 30), LUtils.ChangeTimestamp(new DateTime(2026, 3, 29, 2, 30, 0)));
        // 02:30 happens twice on 25 October: the later (standard time) one.
        Assert.Equal(new DateTime(2026, 10, 25, 2, 30, 0), LUtils.ChangeDateTime(Unix(2026, 10, 25, 0, 30)));
        Assert.Equal(Unix(2026, 10, 25, 1, 30), LUtils.ChangeTimestamp(new DateTime(2026, 10, 25, 2, 30, 0)));
        // A UTC date-time is an instant already; fractions of a second are cut toward zero.
        Assert.Equal(Unix(2026, 7, 1, 12, 0), LUtils.ChangeTimestamp(new DateTime(2026, 7, 1, 12, 0, 0, DateTimeKind.Utc).AddMilliseconds(999)));
        // At +1 this is half a second before the epoch and is cut to 0. The next case, -1.5 s,
        // becomes -1, where rounding down would give -2.
        Assert.Equal(0, LUtils.ChangeTimestamp(new DateTime(1970, 1, 1, 0, 59, 59, 500)));
        Assert.Equal(-1, LUtils.ChangeTimestamp(new DateTime(1970, 1, 1, 0, 59, 58, 500)));
    }
}
