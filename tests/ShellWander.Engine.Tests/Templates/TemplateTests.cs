/*
 * Tests the text format for object trees: parsing it, binding its names to component types,
 * building objects from it and writing objects back to text. Most tests go from a short text
 * through Template.Parse and Instantiate to live objects, then check their fields or hand them to
 * TemplateWriter. Type names are looked up in a ComponentRegistry, either the engine's own, filled
 * in the constructor, or a fresh one where a test needs control over which names clash. The
 * fixture's engine is shared by the steps of one test and disposed after it.
 */
using ShellWander.Engine.Rendering;
using System.Numerics;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Engine.Tests.Assets;

namespace ShellWander.Engine.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test case, so each starts
    /// with its own engine and registry. The check that a failed build leaves no roots depends on
    /// that.
    /// </summary>
    private readonly AssetFixture _f = new();

    public TemplateTests()
    {
        // Instantiate is mostly called without a registry, so the types the templates name must be
        // known to the engine's registry first.
        var registry = _f.Engine.Assets.Components;
        registry.Register<Probe>();
        // This is the Marker from the Assets namespace; the one in the Nested namespace is always
        // written as Nested.Marker here.
        registry.Register<Marker>();
        registry.Register<ExamplePanel>();
        registry.Register<ExampleLabel>();
        registry.Register<ExampleButton>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The raw string drops the indentation shared with its closing quotes, so the object line
    /// starts in the first column and nesting is two spaces a level. Root refers to objects
    /// declared further down, and the probes on Root and Child name each other as Partner, so
    /// references can't be resolved in a single pass from top to bottom. Friends shows a list
    /// spread over several lines with a repeated entry.
    /// </summary>
    private const string Full = """
        # every kind of setting
        object Root
          tag Player
          layer 3
          position 1 2 3
          rotation 45
          scale 2 2
          component Probe
            Speed 2.5
            Count -7
            Flag true
            Label "Hello, \"world\""
            Target 1 2
            Size 3 4
            Tint #10203040
            Kind Fast
            Edges Left|Top
            Numbers [1, 2, 3]
            Words ["a, b", c]
            Points [1 2, 3 4]
            Other @Child/Leaf
            Partner @Child:Probe
            Anchor @Child/Leaf
            Friends [
              @
              @Child
              @Child/Leaf
              @Hidden
              @Child
            ]
            Address Assets/Res/UI/Atlas/common.atlas
            Maybe 4
            Enabled false
          component Marker
            Note plain text with spaces
          object Child
            component Probe
              Speed 9
              Partner @:Probe
            object Leaf
          object Hidden
            active false
        """;

    /// <summary>
    /// The name given here is the prefix the error test expects in each message, as in
    /// "test.tmpl:2:1: ".
    /// </summary>
    private Template Parse(string text, bool scene = false) => Template.Parse(text, "test.tmpl", scene);

    [Fact]
    public void Settings_of_every_kind_and_references_are_applied_before_Awake_runs()
    {
        var root = Parse(Full).Instantiate(_f.Engine);
        var child = root.Find("Child")!;
        var leaf = root.Find("Child/Leaf")!;
        var p = root.GetComponent<Probe>()!;
        var cp = child.GetComponent<Probe>()!;

        Assert.Equal(("Player", 3), (root.Tag, root.Layer));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(45f, root.Transform.LocalRotation);
        // Two numbers are enough for a scale, and z is then 1. For Target below, a missing z is 0
        // instead.
        Assert.Equal(new Vector3(2, 2, 1), root.Transform.LocalScale);
        Assert.Equal(2.5f, p.Speed);
        Assert.Equal(-7, p.Count);
        Assert.True(p.Flag);
        Assert.Equal("Hello, \"world\"", p.Label);
        Assert.Equal(new Vector3(1, 2, 0), p.Target);
        Assert.Equal(new Vector2(3, 4), p.Size);
        // The eight hex digits are read in the order red, green, blue, alpha.
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30, 0x40), p.Tint);
        Assert.Equal(Probe.Mode.Fast, p.Kind);
        Assert.Equal(Probe.Sides.Left | Probe.Sides.Top, p.Edges);
        Assert.Equal(new[] { 1, 2, 3 }, p.Numbers);
        // The quotes keep the comma inside the first word; without them the list would have three
        // entries.
        Assert.Equal(new[] { "a, b", "c" }, p.Words);
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(3, 4) }, p.Points);
        Assert.Same(leaf, p.Other);
        Assert.Same(cp, p.Partner);
        Assert.Same(leaf.Transform, p.Anchor);
        // A list keeps its order and its duplicates, so Child appears twice. A bare @ means the
        // root of the template.
        Assert.Equal(new[] { root, child, leaf, root.Find("Hidden")!, child }, p.Friends);
        Assert.Equal("Assets/Res/UI/Atlas/common.atlas", p.Address);
        Assert.Equal(4, p.Maybe);
        Assert.False(p.Enabled);
        Assert.Equal("plain text with spaces", root.GetComponent<Marker>()!.Note);
        // Child wrote "@:Probe" and gets the probe on Root, not its own: paths start at the
        // template's root wherever the reference stands.
        Assert.Same(p, cp.Partner);

        // Built inactive and activated last: Awake saw the settings and the references.
        Assert.Equal(2.5f, p.SpeedAtAwake);
        // The two probes point at each other, so whichever wakes first can only see its partner if
        // all references were set before any Awake ran.
        Assert.True(p.PartnerAtAwake);
        Assert.Equal(9f, cp.SpeedAtAwake);
        Assert.True(cp.PartnerAtAwake);
        Assert.True(root.ActiveInHierarchy);
        Assert.False(root.Find("Hidden")!.ActiveSelf);
    }

    [Fact]
    public void A_tree_written_and_read_back_builds_the_same_objects_and_settings()
    {
        var registry = _f.Engine.Assets.Components;
        var first = Parse(Full).Instantiate(_f.Engine);
        var text = TemplateWriter.Write(first, registry);
        var second = Template.Parse(text, "written.tmpl").Instantiate(_f.Engine);
        // The second writing is compared with the first, not with Full, because Full holds a
        // comment and forms the writer need not repeat. Equal texts show that nothing the writer
        // puts out is lost or changed by reading it.
        Assert.Equal(text, TemplateWriter.Write(second, registry));

        var p1 = first.GetComponent<Probe>()!;
        var p2 = second.GetComponent<Probe>()!;
        Assert.Equal(p1.Label, p2.Label);
        Assert.Equal(p1.Tint, p2.Tint);
        Assert.Equal(p1.Edges, p2.Edges);
        Assert.Equal(p1.Words, p2.Words);
        Assert.Equal(p1.Points, p2.Points);
        Assert.Equal(p1.Enabled, p2.Enabled);
        // References must lead into the second tree. Still pointing at the first tree's objects
        // would be wrong even though the names are the same.
        Assert.Same(second.Find("Child/Leaf"), p2.Other);
        Assert.Same(second.Find("Child")!.GetComponent<Probe>(), p2.Partner);
        // The two lists hold different objects, so they are compared by path, with the root's name
        // taken out.
        Assert.Equal(p1.Friends.Select(g => g.Transform.Path.Replace("Root", "")),
            p2.Friends.Select(g => g.Transform.Path.Replace("Root", "")));
        Assert.Equal(first.Transform.LocalScale, second.Transform.LocalScale);
        Assert.False(second.Find("Hidden")!.ActiveSelf);
        // Default values are not written; the document itself round-trips too.
        Assert.DoesNotContain("Hidden ", text);
        Assert.Equal(text, Template.Parse(text).ToString());
    }

    [Fact]
    public void References_leading_outside_the_written_tree_are_left_out()
    {
        var outsider = _f.Engine.CreateObject("Outsider");
        var go = _f.Engine.CreateObject("Solo");
        var p = go.AddComponent<Probe>();
        // Outsider is a separate root, so no path from Solo can reach it, and the whole setting
        // line is dropped. Partner points at the component itself, which lies inside the tree and
        // is written as "@:Probe".
        p.Other = outsider;
        p.Partner = p;
        var text = TemplateWriter.Write(go, _f.Engine.Assets.Components);
        Assert.DoesNotContain("Other", text);
        Assert.Contains("Partner @:Probe", text);
    }

    [Theory]
    [InlineData("object A\n\tcomponent Probe\n", 2, 1, "tab")]
    [InlineData("object A\n  object B\n object C\n", 3, 2, "line up")]
    [InlineData("object A\n  colour red\n", 2, 3, "unknown line 'colour'")]
    [InlineData("object A\n  layer 40\n", 2, 9, "0-31")]
    [InlineData("object A\n  position 1\n", 2, 12, "2 or 3 numbers")]
    [InlineData("object A\nobject B\n", 2, 1, "one root")]
    [InlineData("object A\n  component Probe\n    Label \"open\n", 3, 11, "not closed")]
    [InlineData("object A\n  component Probe\n    Words [\n      a\n  object B\n", 3, 5, "not closed with ']'")]
    [InlineData("object A\n  component Probe\n    Speed 1\n    Speed 2\n", 4, 5, "set twice")]
    [InlineData("object A\n  ]\n", 2, 3, "without an open list")]
    [InlineData("object A\n  component NoSuch\n", 2, 13, "unknown component type 'NoSuch'")]
    [InlineData("object A\n  component Probe\n    Sped 1\n", 3, 5, "Probe has no settable field or property 'Sped'")]
    [InlineData("object A\n  component Probe\n    Hidden 1\n", 3, 5, "'Hidden'")]
    [InlineData("object A\n  component Probe\n    Speed fast\n", 3, 11, "'fast' is not a number")]
    [InlineData("object A\n  component Probe\n    Count 1.5\n", 3, 11, "not a whole number")]
    [InlineData("object A\n  component Probe\n    Kind Medium\n", 3, 10, "Off, Slow, Fast")]
    [InlineData("object A\n  component Probe\n    Tint #12345\n", 3, 10, "not a colour")]
    [InlineData("object A\n  component Probe\n    Numbers [1, x]\n", 3, 17, "'x' is not a whole number")]
    [InlineData("object A\n  component Probe\n    Other @Nope\n", 3, 11, "no object 'Nope' under 'A'")]
    [InlineData("object A\n  component Probe\n    Partner @B\n  object B\n", 3, 13, "object 'B' has no Probe component")]
    [InlineData("object A\n  component Marker\n  component Probe\n    Partner @:Marker\n", 4, 13, "a Marker is not a Probe")]
    [InlineData("object A\n  component Probe\n    Other Child\n", 3, 11, "expected a reference")]
    [InlineData("object A\n  hexgrid\n", 2, 3, "unknown transform kind 'hexgrid'")]
    public void Errors_name_the_file_line_column_and_what_is_wrong(string text, int line, int column, string fragment)
    {
        // Parsing and building are both inside the call, because some mistakes show in the text
        // alone and others only once types and objects are looked up.
        var e = Assert.Throws<TemplateException>(() => Parse(text).Instantiate(_f.Engine));
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Contains(fragment, e.Message);
        Assert.StartsWith($"test.tmpl:{line}:{column}: ", e.Message);
        // A failed build must leave nothing behind, even when the error is in a reference to
        // another object of the tree.
        Assert.Empty(_f.Engine.Scenes.Active.Roots);
    }

    [Fact]
    public void Short_names_that_clash_need_the_full_name()
    {
        // A fresh registry holding both Marker types makes the short name ambiguous. The engine's
        // registry is left alone.
        var registry = new ComponentRegistry();
        registry.Register<Marker>();
        registry.Register<Nested.Marker>();
        var e = Assert.Throws<TemplateException>(() => Parse("object A\n  component Marker\n").Bind(registry));
        Assert.Contains("ambiguous", e.Message);
        // The message has to list the full names, so that an author can copy the right one into
        // the template.
        Assert.Contains("ShellWander.Engine.Tests.Templates.Nested.Marker", e.Message);
        var t = Parse("object A\n  component ShellWander.Engine.Tests.Templates.Nested.Marker\n");
        // The registry is passed in so that the name is looked up where both types are registered.
        // The writer gets the same one, since it must see the clash to choose the full name.
        var go = t.Instantiate(_f.Engine, null, registry);
        Assert.NotNull(go.GetComponent<Nested.Marker>());
        Assert.Contains("component ShellWander.Engine.Tests.Templates.Nested.Marker", TemplateWriter.Write(go, registry));
    }

    /// <summary>
    /// A public component nested in a class. Its full name can be written with a dot or with the
    /// plus sign that reflection uses, and the theory below tries both.
    /// </summary>
    public sealed class NestedProbe : Component
    {
        public int Value;
    }

    /// <summary>
    /// A component that isn't public: registering its assembly must not make its name usable.
    /// </summary>
    internal sealed class HiddenProbe : Component
    {
    }

    /// <summary>
    /// Public but not derived from Component, so its name must be reported as unknown as well.
    /// </summary>
    public sealed class NotAComponent
    {
    }

    /// <summary>
    /// A null expected type means the lookup must fail with the given piece of text as its reason.
    /// Marker fails because this assembly has two public components of that name.
    /// </summary>
    [Theory]
    [InlineData("Marker", null, "ambiguous")]
    [InlineData("ShellWander.Engine.Tests.Assets.Marker", typeof(ShellWander.Engine.Tests.Assets.Marker), null)]
    [InlineData("ShellWander.Engine.Tests.Templates.Nested.Marker", typeof(Nested.Marker), null)]
    [InlineData("NestedProbe", typeof(NestedProbe), null)]
    [InlineData("ShellWander.Engine.Tests.Templates.TemplateTests.NestedProbe", typeof(NestedProbe), null)]
    [InlineData("ShellWander.Engine.Tests.Templates.TemplateTests+NestedProbe", typeof(NestedProbe), null)]
    [InlineData("HiddenProbe", null, "unknown component type")]
    [InlineData("NotAComponent", null, "unknown component type")]
    [InlineData("Image", typeof(ShellWander.Engine.UI.Image), null)]
    public void Names_in_a_registered_assembly_resolve_as_a_full_scan_would(string name, Type? expected, string? problem)
    {
        var registry = new ComponentRegistry();
        // Registers whole assemblies instead of single types. The second one is the engine's own,
        // which supplies Image.
        registry.Register(typeof(TemplateTests).Assembly);
        registry.Register(typeof(Component).Assembly);
        Assert.Equal(expected is not null, registry.TryResolve(name, out var type, out var why));
        Assert.Equal(expected, type);
        if (problem is not null) Assert.Contains(problem, why);
        // The writer's name is the short one only where that is unique.
        if (expected is not null)
            Assert.Equal(expected == typeof(NestedProbe) || expected == typeof(ShellWander.Engine.UI.Image) ? expected.Name : expected.FullName!.Replace('+', '.'), registry.NameOf(expected));
    }

    /// <summary>
    /// A transform with two extra settings, standing for a kind that a game or a user interface
    /// adds. Pivot has a default other than zero, which the writing test relies on.
    /// </summary>
    public sealed class TestRect : Transform
    {
        public TestRect(GameObject owner) : base(owner) { }
        public Vector2 Size { get; set; }
        public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    }

    [Fact]
    public void A_registered_transform_kind_gives_nodes_its_transform_and_settings()
    {
        var registry = _f.Engine.Assets.Components;
        // The factory gets the new object and returns its transform. It has to be registered
        // before the template is built, as the word rect in the text is looked up by this name.
        registry.RegisterTransformKind("rect", go => new TestRect(go));
        var go = Parse("object Panel\n  rect\n    Size 100 50\n  object Inner\n    rect\n      Pivot 0 1\n  object Plain\n").Instantiate(_f.Engine);
        var rect = Assert.IsType<TestRect>(go.Transform);
        Assert.Equal(new Vector2(100, 50), rect.Size);
        Assert.Equal(new Vector2(0, 1), Assert.IsType<TestRect>(go.Find("Inner")!.Transform).Pivot);
        // IsType accepts the exact type only, so this shows that an object without a rect line
        // keeps the ordinary transform, even under a rect parent.
        Assert.IsType<Transform>(go.Find("Plain")!.Transform);
        var text = TemplateWriter.Write(go, registry);
        // Pivot is written although the template never set it on Panel and it still has its
        // default.
        Assert.Contains("  rect\n    Size 100 50\n    Pivot 0.5 0.5\n", text);
        var again = Template.Parse(text).Instantiate(_f.Engine);
        Assert.Equal(new Vector2(100, 50), ((TestRect)again.Transform).Size);
    }

    [Fact]
    public void Colours_parse_with_and_without_alpha_and_write_back_the_same()
    {
        Assert.Equal(Color.FromBytes(255, 128, 0, 255), Color.FromHex("#ff8000"));
        Assert.Equal(Color.FromBytes(1, 2, 3, 4), Color.FromHex("#01020304"));
        // An opaque colour is written with six digits and any other with eight, so both forms come
        // back as they were read.
        Assert.Equal("#ff8000", Color.FromBytes(255, 128, 0).ToHex());
        Assert.Equal("#01020304", Color.FromBytes(1, 2, 3, 4).ToHex());
        // Four digits are refused, and so are six when one of them is not hexadecimal.
        Assert.False(Color.TryParse("#ff80", out _));
        Assert.False(Color.TryParse("#gg0000", out _));
    }

    /// <summary>
    /// These three components serve the example template on disk. Their public fields are what it
    /// sets by name, so renaming one here breaks that test unless the template changes too.
    /// </summary>
    public sealed class ExamplePanel : Component
    {
        public string Title = "";
        public Color Tint;
        public int SlotCount;
        public ExampleButton? CloseButton;
        public GameObject? Content;
        public List<GameObject> Slots = new();
    }

    public sealed class ExampleLabel : Component
    {
        public string Text = "";
        public float Size;
        public Color Color = Color.Black;
    }

    public sealed class ExampleButton : Component
    {
        public string Sound = "";
    }

    [Fact]
    public void The_documented_example_template_builds()
    {
        // Reads the example that ships with the assets, so a change to the format that breaks it
        // shows up here.
        var path = Path.Combine(AssetFolders.Locate(), "Examples", "Example.tmpl");
        var text = File.ReadAllText(path);
        var window = Template.Parse(text, "Assets/Examples/Example.tmpl").Instantiate(_f.Engine);
        var panel = window.GetComponent<ExamplePanel>()!;
        Assert.Equal("Bag, page 1", panel.Title);
        Assert.Same(window.Find("Top/Close")!.GetComponent<ExampleButton>(), panel.CloseButton);
        Assert.Equal(3, panel.Slots.Count);
        // The list follows the order in the template and slots are counted from 0, so the third
        // entry is Slot2.
        Assert.Same(window.Find("Content/Slot2"), panel.Slots[2]);
        Assert.False(window.Find("Content/Empty")!.ActiveSelf);
        Assert.Equal("Assets/Res/Sounds/click.wav", window.Find("Top/Close")!.GetComponent<ExampleButton>()!.Sound);
    }
}
