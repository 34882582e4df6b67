/*
 * Checks that scripted player actions on the headless host arrive as per-frame input state, and
 * that the platform's keyboard turns typed text and keys into events. The host's input helpers run
 * the frames they need, so the first test never steps by hand. Recorder samples the input in
 * Update and keeps a text trace, whereas the keyboard test subscribes to platform events.
 */
using System.Numerics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Input;
using ShellWander.Engine.Platform;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tests.Core;

public class InputAndPlatformTests
{
    /// <summary>
    /// The checks are independent, so one frame can add several entries, and their order here fixes
    /// the order within that frame.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            var i = Engine.Input;
            if (i.PointerDown) Seen.Add($"down {i.PointerPosition}");
            if (i.Touch == TouchPhase.Moved) Seen.Add($"move {i.PointerDelta}");
            if (i.PointerUp) Seen.Add($"up {i.PointerPosition}");
            if (i.BackKeyDown) Seen.Add("back");
            if (i.WheelDelta != 0) Seen.Add($"wheel {i.WheelDelta}");
            if (i.Text.Length > 0) Seen.Add($"text {i.Text}");
        }
    }

    [Fact]
    public void Scripted_touch_back_key_wheel_and_text_reach_the_frame_as_a_player_would_make_them()
    {
        var host = new HeadlessHost();
        var rec = host.Engine.CreateObject("rec").AddComponent<Recorder>();
        host.Tap(new Vector2(100, 200));
        // 30 units over 3 frames make three moves of 10, with the press and the release reported
        // around them.
        host.Drag(new Vector2(0, 0), new Vector2(30, 0), frames: 3);
        host.PressBack();
        host.Wheel(-1);
        host.Type("龟a");
        Assert.Equal(new[]
        {
            "down <100, 200>", "up <100, 200>",
            "down <0, 0>", "move <10, 0>", "move <10, 0>", "move <10, 0>", "up <30, 0>",
            "back", "wheel -1", "text 龟a",
        }, rec.Seen);
    }

    [Fact]
    public void The_desktop_keyboard_collects_typed_text_confirms_on_enter_and_completes()
    {
        var host = new HeadlessHost();
        var sdk = host.Engine.Platform;
        // −1 marks "not called yet", so it can be told apart from the 0 the callback delivers.
        int code = -1;
        sdk.Init(c => code = c);
        Assert.Equal(-1, code); // completes on a later frame, never during the call
        host.Step();
        Assert.Equal(0, code);

        var inputs = new List<string>();
        string? confirmed = null, completed = null;
        sdk.KeyboardInput += inputs.Add;
        sdk.KeyboardConfirm += t => confirmed = t;
        sdk.KeyboardComplete += t => completed = t;
        sdk.ShowKeyboard(new KeyboardOptions(DefaultValue: "阿", MaxLength: 4));
        host.Type("龟\u0007xyz"); // the control character is dropped, the length limit holds
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Enter);
        // The default text counts towards the limit of 4: after "阿" there is room for "龟xy" and
        // the z is cut. The typed batch raises one input event and the backspace a second; Enter
        // raises none.
        Assert.Equal(new[] { "阿龟xy", "阿龟x" }, inputs);
        Assert.Equal("阿龟x", confirmed);
        // Enter both confirms and completes with the same text, and it also hides the keyboard.
        Assert.Equal("阿龟x", completed);
        Assert.False(sdk.KeyboardShown);
    }
}
