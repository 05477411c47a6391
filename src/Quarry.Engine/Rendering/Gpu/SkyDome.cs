using System.Numerics;

namespace Quarry.Engine.Rendering.Gpu;

/// <summary>
/// A unit sphere for the sky whose rings crowd the horizon, where the gradient changes fastest, so the
/// colour worked out per vertex still looks smooth there.
/// </summary>
internal static class SkyDome
{
    private static readonly float[] Elevations = { -90, -40, -15, -6, -2, 0, 1, 2.5f, 5, 8, 12, 18, 26, 36, 50, 65, 80, 90 };

    public static Mesh Create(int segments = 24)
    {
        var b = new MeshBuilder();
        foreach (var e in Elevations)
        {
            var a = e * MathF.PI / 180f;
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2f * MathF.PI * j / segments;
                var p = new Vector3(MathF.Cos(a) * MathF.Sin(phi), MathF.Sin(a), MathF.Cos(a) * MathF.Cos(phi));
                b.AddVertex(p, -p, new Vector2((float)j / segments, 0.5f - e / 180f));
            }
        }
        var row = segments + 1;
        for (var i = 0; i < Elevations.Length - 1; i++)
            for (var j = 0; j < segments; j++)
            {
                var a = i * row + j;
                b.AddQuad(a, a + 1, a + row + 1, a + row);
            }
        return b.ToMesh("sky dome");
    }
}
