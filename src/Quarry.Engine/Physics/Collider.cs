using System.Numerics;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

/// <summary>
/// Base of every collider. A collider takes part in physics while it is enabled on an active object.
/// It belongs to the nearest enabled <see cref="PhysicsBody"/> on its object or up its parent chain
/// (and then moves with it), or else it is static scenery that follows its own transform.
/// Layer and tag are those of its object.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicsMaterial? _material;
    private Vector3 _center;

    /// <summary>A trigger volume reports what enters it and stops nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.TriggerFlagChanged(this);
        }
    }

    /// <summary>Surface values; null uses the default (friction 0.6, no bounce, averaged).</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>
    /// Centre of the shape in the object's local space (not used by mesh and terrain colliders).
    /// A centre that is not a number is refused and one further than <see cref="MaxExtent"/> is
    /// clamped, each with a log line, since either would stop the whole simulation.
    /// </summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            Vector3 v;
            if (!Finite(value))
            {
                Complain("a centre", value, _center);
                v = _center;
            }
            else
            {
                v = Vector3.Clamp(value, new Vector3(-MaxExtent), new Vector3(MaxExtent));
                if (v != value) Complain("a centre", value, v);
            }
            if (_center == v) return;
            _center = v;
            GeometryChanged();
        }
    }

    /// <summary>
    /// The largest size or offset of a primitive, in metres. Beyond it the inertia of a body overflows
    /// and the solver refuses to step anything at all; nothing a world holds comes near it.
    /// </summary>
    public const float MaxExtent = 10_000f;

    /// <summary>The body this collider moves with, or null for static scenery.</summary>
    public PhysicsBody? AttachedBody => World is null ? null : Body;

    public int Layer => Owner.Layer;
    public string Tag => Owner.Tag;

    /// <summary>
    /// What this collider is made of for footsteps and impacts ("Wood", "Metal", ...), when that differs
    /// from its object's tag; null (the default) means the object's tag. See <see cref="CastHit.SurfaceTag"/>.
    /// </summary>
    public string? SurfaceTag { get; set; }

    /// <summary>World-space box around the collider; empty (at the object) when it is not in the world.</summary>
    public Aabb WorldBounds => World?.BoundsOf(this) ?? new Aabb(Transform.Position, Transform.Position);

    internal PhysicsMaterial EffectiveMaterial => _material ?? PhysicsMaterial.Default;

    // ---- physics-world bookkeeping (reset for copies, see OnCreate) --------------------------
    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    internal ColliderShape? Shape;
    /// <summary>The shape this collider last had, kept for its next time in the world (a pooled copy comes back often).</summary>
    internal ColliderShape? SpareShape;
    internal int Serial;
    internal int SyncedVersion;
    internal bool InSyncBeforeWrite;
    internal bool NeedsAttach;
    internal bool GeometryDirty;
    internal long WatchUntil = -1;
    internal Quaternion ShapeTurn = Quaternion.Identity;
    internal int MaterialVersionSeen = -1;
    internal int LayerSeen;
    internal Vector3 RelativePosition;
    internal Quaternion RelativeRotation = Quaternion.Identity;
    internal List<long>? IgnoreKeys;

    /// <summary>The primitive this collider is made of; null for meshes and terrain.</summary>
    internal abstract ShapeKind? Kind { get; }

    /// <summary>Sizes the primitive for an object of <paramref name="scale"/>; returns its rotation in the object's frame.</summary>
    internal virtual Quaternion FillShape(ColliderShape shape, Vector3 scale) => Quaternion.Identity;

    protected void GeometryChanged() => World?.GeometryChanged(this);

    private bool _complained;

    /// <summary>One log line per collider for values it had to refuse or clamp, however often they come.</summary>
    private protected void Complain(string what, object given, object used)
    {
        if (_complained) return;
        _complained = true;
        Owner?.Runtime.Log.Warning($"Physics: {this} was given {what} of {given}; it uses {used}");
    }

    /// <summary>
    /// The object's scale as the shape uses it: magnitudes, an axis that is not a number counted as 1
    /// (a NaN size would make a ghost that rays and bodies pass through but overlaps still report).
    /// </summary>
    internal Vector3 ShapeScale(Vector3 lossy)
    {
        var s = Vector3.Abs(lossy);
        if (Finite(s)) return s;
        var used = new Vector3(float.IsFinite(s.X) ? s.X : 1f, float.IsFinite(s.Y) ? s.Y : 1f, float.IsFinite(s.Z) ? s.Z : 1f);
        Complain("a scale", lossy, used);
        return used;
    }

    /// <summary>A full size along one axis, kept between the smallest and largest a primitive takes.</summary>
    internal static float Extent(float v) => Math.Clamp(v, BoxCollider.MinSize, MaxExtent);

    /// <summary>The shape's centre in world space, sound even when the object's scale is not.</summary>
    internal Vector3 WorldCentre()
    {
        var t = Transform;
        var p = t.TransformPoint(_center);
        return Finite(p) ? p : t.Position + Vector3.Transform(_center * ShapeScale(t.LossyScale), t.Rotation);
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // Component ids are unique per instance, copies included: bookkeeping stamped with another id
    // came along with a copy and belongs to the original.
    internal long StateOf;

    internal void ClaimState()
    {
        if (StateOf == Id) return;
        StateOf = Id;
        World = null;
        Body = null;
        Shape = null;
        Serial = 0;
        NeedsAttach = false;
        GeometryDirty = false;
        WatchUntil = -1;
        MaterialVersionSeen = -1;
        IgnoreKeys = null;
        ResetBookkeeping();
    }

    internal virtual void ResetBookkeeping() { }

    protected sealed override void OnEnabled() => Runtime.Physics.Register(this);

    protected sealed override void OnDisabled() => Runtime.Physics.Unregister(this);

    protected sealed override void OnDestroyed() => Runtime.Physics.Forget(this);
}
