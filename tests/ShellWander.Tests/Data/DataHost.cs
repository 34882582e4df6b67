using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Prefs;
using ShellWander.Tests.Core;

namespace ShellWander.Tests.Data;

/// <summary>
/// A headless engine on clean game statics with the shipped tables built through <see cref="ConfigManager"/>, a
/// store (in memory unless one is given), a seeded random source, the device zone of choice and the network clock
/// set to a chosen instant. Disposing it resets the statics; the store outlives it, so a second host on the same
/// store is the next start of the game.
/// </summary>
public sealed class DataHost : IDisposable
{
    /// <summary>10 March 2026, 10:00 UTC: the default "now" of the tests.</summary>
    public static readonly DateTime DefaultNow = new(2026, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    private static Dictionary<string, string>? _tables;

    public DataHost(IPrefsStore? store = null, DateTime? networkUtc = null, TimeZoneInfo? zone = null, ulong seed = 12345,
        ShellWander.Engine.IRandomSource? random = null)
    {
        Store = store ?? new MemoryPrefsStore();
        Core = new CoreHost(new HeadlessOptions { Prefs = Store, TimeZone = zone, Seed = seed, Random = random });
        foreach (var (name, text) in ShippedTables()) AssetManager.cacheConfig[name] = text;
        ConfigManager.Init();
        SetNetworkTime(networkUtc ?? DefaultNow);
    }

    public CoreHost Core { get; }

    public IPrefsStore Store { get; }

    public UserModel Model => UserModel.Inst;

    public cfg.Tables Tables => ConfigManager.Configs;

    /// <summary>Makes the network clock read <paramref name="utc"/> now.</summary>
    public static void SetNetworkTime(DateTime utc)
    {
        var since = utc - DateTime.UnixEpoch;
        NetworkTime.EnterTimestamp = (long)since.TotalSeconds;
        NetworkTime.EnterMilliSecond = (long)since.TotalMilliseconds;
        NetworkTime.offset = App.Time.RealtimeSinceStartup;
    }

    /// <summary>The network clock's instant.</summary>
    public static DateTime NetworkNow => DateTime.UnixEpoch.AddMilliseconds(NetworkTime.GetCurMilliSecond());

    /// <summary>Moves every clock by <paramref name="seconds"/> (the game may be in the background) and runs one frame.</summary>
    public void Advance(double seconds) => Core.Frame(seconds);

    /// <summary>The text stored under an <see cref="eDataKey"/>.</summary>
    public string Text(eDataKey key) => Store.GetString(UserPrefs.KeyOf(key), "");

    public void Dispose() => Core.Dispose();

    /// <summary>The tables in assets/Res/Configs, read once per test run.</summary>
    public static Dictionary<string, string> ShippedTables() =>
        _tables ??= Directory.EnumerateFiles(Path.Combine(AssetFolders.Locate(), "Res", "Configs"), "*.json")
            .ToDictionary(p => Path.GetFileNameWithoutExtension(p), File.ReadAllText);

    /// <summary>A zone with a fixed offset and no summer time.</summary>
    public static TimeZoneInfo FixedZone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"UTC{hours:+0.#;-0.#}", TimeSpan.FromHours(hours), $"UTC{hours:+0.#;-0.#}", $"UTC{hours:+0.#;-0.#}");
}

/// <summary>A temporary folder deleted with the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("sw-data-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
