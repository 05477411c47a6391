/*
 * Generates the navigation benchmark's map: Terrain sums six waves into a heightfield centred on
 * the origin, and TreesOn scatters obstacles over the dry part of it. Both draw from seeded
 * generators, so the order of the draws is part of the result.
 */
using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Terrain;

namespace Quarry.Bench;

/// <summary>A generated 512 m environment: rolling hills, steep ridges, lakes, 800 trees and 40 rocks.</summary>
internal static class NavigationTestMap
{
    public const float Size = 512f;
    public const int Trees = 800;
    public const int Rocks = 40;

    public static Heightfield Terrain(int seed = 7)
    {
        // 513 samples at 1 m spacing span 512 m.
        const int n = 513;
        var rng = new Random(seed);
        var heights = new float[n * n];
        // Sum of a few randomly phased waves: broad hills plus sharper ridges that exceed the slope limit.
        Span<float> fx = stackalloc float[6];
        Span<float> fz = stackalloc float[6];
        Span<float> ph = stackalloc float[6];
        Span<float> amp = stackalloc float[6];
        for (var i = 0; i < 6; i++)
        {
            // The first three waves advance 0.005 to 0.045 radians per metre, the other three
            // 0.015 to 0.135, so those are shorter and steeper despite their lower amplitude.
            fx[i] = (float)(rng.NextDouble() * 0.04 + 0.005) * (i < 3 ? 1 : 3);
            fz[i] = (float)(rng.NextDouble() * 0.04 + 0.005) * (i < 3 ? 1 : 3);
            ph[i] = (float)(rng.NextDouble() * Math.Tau);
            amp[i] = i < 3 ? 9f : 3.5f;
        }
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
        {
            var h = 0f;
            for (var i = 0; i < 6; i++) h += amp[i] * MathF.Sin(x * fx[i] + ph[i]) * MathF.Cos(z * fz[i] + ph[(i + 1) % 6]);
            heights[z * n + x] = h;
        }
        return new Heightfield(n, n, 1f, new Vector3(-Size / 2, 0, -Size / 2), heights) { WaterLevel = -9f };
    }

    public static List<NavObstacle> TreesOn(Heightfield terrain, int seed = 11)
    {
        var rng = new Random(seed);
        var list = new List<NavObstacle>(Trees + Rocks);
        while (list.Count < Trees + Rocks)
        {
            // Keeps 2 m from the edge: values run from -254 to 254.
            var x = (float)(rng.NextDouble() * (Size - 4) - Size / 2 + 2);
            var z = (float)(rng.NextDouble() * (Size - 4) - Size / 2 + 2);
            // Points below -8.5, half a metre above the water level, are drawn again and do not
            // count.
            if (terrain.HeightAt(x, z) < terrain.WaterLevel + 0.5f) continue;
            list.Add(list.Count < Trees
                ? NavObstacle.Circle(new Vector3(x, 0, z), 0.3f + (float)rng.NextDouble() * 0.4f)
                : NavObstacle.Box(new Vector3(x, 0, z), new Vector2(1.5f, 0.8f), (float)(rng.NextDouble() * 180)));
        }
        return list;
    }
}
