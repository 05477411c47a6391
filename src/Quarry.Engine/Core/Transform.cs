/*
 * Stores a scene object's local pose and works out its world matrix and rotation on demand. Local
 * setters end in MarkStale, which pushes staleness down to the descendants; world reads go through
 * Refresh, which pulls fresh values from the parent and so up the chain as far as needed. World
 * setters convert their value into the parent's space and then use the local setters. The parent
 * is looked up through Owner, and Refresh does not notice when it changes, so code that re-parents
 * an object has to call MarkStale.
 */
using System.Numerics;

namespace Quarry.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent.
/// World values are derived lazily and cached; any change marks the whole subtree stale
/// so readers never see an old pose.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so that the first world read computes the pose.
    /// </summary>
    private bool _stale = true;
    private int _version;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    /// <summary>Changes whenever the world pose of this transform changes (own or a parent's move).</summary>
    public int Version => _version;

    public Transform? Parent => Owner.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkStale(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Unit length keeps the matrix built in Refresh a pure rotation, without distortion.
        set { _localRotation = Quaternion.Normalize(value); MarkStale(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkStale(); }
    }

    /// <summary>Local rotation as yaw (Y), pitch (X) and roll (Z) in degrees; applied roll, then pitch, then yaw.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            var parent = Parent;
            // With an unrotated parent at (10, 0, 0) and scale 2, world (14, 0, 0) is stored as
            // local (2, 0, 0).
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var parent = Parent;
            // Refresh computes world = parent * local, so the parent's inverse is multiplied on
            // the left to get local back.
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 WorldEulerAngles
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis up the chain and ignores rotations; it is recomputed on each
    /// read, not cached.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    /// <summary>
    /// The axes use the rotation alone, so scale does not change their length.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>
    /// Both setters depend only on the parent, so their order does not affect the result; Version
    /// advances twice.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        // Closer than 1e-6 units there is no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, up ?? Vector3.UnitY);
    }

    /// <summary>A rotation whose forward (-Z) is <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, -f);
        // When up is parallel to forward the cross product vanishes, so Z stands in for up, and X
        // serves as right if forward lies along Z too. Looking straight down with up = Y gives
        // right = -X and a final up of +Z.
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, -f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(-f, r);
        // Vectors are rows here, so the rows are the images of X, Y and Z; Z maps to backward.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            -f.X, -f.Y, -f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Writes the fields directly so the subtree is marked once, not three times.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkStale();
    }

    /// <summary>
    /// Does not stop at a transform that is already stale, because every descendant's Version must
    /// still advance. The counter may wrap, so compare versions for equality, not order.
    /// </summary>
    internal void MarkStale()
    {
        _stale = true;
        unchecked { _version++; }
        var children = Owner.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].Transform.MarkStale();
    }

    private void Refresh()
    {
        if (!_stale) return;
        // With row vectors the leftmost factor applies first: scale, then rotation, then
        // translation, and the parent's matrix after those.
        var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        var parent = Parent;
        if (parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * parent.LocalToWorld;
            // Kept apart from the matrix, whose axes also carry scale; normalizing stops rounding
            // errors from building up down a deep hierarchy.
            _worldRotation = Quaternion.Normalize(parent.Rotation * _localRotation);
        }
        _stale = false;
    }
}
