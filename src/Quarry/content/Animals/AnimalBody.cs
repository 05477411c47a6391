using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Animals;

/// <summary>One leg's joints in the animal's space, on its left side (x &lt; 0); the right leg mirrors it.</summary>
/// <param name="Top">Shoulder or hip joint, where the leg hangs from the body.</param>
/// <param name="Knee">Front: the knee (carpus); hind: the hock.</param>
/// <param name="Ankle">Fetlock or heel: where the foot begins.</param>
/// <param name="Toe">Tip of the hoof or paw on the ground.</param>
/// <param name="UpperRadius">Thickness of the upper leg at its top, metres (across, fore-aft).</param>
/// <param name="LowerRadius">Thickness of the lower leg, metres.</param>
public readonly record struct LegPlan(Vector3 Top, Vector3 Knee, Vector3 Ankle, Vector3 Toe, Vector2 UpperRadius, Vector2 LowerRadius);

/// <summary>One bone of a skeleton at rest (see <see cref="AnimalBody.Layout"/>); angles in radians.</summary>
public sealed record BoneLayout(string Name, string? Parent, Vector3 Joint, float Pitch, float Length, bool AlongY, Vector3 LocalPosition, float LocalPitch);

/// <summary>The bulk of a body part: an ellipsoid drawn as the part and boxed as its hit zone.</summary>
public readonly record struct Bulk(Vector3 Centre, Vector3 Radii, float Pitch = 0f);

/// <summary>
/// Where a four-legged animal's joints are and how big its parts are, in its own space: feet on y = 0,
/// facing −Z (forward), right along +X. Each species' prefab fills one in; <see cref="AnimalBody"/>
/// turns it into a skeleton of named bones with hit zones and a ragdoll.
/// </summary>
public sealed class BodyPlan
{
    public required Vector3 Hips, Spine, Chest, NeckBase, Head, Snout, Jaw, Chin, TailBase, TailTip;
    public required LegPlan Front, Hind;
    public required Bulk Haunch, Belly, Ribs, Skull;
    public required float NeckRadius, TailRadius;
    /// <summary>Kilograms, shared out over the bones by the size of their zones.</summary>
    public required float Mass;
}

/// <summary>
/// Builds the skeleton every species shares: a root, "Hips", "Spine", "Chest", "Neck", "Head", "Jaw",
/// "Tail" and three bones a leg ("FrontLeftUpper", "FrontLeftLower", "FrontLeftFoot", ... "HindRightFoot").
/// Every bone is turned only about its side axis at rest, so that its length runs along −Z (the trunk,
/// neck, head, jaw and tail) or −Y (the legs) and an animation's nod or swing is a turn about local X.
/// Each bone moves one rigid faceted part of the root's skinned mesh; thirteen carry a body and a hit-zone collider named for
/// the part it stands for ("Head Zone", "Neck Zone", "Chest Zone", "Belly Zone", "Haunch Zone",
/// "Leg Zone FrontLeftUpper" ...), and the tail's "Tail Zone" belongs to the hips' body; all on the
/// creature layer and tagged "Flesh".
/// </summary>
public sealed class AnimalBody
{
    public const int CreatureLayer = 13;
    public const string FleshTag = "Flesh";

    public const string Hips = "Hips", Spine = "Spine", Chest = "Chest", Neck = "Neck", Head = "Head", Jaw = "Jaw", Tail = "Tail";

    /// <summary>The legs in a fixed order: front left, front right, hind left, hind right (the foot index of footfall events).</summary>
    public static readonly string[] Legs = ["FrontLeft", "FrontRight", "HindLeft", "HindRight"];

    public static string Upper(int leg) => Legs[leg] + "Upper";
    public static string Lower(int leg) => Legs[leg] + "Lower";
    public static string Foot(int leg) => Legs[leg] + "Foot";

    /// <summary>Body parts a zone can stand for; a zone's name starts with its part and ends in " Zone" (legs add which bone).</summary>
    public static class Zones
    {
        public const string Head = "Head", Neck = "Neck", Chest = "Chest", Belly = "Belly", Haunch = "Haunch", Tail = "Tail", Leg = "Leg";

        /// <summary>The part a zone object's name stands for ("Leg Zone HindLeftLower" is a leg), or null for any other name.</summary>
        public static string? PartOf(string zoneName)
        {
            var space = zoneName.IndexOf(' ');
            if (space <= 0 || !zoneName.AsSpan(space).StartsWith(" Zone", StringComparison.Ordinal)) return null;
            var part = zoneName[..space];
            return part is Head or Neck or Chest or Belly or Haunch or Tail or Leg ? part : null;
        }
    }

    private readonly Dictionary<string, Bone> _bones = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly BodyPlan _plan;

    private sealed class Bone
    {
        public required SceneObject Object;
        public required Vector3 Joint;     // animal space
        public required float Pitch;       // world rest turn about X, radians
        public required float Length;
        public required bool AlongY;       // legs run along −Y, the rest along −Z
        public required Matrix4x4 ToLocal; // animal space to the bone's own
        public readonly MeshBuilder Mesh = new();
        public readonly MeshBuilder Far = new();   // the same shapes with fewer facets, for far away
    }

    /// <summary>
    /// Metres (as a plain 60° view sees them) past which each bone draws its coarse mesh: there a whole
    /// animal stands a few dozen pixels tall and the finer facets are lost.
    /// </summary>
    public const float FarDistance = 28f;

    // Coarser counts for the far meshes: about two facets in three around, never finer than asked.
    private static int FarRings(int rings) => Math.Min(rings, Math.Max(3, (2 * rings + 1) / 3));
    private static int FarSegments(int segments) => Math.Min(segments, Math.Max(4, (5 * segments + 4) / 8));
    private static int FarSides(int sides) => Math.Min(sides, Math.Max(3, (2 * sides + 1) / 3));

    public SceneObject Root { get; }

    private AnimalBody(SceneObject root, BodyPlan plan)
    {
        Root = root;
        _plan = plan;
    }

    /// <summary>Makes the bones of <paramref name="plan"/> under <paramref name="root"/>, in their rest pose.</summary>
    public static AnimalBody Build(SceneObject root, BodyPlan plan)
    {
        var body = new AnimalBody(root, plan);
        foreach (var b in Layout(plan))
        {
            var parent = b.Parent is null ? root : body._bones[b.Parent].Object;
            var o = root.Runtime.Create(b.Name, parent);
            o.Transform.LocalPosition = b.LocalPosition;
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, b.LocalPitch);
            body._bones[b.Name] = new Bone
            {
                Object = o, Joint = b.Joint, Pitch = b.Pitch, Length = b.Length, AlongY = b.AlongY,
                ToLocal = Matrix4x4.CreateTranslation(-b.Joint) * Matrix4x4.CreateRotationX(-b.Pitch),
            };
            body._order.Add(b.Name);
        }
        return body;
    }

    /// <summary>
    /// The skeleton of <paramref name="plan"/> without making anything: each bone's joint in the animal's
    /// space, its rest turn about X (world and local, radians), length and place in its parent, parents first.
    /// </summary>
    public static IReadOnlyList<BoneLayout> Layout(BodyPlan plan)
    {
        var list = new List<BoneLayout>(19);
        void Add(string name, string? parent, Vector3 joint, Vector3 end, bool alongY)
        {
            var d = end - joint;
            // The turn about X that lays the bone's length axis (−Y or −Z) along the segment.
            var pitch = alongY ? MathF.Atan2(-d.Z, -d.Y) : MathF.Atan2(d.Y, -d.Z);
            var p = parent is null ? null : list.Find(x => x.Name == parent);
            var parentPitch = p?.Pitch ?? 0f;
            var local = Vector3.Transform(joint - (p?.Joint ?? Vector3.Zero), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -parentPitch));
            list.Add(new BoneLayout(name, parent, joint, pitch, d.Length(), alongY, local, pitch - parentPitch));
        }
        Add(Hips, null, plan.Hips, plan.Spine, alongY: false);
        Add(Spine, Hips, plan.Spine, plan.Chest, alongY: false);
        Add(Chest, Spine, plan.Chest, plan.NeckBase, alongY: false);
        Add(Neck, Chest, plan.NeckBase, plan.Head, alongY: false);
        Add(Head, Neck, plan.Head, plan.Snout, alongY: false);
        Add(Jaw, Head, plan.Jaw, plan.Chin, alongY: false);
        Add(Tail, Hips, plan.TailBase, plan.TailTip, alongY: false);
        for (var leg = 0; leg < 4; leg++)
        {
            var front = leg < 2;
            var p = front ? plan.Front : plan.Hind;
            var mirror = leg % 2 == 1 ? new Vector3(-1, 1, 1) : Vector3.One;
            Add(Upper(leg), front ? Chest : Hips, p.Top * mirror, p.Knee * mirror, alongY: true);
            Add(Lower(leg), Upper(leg), p.Knee * mirror, p.Ankle * mirror, alongY: true);
            Add(Foot(leg), Lower(leg), p.Ankle * mirror, p.Toe * mirror, alongY: true);
        }
        return list;
    }

    public SceneObject this[string bone] => _bones[bone].Object;

    public IReadOnlyList<string> BoneNames => _order;

    // ---- drawing: shapes given in the animal's space land in the bone's own ----------------------

    public AnimalBody Ellipsoid(string bone, Vector3 centre, Vector3 radii, Paint paint, float pitchDegrees = 0f, int rings = 4, int segments = 8)
    {
        var b = _bones[bone];
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180f);
        LowPoly.Ellipsoid(b.Mesh, b.ToLocal, centre, radii, turn, paint, rings, segments);
        LowPoly.Ellipsoid(b.Far, b.ToLocal, centre, radii, turn, paint, FarRings(rings), FarSegments(segments));
        return this;
    }

    public AnimalBody Ellipsoid(string bone, Vector3 centre, Vector3 radii, Quaternion rotation, Paint paint, int rings = 4, int segments = 8)
    {
        var b = _bones[bone];
        LowPoly.Ellipsoid(b.Mesh, b.ToLocal, centre, radii, rotation, paint, rings, segments);
        LowPoly.Ellipsoid(b.Far, b.ToLocal, centre, radii, rotation, paint, FarRings(rings), FarSegments(segments));
        return this;
    }

    public AnimalBody Tube(string bone, Vector3 a, Vector3 end, Vector2 radiusA, Vector2 radiusB, Paint paint, int sides = 6)
    {
        var b = _bones[bone];
        LowPoly.Tube(b.Mesh, b.ToLocal, a, end, radiusA, radiusB, paint, sides);
        LowPoly.Tube(b.Far, b.ToLocal, a, end, radiusA, radiusB, paint, FarSides(sides));
        return this;
    }

    public AnimalBody Tube(string bone, Vector3 a, Vector3 end, float radiusA, float radiusB, Paint paint, int sides = 6) =>
        Tube(bone, a, end, new Vector2(radiusA), new Vector2(radiusB), paint, sides);

    public AnimalBody Cone(string bone, Vector3 baseCentre, Vector3 tip, float radius, Paint paint, int sides = 4)
    {
        var b = _bones[bone];
        LowPoly.Cone(b.Mesh, b.ToLocal, baseCentre, tip, new Vector2(radius), paint, sides);
        LowPoly.Cone(b.Far, b.ToLocal, baseCentre, tip, new Vector2(radius), paint, FarSides(sides));
        return this;
    }

    public AnimalBody Cone(string bone, Vector3 baseCentre, Vector3 tip, Vector2 radius, Paint paint, int sides = 4)
    {
        var b = _bones[bone];
        LowPoly.Cone(b.Mesh, b.ToLocal, baseCentre, tip, radius, paint, sides);
        LowPoly.Cone(b.Far, b.ToLocal, baseCentre, tip, radius, paint, FarSides(sides));
        return this;
    }

    public AnimalBody Box(string bone, Vector3 centre, Vector3 size, Paint paint, float pitchDegrees = 0f)
    {
        var b = _bones[bone];
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180f);
        LowPoly.Box(b.Mesh, b.ToLocal, centre, size, turn, paint);
        LowPoly.Box(b.Far, b.ToLocal, centre, size, turn, paint);
        return this;
    }

    /// <summary>
    /// Draws the same shape on both sides: <paramref name="draw"/> gets a mirror to multiply its points by
    /// ((1, 1, 1) for the left side, (−1, 1, 1) for the right) and the bone name for that side, where
    /// <paramref name="leftBone"/> names a left bone ("FrontLeftLower") or a middle one ("Head").
    /// </summary>
    public AnimalBody BothSides(string leftBone, Action<Vector3, string> draw)
    {
        draw(Vector3.One, leftBone);
        draw(new Vector3(-1, 1, 1), leftBone.Replace("Left", "Right", StringComparison.Ordinal));
        return this;
    }

    /// <summary>
    /// The plain legs, neck and tail every species has: tapered tubes along each bone, in the given paints
    /// (species draw their trunk, head and the rest themselves).
    /// </summary>
    public AnimalBody Limbs(Paint upper, Paint lower, Paint foot, Paint neck, Paint tail, float footRadius, int sides = 6)
    {
        for (var leg = 0; leg < 4; leg++)
        {
            var p = leg < 2 ? _plan.Front : _plan.Hind;
            var m = leg % 2 == 1 ? new Vector3(-1, 1, 1) : Vector3.One;
            Tube(Upper(leg), p.Top * m, p.Knee * m, p.UpperRadius, p.LowerRadius * 1.05f, upper, sides);
            Tube(Lower(leg), p.Knee * m, p.Ankle * m, p.LowerRadius, p.LowerRadius * 0.8f, lower, sides);
            Tube(Foot(leg), p.Ankle * m, p.Toe * m + new Vector3(0, footRadius * 0.5f, 0), p.LowerRadius * 0.85f, new Vector2(footRadius), foot, sides);
        }
        var neckDir = Vector3.Normalize(_plan.Head - _plan.NeckBase);
        Tube(Neck, _plan.NeckBase - neckDir * _plan.NeckRadius * 0.6f, _plan.Head, _plan.NeckRadius, _plan.NeckRadius * 0.72f, neck, sides + 1);
        Tube(Tail, _plan.TailBase, _plan.TailTip, _plan.TailRadius, _plan.TailRadius * 0.5f, tail, 5);
        return this;
    }

    /// <summary>
    /// Finishes the model: one skinned mesh on the root whose parts move with their bones (one draw, coloured
    /// by its vertices through <paramref name="material"/>), a coarser one for far away, and makes the
    /// skeleton a ragdoll whose colliders are the hit zones.
    /// </summary>
    public Ragdoll Finish(Material material, Component? animator = null)
    {
        // The whole model is one skinned mesh on the root, each bone's part moving with its bone: one draw
        // an animal rather than one a part.
        var fine = new Mesh?[_order.Count];
        var coarse = new Mesh?[_order.Count];
        var bones = new Transform[_order.Count];
        for (var i = 0; i < _order.Count; i++)
        {
            var b = _bones[_order[i]];
            bones[i] = b.Object.Transform;
            if (b.Mesh.TriangleCount == 0) continue;
            fine[i] = b.Mesh.ToMesh(Root.Name + " " + _order[i]);
            coarse[i] = b.Far.TriangleCount < b.Mesh.TriangleCount ? b.Far.ToMesh(Root.Name + " " + _order[i] + " far") : fine[i];
        }
        var model = SkinnedMeshRenderer.Combine(Root.Name, fine);
        var far = SkinnedMeshRenderer.Combine(Root.Name + " far", coarse);
        Root.Add<SkinnedMeshRenderer>(r =>
        {
            r.Mesh = model;
            r.FarMesh = far.TriangleCount < model.TriangleCount ? far : null;
            r.FarDistance = FarDistance;
            r.Material = material;
            r.Bones = bones;
        });
        var ragdoll = Ragdoll.Build(Root, RagdollBones(), CreatureLayer, FleshTag, animator);
        // The tail is a zone of the hips' body: a light body of its own on a joint only trembles.
        var tail = _bones[Tail];
        var tailZone = Root.Runtime.Create(Zones.Tail + " Zone", tail.Object);
        tailZone.Layer = CreatureLayer;
        tailZone.Tag = FleshTag;
        var radius = MathF.Max(_plan.TailRadius, 0.03f);
        tailZone.Add<CapsuleCollider>(c =>
        {
            c.Radius = radius;
            c.Height = tail.Length + radius;
            c.Direction = Axis.Z;
            c.Center = new Vector3(0, 0, -tail.Length * 0.5f);
        });
        return ragdoll;
    }

    /// <summary>Triangles of the whole model, for budgets.</summary>
    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var b in _bones.Values) n += b.Mesh.TriangleCount;
            return n;
        }
    }

    /// <summary>Triangles of the whole model as drawn from far away.</summary>
    public int FarTriangleCount
    {
        get
        {
            var n = 0;
            foreach (var b in _bones.Values) n += Math.Min(b.Far.TriangleCount, b.Mesh.TriangleCount);
            return n;
        }
    }

    private List<RagdollBone> RagdollBones()
    {
        var p = _plan;
        var list = new List<(RagdollBone bone, float volume)>
        {
            // The trunk's zones meet at the joints between them rather than overlap, so a shot at the
            // chest is a chest shot wherever the belly bulges wider.
            (TrunkBox(Hips, p.Haunch, Zones.Haunch, p.Haunch.Centre.Z + p.Haunch.Radii.Z * 0.85f, (p.Hips.Z + p.Spine.Z) * 0.5f), Volume(p.Haunch)),
            (TrunkBox(Spine, p.Belly, Zones.Belly, (p.Hips.Z + p.Spine.Z) * 0.5f, (p.Spine.Z + p.Chest.Z) * 0.5f).BallSocket(Hips, -Vector3.UnitZ, 15f, 8f), Volume(p.Belly)),
            (TrunkBox(Chest, p.Ribs, Zones.Chest, (p.Spine.Z + p.Chest.Z) * 0.5f, p.Ribs.Centre.Z - p.Ribs.Radii.Z * 0.85f).BallSocket(Spine, -Vector3.UnitZ, 15f, 8f), Volume(p.Ribs)),
            (Along(Neck, p.NeckRadius * 0.85f, Zones.Neck).BallSocket(Chest, -Vector3.UnitZ, 40f, 20f), Cylinder(p.NeckRadius, _bones[Neck].Length)),
            (HeadBox().BallSocket(Neck, -Vector3.UnitZ, 35f, 25f), Volume(p.Skull) * 1.4f),
        };
        for (var leg = 0; leg < 4; leg++)
        {
            var plan = leg < 2 ? p.Front : p.Hind;
            var top = leg < 2 ? Chest : Hips;
            var upperR = (plan.UpperRadius.X + plan.UpperRadius.Y + plan.LowerRadius.X + plan.LowerRadius.Y) * 0.25f;
            var lowerR = (plan.LowerRadius.X + plan.LowerRadius.Y) * 0.5f;
            var upper = Leg(Upper(leg), upperR, 0f).BallSocket(top, -Vector3.UnitY, 55f, 12f);
            // The foot has no body of its own: the lower leg's reaches down over a hoof or toes in line
            // with it, but not along a flat foot that turns forward (it would reach into the ground).
            var shin = Vector3.Normalize(_bones[Foot(leg)].Joint - _bones[Lower(leg)].Joint);
            var foot = _bones[Foot(leg)];
            var footDir = Vector3.Transform(-Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, foot.Pitch));
            var lower = Leg(Lower(leg), lowerR, Vector3.Dot(shin, footDir) > 0.5f ? foot.Length * 0.6f : 0f);
            lower = leg < 2
                ? lower.Hinge(Upper(leg), Vector3.UnitX, -130f, 30f)   // the knee folds the foot back
                : lower.Hinge(Upper(leg), Vector3.UnitX, -30f, 130f);  // the hock folds it forward
            list.Add((upper, Cylinder(upperR, _bones[Upper(leg)].Length)));
            list.Add((lower, Cylinder(lowerR, _bones[Lower(leg)].Length)));
        }
        // Mass goes by bulk, but no bone is so light beside the trunk that its joint turns soft.
        var total = 0f;
        foreach (var (_, v) in list) total += v;
        var floor = p.Mass * 0.025f;
        var bones = new List<RagdollBone>(list.Count);
        foreach (var (bone, v) in list)
        {
            bone.Mass = MathF.Max(p.Mass * v / total, floor);
            bones.Add(bone);
        }
        return bones;
    }

    /// <summary>A box as wide and deep as the bulk, from <paramref name="back"/> to <paramref name="front"/> along the body (animal-space z).</summary>
    private RagdollBone TrunkBox(string bone, Bulk bulk, string part, float back, float front)
    {
        var b = _bones[bone];
        var middle = new Vector3(0, bulk.Centre.Y, (back + front) * 0.5f);
        var centre = Vector3.Transform(middle, b.ToLocal);
        var size = new Vector3(bulk.Radii.X * 1.7f, bulk.Radii.Y * 1.7f, MathF.Abs(back - front));
        return RagdollBone.Box(bone, size, 1f, centre).InZone(part + " Zone");
    }

    /// <summary>The skull's box, reaching forward over the muzzle to the nose.</summary>
    private RagdollBone HeadBox()
    {
        var b = _bones[Head];
        var skull = _plan.Skull;
        var centre = Vector3.Transform(skull.Centre, b.ToLocal);
        var size = skull.Radii * 1.7f;
        var nose = Vector3.Transform(_plan.Snout, b.ToLocal);
        var back = centre.Z + size.Z * 0.5f;
        size.Z = back - nose.Z;
        centre.Z = (back + nose.Z) * 0.5f;
        return RagdollBone.Box(Head, size, 1f, centre).InZone(Zones.Head + " Zone");
    }

    private RagdollBone Along(string bone, float radius, string part)
    {
        var length = _bones[bone].Length;
        return RagdollBone.Capsule(bone, radius, length + radius, 1f, new Vector3(0, 0, -length * 0.5f), Axis.Z).InZone(part + " Zone");
    }

    private RagdollBone Leg(string bone, float radius, float below)
    {
        var length = _bones[bone].Length + below;
        return RagdollBone.Capsule(bone, radius, length + radius * 0.5f, 1f, new Vector3(0, -length * 0.5f, 0)).InZone(Zones.Leg + " Zone " + bone);
    }

    private static float Volume(Bulk b) => 4.19f * b.Radii.X * b.Radii.Y * b.Radii.Z;
    private static float Cylinder(float r, float length) => MathF.PI * r * r * length;
}
