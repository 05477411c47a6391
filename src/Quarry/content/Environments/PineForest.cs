/*
 * Builds the whole environment through one call to Build, which hands functions of x and z to a
 * SiteBuilder that does the work. ShoreDistance gives the lake its ragged outline, and Height,
 * IsLake, Forest, Paint and the shore planting measure from it, so bed, water, paint and trees
 * agree. The order in Build matters: pads, terrain and water, then starts and camp, then planting,
 * with Finish last, because later steps read what earlier ones left in the builder.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Environments;

/// <summary>
/// A pine forest round a lake: rolling wooded hills, grassy clearings and a shingle shore, a hunter's
/// camp on the north bank and a stand looking over the biggest clearing. Morning light, a blue haze in
/// the distance, pollen in the air and birds crossing the sky.
/// </summary>
public static class PineForest
{
    public const string Title = "Pine Forest";

    private static readonly TerrainNoise Land = new(101);
    private static readonly TerrainNoise Woods = new(102);
    private static readonly TerrainNoise Shore = new(103);
    private static readonly Vector2 LakeCentre = new(25f, -35f);
    private const float LakeRadius = 40f;
    private const float WaterLevel = 0f;

    private static float ShoreDistance(float x, float z) => LakeRadius + 9f * Shore.Fractal(x / 38f, z / 38f, 3);

    private static float Height(float x, float z)
    {
        var h = 3.6f + 6f * Land.Fractal(x / 150f, z / 150f, 4) + 1.4f * Land.Fractal(x / 36f + 40f, z / 36f, 3);
        h += 4f * SiteBuilder.Smooth(20f, 140f, z) * (0.6f + 0.4f * Land.Gradient(x / 60f, 7f)); // higher ground to the north
        var d = Vector2.Distance(new Vector2(x, z), LakeCentre);
        var shore = ShoreDistance(x, z);
        // The edges run from high to low, so Smooth falls with distance: 0 from 16 m outside the
        // shore, 1 from 4 m inside. At the shore itself it gives 0.896, which brings 3.6 m land
        // down to about -0.34 m, so the waterline lies a little farther out.
        var lake = SiteBuilder.Smooth(shore + 16f, shore - 4f, d);
        // From -3.2 m at the centre to -0.8 m at the shore; MathF.Min holds it there beyond, so
        // the bed stays under WaterLevel.
        var bed = -3.2f + 2.4f * MathF.Min(1f, d / shore) * MathF.Min(1f, d / shore);
        h += (bed - h) * lake;
        // The climb starts inside the fence: 148.5 m out, at the middle of a side, Smooth gives
        // about 0.18, or 5 m of the 28.
        h += SiteBuilder.Rim(x, z, 128f, 205f) * (28f + 12f * Land.Fractal(x / 45f, z / 45f, 3));
        return h;
    }

    /// <summary>
    /// The distance test keeps low hollows elsewhere from counting as lake, and Height runs only
    /// near it.
    /// </summary>
    private static bool IsLake(float x, float z) =>
        Vector2.Distance(new Vector2(x, z), LakeCentre) < ShoreDistance(x, z) + 10f && Height(x, z) < WaterLevel;

    /// <summary>How thickly the pines grow (0..1): woods with clearings, thinning toward the lake.</summary>
    private static float Forest(float x, float z)
    {
        var n = Woods.Fractal(x / 70f, z / 70f, 3);
        var woods = SiteBuilder.Smooth(-0.2f, 0.25f, n);
        var d = Vector2.Distance(new Vector2(x, z), LakeCentre) - ShoreDistance(x, z);
        var nearLake = SiteBuilder.Smooth(6f, 30f, d);
        // The clearing north of the lake, where the camp and the first start are.
        var clearing = SiteBuilder.Smooth(30f, 55f, Vector2.Distance(new Vector2(x, z), new Vector2(-5f, 35f)));
        // The floors 0.2 and 0.15 let a few trees stand in open places; the middle of the clearing
        // gets 0.15 at most.
        return woods * (0.2f + 0.8f * nearLake) * (0.15f + 0.85f * clearing);
    }

    /// <summary>
    /// Colors, Surfaces and the X, Y, Z, W of the weights share one order, so a layer must move in
    /// all three.
    /// </summary>
    private static TerrainPaint Paint() => new(
        Colors: new[]
        {
            new Vector3(0.33f, 0.47f, 0.21f), // meadow grass
            new Vector3(0.36f, 0.31f, 0.19f), // needle litter under the pines
            new Vector3(0.44f, 0.44f, 0.43f), // bare rock
            new Vector3(0.60f, 0.56f, 0.47f), // shingle shore
        },
        Surfaces: new[] { "Grass", "Dirt", "Stone", "Gravel" },
        Weights: (x, z, h, n) =>
        {
            var d = Vector2.Distance(new Vector2(x, z), LakeCentre) - ShoreDistance(x, z);
            var shore = SiteBuilder.Smooth(14f, 4f, d) * SiteBuilder.Smooth(3.5f, 1.5f, h - WaterLevel);
            // Rock begins at slopes near 33 degrees (n.Y 0.84) and is full near 46 (n.Y 0.7); the
            // second term adds it on high ground.
            var rock = SiteBuilder.Smooth(0.16f, 0.3f, 1f - n.Y) + SiteBuilder.Smooth(24f, 34f, h);
            var litter = Forest(x, z) * 0.9f;
            var grass = 1f - MathF.Min(1f, litter);
            // Grass and litter sum to 1, so the factors let full rock or shore outweigh them.
            return new Vector4(grass, litter, rock * 2f, shore * 3f);
        });

    public static EnvironmentSite Build(Runtime rt)
    {
        var site = new SiteBuilder(rt, Title, seed: 1001);
        var campAt = new Vector2(-22f, 22f);
        var standAt = new Vector2(-70f, 58f);
        // Pad throws once the terrain exists, so both come first.
        site.Pad(campAt, 7f);
        site.Pad(standAt, 3f);
        site.Terrain(Height, IsLake, Paint(), grainSeed: 7);
        site.Water("Lake", LakeCentre, new Vector2(2f * (LakeRadius + 22f), 2f * (LakeRadius + 22f)), WaterLevel, depth: 4f,
            new Vector4(0.13f, 0.30f, 0.36f, 0.78f));

        // Each start keeps a circle and a sight strip clear, which Scatter only respects if
        // declared before it.
        site.Start(new Vector2(4f, 30f), LakeCentre);
        site.Start(new Vector2(-58f, 35f), new Vector2(-75f, 100f));
        site.Start(new Vector2(85f, 18f), LakeCentre + new Vector2(-20f, 0f));
        site.Start(new Vector2(-35f, -82f), new Vector2(40f, -80f));
        site.Start(new Vector2(60f, 100f), new Vector2(10f, 70f));

        EnvironmentPrefabs.HuntersCamp(site, campAt, yawDegrees: 200f, canvas: new Color32(92, 108, 64, 255));
        EnvironmentPrefabs.HuntingStand(site, standAt, yawDegrees: 20f);

        var pine = EnvironmentPrefabs.Pine(new Color32(40, 84, 50, 255));
        var darkPine = EnvironmentPrefabs.Spruce();
        var birch = EnvironmentPrefabs.Birch();
        var pines = site.Renderer(pine);
        var darkPines = site.Renderer(darkPine);
        var birches = site.Renderer(birch);
        // Every attempt draws five dice numbers, planted or not, so a new density leaves later
        // kinds' spots alone, while a new attempt count shifts them.
        site.Scatter(pine, pines, attempts: 6500, (x, z) => Forest(x, z) * 0.9f, maxSlopeDegrees: 34f);
        // Squaring keeps spruce to the thick woods: Forest 0.5 gives 0.25 here, against 0.45 for
        // pine.
        site.Scatter(darkPine, darkPines, attempts: 4500, (x, z) => Forest(x, z) * Forest(x, z), maxSlopeDegrees: 34f);
        site.Scatter(birch, birches, attempts: 1400, (x, z) =>
        {
            var d = Vector2.Distance(new Vector2(x, z), LakeCentre) - ShoreDistance(x, z);
            return SiteBuilder.Smooth(4f, 9f, d) * SiteBuilder.Smooth(45f, 15f, d) * 0.5f;
        });

        var boulder = EnvironmentPrefabs.Boulder("Boulder", new Color32(128, 126, 120, 255), seed: 3);
        var boulders = site.Renderer(boulder);
        site.Scatter(boulder, boulders, attempts: 900, (x, z) =>
        {
            var d = Vector2.Distance(new Vector2(x, z), LakeCentre) - ShoreDistance(x, z);
            return 0.08f + 0.5f * SiteBuilder.Smooth(12f, 0f, d);
        }, maxSlopeDegrees: 45f, clearMargin: 1f);
        var log = EnvironmentPrefabs.FallenLog(new Color32(110, 88, 66, 255));
        site.Scatter(log, site.Renderer(log), attempts: 500, (x, z) => Forest(x, z) * 0.35f, maxSlopeDegrees: 15f, extent: SiteBuilder.FenceLine, clearMargin: 2f);

        var fern = EnvironmentPrefabs.Fern(new Color32(46, 84, 34, 255), new Color32(96, 140, 60, 255));
        site.Scatter(fern, site.Renderer(fern), attempts: 5000, (x, z) => 0.15f + 0.5f * Forest(x, z), extent: 160f, clearMargin: -3f);
        var grass = EnvironmentPrefabs.Tuft("Grass Tuft", new Color32(58, 92, 36, 255), new Color32(128, 156, 72, 255), 0.55f, seed: 1);
        // The negative margin shrinks kept-clear places: a start's 6 m circle vanishes and the
        // camp pad's 8 m becomes 2 m.
        site.Scatter(grass, site.Renderer(grass), attempts: 30000, (x, z) => 0.9f - 0.8f * Forest(x, z), maxSlopeDegrees: 35f, extent: SiteBuilder.FenceLine + 10f, clearMargin: -6f);

        site.Boundary(EnvironmentPrefabs.Fence(new Color32(96, 74, 56, 255), new Color32(120, 96, 70, 255), rails: 2), bayLength: 4f);

        site.Clouds(count: 9, distance: 280f, minHeight: 85f, maxHeight: 140f, minWidth: 55f, maxWidth: 95f, new Vector4(1f, 0.99f, 0.97f, 0.85f));
        site.Sun(azimuthDegrees: 115f, elevationDegrees: 26f, new Vector3(1f, 0.92f, 0.78f), 1.0f);
        site.Air(a =>
        {
            a.FogColor = new Vector3(0.66f, 0.75f, 0.80f);
            a.FogStart = 45f;
            // With linear fog, Finish stops drawing fogged scenery at 320 - 0.1 * 275 = 292.5 m.
            a.FogEnd = 320f;
            a.AmbientColor = new Vector3(0.40f, 0.47f, 0.54f);
            a.AmbientGroundColor = new Vector3(0.22f, 0.25f, 0.18f);
        });
        site.Ambience(AmbientBeds.PineForest(), volume: 0.7f);

        site.AroundViewer("Pollen", new Vector3(0, 2.5f, 0), lead: 8f, p =>
        {
            // About 14 * 9 = 126 motes float at once, under the cap of 200.
            p.Shape = EmitShape.Sphere; p.ShapeRadius = 14f; p.EmissionRate = 14f; p.MaxParticles = 200; p.StartLifetime = 9f;
            p.StartSpeed = 0.12f; p.StartSize = 0.05f; p.Gravity = 0.002f; p.Drag = 0.05f;
            p.StartColor = new Vector4(1f, 0.96f, 0.8f, 0.85f); p.EndColor = new Vector4(1f, 1f, 1f, 0f);
        });

        site.Birds("Birds", new Vector3(-170f, 60f, -40f), new Vector3(1f, 0.02f, 0.15f), perMinute: 10f, new Vector4(0.12f, 0.12f, 0.14f, 1f));

        // This route's centre is in the lake, so Finish puts its spawn point at the first walkable
        // waypoint.
        site.Route(LakeCentre, new Vector2(LakeRadius + 22f, LakeRadius + 18f), 8);
        site.Route(new Vector2(-62f, 78f), new Vector2(22f, 16f), 6, 20f);
        site.Route(new Vector2(80f, 60f), new Vector2(25f, 18f), 6, -30f);
        site.Route(new Vector2(-40f, -100f), new Vector2(28f, 16f), 5);
        site.Route(new Vector2(100f, -80f), new Vector2(20f, 26f), 6, 10f);
        site.Route(new Vector2(-105f, -20f), new Vector2(18f, 30f), 5);

        return site.Finish(Title, new Sky("forest morning")
        {
            ZenithColor = new Vector3(0.27f, 0.48f, 0.80f),
            HorizonColor = new Vector3(0.74f, 0.82f, 0.87f),
            GroundColor = new Vector3(0.30f, 0.34f, 0.28f),
            SunColor = new Vector3(1f, 0.93f, 0.78f),
            SunSize = 1.8f,
        });
    }
}
