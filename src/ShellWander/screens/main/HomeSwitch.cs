using ShellWander.Engine.Scene;

/// <summary>
/// Template wiring of the main screen's "GoWorldBtn" and "ReturnBtn": a click (<c>onClickCalls [HomeSwitch.Switch]</c>)
/// shows the objects of <see cref="show"/> and hides those of <see cref="hide"/>, which switches between the home
/// panel and the open map. The window itself only changes the music on these buttons.
/// </summary>
public sealed class HomeSwitch : Component
{
    /// <summary>Objects shown by a click.</summary>
    public List<GameObject> show = new();

    /// <summary>Objects hidden by a click.</summary>
    public List<GameObject> hide = new();

    /// <summary>Shows <see cref="show"/>, hides <see cref="hide"/>.</summary>
    public void Switch()
    {
        foreach (var go in hide) go.SetActive(false);
        foreach (var go in show) go.SetActive(true);
    }
}
