using System.Collections;
using Framework;
using ShellWander.Engine;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Timing;
using ShellWander.Engine.Tween;
using ShellWander.Tests.World;

namespace ShellWander.Tests.Core;

/// <summary>
/// The order, within one frame of the running game, of every way code runs per frame (docs/frame.md): engine
/// phases, component hooks, routines, the update register and its timers, the game manager's per-frame list and
/// action, delayed actions, tweens, drawing and deferred destruction.
/// </summary>
public sealed class FrameOrderTests : IDisposable
{
    private readonly GameRig _rig = new();
    private readonly List<string> _calls = new();
    private bool _recording;

    public void Dispose()
    {
        _recording = false;
        _rig.Dispose();
    }

    private void Note(string what)
    {
        if (_recording) _calls.Add(what);
    }

    [Fact]
    public void OneFrameRunsEveryKindOfPerFrameCodeInTheDocumentedOrder()
    {
        var engine = _rig.Host.Engine;
        // One physics step per frame, so each fixed-step entry appears once.
        engine.Time.FixedDeltaTime = _rig.Host.FrameSeconds;

        var go = engine.CreateObject("FrameOrderProbe");
        var probe = go.AddComponent<Probe>();
        probe.Note = Note;
        _rig.Host.Step(); // Awake, Start and the probe's first frame happen before the recording

        var doomed = engine.CreateObject("FrameOrderDoomed").AddComponent<Doomed>();
        doomed.Note = Note;
        _rig.Host.Step();

        Action begin = () => Note("system BeginFrame"), fixedStep = () => Note("system FixedStep"),
            afterUpdate = () => Note("system AfterUpdate"), afterLate = () => Note("system AfterLate"),
            endOfFrame = () => Note("system EndOfFrame");
        engine.AddSystem(FramePhase.BeginFrame, begin);
        engine.AddSystem(FramePhase.FixedStep, fixedStep);
        engine.AddSystem(FramePhase.AfterUpdate, afterUpdate);
        engine.AddSystem(FramePhase.AfterLate, afterLate);
        engine.AddSystem(FramePhase.EndOfFrame, endOfFrame);
        var overlay = new Overlay(Note);
        engine.Rendering.AddOverlay(overlay);

        int fixedId = UpdateRegister.Register(UpdateMode.FixedUpdate, () => Note("register FixedUpdate"));
        int updateId = UpdateRegister.Register(UpdateMode.Update, () => Note("register Update"));
        int lateId = UpdateRegister.Register(UpdateMode.LateUpdate, () => Note("register LateUpdate"));
        var timer = new Framework.Timer(0.001f, true, () => Note("timer Update"));
        timer.Start(TimeMode.Scaled, UpdateMode.Update);
        Action step = () => Note("GameManager.FrameSteps");
        Action action = () => Note("GameManager.UpdateAction");
        GameManager.FrameSteps.Add(step);
        GameManager.inst.UpdateAction += action;
        probe.StartRoutine(EveryFrame(probe));
        go.Transform.DoMoveX(100f, 60f).OnUpdate(() => Note("tween OnUpdate"));
        StaticUtilsEx.DelayEndOfFrame(probe, () => Note("DelayEndOfFrame"));
        StaticUtilsEx.DelayToDo(probe, 0f, () => Note("DelayToDo"));
        probe.DestroyNextUpdate = doomed.GameObject;
        try
        {
            _recording = true;
            _rig.Host.Step();
            _recording = false;
        }
        finally
        {
            engine.RemoveSystem(FramePhase.BeginFrame, begin);
            engine.RemoveSystem(FramePhase.FixedStep, fixedStep);
            engine.RemoveSystem(FramePhase.AfterUpdate, afterUpdate);
            engine.RemoveSystem(FramePhase.AfterLate, afterLate);
            engine.RemoveSystem(FramePhase.EndOfFrame, endOfFrame);
            engine.Rendering.RemoveOverlay(overlay);
            UpdateRegister.Cancle(UpdateMode.FixedUpdate, fixedId);
            UpdateRegister.Cancle(UpdateMode.Update, updateId);
            UpdateRegister.Cancle(UpdateMode.LateUpdate, lateId);
            timer.Stop();
            GameManager.FrameSteps.Remove(step);
            GameManager.inst.UpdateAction -= action;
            go.Transform.DoKill();
        }

        Assert.Equal(new[]
        {
            "system BeginFrame",
            "register FixedUpdate",          // the register's component sits on the start-up object, before the probe
            "probe FixedUpdate",
            "system FixedStep",              // physics
            "register Update",               // the register's Update pass: registrations in id order, timers among them
            "timer Update",
            "GameManager.FrameSteps",        // the game manager's Update: its step list, then its action
            "GameManager.UpdateAction",
            "probe Update",                  // scene components in the order they were added
            "tween OnUpdate",                // tweens are the engine's own first AfterUpdate system
            "system AfterUpdate",            // systems of a phase run in the order they were added
            "routine",                       // routines resume after every Update and the AfterUpdate phase
            "DelayToDo",
            "register LateUpdate",
            "probe LateUpdate",
            "system AfterLate",
            "draw",                          // drawing: cameras, then canvas overlays
            "DelayEndOfFrame",               // end-of-frame routines, after drawing
            "system EndOfFrame",
            "doomed OnDestroy",              // destruction asked for during the frame happens last
        }, _calls);
    }

    private IEnumerator EveryFrame(Probe probe)
    {
        while (probe.GameObject is not null)
        {
            Note("routine");
            yield return null;
        }
    }

    private sealed class Probe : Component
    {
        public Action<string> Note = _ => { };
        public GameObject? DestroyNextUpdate;

        protected override void FixedUpdate() => Note("probe FixedUpdate");

        protected override void Update()
        {
            Note("probe Update");
            if (DestroyNextUpdate is { } go)
            {
                DestroyNextUpdate = null;
                GameObject.Destroy(go);
            }
        }

        protected override void LateUpdate() => Note("probe LateUpdate");
    }

    private sealed class Doomed : Component
    {
        public Action<string> Note = _ => { };

        protected override void OnDestroy() => Note("doomed OnDestroy");
    }

    private sealed class Overlay(Action<string> note) : IOverlayDrawer
    {
        public int OverlayOrder => int.MaxValue;

        public void DrawOverlay(DrawList list) => note("draw");
    }
}
