/*
 * Checks how WXInputs ties an input field to the platform's on-screen keyboard. The constructor
 * puts both components on one canvas object and gives WXInputs a fake platform; tests then call
 * its pointer handlers directly and fire the keyboard notifications by hand. xUnit makes a new
 * instance of the class for each test, so calls and listeners start from nothing.
 */
using ShellWander.Engine.Platform;
using ShellWander.Engine.UI;
using ShellWander.Tests.Core;

namespace ShellWander.Tests.World;

public sealed class WXInputsTests : IDisposable
{
    /// <summary>A platform that records its keyboard calls and lets the test fire its notifications.</summary>
    private sealed class FakePlatform : IPlatformSdk
    {
        public List<string> Calls { get; } = new();
        public KeyboardOptions? Shown { get; private set; }
        /// <summary>
        /// Derived from Shown, so showing and hiding cannot leave the two out of step.
        /// </summary>
        public bool KeyboardShown => Shown is not null;
        public void Init(Action<int> onComplete) => onComplete(0);
        public void ShowKeyboard(KeyboardOptions options) { Calls.Add("show"); Shown = options; }
        public void HideKeyboard() { Calls.Add("hide"); Shown = null; }
        public event Action<string>? KeyboardInput;
        public event Action<string>? KeyboardConfirm;
        public event Action<string>? KeyboardComplete;
        /// <summary>
        /// An event without subscribers is null and counts as 0, so the sum is 3 when each
        /// notification has one listener.
        /// </summary>
        public int Listeners => (KeyboardInput?.GetInvocationList().Length ?? 0)
            + (KeyboardConfirm?.GetInvocationList().Length ?? 0) + (KeyboardComplete?.GetInvocationList().Length ?? 0);
        /// <summary>
        /// An event can be raised only inside the class that declares it, so the tests fire the
        /// three notifications through these methods.
        /// </summary>
        public void Input(string v) => KeyboardInput?.Invoke(v);
        public void Confirm(string v) => KeyboardConfirm?.Invoke(v);
        public void Complete(string v) => KeyboardComplete?.Invoke(v);
    }

    private readonly CoreHost _core = new();
    private readonly FakePlatform _platform = new();
    private readonly InputField _field;
    private readonly WXInputs _wx;
    private readonly PointerEventData _pointer;

    public WXInputsTests()
    {
        var engine = _core.Host.Engine;
        var canvas = UIObjects.CreateCanvas(engine, "TestCanvas", 100);
        var go = UIObjects.Create(engine, "NameField", canvas.Transform);
        _field = go.AddComponent<InputField>();
        _wx = go.AddComponent<WXInputs>();
        _wx.input = _field;
        _wx.platform = _platform;
        _pointer = new PointerEventData(EventSystem.Of(engine));
    }

    public void Dispose() => _core.Dispose();

    [Fact]
    public void A_click_shows_the_keyboard_once_with_its_options_and_listens_to_all_three_notifications()
    {
        _wx.OnPointerClick(_pointer);
        // The keyboard is already up, so this click must neither show it again nor subscribe
        // again; doubled subscriptions would make 6 listeners.
        _wx.OnPointerClick(_pointer);
        Assert.Equal(["show"], _platform.Calls);
        Assert.Equal(new KeyboardOptions("xxx", 20), _platform.Shown);
        Assert.True(_wx.isShowKeyboad);
        Assert.Equal(3, _platform.Listeners);
    }

    [Fact]
    public void Typed_text_reaches_the_field_only_while_it_accepts_input()
    {
        _wx.OnPointerClick(_pointer);
        _platform.Input("ab");
        // The field has not been activated yet, so the text is dropped and not kept for later.
        Assert.Equal("", _field.Text);
        _field.ActivateInputField();
        // The activation gets a frame to take effect before the focus is checked.
        _core.Frame(0.02);
        Assert.True(_field.IsFocused);
        _platform.Input("abc");
        Assert.Equal("abc", _field.Text);
    }

    [Theory]
    [InlineData("confirm")]
    [InlineData("complete")]
    public void Confirming_or_closing_hides_the_keyboard_and_stops_listening(string how)
    {
        _wx.OnPointerClick(_pointer);
        if (how == "confirm") _platform.Confirm("x");
        else _platform.Complete("x");
        Assert.Equal(["show", "hide"], _platform.Calls);
        Assert.False(_wx.isShowKeyboad);
        Assert.Equal(0, _platform.Listeners);
        // With the listeners gone this notification reaches nobody, so no second hide is recorded.
        _platform.Confirm("again");
        Assert.Equal(["show", "hide"], _platform.Calls);
    }

    [Fact]
    public void Leaving_an_idle_field_hides_the_keyboard_but_leaving_a_field_being_typed_in_does_not()
    {
        _wx.OnPointerExit(_pointer);
        Assert.Empty(_platform.Calls); // not up: nothing to hide

        _wx.OnPointerClick(_pointer);
        _field.ActivateInputField();
        _core.Frame(0.02);
        _wx.OnPointerExit(_pointer);
        Assert.True(_wx.isShowKeyboad);

        // No frame runs between this and the exit, so the end of typing must count at once for the
        // keyboard to be hidden.
        _field.DeactivateInputField();
        _wx.OnPointerExit(_pointer);
        Assert.Equal(["show", "hide"], _platform.Calls);
    }
}
