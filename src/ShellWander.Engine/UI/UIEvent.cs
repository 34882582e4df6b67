using System.Reflection;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.UI;

/// <summary>
/// A method named in a template, called on a component found at run time: "Method" or "Type.Method" (Type a
/// component's short or full type name). The component is looked for on the calling object first, then on its
/// parents (nearest first), so a button can call its window's method. The method may be public or not and takes
/// no argument or one the event's argument fits. It is found on first use; a name that cannot be found is logged
/// once and skipped.
/// </summary>
public sealed class PersistentCall
{
    private Component? _target;
    private MethodInfo? _method;
    private bool _takesArgument;
    private bool _reported;

    public PersistentCall(string spec)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(spec);
        Spec = spec.Trim();
        int dot = Spec.LastIndexOf('.');
        TypeName = dot > 0 ? Spec[..dot] : null;
        MethodName = dot > 0 ? Spec[(dot + 1)..] : Spec;
        if (MethodName.Length == 0) throw new ArgumentException($"'{spec}' names no method", nameof(spec));
    }

    /// <summary>The text as written.</summary>
    public string Spec { get; }
    public string? TypeName { get; }
    public string MethodName { get; }

    /// <summary>Calls the method on the component found from <paramref name="context"/>; false when none was found.</summary>
    public bool Invoke(Component context, object? argument, Type? argumentType)
    {
        if (_target is null || _target.IsDestroyed || !ReferenceEquals(_target.GameObject, FindOwner(context, _target)))
            Resolve(context, argumentType);
        if (_target is null || _method is null)
        {
            if (!_reported)
            {
                _reported = true;
                context.Engine.Log.Error($"'{context.Transform.Path}': no component with a method '{Spec}' on it or above it");
            }
            return false;
        }
        try
        {
            _method.Invoke(_target, _takesArgument ? new[] { argument } : null);
        }
        catch (TargetInvocationException e)
        {
            context.Engine.Log.Error($"'{Spec}' called from '{context.Transform.Path}' failed: {e.InnerException ?? e}");
        }
        return true;
    }

    /// <summary>Whether a component with the method is found from <paramref name="context"/> (a check of templates asks, without calling).</summary>
    public bool Resolves(Component context, Type? argumentType = null)
    {
        Resolve(context, argumentType);
        return _target is not null && _method is not null;
    }

    // The cached target stays valid while it is still on the chain from the context up.
    private static GameObject? FindOwner(Component context, Component target)
    {
        for (var go = context.GameObject; go is not null; go = go.Parent)
            if (ReferenceEquals(go, target.GameObject)) return go;
        return null;
    }

    private void Resolve(Component context, Type? argumentType)
    {
        _target = null;
        _method = null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var go = context.GameObject; go is not null; go = go.Parent)
        {
            foreach (var c in go.Components)
            {
                if (c.IsDestroyed) continue;
                var type = c.GetType();
                if (TypeName is not null && !NameMatches(type, TypeName)) continue;
                for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                {
                    foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                    {
                        if (m.Name != MethodName || m.IsGenericMethodDefinition) continue;
                        var ps = m.GetParameters();
                        if (ps.Length == 0 || (ps.Length == 1 && argumentType is not null && ps[0].ParameterType.IsAssignableFrom(argumentType)))
                        {
                            _target = c;
                            _method = m;
                            _takesArgument = ps.Length == 1;
                            return;
                        }
                    }
                }
            }
        }
    }

    private static bool NameMatches(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            if (t.Name == name || t.FullName == name || (t.FullName?.Replace('+', '.') == name)) return true;
        return false;
    }

    public override string ToString() => Spec;
}

/// <summary>
/// An event of a UI component with two kinds of listeners, kept apart: calls configured in a template
/// (<see cref="PersistentCalls"/>, run first) and listeners added by code (<see cref="AddListener"/>).
/// <see cref="RemoveAllListeners"/> removes only the code ones, so a click wiring made in code can be replaced
/// without losing the template's. Listeners added or removed while the event runs take effect from the next run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _changed;

    /// <summary>The calls a template configured ("Method" or "Type.Method").</summary>
    public List<PersistentCall> PersistentCalls { get; } = new();

    /// <summary>Listeners added by code.</summary>
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _changed = true;
    }

    /// <summary>Removes every listener added by code; the template's calls stay.</summary>
    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>Runs the template's calls (found from <paramref name="context"/>), then the code listeners, in order.</summary>
    public void Invoke(Component context)
    {
        for (int i = 0; i < PersistentCalls.Count; i++) PersistentCalls[i].Invoke(context, null, null);
        if (_changed)
        {
            _snapshot = _listeners.ToArray();
            _changed = false;
        }
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++)
        {
            try { run[i](); }
            catch (Exception e) { context.Engine.Log.Error($"listener of '{context.Transform.Path}' failed: {e}"); }
        }
    }
}

/// <summary>A <see cref="UIEvent"/> with an argument (a toggle's new value, an event's data).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _changed;

    /// <summary>The calls a template configured; their methods take no argument or one a <typeparamref name="T"/> fits.</summary>
    public List<PersistentCall> PersistentCalls { get; } = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener)) _changed = true;
    }

    /// <summary>Removes every listener added by code; the template's calls stay.</summary>
    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _changed = true;
    }

    public void Invoke(Component context, T value)
    {
        for (int i = 0; i < PersistentCalls.Count; i++) PersistentCalls[i].Invoke(context, value, value?.GetType() ?? typeof(T));
        if (_changed)
        {
            _snapshot = _listeners.ToArray();
            _changed = false;
        }
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++)
        {
            try { run[i](value); }
            catch (Exception e) { context.Engine.Log.Error($"listener of '{context.Transform.Path}' failed: {e}"); }
        }
    }
}
