using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Player;
using Quarry.Wildlife;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

/// <summary>
/// A pooled arrow: flies as a rigid body and finds what it strikes with a short forward ray each frame,
/// sticks in it (riding along with a moving body through a holder object), deals its damage, becomes an
/// ammunition pickup for the player, and goes back to the pool <see cref="waitDuration"/> seconds later.
/// </summary>
public sealed class ArrowObject : Component
{
    public float damage = 50f;
    public float damageAdd = 20f;
    public float damageAddAmt;
    public float force = 3f;
    public float velFactor;
    public float visibleDelay;
    public int objectPoolIndex;
    public float waitDuration = 30f;
    public float hitCheckDist = 0.4f;
    public int rayMask = Layers.Mask(0, 1, 10, 13);
    public Vector3 scale = Vector3.One;
    public Vector3 initialColSize = new(0.03f, 0.03f, 0.8f);
    public bool hit;
    public bool falling;
    public float hitTime, startTime;
    public Collider? hitCol;
    public CastHit arrowRayHit;
    public SceneObject? emptyObject;
    public PhysicsBody? myRigidbody;
    public BoxCollider? myBoxCol;
    public MeshRenderer? myMeshRenderer;
    public AmmoPickup? AmmoPickupComponent;
    public FPSPlayer? FPSPlayerComponent;

    private const int CreatureLayer = 13;
    /// <summary>Layer of a stuck or fallen arrow: no marks, reached by the use ray, not by flying arrows.</summary>
    public const int StuckLayer = 9;
    private int _flightLayer;
    private WeaponEffects? _effects;
    private Vector3 _lastPosition;
    private readonly List<MeshRenderer> _renderers = new();
    /// <summary>This flight has gone into water already: one splash a flight, at the surface.</summary>
    private bool _splashed;

    /// <summary>Water surfaces: the layer the forward ray also looks on for the splash an arrow makes going in.</summary>
    public const int WaterLayer = 18;
    /// <summary>Share of its speed an arrow keeps once in water.</summary>
    public const float WaterSpeedKept = 0.25f;

    /// <summary>Damage this arrow deals when it strikes: the base and its share of the draw's bonus.</summary>
    public float StrikeDamage => damage + damageAddAmt;

    /// <summary>How far ahead each frame's hit ray reaches; a harder shot looks further ahead.</summary>
    public float CheckDistance => hitCheckDist * (1f + 3f * velFactor);

    protected override void OnCreate() => _flightLayer = Owner.Layer == StuckLayer ? 0 : Owner.Layer;

    protected override void OnFirstFrame() => FindPlayer();

    private void FindPlayer()
    {
        var camera = Runtime.Rendering.MainCamera;
        var control = camera.Alive() ? camera!.Owner.Get<CameraControl>() : null;
        if (control?.playerObj is { } p && p.Alive()) FPSPlayerComponent = p.Get<FPSPlayer>();
        _effects ??= Runtime.FindComponent<WeaponEffects>();
    }

    /// <summary>Readies a copy fresh from the pool for flight: unseen, a trigger, not collectable.</summary>
    public void InitializeProjectile()
    {
        hit = falling = false;
        AmmoPickupComponent = Get<AmmoPickup>() ?? throw new NullReferenceException($"the arrow '{Owner.Name}' has no AmmoPickup");
        AmmoPickupComponent.Enabled = false;
        myRigidbody = Get<PhysicsBody>() ?? throw new NullReferenceException($"the arrow '{Owner.Name}' has no rigid body");
        myBoxCol = Get<BoxCollider>() ?? throw new NullReferenceException($"the arrow '{Owner.Name}' has no box collider");
        myMeshRenderer = Owner.GetInChildren<MeshRenderer>(includeInactive: true)
            ?? throw new NullReferenceException($"the arrow '{Owner.Name}' has no mesh renderer");
        ShowModel(false);
        myBoxCol.Size = initialColSize;
        startTime = (float)Time.Now;
        myRigidbody.Kinematic = false;
        myRigidbody.Interpolate = true;
        myBoxCol.IsTrigger = true;
        Owner.Layer = _flightLayer;
        _lastPosition = Transform.Position;
        Owner.Tag = "Untagged";
        var pool = EmberObjectPool.instance;
        if (pool.Alive()) Owner.SetParent(pool!.Owner);
        Transform.LocalScale = scale;
        DeleteEmptyObj();
        hitCol = null;
        _splashed = false;
        if (FPSPlayerComponent is null) FindPlayer();
    }

    /// <summary>Destroys the holder left from this arrow's previous use.</summary>
    public void DeleteEmptyObj()
    {
        if (!emptyObject.Alive()) { emptyObject = null; return; }
        var pool = EmberObjectPool.instance;
        Owner.SetParent(pool.Alive() ? pool!.Owner : null);
        emptyObject!.Destroy();
        emptyObject = null;
    }

    private void ShowModel(bool on)
    {
        _renderers.Clear();
        Owner.GetAllInChildren(_renderers, includeInactive: true);
        foreach (var r in _renderers) r.Enabled = on;
        _renderers.Clear();
    }

    protected override void OnFrame()
    {
        if (myRigidbody is null) return; // never launched
        var now = (float)Time.Now;
        if (myMeshRenderer is not null && !myMeshRenderer.Enabled && now > startTime + visibleDelay) ShowModel(true);
        if (!hit)
        {
            var fwd = Transform.Forward;
            // From where the arrow was last frame: a slow frame can carry a fast arrow further than the
            // reach ahead, and it must not pass through a trunk unseen.
            var pos = Transform.Position;
            var travelled = Vector3.Dot(pos - _lastPosition, fwd);
            var from = travelled > 0f ? pos - fwd * travelled : pos;
            _lastPosition = pos;
            var reach = CheckDistance + MathF.Max(travelled, 0f);
            if (!_splashed) Splash(from, fwd, reach);
            if (Runtime.Physics.CastRay(from, fwd, out var h, reach, rayMask, TriggerMode.Ignore))
            {
                arrowRayHit = h;
                HitTarget();
            }
            if (!hit && !falling && myRigidbody.Velocity.Length() > 0.01f)
                Transform.Rotation = Transform.LookRotation(myRigidbody.Velocity, Vector3.UnitY);
            return;
        }
        if (now > hitTime + waitDuration)
        {
            var pool = EmberObjectPool.instance;
            if (pool.Alive())
            {
                Owner.SetParent(pool!.Owner);
                DeleteEmptyObj();
                pool.RecyclePooledObj(objectPoolIndex, Owner);
            }
            else Owner.Destroy();
            return;
        }
        if (!falling && hitCol is not null && (!hitCol.Alive() || !hitCol.IsActiveAndEnabled)) Release(detach: false);
    }

    /// <summary>
    /// An arrow going into water splashes where it meets the surface (the water's own impact, as a shot
    /// has) and slows in the water, then flies on to whatever lies beneath. The water's volumes are
    /// triggers, which the strike ray never sees, so this ray looks for them alone.
    /// </summary>
    private void Splash(Vector3 from, Vector3 fwd, float reach)
    {
        if (!Runtime.Physics.CastRay(from, fwd, out var water, reach, Layers.Mask(WaterLayer), TriggerMode.Hit)) return;
        if (water.Tag != "Water") return;
        _splashed = true;
        if (_effects is null || !_effects.Alive()) _effects = Runtime.FindComponent<WeaponEffects>();
        if (_effects is not null && _effects.Alive())
            _effects.ImpactEffects(water.Collider, water.Point, false, true, water.Normal);
        if (myRigidbody is not null && !myRigidbody.Kinematic) myRigidbody.Velocity *= WaterSpeedKept;
    }

    /// <summary>
    /// Lets a stuck arrow fall as a free body that can still be collected: its target went away, died, or
    /// was taken. With <paramref name="detach"/> it also leaves whatever it was parented under.
    /// </summary>
    public void Release(bool detach)
    {
        if (detach)
        {
            Owner.SetParent(null);
            if (emptyObject.Alive()) { emptyObject!.Destroy(); emptyObject = null; }
        }
        if (myRigidbody is not null)
        {
            myRigidbody.Kinematic = false;
            myRigidbody.Interpolate = true;
        }
        if (myBoxCol is not null) myBoxCol.IsTrigger = false;
        Owner.Tag = PickupKit.UsableTag;
        Owner.Layer = StuckLayer;
        falling = true;
    }

    /// <summary>Handles a strike the forward ray found (<see cref="arrowRayHit"/>).</summary>
    public void HitTarget()
    {
        var h = arrowRayHit;
        var struck = h.Object;
        var capsule = FPSPlayerComponent.Alive() ? FPSPlayerComponent!.Owner.Get<FPSRigidBodyWalker>()?.Capsule : null;
        if (hit || ReferenceEquals(h.Collider, capsule) || struck.Get<ArrowObject>() is not null) return;
        var body = myRigidbody!;
        var box = myBoxCol!;
        hitCol = h.Collider;
        body.Kinematic = true;
        body.Interpolate = false;
        body.Velocity = Vector3.Zero;
        Owner.Tag = PickupKit.UsableTag;
        box.Size = new Vector3(2f * initialColSize.X, 2f * initialColSize.Y, initialColSize.Z);
        // The use ray passes through triggers, so a stuck arrow turns solid to be found and collected;
        // it must not shove what it is stuck in.
        box.IsTrigger = false;
        Runtime.Physics.SetPairIgnored(box, h.Collider);
        // On the layer of things that take no marks, which the flying arrows' ray leaves out: a second
        // arrow at the same spot must find the tree, not stop seeing it behind the first.
        Owner.Layer = StuckLayer;
        if (AmmoPickupComponent is not null) AmmoPickupComponent.Enabled = true;
        Transform.Position = h.Point;
        var forward = Transform.Forward;

        var pushed = h.Body ?? struck.Parent?.GetInParent<PhysicsBody>();
        if (pushed is not null && !pushed.Kinematic) pushed.ApplyImpulse(forward * force);
        DeleteEmptyObj();
        // The holder takes the struck object's rotation, so the arrow rides along with whatever moves it.
        emptyObject = Runtime.Create("Arrow Holder", struck);
        emptyObject.Transform.Position = h.Point;
        emptyObject.Transform.Rotation = struck.Transform.Rotation;
        Owner.SetParent(emptyObject);
        emptyObject.Destroy(waitDuration + 1f);

        var d = StrikeDamage;
        var camPos = Runtime.Rendering.MainCamera?.Transform.Position ?? Transform.Position;
        // The hunted animals keep their own damage, as a shot reaches it; an arrow must too, or a bow
        // could never kill them.
        if (struck.GetInParent<Ai_Damaged>() is { } animal)
        {
            animal.Get_Damage();
            HitMarker();
        }
        switch (h.Layer)
        {
            case CreatureLayer:
                var ai = struck.Get<AI>();
                if (struck.Get<CharacterDamage>() is { } creature && ai is not null && ai.Enabled)
                {
                    creature.ApplyDamage(d, forward, camPos, Transform, true, false, null, 0f);
                    HitMarker();
                }
                if (struck.Get<LocationDamage>() is { } zone && zone.AIComponent.Alive() && zone.AIComponent!.Enabled)
                {
                    zone.ApplyDamage(d, forward, camPos, Transform, true, false);
                    HitMarker();
                }
                var toHit = struck.Transform.Position - h.Point;
                if (toHit.LengthSquared() > 1e-8f) Transform.Position = struck.Transform.Position - Vector3.Normalize(toHit) * 0.15f;
                break;
            case 0:
            case 1:
                // Props that break, blow up or drop fruit take the arrow's damage through their ApplyDamage(float).
                if (struck.Send("ApplyDamage", (object)d)) HitMarker();
                break;
        }
        if (_effects.Alive()) _effects!.ImpactEffects(h.Collider, h.Point, false, true, h.Normal);
        hitTime = (float)Time.Now;
        hit = true;
    }

    private void HitMarker() => FPSPlayerComponent?.UpdateHitTime();
}
