using System.Collections;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Timing;

/// <summary>
/// Delayed actions as routines on a host component. A routine ends without running its action when its host is
/// destroyed or deactivated first.
/// </summary>
public static class StaticUtilsEx
{
    /// <summary>Runs <paramref name="action"/> after <paramref name="delayTime"/> seconds of real time when <paramref name="ignoreTimeScale"/>, else of scaled time.</summary>
    public static Routine DelayToDo(Component host, float delayTime, Action action, bool ignoreTimeScale = false) =>
        host.StartRoutine(ignoreTimeScale ? DelayIgnoreTimeToDo(delayTime, action) : DelayToInvokeDo(delayTime, action));

    /// <summary>Waits <paramref name="delaySeconds"/> of scaled game time, then runs the action.</summary>
    public static IEnumerator DelayToInvokeDo(float delaySeconds, Action action)
    {
        yield return new WaitForSeconds(delaySeconds);
        action();
    }

    /// <summary>Checks the real-time counter once per frame, the first time at once, and runs the action when the delay is reached.</summary>
    public static IEnumerator DelayIgnoreTimeToDo(float delaySeconds, Action action)
    {
        double start = App.Time.RealtimeSinceStartup;
        while (App.Time.RealtimeSinceStartup < start + delaySeconds) yield return null;
        action();
    }

    /// <summary>Runs <paramref name="action"/> at the end of the current frame, after drawing.</summary>
    public static Routine DelayEndOfFrame(Component host, Action action) => host.StartRoutine(DelayEndOfFrameInvokeDo(action));

    public static IEnumerator DelayEndOfFrameInvokeDo(Action action)
    {
        yield return WaitForEndOfFrame.Instance;
        action();
    }
}
