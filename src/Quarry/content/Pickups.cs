using System.Numerics;
using Quarry.Content.Environments;
using Quarry.Content.Guns;
using Quarry.Damage;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Weapons;
using Quarry.WorldSupport;

namespace Quarry.Content;

/// <summary>
/// Things the hunter finds lying about and what the bow shoots: an ammunition crate, a canteen, a food tin,
/// a first-aid kit, a gun on its spawner, and the arrow. Low-poly models made here from boxes and cylinders.
/// </summary>
public static class Pickups
{
    /// <summary>Layer of items: they take no bullet marks, and the use ray reaches them.</summary>
    public const int ItemLayer = 9;
    /// <summary>The bow's gun index, whose arrows become its ammunition again.</summary>
    public const int BowGun = 4;
    /// <summary>Arrows kept in the pool: enough for a quiver's worth stuck about the camp before the oldest is taken back.</summary>
    public const int ArrowPoolSize = 16;
    /// <summary>Grenades in the pool: more than can be in the air and ringing out at once.</summary>
    public const int GrenadePoolSize = 6;
    /// <summary>Grenades in a crate at the camp.</summary>
    public const int GrenadesPerCrate = 2;

    private const string UsableTag = "Usable";

    private static AudioClip? _pickupSound, _fullSound;

    /// <summary>A short rising double chirp: something was taken.</summary>
    public static AudioClip PickupSound() => _pickupSound ??=
        ClipSynth.Tone(Waveform.Sine, 660f, 0.16f, toHz: 990f).Decay(0.06f).Add(ClipSynth.Noise(0.16f, seed: 7).HighPass(2000f).Decay(0.02f), 0.3f)
            .FadeOut(0.03f).Normalize(0.6f).ToClip("pickup");

    /// <summary>A dull low knock: nothing more can be carried.</summary>
    public static AudioClip FullSound() => _fullSound ??=
        ClipSynth.Tone(Waveform.Sine, 180f, 0.14f, toHz: 140f).Decay(0.04f).FadeOut(0.03f).Normalize(0.5f).ToClip("pickup full");

    private static SceneObject Item(Runtime rt, string name, SceneObject? parent, Vector3 at, float yaw, Vector3 box)
    {
        var o = rt.Create(name, parent);
        o.Tag = UsableTag;
        o.Layer = ItemLayer;
        o.Transform.Position = at + new Vector3(0f, box.Y * 0.5f, 0f);
        o.Transform.Rotation = Conventions.Look(yaw, 0f);
        o.Add<BoxCollider>(c => c.Size = box);
        return o;
    }

    private static SceneObject Part(Runtime rt, SceneObject parent, Mesh mesh, Material mat, Vector3 local, Vector3? euler = null)
    {
        var p = rt.Create(parent.Name + " part", parent);
        p.Layer = parent.Layer;
        p.Transform.LocalPosition = local;
        if (euler is { } e) p.Transform.LocalRotation = Conventions.FromDesignerEuler(e);
        p.Add<MeshRenderer>(r => { r.Mesh = mesh; r.Material = mat; });
        return p;
    }

    private static Material Mat(string name, float r, float g, float b) => new(name) { Color = new Vector4(r, g, b, 1f) };

    /// <summary>An olive ammunition box with a lid band and a latch; <paramref name="rounds"/> for gun <paramref name="gunIndex"/>.</summary>
    public static SceneObject AmmoCrate(Runtime rt, SceneObject? parent, Vector3 at, float yaw, int gunIndex, int rounds)
    {
        var size = new Vector3(0.42f, 0.24f, 0.26f);
        var o = Item(rt, "Ammo Crate " + gunIndex, parent, at, yaw, size);
        Part(rt, o, MeshShapes.Box(size), Mat("ammo box", 0.33f, 0.38f, 0.2f), Vector3.Zero);
        Part(rt, o, MeshShapes.Box(new Vector3(size.X + 0.01f, 0.04f, size.Z + 0.01f)), Mat("ammo box lid", 0.25f, 0.29f, 0.15f), new Vector3(0, 0.09f, 0));
        Part(rt, o, MeshShapes.Box(new Vector3(0.06f, 0.06f, 0.02f)), Mat("latch", 0.6f, 0.6f, 0.55f), new Vector3(0, 0.06f, size.Z * 0.5f + 0.01f));
        Part(rt, o, MeshShapes.Box(new Vector3(0.18f, 0.025f, 0.03f)), Mat("handle", 0.15f, 0.15f, 0.14f), new Vector3(0, 0.135f, 0));
        o.Add<AmmoPickup>(p => { p.weaponNumber = WeaponPrefabs.FirstGunSlot + gunIndex; p.ammoToAdd = rounds; p.pickupSound = PickupSound(); p.fullSound = FullSound(); });
        return o;
    }

    /// <summary>A felt-covered canteen with a cap: drink.</summary>
    public static SceneObject Canteen(Runtime rt, SceneObject? parent, Vector3 at, float yaw)
    {
        var o = Item(rt, "Canteen", parent, at, yaw, new Vector3(0.2f, 0.26f, 0.09f));
        Part(rt, o, MeshShapes.Cylinder(0.1f, 0.08f, 10), Mat("canteen felt", 0.36f, 0.4f, 0.3f), Vector3.Zero, new Vector3(90f, 0f, 0f));
        Part(rt, o, MeshShapes.Cylinder(0.022f, 0.05f, 8), Mat("canteen cap", 0.2f, 0.2f, 0.22f), new Vector3(0, 0.12f, 0));
        Part(rt, o, MeshShapes.Box(new Vector3(0.02f, 0.2f, 0.1f)), Mat("strap", 0.3f, 0.22f, 0.12f), new Vector3(0.1f, 0, 0));
        o.Add<DrinkPickup>(p => { p.pickupSound = PickupSound(); p.fullSound = FullSound(); });
        return o;
    }

    /// <summary>A tin of food with a red label band: food.</summary>
    public static SceneObject FoodTin(Runtime rt, SceneObject? parent, Vector3 at, float yaw)
    {
        var o = Item(rt, "Food Tin", parent, at, yaw, new Vector3(0.16f, 0.12f, 0.16f));
        Part(rt, o, MeshShapes.Cylinder(0.075f, 0.12f, 10), Mat("tin", 0.7f, 0.7f, 0.68f), Vector3.Zero);
        Part(rt, o, MeshShapes.Cylinder(0.077f, 0.07f, 10, caps: false), Mat("tin label", 0.72f, 0.16f, 0.12f), Vector3.Zero);
        o.Add<FoodPickup>(p => { p.pickupSound = PickupSound(); p.fullSound = FullSound(); });
        return o;
    }

    /// <summary>A white first-aid kit with a red cross on its lid: health.</summary>
    public static SceneObject FirstAidKit(Runtime rt, SceneObject? parent, Vector3 at, float yaw)
    {
        var size = new Vector3(0.34f, 0.12f, 0.24f);
        var o = Item(rt, "First Aid Kit", parent, at, yaw, size);
        Part(rt, o, MeshShapes.Box(size), Mat("kit", 0.9f, 0.9f, 0.86f), Vector3.Zero);
        var red = Mat("cross", 0.8f, 0.1f, 0.1f);
        Part(rt, o, MeshShapes.Box(new Vector3(0.16f, 0.01f, 0.05f)), red, new Vector3(0, 0.065f, 0));
        Part(rt, o, MeshShapes.Box(new Vector3(0.05f, 0.01f, 0.16f)), red, new Vector3(0, 0.065f, 0));
        o.Add<HealthPickup>(p => { p.pickupSound = PickupSound(); p.fullSound = FullSound(); });
        return o;
    }

    /// <summary>The gun pickup a spawner puts back: the gun's display model on its side.</summary>
    public static SceneObject GunPickupTemplate(Runtime rt, int gunIndex)
    {
        var t = rt.CreateTemplate(GunCatalogue.Guns[gunIndex].Profile.Name + " (pickup)");
        t.Tag = UsableTag;
        t.Layer = ItemLayer;
        GunCatalogue.Guns[gunIndex].Display(rt, t, ItemLayer);
        t.Add<BoxCollider>(b => { b.Size = new Vector3(1.1f, 0.2f, 0.3f); b.Center = new Vector3(0, 0.1f, 0); });
        t.Add<WeaponPickup>(p => { p.weaponNumber = WeaponPrefabs.FirstGunSlot + gunIndex; p.pickupSound = PickupSound(); p.fullSound = FullSound(); });
        return t;
    }

    /// <summary>A low plank rack that puts gun <paramref name="gunIndex"/> back 30 s after it was taken.</summary>
    public static WeaponSpawn WeaponSpawner(Runtime rt, SceneObject? parent, Vector3 at, float yaw, int gunIndex)
    {
        var rack = rt.Create("Weapon Spawner " + gunIndex, parent);
        rack.Transform.Position = at;
        rack.Transform.Rotation = Conventions.Look(yaw, 0f);
        var wood = Mat("rack", 0.42f, 0.3f, 0.18f);
        Part(rt, rack, MeshShapes.Box(new Vector3(1.3f, 0.06f, 0.4f)), wood, new Vector3(0, 0.3f, 0));
        Part(rt, rack, MeshShapes.Box(new Vector3(0.06f, 0.3f, 0.06f)), wood, new Vector3(-0.55f, 0.15f, 0));
        Part(rt, rack, MeshShapes.Box(new Vector3(0.06f, 0.3f, 0.06f)), wood, new Vector3(0.55f, 0.15f, 0));
        var spot = rt.Create("Gun Spot", rack);
        spot.Transform.LocalPosition = new Vector3(0, 0.34f, 0);
        return spot.Add<WeaponSpawn>(s => s.gunPrefab = GunPickupTemplate(rt, gunIndex));
    }

    /// <summary>
    /// The arrow: a shaft with a steel head and three vanes, a thin box collider, a body, and the
    /// ammunition pickup it becomes once it has struck.
    /// </summary>
    public static SceneObject ArrowTemplate(Runtime rt)
    {
        var t = rt.CreateTemplate("Arrow");
        const float length = 0.75f;
        // The arrow's origin is a little behind its point, so a struck arrow sits with its head in the
        // wood and its shaft out, not through the trunk.
        var mid = new Vector3(0, 0, length * 0.5f - 0.08f);
        Part(rt, t, MeshShapes.Box(new Vector3(0.008f, 0.008f, length)), Mat("shaft", 0.55f, 0.45f, 0.3f), mid);
        Part(rt, t, MeshShapes.Cone(0.014f, 0.05f, 4), Mat("arrowhead", 0.55f, 0.57f, 0.6f), mid + new Vector3(0, 0, -length * 0.5f - 0.02f), new Vector3(-90f, 0f, 0f));
        var vane = Mat("fletching", 0.85f, 0.25f, 0.12f);
        for (var i = 0; i < 3; i++)
            Part(rt, t, MeshShapes.Box(new Vector3(0.002f, 0.022f, 0.1f)), vane, mid + new Vector3(0, 0, length * 0.5f - 0.07f), new Vector3(0f, 0f, i * 120f))
                .Transform.LocalPosition += Vector3.Transform(new Vector3(0, 0.012f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.Tau / 3f));
        var arrow = t.Add<ArrowObject>(a =>
        {
            a.initialColSize = new Vector3(0.03f, 0.03f, length);
            a.scale = Vector3.One;
        });
        t.Add<BoxCollider>(c => { c.Size = arrow.initialColSize; c.Center = mid; });
        t.Add<PhysicsBody>(b => { b.Mass = 0.03f; b.ContinuousCollision = true; });
        t.Add<AmmoPickup>(p => { p.weaponNumber = WeaponPrefabs.FirstGunSlot + BowGun; p.ammoToAdd = 1; p.pickupSound = PickupSound(); p.fullSound = FullSound(); });
        return t;
    }

    /// <summary>
    /// Gives the bow real arrows: an arrow entry in the pool and the bow launching from it, its draw
    /// setting the launch speed. Returns the entry's index.
    /// </summary>
    public static int ArmBow(Runtime rt, EmberObjectPool pool, WeaponBehavior bow)
    {
        var index = pool.objRegistry.Count;
        var arrow = ArrowTemplate(rt);
        // A collected arrow goes back to its pool entry rather than being destroyed.
        arrow.Get<AmmoPickup>()!.objectPoolIndex = index;
        pool.objRegistry.Add(new MultiDimensionalPool { prefab = arrow, poolSize = ArrowPoolSize, ignorePlayerCollision = true });
        bow.projectilePoolIndex = index;
        bow.pullProjectileForce = true;
        bow.projSpawnForward = 0.6f;
        return index;
    }

    /// <summary>
    /// A thrown grenade: the grenade's body on a small tumbling rigid body, a prop (layer 0, so shots and
    /// other blasts set it off too) carrying the blast, its sound and the fuse.
    /// </summary>
    public static SceneObject GrenadeTemplate(Runtime rt)
    {
        var t = rt.CreateTemplate("Grenade");
        t.Layer = Hazards.PropLayer;
        t.Tag = "Metal";
        HandGrenade.Display(rt, t, Hazards.PropLayer);
        t.Add<SphereCollider>(c => { c.Radius = HandGrenade.Radius; c.Material = new PhysicsMaterial(friction: 0.8f, bounciness: 0.25f); });
        t.Add<PhysicsBody>(b =>
        {
            b.Mass = HandGrenade.Mass;
            b.ContinuousCollision = true;   // thrown hard at the ground, it must not pass through
            b.LinearDamping = 0.05f;
            b.AngularDamping = 1.5f;        // it rolls to a stop rather than across the valley
        });
        t.Add<AudioSource>(a =>
        {
            a.Clip = Hazards.BlastSound();
            a.SpatialBlend = 1f;
            a.MinDistance = 6f;            // m, full loudness within
            a.MaxDistance = 300f;          // m
        });
        t.Add<ExplosiveObject>(e =>
        {
            e.hitPoints = 1f;              // any hit sets it off
            e.explosionDamage = 200f;      // at the centre, falling to 0 at the rim
            e.radius = 7f;                 // m
            e.blastForce = 15f;            // impulse per kg
            e.damageDelay = 0.05f;         // s: the fuse has done the waiting
        });
        t.Add<GrenadeObject>(g => g.bounceSound = HandGrenade.Knock());
        return t;
    }

    /// <summary>Gives the grenade weapon its grenades: a pool entry it throws from, each copy going back there after its blast.</summary>
    public static int ArmGrenades(Runtime rt, EmberObjectPool pool, WeaponBehavior grenades)
    {
        var index = pool.objRegistry.Count;
        var template = GrenadeTemplate(rt);
        template.Get<ExplosiveObject>()!.objectPoolIndex = index;
        pool.objRegistry.Add(new MultiDimensionalPool { prefab = template, poolSize = GrenadePoolSize, ignorePlayerCollision = true });
        grenades.projectilePoolIndex = index;
        return index;
    }

    /// <summary>A small wooden crate with grenades on a tray: <see cref="GrenadesPerCrate"/> more for the throw key.</summary>
    public static SceneObject GrenadeCrate(Runtime rt, SceneObject? parent, Vector3 at, float yaw)
    {
        var size = new Vector3(0.34f, 0.16f, 0.22f);
        var o = Item(rt, "Grenade Crate", parent, at, yaw, size);
        Part(rt, o, MeshShapes.Box(size), Mat("grenade crate", 0.42f, 0.33f, 0.2f), Vector3.Zero);
        Part(rt, o, MeshShapes.Box(new Vector3(size.X + 0.01f, 0.02f, size.Z + 0.01f)), Mat("grenade crate band", 0.26f, 0.2f, 0.12f), new Vector3(0, 0.05f, 0));
        for (var i = 0; i < GrenadesPerCrate; i++)
        {
            var g = HandGrenade.Display(rt, o, ItemLayer).Root;
            g.Transform.LocalPosition = new Vector3(-0.07f + i * 0.14f, size.Y * 0.5f + 0.035f, 0);
            g.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f + i * 1.9f);
        }
        o.Add<AmmoPickup>(p =>
        {
            p.weaponNumber = WeaponPrefabs.GrenadeSlot;
            p.ammoToAdd = GrenadesPerCrate;
            p.pickupSound = PickupSound();
            p.fullSound = FullSound();
        });
        return o;
    }

    /// <summary>Food, water, ammunition for every gun, a first-aid kit and a weapon spawner around a camp at <paramref name="camp"/>.</summary>
    public static void PlaceAtCamp(Runtime rt, SceneObject? parent, Vector3 camp, float yaw, Func<float, float, float>? groundAt = null)
    {
        var rot = Conventions.Look(yaw, 0f);
        Vector3 At(float right, float ahead)
        {
            var p = camp + Vector3.Transform(new Vector3(right, 0f, -ahead), rot);
            if (groundAt is not null) p.Y = groundAt(p.X, p.Z);
            return p;
        }
        // Supplies lie on two plank tables: at waist height they are in the use ray's reach from a
        // step away, where on the ground the hunter would have to stand over them.
        var up = new Vector3(0f, TableHeight, 0f);
        Table(rt, parent, At(-0.2f, 3.1f), yaw, 2.4f);
        Table(rt, parent, At(-1.2f, 4.6f), yaw, 3.2f);
        FoodTin(rt, parent, At(-1.0f, 3f) + up, yaw + 20f);
        Canteen(rt, parent, At(-0.4f, 3.1f) + up, yaw - 30f);
        FirstAidKit(rt, parent, At(0.5f, 3.1f) + up, yaw + 10f);
        for (var g = 0; g < GameplaySceneBuilder.GunCount; g++)
            AmmoCrate(rt, parent, At(-2.4f + g * 0.6f, 4.6f) + up, yaw, g, g == BowGun ? 6 : 10);
        GrenadeCrate(rt, parent, At(0.6f, 4.6f) + up, yaw - 15f);
        WeaponSpawner(rt, parent, At(2.4f, 4.2f), yaw + 90f, 2);
    }

    /// <summary>Height of a camp table's top above the ground.</summary>
    public const float TableHeight = 0.75f;

    /// <summary>A plank table <paramref name="width"/> long standing at <paramref name="at"/> on the ground.</summary>
    public static SceneObject Table(Runtime rt, SceneObject? parent, Vector3 at, float yaw, float width)
    {
        var t = rt.Create("Camp Table", parent);
        t.Tag = "Wood";
        t.Transform.Position = at;
        t.Transform.Rotation = Conventions.Look(yaw, 0f);
        var wood = Mat("table", 0.45f, 0.32f, 0.2f);
        const float top = 0.05f, depth = 0.6f;
        Part(rt, t, MeshShapes.Box(new Vector3(width, top, depth)), wood, new Vector3(0, TableHeight - top * 0.5f, 0));
        foreach (var x in new[] { -width * 0.5f + 0.08f, width * 0.5f - 0.08f })
            foreach (var z in new[] { -depth * 0.5f + 0.06f, depth * 0.5f - 0.06f })
                Part(rt, t, MeshShapes.Box(new Vector3(0.06f, TableHeight - top, 0.06f)), wood, new Vector3(x, (TableHeight - top) * 0.5f, z));
        t.Add<BoxCollider>(c => { c.Size = new Vector3(width, top, depth); c.Center = new Vector3(0, TableHeight - top * 0.5f, 0); });
        return t;
    }

    /// <summary>The same at an environment's camp: its first start pose until the environments mark one.</summary>
    public static void PlaceAtCamp(Runtime rt, EnvironmentSite site)
    {
        if (site.StartPoses.Count == 0) return;
        var pose = site.StartPoses[0].Transform;
        PlaceAtCamp(rt, site.Root, pose.Position, Conventions.YawOf(pose.Forward), site.Ground.HeightAt);
    }
}
