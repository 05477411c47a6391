/*
 * Builds a dry grassland environment from position functions and fixed seeds. RiverX, DryGrass and
 * the Outcrops table are the shared layout: Height shapes the ground from them, Paint colours it,
 * and Build uses them to pile blocks and set scatter densities, so a change to one carries through
 * all three. Build lays the terrain before the camp and stand, which read ground heights, and
 * piles the outcrops before the scatter passes that must avoid them. Finish closes the site, which
 * EnvironmentCatalog activates later.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Environments;

/// <summary>
/// Open, dry grassland under a hot sky: golden grass, red earth, a sandy dry riverbed with one muddy
/// waterhole, flat-topped thorn trees standing alone, termite mounds, and granite outcrops of piled
/// boulders that can be climbed for a view. Dust drifts on the wind; flat hills close the horizon.
/// </summary>
public static class DrySavanna
{
    public const string Title = "Dry Savanna";

    private static readonly TerrainNoise Land = new(401);
    /// <summary>
    /// Drives DryGrass only, so the grass pattern can be reseeded without moving the ground.
    /// </summary>
    private static readonly TerrainNoise Grass = new(402);
    private static readonly Vector2 WaterholeCentre = new(34f, -44f);
    private const float WaterholeRadius = 11f;
    /// <summary>
    /// World height of the water; the bed lies at -0.6 - 2.7 = -3.3.
    /// </summary>
    private const float WaterholeLevel = -0.6f;
    // Deep enough in the middle for a swimmer to duck the head under; the muddy edge is for wading.
    private const float WaterholeDepth = 2.7f;

    /// <summary>The granite outcrops: where each stands, how wide its pile is, how many blocks.</summary>
    private static readonly (Vector2 Centre, float Radius, int Blocks)[] Outcrops =
    {
        (new Vector2(-18f, 18f), 13f, 14),
        (new Vector2(70f, 75f), 9f, 9),
        (new Vector2(-95f, -60f), 10f, 10),
        (new Vector2(95f, -95f), 8f, 7),
        (new Vector2(-70f, 105f), 9f, 8),
    };

    /// <summary>Where the dry river runs at a given z.</summary>
    private static float RiverX(float z) => 30f + 36f * MathF.Sin(z / 52f) + 10f * MathF.Sin(z / 19f + 1f);

    private static float Height(float x, float z)
    {
        var h = 1.2f * Land.Fractal(x / 220f, z / 220f, 4) * 3f + 0.5f * Land.Fractal(x / 50f, z / 50f, 3);
        // Distance is taken along x, not square to the flow, so the bed narrows where the river
        // runs aslant. At z = 0 the middle is x = 38.4: full depth from 35.4 to 41.4, natural
        // ground beyond 29.4 and 47.4.
        var river = SiteBuilder.Smooth(9f, 3f, MathF.Abs(x - RiverX(z)));
        h -= 1.6f * river;
        var hole = SiteBuilder.Smooth(WaterholeRadius + 8f, WaterholeRadius - 5f, Vector2.Distance(new Vector2(x, z), WaterholeCentre));
        // Pulls toward a fixed bed height, so it must follow the noise and river steps: whatever
        // they gave, the ground is -3.3 within 6 m of the centre and unchanged from 19 m out.
        h += (WaterholeLevel - WaterholeDepth - h) * hole;
        foreach (var (c, r, _) in Outcrops)
            h += 2.5f * SiteBuilder.Smooth(r + 10f, r * 0.3f, Vector2.Distance(new Vector2(x, z), c));
        // Flat-topped hills on the horizon: a terraced rise.
        var rim = SiteBuilder.Rim(x, z, 135f, 200f);
        // Rounds the rise down to thirds to make steps. The noise shifts where each step falls, so
        // the edges wander, and it is scaled by rim so that it vanishes on the plain.
        var terrace = MathF.Max(0f, MathF.Floor(rim * 3f + 0.5f * rim * Land.Gradient(x / 30f, z / 30f)) / 3f);
        // Mixing in some of the smooth rise keeps the treads from being dead flat. With rim = 0.5
        // and all noise zero, terrace is 1/3, giving 26 * (0.2 + 0.2) * 0.7 = 7.3 m.
        h += 26f * (0.6f * terrace + 0.4f * rim) * (0.7f + 0.3f * Land.Fractal(x / 70f, z / 70f, 2));
        return h;
    }

    /// <summary>
    /// The dry riverbed can also drop below the water level, so the 17 m distance test is what
    /// keeps it from counting as water.
    /// </summary>
    private static bool IsWaterhole(float x, float z) =>
        Vector2.Distance(new Vector2(x, z), WaterholeCentre) < WaterholeRadius + 6f && Height(x, z) < WaterholeLevel;

    /// <summary>
    /// 0..1: 0 is bare red earth, 1 full grass. Paint, termite mounds and straw all read it, so
    /// plants and colour agree.
    /// </summary>
    private static float DryGrass(float x, float z) => SiteBuilder.Smooth(-0.3f, 0.3f, Grass.Fractal(x / 40f, z / 40f, 3));

    private static TerrainPaint Paint() => new(
        Colors: new[]
        {
            new Vector3(0.70f, 0.60f, 0.34f), // dry golden grass
            new Vector3(0.60f, 0.36f, 0.22f), // red earth
            new Vector3(0.80f, 0.70f, 0.52f), // river sand
            new Vector3(0.54f, 0.47f, 0.41f), // granite
        },
        Surfaces: new[] { "Grass", "Dirt", "Sand", "Stone" },
        Weights: (x, z, h, n) =>
        {
            // Sand ends 8 m from the river's middle, just inside the 9 m where Height's banks end.
            var sand = SiteBuilder.Smooth(8f, 3.5f, MathF.Abs(x - RiverX(z))) * 3f;
            // The weight of 4 beats the sand's 3, so the ground stays muddy where the two overlap.
            // Mud is full to 13 m and gone at 20 m, a little past the basin.
            var mud = SiteBuilder.Smooth(WaterholeRadius + 9f, WaterholeRadius + 2f, Vector2.Distance(new Vector2(x, z), WaterholeCentre)) * 4f;
            var earth = (1f - DryGrass(x, z)) * 1.2f + mud;
            var rock = SiteBuilder.Smooth(0.18f, 0.32f, 1f - n.Y) * 2f;
            // Slope alone would leave the gentle ground of an outcrop grassy, so granite is added
            // by distance as well.
            foreach (var (c, r, _) in Outcrops)
                rock += 1.5f * SiteBuilder.Smooth(r + 3f, r * 0.6f, Vector2.Distance(new Vector2(x, z), c));
            // Same order as Colors and Surfaces. The extra 0.2 leaves a trace of grass even on
            // bare earth.
            return new Vector4(DryGrass(x, z) + 0.2f, earth, sand, rock);
        });

    public static EnvironmentSite Build(Runtime rt)
    {
        var site = new SiteBuilder(rt, Title, seed: 4004);
        var campAt = new Vector2(-45f, 20f);
        var standAt = new Vector2(50f, -30f);
        site.Pad(campAt, 7f);
        site.Pad(standAt, 3f);
        site.Terrain(Height, IsWaterhole, Paint(), grainSeed: 10);
        // Reaches 19 m each way from the centre, exactly where the basin meets the natural ground.
        site.Water("Waterhole", WaterholeCentre, new Vector2(2f * (WaterholeRadius + 8f), 2f * (WaterholeRadius + 8f)), WaterholeLevel, depth: WaterholeDepth + 0.5f,
            new Vector4(0.36f, 0.32f, 0.22f, 0.85f));

        site.Start(new Vector2(-70f, -75f), new Vector2(-18f, 18f));
        site.Start(new Vector2(75f, -20f), WaterholeCentre);
        site.Start(new Vector2(105f, 55f), new Vector2(40f, 10f));
        site.Start(new Vector2(-110f, 40f), new Vector2(-40f, 60f));
        site.Start(new Vector2(10f, 110f), new Vector2(70f, 75f));

        EnvironmentPrefabs.HuntersCamp(site, campAt, yawDegrees: 70f, canvas: new Color32(168, 148, 106, 255));
        EnvironmentPrefabs.HuntingStand(site, standAt, yawDegrees: 235f);

        var granite = new Color32(150, 126, 110, 255);
        var block = EnvironmentPrefabs.OutcropBlock(granite, seed: 7);
        var blocks = site.Renderer(block);
        foreach (var (c, r, count) in Outcrops)
        {
            for (var i = 0; i < count; i++)
            {
                // Big blocks in the middle, smaller ones tumbled round the foot.
                var a = site.Dice.Range(0f, MathF.Tau);
                // The square root spreads blocks evenly over the disc; without it they would crowd
                // the centre. A draw of 0.25 lands at half the radius, which encloses a quarter of
                // the area.
                var d = MathF.Sqrt(site.Dice.Next()) * r;
                // In the centre the scale is 4.55 to 6.5; at the rim it is 6.5 * 0.4 * (0.7 to 1),
                // or 1.82 to 2.6, raised to the minimum of 2.5. The division needs every Outcrops
                // radius to be above zero.
                var scale = MathF.Max(block.MinScale, block.MaxScale * (1f - d / r * 0.6f) * site.Dice.Range(0.7f, 1f));
                site.Place(block, blocks, c.X + MathF.Cos(a) * d, c.Y + MathF.Sin(a) * d, site.Dice.Range(0f, 360f), scale);
            }
            // Called after the blocks are down, so it holds off the later scatter passes and not
            // the outcrop's own pile.
            site.KeepClear(c, r + 2f);
        }

        var thorn = EnvironmentPrefabs.ThornTree();
        // Thorn trees gather along the river: density 0.4 within 8 m of its middle, thinning to
        // 0.05 from 22 m out.
        site.Scatter(thorn, site.Renderer(thorn), attempts: 2200, (x, z) => 0.05f + 0.35f * SiteBuilder.Smooth(22f, 8f, MathF.Abs(x - RiverX(z))),
            maxSlopeDegrees: 20f, clearMargin: 2f);
        var mound = EnvironmentPrefabs.TermiteMound(new Color32(150, 86, 54, 255));
        // The inverse of the grass mask: mounds stand on bare earth, and none where the grass is
        // full.
        site.Scatter(mound, site.Renderer(mound), attempts: 900, (x, z) => 0.06f * (1f - DryGrass(x, z)), maxSlopeDegrees: 12f,
            extent: SiteBuilder.FenceLine, clearMargin: 2f);
        var rock = EnvironmentPrefabs.Boulder("Granite Boulder", granite, seed: 9);
        site.Scatter(rock, site.Renderer(rock), attempts: 500, (x, z) => 0.12f, maxSlopeDegrees: 30f, clearMargin: 1f);
        var bush = EnvironmentPrefabs.Shrub("Dry Bush", new Color32(116, 116, 62, 255), 0.9f);
        site.Scatter(bush, site.Renderer(bush), attempts: 3000, (x, z) => 0.1f + 0.3f * SiteBuilder.Smooth(25f, 6f, MathF.Abs(x - RiverX(z))), extent: 175f, clearMargin: -3f);
        var straw = EnvironmentPrefabs.Tuft("Dry Grass", new Color32(150, 122, 66, 255), new Color32(226, 196, 120, 255), 0.8f, seed: 6);
        // Never falls below 0.25, so thin straw still covers the red earth, rising to 0.95 in full
        // grass.
        site.Scatter(straw, site.Renderer(straw), attempts: 38000, (x, z) => 0.25f + 0.7f * DryGrass(x, z), maxSlopeDegrees: 35f,
            extent: SiteBuilder.FenceLine + 10f, clearMargin: -6f);

        site.Boundary(EnvironmentPrefabs.Fence(new Color32(110, 92, 72, 255), new Color32(80, 78, 74, 255), rails: 3), bayLength: 5f);

        site.Clouds(count: 6, distance: 300f, minHeight: 100f, maxHeight: 150f, minWidth: 40f, maxWidth: 70f, new Vector4(1f, 0.98f, 0.94f, 0.7f));
        site.Sun(azimuthDegrees: 215f, elevationDegrees: 38f, new Vector3(1f, 0.93f, 0.80f), 1.1f);
        site.Air(a =>
        {
            a.FogColor = new Vector3(0.86f, 0.79f, 0.66f);
            a.FogStart = 60f;
            a.FogEnd = 350f;
            a.AmbientColor = new Vector3(0.50f, 0.47f, 0.42f);
            a.AmbientGroundColor = new Vector3(0.40f, 0.30f, 0.20f);
        });
        site.Ambience(AmbientBeds.DrySavanna(), volume: 0.7f);

        var dust = site.AroundViewer("Drifting Dust", new Vector3(0, 1.5f, 0), lead: 4f, p =>
        {
            // Ten a second living 8 s gives about 80 alive, under the cap of 120. At 2.4 m/s a
            // mote covers at most about 19 m before drag, enough to cross the 16 m upwind offset
            // set below.
            p.Shape = EmitShape.Cone; p.ConeAngle = 50f; p.ShapeRadius = 18f; p.EmissionRate = 10f; p.MaxParticles = 120; p.StartLifetime = 8f;
            p.StartSpeed = 2.4f; p.StartSize = 0.5f; p.EndSize = 4f; p.Gravity = -0.004f; p.Drag = 0.15f;
            p.StartColor = new Vector4(0.80f, 0.66f, 0.46f, 0.22f);
        });
        // The wind blows from the west, so the dust starts upwind of the player and drifts past.
        dust.Transform.Rotation = Transform.LookRotation(new Vector3(1f, 0.05f, 0.2f), Vector3.UnitY);
        // Replaces the offset passed to AroundViewer. It relies on that call having put a
        // FollowMainCamera on the emitter's owner; without one this line throws.
        dust.Owner.Get<FollowMainCamera>()!.Offset = new Vector3(-16f, 1.2f, 0f);

        site.Birds("Birds", new Vector3(-60f, 70f, -175f), new Vector3(0.2f, 0f, 1f), perMinute: 6f, new Vector4(0.15f, 0.13f, 0.12f, 1f));

        site.Route(new Vector2(-18f, 18f), new Vector2(30f, 26f), 8);
        // 23 by 21 m, outside the 19 m basin, and tied to WaterholeRadius so that it grows with
        // the hole.
        site.Route(WaterholeCentre, new Vector2(WaterholeRadius + 12f, WaterholeRadius + 10f), 7);
        site.Route(new Vector2(80f, 40f), new Vector2(30f, 18f), 6, 30f);
        site.Route(new Vector2(-100f, 80f), new Vector2(20f, 30f), 6);
        site.Route(new Vector2(-60f, -100f), new Vector2(35f, 15f), 6, -10f);
        site.Route(new Vector2(100f, -60f), new Vector2(20f, 30f), 5);

        return site.Finish(Title, new Sky("savanna afternoon")
        {
            ZenithColor = new Vector3(0.36f, 0.55f, 0.82f),
            HorizonColor = new Vector3(0.93f, 0.86f, 0.72f),
            GroundColor = new Vector3(0.50f, 0.40f, 0.28f),
            SunColor = new Vector3(1f, 0.95f, 0.82f),
            SunSize = 2f,
            HorizonSharpness = 1.8f,
        });
    }
}
