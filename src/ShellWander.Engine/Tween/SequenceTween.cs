namespace ShellWander.Engine.Tween;

/// <summary>
/// A timeline of tweens and callbacks placed at times. Moving the sequence moves every child whose span the move
/// touches, in timeline order (reverse order when moving back), so children that skip past in one big frame
/// still start, end and fire their callbacks in order. Restart loops show the children's start values again;
/// yoyo loops play the timeline backwards (Incremental plays as Restart).
/// </summary>
internal sealed class SequenceTween : TweenNode
{
    internal struct Item
    {
        public double At;
        public TweenNode? Node;
        public Action? Callback;
    }

    internal readonly List<Item> Items = new();

    /// <summary>Where the last added item starts (Join places the next one there).</summary>
    internal double LastAt;

    /// <summary>Timeline position last shown; below 0 before the first move of a loop (callbacks at 0 then fire).</summary>
    private double _cursor = -1;
    private long _cycle;

    /// <summary>Adds an item, after every item that starts no later (items at one time keep the order they were added in).</summary>
    internal void Add(double at, TweenNode? node, Action? callback)
    {
        int i = Items.Count;
        while (i > 0 && Items[i - 1].At > at) i--;
        Items.Insert(i, new Item { At = at, Node = node, Callback = callback });
        LastAt = at;
        double end = at + (node is null ? 0 : node.FullDuration);
        if (end > Duration) Duration = (float)end;
    }

    /// <summary>Moves every item later by <paramref name="seconds"/> (PrependInterval, Prepend).</summary>
    internal void Shift(double seconds)
    {
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            item.At += seconds;
            Items[i] = item;
        }
        LastAt += seconds;
        Duration += (float)seconds;
    }

    protected override void Capture()
    {
        _cursor = -1;
        _cycle = 0;
    }

    protected override void Evaluate(long cycle, double t, bool fire)
    {
        double target = LoopType == LoopType.Yoyo && (cycle & 1) == 1 ? Duration - t : t;
        if (cycle < _cycle)
        {
            // Moved back across loops (a parent rewinding): start this loop over from its beginning.
            Rewind();
            _cycle = cycle;
        }
        // A frame long enough to span many loops replays at most a few of them; the last ones are what shows.
        if (cycle - _cycle > 4) _cycle = cycle - 4 + ((cycle - _cycle) & 1);
        while (_cycle < cycle)
        {
            bool backwards = LoopType == LoopType.Yoyo && (_cycle & 1) == 1;
            Move(backwards ? 0 : Duration, fire);
            if (State != TweenState.Active) return;
            _cycle++;
            if (LoopType != LoopType.Yoyo) Rewind();
        }
        Move(target, fire);
    }

    /// <summary>Shows every started child at its start again, latest first, without callbacks.</summary>
    private void Rewind()
    {
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            var node = Items[i].Node;
            if (node is { State: TweenState.Active, Captured: true }) node.SafeGoto(0, false);
        }
        _cursor = -1;
    }

    private void Move(double to, bool fire)
    {
        double from = _cursor;
        _cursor = to;
        if (to >= from)
        {
            for (int i = 0; i < Items.Count; i++)
            {
                var item = Items[i];
                if (item.At > to) break;
                if (item.Node is null)
                {
                    if (fire && (item.At > from || from < 0)) Invoke(item.Callback);
                }
                else if (from <= item.At + item.Node.FullDuration || from < 0)
                {
                    Step(item.Node, to - item.At, fire);
                }
                if (State != TweenState.Active) return;
            }
        }
        else
        {
            for (int i = Items.Count - 1; i >= 0; i--)
            {
                var item = Items[i];
                if (item.At > from) continue;
                if (item.Node is null)
                {
                    if (fire && item.At >= to && item.At < from) Invoke(item.Callback);
                }
                else if (to <= item.At + item.Node.FullDuration)
                {
                    Step(item.Node, to - item.At, fire);
                }
                if (State != TweenState.Active) return;
            }
        }
    }

    private void Step(TweenNode node, double local, bool fire)
    {
        if (node.State != TweenState.Active) return;
        if (node.TargetGone)
        {
            Runner.KillNode(node);
            return;
        }
        node.SafeGoto(Math.Clamp(local, 0, node.FullDuration), fire);
    }

    internal override void OnKilled()
    {
        foreach (var item in Items)
            if (item.Node is { State: TweenState.Active } node) Runner.KillNode(node);
    }

    /// <summary>Gives the children back to the pool with the sequence.</summary>
    internal void ReleaseChildren()
    {
        foreach (var item in Items)
            if (item.Node is { } node) Runner.Recycle(node);
        Items.Clear();
    }

    internal override void Reset()
    {
        base.Reset();
        Items.Clear();
        LastAt = 0;
        _cursor = -1;
        _cycle = 0;
    }
}
