/*
 * Builds one winter site from noise, distances and a winding centre line. Build drives a
 * SiteBuilder: it reserves two pads, lays the terrain from Height, then adds water, starts, props,
 * scattered plants, light, snowfall and routes before Finish returns the site. Height, Ice,
 * IsOpenWater, Trees and Paint draw on the same valley curve and lake constants, which keeps
 * ground shape, surface and planting in step when one of those is changed. The scatter densities
 * ask the site for heights, so they come after the terrain.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Environments;

/// <summary>
/// A snow-bound valley running north between steep, rocky mountainsides: snow-laden firs on the lower
/// slopes, a frozen lake on the valley floor with a spring that keeps a round of it open, a trodden
/// trail along it. Low winter sun from the south,
/// cold white haze, snow falling.
/// </summary>
public static class SnowyValley
{
    public const string Title = "Snowy Valley";

    private static readonly TerrainNoise Land = new(301);
    private static readonly TerrainNoise Peaks = new(302);
    private static readonly TerrainNoise Woods = new(303);
    /// <summary>
    /// Must stay above OpenCentre: static fields are initialised in the order they are written, so
    /// moved below it this would still be (0, 0) and the spring would land at (4, 10) instead of
    /// (12, 55).
    /// </summary>
    private static readonly Vector2 LakeCentre = new(8f, 45f);
    private const float LakeRadius = 30f;
    private const float IceLevel = 3f;

    // A spring under the lake keeps a round of water open all winter: somewhere to swim (or fall in).
    private static readonly Vector2 OpenCentre = LakeCentre + new Vector2(4f, 10f);
    private const float OpenRadius = 8f;
    private const float OpenLevel = IceLevel - 0.2f;
    /// <summary>
    /// With the ice at 3 this puts the bed at 0.2 and the water surface at 2.8, so the spring is
    /// 2.6 deep at its deepest.
    /// </summary>
    private const float OpenBottom = IceLevel - 2.8f;

    /// <summary>Where the valley floor runs at a given z: it winds gently.</summary>
    private static float ValleyX(float z) => 18f * MathF.Sin(z / 70f + 0.6f);

    /// <summary>
    /// Adds up floor, mountainsides and rim first, then pulls the result towards the lake and last
    /// towards the spring bed. The order matters: each pull overrides what came before, so at the
    /// spring's centre the ground goes to 3 and then to 0.2. Pulled the other way round, the lake
    /// would fill the spring in again.
    /// </summary>
    private static float Height(float x, float z)
    {
        var across = MathF.Abs(x - ValleyX(z));
        var floor = 4f + 2f * Land.Fractal(x / 90f, z / 90f, 3) + 0.03f * z;
        // Nothing is added within 35 of the centre line. The power keeps the foot of the slope
        // gentle: where Smooth gives 0.5 the rise is about 11, not 17.
        var sides = 34f * MathF.Pow(SiteBuilder.Smooth(35f, 150f, across), 1.6f);
        // Ridged noise gives the mountainsides their spurs and gullies.
        var ridges = (1f - MathF.Abs(Peaks.Fractal(x / 60f, z / 60f, 4))) * 12f * SiteBuilder.Smooth(40f, 120f, across);
        var h = floor + sides + ridges;
        // The shift of 9 reads another part of the Peaks noise than the ridges do, so the two
        // patterns don't repeat each other.
        h += SiteBuilder.Rim(x, z, 125f, 205f) * (45f + 30f * (1f - MathF.Abs(Peaks.Fractal(x / 40f + 9f, z / 40f, 4))));
        // Distance as a share of the shoreline radius, which the noise makes uneven; 1 is the
        // shore. Ice uses the same expression, and the two must change together or the ice paint
        // drifts off the flat ground.
        var d = Vector2.Distance(new Vector2(x, z), LakeCentre) / (LakeRadius * (1f + 0.18f * Land.Gradient(x / 25f, z / 25f)));
        var lake = SiteBuilder.Smooth(1.25f, 1f, d);
        // A blend by weight: ground at 7 with a weight of 0.5 becomes 5, and with a weight of 1
        // exactly IceLevel, which makes the lake flat.
        h += (IceLevel - h) * lake;
        var open = SiteBuilder.Smooth(OpenRadius, OpenRadius - 3f, Vector2.Distance(new Vector2(x, z), OpenCentre));
        h += (OpenBottom - h) * open;
        return h;
    }

    /// <summary>
    /// Both tests are needed. The bed slopes up to the ice between 5 and 8 from the centre, so a
    /// point just inside the radius can still stand above the water; the distance test keeps low
    /// ground elsewhere from counting.
    /// </summary>
    private static bool IsOpenWater(float x, float z) =>
        Vector2.Distance(new Vector2(x, z), OpenCentre) < OpenRadius && Height(x, z) < OpenLevel;

    /// <summary>0..1: how much of (x, z) is the frozen lake.</summary>
    private static float Ice(float x, float z) =>
        SiteBuilder.Smooth(1.02f, 0.96f, Vector2.Distance(new Vector2(x, z), LakeCentre) / (LakeRadius * (1f + 0.18f * Land.Gradient(x / 25f, z / 25f))));

    /// <summary>
    /// Planting density from 0 to 1. The slopes give up to 0.8 and the groves up to 0.5, also on
    /// the valley floor; together they could reach 1.3, hence the cap. The last factor brings it to
    /// 0 on full ice.
    /// </summary>
    private static float Trees(float x, float z, float h)
    {
        var across = MathF.Abs(x - ValleyX(z));
        var slopes = SiteBuilder.Smooth(18f, 50f, across) * SiteBuilder.Smooth(44f, 30f, h); // tree line
        var groves = SiteBuilder.Smooth(-0.1f, 0.3f, Woods.Fractal(x / 45f, z / 45f, 3));
        return MathF.Min(1f, slopes * 0.8f + groves * 0.5f) * (1f - Ice(x, z));
    }

    /// <summary>
    /// Colors, Surfaces, Steps and the four parts of the weight vector share one order: snow, rock,
    /// trail, ice. Reorder one and the others must follow.
    /// </summary>
    private static TerrainPaint Paint() => new(
        Colors: new[]
        {
            new Vector3(0.86f, 0.89f, 0.93f), // fresh snow
            new Vector3(0.36f, 0.36f, 0.38f), // dark rock on the steeps
            new Vector3(0.66f, 0.66f, 0.68f), // the trodden trail
            new Vector3(0.60f, 0.74f, 0.84f), // lake ice
        },
        Surfaces: new[] { "Sand", "Stone", "Gravel", "Glass" },
        Weights: (x, z, h, n) =>
        {
            // Rock begins where the normal's Y drops to 0.76, a slope of about 40 degrees, and is
            // full at 0.6, about 53 degrees. Its weight of 3 then outdoes the constant 1 of the
            // snow.
            var rock = SiteBuilder.Smooth(0.24f, 0.4f, 1f - n.Y) * 3f;
            // The trail swings up to 6 either side of the valley line, is full within 0.8 of its
            // middle and gone at 2.4, and fades out lengthwise between 130 and 145.
            var trail = SiteBuilder.Smooth(2.4f, 0.8f, MathF.Abs(x - ValleyX(z) - 6f * MathF.Sin(z / 19f))) * SiteBuilder.Smooth(145f, 130f, MathF.Abs(z));
            var ice = Ice(x, z) * 4f;
            return new Vector4(1f, rock, trail * 1.5f * (1f - Ice(x, z)), ice);
        })
    {
        Steps = new[] { "Snow", "Stone", "Gravel", "Glass" }, // the snow takes shots like sand but crunches underfoot
    };

    public static EnvironmentSite Build(Runtime rt)
    {
        var site = new SiteBuilder(rt, Title, seed: 3003);
        var campAt = new Vector2(-26f, 8f);
        var standAt = new Vector2(38f, -30f);
        site.Pad(campAt, 7f);
        site.Pad(standAt, 3f);
        site.Terrain(Height, IsOpenWater, Paint(), grainSeed: 9);
        // Drawn just under the ice, which hides it everywhere but over the spring.
        site.Water("Open Water", OpenCentre, new Vector2(2f * (OpenRadius + 3f), 2f * (OpenRadius + 3f)), OpenLevel, depth: 3f,
            new Vector4(0.16f, 0.26f, 0.32f, 0.85f));

        // Taking x from ValleyX keeps this start on the valley floor if the curve is changed; at z
        // = -95 it comes to about -12.
        site.Start(new Vector2(ValleyX(-95f), -95f), LakeCentre);
        site.Start(new Vector2(30f, 10f), LakeCentre + new Vector2(-10f, 10f));
        site.Start(new Vector2(ValleyX(110f) - 5f, 110f), new Vector2(ValleyX(20f), 20f));
        site.Start(new Vector2(-12f, -35f), new Vector2(-70f, -10f));
        site.Start(new Vector2(-15f, 70f), new Vector2(40f, 80f));

        EnvironmentPrefabs.HuntersCamp(site, campAt, yawDegrees: 120f, canvas: new Color32(214, 96, 30, 255));
        EnvironmentPrefabs.HuntingStand(site, standAt, yawDegrees: 260f);

        var fir = EnvironmentPrefabs.SnowyFir();
        var firs = site.Renderer(fir);
        site.Scatter(fir, firs, attempts: 9000, (x, z) => Trees(x, z, site.HeightAt(x, z)) * 0.8f, maxSlopeDegrees: 38f);

        var snow = new Color32(232, 238, 244, 255);
        var boulder = EnvironmentPrefabs.Boulder("Snowy Boulder", new Color32(98, 98, 104, 255), seed: 6, snow);
        // The 0.06 leaves a few boulders on the valley floor; the density climbs to 0.46 at 90
        // from the centre line.
        site.Scatter(boulder, site.Renderer(boulder), attempts: 1500, (x, z) => 0.06f + 0.4f * SiteBuilder.Smooth(40f, 90f, MathF.Abs(x - ValleyX(z))),
            maxSlopeDegrees: 50f, clearMargin: 1f);
        var log = EnvironmentPrefabs.FallenLog(new Color32(92, 74, 60, 255), snow);
        site.Scatter(log, site.Renderer(log), attempts: 300, (x, z) => 0.4f * Trees(x, z, site.HeightAt(x, z)), maxSlopeDegrees: 14f,
            extent: SiteBuilder.FenceLine, clearMargin: 2f);
        var stalks = EnvironmentPrefabs.Tuft("Frozen Stalks", new Color32(120, 110, 90, 255), new Color32(196, 186, 160, 255), 0.45f, seed: 4);
        site.Scatter(stalks, site.Renderer(stalks), attempts: 14000, (x, z) => 0.45f * (1f - Ice(x, z)), maxSlopeDegrees: 30f,
            extent: SiteBuilder.FenceLine, clearMargin: -6f);
        var shrub = EnvironmentPrefabs.Shrub("Snowy Shrub", new Color32(210, 218, 226, 255), 0.7f);
        site.Scatter(shrub, site.Renderer(shrub), attempts: 1500, (x, z) => 0.3f * Trees(x, z, site.HeightAt(x, z)) + 0.03f, extent: 170f, clearMargin: -3f);

        site.Boundary(EnvironmentPrefabs.Fence(new Color32(70, 56, 46, 255), new Color32(88, 72, 58, 255), rails: 2), bayLength: 4f);

        site.Clouds(count: 9, distance: 240f, minHeight: 95f, maxHeight: 140f, minWidth: 80f, maxWidth: 120f, new Vector4(0.86f, 0.89f, 0.94f, 0.75f));
        site.Sun(azimuthDegrees: 165f, elevationDegrees: 15f, new Vector3(1f, 0.9f, 0.8f), 0.85f);
        site.Air(a =>
        {
            a.FogColor = new Vector3(0.80f, 0.84f, 0.89f);
            a.FogStart = 25f;
            a.FogEnd = 260f;
            a.AmbientColor = new Vector3(0.56f, 0.60f, 0.68f);
            a.AmbientGroundColor = new Vector3(0.50f, 0.52f, 0.56f);
        });
        site.Ambience(AmbientBeds.SnowyValley(), volume: 0.75f);

        site.AroundViewer("Snowfall", new Vector3(0, 10f, 0), lead: 8f, p =>
        {
            // 170 flakes a second living 10 seconds make about 1700 at once, just under the cap of
            // 1800. Raise the rate or the lifetime and the cap has to go up too.
            p.Shape = EmitShape.Sphere; p.ShapeRadius = 22f; p.EmissionRate = 170f; p.MaxParticles = 1800; p.StartLifetime = 10f;
            p.StartSpeed = 0.3f; p.StartSize = 0.12f; p.Gravity = 0.11f; p.Drag = 1.1f; p.Variation = 0.4f;
            p.StartColor = new Vector4(1f, 1f, 1f, 0.9f); p.EndColor = new Vector4(1f, 1f, 1f, 0.3f);
        });

        // The reach is LakeRadius plus 14 and 10, so 44 and 40: the loop grows with the lake and
        // stays off its nominal shore.
        site.Route(LakeCentre, new Vector2(LakeRadius + 14f, LakeRadius + 10f), 8);
        site.Route(new Vector2(ValleyX(-60f), -60f), new Vector2(20f, 35f), 6);
        site.Route(new Vector2(ValleyX(110f), 110f), new Vector2(22f, 20f), 6);
        site.Route(new Vector2(-60f, -20f), new Vector2(16f, 28f), 5, 20f);
        site.Route(new Vector2(60f, 0f), new Vector2(16f, 30f), 5, -15f);
        site.Route(new Vector2(ValleyX(-120f), -118f), new Vector2(25f, 14f), 5);

        return site.Finish(Title, new Sky("winter")
        {
            ZenithColor = new Vector3(0.40f, 0.54f, 0.72f),
            HorizonColor = new Vector3(0.84f, 0.87f, 0.92f),
            GroundColor = new Vector3(0.70f, 0.72f, 0.76f),
            SunColor = new Vector3(1f, 0.92f, 0.82f),
            SunSize = 1.4f,
        });
    }
}
