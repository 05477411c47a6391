using System.Collections;
using System.Collections.Concurrent;

namespace Quarry.Engine.Timing;

/// <summary>
/// Runs timed sequences. Starting one steps it at once to its first wait; afterwards, sequences
/// whose wait is over resume once per frame in the order they were started. A wait of any length,
/// even zero or negative, lasts at least until the next frame. A yielded iterator runs nested.
/// </summary>
internal sealed class SequenceRunner
{
    private readonly Runtime _runtime;
    private readonly List<Sequence> _running = new();
    private readonly Dictionary<Component, int> _perOwner = new(ReferenceEqualityComparer.Instance);
    // Ended recycled sequences, swept from the running list, waiting for their next start.
    private readonly Stack<Sequence> _free = new();
    private long _order;
    private bool _sweep;
    private bool _ended;
    private static readonly ConcurrentDictionary<Type, string> Names = new();

    public SequenceRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    public Sequence Start(Component owner, IEnumerator routine, string? name)
        => Begin(new Sequence(this, owner, name ?? NameOf(routine), ++_order), routine);

    /// <summary>
    /// Starts a sequence whose handle stays with the runner: once it has ended and been swept, the same
    /// object serves a later start, so a sequence started over and over (a turn, a blink) costs nothing
    /// after the first few. It is stopped by name, or with its owner.
    /// </summary>
    public void StartRecycled(Component owner, IEnumerator routine, string name)
    {
        Sequence seq;
        if (_free.Count > 0)
        {
            seq = _free.Pop();
            seq.Reuse(owner, name, ++_order);
        }
        else seq = new Sequence(this, owner, name, ++_order) { Recycled = true };
        var listed = _running.Count;
        Begin(seq, routine);
        // Refused (its object is inactive), it never entered the list, so no sweep will hand it back.
        if (_running.Count == listed) Park(seq);
    }

    private Sequence Begin(Sequence seq, IEnumerator routine)
    {
        var owner = seq.Owner;
        if (!owner.Alive() || !owner.Owner.ActiveInHierarchy)
        {
            _runtime.Log.Warning($"<color=red>Sequence not started</color>: '{seq.Name}' on {owner}, whose object is inactive");
            seq.IsRunning = false;
            return seq;
        }
        seq.Stack.Push(routine);
        _running.Add(seq);
        _perOwner[owner] = _perOwner.GetValueOrDefault(owner) + 1;
        Step(seq);
        return seq;
    }

    public Sequence? StartByName(Component owner, string name)
    {
        var op = Operation.Find(owner.GetType(), name);
        if (op is null || !op.ReturnsSequence)
        {
            _runtime.Log.Warning($"<color=red>No sequence</color> '{name}' on {owner}");
            return null;
        }
        object? routine;
        try { routine = op.Invoke(owner); }
        catch (Exception e) { _runtime.ReportFailure(owner, name, e); return null; }
        return routine is IEnumerator r ? Start(owner, r, name) : null;
    }

    public void Stop(Component owner, string name)
    {
        foreach (var s in _running)
            if (s.IsRunning && s.Owner == owner && s.Name == name) Finish(s);
    }

    public int CountOf(Component owner, string name)
    {
        if (!_perOwner.ContainsKey(owner)) return 0;
        var n = 0;
        foreach (var s in _running)
            if (s.IsRunning && s.Owner == owner && s.Name == name) n++;
        return n;
    }

    public void StopAll(Component owner)
    {
        if (!_perOwner.ContainsKey(owner)) return;
        foreach (var s in _running)
            if (s.IsRunning && s.Owner == owner) Finish(s);
    }

    /// <summary>Stops the sequences of every component on one object (it was deactivated or destroyed).</summary>
    public void StopAllOn(SceneObject o)
    {
        if (_perOwner.Count == 0) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++) StopAll(comps[i]);
    }

    internal void Finish(Sequence s)
    {
        if (!s.IsRunning) return;
        s.IsRunning = false;
        s.Stack.Clear();
        s.Condition = null;
        s.Other = null;
        _sweep = true;
        _ended = true;
        var left = _perOwner.GetValueOrDefault(s.Owner) - 1;
        if (left <= 0) _perOwner.Remove(s.Owner); else _perOwner[s.Owner] = left;
    }

    public void RunDue()
    {
        var n = _running.Count;
        var frame = _runtime.Time.FrameCount;
        var now = _runtime.Time.Now;
        var realNow = _runtime.Time.RealNow;
        _ended = false;
        for (var i = 0; i < n; i++)
        {
            var s = _running[i];
            if (!s.IsRunning || s.WaitFrame >= frame) continue;
            bool ready;
            switch (s.Kind)
            {
                case Sequence.WaitKind.Seconds: ready = now + DelayedCalls.Epsilon >= s.ResumeAt; break;
                case Sequence.WaitKind.RealSeconds: ready = realNow + DelayedCalls.Epsilon >= s.ResumeAt; break;
                case Sequence.WaitKind.Other: ready = s.Other is null || !s.Other.IsRunning; break;
                case Sequence.WaitKind.Until:
                    try { ready = s.Condition is null || s.Condition(); }
                    catch (Exception e)
                    {
                        _runtime.ReportFailure(s.Owner, s.Name, e);
                        Finish(s);
                        continue;
                    }
                    break;
                default: ready = true; break;
            }
            if (ready) Step(s);
        }
        // A sequence that ended in this pass frees those waiting on it in the same frame, whether they
        // were started before it or after; waiting on one started from inside the waiter is the usual case.
        while (_ended)
        {
            _ended = false;
            var count = _running.Count;
            for (var i = 0; i < count; i++)
            {
                var s = _running[i];
                if (s.IsRunning && s.Kind == Sequence.WaitKind.Other && s.WaitFrame < frame && (s.Other is null || !s.Other.IsRunning))
                    Step(s);
            }
        }
        if (_sweep)
        {
            Sweep();
            _sweep = false;
        }
    }

    // Drops ended sequences from the running list, keeping the order of the rest; recycled ones go
    // back to the free list only here, once nothing in the list can reach them any more.
    private void Park(Sequence s)
    {
        s.Park();
        _free.Push(s);
    }

    private void Sweep()
    {
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsRunning) _running[kept++] = s;
            else if (s.Recycled) Park(s);
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private void Step(Sequence s)
    {
        while (s.IsRunning && s.Stack.Count > 0)
        {
            var top = s.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _runtime.ReportFailure(s.Owner, s.Name, e);
                Finish(s);
                return;
            }
            if (!s.IsRunning) return; // stopped itself from inside
            if (!moved)
            {
                s.Stack.Pop();
                continue;
            }
            var y = top.Current;
            s.WaitFrame = _runtime.Time.FrameCount;
            s.Condition = null;
            s.Other = null;
            switch (y)
            {
                case null:
                    s.Kind = Sequence.WaitKind.Frame;
                    return;
                case WaitSeconds w:
                    s.Kind = Sequence.WaitKind.Seconds;
                    s.ResumeAt = _runtime.Time.Now + Length(w.Duration);
                    return;
                case WaitRealSeconds w:
                    s.Kind = Sequence.WaitKind.RealSeconds;
                    s.ResumeAt = _runtime.Time.RealNow + Length(w.Duration);
                    return;
                case WaitUntil w:
                    s.Kind = Sequence.WaitKind.Until;
                    s.Condition = w.Condition;
                    return;
                case Sequence other:
                    if (WaitsOn(other, s) is { } through)
                    {
                        // It could never resume; ending it frees whatever waits on it in turn.
                        _runtime.Log.Warning(through == s
                            ? $"<color=red>Sequence '{s.Name}' waits on itself</color> ({s.Owner}); it ends"
                            : $"<color=red>Sequence '{s.Name}' waits on itself</color> ({s.Owner}), through '{through.Name}' ({through.Owner}); it ends");
                        Finish(s);
                        return;
                    }
                    s.Kind = Sequence.WaitKind.Other;
                    s.Other = other;
                    return;
                case IEnumerator nested:
                    s.Stack.Push(nested);
                    continue;
                default:
                    s.Kind = Sequence.WaitKind.Frame;
                    return;
            }
        }
        Finish(s);
    }

    /// <summary>
    /// Whether waiting on <paramref name="other"/> would close a ring back to <paramref name="waiter"/>:
    /// then <paramref name="other"/>, else null. Rings are refused as they form, so the walk ends at
    /// the first link that waits on nothing; the cap only guards against a fault in that reasoning.
    /// </summary>
    private Sequence? WaitsOn(Sequence other, Sequence waiter)
    {
        var link = other;
        for (var steps = 0; steps <= _running.Count; steps++)
        {
            if (link == waiter) return other;
            if (!link.IsRunning || link.Kind != Sequence.WaitKind.Other || link.Other is null) return null;
            link = link.Other;
        }
        return null;
    }

    // As with delayed calls: NaN waits the least (one frame), an infinite wait never ends.
    private static double Length(float seconds) => float.IsNaN(seconds) ? 0 : seconds;

    /// <summary>
    /// The compiler names an iterator's class after its method: "&lt;FireOneShot&gt;d__12", or for a
    /// local function "&lt;&lt;Outer&gt;g__Blink|3_0&gt;d". Looked up once per class.
    /// </summary>
    internal static string NameOf(IEnumerator routine) => Names.GetOrAdd(routine.GetType(), static t => ParseName(t.Name));

    private static string ParseName(string n)
    {
        var local = n.IndexOf(">g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            var start = local + 4;
            var end = n.IndexOf('|', start);
            if (end > start) return n.Substring(start, end - start);
        }
        var open = n.IndexOf('<');
        var close = n.IndexOf('>');
        return open >= 0 && close > open + 1 ? n.Substring(open + 1, close - open - 1) : n;
    }
}
