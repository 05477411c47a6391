using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quarry.Engine.Physics.Jitter;

/// <summary>A triangle of a static mesh collider, pointing back at the collider.</summary>
internal sealed class MeshTriangle : TriangleShape
{
    public MeshTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
    public int GridIndex = -1;

    /// <summary>
    /// Front faces only, edges included: a ray along the edge two triangles share strikes one of them
    /// instead of slipping between both.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var t = ref Mesh.Indices[Index];
        var a = Mesh.Vertices[t.IndexA];
        var b = Mesh.Vertices[t.IndexB];
        var c = Mesh.Vertices[t.IndexC];
        var ab = b - a;
        var ac = c - a;
        var n = JVector.Cross(ab, ac);
        normal = JVector.Zero;
        lambda = 0;
        var facing = JVector.Dot(direction, n);
        if (facing >= 0) return false;
        var p = JVector.Cross(direction, ac);
        var det = JVector.Dot(ab, p);
        if (MathF.Abs(det) < 1e-20f) return false;
        var inv = 1f / det;
        var s = origin - a;
        var u = JVector.Dot(s, p) * inv;
        const float edge = 1e-6f;
        if (u < -edge || u > 1 + edge) return false;
        var q = JVector.Cross(s, ab);
        var v = JVector.Dot(direction, q) * inv;
        if (v < -edge || u + v > 1 + edge) return false;
        var hit = JVector.Dot(ac, q) * inv;
        if (hit < 0) return false;
        lambda = hit;
        normal = JVector.Normalize(n);
        return true;
    }
}
