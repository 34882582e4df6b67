namespace ShellWander.Engine.UI;

/// <summary>Shared plumbing of the widgets' template call lists.</summary>
internal static class WidgetCalls
{
    /// <summary>Replaces <paramref name="calls"/> with the specs a template wrote ("Method" or "Type.Method").</summary>
    public static void Assign(List<PersistentCall> calls, List<string>? specs)
    {
        calls.Clear();
        if (specs is null) return;
        foreach (var spec in specs) calls.Add(new PersistentCall(spec));
    }
}
