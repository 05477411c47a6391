using System.Numerics;

namespace Quarry.Engine.Physics;

/// <summary>
/// The bones of a creature as rigid bodies, built by <see cref="Build"/> from a list of
/// <see cref="RagdollBone"/>s and kept on the creature's root. While the creature lives the bodies are
/// kinematic: they follow the bone transforms wherever the animation (and the creature's own motion)
/// puts them, and push what they walk into. <see cref="GoLimp"/> hands the whole set to the simulation
/// in one call: the bodies turn dynamic and keep moving as the bones last moved, so a running animal
/// tumbles on forward instead of dropping where it stood.
/// </summary>
/// <remarks>
/// The bones' last motion is read once per frame, after every other component has moved them (the
/// late hook order), as the pose change over that frame. The bodies are in <see cref="Bodies"/>, in
/// the order of the description, for lookups without searching the hierarchy. Copies of a creature
/// made from a template get a ragdoll of their own.
/// </remarks>
[HookOrder(1000)]
public sealed class Ragdoll : Component
{
    /// <summary>The bone bodies, in the order of the description (bones that were not found are left out).</summary>
    public PhysicsBody[] Bodies = [];

    /// <summary>The description's path of each body in <see cref="Bodies"/>, at the same index.</summary>
    public string[] BoneNames = [];

    /// <summary>Disabled when the ragdoll goes limp, so it stops posing the bones (the animator). Optional.</summary>
    public Component? Animator;

    private bool _limp;

    // The bones' poses at the last two samples, and the scaled seconds between them.
    private Vector3[] _fromPosition = [], _toPosition = [];
    private Quaternion[] _fromRotation = [], _toRotation = [];
    private int _samples;
    private float _sampleSeconds;

    /// <summary>A bone moved further than this between two frames was placed, not moved (same rule as kinematic sweeps).</summary>
    private const float Placement = 2f;

    /// <summary>True once <see cref="GoLimp"/> has run.</summary>
    public bool IsLimp => _limp;

    /// <summary>Index into <see cref="Bodies"/> of the bone with that description path, or -1.</summary>
    public int IndexOf(string bone)
    {
        var names = BoneNames;
        for (var i = 0; i < names.Length; i++)
            if (string.Equals(names[i], bone, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The body of the bone with that description path; null when there is none or it was destroyed.</summary>
    public PhysicsBody? BodyOf(string bone)
    {
        var i = IndexOf(bone);
        return i >= 0 && i < Bodies.Length && Bodies[i].Alive() ? Bodies[i] : null;
    }

    /// <summary>
    /// Makes every bone body dynamic, disables <see cref="Animator"/>, and gives each body the linear
    /// and angular velocity its bone had over the last frame. Pushes given right after (the shot that
    /// killed it) add to that. A second call does nothing; destroyed bones are passed over.
    /// </summary>
    public void GoLimp()
    {
        if (_limp || IsDestroyed) return;
        if (Owner.IsTemplate)
        {
            Log.Warning($"Physics: {this} is on a template; only its copies can go limp");
            return;
        }
        _limp = true;
        if (Animator is { IsDestroyed: false } animator && animator != this) animator.Enabled = false;
        FitSamples();
        var bodies = Bodies;
        for (var i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            if (!b.Alive()) continue;
            EstimateMotion(i, b, out var velocity, out var spin);
            b.Kinematic = false;
            b.Velocity = velocity;
            b.AngularVelocity = spin;
        }
    }

    /// <summary>
    /// The velocity of the body's centre of mass and its spin over the last sampled frame; nothing
    /// before two samples, or when the bone was placed rather than moved.
    /// </summary>
    private void EstimateMotion(int i, PhysicsBody b, out Vector3 velocity, out Vector3 spin)
    {
        velocity = spin = Vector3.Zero;
        if (_samples < 2 || !(_sampleSeconds > 0)) return;
        var q0 = _fromRotation[i];
        var q1 = _toRotation[i];
        var com = b.ComLocal;
        var moved = _toPosition[i] + Vector3.Transform(com, q1) - (_fromPosition[i] + Vector3.Transform(com, q0));
        var turn = Quaternion.Normalize(q1 * Quaternion.Conjugate(q0));
        if (turn.W < 0) turn = -turn;
        if (moved.LengthSquared() > Placement * Placement || turn.W < 0.7f || !Collider.Finite(moved)) return;
        var inverse = 1f / _sampleSeconds;
        velocity = moved * inverse;
        var sinHalf = new Vector3(turn.X, turn.Y, turn.Z);
        var len = sinHalf.Length();
        if (len > 1e-9f) spin = sinHalf / len * (2f * MathF.Atan2(len, turn.W) * inverse);
    }

    protected override void OnCreate()
    {
        // A copy arrives with its template's (or original's) samples: they are not its motion.
        _samples = 0;
        FitSamples();
    }

    protected override void OnAfterFrame()
    {
        if (_limp) return;
        var dt = Time.DeltaTime;
        if (!(dt > 0)) return;
        FitSamples();
        var bodies = Bodies;
        for (var i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            if (b is null || b.IsDestroyed) continue;
            var t = b.Transform;
            _fromPosition[i] = _toPosition[i];
            _fromRotation[i] = _toRotation[i];
            _toPosition[i] = t.Position;
            _toRotation[i] = t.Rotation;
        }
        _sampleSeconds = dt;
        if (_samples < 2) _samples++;
    }

    private void FitSamples()
    {
        var n = Bodies.Length;
        if (_toPosition.Length == n) return;
        _fromPosition = new Vector3[n];
        _toPosition = new Vector3[n];
        _fromRotation = new Quaternion[n];
        _toRotation = new Quaternion[n];
        _samples = 0;
    }

    // ---- building ---------------------------------------------------------------------------

    /// <summary>
    /// Gives the bones under <paramref name="root"/> kinematic bodies, colliders and joints from the
    /// description, and the root a <see cref="Ragdoll"/> that holds them. The colliders go on the bone
    /// objects (or their <see cref="RagdollBone.Zone"/> children), which are put on <paramref name="layer"/>; a bone's own <see cref="RagdollBone.Tag"/>
    /// wins, a bone object that already carries a tag keeps it, and the rest get <paramref name="tag"/>.
    /// A bone that cannot be found, or a parent that is not in the description, gets one log line and
    /// is left out (with its joint); the rest is built. Works on templates: each copy is a ragdoll of its own.
    /// </summary>
    /// <param name="animator">Disabled by <see cref="GoLimp"/>; it should sit in the root's hierarchy, so copies get their own.</param>
    /// <param name="interpolate">Whether the limp bodies are drawn between physics steps (see <see cref="PhysicsBody.Interpolate"/>).</param>
    public static Ragdoll Build(SceneObject root, IReadOnlyList<RagdollBone> bones, int layer, string tag, Component? animator = null, bool interpolate = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(bones);
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        var log = root.Runtime.Log;
        var objects = new List<SceneObject>(bones.Count);
        var built = new List<RagdollBone>(bones.Count);
        var bodies = new List<PhysicsBody>(bones.Count);
        foreach (var bone in bones)
        {
            if (bone is null) continue;
            var o = Find(root, bone.Path ?? "");
            if (o is null)
            {
                log.Warning($"Physics: ragdoll of '{root.Name}' has no bone '{bone}'; it is left out");
                continue;
            }
            if (objects.Contains(o))
            {
                log.Warning($"Physics: ragdoll of '{root.Name}' names bone '{bone}' twice; the second is left out");
                continue;
            }
            o.Layer = layer;
            if (bone.Tag is not null) o.Tag = bone.Tag;
            else if (o.Tag == "Untagged") o.Tag = tag;
            var body = o.Get<PhysicsBody>();
            if (body is null)
            {
                // The body first: colliders then join it at once instead of being filed as scenery and moved.
                body = o.Add<PhysicsBody>(b => { b.Kinematic = true; b.Mass = bone.Mass; b.Interpolate = interpolate; });
            }
            else
            {
                body.Kinematic = true;
                body.Mass = bone.Mass;
                body.Interpolate = interpolate;
            }
            AddCollider(ZoneOf(o, bone), bone);
            objects.Add(o);
            built.Add(bone);
            bodies.Add(body);
        }
        for (var i = 0; i < built.Count; i++)
        {
            var bone = built[i];
            if (bone.Parent is null || bone.Joint == RagdollJointKind.None) continue;
            var p = built.FindIndex(x => string.Equals(x.Path, bone.Parent, StringComparison.Ordinal));
            if (p < 0 || p == i)
            {
                log.Warning($"Physics: ragdoll of '{root.Name}': bone '{bone}' hangs from '{bone.Parent}', which is not one of its bones; it has no joint");
                continue;
            }
            AddJoint(objects[i], bone, bodies[p]);
        }
        var names = new string[built.Count];
        for (var i = 0; i < names.Length; i++) names[i] = built[i].Path ?? "";
        var ragdoll = root.Get<Ragdoll>();
        if (ragdoll is null)
            return root.Add<Ragdoll>(r => { r.Bodies = bodies.ToArray(); r.BoneNames = names; r.Animator = animator; });
        ragdoll.Bodies = bodies.ToArray();
        ragdoll.BoneNames = names;
        ragdoll.Animator = animator;
        ragdoll._samples = 0;
        ragdoll.FitSamples();
        return ragdoll;
    }

    private static SceneObject? Find(SceneObject root, string path)
    {
        if (path.Length == 0) return root;
        return root.FindChild(path) ?? (path.Contains('/') ? null : root.FindDescendant(path));
    }

    /// <summary>The object that carries the bone's collider: the bone, or its named zone child with the bone's layer and tag.</summary>
    private static SceneObject ZoneOf(SceneObject bone, RagdollBone description)
    {
        if (string.IsNullOrEmpty(description.Zone)) return bone;
        SceneObject? zone = null;
        foreach (var child in bone.Children)
            if (string.Equals(child.Name, description.Zone, StringComparison.Ordinal)) { zone = child; break; }
        zone ??= bone.Runtime.Create(description.Zone, bone);
        zone.Layer = bone.Layer;
        if (description.Tag is not null || zone.Tag == "Untagged") zone.Tag = bone.Tag;
        return zone;
    }

    private static void AddCollider(SceneObject o, RagdollBone bone)
    {
        switch (bone.Shape)
        {
            case RagdollShape.Box:
                o.Add<BoxCollider>(c => { c.Size = bone.Size; c.Center = bone.Center; c.Material = bone.Material; });
                break;
            case RagdollShape.Sphere:
                o.Add<SphereCollider>(c => { c.Radius = bone.Radius; c.Center = bone.Center; c.Material = bone.Material; });
                break;
            default:
                o.Add<CapsuleCollider>(c =>
                {
                    c.Radius = bone.Radius;
                    c.Height = bone.Length;
                    c.Direction = bone.Direction;
                    c.Center = bone.Center;
                    c.Material = bone.Material;
                });
                break;
        }
    }

    private static void AddJoint(SceneObject o, RagdollBone bone, PhysicsBody parent)
    {
        if (bone.Joint == RagdollJointKind.Hinge)
        {
            o.Add<HingeJoint>(j =>
            {
                j.ConnectedBody = parent;
                j.Anchor = bone.Anchor;
                j.Axis = bone.JointAxis;
                j.Limited = true;
                j.MinAngle = bone.MinAngle;
                j.MaxAngle = bone.MaxAngle;
            });
            return;
        }
        o.Add<BallSocketJoint>(j =>
        {
            j.ConnectedBody = parent;
            j.Anchor = bone.Anchor;
            j.Axis = bone.JointAxis;
            j.SwingLimit = bone.SwingLimit;
            j.TwistMin = bone.TwistMin;
            j.TwistMax = bone.TwistMax;
        });
    }
}
