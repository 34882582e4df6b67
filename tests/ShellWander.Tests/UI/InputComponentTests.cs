/*
 * Covers the small components that pass engine notifications on to game code: pointer and
 * selection events, animation clip events, collider contacts, and the letter spacing of labels.
 * Most tests build the objects in code, attach handlers that write to a list, cause the
 * notification directly or by stepping the host, and compare the list with the expected order. The
 * canvas is made anew for each test.
 */
using System.Numerics;
using ShellWander.Engine;
using ShellWander.Engine.Animation;
using ShellWander.Engine.Physics2D;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using Animation = ShellWander.Engine.Animation.Animation;

namespace ShellWander.Tests.UI;

public sealed class InputComponentTests : IDisposable
{
    private readonly UIRig _rig = new(withHint: false);
    private readonly Canvas _canvas;

    public InputComponentTests() => _canvas = UIObjects.CreateCanvas(Engine, "TestCanvas", 100);

    public void Dispose() => _rig.Dispose();

    private EngineCore Engine => _rig.Host.Engine;

    [Fact]
    public void Every_notification_reaches_the_trigger_entries_first_then_its_event()
    {
        var go = UIObjects.Create(Engine, "Pad", _canvas.Transform);
        var t = go.AddComponent<UEventTrigger>();
        var seen = new List<string>();
        var events = EventSystem.Of(Engine);
        var pointer = new PointerEventData(events);
        var axis = new AxisEventData(events);
        var plain = new BaseEventData(events);
        // One entry is added for each enum value, so a new trigger type without a matching call
        // below makes the test fail.
        foreach (var type in Enum.GetValues<EventTriggerType>()) t.Add(type, _ => seen.Add("entry " + type));
        // These local handlers also check that the very same data object arrives, and PT that the
        // sender is the trigger itself.
        void P(string name, PointerEventData d) { Assert.Same(pointer, d); seen.Add(name); }
        void PT(string name, PointerEventData d, UEventTrigger self) { Assert.Same(t, self); P(name, d); }
        void B(string name, BaseEventData d) { Assert.Same(plain, d); seen.Add(name); }
        t.onPointerEnter += d => P("PointerEnter", d);
        t.onPointerExit += d => P("PointerExit", d);
        t.onPointerDown += (d, s) => PT("PointerDown", d, s);
        t.onPointerUp += (d, s) => PT("PointerUp", d, s);
        t.onPointerClick += (d, s) => PT("PointerClick", d, s);
        t.onDrag += (d, s) => PT("Drag", d, s);
        t.onDrop += d => P("Drop", d);
        t.onScroll += d => P("Scroll", d);
        t.onUpdateSelected += d => B("UpdateSelected", d);
        t.onSelect += d => B("Select", d);
        t.onDeselect += d => B("Deselect", d);
        t.onMove += d => { Assert.Same(axis, d); seen.Add("Move"); };
        t.onInitializePotentialDrag += d => P("InitializePotentialDrag", d);
        t.onBeginDrag += d => P("BeginDrag", d);
        t.onEndDrag += d => P("EndDrag", d);
        t.onSubmit += d => B("Submit", d);
        t.onCancel += d => B("Cancel", d);

        // The calls follow the order of the enum values, because the expected list is built from
        // that order. Moving a call breaks the comparison even if delivery is right.
        t.OnPointerEnter(pointer); t.OnPointerExit(pointer); t.OnPointerDown(pointer); t.OnPointerUp(pointer);
        t.OnPointerClick(pointer); t.OnDrag(pointer); t.OnDrop(pointer); t.OnScroll(pointer);
        t.OnUpdateSelected(plain); t.OnSelect(plain); t.OnDeselect(plain); t.OnMove(axis);
        t.OnInitializePotentialDrag(pointer); t.OnBeginDrag(pointer); t.OnEndDrag(pointer); t.OnSubmit(plain); t.OnCancel(plain);

        // Each type yields a pair, such as "entry Drag" and then "Drag". That fixes both the order
        // within a notification and that each handler runs once.
        var expected = Enum.GetValues<EventTriggerType>().SelectMany(type => new[] { "entry " + type, type.ToString() });
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_tap_raises_down_up_and_click_in_order()
    {
        var go = UIObjects.Create<Image>(Engine, "Pad", _canvas.Transform).GameObject;
        // The pad gets a real area of 200 by 200 so that the simulated tap has something to hit.
        go.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var t = go.AddComponent<UEventTrigger>();
        var seen = new List<string>();
        t.onPointerDown += (_, _) => seen.Add("down");
        t.onPointerUp += (_, _) => seen.Add("up");
        t.onPointerClick += (_, _) => seen.Add("click");
        _rig.Tap(go);
        Assert.Equal(new[] { "down", "up", "click" }, seen);
    }

    [Fact]
    public void Clip_events_named_NameToEvent_are_passed_on_with_their_text()
    {
        var go = Engine.CreateObject("Figure");
        var pass = go.AddComponent<AnimationPassEvent>();
        var anim = go.AddComponent<Animation>();
        // The clip event names its method by text; nameof keeps that text in step if the method is
        // renamed.
        anim.AddClip(new AnimationClip("Show", 0.3f).AddEvent(0.1f, nameof(AnimationPassEvent.NameToEvent), "opened"));
        var got = new List<string>();
        pass.AniPassEvent += got.Add;
        anim.Play("Show");
        // 0.4 s runs past the end of the 0.3 s clip, so an event at 0.1 s that fired twice would
        // show up as a second entry.
        _rig.Host.StepSeconds(0.4);
        Assert.Equal(new[] { "opened" }, got);
    }

    [Fact]
    public void Three_d_named_contacts_reach_the_collider_trigger_and_two_d_collisions_the_receiver()
    {
        // Without gravity the bodies travel in straight lines and meet their targets at the height
        // they started from.
        Engine.Physics.Gravity = Vector2.Zero;
        var gate = Engine.CreateObject("Gate");
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        var trigger = gate.AddComponent<ColliderTrigger>();
        var walker = Engine.CreateObject("Walker");
        walker.Transform.LocalPosition = new Vector3(-3, 0, 0);
        // Starting at x -3 with a speed of 10, the walker's centre reaches the gate at 0 after 0.3
        // s, well within the 0.5 s stepped below.
        walker.AddComponent<Rigidbody2D>().Velocity = new Vector2(10, 0);
        walker.AddComponent<BoxCollider>();
        (GameObject Own, Collider Other)? entered = null;
        trigger.TriggerEnter += (own, other) => entered = (own, other);

        var wall = Engine.CreateObject("Wall");
        // The second pair runs at y 5, apart from the first, so the two kinds of contact cannot
        // mix.
        wall.Transform.LocalPosition = new Vector3(0, 5, 0);
        wall.AddComponent<BoxCollider2D>();
        var receiver = wall.AddComponent<CollisionReceive>();
        var ball = Engine.CreateObject("Ball");
        ball.Transform.LocalPosition = new Vector3(-3, 5, 0);
        ball.AddComponent<Rigidbody2D>().Velocity = new Vector2(10, 0);
        ball.AddComponent<CircleCollider2D>();
        var hits = new List<string>();
        // This handler is added before Init and must be gone afterwards: Init replaces the
        // handlers and does not add to them, so "replaced" must not appear in hits.
        receiver.TriggerEnter += _ => hits.Add("replaced");
        receiver.Init(c => hits.Add(c.GameObject.Name));

        _rig.Host.StepSeconds(0.5);
        Assert.Equal(gate, entered?.Own);
        Assert.Equal(walker, entered?.Other.GameObject);
        Assert.Equal(new[] { "Ball" }, hits);
    }

    [Fact]
    public void Letter_spacing_moves_each_character_of_a_line_by_its_index_times_the_spacing()
    {
        // With a spacing of 2 the characters at 0, 1 and 2 move by 0, 2 and 4. In the second text
        // the index starts again after the line break, and the break itself adds no value.
        Assert.Equal(new[] { 0f, 2f, 4f }, Shifts("abc", 2));
        Assert.Equal(new[] { 0f, 2f, 0f, 2f }, Shifts("ab\ncd", 2));
    }

    /// <summary>
    /// Measures the glyph positions before and after a TextSpacing is added and returns the
    /// differences, so the result does not depend on the font's own widths or on the alignment.
    /// </summary>
    private float[] Shifts(string text, float spacing)
    {
        var label = UIObjects.Create<Label>(Engine, "Text", _canvas.Transform);
        label.GameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(800, 300));
        label.Text = text;
        label.FontSize = 40;
        // Copied into an array at once, because the layout changes when the spacer is added.
        var before = label.Layout.Glyphs.ToArray().Select(g => g.X).ToArray();
        var spacer = label.AddComponent<TextSpacing>();
        spacer._textSpacing = spacing;
        _rig.Host.Step();
        var after = label.Layout.Glyphs.ToArray().Select(g => g.X).ToArray();
        spacer.Enabled = false;
        // Disabling the component must restore the plain layout exactly, without a frame in
        // between.
        Assert.Equal(before, label.Layout.Glyphs.ToArray().Select(g => g.X).ToArray());
        // Rounded to three decimals so that float noise from the subtraction does not break the
        // exact comparison.
        return after.Zip(before, (a, b) => MathF.Round(a - b, 3)).ToArray();
    }

    [Fact]
    public void Letter_spacing_without_a_label_says_so()
    {
        UIObjects.Create<TextSpacing>(Engine, "Bare", _canvas.Transform);
        Assert.Contains(_rig.Host.Log.Entries, e => e.Text == "Missing Text component");
    }
}
