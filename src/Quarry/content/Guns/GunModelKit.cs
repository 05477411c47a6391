using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Guns;

/// <summary>
/// Builds a low-poly model out of named parts ("bones"). Shapes are gathered per bone and material and
/// become one mesh each when <see cref="Finish"/> runs, so a gun of a hundred shapes costs a dozen draws.
/// Coordinates are in the bone's own frame: +X right, +Y up, forward −Z (the muzzle end).
/// </summary>
public sealed class GunModelKit
{
    private readonly Runtime _rt;
    private readonly int _layer;
    private readonly List<Piece> _pieces = new();

    private sealed record Piece(SceneObject Bone, Material Material, MeshBuilder Builder);

    public GunModelKit(Runtime rt, int layer)
    {
        _rt = rt;
        _layer = layer;
    }

    /// <summary>A named part that animations can move; its origin is where it turns.</summary>
    public SceneObject Bone(string name, SceneObject parent, Vector3 localPosition, Vector3? eulerDegrees = null)
    {
        var o = _rt.Create(name, parent);
        o.Layer = _layer;
        o.Transform.LocalPosition = localPosition;
        if (eulerDegrees is { } e) o.Transform.LocalEulerAngles = e;
        return o;
    }

    /// <summary>An empty marker (muzzle, ejection port, sight line) that effects and aiming read.</summary>
    public SceneObject Point(string name, SceneObject parent, Vector3 localPosition) => Bone(name, parent, localPosition);

    private MeshBuilder For(SceneObject bone, Material material)
    {
        foreach (var p in _pieces)
            if (ReferenceEquals(p.Bone, bone) && ReferenceEquals(p.Material, material)) return p.Builder;
        var b = new MeshBuilder { CurrentColor = Color32.FromVector(material.GetColor(GunPalette.BaseColorName)) };
        _pieces.Add(new Piece(bone, material, b));
        return b;
    }

    /// <summary>A flat-shaded box, optionally turned (degrees, engine Euler) about its centre.</summary>
    public void Box(SceneObject bone, Material m, Vector3 centre, Vector3 size, Vector3? euler = null)
    {
        var b = For(bone, m);
        var rot = Rotation(euler);
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            c[i] = centre + Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), rot);
        // Corners by bits (x, y, z); each face is turned to face away from the centre.
        Quad(b, centre, c[1], c[5], c[7], c[3], size.Z, size.Y); // +X
        Quad(b, centre, c[4], c[0], c[2], c[6], size.Z, size.Y); // −X
        Quad(b, centre, c[2], c[3], c[7], c[6], size.X, size.Z); // +Y
        Quad(b, centre, c[4], c[5], c[1], c[0], size.X, size.Z); // −Y
        Quad(b, centre, c[5], c[4], c[6], c[7], size.X, size.Y); // +Z
        Quad(b, centre, c[0], c[1], c[3], c[2], size.X, size.Y); // −Z
    }

    /// <summary>A box whose top face is narrower than its bottom (receivers, sights, ribs).</summary>
    public void Wedge(SceneObject bone, Material m, Vector3 centre, Vector3 bottomSize, float topWidth, float topLength)
    {
        var b = For(bone, m);
        var hb = bottomSize * 0.5f;
        var ht = new Vector3(topWidth * 0.5f, hb.Y, topLength * 0.5f);
        Vector3 C(int i)
        {
            var top = (i & 2) != 0;
            var h = top ? ht : hb;
            return centre + new Vector3((i & 1) == 0 ? -h.X : h.X, top ? hb.Y : -hb.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }
        Quad(b, centre, C(1), C(5), C(7), C(3), bottomSize.Z, bottomSize.Y);
        Quad(b, centre, C(4), C(0), C(2), C(6), bottomSize.Z, bottomSize.Y);
        Quad(b, centre, C(2), C(3), C(7), C(6), topWidth, topLength);
        Quad(b, centre, C(4), C(5), C(1), C(0), bottomSize.X, bottomSize.Z);
        Quad(b, centre, C(5), C(4), C(6), C(7), bottomSize.X, bottomSize.Y);
        Quad(b, centre, C(0), C(1), C(3), C(2), bottomSize.X, bottomSize.Y);
    }

    /// <summary>A round bar from <paramref name="from"/> to <paramref name="to"/>, its radius going from r0 to r1, smooth-sided.</summary>
    public void Tube(SceneObject bone, Material m, Vector3 from, Vector3 to, float r0, float? r1 = null, int segments = 10, bool caps = true)
    {
        var b = For(bone, m);
        var axis = to - from;
        var length = axis.Length();
        if (length < 1e-6f) return;
        var dir = axis / length;
        var side = MathF.Abs(dir.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, dir);
        var rEnd = r1 ?? r0;
        var slope = (r0 - rEnd) / length;
        var first = b.VertexCount;
        for (var j = 0; j <= segments; j++)
        {
            var a = MathF.PI * 2f * j / segments + MathF.PI / segments;
            var radial = side * MathF.Cos(a) + up * MathF.Sin(a);
            var n = Vector3.Normalize(radial + dir * slope);
            var u = (float)j / segments;
            b.AddVertex(from + radial * r0, n, new Vector2(u, 0));
            b.AddVertex(to + radial * rEnd, n, new Vector2(u, length * 8f));
        }
        for (var j = 0; j < segments; j++)
        {
            var i = first + j * 2;
            b.AddQuad(i, i + 1, i + 3, i + 2);
        }
        if (!caps) return;
        Cap(from, -dir, r0);
        Cap(to, dir, rEnd);

        void Cap(Vector3 at, Vector3 normal, float r)
        {
            if (r <= 0f) return;
            var c = b.AddVertex(at, normal, new Vector2(0.5f, 0.5f));
            for (var j = 0; j <= segments; j++)
            {
                var a = MathF.PI * 2f * j / segments + MathF.PI / segments;
                b.AddVertex(at + (side * MathF.Cos(a) + up * MathF.Sin(a)) * r, normal, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            var outward = Vector3.Dot(Vector3.Cross(side, up), normal) > 0;
            for (var j = 0; j < segments; j++)
            {
                if (outward) b.AddTriangle(c, c + 1 + j, c + 2 + j);
                else b.AddTriangle(c, c + 2 + j, c + 1 + j);
            }
        }
    }

    /// <summary>A squashed sphere (knuckles, a palm's heel, a scope's eye bell).</summary>
    public void Ball(SceneObject bone, Material m, Vector3 centre, Vector3 radii, int rings = 6, int segments = 8)
    {
        var b = For(bone, m);
        var first = b.VertexCount;
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var phi = MathF.PI * 2f * j / segments;
                var unit = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var n = Vector3.Normalize(unit / radii);
                b.AddVertex(centre + unit * radii, n, new Vector2((float)j / segments, (float)i / rings));
            }
        }
        var row = segments + 1;
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = first + i * row + j;
                if (i > 0) b.AddTriangle(a, a + 1, a + row + 1);
                if (i < rings - 1) b.AddTriangle(a, a + row + 1, a + row);
            }
        }
    }

    /// <summary>
    /// A side outline (points as (z, y), going round either way) extruded across X by <paramref name="width"/>,
    /// centred on <paramref name="centreX"/>, with its edges chamfered by <paramref name="bevel"/>: stocks, levers, blades.
    /// </summary>
    public void Profile(SceneObject bone, Material m, ReadOnlySpan<Vector2> outline, float width, float bevel = 0f, float centreX = 0f)
    {
        var b = For(bone, m);
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0) Array.Reverse(pts); // counter-clockwise in (z, y)
        bevel = Math.Clamp(bevel, 0f, width * 0.45f);
        var inset = bevel > 0 ? Inset(pts, bevel) : pts;
        var hw = width * 0.5f;
        var tris = Triangulate(inset);
        // Side caps. In (z, y) counter-clockwise means the +X face, seen from +X, winds clockwise: flip.
        foreach (var sign in new[] { 1f, -1f })
        {
            var n = new Vector3(sign, 0, 0);
            var first = b.VertexCount;
            foreach (var p in inset) b.AddVertex(new Vector3(centreX + sign * hw, p.Y, p.X), n, new Vector2(p.X * 4f, p.Y * 4f));
            for (var t = 0; t < tris.Count; t += 3)
            {
                if (sign > 0) b.AddTriangle(first + tris[t], first + tris[t + 2], first + tris[t + 1]);
                else b.AddTriangle(first + tris[t], first + tris[t + 1], first + tris[t + 2]);
            }
        }
        var xr = centreX + hw - bevel;
        var xl = centreX - hw + bevel;
        for (var i = 0; i < pts.Length; i++)
        {
            var j = (i + 1) % pts.Length;
            var a = pts[i];
            var c = pts[j];
            // The rim between the two bevels, then each bevel from rim to cap.
            Facet(b, new Vector3(xl, a.Y, a.X), new Vector3(xr, a.Y, a.X), new Vector3(xr, c.Y, c.X), new Vector3(xl, c.Y, c.X));
            if (bevel <= 0) continue;
            var ia = inset[i];
            var ic = inset[j];
            Facet(b, new Vector3(xr, a.Y, a.X), new Vector3(centreX + hw, ia.Y, ia.X), new Vector3(centreX + hw, ic.Y, ic.X), new Vector3(xr, c.Y, c.X));
            Facet(b, new Vector3(centreX - hw, ia.Y, ia.X), new Vector3(xl, a.Y, a.X), new Vector3(xl, c.Y, c.X), new Vector3(centreX - hw, ic.Y, ic.X));
        }
    }

    /// <summary>Makes the gathered meshes into renderers on their bones.</summary>
    public void Finish()
    {
        foreach (var p in _pieces)
        {
            if (p.Builder.TriangleCount == 0) continue;
            var mesh = p.Builder.ToMesh($"{p.Bone.Name} {p.Material.Name}");
            p.Bone.Add<MeshRenderer>(r => { r.Mesh = mesh; r.Material = p.Material; });
        }
        _pieces.Clear();
    }

    private static Quaternion Rotation(Vector3? euler) => euler is { } e
        ? Quaternion.CreateFromYawPitchRoll(e.Y * MathF.PI / 180f, e.X * MathF.PI / 180f, e.Z * MathF.PI / 180f)
        : Quaternion.Identity;

    private static void Quad(MeshBuilder b, Vector3 centre, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d, float u, float v)
    {
        var n = Vector3.Cross(c1 - a, d - a);
        if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(c2 - c1, a - c1);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + c1 + c2 + d) * 0.25f - centre) < 0)
        {
            (c1, d) = (d, c1);
            n = -n;
        }
        var i = b.AddVertex(a, n, new Vector2(0, v * 4f));
        b.AddVertex(c1, n, new Vector2(u * 4f, v * 4f));
        b.AddVertex(c2, n, new Vector2(u * 4f, 0));
        b.AddVertex(d, n, new Vector2(0, 0));
        b.AddQuad(i, i + 1, i + 2, i + 3);
    }

    // A four-cornered face whose winding is taken as given (counter-clockwise from outside).
    private static void Facet(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d)
    {
        var n = Vector3.Cross(c1 - a, d - a);
        if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(c2 - c1, a - c1);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        var len = Vector3.Distance(a, d) * 4f;
        var i = b.AddVertex(a, n, new Vector2(a.Z * 4f, 0));
        b.AddVertex(c1, n, new Vector2(c1.Z * 4f, 0.1f));
        b.AddVertex(c2, n, new Vector2(c2.Z * 4f, 0.1f + len));
        b.AddVertex(d, n, new Vector2(d.Z * 4f, len));
        b.AddQuad(i, i + 1, i + 2, i + 3);
    }

    private static float SignedArea(Vector2[] p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var j = (i + 1) % p.Length;
            a += p[i].X * p[j].Y - p[j].X * p[i].Y;
        }
        return a * 0.5f;
    }

    // Moves every corner inward along its mitre, limited so sharp corners do not fly off.
    private static Vector2[] Inset(Vector2[] p, float d)
    {
        var r = new Vector2[p.Length];
        for (var i = 0; i < p.Length; i++)
        {
            var prev = p[(i + p.Length - 1) % p.Length];
            var next = p[(i + 1) % p.Length];
            var e0 = Vector2.Normalize(p[i] - prev);
            var e1 = Vector2.Normalize(next - p[i]);
            // Inward normals of a counter-clockwise outline point left of each edge.
            var n0 = new Vector2(-e0.Y, e0.X);
            var n1 = new Vector2(-e1.Y, e1.X);
            var mitre = n0 + n1;
            if (mitre.LengthSquared() < 1e-8f) mitre = n0;
            mitre = Vector2.Normalize(mitre);
            var cos = Vector2.Dot(mitre, n0);
            var len = d / MathF.Max(cos, 0.5f);
            r[i] = p[i] + mitre * len;
        }
        return r;
    }

    // Ear clipping of a simple counter-clockwise polygon; returns index triples.
    private static List<int> Triangulate(Vector2[] p)
    {
        var result = new List<int>();
        var idx = Enumerable.Range(0, p.Length).ToList();
        var guard = 0;
        while (idx.Count > 3 && guard++ < 10_000)
        {
            var clipped = false;
            for (var k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                Vector2 a = p[ia], bb = p[ib], c = p[ic];
                if (Cross(bb - a, c - bb) <= 1e-10f) continue; // reflex corner
                var inside = false;
                foreach (var o in idx)
                {
                    if (o == ia || o == ib || o == ic) continue;
                    if (InTriangle(p[o], a, bb, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan what is left
        }
        for (var k = 1; k + 1 < idx.Count; k++) { result.Add(idx[0]); result.Add(idx[k]); result.Add(idx[k + 1]); }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, q - a) >= 0 && Cross(c - b, q - b) >= 0 && Cross(a - c, q - c) >= 0;
}
