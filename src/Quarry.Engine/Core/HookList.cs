namespace Quarry.Engine;

/// <summary>
/// The live components of one hook, kept sorted by (order, creation). Removal leaves a hole that is
/// swept after the pass, and additions during a pass wait for its end, so a pass never skips or repeats.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component?> _items = new();
    private readonly List<Component> _pendingAdds = new();
    private int _holes;
    private int _passDepth;

    public int Count => _items.Count - _holes;

    public void Add(Component c)
    {
        if (_passDepth > 0) { _pendingAdds.Add(c); return; }
        Insert(c);
    }

    public void Remove(Component c)
    {
        var i = _pendingAdds.IndexOf(c);
        if (i >= 0) { _pendingAdds.RemoveAt(i); return; }
        var at = Find(c);
        if (at < 0) return;
        _items[at] = null;
        _holes++;
        if (_passDepth == 0) Sweep();
    }

    public void BeginPass() => _passDepth++;

    public void EndPass()
    {
        if (--_passDepth > 0) return;
        if (_holes > 0) Sweep();
        if (_pendingAdds.Count > 0)
        {
            foreach (var c in _pendingAdds) Insert(c);
            _pendingAdds.Clear();
        }
    }

    public int RawCount => _items.Count;
    public Component? this[int i] => _items[i];

    private void Insert(Component c)
    {
        var lo = 0;
        var hi = _items.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var m = _items[mid];
            if (m is null || Less(m, c)) lo = mid + 1; else hi = mid;
        }
        _items.Insert(lo, c);
    }

    private int Find(Component c)
    {
        // Holes break the binary search's ordering, and passes are short, so a linear scan is simplest.
        for (var i = 0; i < _items.Count; i++)
            if (ReferenceEquals(_items[i], c)) return i;
        return -1;
    }

    private static bool Less(Component a, Component b) => a.Order < b.Order || (a.Order == b.Order && a.Id < b.Id);

    private void Sweep()
    {
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
            if (_items[r] is { } c) _items[w++] = c;
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
