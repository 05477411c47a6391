using System.Numerics;
using Quarry.Engine.UI;

namespace Quarry.Ads;

/// <summary>
/// The pictures of the house ads, painted in code: a landscape at a time of day, a rifle under a
/// spotlight, and a deer in a scope's reticle. Shapes are signed distances sampled four times a pixel,
/// so edges are smooth at any size the ads show them.
/// </summary>
public static class HouseAdArt
{
    public const int Width = 480;
    public const int Height = 270;

    /// <summary>The colours of a landscape: sky from top to horizon, sun, far to near ridges, trees and water.</summary>
    public sealed record LandscapeLook
    {
        public Vector3 Zenith { get; init; }
        public Vector3 Horizon { get; init; }
        public Vector3 Sun { get; init; }
        public Vector2 SunAt { get; init; } = new(0.7f, 0.42f);
        public float SunRadius { get; init; } = 16f;
        public Vector3 FarRidge { get; init; }
        public Vector3 NearRidge { get; init; }
        public Vector3 Trees { get; init; }
        public bool Lake { get; init; }
        public bool Deer { get; init; }

        /// <summary>Where across the picture the deer stands, on the middle ridge, and how large it is.</summary>
        public float DeerX { get; init; } = 0.28f;
        public float DeerScale { get; init; } = 0.8f;
        public float Haze { get; init; } = 0.55f;
        public int Seed { get; init; } = 1;
    }

    public static UiSprite Landscape(LandscapeLook look)
    {
        var terrain = new Terrain(look);
        return Paint((x, y) => LandscapeAt(look, terrain, x, y));
    }

    public static UiSprite Rifle(Vector3 glow, Vector3 ground) =>
        Paint((x, y) => RifleAt(glow, ground, x, y));

    /// <summary>A misty ridge seen through a scope, a deer in the crosshair.</summary>
    public static UiSprite Reticle(LandscapeLook look, Vector3 reticle)
    {
        var terrain = new Terrain(look);
        return Paint((x, y) =>
        {
            var c = LandscapeAt(look, terrain, x, y);
            var centre = DeerCentre(look);
            var p = new Vector2(x, y) - centre;
            var d = p.Length();
            // Outside the scope's circle the view darkens to black; inside, the glass darkens a little at its rim.
            c *= 1 - 0.25f * Smooth(60f, 120f, d);
            c = Vector3.Lerp(c, new Vector3(0.015f), Smooth(118f, 124f, d) * 0.96f);
            // A duplex reticle: fine lines near the middle, heavy posts towards the rim.
            var ax = MathF.Abs(p.X);
            var ay = MathF.Abs(p.Y);
            var fine = MathF.Min(Math.Max(ay - 0.7f, Math.Max(14f - ax, ax - 62f)), Math.Max(ax - 0.7f, Math.Max(14f - ay, ay - 62f)));
            var post = MathF.Min(Math.Max(ay - 2.6f, Math.Max(62f - ax, ax - 121f)), Math.Max(ax - 2.6f, Math.Max(62f - ay, ay - 121f)));
            var dot = d - 1.8f;
            var mark = Cover(MathF.Min(MathF.Min(fine, post), dot));
            var glow = MathF.Exp(-MathF.Max(0, MathF.Min(fine, post)) / 2.5f) * 0.25f * (1 - Smooth(118f, 124f, d));
            c = Vector3.Lerp(c, reticle, Math.Clamp(mark * 0.95f + glow, 0f, 1f));
            return c;
        });
    }

    // ---- painting ------------------------------------------------------------------------
    private static UiSprite Paint(Func<float, float, Vector3> colourAt)
    {
        // One sample a pixel, at its centre: every edge is a signed distance in pixels, so coverage
        // already softens it over one pixel.
        var sprite = new UiSprite(Width, Height);
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                sprite.SetPixel(x, y, new Vector4(colourAt(x + 0.5f, y + 0.5f), 1f));
        return sprite;
    }

    // What a landscape needs at every pixel and depends on the column only, worked out once.
    private sealed class Terrain
    {
        public readonly float[][] Ridges = new float[RidgeCount][];
        public readonly (float X, float Base, float Height)[] Firs;

        public Terrain(LandscapeLook look)
        {
            for (var i = 0; i < RidgeCount; i++)
            {
                var row = Ridges[i] = new float[Width];
                for (var x = 0; x < Width; x++) row[x] = RidgeTop(look.Seed, i, (x + 0.5f) / Width);
            }
            const int count = 26;
            Firs = new (float, float, float)[count];
            for (var k = 0; k < count; k++)
            {
                var tx = (k + 0.2f + 0.6f * Hash(look.Seed * 97 + k)) / count * Width * 1.1f - Width * 0.05f;
                Firs[k] = (tx, RidgeTop(look.Seed, RidgeCount - 1, tx / Width) * Height + 6f, 26f + 30f * Hash(look.Seed * 31 + k * 7));
            }
        }

        public float Top(int ridge, float x) => Ridges[ridge][Math.Clamp((int)x, 0, Width - 1)];
    }

    private const int RidgeCount = 4;

    private static Vector3 LandscapeAt(LandscapeLook look, Terrain terrain, float x, float y)
    {
        var u = x / Width;
        var v = y / Height;
        var horizonV = 0.66f;
        var sky = Vector3.Lerp(look.Zenith, look.Horizon, MathF.Pow(Math.Clamp(v / horizonV, 0, 1), 1.6f));
        var sunCentre = look.SunAt * new Vector2(Width, Height);
        var sd = Vector2.Distance(new Vector2(x, y), sunCentre);
        sky += look.Sun * (MathF.Exp(-sd / (look.SunRadius * 3.5f)) * 0.45f);
        sky = Vector3.Lerp(sky, look.Sun, Cover(sd - look.SunRadius));

        // Water mirrors what is above the shore line, darker, broken by ripples.
        var shore = 0.8f;
        var mirrored = false;
        if (look.Lake && v > shore)
        {
            v = 2 * shore - v;
            y = v * Height;
            mirrored = true;
        }

        var c = sky;
        for (var i = 0; i < RidgeCount; i++)
        {
            var depth = i / (float)(RidgeCount - 1);
            var top = terrain.Top(i, x);
            var cover = Cover((top - v) * Height);
            if (cover <= 0) continue;
            var ridge = Vector3.Lerp(look.FarRidge, look.NearRidge, depth);
            // Haze: the farther the ridge, the more of the horizon's colour, thickest at its foot.
            var below = Math.Clamp((v - top) * 4f, 0, 1);
            var haze = look.Haze * (1 - depth) * (0.55f + 0.45f * below);
            ridge = Vector3.Lerp(ridge, look.Horizon, haze);
            c = Vector3.Lerp(c, ridge, cover);
        }

        // Firs along the nearest ridge, and a deer on the skyline.
        var trees = Trees(terrain, x, y);
        c = Vector3.Lerp(c, look.Trees, trees);
        if (look.Deer)
        {
            var deer = DeerCover(new Vector2(x, y), DeerCentre(look), look.DeerScale);
            c = Vector3.Lerp(c, Vector3.Lerp(look.NearRidge, Vector3.Zero, 0.4f), deer);
        }

        if (mirrored)
        {
            // Still water: the mirror image, a little darker and bluer, with sparse glints of the sun.
            var ripple = 0.5f + 0.5f * MathF.Sin(y * 2.3f + MathF.Sin(x * 0.045f) * 3f);
            var glint = MathF.Pow(ripple, 40) * MathF.Exp(-MathF.Abs(x - sunCentre.X) / 40f);
            c = Vector3.Lerp(c, look.Horizon * 0.9f, 0.22f) * 0.8f + look.Sun * (0.3f * glint);
            var edge = Cover(MathF.Abs(v - shore) * Height - 0.8f);
            c = Vector3.Lerp(c, look.NearRidge * 0.7f, edge * 0.8f);
        }
        return c;
    }

    // The top of ridge i (0 farthest) at u, in fractions of the height: a sum of waves, rougher nearer.
    private static float RidgeTop(int seed, int i, float u)
    {
        var s = seed * 13.7f + i * 5.3f;
        var baseline = 0.4f + i * 0.085f;
        var amp = 0.05f + i * 0.012f;
        var h = MathF.Sin(u * (3.1f + i) + s) * 0.55f
            + MathF.Sin(u * (7.3f + 2 * i) + s * 1.7f) * 0.28f
            + MathF.Sin(u * (17.9f + 3 * i) + s * 2.3f) * 0.12f
            + MathF.Sin(u * 41f + s * 3.1f) * 0.05f;
        return baseline - amp * h;
    }

    private static float Trees(Terrain terrain, float x, float y)
    {
        var cover = 0f;
        foreach (var (tx, baseY, height) in terrain.Firs)
        {
            if (MathF.Abs(x - tx) > 20) continue;
            cover = MathF.Max(cover, FirCover(x - tx, baseY - y, height));
        }
        return cover;
    }

    // A fir of three tiers: each a triangle a little narrower than the one below.
    private static float FirCover(float dx, float up, float height)
    {
        if (up < -2 || up > height + 2) return 0;
        var best = 0f;
        for (var tier = 0; tier < 3; tier++)
        {
            var bottom = height * (0.12f + tier * 0.24f);
            var top = height * (0.55f + tier * 0.22f);
            var halfWidth = height * (0.3f - tier * 0.07f);
            var t = (up - bottom) / (top - bottom);
            if (t < -0.05f || t > 1.05f) continue;
            var w = halfWidth * (1 - Math.Clamp(t, 0, 1));
            var d = Math.Max(MathF.Abs(dx) - w, Math.Max(bottom - up, up - top));
            best = MathF.Max(best, Cover(d));
        }
        var trunk = Cover(Math.Max(MathF.Abs(dx) - 1.5f, Math.Max(-up, up - height * 0.2f)));
        return MathF.Max(best, trunk);
    }

    // The middle of the deer's body: it stands with its hooves on the middle ridge.
    private static Vector2 DeerCentre(LandscapeLook look) =>
        new(look.DeerX * Width, RidgeTop(look.Seed, 2, look.DeerX) * Height - 24f * look.DeerScale);

    // A stag in profile facing right, standing on its hooves at `at` + (0, 30 * scale).
    private static float DeerCover(Vector2 p, Vector2 at, float scale)
    {
        var q = (p - at) / scale;
        // Far from the deer there is nothing to work out.
        if (q.X < -34 || q.X > 46 || q.Y < -52 || q.Y > 36) return 0;
        var d = Ellipse(q, new Vector2(0, 0), new Vector2(24, 11));
        d = MathF.Min(d, Capsule(q, new Vector2(16, -4), new Vector2(25, -22), 5.5f));
        d = MathF.Min(d, Ellipse(q, new Vector2(30, -25), new Vector2(8, 5)));
        d = MathF.Min(d, Capsule(q, new Vector2(35, -24), new Vector2(38, -22), 3f));
        d = MathF.Min(d, Capsule(q, new Vector2(-17, 4), new Vector2(-19, 30), 2.4f));
        d = MathF.Min(d, Capsule(q, new Vector2(-10, 6), new Vector2(-9, 30), 2.4f));
        d = MathF.Min(d, Capsule(q, new Vector2(12, 6), new Vector2(13, 30), 2.4f));
        d = MathF.Min(d, Capsule(q, new Vector2(18, 4), new Vector2(21, 30), 2.4f));
        d = MathF.Min(d, Capsule(q, new Vector2(-23, -3), new Vector2(-27, -7), 2.5f));
        d = MathF.Min(d, Capsule(q, new Vector2(27, -29), new Vector2(22, -44), 1.4f));
        d = MathF.Min(d, Capsule(q, new Vector2(24, -39), new Vector2(17, -46), 1.2f));
        d = MathF.Min(d, Capsule(q, new Vector2(23, -35), new Vector2(29, -45), 1.2f));
        d = MathF.Min(d, Capsule(q, new Vector2(31, -29), new Vector2(34, -44), 1.4f));
        d = MathF.Min(d, Capsule(q, new Vector2(33, -39), new Vector2(40, -46), 1.2f));
        return Cover(d * scale);
    }

    private static Vector3 RifleAt(Vector3 glow, Vector3 ground, float x, float y)
    {
        var p = new Vector2(x, y);
        // A warm spotlight on a dark wall, a table edge below.
        var centre = new Vector2(Width * 0.5f, Height * 0.42f);
        var light = MathF.Exp(-Vector2.DistanceSquared(p, centre) / (2 * 150f * 150f));
        var c = Vector3.Lerp(ground * 0.35f, glow, light * 0.9f);
        var table = Smooth(206f, 209f, y);
        c = Vector3.Lerp(c, Vector3.Lerp(ground * 0.55f, glow * 0.55f, light * 0.6f), table);
        var sx = (x - 245) / 190f;
        var sy = (y - 214) / 9f;
        var shadow = MathF.Exp(-sx * sx - sy * sy);
        c *= 1 - 0.55f * shadow;

        // Outside the rifle's box only the wall and the table are drawn.
        if (x < 14 || x > 468 || y < 84 || y > 196) return c;

        var metal = new Vector3(0.14f, 0.15f, 0.17f);
        var wood = new Vector3(0.44f, 0.24f, 0.11f);
        // Grain runs along the stock in long, slightly wavy streaks.
        var grain = 0.07f * MathF.Sin(y * 0.55f + 2.4f * MathF.Sin(x * 0.035f + y * 0.02f)) + 0.04f * MathF.Sin(x * 0.013f + y * 0.09f);
        var woodAt = wood * (1 + grain) + new Vector3(0.12f, 0.07f, 0.03f) * Smooth(160, 124, y);
        var sheen = 0.24f * Smooth(146, 120, y);
        var metalAt = metal + new Vector3(sheen);

        // Each part is worked out only near where it lies; elsewhere it is far away.
        const float far = 1e3f;
        var stock = x < 158 && y > 115 && y < 195 ? Polygon(p, Stock) : far;
        var foreEnd = x > 200 && x < 342 && y > 125 && y < 158 ? RoundedBox(p, new Vector2(272, 141), new Vector2(64, 10), 7) : far;
        var woodD = MathF.Min(stock, foreEnd);
        // Action, barrel, magazine, trigger guard and bolt in metal.
        var metalD = far;
        if (x > 140 && x < 252 && y > 118 && y < 156) metalD = RoundedBox(p, new Vector2(196, 137), new Vector2(48, 12), 4);
        if (x > 240 && y > 122 && y < 140)
            metalD = MathF.Min(metalD, MathF.Min(RoundedBox(p, new Vector2(352, 131), new Vector2(104, 4), 2), RoundedBox(p, new Vector2(452, 131), new Vector2(8, 5.5f), 2)));
        if (x > 150 && x < 230 && y > 125 && y < 178)
        {
            var magazine = RoundedBox(p, new Vector2(210, 158), new Vector2(11, 12), 3);
            var guard = Math.Max(MathF.Abs(Vector2.Distance(p, new Vector2(172, 152)) - 10) - 1.8f, 152 - y);
            var trigger = Capsule(p, new Vector2(172, 148), new Vector2(169, 157), 1.7f);
            var bolt = MathF.Min(Capsule(p, new Vector2(180, 138), new Vector2(188, 154), 2.2f), Vector2.Distance(p, new Vector2(189, 157)) - 4.5f);
            metalD = MathF.Min(metalD, MathF.Min(MathF.Min(magazine, guard), MathF.Min(trigger, bolt)));
        }
        if (x < 40 && y > 115) metalD = MathF.Min(metalD, Polygon(p, ButtPad));
        // The scope: tube, bells, turret and mounts.
        var scopeD = far;
        if (y < 126 && x > 150 && x < 322)
        {
            var tube = Capsule(p, new Vector2(170, 106), new Vector2(296, 106), 7f);
            var eye = RoundedBox(p, new Vector2(166, 106), new Vector2(10, 10), 4);
            var bell = RoundedBox(p, new Vector2(304, 106), new Vector2(14, 12.5f), 4);
            var turret = RoundedBox(p, new Vector2(232, 96), new Vector2(6.5f, 6), 2);
            var mounts = MathF.Min(RoundedBox(p, new Vector2(192, 118), new Vector2(5, 6), 1), RoundedBox(p, new Vector2(262, 118), new Vector2(5, 6), 1));
            scopeD = MathF.Min(MathF.Min(tube, eye), MathF.Min(MathF.Min(bell, turret), mounts));
        }

        c = Vector3.Lerp(c, woodAt, Cover(woodD));
        c = Vector3.Lerp(c, metalAt, Cover(metalD));
        c = Vector3.Lerp(c, metalAt * 1.05f, Cover(scopeD));
        // The lens catches the light.
        var lens = Cover(Ellipse(p, new Vector2(317, 106), new Vector2(2.5f, 9.5f)));
        c = Vector3.Lerp(c, glow * 1.2f, lens * 0.9f);
        return c;
    }

    private static readonly Vector2[] Stock =
    [
        new(152, 125), new(152, 150), new(146, 166), new(141, 188), new(125, 187), new(114, 165), new(30, 187), new(32, 121),
    ];

    private static readonly Vector2[] ButtPad = [new(32, 121), new(30, 187), new(23, 188), new(25, 120)];

    // ---- shapes: signed distances in pixels (negative inside) ------------------------------
    private static float Cover(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float Smooth(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    // Close enough for smooth edges: the distance a unit circle's would be, scaled by the smaller radius.
    private static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        var q = (p - centre) / radii;
        return (q.Length() - 1) * MathF.Min(radii.X, radii.Y);
    }

    private static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    private static float Hash(int n)
    {
        unchecked
        {
            var h = (uint)n * 747796405u + 2891336453u;
            h = ((h >> (int)((h >> 28) + 4)) ^ h) * 277803737u;
            h = (h >> 22) ^ h;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
