namespace ShellWander.Tests.Window;

/// <summary>A test that opens the real window; skipped with the reason when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is unset (run under Xvfb, as .ci/run does, to open the window)";
    }
}
