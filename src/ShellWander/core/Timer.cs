namespace Framework;

/// <summary>Which registry pass drives a timer.</summary>
public enum UpdateMode
{
    /// <summary>Once per frame.</summary>
    Update = 0,
    /// <summary>Once per physics step.</summary>
    FixedUpdate = 1,
    /// <summary>Once per frame, after all other per-frame work.</summary>
    LateUpdate = 2,
}

/// <summary>How a timer counts time.</summary>
public enum TimeMode
{
    /// <summary>Scaled game time of each pass.</summary>
    Scaled = 0,
    /// <summary>Unscaled time of each pass.</summary>
    UnScaled = 1,
    /// <summary>Milliseconds of the network clock; time spent in the background counts.</summary>
    UnBackground = 2,
}

/// <summary>
/// A one-shot, repeating or looping timer driven by <see cref="UpdateRegister"/>. <see cref="TimeMode.Scaled"/>
/// and <see cref="TimeMode.UnScaled"/> add up the pass's delta (read on every pass, so the length does not depend
/// on the frame rate); <see cref="TimeMode.UnBackground"/> compares with <see cref="NetworkTime.GetCurMilliSecond"/>.
/// A step fires at most once per pass.
/// </summary>
public class Timer
{
    /// <summary>A timer that finishes cancels its registration.</summary>
    public static bool IsAutoRelease = true;

    public UpdateMode TimerUpdateMode = UpdateMode.Update;
    public TimeMode TimerScaledModel = TimeMode.UnBackground;

    /// <summary>Length of one step in seconds.</summary>
    public float stepTime;

    /// <summary>Seconds gathered in the current step (Scaled, UnScaled).</summary>
    public float currentTime;

    /// <summary>Steps before the timer is done (not used when looping).</summary>
    public int repeatTimes;

    /// <summary>Steps completed.</summary>
    public int currentRepeat;

    public bool isLoop;
    public bool isDone;
    public bool isStart;

    /// <summary>Its registration id in <see cref="UpdateRegister"/>.</summary>
    public int updateIndex;

    /// <summary>Runs at the end of each step.</summary>
    public Action? callback;

    /// <summary>The increment of the latest pass: the pass's scaled or unscaled delta, or the physics step for <see cref="UpdateMode.FixedUpdate"/>.</summary>
    public float timeAcceleration;

    /// <summary>Network-clock milliseconds at which the current step ends (UnBackground).</summary>
    public long endTime;

    /// <summary>Network-clock milliseconds of the last <see cref="Pause"/>; 0 if never paused.</summary>
    public long pauseTime;

    public Timer(float stepTime, int repeatTimes, Action? callback)
    {
        this.stepTime = stepTime;
        this.repeatTimes = repeatTimes;
        this.callback = callback;
        timeAcceleration = App.IsBound ? App.Time.DeltaTime : 0f;
    }

    public Timer(float stepTime, Action? callback) : this(stepTime, 1, callback) { }

    public Timer(float stepTime, bool isLoop, Action? callback) : this(stepTime, 1, callback) => this.isLoop = isLoop;

    public bool IsDone => isDone;

    /// <summary>Share of the current step gathered so far (Scaled, UnScaled).</summary>
    public float Progress => currentTime / stepTime;

    public bool IsWokring => !isDone && isStart;

    /// <summary>Registers the timer in the pass of <paramref name="updateMode"/>; before the registry exists it only logs a warning.</summary>
    public void Start(TimeMode timeMode, UpdateMode updateMode)
    {
        if (!UpdateRegister.IsInit)
        {
            App.Log.Warning("UpdateRegister is not init, so this action will not works, please init UpdateRegister first!!!");
            return;
        }
        TimerUpdateMode = updateMode;
        TimerScaledModel = timeMode;
        isStart = true;
        endTime = NetworkTime.GetCurMilliSecond() + (int)(stepTime * 1000);
        updateIndex = UpdateRegister.Register(updateMode, Pass);
    }

    /// <summary>One pass step with the increment <paramref name="addTime"/> (ignored by UnBackground).</summary>
    public void Update(float addTime)
    {
        if (isDone || !isStart) return;
        if (TimerScaledModel == TimeMode.UnBackground)
        {
            if (endTime <= 0) return;
            if (NetworkTime.GetCurMilliSecond() < endTime) return;
            callback?.Invoke();
            endTime += (long)(stepTime * 1000);
            if (isLoop) return;
        }
        else
        {
            currentTime += addTime;
            if (currentTime < stepTime) return;
            callback?.Invoke();
            currentTime = 0;
            if (isLoop) return;
        }
        currentRepeat++;
        if (currentRepeat >= repeatTimes)
        {
            isDone = true;
            if (IsAutoRelease) Stop();
        }
    }

    /// <summary>Done and no longer running; the registration leaves at the start of the next pass.</summary>
    public void Stop()
    {
        isDone = true;
        isStart = false;
        UpdateRegister.Cancle(UpdateMode.Update, updateIndex);
    }

    public void Pause()
    {
        isStart = false;
        pauseTime = NetworkTime.GetCurMilliSecond();
    }

    /// <summary>Runs again; an UnBackground end moves later by the time spent paused.</summary>
    public void Resume()
    {
        isStart = true;
        if (pauseTime > 0) endTime += NetworkTime.GetCurMilliSecond() - pauseTime;
    }

    /// <summary>Back to idle; the registration and the end time stay.</summary>
    public void Reset()
    {
        isDone = false;
        isStart = false;
        currentTime = 0;
        currentRepeat = 0;
    }

    /// <summary>Runs the callback <see cref="repeatTimes"/> times at once and stops; a looping timer ignores it.</summary>
    public void Complete()
    {
        if (isLoop) return;
        isDone = true;
        for (int i = 0; i < repeatTimes; i++) callback?.Invoke();
        Stop();
    }

    private void Pass()
    {
        timeAcceleration = PassDelta();
        Update(timeAcceleration);
    }

    private float PassDelta()
    {
        var time = App.Time;
        if (TimerUpdateMode == UpdateMode.FixedUpdate)
            return TimerScaledModel == TimeMode.Scaled ? time.FixedDeltaTime * time.TimeScale : time.FixedDeltaTime;
        return TimerScaledModel == TimeMode.Scaled ? time.DeltaTime : time.UnscaledDeltaTime;
    }
}
