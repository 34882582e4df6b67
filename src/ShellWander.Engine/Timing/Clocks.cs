using System.Diagnostics;

namespace ShellWander.Engine.Timing;

/// <summary>A monotonic counter of seconds since the application started. Never goes back, never pauses.</summary>
public interface IRealtimeClock
{
    double Seconds { get; }
}

/// <summary>The device's calendar clock and time zone. Only the daily reset's local rendering uses the zone.</summary>
public interface IDeviceClock
{
    DateTime UtcNow { get; }
    TimeZoneInfo LocalZone { get; }
}

/// <summary>Real-time counter on the system's high-resolution timer.</summary>
public sealed class StopwatchClock : IRealtimeClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>A real-time counter a test moves by hand.</summary>
public sealed class ManualClock : IRealtimeClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "a real-time counter never goes back");
        Seconds += seconds;
    }
}

/// <summary>The machine's own calendar clock and zone.</summary>
public sealed class SystemDeviceClock : IDeviceClock
{
#pragma warning disable RS0030 // the host's device clock is the one place that reads the system calendar
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A device clock and zone a test sets.</summary>
public sealed class ManualDeviceClock : IDeviceClock
{
    public DateTime UtcNow { get; set; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Utc;
}
