using System.Collections.Concurrent;
using System.Reflection;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Animation;

/// <summary>
/// Delivers an animation event by name: every component of the animated object (enabled or not) that has an
/// instance method of that name, public or not, declared on its type or a base type, gets it called. A method
/// with no parameter is called as is; one with a parameter gets the event's argument when it fits (a string to
/// string or object, an int to int, float or object, a float to float or object), else the parameter's
/// default; an <see cref="AnimationEvent"/> parameter gets the event itself. A failing method is logged.
/// </summary>
internal static class AnimationEvents
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    public static void Send(GameObject target, AnimationEvent e, AnimationClip clip, Log log)
    {
        bool received = false;
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed) continue;
            var method = Pick(Methods.GetOrAdd((component.GetType(), e.FunctionName), Find), e.Argument);
            if (method is null) continue;
            received = true;
            try
            {
                var parameters = method.GetParameters();
                method.Invoke(component, parameters.Length == 0 ? null : new[] { ArgumentFor(parameters[0].ParameterType, e) });
            }
            catch (TargetInvocationException ex)
            {
                log.Error($"animation event {e.FunctionName} of clip '{clip.Name}' failed on {target.Transform.Path} ({component.GetType().Name}): {ex.InnerException ?? ex}");
            }
            if (target.IsDestroyed) return;
        }
        if (!received)
            log.Warning($"animation event {e.FunctionName} of clip '{clip.Name}' on {target.Transform.Path}: no component has a method of that name");
    }

    private static MethodInfo[] Find((Type Type, string Name) key)
    {
        var found = new List<MethodInfo>();
        for (var type = key.Type; type is not null && type != typeof(Component) && type != typeof(object); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || (ps.Length == 1 && !Supported(ps[0].ParameterType))) continue;
                // An override seen on the derived type already stands for the base declaration.
                if (found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        }
        return found.ToArray();
    }

    private static bool Supported(Type t) =>
        t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(object) || t == typeof(AnimationEvent);

    /// <summary>The method whose parameter fits the argument best: exact type, then a widening, then the event, then none.</summary>
    private static MethodInfo? Pick(MethodInfo[] candidates, object? argument)
    {
        if (candidates.Length == 0) return null;
        if (candidates.Length == 1) return candidates[0];
        MethodInfo? best = null;
        int bestScore = int.MinValue;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            int score = ps.Length == 0 ? (argument is null ? 4 : 1) : Score(ps[0].ParameterType, argument);
            if (score > bestScore) { best = m; bestScore = score; }
        }
        return best;
    }

    private static int Score(Type parameter, object? argument)
    {
        if (argument is not null && parameter == argument.GetType()) return 5;
        if (argument is int && parameter == typeof(float)) return 3;
        if (parameter == typeof(AnimationEvent)) return 2;
        if (parameter == typeof(object)) return argument is null ? 0 : 2;
        return 0;
    }

    private static object? ArgumentFor(Type parameter, AnimationEvent e)
    {
        if (parameter == typeof(AnimationEvent)) return e;
        if (parameter == typeof(object)) return e.Argument;
        if (parameter == typeof(string)) return e.Argument as string ?? string.Empty;
        if (parameter == typeof(int)) return e.Argument is int i ? i : 0;
        if (parameter == typeof(float)) return e.Argument switch { float f => f, int i => (float)i, _ => 0f };
        return null;
    }
}
