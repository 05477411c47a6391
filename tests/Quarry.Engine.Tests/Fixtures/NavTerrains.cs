using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>Small terrains for navigation tests, centred on the origin.</summary>
public static class NavTerrains
{
    /// <summary>A flat square, <paramref name="size"/> metres on a side, at height 0.</summary>
    public static Heightfield Flat(float size = 40f) => Heightfield.Flat(size, 1f, Vector3.Zero);

    /// <summary>
    /// Flat ground at height 0 with a round lake (terrain at -2, water level -0.5) of
    /// <paramref name="lakeRadius"/> around <paramref name="lakeCentre"/>; inside it, an island
    /// of <paramref name="islandRadius"/> back at height 0.
    /// </summary>
    public static Heightfield Lake(float size, Vector2 lakeCentre, float lakeRadius, float islandRadius = 0)
    {
        var n = (int)size + 1;
        var origin = new Vector3(-size / 2, 0, -size / 2);
        var h = new float[n * n];
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
        {
            var d = Vector2.Distance(new Vector2(origin.X + x, origin.Z + z), lakeCentre);
            h[z * n + x] = d < lakeRadius && d >= islandRadius ? -2f : 0f;
        }
        return new Heightfield(n, n, 1f, origin, h) { WaterLevel = -0.5f };
    }

    /// <summary>Flat ground split by a ramp band |x| &lt; 5 that rises at <paramref name="slopeDegrees"/> along +Z.</summary>
    public static Heightfield Ramp(float size, float slopeDegrees)
    {
        var n = (int)size + 1;
        var origin = new Vector3(-size / 2, 0, -size / 2);
        var h = new float[n * n];
        var grade = MathF.Tan(slopeDegrees * MathF.PI / 180f);
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
            h[z * n + x] = MathF.Abs(origin.X + x) < 5 ? (origin.Z + z) * grade : 0f;
        return new Heightfield(n, n, 1f, origin, h);
    }

    /// <summary>Gentle hills: heights vary smoothly by a few metres, nowhere steep.</summary>
    public static Heightfield Hills(float size)
    {
        var n = (int)size + 1;
        var origin = new Vector3(-size / 2, 0, -size / 2);
        var h = new float[n * n];
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
            h[z * n + x] = 3f * MathF.Sin(x * 0.08f) * MathF.Cos(z * 0.06f);
        return new Heightfield(n, n, 1f, origin, h);
    }

    /// <summary>Trees scattered over the square, none within <paramref name="clear"/> of the origin.</summary>
    public static List<NavObstacle> Trees(float size, int count, int seed, float clear = 3f)
    {
        var rng = new Random(seed);
        var list = new List<NavObstacle>(count);
        while (list.Count < count)
        {
            var p = new Vector3((float)(rng.NextDouble() - 0.5) * (size - 4), 0, (float)(rng.NextDouble() - 0.5) * (size - 4));
            if (new Vector2(p.X, p.Z).Length() < clear) continue;
            list.Add(NavObstacle.Circle(p, 0.3f + (float)rng.NextDouble() * 0.5f));
        }
        return list;
    }

    public static NavSurface Bake(Heightfield terrain, IReadOnlyList<NavObstacle>? obstacles = null, NavBakeSettings? settings = null)
    {
        var result = NavSurface.Bake(terrain, obstacles, settings);
        Assert.True(result.Succeeded, result.Error);
        return result.Surface!;
    }

    /// <summary>Shortest horizontal distance from a point to a path's segments.</summary>
    public static float ClosestApproach(NavPath path, Vector3 point)
    {
        var best = float.PositiveInfinity;
        var p = new Vector2(point.X, point.Z);
        for (var i = 1; i < path.Count; i++)
        {
            var a = new Vector2(path[i - 1].X, path[i - 1].Z);
            var b = new Vector2(path[i].X, path[i].Z);
            var ab = b - a;
            var t = ab.LengthSquared() < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
