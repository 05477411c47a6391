namespace Quarry.Content;

/// <summary>
/// Deterministic gradient noise for generating ground, summed over octaves. Hash-based, so any
/// point can be sampled without tables and the same seed always gives the same land.
/// </summary>
public readonly struct TerrainNoise(int seed)
{
    private readonly uint _seed = (uint)seed * 0x9E3779B9u + 0x7F4A7C15u;

    /// <summary>Fractal sum in roughly [-1, 1].</summary>
    public float Fractal(float x, float y, int octaves = 5, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0, freq = 1;
        for (var i = 0; i < octaves; i++)
        {
            sum += amp * Gradient(x * freq + i * 17.3f, y * freq - i * 11.9f);
            norm += amp;
            amp *= gain;
            freq *= lacunarity;
        }
        return sum / norm;
    }

    /// <summary>Perlin-style gradient noise in about [-1, 1].</summary>
    public float Gradient(float x, float y)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var u = Fade(fx);
        var v = Fade(fy);
        var a = Dot(x0, y0, fx, fy);
        var b = Dot(x0 + 1, y0, fx - 1, fy);
        var c = Dot(x0, y0 + 1, fx, fy - 1);
        var d = Dot(x0 + 1, y0 + 1, fx - 1, fy - 1);
        var ab = a + (b - a) * u;
        var cd = c + (d - c) * u;
        return (ab + (cd - ab) * v) * 1.41421356f;
    }

    private float Dot(int ix, int iy, float dx, float dy)
    {
        var h = Hash(ix, iy);
        var angle = (h & 0xFFFF) / 65536f * MathF.Tau;
        return MathF.Cos(angle) * dx + MathF.Sin(angle) * dy;
    }

    private uint Hash(int x, int y)
    {
        var h = _seed ^ ((uint)x * 0x85EBCA6Bu) ^ ((uint)y * 0xC2B2AE35u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
}
