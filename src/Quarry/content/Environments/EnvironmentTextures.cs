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
        var t = new Texture("ground grain", size, size) { Wrap = TextureWrap.Repeat };
        var dice = new LayoutDice(seed);
        // Value noise on lattices that divide the tile, so it repeats without a seam.
        var octaves = new[] { (Cells: 4, Weight: 0.5f), (Cells: 8, Weight: 0.3f), (Cells: 16, Weight: 0.2f) };
        var lattices = new float[octaves.Length][];
        for (var o = 0; o < octaves.Length; o++)
        {
            var n = octaves[o].Cells;
            lattices[o] = new float[n * n];
            for (var i = 0; i < lattices[o].Length; i++) lattices[o][i] = dice.Next() * 2f - 1f;
        }
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var v = 0f;
                for (var o = 0; o < octaves.Length; o++)
                {
                    var n = octaves[o].Cells;
                    var fx = (float)x / size * n;
                    var fy = (float)y / size * n;
                    var ix = (int)fx;
                    var iy = (int)fy;
                    var tx = fx - ix;
                    var ty = fy - iy;
                    tx = tx * tx * (3f - 2f * tx);
                    ty = ty * ty * (3f - 2f * ty);
                    var l = lattices[o];
                    float At(int cx, int cy) => l[(cy % n) * n + cx % n];
                    var top = At(ix, iy) + (At(ix + 1, iy) - At(ix, iy)) * tx;
                    var bottom = At(ix, iy + 1) + (At(ix + 1, iy + 1) - At(ix, iy + 1)) * tx;
                    v += (top + (bottom - top) * ty) * octaves[o].Weight;
                }
                var k = 1f - strength * 0.5f + strength * v;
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
        Span<Vector3> puffs = stackalloc Vector3[16];
        for (var i = 0; i < puffs.Length; i++)
        {
            // Overlapping puffs along the base, the middle ones biggest and highest.
            var x = 0.16f + 0.68f * (i + dice.Range(-0.4f, 0.4f)) / (puffs.Length - 1);
            var r = dice.Range(0.16f, 0.26f) * (1.25f - 1.1f * MathF.Abs(x - 0.5f));
            puffs[i] = new Vector3(x, 0.74f - r * dice.Range(0.3f, 1.1f), r);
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
                var a = Math.Clamp(density * 1.6f, 0f, 1f);
                var shade = 1f - 0.28f * SiteBuilder.Smooth(0.45f, 0.82f, v);
                t[x, y] = Color32.FromVector(new Vector4(shade, shade, shade * 1.02f, a * a * (3f - 2f * a)));
            }
        }
        return t;
    }

    /// <summary>A bird far off: a dark, shallow "v" of two swept wings, white so the particle colour tints it.</summary>
    public static Texture Bird(int size = 32)
    {
        var t = new Texture("bird", size, size) { Wrap = TextureWrap.Clamp };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2f - 1f;
                var v = (y + 0.5f) / size * 2f - 1f;
                // Each wing curves up and out from the body; thinner toward the tip.
                var wing = -0.05f - 0.45f * MathF.Abs(u) + 0.25f * u * u;
                var thickness = 0.11f * (1f - 0.7f * MathF.Abs(u));
                var a = MathF.Abs(u) < 0.92f && MathF.Abs(v - wing) < thickness ? 1f : 0f;
                t[x, y] = Color32.FromVector(new Vector4(1f, 1f, 1f, a));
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
