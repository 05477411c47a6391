using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Marks on surfaces (bullet holes, scars): square quads laid flat on a surface, fully visible for
/// <see cref="Duration"/> seconds, then fading out over <see cref="FadeDuration"/>. At most
/// <see cref="Capacity"/> exist; placing one more reuses the oldest. A mark placed on a transform rides
/// with it and goes when that object is destroyed. All marks of a pool draw in one call.
/// </summary>
public sealed class DecalPool : Component, IRenderable
{
    public int Capacity = 64;
    public float Duration = 10f;
    public float FadeDuration = 1f;
    public float DefaultSize = 0.12f;

    /// <summary>Lift off the surface so the mark never fights it for depth.</summary>
    public float SurfaceOffset = 0.005f;

    /// <summary>Null: a dark bullet hole, blended.</summary>
    public Material? Material;

    private struct Decal
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector3 Tangent;
        public Transform? Parent;
        public SceneObject? ParentObject;
        public float Size;
        public float Age;
        public bool Active;
    }

    private Decal[] _decals = Array.Empty<Decal>();
    private int _next;
    private int _active;
    private QuadBatch? _quads;
    private Material? _defaultMaterial;

    public int ActiveCount => _active;

    /// <summary>
    /// Lays a mark at <paramref name="point"/> facing along <paramref name="normal"/>, turned
    /// <paramref name="angleDegrees"/> about it; returns its slot. Size ≤ 0 uses <see cref="DefaultSize"/>.
    /// </summary>
    public int Place(Vector3 point, Vector3 normal, float size = 0f, float angleDegrees = 0f, Transform? attachTo = null)
    {
        EnsureCapacity();
        if (normal.LengthSquared() < 1e-10f || !float.IsFinite(normal.X + normal.Y + normal.Z)) normal = Vector3.UnitY;
        normal = Vector3.Normalize(normal);
        var tangent = AnyPerpendicular(normal);
        var spin = Quaternion.CreateFromAxisAngle(normal, angleDegrees * MathF.PI / 180f);
        tangent = Vector3.Transform(tangent, spin);
        var position = point + normal * SurfaceOffset;

        var slot = _next;
        _next = (_next + 1) % _decals.Length;
        ref var d = ref _decals[slot];
        if (!d.Active) _active++;
        d.Active = true;
        d.Age = 0f;
        d.Size = size > 0f ? size : DefaultSize;
        if (attachTo is not null && !attachTo.Owner.IsDestroyed)
        {
            // Kept in the parent's space so the mark follows it.
            Matrix4x4.Invert(attachTo.LocalToWorld, out var inv);
            d.Position = Vector3.Transform(position, inv);
            d.Normal = Vector3.TransformNormal(normal, inv);
            d.Tangent = Vector3.TransformNormal(tangent, inv);
            d.Parent = attachTo;
            d.ParentObject = attachTo.Owner;
        }
        else
        {
            d.Position = position;
            d.Normal = normal;
            d.Tangent = tangent;
            d.Parent = null;
            d.ParentObject = null;
        }
        return slot;
    }

    /// <summary>Whether a slot holds a mark (one whose object was destroyed is already gone).</summary>
    public bool IsActive(int slot) =>
        (uint)slot < (uint)_decals.Length && _decals[slot].Active && _decals[slot].ParentObject?.IsDestroyed != true;

    /// <summary>Current opacity of a mark (0 for an empty slot).</summary>
    public float AlphaOf(int slot) => IsActive(slot) ? Alpha(_decals[slot].Age) : 0f;

    /// <summary>Where a mark is now, following its parent.</summary>
    public Vector3 PositionOf(int slot)
    {
        if (!IsActive(slot)) return Vector3.Zero;
        ref readonly var d = ref _decals[slot];
        return d.Parent is null ? d.Position : Vector3.Transform(d.Position, d.Parent.LocalToWorld);
    }

    public void ClearAll()
    {
        for (var i = 0; i < _decals.Length; i++) _decals[i] = default;
        _active = 0;
    }

    protected override void OnEnabled() => Runtime.Rendering.Add(this);
    protected override void OnDisabled() => Runtime.Rendering.Remove(this);

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        var end = Duration + FadeDuration;
        for (var i = 0; i < _decals.Length; i++)
        {
            ref var d = ref _decals[i];
            if (!d.Active) continue;
            d.Age += dt;
            if (d.Age >= end || (d.ParentObject is not null && d.ParentObject.IsDestroyed))
            {
                d = default;
                _active--;
            }
        }
    }

    void IRenderable.Collect(in CameraView view, RenderQueue queue)
    {
        if (_active == 0) return;
        var quads = _quads;
        if (quads is null || !quads.IsFor(this, _decals.Length)) quads = _quads = new QuadBatch(this, $"marks of {Owner.Name}", _decals.Length);
        quads.Begin();
        for (var i = 0; i < _decals.Length; i++)
        {
            ref readonly var d = ref _decals[i];
            if (!d.Active) continue;
            var alpha = Alpha(d.Age);
            if (alpha <= 0f) continue;
            Vector3 p, n, t;
            if (d.Parent is { } parent)
            {
                if (!parent.Owner.ActiveInHierarchy || parent.Owner.IsDestroyed) continue;
                var m = parent.LocalToWorld;
                p = Vector3.Transform(d.Position, m);
                n = Vector3.Normalize(Vector3.TransformNormal(d.Normal, m));
                t = Vector3.Normalize(Vector3.TransformNormal(d.Tangent, m));
            }
            else
            {
                p = d.Position;
                n = d.Normal;
                t = d.Tangent;
            }
            var half = d.Size * 0.5f;
            var right = t * half;
            var up = Vector3.Cross(n, t) * half;
            quads.Add(p - right - up, p + right - up, p + right + up, p - right + up, n, new Color32(255, 255, 255, (byte)(alpha * 255f + 0.5f)));
        }
        quads.End();
        if (quads.QuadCount == 0) return;
        if (!view.Frustum.Intersects(quads.Bounds))
        {
            queue.Culled++;
            return;
        }
        queue.Add(quads.Mesh, Material ?? DefaultMaterial(), Matrix4x4.Identity, Vector3.Distance(view.Position, quads.Bounds.Center), quads.Bounds);
    }

    private float Alpha(float age)
    {
        if (age <= Duration) return 1f;
        if (FadeDuration <= 0f) return 0f;
        return Math.Clamp(1f - (age - Duration) / FadeDuration, 0f, 1f);
    }

    private Material DefaultMaterial() => _defaultMaterial ??= new Material("bullet-mark")
    {
        Texture = Runtime.Rendering.BulletHole,
        Blend = BlendMode.Transparent,
        SortOrder = -50,
    };

    private void EnsureCapacity()
    {
        var cap = Math.Clamp(Capacity, 1, Mesh.MaxVertices / 4);
        if (_decals.Length == cap) return;
        var old = _decals;
        _decals = new Decal[cap];
        _active = 0;
        for (var i = 0; i < Math.Min(old.Length, cap); i++)
        {
            _decals[i] = old[i];
            if (old[i].Active) _active++;
        }
        _next %= cap;
    }

    internal static Vector3 AnyPerpendicular(Vector3 n)
    {
        var basis = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(basis, n));
    }
}
