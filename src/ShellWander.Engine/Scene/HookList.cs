namespace ShellWander.Engine.Scene;

/// <summary>
/// Components that receive one per-frame hook, in the order they started. Adding during a pass is safe (the pass
/// stops at the count it began with); removal leaves a hole that is compacted when no pass runs.
/// </summary>
internal sealed class HookList
{
    private readonly int _slot;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _running;

    public HookList(int slot) => _slot = slot;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (c.HookSlots[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.HookSlots[_slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int at = c.HookSlots[_slot];
        if (at < 0) return;
        _items[at] = null;
        c.HookSlots[_slot] = -1;
        _holes++;
    }

    /// <summary>Calls the hook on every listed component that is still active and enabled.</summary>
    public void Run(HookMask hook, ComponentLifecycle owner)
    {
        Compact();
        _running++;
        try
        {
            int end = _count;
            for (int i = 0; i < end; i++)
            {
                var c = _items[i];
                if (c is null || !c.IsActiveAndEnabled) continue;
                owner.Invoke(c, hook);
            }
        }
        finally
        {
            _running--;
        }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0 || _running > 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            c.HookSlots[_slot] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
