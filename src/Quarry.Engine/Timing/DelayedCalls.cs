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
        public bool Repeats;
        public long Seq;
        public long ScheduledFrame;
        public bool Cancelled;
    }

    // A Comparison, not an IComparer: sorting with an IComparer makes a new delegate on every sort.
    private static readonly Comparison<Entry> ByDue = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);
    private static readonly Predicate<Entry> IsCancelled = static e => e.Cancelled;

    private readonly Runtime _runtime;
    // Every call in scheduling order; a cancelled one is only marked, and swept out in bulk, so that
    // tearing down a scene of many waiting components costs in proportion to its calls.
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<Component, List<Entry>> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Entry>> _spareLists = new();
    private readonly List<Entry> _due = new();
    private int _cancelled;
    private long _seq;

    // Sums of frame times drift by a few ulps; without slack a delay could slip a whole frame.
    internal const double Epsilon = 1e-6;

    public DelayedCalls(Runtime runtime) => _runtime = runtime;

    /// <summary>Calls waiting to run.</summary>
    public int Count => _entries.Count - _cancelled;

    public void Schedule(Component target, string name, float delay, float interval, bool repeating)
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
        // An interval that is no length of time (NaN, negative) or that never comes round (infinite)
        // cannot repeat; the first call, which was asked for with a sound delay, still runs.
        if (repeating && !(interval >= 0 && float.IsFinite(interval)))
        {
            _runtime.Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"<color=red>Repeat interval {interval}</color> for '{name}' on {target} is not a length of time; it runs once"));
            repeating = false;
        }
        var e = new Entry
        {
            Target = target,
            Name = name,
            Operation = op,
            Due = _runtime.Time.Now + Math.Max(0, delay),
            Interval = repeating ? interval : 0,
            Repeats = repeating,
            Seq = ++_seq,
            ScheduledFrame = _runtime.Time.FrameCount,
        };
        _entries.Add(e);
        if (!_byTarget.TryGetValue(target, out var own))
        {
            own = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Entry>(2);
            _byTarget.Add(target, own);
        }
        own.Add(e);
    }

    /// <summary>Cancels the target's calls of that name, or all of them when <paramref name="name"/> is null.</summary>
    public void Cancel(Component target, string? name)
    {
        if (!_byTarget.TryGetValue(target, out var own)) return;
        for (var i = own.Count - 1; i >= 0; i--)
        {
            var e = own[i];
            if (name is not null && e.Name != name) continue;
            e.Cancelled = true;
            _cancelled++;
            own.RemoveAt(i);
        }
        if (own.Count == 0) Release(target, own);
        // Sweep once half the list is dead: each sweep halves what is left, so clearing n calls one
        // owner at a time costs about 2n steps, not n squared.
        if (_cancelled > 64 && _cancelled * 2 > _entries.Count) Sweep();
    }

    private void Release(Component target, List<Entry> own)
    {
        _byTarget.Remove(target);
        _spareLists.Push(own);
    }

    private void Sweep()
    {
        _entries.RemoveAll(IsCancelled);
        _cancelled = 0;
    }

    public bool IsPending(Component target, string name)
    {
        if (!_byTarget.TryGetValue(target, out var own)) return false;
        foreach (var e in own)
            if (e.Name == name) return true;
        return false;
    }

    public void RunDue()
    {
        if (_cancelled > 0) Sweep();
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
            if (e.Repeats)
            {
                // Repeat from the due time, not from now, so the rhythm does not drift with the frame rate.
                e.Due = Math.Max(e.Due + e.Interval, now);
                if (e.Interval == 0) e.ScheduledFrame = frame;
            }
            else
            {
                Retire(e);
            }
            if (!e.Target.Alive()) continue;
            _runtime.InvokeCall(e.Target, e.Name, e.Operation);
        }
        _due.Clear();
    }

    // A one-shot call that has come due leaves its owner's list at once, so IsPending is false inside it.
    private void Retire(Entry e)
    {
        e.Cancelled = true;
        _cancelled++;
        if (!_byTarget.TryGetValue(e.Target, out var own)) return;
        own.Remove(e);
        if (own.Count == 0) Release(e.Target, own);
    }
}
