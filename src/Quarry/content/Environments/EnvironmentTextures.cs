using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Environments;

/// <summary>Small textures drawn in code for the environments: ground grain, far-tree silhouettes, leaves, planks.</summary>
public static class EnvironmentTextures
{
    /// <summary>
    /// Soft light-and-dark mottling, nearly white, that repeats once per terrain cell: it breaks up
    /// the flat vertex colours of the ground without changing their hue.
    /// </summary>
    public static Texture Grain(int seed, float strength = 0.16f, int size = 64)
    {
        var noise = new TerrainNoise(seed);
        var t = new Texture("ground grain", size, size) { Wrap = TextureWrap.Repeat };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Periodic sampling (on a torus) so the tile meets itself without a seam.
                var u = MathF.Tau * x / size;
                var v = MathF.Tau * y / size;
                var n = noise.Fractal(2.2f * MathF.Cos(u) + 7f, 2.2f * MathF.Sin(u) + 3f + 1.7f * MathF.Cos(v), 4)
                      + 0.5f * noise.Gradient(9f * MathF.Cos(v) + 21f, 9f * MathF.Sin(v) + 4f * MathF.Sin(u));
                var k = 1f - strength * 0.5f + strength * 0.5f * Math.Clamp(n, -1f, 1f);
                t[x, y] = Color32.FromVector(new Vector4(k, k, k, 1f));
            }
        }
        return t;
    }

    /// <summary>A round, leafy crown on a short trunk, for far broadleaf and fruit trees.</summary>
    public static Texture RoundCrown(Color32 leaves, Color32 trunk, Color32? dots = null, int width = 32, int height = 64)
    {
        var t = new Texture("round crown", width, height) { Wrap = TextureWrap.Clamp };
        var leaf = leaves.ToVector();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width * 2f - 1f;
                var v = (y + 0.5f) / height;
                var pixel = Color32.Clear;
                // Crown: an ellipse over the upper two thirds, lumpy at its edge.
                var cy = (v - 0.36f) / 0.34f;
                var edge = 0.92f + 0.08f * MathF.Sin(u * 9f + v * 13f);
                if (u * u + cy * cy < edge)
                {
                    var shade = 1.05f - 0.3f * Math.Clamp(cy, 0f, 1f) - 0.1f * MathF.Abs(u);
                    pixel = Color32.FromVector(new Vector4(leaf.X * shade, leaf.Y * shade, leaf.Z * shade, 1f));
                    if (dots is { } d && ((x * 7 + y * 13) % 23) == 0 && cy > -0.6f) pixel = d;
                }
                else if (v > 0.6f && MathF.Abs(u) < 0.09f)
                {
                    pixel = trunk;
                }
                t[x, y] = pixel;
            }
        }
        return t;
    }

    /// <summary>A wide, flat crown high on a thin trunk: a savanna tree seen from afar.</summary>
    public static Texture FlatCrown(Color32 leaves, Color32 trunk, int width = 64, int height = 32)
    {
        var t = new Texture("flat crown", width, height) { Wrap = TextureWrap.Clamp };
        var leaf = leaves.ToVector();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width * 2f - 1f;
                var v = (y + 0.5f) / height;
                var pixel = Color32.Clear;
                var top = 0.12f + 0.05f * MathF.Sin(u * 11f);
                var bottom = 0.34f - 0.08f * u * u;
                if (v > top && v < bottom && MathF.Abs(u) < 0.95f - 0.1f * MathF.Abs(MathF.Sin(u * 7f)))
                {
                    var shade = 1.05f - 0.35f * (v - top) / MathF.Max(0.01f, bottom - top);
                    pixel = Color32.FromVector(new Vector4(leaf.X * shade, leaf.Y * shade, leaf.Z * shade, 1f));
                }
                else if (v >= bottom - 0.02f && MathF.Abs(u - 0.15f * (v - 0.3f)) < 0.04f + 0.05f * Math.Clamp((0.55f - v) * 3f, 0f, 1f))
                {
                    pixel = trunk;
                }
                t[x, y] = pixel;
            }
        }
        return t;
    }

    /// <summary>A fir silhouette with white on its upper edges.</summary>
    public static Texture SnowyFirSilhouette(Color32 needles, Color32 snow, int width = 32, int height = 64)
    {
        var t = TexturePatterns.TreeSilhouette(width, height, needles);
        for (var y = 1; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Any needle pixel with open sky a pixel or two above it carries snow.
                if (t[x, y].A == 0) continue;
                if (t[x, y - 1].A == 0 || (y > 2 && t[x, y - 2].A == 0 && ((x + y) & 1) == 0)) t[x, y] = snow;
            }
        }
        return t;
    }

    /// <summary>A heaped cloud: soft round puffs on a flatter, shaded base, white so a tint colours it.</summary>
    public static Texture Cloud(int seed, int width = 128, int height = 64)
    {
        var dice = new LayoutDice(seed);
        var t = new Texture("cloud", width, height) { Wrap = TextureWrap.Clamp };
        Span<Vector3> puffs = stackalloc Vector3[9];
        for (var i = 0; i < puffs.Length; i++)
        {
            var x = dice.Range(0.18f, 0.82f);
            // Puffs in the middle stand tallest.
            var r = dice.Range(0.12f, 0.2f) * (1.2f - MathF.Abs(x - 0.5f));
            puffs[i] = new Vector3(x, 0.72f - r * dice.Range(0.4f, 1.3f), r);
        }
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width;
                var v = (y + 0.5f) / height;
                var density = 0f;
                foreach (var p in puffs)
                {
                    var dx = (u - p.X) / (p.Z * 0.5f);
                    var dy = (v - p.Y) / p.Z;
                    density = MathF.Max(density, 1f - (dx * dx + dy * dy));
                }
                // A flat base: nothing below the line the puffs sit on.
                density *= SiteBuilder.Smooth(0.86f, 0.74f, v);
                var a = Math.Clamp(density * 2.2f, 0f, 1f);
                var shade = 1f - 0.28f * SiteBuilder.Smooth(0.45f, 0.82f, v);
                t[x, y] = Color32.FromVector(new Vector4(shade, shade, shade * 1.02f, a * a * (3f - 2f * a)));
            }
        }
        return t;
    }

    /// <summary>A leaf: a pointed oval with a midrib, white so the particle colour tints it.</summary>
    public static Texture Leaf(int size = 16)
    {
        var t = new Texture("leaf", size, size) { Wrap = TextureWrap.Clamp };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2f - 1f;
                var v = (y + 0.5f) / size * 2f - 1f;
                // Turned 45 degrees so it reads as a leaf, not a diamond.
                var a = (u + v) * 0.7071f;
                var b = (v - u) * 0.7071f;
                var width = 0.5f * (1f - a * a);
                var inside = MathF.Abs(b) < width && MathF.Abs(a) < 0.95f;
                var rib = MathF.Abs(b) < 0.05f;
                t[x, y] = inside ? Color32.FromVector(new Vector4(rib ? 0.7f : 1f, rib ? 0.7f : 1f, rib ? 0.7f : 1f, 1f)) : Color32.Clear;
            }
        }
        return t;
    }

    /// <summary>Boards with dark seams and a frame, for crates.</summary>
    public static Texture Planks(Color32 wood, int size = 32)
    {
        var t = new Texture("planks", size, size) { Wrap = TextureWrap.Repeat };
        var w = wood.ToVector();
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var board = y / (size / 4);
                var seam = y % (size / 4) == 0;
                var frame = x < 2 || x >= size - 2 || y < 2 || y >= size - 2;
                var k = 0.92f + 0.1f * ((board * 5 + x / 5) % 3) / 2f;
                if (seam) k = 0.55f;
                if (frame) k = 0.78f;
                t[x, y] = Color32.FromVector(new Vector4(w.X * k, w.Y * k, w.Z * k, 1f));
            }
        }
        return t;
    }
}
