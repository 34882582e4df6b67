using ShellWander.Engine.Audio;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Net;
using ShellWander.Engine.Platform;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Timing;

namespace ShellWander.Engine;

/// <summary>
/// What a host hands the engine: clocks, randomness, network, the store, the log, the drawing backend, the input
/// devices and where the assets are. Tests build one with manual clocks, a seeded source and a temporary store.
/// </summary>
public sealed class EngineServices
{
    public required IRealtimeClock RealClock { get; init; }
    public required IDeviceClock DeviceClock { get; init; }
    public required IRandomSource Random { get; init; }
    public required IHttpClient Http { get; init; }
    public required INetworkReachability Network { get; init; }
    public required IPrefsStore Prefs { get; init; }
    public required Log Log { get; init; }
    public required IGraphicsBackend Graphics { get; init; }
    public required IInputSource InputSource { get; init; }

    /// <summary>Folder that holds the game's assets ("assets/" of the repository, copied beside the program).</summary>
    public required string AssetsRoot { get; init; }

    /// <summary>The mini-game platform layer; null gives the desktop one on the engine's own text entry.</summary>
    public IPlatformSdk? Platform { get; init; }

    /// <summary>The clipboard text fields copy to and paste from; null keeps one in memory.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>The window's fullscreen and size controls; null keeps them as numbers only (headless).</summary>
    public IWindowControl? Window { get; init; }

    /// <summary>What plays sound; null runs silent (the hosts hand in theirs: the device, or a recorder).</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>Settings the host read (environment, command line); the game reads them by name.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
}

/// <summary>Where the frame loop takes each frame's device input from.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with this frame's device state (transient parts were cleared).</summary>
    void Poll(InputFrame frame);
}
