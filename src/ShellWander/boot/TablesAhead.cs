using cfg;
using ShellWander.Engine;

/// <summary>
/// The configuration tables, begun at boot. Their texts load as soon as the boot scene has been asked for, and once
/// all are in, a worker parses, builds and checks the tables (<see cref="ConfigManager.Build"/>) while the main thread
/// is still reading and building the boot scene. Start-up's table step takes the outcome (<see cref="Take"/>) and
/// publishes it, or reports its failure, exactly as when it builds the tables itself: nothing is published before,
/// and a broken table still stops start-up at that step.
/// </summary>
internal static class TablesAhead
{
    /// <summary>One early build: done once its texts are in and the worker has finished with them.</summary>
    internal sealed class Build
    {
        private volatile Task<Tables>? _work;

        internal Build(EngineCore engine) => Engine = engine;

        public EngineCore Engine { get; }

        /// <summary>Set when a new start-up or a reset gave this build up; its worker then stops counting progress.</summary>
        public volatile bool Dropped;

        public bool IsDone => _work is { IsCompleted: true };

        /// <summary>The built tables; throws what the build threw (a <see cref="ConfigException"/> for a broken table).</summary>
        public Tables Result => (_work ?? throw new InvalidOperationException("the table texts are not in yet")).GetAwaiter().GetResult();

        internal void Begin() => _work = Task.Run(() => ConfigManager.Build(file =>
        {
            // The loading bar follows the tables handed to the reader, as when they are built on the main thread.
            if (!Dropped) ConfigManager.progress += 1;
            return ConfigManager.ParseCached(file);
        }));
    }

    private static Build? _pending;

    static TablesAhead() => App.AddResetHook(Drop);

    /// <summary>Starts loading the table texts for <paramref name="engine"/>; the build begins when they are all in.</summary>
    public static void Start(EngineCore engine)
    {
        Drop();
        var build = new Build(engine);
        _pending = build;
        AssetManager.LoadConfigAsync(() =>
        {
            if (!build.Dropped) build.Begin();
        });
    }

    /// <summary>The early build for <paramref name="engine"/>, handed over once; null when none was started for it.</summary>
    public static Build? Take(EngineCore engine)
    {
        var build = _pending;
        _pending = null;
        return build is not null && ReferenceEquals(build.Engine, engine) && !build.Dropped ? build : null;
    }

    private static void Drop()
    {
        if (_pending is { } build) build.Dropped = true;
        _pending = null;
    }
}
