/*
 * Works out by reflection which Component hooks a type overrides, as a set of bits. Of scans a
 * type on first request and caches the mask for the process. Prefetch fills the same cache from a
 * pool thread, so calling it is optional and changes only when the scan happens.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ShellWander.Engine.Scene;

/// <summary>Which hooks a component type overrides; the engine only schedules those.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Awake = 1,
    OnEnable = 2,
    Start = 4,
    FixedUpdate = 8,
    Update = 16,
    LateUpdate = 32,
    OnDisable = 64,
    OnDestroy = 128,
}

internal static class HookScan
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    private static readonly (HookMask Hook, string Name)[] Hooks =
    {
        (HookMask.Awake, nameof(Component.Awake)), (HookMask.OnEnable, nameof(Component.OnEnable)), (HookMask.Start, nameof(Component.Start)),
        (HookMask.FixedUpdate, nameof(Component.FixedUpdate)), (HookMask.Update, nameof(Component.Update)), (HookMask.LateUpdate, nameof(Component.LateUpdate)),
        (HookMask.OnDisable, nameof(Component.OnDisable)), (HookMask.OnDestroy, nameof(Component.OnDestroy)),
    };

    /// <summary>
    /// Two threads asking at once may both scan; the masks are equal and one is kept.
    /// </summary>
    public static HookMask Of(Type type) => Cache.GetOrAdd(type, Scan);

    /// <summary>Reads the hooks of <paramref name="types"/> on the thread pool, so that later calls of <see cref="Of"/> find them known.</summary>
    public static void Prefetch(IReadOnlyCollection<Type> types)
    {
        if (types.Count == 0) return;
        // The collection is enumerated later on another thread, so callers must not modify it
        // after this call.
        ThreadPool.UnsafeQueueUserWorkItem(static list =>
        {
            foreach (var t in list) Of(t);
        }, types, preferLocal: false);
    }

    private static HookMask Scan(Type type)
    {
        var mask = HookMask.None;
        foreach (var (hook, name) in Hooks)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                binder: null, types: Type.EmptyTypes, modifiers: null);
            // The first test rejects a same-named method that hides the hook with new, the second
            // an inherited, unoverridden one. Overriding Update and OnDestroy gives 16 + 128 =
            // 144.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component))
                mask |= hook;
        }
        return mask;
    }
}
