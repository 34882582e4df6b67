/*
 * Tests when the daily reset refills energy and mileage, by starting the game on a prepared store
 * and moving the network clock across 04:00 local time. TiredStore writes the saved state, with or
 * without a pending reset time, and Start builds the host, records the scheduled countdowns and
 * loads the user data. Tests then advance to just before and just after a due moment, reading role
 * energy as the sign of a reset and ResetTime in the store as the next one. Instants are written
 * in UTC, so 04:00 in UTC+8 appears as 20:00 the day before.
 */
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Data;

/// <summary>The daily reset at 04:00 local time on the network clock.</summary>
public sealed class DailyResetTests : IDisposable
{
    /// <summary>
    /// Fixed offsets without summer time keep the hour arithmetic in these tests exact.
    /// </summary>
    private static readonly TimeZoneInfo East8 = DataHost.FixedZone(8);
    private static readonly TimeZoneInfo West5 = DataHost.FixedZone(-5);

    public void Dispose() => App.Reset();

    /// <summary>
    /// Subtracting dates ignores their Kind, so the argument has to be in UTC already; a local time
    /// would be off by its offset.
    /// </summary>
    private static long Unix(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>A store with one tired role (energy 10 of 80) and a nearly empty tortoise.</summary>
    private static MemoryPrefsStore TiredStore(DateTime? nextReset)
    {
        var store = new MemoryPrefsStore();
        store.SetString("RoleList", "[{ Id:11001,SId:0,form:1,race:1,lv:1,hp:40,attack:10,alchemy:3,mining:4,smelt:3,mood:8,negotiate:5,manage:4,"
            + "knowledge:5,talent:300,weapon:0,stateValue:0,P1:1023,P2:1041,P3:1043,P4:1043,P5:1043,P6:1043,name:\"\",E:10}]");
        store.SetString("Mileage", "5,300,300");
        // Without a pending time the key stays absent, which is how a first start looks.
        if (nextReset is { } r) store.SetString("ResetTime", Unix(r).ToString());
        return store;
    }

    /// <summary>The countdowns of every reset scheduled, in order.</summary>
    private readonly List<long> _countdowns = new();

    private DataHost Start(MemoryPrefsStore store, DateTime utcNow, TimeZoneInfo zone)
    {
        var host = new DataHost(store, utcNow, zone);
        // Subscribed before InitUserData, which already schedules a reset; a later subscription
        // would miss the first countdown.
        host.Model.ResetScheduled += _countdowns.Add;
        host.Model.InitUserData();
        return host;
    }

    private static int Energy(DataHost h) => h.Model.RoleList[0].Energy;

    private static void Tire(DataHost h) => h.Model.RoleList[0].Energy = 10;

    private List<long> Countdowns() => _countdowns;

    [Fact]
    public void A_reset_stored_days_ahead_by_a_clock_that_ran_ahead_gives_way_to_the_coming_one()
    {
        // 10:00 in UTC+8 on the 10th; the stored reset is 04:00 on the 13th, written when the clock said the 12th.
        var now = new DateTime(2026, 3, 10, 2, 0, 0, DateTimeKind.Utc);
        using var h = Start(TiredStore(new DateTime(2026, 3, 12, 20, 0, 0, DateTimeKind.Utc)), now, East8);
        var coming = new DateTime(2026, 3, 10, 20, 0, 0, DateTimeKind.Utc);
        Assert.Equal(10, Energy(h)); // not a reset: the day's reset was had
        Assert.Equal(Unix(coming), long.Parse(h.Text(eDataKey.ResetTime)));
        // The distance is 18 hours, plus a little to pass the due moment. Had the stored time on
        // the 13th been kept, energy would still be 10 here.
        h.Advance(Unix(coming) - Unix(now) + 1.5);
        Assert.Equal(80, Energy(h));
    }

    [Fact]
    public void A_first_start_after_four_resets_at_once_and_again_at_four_the_next_morning()
    {
        // 10:00 in UTC+8.
        using var h = Start(TiredStore(null), new DateTime(2026, 3, 10, 2, 0, 0, DateTimeKind.Utc), East8);
        // With no stored reset time, loading the data resets at once: energy goes from 10 to 80
        // and mileage from 5 to 240.
        Assert.Equal(80, Energy(h));
        Assert.Equal(240f, h.Model.TurtleData.Mileage);
        var next = new DateTime(2026, 3, 10, 20, 0, 0, DateTimeKind.Utc); // 04:00 on the 11th in UTC+8
        Assert.Equal(Unix(next), long.Parse(h.Text(eDataKey.ResetTime)));
        Assert.Equal([Unix(next) - Unix(new DateTime(2026, 3, 10, 2, 0, 0, DateTimeKind.Utc))], Countdowns());

        Tire(h);
        // One second short of the 18 hours from 10:00 to 04:00, so the role tired again must stay
        // at 10; the next 1.5 s cross the moment.
        h.Advance(18 * 3600 - 1);
        Assert.Equal(10, Energy(h));
        h.Advance(1.5);
        Assert.Equal(80, Energy(h));
        Assert.Equal(Unix(next.AddDays(1)), long.Parse(h.Text(eDataKey.ResetTime)));
    }

    [Fact]
    public void A_start_before_four_on_the_day_after_a_reset_waits_for_four_without_checking_every_frame()
    {
        var four = new DateTime(2026, 3, 10, 20, 0, 0, DateTimeKind.Utc);
        using var h = Start(TiredStore(four), four.AddHours(-1), East8);
        Assert.Equal(10, Energy(h));
        // Thirty frames with a single countdown of 3600 recorded show that the reset is scheduled
        // once and not again in each frame.
        h.Core.Host.Step(30);
        Assert.Equal([3600], Countdowns());

        h.Advance(3600 - 1);
        Assert.Equal(10, Energy(h));
        h.Advance(1.5);
        Assert.Equal(80, Energy(h));
        // A countdown of zero or less would be due at once, so each one has to be at least a
        // second.
        Assert.All(Countdowns(), c => Assert.True(c >= 1, $"countdown {c}"));
    }

    [Theory]
    [InlineData(2)]   // two days away, back at 02:00 before the day's 04:00
    [InlineData(30)]  // a month away
    public void A_reset_missed_while_away_happens_at_the_next_start_whatever_the_hour(int daysAway)
    {
        var missed = new DateTime(2026, 3, 8, 20, 0, 0, DateTimeKind.Utc);
        var back = missed.AddDays(daysAway).AddHours(-2); // 02:00 local
        using var h = Start(TiredStore(missed), back, East8);
        Assert.Equal(80, Energy(h));
        // With 2 days away the missed reset was 04:00 on the 9th and the return is 02:00 on the
        // 11th. The overdue reset happens at load, and the next is 04:00 that same morning, 7200 s
        // later.
        Assert.Equal(Unix(back.AddHours(2)), long.Parse(h.Text(eDataKey.ResetTime)));
        Assert.Equal([7200], Countdowns());
    }

    [Fact]
    public void A_time_zone_change_keeps_the_pending_reset_and_schedules_the_next_in_the_new_zone()
    {
        using var h = Start(TiredStore(null), new DateTime(2026, 3, 10, 2, 0, 0, DateTimeKind.Utc), East8);
        var pending = new DateTime(2026, 3, 10, 20, 0, 0, DateTimeKind.Utc);
        Tire(h);

        // The pending reset is stored as an instant, so changing the zone does not move it: it
        // still comes 18 hours after the start, at 15:00 on the 10th in the new zone.
        h.Core.Host.DeviceClock.LocalZone = West5; // flown west: 21:00 on the 9th there
        h.Advance(18 * 3600 - 1);
        Assert.Equal(10, Energy(h));
        h.Advance(1.5);
        Assert.Equal(80, Energy(h));
        var nextInWest = new DateTime(2026, 3, 11, 9, 0, 0, DateTimeKind.Utc); // 04:00 on the 11th in UTC-5
        Assert.Equal(Unix(nextInWest), long.Parse(h.Text(eDataKey.ResetTime)));

        // One reset per pending time: none again until 04:00 in the new zone.
        Tire(h);
        // The clock stands 0.5 s past the pending reset, so this stops 1.5 s before the next one,
        // 13 hours after it, and the following 2.5 s pass it.
        h.Advance(13 * 3600 - 2);
        Assert.Equal(10, Energy(h));
        h.Advance(2.5);
        Assert.Equal(80, Energy(h));
        // One countdown from the first start, one from the pending reset and one from the reset in
        // the new zone.
        Assert.Equal(3, Countdowns().Count);
        Assert.All(Countdowns(), c => Assert.True(c >= 1, $"countdown {c}"));
        Assert.Equal(Unix(pending) + 13 * 3600, Unix(nextInWest));
    }

    [Fact]
    public void The_reset_refills_only_roles_below_their_maximum_and_saves_once()
    {
        var store = TiredStore(null);
        // Built directly and not through Start, because the flush count and the event handler must
        // be in place before InitUserData performs the reset.
        using var h = new DataHost(store, new DateTime(2026, 3, 10, 2, 0, 0, DateTimeKind.Utc), East8);
        int flushes = store.FlushCount;
        int events = 0;
        GlobalEvent.add(eGameEvent.RoleEnergyChange, _ => events++);
        h.Model.InitUserData();
        Assert.Equal(1, events);
        // Energy and mileage both change, yet they reach the store in one flush.
        Assert.Equal(1, store.FlushCount - flushes);
        Assert.Contains("E:80}", h.Text(eDataKey.RoleList));
        Assert.Equal("240,300,300", h.Text(eDataKey.Mileage));
    }
}
