namespace Quarry.Engine.Animation;

/// <summary>
/// The runtime's animators: those enabled on active objects, in creation order. The frame loop
/// advances and poses them once per frame, after the timers and before the after-frame hooks (see
/// docs/animation.md). A disabled animator, or one on an inactive object, is not listed and costs
/// nothing.
/// </summary>
public sealed class AnimationSystem
{
    // Where an animator is in the list: absent, listed, listed but dropped (swept before the next
    // pass), or waiting to join after the running pass.
    internal const byte Absent = 0, Listed = 1, Dropped = 2, Joining = 3;

    private const int MaxReports = 256;

    private readonly Runtime _runtime;
    private readonly List<Animator> _items = new();
    private readonly List<Animator> _joining = new();
    private readonly HashSet<(object scope, int code, string? name)> _reported = new();
    private int _dropped;
    private bool _inPass;

    internal AnimationSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Animators that are enabled on active objects.</summary>
    public int LiveCount => _items.Count - _dropped + _joining.Count;

    internal void Add(Animator a)
    {
        switch (a.ListState)
        {
            case Listed or Joining: return;
            case Dropped:
                a.ListState = Listed;
                _dropped--;
                return;
        }
        if (_inPass)
        {
            a.ListState = Joining;
            _joining.Add(a);
            return;
        }
        a.ListState = Listed;
        Insert(a);
    }

    internal void Remove(Animator a)
    {
        switch (a.ListState)
        {
            case Listed:
                a.ListState = Dropped;
                _dropped++;
                break;
            case Joining:
                _joining.Remove(a);
                a.ListState = Absent;
                break;
        }
    }

    /// <summary>Advances every listed animator by its frame time and writes its pose.</summary>
    internal void Update()
    {
        if (_dropped > 0) Sweep();
        var time = _runtime.Time;
        var scaled = time.DeltaTime;
        // The real frame time is not capped by the clock; cap it the same way, so a stall does not
        // make menu animations (and their events) leap.
        var real = MathF.Min(time.RealDeltaTime, time.MaxDeltaTime);
        _inPass = true;
        try
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var a = _items[i];
                if (a.ListState != Listed) continue;
                try
                {
                    a.Tick(a.UnscaledTime ? real : scaled);
                }
                catch (Exception e)
                {
                    if (FirstReport(a, Fault.Failure, e.GetType().Name + e.Message)) _runtime.ReportFailure(a, "animation", e);
                }
            }
        }
        finally
        {
            _inPass = false;
            if (_dropped > 0) Sweep();
            foreach (var a in _joining)
            {
                a.ListState = Listed;
                Insert(a);
            }
            _joining.Clear();
        }
    }

    /// <summary>
    /// True the first time a fault of this kind is met in this runtime, so that a fault repeated every
    /// frame, or by every creature sharing a controller, writes one log line.
    /// </summary>
    internal bool FirstReport(object scope, int code, string? name)
    {
        if (_reported.Count >= MaxReports) return false;
        if (!_reported.Add((scope, code, name))) return false;
        if (_reported.Count == MaxReports) _runtime.Log.Warning("<color=red>Too many animation faults</color>; further ones are not logged");
        return true;
    }

    private void Insert(Animator a)
    {
        var lo = 0;
        var hi = _items.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_items[mid].Id < a.Id) lo = mid + 1; else hi = mid;
        }
        _items.Insert(lo, a);
    }

    private void Sweep()
    {
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var a = _items[r];
            if (a.ListState == Dropped) a.ListState = Absent;
            else _items[w++] = a;
        }
        _items.RemoveRange(w, _items.Count - w);
        _dropped = 0;
    }
}
