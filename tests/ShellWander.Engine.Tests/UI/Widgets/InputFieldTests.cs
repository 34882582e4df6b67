/*
 * Drives an InputField with simulated taps, keys, typing and clipboard use on a headless host, and
 * checks its text, caret, selection, events and drawn quads. Most tests build the field with
 * Field, tap its centre to focus it and then send input; one loads it from a template to check the
 * wiring. The first tap selects the whole text, so tests that want to add to it press End first,
 * or typing would replace it. CaretPosition counts UTF-16 units, while the character limit counts
 * characters as seen on screen.
 */
using System.Numerics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI.Widgets;

public class InputFieldTests
{
    private readonly WidgetFixture _f = new();

    // A 600 x 80 field centred at (540, 960): x 240 to 840; its text starts at the left edge.
    private static readonly Vector2 Center = new(540, 960);

    /// <summary>
    /// Builds a panel with a text label and a placeholder, then the field that uses both. Limit and
    /// content type are set before the text, so a starting text is held to them as well.
    /// </summary>
    private InputField Field(int limit = 0, InputContentType type = InputContentType.Standard, string text = "")
    {
        var go = _f.Panel("InputName", Center, new Vector2(600, 80));
        var label = _f.Fill("Text", go.Transform).AddComponent<Label>();
        // Neither label takes part in hit tests, so a tap at the centre is left to the panel that
        // carries the field.
        label.RaycastTarget = false;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var placeholder = _f.Fill("Placeholder", go.Transform).AddComponent<Label>();
        placeholder.Text = "请输入名字";
        placeholder.RaycastTarget = false;
        var field = go.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.CharacterLimit = limit;
        field.ContentType = type;
        field.Text = text;
        return field;
    }

    /// <summary>
    /// The modifier has to be down while the key is handled and is released afterwards, or the keys
    /// that follow would be read as chords too.
    /// </summary>
    private void Chord(Key modifier, Key key)
    {
        _f.Host.HoldKey(modifier);
        _f.Host.PressKey(key);
        _f.Host.ReleaseKey(modifier);
    }

    [Fact]
    public void Typed_Chinese_emoji_and_separators_are_kept_exactly_and_control_characters_dropped()
    {
        var field = Field();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        _f.Host.Tap(Center);
        Assert.True(field.IsFocused);
        // Focus alone does not hide the placeholder; it goes when there is text.
        Assert.True(field.Placeholder!.Enabled);

        // Covers the ideographic and no-break spaces, the line separator U+2028, an emoji with a
        // skin tone and text that looks like a colour tag.
        const string kept = "你好，世界·旅行|a b\u3000c\u00A0d\u2028e／🐢👍🏽<color=#ff0000>红</color>";
        // The tail is bell, tab, carriage return, line feed, escape and delete, and none of the
        // six may arrive.
        _f.Host.Type(kept + "\u0007\t\r\n\u001B\u007F");
        Assert.Equal(kept, field.Text);
        // One call of Type raises one change with the finished text, not one per character.
        Assert.Equal(new[] { kept }, changes);
        Assert.Equal(kept, field.TextComponent!.Text);
        Assert.Equal(kept, field.TextComponent.DisplayedText); // typed tags stay text
        Assert.False(field.Placeholder.Enabled);
        _f.UI.Step();
        Assert.NotNull(_f.Host.Graphics.FindText(kept));

        // A broken surrogate is not a character: it is dropped, and nothing else changes.
        _f.Host.Type("\uD83D");
        // The other half of the pair comes in a call of its own and is not joined with the first
        // into a turtle.
        _f.Host.Type("\uDC22");
        Assert.Equal(kept, field.Text);
        Assert.Single(changes);
    }

    /// <summary>
    /// In the third row the accented e and the flag are two code points each but count as one
    /// character, so both fit under 2 and only x is left over. In the last row two characters are
    /// there already, so two of the five typed go in and "的名字" is reported.
    /// </summary>
    [Theory]
    [InlineData(5, "", "一二三四五六七", "一二三四五")]
    // A family emoji is one character made of five code points; it is never cut in the middle.
    [InlineData(3, "", "a👨‍👩‍👧b😀", "a👨‍👩‍👧b")]
    [InlineData(2, "", "e\u0301🇨🇳x", "e\u0301🇨🇳")]
    [InlineData(4, "名字", "很长的名字", "名字很长")]
    public void The_limit_counts_characters_as_the_player_sees_them(int limit, string before, string typed, string expected)
    {
        var field = Field(limit, text: before);
        var left = new List<string>();
        field.OnLimitReached.AddListener(left.Add);
        _f.Host.Tap(Center);
        // Focusing selected the earlier text; End drops the selection so that the typing is added
        // after it.
        _f.Host.PressKey(Key.End);
        _f.Host.Type(typed);
        Assert.Equal(expected, field.Text);
        // What did not go in is reported.
        Assert.Equal(typed[(expected.Length - before.Length)..], Assert.Single(left));
        // For the second row the whole input is four characters and the limit three, so the count
        // is 3.
        Assert.Equal(Math.Min(limit, InputField.CountCharacters(before + typed)), field.CharacterCount);

        // Pasting obeys the same limit; text set by code too.
        _f.Host.Clipboard.SetText("再来");
        // The field is full, so nothing of the paste goes in.
        Chord(Key.LeftControl, Key.V);
        Assert.Equal(expected, field.Text);
        // A text set by code is cut to the limit, not rejected as a whole.
        field.Text = before + typed;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Backspace_Delete_and_the_arrows_take_a_surrogate_pair_whole()
    {
        var field = Field();
        _f.Host.Tap(Center);
        _f.Host.Type("a😀b");
        _f.Host.PressKey(Key.Backspace);
        Assert.Equal("a😀", field.Text);
        _f.Host.PressKey(Key.Backspace);
        Assert.Equal("a", field.Text);

        // The letter takes one UTF-16 unit and each emoji two: the caret is at 5 after typing and
        // at 3 after one step left.
        _f.Host.Type("😀🐢");
        _f.Host.PressKey(Key.Left);
        Assert.Equal(3, field.CaretPosition); // between the two emoji, not inside the turtle
        _f.Host.PressKey(Key.Delete);
        Assert.Equal("a😀", field.Text);
        _f.Host.PressKey(Key.Left);
        Assert.Equal(1, field.CaretPosition);
        _f.Host.PressKey(Key.Home);
        _f.Host.PressKey(Key.Delete);
        Assert.Equal("😀", field.Text);
        _f.Host.PressKey(Key.End);
        // Right at the end of the text does nothing; the caret stays at 2, the length of the one
        // emoji left.
        _f.Host.PressKey(Key.Right);
        Assert.Equal(2, field.CaretPosition);
        // Placed inside a pair by code, the caret moves to the end of that character.
        field.CaretPosition = 1;
        Assert.Equal(2, field.CaretPosition);
    }

    [Fact]
    public void A_held_Backspace_repeats_after_a_delay()
    {
        // Ten characters, enough that the repeats do not run into an empty field.
        var field = Field(text: "一二三四五六七八九十");
        _f.Host.Tap(Center);
        _f.Host.PressKey(Key.End);
        _f.Host.HoldKey(Key.Backspace);
        _f.UI.Step();
        // The press itself deletes one character at once; the delay is only for the repeats.
        Assert.Equal("一二三四五六七八九", field.Text);
        // Still inside the half-second delay, so nothing more may go.
        _f.Host.StepSeconds(0.45);
        Assert.Equal("一二三四五六七八九", field.Text);
        _f.Host.StepSeconds(0.2); // past the half-second delay, one more every 0.05 s
        _f.Host.ReleaseKey(Key.Backspace);
        _f.UI.Step();
        // Nine characters less three or four repeats leave 6 or 5; the lower bound of 4 allows one
        // more for frame timing.
        Assert.InRange(field.Text.Length, 4, 6); // three or four repeats in the 0.15 s past the delay
        int left = field.Text.Length;
        // Ten more frames with the key up show that the repeat stopped with the release.
        _f.UI.Step(10);
        Assert.Equal(left, field.Text.Length);
    }

    [Fact]
    public void Focus_selects_all_typing_replaces_the_selection_and_the_clipboard_copies_cuts_and_pastes()
    {
        var field = Field(text: "旧名字");
        _f.Host.Tap(Center);
        Assert.Equal("旧名字", field.SelectedText);
        _f.Host.Type("新");
        Assert.Equal("新", field.Text);

        _f.Host.Type("名字");
        // With Shift held, each Left extends the selection by one character from where the caret
        // stood.
        _f.Host.HoldKey(Key.LeftShift);
        _f.Host.PressKey(Key.Left);
        _f.Host.PressKey(Key.Left);
        _f.Host.ReleaseKey(Key.LeftShift);
        Assert.Equal("名字", field.SelectedText);
        _f.Host.Type("人");
        Assert.Equal("新人", field.Text);

        Chord(Key.LeftControl, Key.A);
        Chord(Key.LeftControl, Key.C);
        Assert.Equal("新人", _f.Host.Clipboard.GetText());
        _f.Host.PressKey(Key.Right); // collapses the selection to its end
        Assert.Equal(2, field.CaretPosition);
        Assert.Equal("", field.SelectedText);
        // The caret is at 2 with nothing selected, so the paste is added after "新人" instead of
        // replacing it.
        Chord(Key.LeftControl, Key.V);
        Assert.Equal("新人新人", field.Text);

        // From the end, Shift+Home selects the whole text, which the cut then removes and puts on
        // the clipboard.
        _f.Host.HoldKey(Key.LeftShift);
        _f.Host.PressKey(Key.Home);
        _f.Host.ReleaseKey(Key.LeftShift);
        Chord(Key.LeftControl, Key.X);
        Assert.Equal("", field.Text);
        Assert.Equal("新人新人", _f.Host.Clipboard.GetText());
        Assert.True(field.Placeholder!.Enabled);
    }

    /// <summary>
    /// In "-12a-3" the first minus is kept, the letter dropped and the second minus refused because
    /// digits stand before it, which gives "-123". Alphanumeric drops the Chinese character, the
    /// underscore and the space. The same input is then set by code and must come out alike.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(InputContentType.IntegerNumber, "4-5", "45")]
    [InlineData(InputContentType.Alphanumeric, "ab中1_c Z", "ab1cZ")]
    [InlineData(InputContentType.Standard, "ab中1_c Z", "ab中1_c Z")]
    public void The_content_type_keeps_only_what_it_accepts(InputContentType type, string typed, string expected)
    {
        var field = Field(type: type);
        _f.Host.Tap(Center);
        _f.Host.Type(typed);
        Assert.Equal(expected, field.Text);
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_minus_goes_only_in_front_of_an_integer()
    {
        var field = Field(type: InputContentType.IntegerNumber, text: "-5");
        _f.Host.Tap(Center);
        // Home drops the selection made by the focus and puts the caret before the minus; without
        // it the 7 would replace the whole text.
        _f.Host.PressKey(Key.Home);
        // The digit would land in front of the minus and the second minus would double it, so both
        // are refused.
        _f.Host.Type("7-");
        Assert.Equal("-5", field.Text); // nothing goes before the minus
        // Removes the old minus and leaves "5" with the caret at 0, where a minus is allowed
        // again.
        _f.Host.PressKey(Key.Delete);
        _f.Host.Type("-");
        Assert.Equal("-5", field.Text);
    }

    [Fact]
    public void Enter_submits_confirms_through_the_platform_keyboard_and_ends_editing()
    {
        // The template names WidgetProbe as a component and as the target of a call, so the type
        // is registered before the template is used.
        _f.Engine.Assets.Components.Register<WidgetProbe>();
        // The text is listed before its limit, and the two label references point to objects
        // declared further down, so the field must come out right whatever the order of the lines.
        const string text = """
            object UIRename
              rect
                anchorMin 0 0
                anchorMax 1 1
              component Canvas
              component WidgetProbe
              object InputName
                rect
                  sizeDelta 600 80
                component Image
                component InputField
                  text 很长的名字超过限制
                  characterLimit 5
                  textComponent @InputName/Text
                  placeholder @InputName/Placeholder
                  onSubmitCalls [WidgetProbe.OnName]
                object Text
                  rect
                    anchorMin 0 0
                    anchorMax 1 1
                    sizeDelta 0 0
                  component Label
                    raycastTarget false
                object Placeholder
                  rect
                    anchorMin 0 0
                    anchorMax 1 1
                    sizeDelta 0 0
                  component Label
                    text 请输入名字
                    raycastTarget false
            """;
        var window = Template.Parse(text, "rename.tmpl").Instantiate(_f.Engine);
        var probe = window.GetComponent<WidgetProbe>()!;
        var field = window.Find("InputName")!.GetComponent<InputField>()!;
        Assert.Equal("很长的名字", field.Text); // the template's text, held to the template's limit
        Assert.False(field.Placeholder!.Enabled);

        // One list takes the field's event and both platform events, so their order is checked
        // too: end, confirm, complete.
        var log = new List<string>();
        field.OnEndEdit.AddListener(t => log.Add("end " + t));
        _f.Engine.Platform.KeyboardConfirm += t => log.Add("confirm " + t);
        _f.Engine.Platform.KeyboardComplete += t => log.Add("complete " + t);
        _f.Host.Tap("UIRename/InputName");
        // End drops the selection, Backspace takes the fifth character and the turtle fills the
        // place it left under the limit of 5.
        _f.Host.PressKey(Key.End);
        _f.Host.PressKey(Key.Backspace);
        _f.Host.Type("🐢");
        _f.Host.PressKey(Key.Enter);
        Assert.Equal(new[] { "name 很长的名🐢" }, probe.Calls);
        Assert.Equal(new[] { "end 很长的名🐢", "confirm 很长的名🐢", "complete 很长的名🐢" }, log);
        Assert.False(field.IsFocused);
        Assert.False(_f.Engine.Platform.KeyboardShown);
        // Submitting also clears the event system's selection, so no object goes on receiving
        // keys.
        Assert.Null(_f.UI.Events.CurrentSelected);

        // No longer focused: typing goes nowhere.
        _f.Host.Type("x");
        Assert.Equal("很长的名🐢", field.Text);
    }

    [Fact]
    public void A_press_elsewhere_or_Escape_ends_editing_without_submitting()
    {
        var field = Field(text: "龟");
        var log = new List<string>();
        field.OnEndEdit.AddListener(t => log.Add("end " + t));
        field.OnSubmit.AddListener(t => log.Add("submit " + t));
        // Submit and confirm are logged as well, so the comparisons below fail if ending the edit
        // raises either of them.
        _f.Engine.Platform.KeyboardConfirm += t => log.Add("confirm " + t);

        _f.Host.Tap(Center);
        _f.Host.PressKey(Key.End);
        _f.Host.Type("壳");
        // The field covers y 920 to 1000, so this tap falls well below it.
        _f.Host.Tap(new Vector2(540, 300));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "end 龟壳" }, log);

        // Escape while typing ends the typing and is not also the back key for the game; the next one is.
        var probe = field.GameObject.AddComponent<BackKeyProbe>();
        _f.Host.Tap(Center);
        _f.Host.PressBack();
        Assert.False(field.IsFocused);
        // The second edit ended with its text unchanged and is reported all the same.
        Assert.Equal(new[] { "end 龟壳", "end 龟壳" }, log);
        Assert.Equal(0, probe.Seen);
        _f.Host.PressBack();
        Assert.Equal(1, probe.Seen);
    }

    /// <summary>
    /// Counts the frames in which a component's Update sees the back key, which shows whether the
    /// field kept the key to itself.
    /// </summary>
    private sealed class BackKeyProbe : Scene.Component
    {
        public int Seen;

        protected internal override void Update()
        {
            if (Engine.Input.BackKeyDown) Seen++;
        }
    }

    [Fact]
    public void The_caret_blinks_on_unscaled_time_rests_on_after_a_key_and_is_drawn_only_while_visible()
    {
        var field = Field(text: "ab");
        // Stops scaled time, so a caret that blinked on it would never go off below.
        _f.Engine.Time.TimeScale = 0;
        _f.Host.Tap(Center);
        Assert.False(field.IsCaretVisible); // everything is selected: the selection shows instead
        // The quads are read without a step of their own: Tap and PressKey have already run the
        // frames that draw the change.
        Assert.Contains(_f.Host.Graphics.Quads, q => q.Color == field.SelectionColor);

        _f.Host.PressKey(Key.End);
        Assert.True(field.IsCaretVisible);
        Assert.Contains(_f.Host.Graphics.Quads, q => q.Color == field.CaretColor);
        Assert.DoesNotContain(_f.Host.Graphics.Quads, q => q.Color == field.SelectionColor);

        // 0.85 blinks a second: on for about 0.59 s, then off as long.
        _f.Host.StepSeconds(0.4);
        Assert.True(field.IsCaretVisible);
        // 0.75 s after the key, between 0.59 and 1.18, the caret is in its off half.
        _f.Host.StepSeconds(0.35);
        Assert.False(field.IsCaretVisible);
        Assert.DoesNotContain(_f.Host.Graphics.Quads, q => q.Color == field.CaretColor);
        // Any caret key starts the blink again from its on half, even in the middle of the off
        // half.
        _f.Host.PressKey(Key.Left);
        Assert.True(field.IsCaretVisible);
        // A whole blink is 1 / 0.85, about 1.18 s, so 1.2 s is just inside the next on half.
        _f.Host.StepSeconds(1.2); // a whole blink later it is on again
        Assert.True(field.IsCaretVisible);

        _f.Host.Tap(new Vector2(540, 300));
        Assert.False(field.IsCaretVisible);
        Assert.DoesNotContain(_f.Host.Graphics.Quads, q => q.Color == field.CaretColor);
    }

    [Fact]
    public void A_press_on_the_focused_field_places_the_caret_and_a_drag_selects()
    {
        var field = Field(text: "abcdef");
        // The first tap only focuses and selects all; a tap places the caret once the field is
        // focused.
        _f.Host.Tap(Center);
        Assert.Equal("abcdef", field.SelectedText);
        // Five units in from the left edge at 240, which is nearest to the position before the
        // first letter.
        _f.Host.Tap(new Vector2(245, 960));
        Assert.Equal(0, field.CaretPosition);
        Assert.Equal("", field.SelectedText);
        // Close to the right edge at 840, which gives the position after the last letter.
        _f.Host.Tap(new Vector2(830, 960));
        Assert.Equal(6, field.CaretPosition);

        // The selection runs from where the press began to where it was let go.
        _f.Host.Drag(new Vector2(245, 960), new Vector2(830, 960));
        Assert.Equal("abcdef", field.SelectedText);
        _f.Host.Type("z");
        Assert.Equal("z", field.Text);
    }

    [Fact]
    public void A_press_inside_the_text_puts_the_caret_at_the_nearer_edge_and_the_selection_and_caret_are_drawn_over_their_glyphs()
    {
        // Glyph and caret indices part after the turtle, which is one glyph but two units: "你" is
        // glyph 3 and lies between carets 4 and 5.
        var field = Field(text: "ab🐢你cd");
        _f.Host.Tap(Center);
        var glyphs = field.TextComponent!.Layout.Glyphs.ToArray();
        // Glyph x is from the label's left edge, at canvas x 240; the turtle is the third glyph, "你" the fourth.
        float Left(int g) => 240 + glyphs[g].X;
        float Advance(int g) => glyphs[g].Glyph.Advance;
        // With very narrow glyphs the taps at different fractions would fall almost on one point
        // and prove nothing.
        Assert.True(Advance(2) > 4 && Advance(3) > 4);

        // A quarter of the way across, the left edge is nearer; at three quarters it is the right
        // one.
        _f.Host.Tap(new Vector2(Left(2) + Advance(2) * 0.25f, 960));
        Assert.Equal(2, field.CaretPosition); // before the turtle
        _f.Host.Tap(new Vector2(Left(2) + Advance(2) * 0.75f, 960));
        Assert.Equal(4, field.CaretPosition); // after it: the pair is one character
        _f.Host.Tap(new Vector2(Left(3) + Advance(3) * 0.6f, 960));
        Assert.Equal(5, field.CaretPosition);

        // Shift+Left selects "你": one quad over that glyph in the selection colour.
        _f.Host.HoldKey(Key.LeftShift);
        _f.Host.PressKey(Key.Left);
        _f.Host.ReleaseKey(Key.LeftShift);
        Assert.Equal("你", field.SelectedText);
        // Single also proves that the selection is one quad and not one for each unit or glyph.
        var selection = Assert.Single(_f.Host.Graphics.Quads, q => q.Color == field.SelectionColor).Bounds;
        Assert.Equal(Left(3), selection.X, 0.01f);
        Assert.Equal(Left(3) + Advance(3), selection.XMax, 0.01f);

        // Right ends the selection at its end; the caret is drawn there, as wide as asked.
        field.CaretWidth = 3;
        _f.Host.PressKey(Key.Right);
        Assert.Equal(5, field.CaretPosition);
        var caret = Assert.Single(_f.Host.Graphics.Quads, q => q.Color == field.CaretColor).Bounds;
        // Caret 5 lies before glyph 4, and the caret is centred on that edge: half of its width of
        // 3 is to the left.
        Assert.Equal(Left(4) - 1.5f, caret.X, 0.01f);
        Assert.Equal(3, caret.Width, 0.01f);
    }

    [Fact]
    public void A_field_for_drawable_characters_refuses_what_its_font_cannot_draw_typed_or_pasted_and_says_so()
    {
        var field = Field(limit: 6);
        // Off unless asked for: other tests here type emoji into plain fields and keep them.
        field.OnlyDrawableCharacters = true;
        var refused = new List<string>();
        field.OnRefused.AddListener(refused.Add);
        _f.Host.Tap(Center);
        _f.Host.Type("阿🐢岳👍🏽 A");
        Assert.Equal("阿岳 A", field.Text);
        // What one call of Type refuses comes in one report, joined in order, even though "岳"
        // stood between the two.
        Assert.Equal(new[] { "🐢👍🏽" }, refused);
        // Refused characters take no room under the limit; pasting is held to the same rule.
        _f.Host.Clipboard.SetText("😀龟😀龟龟");
        Chord(Key.LeftControl, Key.V);
        // Four of the six places were taken, so only two of the three pasted "龟" fit.
        Assert.Equal("阿岳 A龟龟", field.Text);
        // The "龟" that found no room is not listed: the limit is no refusal.
        Assert.Equal("😀😀", refused[1]);
        // Shrunk when long, never cut short: the caret walks every character.
        Assert.Equal(TextFit.Shrink, field.TextComponent!.Fit);
        refused.Clear();
        // The field is full, so this drawable character is kept out by the limit and OnRefused
        // stays silent.
        _f.Host.Type("云");
        Assert.Empty(refused);
    }
}
