/*
 * Exercises the helpers for buttons, toggles, graying and language text on live objects in a
 * headless engine. The rig supplies the engine, the config tables and the sound player, and is
 * built without its hint window; each test puts its own widgets on a canvas made in the
 * constructor, taps them and reads back calls, plays or materials. Sounds arrive some frames after
 * a tap, so they are waited for with Settle, and a few extra frames are run where a surplus sound
 * must be ruled out.
 */
using System.Numerics;
using ShellWander.Engine;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.UI;

public sealed class WidgetHelperTests : IDisposable
{
    private readonly UIRig _rig = new(withHint: false);
    private readonly Canvas _canvas;

    /// <summary>
    /// Field initialisers run before this body, so the rig and its engine already exist when the
    /// canvas is made.
    /// </summary>
    public WidgetHelperTests() => _canvas = UIObjects.CreateCanvas(Engine, "TestCanvas", 100);

    public void Dispose() => _rig.Dispose();

    private EngineCore Engine => _rig.Host.Engine;

    /// <summary>
    /// The extra components are added by the callback before the Button, so they are already on the
    /// object when the Button joins it.
    /// </summary>
    private Button MakeButton(string name, Vector2 at, Action<GameObject>? more = null)
    {
        var go = UIObjects.Create(Engine, name, _canvas.Transform);
        go.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), at);
        go.AddComponent<Image>();
        more?.Invoke(go);
        return go.AddComponent<Button>();
    }

    [Fact]
    public void SetClick_twice_replaces_the_action_keeps_the_template_calls_and_plays_one_click()
    {
        var probe = (ClickProbe?)null;
        var btn = MakeButton("Btn", Vector2.Zero, go => probe = go.AddComponent<ClickProbe>());
        // The template call is given as text, component name then method name, and reaches the
        // ClickProbe on the same object. It must survive both SetClick calls and run before the
        // action.
        btn.OnClickCalls = new List<string> { "ClickProbe.Clicked" };
        btn.SetClick(() => probe!.Calls.Add("A"));
        btn.SetClick(() => probe!.Calls.Add("B"));
        _rig.Tap(btn.GameObject);
        Assert.Equal(new[] { "template", "B" }, probe!.Calls);
        _rig.Settle(() => _rig.Clicks("button") == 1, "the click sound");
        // Reaching a count of one does not exclude a late second sound, so three more frames pass
        // before the count is checked again.
        _rig.Host.Step(3);
        Assert.Equal(1, _rig.Clicks("button"));
    }

    [Fact]
    public void SetClick_takes_an_id_button_sound_and_the_button_sound_itself_stays_quiet()
    {
        var btn = MakeButton("Btn", Vector2.Zero, go =>
        {
            var sound = go.AddComponent<ButtonSound>();
            sound.type = ButtonSound.ButtonType.Id;
            sound.id = "xun101";
        });
        int clicked = 0;
        btn.SetClick(() => clicked++);
        // A frame lets the ButtonSound component start before the tap; only then could it add a
        // sound of its own to the one SetClick plays.
        _rig.Host.Step();
        _rig.Tap(btn.GameObject);
        _rig.Settle(() => _rig.Clicks("xun101") == 1, "the button's own sound");
        _rig.Host.Step(3);
        Assert.Equal((1, 1, 0), (clicked, _rig.Clicks("xun101"), _rig.Clicks("button")));
        // The rig's sound table gives xun101 a volume of 0.5; the 3 is the number of decimal
        // places compared.
        Assert.Equal(0.5f, _rig.Host.Audio.PlaysOf("xun101").Single().StartVolume, 3);
    }

    /// <summary>
    /// The four cases fix the rule: Nomal plays its id when it has one and otherwise "button",
    /// while Id plays its id and stays silent when that is empty.
    /// </summary>
    [Theory]
    [InlineData(ButtonSound.ButtonType.Nomal, "", "button")]
    [InlineData(ButtonSound.ButtonType.Nomal, "xun101", "xun101")]
    [InlineData(ButtonSound.ButtonType.Id, "xun101", "xun101")]
    [InlineData(ButtonSound.ButtonType.Id, "", null)]
    public void A_button_sound_plays_by_its_rule_once_started(ButtonSound.ButtonType type, string id, string? expected)
    {
        var btn = MakeButton("Btn", new Vector2(0, 300), go =>
        {
            var sound = go.AddComponent<ButtonSound>();
            sound.type = type;
            sound.id = id;
        });
        // A second button plays a known sound afterwards, so "nothing" is checked once the later sound arrived.
        var marker = MakeButton("Marker", new Vector2(0, -300), go => go.AddComponent<ButtonSound>());
        _rig.Host.Step();
        _rig.Tap(btn.GameObject);
        _rig.Tap(marker.GameObject);
        // When the tested button is expected to play "button" too, it adds to the marker's play
        // and makes 2; for xun101 or silence only the marker counts, which makes 1.
        int markerClicks = expected == "button" ? 2 : 1;
        _rig.Settle(() => _rig.Clicks("button") == markerClicks, "the marker's click");
        if (expected == "xun101") _rig.Settle(() => _rig.Clicks("xun101") == 1, "the id's sound");
        else Assert.Equal(0, _rig.Clicks("xun101"));
    }

    [Fact]
    public void A_toggle_with_a_button_sound_plays_when_switched_on_and_off()
    {
        var go = UIObjects.Create(Engine, "Toggle", _canvas.Transform);
        go.AddComponent<Image>();
        go.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(144, 76));
        var toggle = go.AddComponent<Toggle>();
        go.AddComponent<ButtonSound>();
        _rig.Host.Step();
        // The toggle starts off, so the first tap switches it on and the second off, and each
        // change must give one sound.
        _rig.Tap(go);
        Assert.True(toggle.IsOn);
        _rig.Tap(go);
        Assert.False(toggle.IsOn);
        _rig.Settle(() => _rig.Clicks("button") == 2, "a sound for each switch");
    }

    [Fact]
    public void SetGray_grays_the_images_under_active_objects_and_restores_the_default()
    {
        var root = UIObjects.Create<Image>(Engine, "Item", _canvas.Transform);
        var shown = UIObjects.Create<Image>(Engine, "Icon", root.Transform);
        var hidden = UIObjects.Create<Image>(Engine, "Hidden", root.Transform);
        var label = UIObjects.Create<Label>(Engine, "Name", root.Transform);
        // Hidden before graying, so that SetGray meets an inactive child and has to pass it by.
        hidden.GameObject.SetActive(false);
        root.GameObject.SetGray(true);
        Assert.Same(Engine.Rendering.Materials.Gray, UIManager.UIGrayMat);
        Assert.Equal(("Gray", "Gray"), (root.MaterialName, shown.MaterialName));
        Assert.Null(hidden.Material);
        Assert.Null(label.Material);
        // Gray was set through the GameObject and is lifted through the Transform, which covers
        // both entry points. A null material stands for the default.
        root.Transform.SetGray(false);
        Assert.Null(root.Material);
        Assert.Null(shown.Material);
    }

    [Fact]
    public void SetLangText_fills_the_language_text_and_SetLocalPositionX_moves_only_x()
    {
        var label = UIObjects.Create<Label>(Engine, "Level", _canvas.Transform);
        // The language row comes from the fixture tables loaded by the rig, and the argument 3 is
        // filled into its text.
        label.SetLangText(LanguageId.ID_1001, 3);
        Assert.Equal("Lv.3\nNext", label.Text);

        var t = Engine.CreateObject("Thing").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.SetLocalPositionX(7);
        Assert.Equal(new Vector3(7, 2, 3), t.LocalPosition);
    }
}

/// <summary>
/// Called by the text "ClickProbe.Clicked" in a button's call list and not by a reference, so
/// renaming the class or the method breaks that test without a compile error.
/// </summary>
public sealed class ClickProbe : Component
{
    public List<string> Calls { get; } = new();

    public void Clicked() => Calls.Add("template");
}
