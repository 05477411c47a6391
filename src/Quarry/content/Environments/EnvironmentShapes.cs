using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Environments;

/// <summary>
/// Low-poly scenery the outdoor environments need beyond the engine's stock shapes: snow-laden firs,
/// fruit trees, flat-topped savanna trees, grass tufts, fence runs, a tent and a hunting stand. Every
/// mesh stands on y = 0, faces -Z where it has a front, and is coloured through its vertices so one
/// material serves many.
/// </summary>
public static class EnvironmentShapes
{
    /// <summary>A fir whose tiers each carry a white cap of snow over their upper half.</summary>
    public static Mesh SnowyFir(float height, float radius, int tiers, int sides, Color32 needles, Color32 snow, Color32 bark, float snowLine)
    {
        var b = new MeshBuilder();
        var trunkHeight = height * 0.22f;
        b.Append(MeshShapes.Cylinder(radius * 0.08f, trunkHeight, 5, caps: false), Matrix4x4.CreateTranslation(0, trunkHeight * 0.5f, 0), bark);
        var crownBottom = trunkHeight * 0.7f;
        var crown = height - crownBottom;
        for (var t = 0; t < tiers; t++)
        {
            var f = (float)t / tiers;
            var r = radius * (1f - f * 0.78f);
            var baseY = crownBottom + crown * f * 0.84f;
            var h = MathF.Min(crown / tiers * 1.7f, height - baseY);
            var turn = t * 0.6f;
            var shade = 0.78f + 0.3f * f;
            var green = Scale(needles, shade);
            for (var s = 0; s < sides; s++)
            {
                var a0 = turn + MathF.Tau * s / sides;
                var a1 = turn + MathF.Tau * (s + 1) / sides;
                var p0 = new Vector3(MathF.Sin(a0) * r, baseY, MathF.Cos(a0) * r);
                var p1 = new Vector3(MathF.Sin(a1) * r, baseY, MathF.Cos(a1) * r);
                var tip = new Vector3(0, baseY + h, 0);
                // The cap ends at a ragged line so the snow does not read as a painted ring.
                var k0 = snowLine + 0.12f * (((s * 7 + t * 3) % 5) / 4f - 0.5f);
                var k1 = snowLine + 0.12f * ((((s + 1) * 7 + t * 3) % 5) / 4f - 0.5f);
                var m0 = Vector3.Lerp(tip, p0, k0);
                var m1 = Vector3.Lerp(tip, p1, k1);
                b.AddFacet(tip, m0, m1, Scale(snow, 0.92f + 0.1f * f));
                b.AddFacet(m0, p0, p1, green);
                b.AddFacet(m0, p1, m1, green);
            }
        }
        return b.ToMesh("snowy fir");
    }

    /// <summary>
    /// A far fir: one faceted cone on a stub of trunk, a handful of triangles, opaque. Cheaper to draw
    /// than a see-through stand-in, whose cut-out pixels a software renderer still pays for.
    /// </summary>
    public static Mesh FarFir(float height, float radius, int sides, Color32 needles, Color32 tip, Color32 bark)
    {
        var b = new MeshBuilder();
        var foot = height * 0.16f;
        var apex = new Vector3(0, height, 0);
        for (var s = 0; s < sides; s++)
        {
            var a0 = MathF.Tau * s / sides;
            var a1 = MathF.Tau * (s + 1) / sides;
            var p0 = new Vector3(MathF.Sin(a0) * radius, foot, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, foot, MathF.Cos(a1) * radius);
            var n = Vector3.Normalize(Vector3.Cross(p1 - p0, apex - p0));
            var i = b.AddVertex(p0, n, Vector2.Zero, needles);
            b.AddVertex(p1, n, Vector2.Zero, needles);
            b.AddVertex(apex, n, Vector2.Zero, tip);
            b.AddTriangle(i, i + 1, i + 2);
        }
        var w = radius * 0.08f;
        var t0 = b.AddVertex(new Vector3(-w, 0, 0), Vector3.UnitZ, Vector2.Zero, bark);
        b.AddVertex(new Vector3(w, 0, 0), Vector3.UnitZ, Vector2.Zero, bark);
        b.AddVertex(new Vector3(0, foot + 0.1f, 0), Vector3.UnitZ, Vector2.Zero, bark);
        b.AddTriangle(t0, t0 + 1, t0 + 2);
        return b.ToMesh("far fir");
    }

    /// <summary>A broad, low fruit tree: a short trunk, a rounded crown and bright fruit on its skin.</summary>
    public static Mesh FruitTree(float height, float radius, int seed, Color32 leaves, Color32 bark, Color32 fruit, int fruitCount, float fruitSize)
    {
        var dice = new LayoutDice(seed);
        var b = new MeshBuilder();
        var trunkHeight = height * 0.42f;
        Facets.Limb(b, Vector3.Zero, new Vector3(0, trunkHeight + radius * 0.3f, 0), radius * 0.13f, bark, sides: 6, taper: 0.7f);
        var centre = new Vector3(0, height - radius * 0.85f, 0);
        Facets.Blob(b, centre, radius * 0.9f, 0.18f, ref dice, leaves, new Vector3(1f, 0.78f, 1f));
        Facets.Blob(b, centre + new Vector3(radius * 0.45f, -radius * 0.15f, radius * 0.2f), radius * 0.55f, 0.2f, ref dice, Scale(leaves, 0.9f));
        Facets.Blob(b, centre + new Vector3(-radius * 0.4f, -radius * 0.1f, -radius * 0.3f), radius * 0.55f, 0.2f, ref dice, Scale(leaves, 1.08f));
        for (var i = 0; i < fruitCount; i++)
        {
            // Spread over the outer skin of the crown, more on the lower half where fruit hangs.
            var a = dice.Range(0f, MathF.Tau);
            var y = dice.Range(-0.75f, 0.45f);
            var ring = MathF.Sqrt(MathF.Max(0.05f, 1f - y * y));
            var at = centre + new Vector3(MathF.Sin(a) * ring * radius * 0.95f, y * radius * 0.78f, MathF.Cos(a) * ring * radius * 0.95f);
            Facets.Octahedron(b, at, fruitSize, Scale(fruit, dice.Range(0.85f, 1.1f)));
        }
        return b.ToMesh("fruit tree");
    }

    /// <summary>
    /// A leafy tree whose trunk runs up into its crown: a main clump stretched upright by
    /// <paramref name="stretch"/> and a few smaller clumps round it.
    /// </summary>
    public static Mesh LeafyTree(float height, float radius, float stretch, int clumps, int seed, Color32 leaves, Color32 bark, float trunkRadius)
    {
        var dice = new LayoutDice(seed);
        var b = new MeshBuilder();
        var crownHalf = radius * stretch;
        var centre = new Vector3(0, height - crownHalf, 0);
        Facets.Limb(b, Vector3.Zero, centre + new Vector3(0, crownHalf * 0.3f, 0), trunkRadius, bark, sides: 6, taper: 0.5f);
        Facets.Blob(b, centre, radius, 0.16f, ref dice, leaves, new Vector3(1f, stretch, 1f));
        for (var i = 0; i < clumps; i++)
        {
            var a = MathF.Tau * i / clumps + dice.Range(-0.5f, 0.5f);
            var r = radius * dice.Range(0.5f, 0.65f);
            var at = centre + new Vector3(MathF.Sin(a) * radius * 0.6f, dice.Range(-0.55f, 0.1f) * crownHalf, MathF.Cos(a) * radius * 0.6f);
            Facets.Limb(b, new Vector3(0, at.Y - crownHalf * 0.35f, 0), at, trunkRadius * 0.45f, bark);
            Facets.Blob(b, at, r, 0.2f, ref dice, Scale(leaves, dice.Range(0.85f, 1.12f)), new Vector3(1f, 0.85f, 1f));
        }
        return b.ToMesh("leafy tree");
    }

    /// <summary>A fern: arching fronds from one root, each a long pointed leaf; draw it double-sided.</summary>
    public static Mesh Fern(float radius, int fronds, Color32 near, Color32 far, int seed)
    {
        var dice = new LayoutDice(seed);
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        for (var i = 0; i < fronds; i++)
        {
            var a = MathF.Tau * i / fronds + dice.Range(-0.25f, 0.25f);
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var side = new Vector3(dir.Z, 0, -dir.X);
            var len = radius * dice.Range(0.75f, 1.1f);
            var rise = len * dice.Range(0.45f, 0.7f);
            // Root, a wide middle lifted high, and a drooping tip.
            var root = Vector3.Zero;
            var mid = dir * len * 0.5f + new Vector3(0, rise, 0);
            var tip = dir * len + new Vector3(0, rise * 0.35f, 0);
            var w = len * 0.17f;
            var i0 = b.AddVertex(root, up, new Vector2(0.5f, 1), near);
            var i1 = b.AddVertex(mid - side * w, up, new Vector2(0, 0.5f), near);
            var i2 = b.AddVertex(mid + side * w, up, new Vector2(1, 0.5f), near);
            var i3 = b.AddVertex(tip, up, new Vector2(0.5f, 0), far);
            b.AddTriangle(i0, i2, i1);
            b.AddTriangle(i1, i2, i3);
        }
        return b.ToMesh("fern");
    }

    /// <summary>A savanna tree: a leaning trunk that forks into bare limbs under a wide, flat crown.</summary>
    public static Mesh FlatTopTree(float height, float radius, int seed, Color32 leaves, Color32 bark)
    {
        var dice = new LayoutDice(seed);
        var b = new MeshBuilder();
        var fork = height * 0.45f;
        var lean = dice.Range(-0.12f, 0.12f);
        var top = Vector3.Transform(new Vector3(0, fork, 0), Matrix4x4.CreateRotationZ(lean));
        Facets.Limb(b, Vector3.Zero, top, 0.24f, bark, sides: 6, taper: 0.65f);
        var crownY = height - radius * 0.12f;
        for (var i = 0; i < 3; i++)
        {
            var a = MathF.Tau * i / 3f + dice.Range(-0.4f, 0.4f);
            var end = new Vector3(MathF.Sin(a) * radius * 0.55f, crownY - 0.2f, MathF.Cos(a) * radius * 0.55f);
            Facets.Limb(b, top, end, 0.13f, bark);
            var r = radius * dice.Range(0.5f, 0.62f);
            Facets.Blob(b, end + new Vector3(0, 0.15f, 0), r, 0.15f, ref dice, Scale(leaves, dice.Range(0.88f, 1.08f)), new Vector3(1f, 0.22f, 1f));
        }
        Facets.Blob(b, new Vector3(0, crownY + 0.1f, 0), radius * 0.62f, 0.12f, ref dice, leaves, new Vector3(1f, 0.2f, 1f));
        return b.ToMesh("flat-top tree");
    }

    /// <summary>A tuft of grass blades, thin upright triangles in a fan; draw it double-sided.</summary>
    public static Mesh GrassTuft(float height, float spread, int blades, Color32 root, Color32 tip, int seed)
    {
        var dice = new LayoutDice(seed);
        var b = new MeshBuilder();
        for (var i = 0; i < blades; i++)
        {
            var a = MathF.PI * i / blades + dice.Range(-0.2f, 0.2f);
            var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (spread * 0.09f);
            var lean = new Vector3(dice.Range(-1f, 1f), 0, dice.Range(-1f, 1f)) * spread * 0.5f;
            var h = height * dice.Range(0.7f, 1.15f);
            var foot = new Vector3(dice.Range(-1f, 1f), 0, dice.Range(-1f, 1f)) * spread * 0.25f;
            var up = Vector3.UnitY;
            var i0 = b.AddVertex(foot - side, up, new Vector2(0, 1), root);
            b.AddVertex(foot + side, up, new Vector2(1, 1), root);
            b.AddVertex(foot + lean + new Vector3(0, h, 0), up, new Vector2(0.5f, 0), tip);
            b.AddTriangle(i0, i0 + 1, i0 + 2);
        }
        return b.ToMesh("grass tuft");
    }

    /// <summary>
    /// One fence bay along +X from 0 to <paramref name="length"/>: a post at x = 0 and rails to the next
    /// post. Instances are sheared so the rails follow the ground between two posts.
    /// </summary>
    public static Mesh FenceBay(float length, float postHeight, float postWidth, int rails, Color32 post, Color32 rail)
    {
        var b = new MeshBuilder();
        b.Append(MeshShapes.Box(new Vector3(postWidth, postHeight + 0.4f, postWidth)), Matrix4x4.CreateTranslation(0, (postHeight - 0.4f) * 0.5f, 0), post);
        for (var r = 0; r < rails; r++)
        {
            var y = postHeight * (0.35f + 0.55f * r / Math.Max(1, rails - 1));
            b.Append(MeshShapes.Box(new Vector3(length, 0.09f, 0.05f)), Matrix4x4.CreateTranslation(length * 0.5f, y, postWidth * 0.5f + 0.03f), rail);
        }
        return b.ToMesh("fence bay");
    }

    /// <summary>An A-frame tent, ridge along Z, open door flap at the front (-Z).</summary>
    public static Mesh Tent(float width, float length, float height, Color32 canvas, Color32 inside)
    {
        var b = new MeshBuilder();
        var w = width * 0.5f;
        var l = length * 0.5f;
        var ridgeBack = new Vector3(0, height, l);
        var ridgeFront = new Vector3(0, height, -l);
        var lb = new Vector3(-w, 0, l);
        var rb = new Vector3(w, 0, l);
        var lf = new Vector3(-w, 0, -l);
        var rf = new Vector3(w, 0, -l);
        var dark = Scale(canvas, 0.82f);
        // Roof slopes, outside and inside (the inside shows through the door).
        b.AddFacet(lf, ridgeBack, ridgeFront, canvas);
        b.AddFacet(lf, lb, ridgeBack, canvas);
        b.AddFacet(rf, ridgeFront, ridgeBack, dark);
        b.AddFacet(rf, ridgeBack, rb, dark);
        b.AddFacet(lf, ridgeFront, ridgeBack, inside);
        b.AddFacet(lf, ridgeBack, lb, inside);
        b.AddFacet(rf, ridgeBack, ridgeFront, inside);
        b.AddFacet(rf, rb, ridgeBack, inside);
        // Back wall, and a front with a dark door between two flaps.
        b.AddFacet(lb, rb, ridgeBack, Scale(canvas, 0.9f));
        var doorL = new Vector3(-w * 0.4f, 0, -l);
        var doorR = new Vector3(w * 0.4f, 0, -l);
        var doorTop = new Vector3(0, height * 0.8f, -l);
        var flap = Scale(canvas, 0.95f);
        b.AddFacet(lf, ridgeFront, doorL, flap);
        b.AddFacet(doorR, ridgeFront, rf, flap);
        b.AddFacet(doorL, ridgeFront, doorTop, flap);
        b.AddFacet(doorTop, ridgeFront, doorR, flap);
        b.AddFacet(doorL, doorTop, doorR, inside);
        // Guy poles at both ends.
        b.Append(MeshShapes.Cylinder(0.03f, height + 0.2f, 5, false), Matrix4x4.CreateTranslation(0, (height + 0.2f) * 0.5f, -l - 0.05f), new Color32(90, 70, 50, 255));
        b.Append(MeshShapes.Cylinder(0.03f, height + 0.2f, 5, false), Matrix4x4.CreateTranslation(0, (height + 0.2f) * 0.5f, l + 0.05f), new Color32(90, 70, 50, 255));
        return b.ToMesh("tent");
    }

    internal static Color32 Scale(Color32 c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    /// <summary>Recolours the facets of a mesh that face the sky: snow lying on rocks and logs.</summary>
    public static Mesh WithSnowOnTop(Mesh mesh, Color32 snow, float minUp)
    {
        var colors = (Color32[])mesh.Colors.Clone();
        for (var i = 0; i < colors.Length; i++)
            if (mesh.Normals[i].Y > minUp) colors[i] = snow;
        return new Mesh(mesh.Name + " snowy", (Vector3[])mesh.Positions.Clone(), (Vector3[])mesh.Normals.Clone(), (Vector2[])mesh.Uvs.Clone(), colors, (ushort[])mesh.Indices.Clone());
    }
}

/// <summary>Flat-shaded pieces the shapes are made of.</summary>
internal static class Facets
{
    private static readonly Vector3[] IcoVertices = MakeIcoVertices();

    private static readonly (int, int, int)[] IcoFaces =
    {
        (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
        (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
        (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
        (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
    };

    /// <summary>A jittered icosahedron (20 facets) squashed by <paramref name="scale"/>.</summary>
    public static void Blob(MeshBuilder b, Vector3 centre, float radius, float jitter, ref LayoutDice dice, Color32 color, Vector3? scale = null)
    {
        var k = scale ?? Vector3.One;
        Span<Vector3> moved = stackalloc Vector3[IcoVertices.Length];
        for (var i = 0; i < moved.Length; i++) moved[i] = centre + IcoVertices[i] * radius * (1f + jitter * dice.Range(-1f, 1f)) * k;
        foreach (var (a, c, d) in IcoFaces)
        {
            // Facets facing down are a little darker: the underside of a crown is in its own shade.
            var n = Vector3.Cross(moved[c] - moved[a], moved[d] - moved[a]);
            var shade = n.Y < 0 ? 0.82f : 1f;
            b.AddFacet(moved[a], moved[c], moved[d], EnvironmentShapes.Scale(color, shade));
        }
    }

    /// <summary>A small eight-faced gem: fruit, berries.</summary>
    public static void Octahedron(MeshBuilder b, Vector3 c, float r, Color32 color)
    {
        var px = c + new Vector3(r, 0, 0);
        var nx = c - new Vector3(r, 0, 0);
        var py = c + new Vector3(0, r, 0);
        var ny = c - new Vector3(0, r, 0);
        var pz = c + new Vector3(0, 0, r);
        var nz = c - new Vector3(0, 0, r);
        b.AddFacet(py, pz, px, color);
        b.AddFacet(py, px, nz, color);
        b.AddFacet(py, nz, nx, color);
        b.AddFacet(py, nx, pz, color);
        b.AddFacet(ny, px, pz, color);
        b.AddFacet(ny, nz, px, color);
        b.AddFacet(ny, nx, nz, color);
        b.AddFacet(ny, pz, nx, color);
    }

    /// <summary>A tapering limb from <paramref name="from"/> to <paramref name="to"/>, <paramref name="taper"/> of its radius at the end.</summary>
    public static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color32 color, int sides = 4, float taper = 0.45f)
    {
        sides = Math.Clamp(sides, 3, 12);
        var dir = Vector3.Normalize(to - from);
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY));
        var other = Vector3.Cross(side, dir);
        Span<Vector3> bottom = stackalloc Vector3[sides];
        Span<Vector3> top = stackalloc Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = MathF.Tau * i / sides;
            var o = side * MathF.Cos(a) + other * MathF.Sin(a);
            bottom[i] = from + o * radius;
            top[i] = to + o * radius * taper;
        }
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            b.AddFacet(bottom[i], top[i], top[j], color);
            b.AddFacet(bottom[i], top[j], bottom[j], color);
        }
    }

    private static Vector3[] MakeIcoVertices()
    {
        var t = (1f + MathF.Sqrt(5f)) * 0.5f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (var i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        return v;
    }
}
