namespace Quarry.Engine;

/// <summary>
/// The live components of one hook, kept sorted by (order, creation). A removed component is only
/// marked, and the marks are swept before the next pass, so removing is cheap even when a scene of
/// thousands unloads at once. Additions during a pass wait for its end, so a pass never skips or
/// repeats anyone.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component> _items = new();
    private readonly List<Component> _pendingAdds = new();
    private readonly Hooks _hook;
    private int _marked;
    private int _passDepth;

    public HookList(Hooks hook) => _hook = hook;

    public int Count => _items.Count - _marked + _pendingAdds.Count;

    public void Add(Component c)
    {
        if (_passDepth > 0) { _pendingAdds.Add(c); return; }
        if ((c.Unlisted & _hook) != 0)
        {
            // Still in place from before its removal: its position is unchanged, so just unmark it.
            c.Unlisted &= ~_hook;
            _marked--;
            return;
        }
        Insert(c);
    }

    public void Remove(Component c)
    {
        var i = _pendingAdds.IndexOf(c);
        if (i >= 0) { _pendingAdds.RemoveAt(i); return; }
        if ((c.Unlisted & _hook) != 0) return;
        c.Unlisted |= _hook;
        _marked++;
    }

    /// <summary>True when <paramref name="c"/> was removed and a pass should skip it.</summary>
    public bool IsRemoved(Component c) => (c.Unlisted & _hook) != 0;

    public void BeginPass()
    {
        if (_passDepth == 0 && _marked > 0) Sweep();
        _passDepth++;
    }

    public void EndPass()
    {
        if (--_passDepth > 0) return;
        if (_pendingAdds.Count == 0) return;
        if (_marked > 0) Sweep();
        foreach (var c in _pendingAdds) Insert(c);
        _pendingAdds.Clear();
    }

    public int RawCount => _items.Count;
    public Component this[int i] => _items[i];

    private void Insert(Component c)
    {
        var lo = 0;
        var hi = _items.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (Less(_items[mid], c)) lo = mid + 1; else hi = mid;
        }
        _items.Insert(lo, c);
    }

    private static bool Less(Component a, Component b) => a.Order < b.Order || (a.Order == b.Order && a.Id < b.Id);

    private void Sweep()
    {
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if ((c.Unlisted & _hook) != 0) c.Unlisted &= ~_hook;
            else _items[w++] = c;
        }
        _items.RemoveRange(w, _items.Count - w);
        _marked = 0;
    }
}
