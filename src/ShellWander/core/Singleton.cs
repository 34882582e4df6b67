/// <summary>
/// Base of the plain (non-scene) services: one lazily created instance per type, created under a lock on first
/// use. The game never replaces it; <see cref="App.Reset"/> drops it so each test starts without one.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? instance;
    private static readonly object instanceLock = new();

    static Singleton() => App.AddResetHook(() => instance = null);

    /// <summary>True once the instance was made (reading it does not make it).</summary>
    public static bool Exists => instance is not null;

    /// <summary>The single instance, created with the no-argument constructor on first use.</summary>
    public static T Inst
    {
        get
        {
            if (instance is null)
            {
                lock (instanceLock)
                {
                    instance ??= new T();
                }
            }
            return instance;
        }
    }
}
