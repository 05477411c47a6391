/*
 * Computes small images pixel by pixel from formulas. Each public method allocates a new Texture,
 * fills it row by row and returns it; nothing is cached here, so a caller that needs one often
 * should keep it. The round patterns share Radius for their distance from the centre, while the
 * tree and the checker work from row and column positions. The shapes on transparent ground clamp
 * at their borders so filtering does not bleed in the opposite edge; the checker keeps the
 * repeating default.
 */
using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>Small textures drawn in code for particles, marks and far trees.</summary>
public static class TexturePatterns
{
    /// <summary>A white disc whose alpha falls off smoothly to the edge: the default particle.</summary>
    public static Texture SoftDot(int size = 32)
    {
        var t = new Texture("soft-dot", size, size) { Wrap = TextureWrap.Clamp };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Radius(x, y, size);
                var a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep flattens the falloff at both ends: a of 0.25 gives 0.156, 0.5 stays
                // 0.5, and 0.75 gives 0.844.
                t[x, y] = Color32.FromVector(new Vector4(1, 1, 1, a * a * (3 - 2 * a)));
            }
        }
        return t;
    }

    /// <summary>A thin white ring on transparent ground, soft on both edges: a ripple seen from above.</summary>
    public static Texture Ring(int size = 64, float width = 0.12f)
    {
        var t = new Texture("ring", size, size) { Wrap = TextureWrap.Clamp };
        // The lower bound keeps the division by w finite. At 0.12 the ring peaks at radius 0.88
        // and fades out at 0.76 and 1.
        var w = Math.Clamp(width, 0.01f, 1f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Brightest a band's width inside the rim, nothing at the centre or past the edge.
                var d = MathF.Abs(Radius(x, y, size) - (1f - w)) / w;
                var a = Math.Clamp(1f - d, 0f, 1f);
                t[x, y] = Color32.FromVector(new Vector4(1, 1, 1, a * a * (3 - 2 * a)));
            }
        }
        return t;
    }

    /// <summary>A dark hole with a ragged, lighter rim: a bullet mark.</summary>
    public static Texture BulletHole(int size = 32, int seed = 7)
    {
        var rng = new Random(seed);
        var t = new Texture("bullet-hole", size, size) { Wrap = TextureWrap.Clamp };
        var jag = new float[16];
        // One rim factor per sixteenth of a turn, from 0.85 up to 1.15; the same seed repeats the
        // same outline.
        for (var i = 0; i < jag.Length; i++) jag[i] = 0.85f + 0.3f * (float)rng.NextDouble();
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Radius(x, y, size);
                var angle = MathF.Atan2(y - size * 0.5f + 0.5f, x - size * 0.5f + 0.5f);
                // Atan2 can return exactly π, which would give index 16; the remainder wraps it to
                // 0.
                var k = (int)((angle + MathF.PI) / (2 * MathF.PI) * jag.Length) % jag.Length;
                // The rim lies between about 0.64 and 0.86. Outside it alpha drops from 0.5 to 0
                // over another 0.12, ending by 0.98, so the mark fades out before the picture's
                // border.
                var edge = 0.75f * jag[k];
                Vector4 c;
                if (d < 0.28f) c = new Vector4(0.03f, 0.03f, 0.03f, 1f);
                else if (d < edge) c = new Vector4(0.12f, 0.11f, 0.1f, Math.Clamp(1.2f - d, 0f, 1f));
                else c = new Vector4(0.2f, 0.2f, 0.2f, Math.Clamp((edge + 0.12f - d) / 0.12f, 0f, 1f) * 0.5f);
                t[x, y] = Color32.FromVector(c);
            }
        }
        return t;
    }

    /// <summary>A fir silhouette on transparent ground for <see cref="NatureShapes.CrossedBillboard"/>.</summary>
    public static Texture TreeSilhouette(int width = 32, int height = 64, Color32? leaves = null, Color32? trunk = null)
    {
        var t = new Texture("tree-silhouette", width, height) { Wrap = TextureWrap.Clamp };
        var leaf = (leaves ?? new Color32(46, 96, 52, 255)).ToVector();
        var bark = trunk ?? new Color32(92, 64, 42, 255);
        for (var y = 0; y < height; y++)
        {
            var fromTop = (float)y / (height - 1);
            for (var x = 0; x < width; x++)
            {
                var dx = MathF.Abs((x + 0.5f) / width - 0.5f) * 2f;
                // Saw-toothed cone outline: each of four tiers widens downward.
                var tier = fromTop * 4f;
                var within = tier - MathF.Floor(tier);
                // Within a tier the second factor grows from 0.65 to 1, then snaps back, which
                // cuts the teeth. Around fromTop 0.5 the half-width falls from about 0.63 to 0.41.
                var halfWidth = (0.25f + 0.75f * fromTop) * (0.65f + 0.35f * within);
                var pixel = Color32.Clear;
                if (fromTop < 0.85f && dx < halfWidth)
                {
                    var shade = 0.8f + 0.35f * (1f - fromTop) - 0.15f * dx;
                    pixel = Color32.FromVector(new Vector4(leaf.X * shade, leaf.Y * shade, leaf.Z * shade, 1f));
                }
                else if (fromTop >= 0.85f && dx < 0.1f)
                {
                    // At width 32 the trunk is four pixels wide, columns 14 to 17.
                    pixel = bark;
                }
                t[x, y] = pixel;
            }
        }
        return t;
    }

    public static Texture Checker(int size, int cells, Color32 a, Color32 b)
    {
        var t = new Texture("checker", size, size) { Filter = TextureFilter.Point };
        // Whole-pixel squares, at least one pixel each. Division rounds down, so size 10 with 4
        // cells gives 2-pixel squares, five to a side.
        var cell = Math.Max(size / Math.Max(cells, 1), 1);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                t[x, y] = ((x / cell + y / cell) & 1) == 0 ? a : b;
        return t;
    }

    /// <summary>
    /// Distance of a pixel's centre from the image centre: 1 at the middle of a side, about 1.41
    /// towards a corner. The half-pixel offset keeps patterns symmetric.
    /// </summary>
    private static float Radius(int x, int y, int size)
    {
        var dx = (x + 0.5f) / size * 2f - 1f;
        var dy = (y + 0.5f) / size * 2f - 1f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
