using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

/// <summary>
/// The simulation of one runtime: bodies, colliders, joints, contact and trigger reports, and the
/// queries (rays, shape casts, overlaps). The frame loop calls <see cref="Step"/> once per fixed step
/// and then <see cref="DispatchCallbacks"/>, which delivers the step's reports on the main thread.
/// Queries see every transform change made before them.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Two colliders this close (or overlapping) count as touching for contact reports.</summary>
    internal const float TouchSlop = 0.02f;

    private readonly World _jw;
    private readonly RigidBody _staticBody;
    private readonly PairFilter _filter;
    private readonly List<PairEvent> _events = new(512);
    private readonly PairTracker _contacts;
    private readonly PairTracker _triggers;
    private readonly uint[] _layerCollides = new uint[32];
    private readonly HashSet<long> _ignored = new();
    private int _serials;
    private long _stepIndex;
    private bool _dispatching;

    public PhysicsWorld()
    {
        _jw = new World { Gravity = new Vector3(0, -9.81f, 0).ToJ(), SolveMode = SolveMode.Deterministic };
        _staticBody = _jw.CreateRigidBody();
        _staticBody.MotionType = MotionType.Static;
        _filter = new PairFilter(this);
        _jw.BroadPhaseFilter = _filter;
        _contacts = new PairTracker(_events, trigger: false, expectedPairs: 256);
        _triggers = new PairTracker(_events, trigger: true, expectedPairs: 64);
        Array.Fill(_layerCollides, uint.MaxValue);
        _beginCollide = OnBeginCollide;
        _jw.PostSubStep += OnSubstepDone;
        InitQueries();
    }

    internal Runtime? Runtime { get; set; }

    internal World Jitter => _jw;
    internal RigidBody StaticBody => _staticBody;
    internal PairTracker Triggers => _triggers;
    internal long StepIndex => _stepIndex;
    internal float StepLength { get; private set; } = 1f / 50f;

    public Vector3 Gravity
    {
        get => _jw.Gravity.ToNumerics();
        set
        {
            if (Gravity == value) return;
            _jw.Gravity = value.ToJ();
            // Sleeping bodies would float on under the new pull.
            for (var i = 0; i < _bodies.Count; i++)
                if (!_bodies[i].Kinematic) _bodies[i].WakeUp();
        }
    }

    /// <summary>Whether queries with <see cref="TriggerMode.Default"/> report trigger volumes (true unless changed).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Solver passes per step; more gives stiffer joints and stacks at a cost.</summary>
    public int SolverIterations
    {
        get => _jw.SolverIterations.solver;
        set => _jw.SolverIterations = (Math.Clamp(value, 1, 64), _jw.SolverIterations.relaxation);
    }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    // ---- layers and ignored pairs ------------------------------------------------------------

    /// <summary>Turns collisions between two layers on or off (both orders at once); triggers follow it too.</summary>
    public void SetLayersCollide(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            _layerCollides[layerA] |= 1u << layerB;
            _layerCollides[layerB] |= 1u << layerA;
        }
        else
        {
            _layerCollides[layerA] &= ~(1u << layerB);
            _layerCollides[layerB] &= ~(1u << layerA);
            DropPairsWhere(static (w, a, b) => !w.LayersCollide(a.Owner.Layer, b.Owner.Layer));
        }
    }

    public bool LayersCollide(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (_layerCollides[layerA] & (1u << layerB)) != 0;

    /// <summary>Stops (or restores) collisions between two colliders; kept while either is disabled.</summary>
    public void SetPairIgnored(Collider a, Collider b, bool ignored = true)
    {
        if (!a.Alive() || !b.Alive() || a == b) return;
        a.ClaimState();
        b.ClaimState();
        EnsureSerial(a);
        EnsureSerial(b);
        var key = PairTracker.KeyOf(a, b);
        if (ignored)
        {
            if (!_ignored.Add(key)) return;
            (a.IgnoreKeys ??= new List<long>()).Add(key);
            (b.IgnoreKeys ??= new List<long>()).Add(key);
            DropPair(a, b);
        }
        else if (_ignored.Remove(key))
        {
            a.IgnoreKeys?.Remove(key);
            b.IgnoreKeys?.Remove(key);
            a.Body?.WakeUp();
            b.Body?.WakeUp();
        }
    }

    public bool IsPairIgnored(Collider a, Collider b) =>
        a.Serial != 0 && b.Serial != 0 && _ignored.Contains(PairTracker.KeyOf(a, b));

    /// <summary>Layers, ignored pairs and joints allowing, may these two colliders meet at all.</summary>
    internal bool ShouldMeet(Collider a, Collider b)
    {
        if ((_layerCollides[a.Owner.Layer] & (1u << b.Owner.Layer)) == 0) return false;
        if (_ignored.Count > 0 && _ignored.Contains(PairTracker.KeyOf(a, b))) return false;
        if (_jointCounts.Count > 0 && a.Body is { } ba && b.Body is { } bb && ba != bb
            && _jointCounts.ContainsKey(BodyKey(ba, bb))) return false;
        return true;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
    }

    private void EnsureSerial(Collider c)
    {
        if (c.Serial == 0) c.Serial = ++_serials;
    }

    internal static long BodyKey(PhysicsBody a, PhysicsBody b)
    {
        var x = (uint)a.Serial;
        var y = (uint)b.Serial;
        return x < y ? (long)x << 32 | y : (long)y << 32 | x;
    }

    // ---- the step ---------------------------------------------------------------------------

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds and gathers the step's reports.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        StepLength = dt;
        SyncAll(includeStatic: true);
        BuildPendingJoints();
        PrepareBodies(dt);
        StartKinematicMoves(dt);
        // Longer steps than the solver likes are split; contacts are found once per step either way.
        _jw.SubstepCount = dt > 1f / 59f ? 2 : 1;
        _stepIndex++;
        _substepsDone = 0;
        _jw.Step(dt, multiThread: false);
        EndKinematicMoves();
        FreezeRunaways();
        WriteBack();
        GatherContacts();
        _triggers.EndUnseen(_stepIndex);
    }

    /// <summary>
    /// How far from the origin (on any axis, in metres) a dynamic body may go. One that goes further, or
    /// whose pose or velocity stops being a number, is stopped where it last was and frozen (made
    /// kinematic) with one log line, before the broad phase sees it: a body flung to 1e30 m or to NaN
    /// would otherwise be filed in the tree with a box that every later insertion compares against.
    /// </summary>
    public float WorldLimit { get; set; } = 50_000f;

    private readonly List<PhysicsBody> _runaways = new();

    // After each substep, inside the library's step and before it refiles the moved boxes: put a runaway
    // body back at the pose its transform still holds, at rest, so nothing but good numbers reach the tree.
    private void CatchRunaways()
    {
        var limit = WorldLimit;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rb = b.Rigid!;
            if (b.Kinematic || !rb.IsActive) continue;
            ref var d = ref rb.Data;
            if (Sound(d.Position, limit) && Sound(d.Velocity, float.MaxValue) && Sound(d.AngularVelocity, float.MaxValue)
                && float.IsFinite(d.Orientation.X + d.Orientation.Y + d.Orientation.Z + d.Orientation.W)) continue;
            var t = b.Transform;
            var blended = b.ShowsBlend && t.Version == b.BlendVersion;
            var q = blended ? b.ToRotation : t.Rotation;
            var at = blended ? b.ToPosition : t.Position;
            if (!Finite(at) || !float.IsFinite(q.X + q.Y + q.Z + q.W)) { at = Vector3.Zero; q = Quaternion.Identity; }
            d.Position = (at + Vector3.Transform(b.ComLocal, q)).ToJ();
            d.Orientation = q.ToJ();
            d.Velocity = Jitter2.LinearMath.JVector.Zero;
            d.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            d.DeltaVelocity = Jitter2.LinearMath.JVector.Zero;
            d.DeltaAngularVelocity = Jitter2.LinearMath.JVector.Zero;
            if (!_runaways.Contains(b)) _runaways.Add(b);
        }
    }

    private static bool Sound(Jitter2.LinearMath.JVector v, float limit) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        && MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;

    private void FreezeRunaways()
    {
        if (_runaways.Count == 0) return;
        foreach (var b in _runaways)
        {
            if (b.Rigid is not { } rb) continue;
            rb.ClearContactCache();
            Runtime?.Log.Warning($"Physics: '{b.Owner.Name}' left the world (beyond {WorldLimit} m or not a number); it was stopped where it last was and frozen");
            b.Kinematic = true;
        }
        _runaways.Clear();
    }

    /// <summary>Delivers the reports of the last step (and exits of colliders that left) to their objects.</summary>
    internal void DispatchCallbacks()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Hooks may end more pairs (disabling, destroying); those exits join this pass.
            for (var i = 0; i < _events.Count; i++) Deliver(_events[i]);
        }
        finally
        {
            _events.Clear();
            _contacts.Recycle();
            _triggers.Recycle();
            _dispatching = false;
        }
    }

    private void Deliver(PairEvent e)
    {
        var runtime = Runtime;
        if (runtime is null) return;
        var pair = e.Pair;
        if (e.Phase == ContactPhase.Exit)
        {
            pair.ForA.Clear();
            pair.ForB.Clear();
        }
        DeliverSide(runtime, e, pair.A, pair.B, pair.BodyObjectA, pair.ForA);
        DeliverSide(runtime, e, pair.B, pair.A, pair.BodyObjectB, pair.ForB);
    }

    private static void DeliverSide(Runtime runtime, PairEvent e, Collider self, Collider other, SceneObject? bodyOwner, Contact contact)
    {
        var target = self.Owner;
        if (e.Trigger)
        {
            if (target.Alive()) runtime.DispatchTrigger(target, e.Phase, other);
            if (bodyOwner is not null && bodyOwner != target && bodyOwner.Alive()) runtime.DispatchTrigger(bodyOwner, e.Phase, other);
        }
        else
        {
            if (target.Alive()) runtime.DispatchContact(target, e.Phase, contact);
            if (bodyOwner is not null && bodyOwner != target && bodyOwner.Alive()) runtime.DispatchContact(bodyOwner, e.Phase, contact);
        }
    }

    public void Dispose() => _jw.Dispose();
}
