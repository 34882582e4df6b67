/*
 * Checks how a toggle and a toggle group react to taps, the Enter key, changes made in code and
 * values loaded from a template. Each test gets its own fixture, whose headless host feeds in the
 * input, and compares the toggle's state, its mark and the calls its listeners received. Groups
 * settle their starting state in a UI step, so the group tests run one before checking which
 * toggle is on.
 */
using System.Numerics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI.Widgets;

public class ToggleTests
{
    private readonly WidgetFixture _f = new();
    /// <summary>
    /// Canvas points 240 apart. The fixture's toggles are 80 wide, so the one at A spans x 260 to
    /// 340 and the one at B 500 to 580, and a tap on one point hits a single toggle.
    /// </summary>
    private static readonly Vector2 A = new(300, 960), B = new(540, 960), C = new(780, 960);

    [Fact]
    public void A_click_or_Enter_flips_the_toggle_shows_its_mark_and_tells_listeners()
    {
        var toggle = _f.Toggle("Sound", A);
        var mark = toggle.Graphic!;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Assert.False(mark.Enabled);

        _f.Host.Tap(A);
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
        // Selected by the tap: Enter flips it again.
        _f.Host.PressKey(Key.Enter);
        Assert.False(toggle.IsOn);
        Assert.False(mark.Enabled);
        Assert.Equal(new[] { true, false }, seen);

        // Setting it quietly moves the mark but tells nobody; setting the same value again changes nothing.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(mark.Enabled);
        // The quiet call above already turned it on, so this assignment is no change and the count
        // stays at the two calls from the tap and Enter.
        toggle.IsOn = true;
        Assert.Equal(2, seen.Count);

        toggle.Interactable = false;
        _f.Host.Tap(A);
        Assert.True(toggle.IsOn);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_group_keeps_one_toggle_on_and_lets_the_last_go_only_when_allowed()
    {
        var group = UIObjects.Create<ToggleGroup>(_f.Engine, "Tabs", _f.Canvas.Transform);
        var a = _f.Toggle("A", A, group);
        var b = _f.Toggle("B", B, group);
        var c = _f.Toggle("C", C, group);
        var log = new List<string>();
        // Listeners go on before the first step, so the change the group makes as it starts is
        // logged too.
        foreach (var t in new[] { a, b, c }) t.OnValueChanged.AddListener(on => log.Add($"{t.Name} {on}"));
        _f.UI.Step(); // the group starts: with none on, the first is turned on
        Assert.Equal(new[] { a }, group.ActiveToggles());
        Assert.Equal(new[] { "A True" }, log);

        log.Clear();
        _f.Host.Tap(C);
        Assert.Equal(new[] { c }, group.ActiveToggles());
        // The order matters: the toggle that loses its place reports off before the new one
        // reports on.
        Assert.Equal(new[] { "A False", "C True" }, log);

        // The toggle that is on cannot be clicked off: nothing changes and nobody is told.
        log.Clear();
        _f.Host.Tap(C);
        Assert.True(c.IsOn);
        Assert.Empty(log);

        // Turned on in code, another one takes over; a disabled member is left out of the group.
        b.IsOn = true;
        Assert.Equal(new[] { b }, group.ActiveToggles());
        // A was already off, so disabling it changes the member list but leaves B as the active
        // toggle.
        a.Enabled = false;
        Assert.Equal(new[] { b, c }, group.Toggles);

        group.AllowSwitchOff = true;
        _f.Host.Tap(B);
        Assert.False(group.AnyTogglesOn());
        Assert.Null(group.GetFirstActiveToggle());

        group.AllowSwitchOff = false;
        c.IsOn = true;
        log.Clear();
        // This clears the group even though switching off is disallowed again: that rule stops a
        // click on C, not this call. The log is emptied just before, so C's own turning on is not
        // counted.
        group.SetAllTogglesOff(notify: false);
        Assert.False(group.AnyTogglesOn());
        Assert.Empty(log);
    }

    [Fact]
    public void A_template_group_takes_its_values_quietly_and_its_calls_outlive_RemoveAllListeners()
    {
        _f.Engine.Assets.Components.Register<WidgetProbe>();
        // Low comes first but only High sets isOn, so a group that turned on its first member
        // regardless would fail here.
        const string text = """
            object UISetting
              rect
                anchorMin 0 0
                anchorMax 1 1
              component Canvas
              component WidgetProbe
              component ToggleGroup
              object Low
                rect
                  sizeDelta 100 100
                  anchoredPosition -200 0
                component Image
                component Toggle
                  group @:ToggleGroup
                  graphic @Low/Mark
                  onValueChangedCalls [WidgetProbe.OnToggle]
                object Mark
                  rect
                    sizeDelta 50 50
                  component Image
              object High
                rect
                  sizeDelta 100 100
                  anchoredPosition 200 0
                component Image
                component Toggle
                  isOn true
                  group @:ToggleGroup
                  graphic @High/Mark
                  onValueChangedCalls [WidgetProbe.OnToggle]
                object Mark
                  rect
                    sizeDelta 50 50
                  component Image
            """;
        var window = Template.Parse(text, "setting.tmpl").Instantiate(_f.Engine);
        var probe = window.GetComponent<WidgetProbe>()!;
        var low = window.Find("Low")!.GetComponent<Toggle>()!;
        var high = window.Find("High")!.GetComponent<Toggle>()!;
        _f.UI.Step();
        // Neither loading isOn from the template nor the group's start reaches the probe.
        Assert.Empty(probe.Calls);
        Assert.True(high.IsOn);
        Assert.False(low.IsOn);
        Assert.True(window.Find("High/Mark")!.GetComponent<Image>()!.Enabled);
        Assert.False(window.Find("Low/Mark")!.GetComponent<Image>()!.Enabled);

        int code = 0;
        low.OnValueChanged.AddListener(_ => code++);
        low.OnValueChanged.RemoveAllListeners();
        _f.Host.Tap("UISetting/Low");
        // Both toggles name the same probe method, so one tap on Low records High going off, then
        // Low going on. The listener added in code was removed and its counter stays at 0.
        Assert.Equal(new[] { "toggle False", "toggle True" }, probe.Calls);
        Assert.Equal(0, code);
        Assert.Equal(new[] { "WidgetProbe.OnToggle" }, low.OnValueChangedCalls);
    }
}
