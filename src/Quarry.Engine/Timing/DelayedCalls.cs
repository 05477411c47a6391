namespace Quarry.Engine.Timing;

/// <summary>
/// Operations scheduled by name on scaled game time. A call is never run in the frame that
/// scheduled it, so a delay of 0 means "on a following frame"; a frozen clock holds every
/// positive delay. Due calls run in the order of their due time, then of scheduling.
/// </summary>
internal sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Name = "";
        public Operation Operation = null!;
        public double Due;
        public float Interval;
        public long Seq;
        public long ScheduledFrame;
        public bool Cancelled;
    }

    // A Comparison, not an IComparer: sorting with an IComparer makes a new delegate on every sort.
    private static readonly Comparison<Entry> ByDue = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);

    private readonly Runtime _runtime;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _seq;

    // Sums of frame times drift by a few ulps; without slack a delay could slip a whole frame.
    internal const double Epsilon = 1e-6;

    public DelayedCalls(Runtime runtime) => _runtime = runtime;

    public int Count => _entries.Count;

    public void Schedule(Component target, string name, float delay, float interval)
    {
        if (!target.Alive()) return;
        if (target.Owner.IsTemplate)
        {
            _runtime.Log.Warning($"<color=red>Call not scheduled</color>: '{name}' on {target}, which is a template; templates never run");
            return;
        }
        var op = Operation.Find(target.GetType(), name);
        if (op is null)
        {
            _runtime.Log.Warning($"<color=red>No operation</color> '{name}' on {target} to call later");
            return;
        }
        // A NaN delay (0 / 0 in a designer value) runs as soon as it can; an infinite one never does.
        if (float.IsNaN(delay) || float.IsNegativeInfinity(delay)) delay = 0;
        _entries.Add(new Entry
        {
            Target = target,
            Name = name,
            Operation = op,
            Due = _runtime.Time.Now + Math.Max(0, delay),
            Interval = interval,
            Seq = ++_seq,
            ScheduledFrame = _runtime.Time.FrameCount,
        });
    }

    /// <summary>Cancels the target's calls of that name, or all of them when <paramref name="name"/> is null.</summary>
    public void Cancel(Component target, string? name)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Target != target || (name is not null && e.Name != name)) continue;
            e.Cancelled = true;
            _entries.RemoveAt(i);
        }
    }

    public bool IsPending(Component target, string name)
    {
        foreach (var e in _entries)
            if (e.Target == target && e.Name == name) return true;
        return false;
    }

    public void RunDue()
    {
        if (_entries.Count == 0) return;
        var now = _runtime.Time.Now;
        var frame = _runtime.Time.FrameCount;
        foreach (var e in _entries)
            if (e.ScheduledFrame < frame && e.Due <= now + Epsilon) _due.Add(e);
        if (_due.Count == 0) return;
        _due.Sort(ByDue);
        foreach (var e in _due)
        {
            if (e.Cancelled) continue;
            if (e.Interval >= 0)
            {
                // Repeat from the due time, not from now, so the rhythm does not drift with the frame rate.
                e.Due = Math.Max(e.Due + e.Interval, now);
                if (e.Interval == 0) e.ScheduledFrame = frame;
            }
            else
            {
                e.Cancelled = true;
                _entries.Remove(e);
            }
            if (!e.Target.Alive()) continue;
            _runtime.InvokeCall(e.Target, e.Name, e.Operation);
        }
        _due.Clear();
    }
}
