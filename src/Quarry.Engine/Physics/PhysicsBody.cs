using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

/// <summary>Rotation axes of a body, in world space.</summary>
[Flags]
public enum RotationAxes { None = 0, X = 1, Y = 2, Z = 4, All = X | Y | Z }

/// <summary>
/// Makes its object (and the colliders on it and below it) a rigid body. A dynamic body is moved by the
/// simulation, which writes its pose back into the transform after every physics step; moving the
/// transform yourself teleports it. A kinematic body is moved only by its transform and pushes dynamic
/// bodies out of its way without being pushed back.
/// Forces last for the next physics step; impulses and velocity changes act at once.
/// </summary>
public sealed class PhysicsBody : Component
{
    private float _mass = 1f;
    private bool _kinematic;
    private bool _gravity = true;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private float _maxAngularSpeed = 20f;
    private RotationAxes _frozen;
    private bool _continuous;
    private bool _interpolate;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Kilograms; inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            var v = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
            if (_mass == v) return;
            _mass = v;
            if (World is not null) MassDirty = true;
        }
    }

    public bool Kinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            World?.MotionChanged(this);
        }
    }

    public bool AffectedByGravity
    {
        get => _gravity;
        set
        {
            if (_gravity == value) return;
            _gravity = value;
            if (Rigid is null) return;
            Rigid.AffectedByGravity = value;
            // A body resting weightless falls asleep; it must notice that it now has weight.
            if (!_kinematic) WakeUp();
        }
    }

    /// <summary>Share of linear speed lost per second (0 none).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set => _linearDamping = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Share of spin lost per second.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set => _angularDamping = float.IsFinite(value) ? Math.Max(0f, value) : 0.05f;
    }

    /// <summary>Spin is clamped to this many radians per second before every step.</summary>
    public float MaxAngularSpeed
    {
        get => _maxAngularSpeed;
        set => _maxAngularSpeed = float.IsFinite(value) ? Math.Max(0f, value) : 20f;
    }

    /// <summary>World axes the body may not turn about; a walking character freezes all three.</summary>
    public RotationAxes FrozenRotation
    {
        get => _frozen;
        set
        {
            _frozen = value & RotationAxes.All;
            if (Rigid is not null) Rigid.AllowedMotion = AllowedMotion;
        }
    }

    /// <summary>Always sweep this body against what it may hit; fast small bodies get this on their own.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set => _continuous = value;
    }

    /// <summary>
    /// Shows the body between its last two physics steps on frames that fall between steps, so it
    /// (and what hangs under it, a camera included) moves smoothly at any frame rate. It is drawn up
    /// to one step behind the simulation; velocity, queries and contacts use the simulated pose.
    /// Kinematic bodies are never blended: game code places them.
    /// </summary>
    public bool Interpolate
    {
        get => _interpolate;
        set
        {
            if (_interpolate == value) return;
            _interpolate = value;
            // Poses gathered before it was turned on may be old: start again from where it is.
            FromPosition = ToPosition;
            FromRotation = ToRotation;
        }
    }

    /// <summary>
    /// Metres per second, world space. Setting it on a kinematic body has no effect. Setting a body
    /// moving wakes it and restarts its wait for sleep: a body asleep, or about to nod off, would
    /// otherwise drop the velocity in the next step.
    /// </summary>
    public Vector3 Velocity
    {
        // A sleeping body stands still, unless it was just given a velocity and wakes at the next step.
        get => Rigid is not null && !_kinematic ? (Rigid.IsActive || KeepAwakeSteps > 0 ? Rigid.Velocity.ToNumerics() : Vector3.Zero) : _velocity;
        set
        {
            if (!IsFinite(value)) return;
            _velocity = value;
            if (Rigid is null || _kinematic) return;
            if (value != Vector3.Zero) WakeUp();
            Rigid.Velocity = value.ToJ();
        }
    }

    /// <summary>Radians per second about a world axis; setting a sleeping body spinning wakes it.</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid is not null && !_kinematic ? (Rigid.IsActive || KeepAwakeSteps > 0 ? Rigid.AngularVelocity.ToNumerics() : Vector3.Zero) : _angularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            _angularVelocity = value;
            if (Rigid is null || _kinematic) return;
            if (value != Vector3.Zero) WakeUp();
            Rigid.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 CentreOfMass => Rigid?.Position.ToNumerics() ?? Transform.TransformPoint(ComLocal);

    public bool IsSleeping => Rigid is not null && !Rigid.IsActive;

    public void WakeUp()
    {
        if (Rigid is null) return;
        Rigid.SetActivationState(true);
        // A body that was about to fall asleep would nod off again at once: keep it up a few steps.
        KeepAwakeSteps = 3;
    }

    /// <summary>A force in newtons for the next physics step, through the centre of mass.</summary>
    public void ApplyForce(Vector3 force)
    {
        if (!IsFinite(force) || !CanBePushed) return;
        PendingForce += force;
        Wake();
    }

    /// <summary>A force in newtons for the next physics step, at a world point (it also turns the body).</summary>
    public void ApplyForceAt(Vector3 force, Vector3 worldPoint)
    {
        if (!IsFinite(force) || !IsFinite(worldPoint) || !CanBePushed) return;
        PendingForce += force;
        PendingTorque += Vector3.Cross(worldPoint - CentreOfMass, force);
        Wake();
    }

    /// <summary>A torque in newton-metres about world axes for the next physics step.</summary>
    public void ApplyTorque(Vector3 torque)
    {
        if (!IsFinite(torque) || !CanBePushed) return;
        PendingTorque += torque;
        Wake();
    }

    /// <summary>A torque about the body's own axes for the next physics step.</summary>
    public void ApplyLocalTorque(Vector3 torque)
    {
        if (!IsFinite(torque) || !CanBePushed) return;
        ApplyTorque(Vector3.Transform(torque, SimulatedRotation));
    }

    /// <summary>
    /// An instant spin in newton-metre-seconds about world axes: the angular velocity changes by the
    /// inverse inertia times the impulse (frozen axes take none). A body not in the world yet takes none.
    /// </summary>
    public void ApplyAngularImpulse(Vector3 impulse)
    {
        if (!IsFinite(impulse) || !CanBePushed || Rigid is null) return;
        Wake();
        // The world inertia is taken at the rotation the next step starts from: the solver's own copy
        // still has the old one when game code has just turned the body.
        var q = SimulatedRotation;
        var free = FreeAxes;
        var local = Vector3.Transform(impulse * free, Quaternion.Conjugate(q)).ToJ();
        var spin = Vector3.Transform(JVector.Transform(local, Rigid.InverseInertia).ToNumerics(), q) * free;
        Rigid.AngularVelocity += spin.ToJ();
    }

    private Vector3 FreeAxes => new(
        (_frozen & RotationAxes.X) == 0 ? 1 : 0,
        (_frozen & RotationAxes.Y) == 0 ? 1 : 0,
        (_frozen & RotationAxes.Z) == 0 ? 1 : 0);

    /// <summary>An instant spin in newton-metre-seconds about the body's own axes (a roll about its length is local X, Y or Z).</summary>
    public void ApplyLocalAngularImpulse(Vector3 impulse)
    {
        if (!IsFinite(impulse) || !CanBePushed) return;
        ApplyAngularImpulse(Vector3.Transform(impulse, SimulatedRotation));
    }

    /// <summary>An instant kick in newton-seconds through the centre of mass.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (!IsFinite(impulse) || !CanBePushed) return;
        if (Rigid is null) { _velocity += impulse / _mass; return; }
        var j = impulse.ToJ();
        Rigid.ApplyImpulse(j, true);
    }

    /// <summary>An instant kick in newton-seconds at a world point.</summary>
    public void ApplyImpulseAt(Vector3 impulse, Vector3 worldPoint)
    {
        if (!IsFinite(impulse) || !IsFinite(worldPoint) || !CanBePushed) return;
        if (Rigid is null) { _velocity += impulse / _mass; return; }
        Rigid.ApplyImpulse(impulse.ToJ(), worldPoint.ToJ(), true);
    }

    /// <summary>Adds to the velocity directly, whatever the mass.</summary>
    public void ChangeVelocity(Vector3 delta)
    {
        if (!IsFinite(delta) || !CanBePushed) return;
        Velocity += delta;
    }

    /// <summary>
    /// The push of a blast at <paramref name="centre"/>: an impulse of up to <paramref name="impulse"/>,
    /// falling off linearly to nothing at <paramref name="radius"/> (measured to the centre of mass), along
    /// the line from a point <paramref name="upwardShift"/> metres below the centre, so blasts also lift.
    /// </summary>
    public void ApplyBlastImpulse(float impulse, Vector3 centre, float radius, float upwardShift = 0f)
    {
        if (!float.IsFinite(impulse) || !IsFinite(centre) || !CanBePushed) return;
        var com = CentreOfMass;
        var distance = Vector3.Distance(com, centre);
        var share = 1f;
        if (radius > 0)
        {
            if (distance > radius) return;
            share = 1f - distance / radius;
        }
        var from = centre - Vector3.UnitY * upwardShift;
        var dir = com - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        ApplyImpulse(dir * (impulse * share));
    }

    private bool CanBePushed => !_kinematic;

    /// <summary>
    /// The rotation the next step starts from: the simulation's, unless game code turned the transform
    /// since (that turn is what the step will take). A transform showing the interpolation blend lags
    /// the simulation, so its rotation is not the body's.
    /// </summary>
    private Quaternion SimulatedRotation
    {
        get
        {
            if (Rigid is null) return Transform.Rotation;
            var version = Transform.Version;
            return version == SyncedVersion || (ShowsBlend && version == BlendVersion) ? Rigid.Orientation.ToNumerics() : Transform.Rotation;
        }
    }

    private void Wake()
    {
        if (Rigid is not null && !Rigid.IsActive) Rigid.SetActivationState(true);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal Jitter2.Dynamics.MotionAxes AllowedMotion
    {
        get
        {
            var m = MotionAxes.Linear;
            if ((_frozen & RotationAxes.X) == 0) m |= MotionAxes.AngularX;
            if ((_frozen & RotationAxes.Y) == 0) m |= MotionAxes.AngularY;
            if ((_frozen & RotationAxes.Z) == 0) m |= MotionAxes.AngularZ;
            return m;
        }
    }

    // ---- physics-world bookkeeping (reset for copies, see OnCreate) --------------------------
    internal PhysicsWorld? World;
    internal RigidBody? Rigid;
    internal List<Collider> Colliders = new();
    internal Vector3 ComLocal;
    internal int SyncedVersion;
    internal bool MassDirty;
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal int Depth;
    internal SceneObject? ParentSeen;
    internal int Serial;
    internal float SmallestExtent = 1f;
    internal bool MaterialsDirty;
    internal Vector3 DampingSet = new(-1);
    internal bool HasStepStart;
    internal bool Warned;
    internal int KeepAwakeSteps;
    internal Vector3 StepStart, KinematicTarget;
    // The local pose last read or written, to tell a move of its own from one its parent made.
    internal Vector3 LocalSeen;
    internal Quaternion LocalRotationSeen = Quaternion.Identity;
    internal Quaternion StepStartRotation = Quaternion.Identity, KinematicTargetRotation = Quaternion.Identity;

    // Interpolation: the transform-origin pose after the step before last and after the last step,
    // and what the blend last wrote, so a move by game code can be told from our own write.
    internal Vector3 FromPosition, ToPosition, ShownPosition;
    internal Quaternion FromRotation = Quaternion.Identity, ToRotation = Quaternion.Identity, ShownRotation = Quaternion.Identity;
    internal bool ShowsBlend;
    internal int BlendVersion;
    internal bool InSyncBeforeWrite;

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void Remember(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    // See Collider.StateOf: bookkeeping that came along with a copy is dropped on first use.
    internal long StateOf;

    internal void ClaimState()
    {
        if (StateOf == Id) return;
        StateOf = Id;
        World = null;
        Rigid = null;
        Colliders = new List<Collider>();
        Serial = 0;
        MassDirty = false;
        PendingForce = PendingTorque = Vector3.Zero;
        DampingSet = new Vector3(-1);
        HasStepStart = false;
        ShowsBlend = false;
    }

    protected override void OnEnabled() => Runtime.Physics.Register(this);

    protected override void OnDisabled() => Runtime.Physics.Unregister(this);
}
