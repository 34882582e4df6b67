using ShellWander.Engine.Animation;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Audio;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Physics2D;
using ShellWander.Engine.Platform;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Timing;
using ShellWander.Engine.UI;
using ShellWander.Engine.Tween;

namespace ShellWander.Engine;

/// <summary>Points of the frame at which an engine system (physics, tweens, audio) runs.</summary>
public enum FramePhase
{
    /// <summary>After input and completed loads, before the physics steps.</summary>
    BeginFrame = 0,
    /// <summary>Once per physics step, after the components' FixedUpdate.</summary>
    FixedStep = 1,
    /// <summary>After the components' Update, before routines.</summary>
    AfterUpdate = 2,
    /// <summary>After LateUpdate, before drawing.</summary>
    AfterLate = 3,
    /// <summary>After drawing and end-of-frame routines, before destruction is applied.</summary>
    EndOfFrame = 4,
}

/// <summary>
/// One running engine: the scene graph, the frame loop, time, input, routines, assets and drawing, on the
/// services of its host. Nothing here is static; a test may run several engines side by side.
/// <para>
/// One <see cref="Frame"/>: read the clock and input; complete loads; Start for newly enabled components; the
/// physics steps due (FixedUpdate, then physics); the frame pass (Update); routines; the late pass (LateUpdate);
/// drawing; end-of-frame routines; deferred destruction.
/// </para>
/// </summary>
public sealed class EngineCore
{
    private readonly InputFrame _inputFrame = new();
    private readonly List<Action>[] _systems;
    private bool _inFrame;

    public EngineCore(EngineServices services)
    {
        Services = services;
        Log = services.Log;
        Time = new Time(services.RealClock);
        Input = new InputState();
        Lifecycle = new ComponentLifecycle(Log);
        Routines = new RoutineRunner(this);
        Scenes = new SceneGraph(this);
        _systems = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < _systems.Length; i++) _systems[i] = new List<Action>();
        Rendering = new RenderPipeline(this, services.Graphics);
        Physics = new PhysicsWorld2D(this);
        AddSystem(FramePhase.FixedStep, Physics.Step);
        Assets = new AssetLoader(this, services.AssetsRoot);
        // Pictures load as textures or as whole-picture sprites: decoded on the reading worker, made into textures on
        // the main thread (read as DXT1 blocks from a ".dxt1" block file beside them where one is). A sprite takes its
        // nine-slice border from the picture's ".slice" sidecar when one lies beside it.
        Assets.RegisterType(ctx => Rendering.DecodePicture(ctx.Bytes, ctx.FullPath), ctx => Rendering.LoadTexture((DecodedPicture)ctx.Prepared!, name: ctx.Name), ".png");
        Assets.RegisterType(ctx => Rendering.DecodePicture(ctx.Bytes, ctx.FullPath), ctx =>
        {
            var texture = Rendering.LoadTexture((DecodedPicture)ctx.Prepared!, name: ctx.Name);
            return new Sprite(texture, name: ctx.Name) { OwnsTexture = true, Border = SliceSidecar.BorderFor(ctx, texture) };
        }, ".png");
        // An atlas file names its packed picture beside it; every sprite of the atlas shares that one texture.
        Assets.RegisterType(ctx => SpriteAtlas.Build(ctx, Rendering), AssetAddress.AtlasExtension);
        // A window's pictures stay at hand a while after it closes (within the loader's budget), so opening it again
        // does not read and decode them once more.
        Assets.KeepReleased<Sprite>(s => s.OwnsTexture ? s.Texture.BackendBytes : 0);
        Platform = services.Platform ?? new DesktopPlatformSdk(this);
        Clipboard = services.Clipboard ?? new MemoryClipboard();
        Window = services.Window ?? new MemoryWindowControl();
        Audio = new AudioSystem(this, services.Audio ?? new SilentAudioBackend("the host gave no audio backend"));
        // Sounds load from ".wav" or ".ogg" files, told apart by their bytes; an address without an extension means ".wav".
        // Files the catalog labels "Streamed" (the music) are not read at load: they play from the file a buffer at a time.
        Assets.RegisterType(ctx => ctx.Unread ? AudioClip.StreamFile(ctx.Name, ctx.FullPath) : AudioClip.Decode(ctx.Bytes, ctx.Name),
            ctx => (AudioClip)ctx.Prepared!, ".wav", leaveUnread: key => Assets.Catalog.LabelsOf(key).Contains(AudioClip.StreamedLabel));
        Tweens = new TweenRunner(this); // steps at AfterUpdate
        Animations = new AnimationSystem(this); // steps at AfterUpdate, after the tweens; loads .anim and .controller
        UI = UISystem.Of(this); // registers the "rect" template kind before any window template is read
    }

    public EngineServices Services { get; }
    public Log Log { get; }
    public Time Time { get; }
    public InputState Input { get; }
    public ComponentLifecycle Lifecycle { get; }
    public RoutineRunner Routines { get; }
    public SceneGraph Scenes { get; }
    public RenderPipeline Rendering { get; }
    /// <summary>The 2D physics world, stepped at every physics step.</summary>
    public PhysicsWorld2D Physics { get; }
    public AssetLoader Assets { get; }
    public IPlatformSdk Platform { get; }
    /// <summary>The clipboard text fields copy to and paste from (the host's, else one in memory).</summary>
    public IClipboard Clipboard { get; }

    /// <summary>Fullscreen and window size, as the host allows.</summary>
    public IWindowControl Window { get; }
    /// <summary>Audio sources' voices and the backend that plays them.</summary>
    public AudioSystem Audio { get; }
    /// <summary>Every running tween; advanced at <see cref="FramePhase.AfterUpdate"/>.</summary>
    public TweenRunner Tweens { get; }
    /// <summary>Animations and animators (advanced at AfterUpdate, after the tweens) and the clip cache.</summary>
    public AnimationSystem Animations { get; }

    /// <summary>Canvases, layout and pointer dispatch of the UI.</summary>
    public UISystem UI { get; }
    public IRandomSource Random => Services.Random;

    /// <summary>Set by <see cref="Quit"/> or a close request of the window; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Asked when the window's close button is pressed (<see cref="InputState.QuitRequested"/>): true lets the
    /// application end after this frame, false holds the close (the game may ask the player, then call
    /// <see cref="Quit"/>). Unset, or a handler that throws: the window closes.
    /// </summary>
    public Func<bool>? CloseRequest { get; set; }

    /// <summary>Raised once when the application is about to end (window closed or <see cref="Quit"/>); flush saves here.</summary>
    public event Action? Quitting;

    /// <summary>Frames per second the host aims at (0: as fast as it can).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Why the application cannot go on, when it stopped before it could show anything of its own (its first scene
    /// or its font could not be read); null while all is well. The window host then shows this message on a plain
    /// screen of its own, drawn without the engine's scenes, assets or fonts, with a button that quits.
    /// </summary>
    public string? FatalMessage { get; private set; }

    /// <summary>Stops the application with <paramref name="message"/> (see <see cref="FatalMessage"/>); the first message stays.</summary>
    public void Fatal(string message)
    {
        if (FatalMessage is not null) return;
        FatalMessage = message;
        Log.Error("the game cannot go on: " + message);
    }

    private bool MayClose()
    {
        if (CloseRequest is not { } ask) return true;
        try { return ask(); }
        catch (Exception e)
        {
            Log.Error("close request handler failed, closing: " + e);
            return true;
        }
    }

    /// <summary>Runs the quitting handlers once; hosts call it when their loop ends.</summary>
    public void NotifyQuitting()
    {
        var handlers = Quitting;
        Quitting = null;
        try { handlers?.Invoke(); }
        catch (Exception e) { Log.Error("quit handler failed: " + e); }
    }

    /// <summary>Creates an empty active object, a root of the active scene or a child of <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => CreateObject(name, parent, null);

    /// <summary>Creates an object whose transform is made by <paramref name="transformFactory"/> (the UI's rectangles).</summary>
    public GameObject CreateObject(string name, Transform? parent, Func<GameObject, Transform>? transformFactory)
    {
        var go = new GameObject(this, name, transformFactory);
        Scenes.AddRoot(go);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>Adds a system action run at <paramref name="phase"/> of every frame (or every physics step).</summary>
    public void AddSystem(FramePhase phase, Action step) => _systems[(int)phase].Add(step);

    public void RemoveSystem(FramePhase phase, Action step) => _systems[(int)phase].Remove(step);

    /// <summary>Runs one whole frame. Not re-entrant.</summary>
    public void Frame()
    {
        if (_inFrame) throw new InvalidOperationException("Frame() called from inside a frame");
        _inFrame = true;
        try
        {
            int steps = Time.BeginFrame();
            _inputFrame.ClearTransient();
            Services.InputSource.Poll(_inputFrame);
            Input.Apply(_inputFrame);
            if (Input.QuitRequested && MayClose()) QuitRequested = true;

            Assets.Poll();
            Scenes.PollLoads();
            RunSystems(FramePhase.BeginFrame);
            Lifecycle.RunPendingStarts();

            for (int i = 0; i < steps; i++)
            {
                Time.InFixedStep = true;
                try
                {
                    Lifecycle.RunFixed();
                    RunSystems(FramePhase.FixedStep);
                }
                finally
                {
                    Time.InFixedStep = false;
                }
                Time.AdvanceFixedStep();
                Lifecycle.RunPendingStarts();
            }

            Lifecycle.RunUpdate();
            RunSystems(FramePhase.AfterUpdate);
            Routines.RunFramePass();
            Lifecycle.RunLate();
            RunSystems(FramePhase.AfterLate);

            Rendering.RenderFrame();

            Routines.RunEndOfFrame();
            RunSystems(FramePhase.EndOfFrame);
            Lifecycle.FlushDestroyed();
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Error($"engine system failed at {phase}: {e}"); }
        }
    }
}
