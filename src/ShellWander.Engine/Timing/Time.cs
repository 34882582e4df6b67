namespace ShellWander.Engine.Timing;

/// <summary>
/// The frame's times. Scaled time follows <see cref="TimeScale"/>; unscaled time is the frame loop's own; the
/// real-time counter is read live from the host's monotonic clock and never pauses.
/// </summary>
public sealed class Time
{
    private readonly IRealtimeClock _clock;
    private float _timeScale = 1f;

    internal Time(IRealtimeClock clock)
    {
        _clock = clock;
        _lastReal = clock.Seconds;
    }

    /// <summary>Length of one physics step in seconds (50 Hz).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame longer than this counts as this long for scaled time and physics (no spiral after a hitch).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplier of scaled time; 0 pauses scaled time and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds of this frame; inside a physics step, the step length (scaled time).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Unscaled seconds of this frame (clamped to <see cref="MaximumDeltaTime"/>).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, at the beginning of this frame (or of this physics step).</summary>
    public double TimeSinceStart => InFixedStep ? FixedTime : FrameTime;

    /// <summary>Unscaled seconds since start, at the beginning of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Seconds since the application started, read live from the real-time counter.</summary>
    public double RealtimeSinceStartup => _clock.Seconds;

    /// <summary>Number of frames begun so far (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while the physics steps of the frame run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Scaled time at the start of the current physics step.</summary>
    public double FixedTime { get; private set; }

    internal float FrameDeltaTime { get; private set; }
    internal double FrameTime { get; private set; }
    private double _lastReal;
    private double _fixedAccumulator;

    /// <summary>Starts a frame: reads the counter, advances scaled and unscaled time, returns the number of physics steps due.</summary>
    internal int BeginFrame()
    {
        double now = _clock.Seconds;
        double raw = Math.Max(0, now - _lastReal);
        _lastReal = now;
        float unscaled = (float)Math.Min(raw, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaled;
        UnscaledTime += unscaled;
        FrameDeltaTime = unscaled * _timeScale;
        FrameTime += FrameDeltaTime;
        if (_timeScale <= 0) return 0;
        _fixedAccumulator += FrameDeltaTime;
        // Steps are FixedDeltaTime of scaled time each: a faster time scale runs more of them per real second.
        double step = FixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator + 1e-9 >= step && steps < 64)
        {
            _fixedAccumulator -= step;
            steps++;
        }
        if (steps == 64) _fixedAccumulator = 0;
        return steps;
    }

    internal void AdvanceFixedStep() => FixedTime += FixedDeltaTime;
}
