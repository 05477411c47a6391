using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Vertex colours of a terrain: one colour per surface layer, blended by the heightfield's weights, or,
/// without weights, grass on gentle ground and rock on steep slopes. A little per-vertex variation breaks
/// up large flat areas.
/// </summary>
public sealed class TerrainPalette
{
    public Vector3[] LayerColors { get; set; } =
    {
        new(0.33f, 0.45f, 0.22f), // grass
        new(0.45f, 0.37f, 0.26f), // dirt
        new(0.47f, 0.46f, 0.44f), // rock
        new(0.7f, 0.64f, 0.48f),  // sand
    };

    /// <summary>Slope (1 − normal.y) where rock starts to show when there are no weights.</summary>
    public float RockSlope { get; set; } = 0.18f;

    /// <summary>Brightness wobble between neighbouring vertices (0..1).</summary>
    public float Variation { get; set; } = 0.08f;

    public Color32 ColorAt(Vector3 position, Vector3 normal, Vector4? weights)
    {
        Vector3 c;
        var layers = LayerColors;
        if (layers.Length < 4) return Color32.FromVector(layers.Length > 0 ? layers[0] : new Vector3(0.5f));
        if (weights is { } w && (w.X + w.Y + w.Z + w.W) > 1e-5f)
        {
            c = (layers[0] * w.X + layers[1] * w.Y + layers[2] * w.Z + layers[3] * w.W) / (w.X + w.Y + w.Z + w.W);
        }
        else
        {
            var slope = 1f - normal.Y;
            var t = Math.Clamp((slope - RockSlope) / 0.12f, 0f, 1f);
            c = Vector3.Lerp(layers[0], layers[2], t * t * (3 - 2 * t));
        }
        var k = 1f + Variation * (Hash(position.X, position.Z) * 2f - 1f);
        return Color32.FromVector(c * k);
    }

    private static float Hash(float x, float z)
    {
        var h = (uint)(int)MathF.Floor(x * 7.31f) * 73856093u ^ (uint)(int)MathF.Floor(z * 5.17f) * 19349663u;
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }
}
