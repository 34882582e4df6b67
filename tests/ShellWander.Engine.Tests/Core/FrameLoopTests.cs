/*
 * Pins down the order in which the engine runs a frame, and the rules for time, activation,
 * destruction and the object tree. Journal components append tagged hook names to one list shared
 * by a test, so the order across several objects can be compared as plain text, while Probe lets a
 * test inject code into Update or LateUpdate. Tests build a host with a fixed frame length, attach
 * components, step, and often clear the list between phases so that each assertion sees only the
 * latest hooks. The last tests use the tree and transforms directly, without stepping.
 */
using ShellWander.Engine;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Timing;

namespace ShellWander.Engine.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal.</summary>
internal sealed class Journal : Component
{
    /// <summary>
    /// Must be assigned before the component is attached: Awake runs inside AddComponent and would
    /// hit the null list.
    /// </summary>
    public List<string> Lines = null!;
    public string Tag = "";
    private void Add(string what) => Lines.Add($"{Tag}:{what}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("Fixed");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("Late");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

internal sealed class Probe : Component
{
    /// <summary>
    /// Both callbacks may stay null, in which case the hook does nothing. That lets a test attach
    /// the probe first and assign its behaviour afterwards.
    /// </summary>
    public Action? OnUpdate;
    public Action? OnLate;
    protected internal override void Update() => OnUpdate?.Invoke();
    protected internal override void LateUpdate() => OnLate?.Invoke();
}

public class FrameLoopTests
{
    private static (HeadlessHost host, List<string> log) NewHost(float frame = 1f / 60f)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = frame });
        return (host, new List<string>());
    }

    /// <summary>
    /// Without a target object, a new one named after the tag is created, so journal lines and
    /// object names match. Passing an object puts the journal on an existing place in the tree.
    /// </summary>
    private static Journal Add(HeadlessHost host, List<string> lines, string tag, GameObject? on = null)
    {
        var go = on ?? host.Engine.CreateObject(tag);
        // Fields set before the component goes live, as a template would.
        var j = new Journal { Lines = lines, Tag = tag };
        go.AddComponent(j);
        return j;
    }

    [Fact]
    public void A_frame_runs_fixed_steps_then_update_routines_late_end_of_frame_and_destruction()
    {
        var (host, lines) = NewHost(frame: 0.05f); // 50 ms: two 20 ms physics steps, 10 ms carried over
        var j = Add(host, lines, "a");
        j.StartRoutine(Steps(lines));
        // Awake and OnEnable happen inside AddComponent, and a routine runs up to its first yield
        // inside StartRoutine. Start is absent because it waits for the first frame.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "r:start" }, lines);
        lines.Clear();

        // Created after the journal's object, so its LateUpdate comes second and the destroy
        // request is made once a:Late is already recorded.
        var probe = host.Engine.CreateObject("p").AddComponent<Probe>();
        probe.OnLate = () => { lines.Add("p:Late"); GameObject.Destroy(j.GameObject); };
        host.Step();

        // Destroy was requested during the late phase, yet the end-of-frame routine still runs
        // before OnDisable and OnDestroy. Destruction is therefore the last phase of the frame.
        Assert.Equal(new[]
        {
            "a:Start", "a:Fixed", "a:Fixed", "a:Update", "r:next-frame", "a:Late", "p:Late",
            "r:end-of-frame", "a:OnDisable", "a:OnDestroy",
        }, lines);
        Assert.True(j.GameObject.IsDestroyed);

        static IEnumerator<object?> Steps(List<string> lines)
        {
            lines.Add("r:start");
            yield return null;
            lines.Add("r:next-frame");
            yield return WaitForEndOfFrame.Instance;
            lines.Add("r:end-of-frame");
            yield return null;
            // Reaching this would take another frame, and the routine's object is destroyed before
            // one comes.
            lines.Add("r:never");
        }
    }

    /// <summary>
    /// The step count is scaled time divided by 0.02 s, rounded down. At scale 2, 0.05 s becomes
    /// 0.1 s and gives 5 steps; the long frame is capped at 1/3 s, and 0.333 / 0.02 = 16.7 gives
    /// 16.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, 2)]    // 50 ms frame: 2 steps, remainder carried
    [InlineData(0.01f, 1f, 0)]    // 10 ms frame: not yet a step
    [InlineData(0.05f, 2f, 5)]    // scale 2: 100 ms of scaled time
    [InlineData(0.05f, 0f, 0)]    // paused: no physics
    [InlineData(1.0f, 1f, 16)]    // a 1 s hitch counts as the 1/3 s maximum
    public void Physics_steps_follow_scaled_time(float frame, float scale, int expectedSteps)
    {
        var (host, lines) = NewHost(frame);
        host.Engine.Time.TimeScale = scale;
        Add(host, lines, "a");
        host.Step();
        Assert.Equal(expectedSteps, lines.Count(l => l == "a:Fixed"));
    }

    [Fact]
    public void Time_scale_changes_scaled_time_only()
    {
        var (host, _) = NewHost(0.1f);
        host.Step();
        host.Engine.Time.TimeScale = 0.5f;
        host.Step(10);
        var t = host.Engine.Time;
        // The first frame adds 0.1 s at full scale, then ten frames add 0.05 s each at half scale.
        // Unscaled time takes the full 0.1 s from all eleven frames, hence 1.1.
        Assert.Equal(0.1 + 0.5, t.TimeSinceStart, 3);
        Assert.Equal(1.1, t.UnscaledTime, 3);
        Assert.Equal(0.05f, t.DeltaTime, 4);
        Assert.Equal(0.1f, t.UnscaledDeltaTime, 4);
        Assert.Equal(1.1, t.RealtimeSinceStartup, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TimeScale = -1);
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame_and_inactive_objects_wait_for_awake()
    {
        var (host, lines) = NewHost();
        var parent = host.Engine.CreateObject("parent");
        parent.SetActive(false);
        // The child is active itself and is held back only by its parent, which is what the
        // ActiveSelf check at the end relies on.
        var child = host.Engine.CreateObject("child", parent.Transform);
        Add(host, lines, "c", child);
        Assert.Empty(lines); // inactive: no Awake yet

        var spawner = host.Engine.CreateObject("spawner").AddComponent<Probe>();
        spawner.OnUpdate = () =>
        {
            // The frame guard limits the spawn to the first step; without it the second step would
            // add another journal and spoil the expected list.
            if (host.Engine.Time.FrameCount == 1) Add(host, lines, "n");
        };
        host.Step();
        // Take(2) drops the last entry, so only Awake and OnEnable are expected. A component added
        // during Update gets neither Start nor LateUpdate in that frame.
        Assert.Equal(new[] { "n:Awake", "n:OnEnable", "n:Late" }.Take(2), lines);
        lines.Clear();
        host.Step();
        // Physics lines are filtered out because they depend on carried time: one 1/60 s frame is
        // shorter than a 0.02 s step, but two together are longer.
        Assert.Equal(new[] { "n:Start", "n:Update", "n:Late" }, lines.Where(l => !l.EndsWith("Fixed")));

        lines.Clear();
        parent.SetActive(true);
        // The postponed Awake runs as soon as the parent is activated, with no frame needed.
        // Deactivating below gives only OnDisable, since the object still exists.
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, lines);
        Assert.True(child.ActiveInHierarchy);
        lines.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c:OnDisable" }, lines);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_others_still_run()
    {
        var (host, lines) = NewHost();
        var bad = host.Engine.CreateObject("bad").AddComponent<Probe>();
        // The throwing object is created before the good one, and the exception must not keep the
        // later Update from running in the same frame.
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        Add(host, lines, "good");
        host.Step();
        Assert.Contains("good:Update", lines);
        Assert.True(host.Log.Contains("Update failed on bad"));
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        var (host, lines) = NewHost();
        var root = host.Engine.CreateObject("root");
        var kid = host.Engine.CreateObject("kid", root.Transform);
        Add(host, lines, "root", root);
        Add(host, lines, "kid", kid);
        host.Step();
        lines.Clear();

        GameObject.Destroy(root);
        // Two separate states: IsAlive turns false at the request, while IsDestroyed turns true
        // only when the frame ends. In between, the object can still be found and updated.
        Assert.False(root.IsAlive);
        Assert.False(root.IsDestroyed); // still there until the frame ends
        Assert.Same(kid, host.Engine.Scenes.Find("root/kid"));
        host.Step();
        Assert.Contains("root:Update", lines); // it lived through this frame
        Assert.True(kid.IsDestroyed);
        Assert.Null(host.Engine.Scenes.Find("root"));
        // Children are torn down before their parent, so a child's OnDestroy comes while its
        // parent's has yet to run.
        Assert.True(lines.IndexOf("kid:OnDestroy") < lines.IndexOf("root:OnDestroy"));
        lines.Clear();
        host.Step();
        Assert.Empty(lines);
    }

    [Fact]
    public void Tree_find_by_path_tags_sibling_order_and_kept_objects()
    {
        var (host, _) = NewHost();
        var e = host.Engine;
        var gm = e.CreateObject("GameManager");
        var canvas = e.CreateObject("UICanvas", gm.Transform);
        var a = e.CreateObject("A", canvas.Transform);
        var b = e.CreateObject("B", canvas.Transform);
        b.Tag = "Player";
        b.SetActive(false);
        Assert.Same(b, e.Scenes.Find("GameManager/UICanvas/B")); // inactive objects are found by path
        Assert.Null(e.Scenes.FindWithTag("Player"));             // but not by tag
        b.SetActive(true);
        Assert.Same(b, e.Scenes.FindWithTag("Player"));

        b.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "B", "A" }, canvas.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal("GameManager/UICanvas/A", a.Transform.Path);
        // A is a grandchild of GameManager, so this parenting would close a loop in the tree and
        // must be refused.
        Assert.Throws<InvalidOperationException>(() => gm.Transform.SetParent(a.Transform));

        // Marking the root keeps its whole subtree, which is why A is still found by path after
        // the scene change.
        GameObject.DontDestroyOnLoad(gm);
        var other = e.CreateObject("SceneThing");
        e.Scenes.CreateScene("World");
        // Creating a scene destroys the unmarked objects during the call, unlike Destroy, which
        // waits for the frame to end.
        Assert.True(other.IsDestroyed);
        Assert.Same(a, e.Scenes.Find("GameManager/UICanvas/A"));
        Assert.False(gm.IsDestroyed);
    }

    [Fact]
    public void World_position_follows_parents_and_reparenting_keeps_it_when_asked()
    {
        var (host, _) = NewHost();
        var e = host.Engine;
        var parent = e.CreateObject("p");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new(2, 2, 1);
        var child = e.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new(1, 0, 0);
        // The parent's scale, rotation and position apply in that order: (1, 0) scales to (2, 0),
        // turns 90 degrees to (0, 2), then moves to (10, 2).
        AssertNear(new(10, 2, 0), child.Transform.Position);

        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new(10, 2, 0), child.Transform.Position);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AssertNear(new(10, 2, 0), child.Transform.LocalPosition); // local placement kept, so the world one moves
        // The same chain with local (10, 2): scaled to (20, 4), turned to (−4, 20), moved by 10 to
        // (6, 20).
        AssertNear(new(6, 20, 0), child.Transform.Position);

        // Rotation goes through floating-point trigonometry, so exact equality would fail on tiny
        // rounding errors.
        static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
        {
            Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4, $"expected {expected}, got {actual}");
        }
    }
}
