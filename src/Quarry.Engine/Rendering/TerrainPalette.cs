using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Vertex colours of a terrain: one colour per paint layer, blended by the paint weights, or, on
/// unpainted ground, grass on gentle slopes and rock on steep ones. A little per-vertex variation breaks
/// up large flat areas. Paint layer i is drawn in <see cref="LayerColors"/>[i]; layers without a colour
/// are left out of the blend (the paint still reports them to footsteps and impacts).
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

    /// <param name="weights">Paint weights per layer; empty for unpainted ground.</param>
    public Color32 ColorAt(Vector3 position, Vector3 normal, ReadOnlySpan<float> weights)
    {
        var layers = LayerColors ?? [];
        if (layers.Length == 0) return Color32.FromVector(new Vector3(0.5f));
        var c = Vector3.Zero;
        var total = 0f;
        var n = Math.Min(weights.Length, layers.Length);
        for (var i = 0; i < n; i++)
        {
            var w = weights[i];
            if (!(w > 0f)) continue;
            c += layers[i] * w;
            total += w;
        }
        if (total > 1e-5f) c /= total;
        else if (weights.Length > 0) c = layers[0];
        else
        {
            // Unpainted: grass (layer 0) giving way to rock (layer 2) on steep ground.
            var rock = layers[Math.Min(2, layers.Length - 1)];
            var slope = 1f - normal.Y;
            var t = Math.Clamp((slope - RockSlope) / 0.12f, 0f, 1f);
            c = Vector3.Lerp(layers[0], rock, t * t * (3 - 2 * t));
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
