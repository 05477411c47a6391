namespace Quarry.Engine.Physics.Jitter;

/// <summary>One pair of colliders that touch (or overlap, for triggers), across steps.</summary>
internal sealed class PairRecord
{
    public Collider A = null!;
    public Collider B = null!;
    public long Key;
    public long SeenStep;
    // Where the two sides' bodies live, kept so that exits still reach them after a side has left.
    public SceneObject? BodyObjectA;
    public SceneObject? BodyObjectB;
    public bool Ended;
    public readonly Contact ForA = new();
    public readonly Contact ForB = new();
}

internal readonly record struct PairEvent(PairRecord Pair, ContactPhase Phase, bool Trigger);

/// <summary>
/// Turns "these two touch in this step" into enter, stay and exit events. A pair that was not seen
/// in a step ends, unless neither side can have moved (both asleep or static), as the broad phase
/// does not look at such pairs at all. Records stay alive until their events are dispatched.
/// </summary>
internal sealed class PairTracker
{
    private readonly Dictionary<long, PairRecord> _live;
    private readonly List<PairRecord> _pool;
    private readonly List<PairRecord> _ended;
    private readonly List<PairRecord> _scratch;
    private readonly List<PairEvent> _events;
    private readonly bool _trigger;

    public PairTracker(List<PairEvent> events, bool trigger, int expectedPairs)
    {
        _events = events;
        _trigger = trigger;
        // Records made up front: a herd wandering through a forest meets new trees every few steps,
        // and each new high of touching pairs would otherwise allocate inside the step.
        _live = new Dictionary<long, PairRecord>(expectedPairs);
        _pool = new List<PairRecord>(expectedPairs);
        _ended = new List<PairRecord>(expectedPairs);
        _scratch = new List<PairRecord>(expectedPairs);
        for (var i = 0; i < expectedPairs; i++) _pool.Add(new PairRecord());
    }

    public int Count => _live.Count;

    public static long KeyOf(Collider a, Collider b)
    {
        var x = (uint)a.Serial;
        var y = (uint)b.Serial;
        return x < y ? (long)x << 32 | y : (long)y << 32 | x;
    }

    /// <summary>Marks the pair as touching in <paramref name="step"/>; returns its record for the contact details.</summary>
    public PairRecord Touch(Collider a, Collider b, long step, out bool fresh)
    {
        var key = KeyOf(a, b);
        fresh = true;
        if (_live.TryGetValue(key, out var record))
        {
            fresh = record.SeenStep != step;
            if (fresh)
            {
                record.SeenStep = step;
                record.BodyObjectA = record.A.Body?.Owner;
                record.BodyObjectB = record.B.Body?.Owner;
                _events.Add(new PairEvent(record, ContactPhase.Stay, _trigger));
            }
            return record;
        }
        record = Rent();
        if (a.Serial <= b.Serial) { record.A = a; record.B = b; }
        else { record.A = b; record.B = a; }
        record.Key = key;
        record.SeenStep = step;
        record.Ended = false;
        record.BodyObjectA = record.A.Body?.Owner;
        record.BodyObjectB = record.B.Body?.Owner;
        record.ForA.Clear();
        record.ForB.Clear();
        record.ForA.Self = record.ForB.Other = record.A;
        record.ForB.Self = record.ForA.Other = record.B;
        _live.Add(key, record);
        _events.Add(new PairEvent(record, ContactPhase.Enter, _trigger));
        return record;
    }

    /// <summary>Ends every pair not seen in <paramref name="step"/> whose sides could have moved.</summary>
    public void EndUnseen(long step)
    {
        _scratch.Clear();
        foreach (var record in _live.Values)
            if (record.SeenStep != step && (Awake(record.A) || Awake(record.B))) _scratch.Add(record);
        foreach (var record in _scratch) End(record);
    }

    /// <summary>Ends every pair of a collider leaving the world.</summary>
    public void EndAllOf(Collider c)
    {
        if (_live.Count == 0) return;
        _scratch.Clear();
        foreach (var record in _live.Values)
            if (record.A == c || record.B == c) _scratch.Add(record);
        foreach (var record in _scratch) End(record);
    }

    /// <summary>Ends pairs that should no longer interact (a new ignore rule, a layer switch).</summary>
    public void EndWhere(Func<Collider, Collider, bool> shouldEnd)
    {
        _scratch.Clear();
        foreach (var record in _live.Values)
            if (shouldEnd(record.A, record.B)) _scratch.Add(record);
        foreach (var record in _scratch) End(record);
    }

    public bool IsTouching(Collider a, Collider b) => _live.ContainsKey(KeyOf(a, b));

    /// <summary>True when the pair was marked touching in <paramref name="step"/>.</summary>
    public bool SeenIn(Collider a, Collider b, long step) => _live.TryGetValue(KeyOf(a, b), out var r) && r.SeenStep == step;

    /// <summary>Returns ended records to the pool once their exit events have gone out.</summary>
    public void Recycle()
    {
        foreach (var record in _ended)
        {
            record.A = record.B = null!;
            record.ForA.Self = record.ForA.Other = record.ForB.Self = record.ForB.Other = null!;
            record.BodyObjectA = record.BodyObjectB = null;
            _pool.Add(record);
        }
        _ended.Clear();
    }

    private void End(PairRecord record)
    {
        _live.Remove(record.Key);
        record.Ended = true;
        // The points are cleared when the exit goes out, not here: a pair ended by a hook (an ignore
        // rule made on contact) still owes its other side the enter it was about to receive.
        _ended.Add(record);
        _events.Add(new PairEvent(record, ContactPhase.Exit, _trigger));
    }

    private PairRecord Rent()
    {
        if (_pool.Count == 0) return new PairRecord();
        var r = _pool[^1];
        _pool.RemoveAt(_pool.Count - 1);
        return r;
    }

    private static bool Awake(Collider c) => c.Body?.Rigid is { IsActive: true };
}
