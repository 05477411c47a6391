/*
 * Builds a farm environment in code. Height, IsPond and Paint describe the land as functions of
 * position, and Build hands them to a SiteBuilder, then adds planting, props, light, particles and
 * routes. The Wood and Orchards masks feed both the ground paint and the scatter densities, so
 * fallen leaves lie where trees grow and soil lies under the fruit rows. Order matters in Build:
 * the camp and stand read ground heights, so terrain comes first, orchard rows precede the starts,
 * and Finish closes the site. EnvironmentCatalog calls Build with the other environments and shows
 * one later.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Environments;

/// <summary>
/// Gentle farmland in autumn: an apple orchard and a pear orchard in rows on tilled soil, golden
/// meadows with round hay bales, a pond, and woods in red, orange and yellow on the hills round about.
/// Low late-afternoon sun, warm haze, leaves drifting down.
/// </summary>
public static class AutumnOrchard
{
    public const string Title = "Autumn Orchard";

    /// <summary>
    /// Land shapes the ground and Woods places tree patches; separate seeds keep the patches from
    /// following the hills.
    /// </summary>
    private static readonly TerrainNoise Land = new(201);
    private static readonly TerrainNoise Woods = new(202);
    private static readonly Vector2 PondCentre = new(70f, -70f);
    /// <summary>
    /// A nominal size, not the shoreline: Height reaches the pond bed 6 m inside this radius and
    /// rejoins the natural land 12 m outside it.
    /// </summary>
    private const float PondRadius = 16f;
    /// <summary>
    /// World height of the water surface. The bed lies PondDepth below it, at 1.2 - 2.8 = -1.6.
    /// </summary>
    private const float PondLevel = 1.2f;
    // Deep enough in the middle for a swimmer to duck the head under; the shallows round it are for wading.
    private const float PondDepth = 2.8f;

    /// <summary>An orchard block: its centre, its turn, and how many rows and trees per row at what spacing.</summary>
    private readonly record struct Block(string Name, Vector2 Centre, float YawDegrees, int Rows, int PerRow, float RowGap, float TreeGap);

    /// <summary>
    /// Tree centres span (9 - 1) * 6.5 = 52 m along a row and (6 - 1) * 8 = 40 m across the rows.
    /// Paint, scatter masks and Plant all read this record, so moving a block here moves its soil
    /// and clearing too.
    /// </summary>
    private static readonly Block Apples = new("Apple Orchard", new Vector2(-45f, -15f), 92f, 6, 9, 8f, 6.5f);
    private static readonly Block Pears = new("Pear Orchard", new Vector2(55f, 50f), -18f, 5, 7, 7.5f, 6f);

    /// <summary>A cart track from the camp past the stand to the pear orchard.</summary>
    private static readonly Vector2[] FarmTrack =
    {
        new(15f, -62f), new(4f, -40f), new(2f, -12f), new(-6f, 8f), new(8f, 26f), new(30f, 36f), new(40f, 40f),
    };

    private static float Height(float x, float z)
    {
        var h = 3f + 3.2f * Land.Fractal(x / 170f, z / 170f, 4) + 0.7f * Land.Fractal(x / 45f, z / 45f, 3);
        var d = Vector2.Distance(new Vector2(x, z), PondCentre);
        // The edges are given high to low, so the mask falls with distance: 1 within 10 m of the
        // centre, 0 from 28 m out.
        var pond = SiteBuilder.Smooth(PondRadius + 12f, PondRadius - 6f, d);
        // Blends toward an absolute bed height instead of subtracting a depth, so the bed is level
        // whatever the noise gave. With h = 4 and pond = 0.5 the result is 4 + (-1.6 - 4) * 0.5 =
        // 1.2, exactly the water level.
        h += (PondLevel - PondDepth - h) * pond;
        // Added after the pond so the basin blend cannot flatten the hills; with the noise at zero
        // the full rim rises 18 m.
        h += SiteBuilder.Rim(x, z, 130f, 205f) * (18f + 9f * Land.Fractal(x / 55f, z / 55f, 3));
        return h;
    }

    /// <summary>
    /// Low ground alone is not enough: the 26 m distance test keeps dips elsewhere on the farm from
    /// counting as pond, and it runs first, which spares the noise in Height for far points.
    /// </summary>
    private static bool IsPond(float x, float z) =>
        Vector2.Distance(new Vector2(x, z), PondCentre) < PondRadius + 10f && Height(x, z) < PondLevel;

    /// <summary>0..1: where the autumn woods grow, mostly on the hills round the farm.</summary>
    private static float Wood(float x, float z)
    {
        var patches = SiteBuilder.Smooth(0.05f, 0.35f, Woods.Fractal(x / 55f, z / 55f, 3));
        // The larger of |x| and |z| makes this a square band, matching a farm in the middle with
        // woods on every side.
        var edge = SiteBuilder.Smooth(95f, 140f, MathF.Max(MathF.Abs(x), MathF.Abs(z)));
        // Inner patches reach at most 0.55 and fade out near the orchards. The outer band runs
        // from 0.4 between patches to 1 within them, and the larger of the two wins.
        return MathF.Max(patches * 0.55f * (1f - Orchards(x, z, 25f)), edge * (0.4f + 0.6f * patches));
    }

    /// <summary>0..1: how far inside an orchard block (x, z) is, softened at its edge.</summary>
    private static float InBlock(Block b, float x, float z, float margin)
    {
        // Turns the point into the block's own axes, X along a row and Y across the rows. This is
        // the inverse of the turn in Plant; change the sign in one and soil and trees no longer
        // line up.
        var local = Vector2.Transform(new Vector2(x, z) - b.Centre, Matrix3x2.CreateRotation(b.YawDegrees * MathF.PI / 180f));
        var hx = b.PerRow * b.TreeGap * 0.5f + margin;
        var hz = b.Rows * b.RowGap * 0.5f + margin;
        // Both axes must be inside, hence the product. For the apples with margin 0, half a row is
        // 9 * 6.5 / 2 = 29.25 m, so the mask is full to 28.25 m and gone at 32.25 m.
        return SiteBuilder.Smooth(hx + 3f, hx - 1f, MathF.Abs(local.X)) * SiteBuilder.Smooth(hz + 3f, hz - 1f, MathF.Abs(local.Y));
    }

    private static float Orchards(float x, float z, float margin) => MathF.Max(InBlock(Apples, x, z, margin), InBlock(Pears, x, z, margin));

    private static TerrainPaint Paint() => new(
        Colors: new[]
        {
            new Vector3(0.50f, 0.58f, 0.25f), // late meadow grass, turning gold
            new Vector3(0.44f, 0.33f, 0.22f), // tilled soil under the fruit trees
            new Vector3(0.62f, 0.36f, 0.16f), // fallen leaves under the woods
            new Vector3(0.50f, 0.48f, 0.44f), // stone where the hills steepen
        },
        Surfaces: new[] { "Grass", "Dirt", "Grass", "Stone" },
        Weights: (x, z, h, n) =>
        {
            // The factor 1.5 lets soil outweigh grass: at full mask the meadow term below becomes
            // 1 - 1.5 and is held at its floor of 0.1.
            var soil = Orchards(x, z, 2f) * 1.5f;
            var track = SiteBuilder.Smooth(2.6f, 1f, SiteBuilder.DistanceToPath(new Vector2(x, z), FarmTrack));
            var leaves = Wood(x, z) * 1.4f;
            // 1 - n.Y grows with steepness: stone starts at n.Y = 0.8, a slope of about 37
            // degrees, and is full at 0.68, about 47 degrees.
            var stone = SiteBuilder.Smooth(0.2f, 0.32f, 1f - n.Y) * 2f;
            var meadow = MathF.Max(0.1f, 1f - soil - leaves);
            // The four components follow the order of Colors and Surfaces, so reordering either
            // array means reordering this vector.
            return new Vector4(meadow, soil + track * 2f, leaves, stone);
        });

    public static EnvironmentSite Build(Runtime rt)
    {
        var site = new SiteBuilder(rt, Title, seed: 2002);
        // Also the first point of FarmTrack, as standAt is its fourth; move them together or the
        // painted track misses the camp or the stand.
        var campAt = new Vector2(15f, -62f);
        var standAt = new Vector2(-6f, 8f);
        site.Pad(campAt, 7f);
        site.Pad(standAt, 3f);
        site.Terrain(Height, IsPond, Paint(), grainSeed: 8);
        // The sheet is 60 m square, reaching 30 m from the centre, so its edges lie beyond the 28
        // m where the basin ends and are hidden under the ground.
        site.Water("Pond", PondCentre, new Vector2(2f * (PondRadius + 14f), 2f * (PondRadius + 14f)), PondLevel, depth: PondDepth + 0.6f,
            new Vector4(0.20f, 0.30f, 0.30f, 0.8f));

        // Orchard rows first: the starts look down their aisles, so the sight lines must not clear them.
        var apple = EnvironmentPrefabs.AppleTree();
        var pear = EnvironmentPrefabs.PearTree();
        Plant(site, Apples, apple, site.Renderer(apple));
        Plant(site, Pears, pear, site.Renderer(pear));

        // Position first, then the point looked at. The apple rows run almost along z, and this
        // start stands 45 m from the block's centre in line with the middle aisle between rows
        // three and four.
        site.Start(new Vector2(-44f, 30f), new Vector2(-46f, -40f));
        site.Start(new Vector2(10f, 25f), new Vector2(55f, 50f));
        site.Start(new Vector2(-85f, -85f), new Vector2(-20f, -40f));
        site.Start(new Vector2(100f, -100f), PondCentre);
        site.Start(new Vector2(30f, 110f), new Vector2(-10f, 60f));

        EnvironmentPrefabs.HuntersCamp(site, campAt, yawDegrees: 160f, canvas: new Color32(150, 70, 46, 255));
        EnvironmentPrefabs.HuntingStand(site, standAt, yawDegrees: 110f);

        var red = EnvironmentPrefabs.AutumnTree("Red Maple", new Color32(178, 52, 34, 255), seed: 11);
        var orange = EnvironmentPrefabs.AutumnTree("Orange Beech", new Color32(212, 116, 38, 255), seed: 12);
        var yellow = EnvironmentPrefabs.AutumnTree("Yellow Birch", new Color32(214, 176, 54, 255), seed: 13);
        var green = EnvironmentPrefabs.AutumnTree("Late Oak", new Color32(96, 110, 48, 255), seed: 14);
        // Each kind is scattered in its own pass, so the shares are independent densities and need
        // not add up to 1; here they total 1.05.
        var kinds = new[] { (red, 0.3f), (orange, 0.35f), (yellow, 0.25f), (green, 0.15f) };
        foreach (var (kind, share) in kinds)
        {
            var drawn = site.Renderer(kind);
            // Wood's outer band ignores the orchards, so the mask is applied again here, with an 8
            // m margin, to keep forest trees out of the rows.
            site.Scatter(kind, drawn, attempts: 6500, (x, z) => Wood(x, z) * share * (1f - Orchards(x, z, 8f)), maxSlopeDegrees: 32f);
        }

        var bale = EnvironmentPrefabs.HayBale();
        var bales = site.Renderer(bale);
        site.Scatter(bale, bales, attempts: 1200, (x, z) => 0.03f * (1f - Wood(x, z)) * (1f - Orchards(x, z, 10f)), maxSlopeDegrees: 10f,
            extent: SiteBuilder.FenceLine - 10f, clearMargin: 3f);
        // A stack by the camp.
        site.Place(bale, bales, campAt.X - 7f, campAt.Y + 1f, 90f, 1f);
        // Offsets are along the world axes, so turning the camp leaves the bales where they are.
        // At 90 degrees a bale's axis lies along z, and centres 1.6 m apart leave 0.4 m between
        // two bales 1.2 m wide.
        site.Place(bale, bales, campAt.X - 7f, campAt.Y + 2.6f, 90f, 1f);
        site.Place(bale, bales, campAt.X - 8.5f, campAt.Y - 1.5f, 20f, 1f);

        var shrub = EnvironmentPrefabs.Shrub("Bramble", new Color32(120, 62, 40, 255), 0.8f);
        site.Scatter(shrub, site.Renderer(shrub), attempts: 2500, (x, z) => 0.05f + 0.4f * Wood(x, z), extent: 170f, clearMargin: -3f);
        var grass = EnvironmentPrefabs.Tuft("Meadow Grass", new Color32(112, 112, 48, 255), new Color32(196, 176, 92, 255), 0.6f, seed: 2);
        // Density drops from 0.85 in the open to 0.25 between the fruit trees. Tufts are drawn
        // only to 36 m, so they stop just past the fence.
        site.Scatter(grass, site.Renderer(grass), attempts: 32000, (x, z) => 0.85f - 0.6f * Orchards(x, z, 0f), maxSlopeDegrees: 35f,
            extent: SiteBuilder.FenceLine + 10f, clearMargin: -6f);
        var asters = EnvironmentPrefabs.Tuft("Asters", new Color32(90, 100, 50, 255), new Color32(150, 110, 200, 255), 0.4f, seed: 3);
        site.Scatter(asters, site.Renderer(asters), attempts: 8000, (x, z) => 0.5f * (1f - Wood(x, z)) * (1f - Orchards(x, z, 2f)),
            extent: SiteBuilder.FenceLine, clearMargin: -6f);

        site.Boundary(EnvironmentPrefabs.Fence(new Color32(118, 94, 70, 255), new Color32(150, 124, 92, 255), rails: 3), bayLength: 4f);

        site.Clouds(count: 8, distance: 290f, minHeight: 70f, maxHeight: 120f, minWidth: 60f, maxWidth: 105f, new Vector4(1f, 0.88f, 0.76f, 0.8f));
        site.Sun(azimuthDegrees: 245f, elevationDegrees: 17f, new Vector3(1f, 0.80f, 0.56f), 1.1f);
        site.Air(a =>
        {
            // These values are applied to the renderer when the root is enabled, not now. Fog
            // stays linear by default, so it is half thick at (50 + 330) / 2 = 190 m.
            a.FogColor = new Vector3(0.86f, 0.76f, 0.62f);
            a.FogStart = 50f;
            a.FogEnd = 330f;
            a.AmbientColor = new Vector3(0.46f, 0.44f, 0.44f);
            a.AmbientGroundColor = new Vector3(0.30f, 0.24f, 0.16f);
        });
        site.Ambience(AmbientBeds.AutumnOrchard(), volume: 0.7f);

        var leaf = EnvironmentTextures.Leaf();
        foreach (var (name, color) in new[] { ("Falling Leaves Red", new Vector4(0.78f, 0.22f, 0.12f, 1f)), ("Falling Leaves Orange", new Vector4(0.92f, 0.52f, 0.16f, 1f)), ("Falling Leaves Gold", new Vector4(0.93f, 0.76f, 0.25f, 1f)) })
        {
            site.AroundViewer(name, new Vector3(0, 9f, 0), lead: 10f, p =>
            {
                // Five leaves a second living 10 s gives about 50 alive per colour, below the cap
                // of 80, so emission is not cut short.
                p.Shape = EmitShape.Sphere; p.ShapeRadius = 16f; p.EmissionRate = 5f; p.MaxParticles = 80; p.StartLifetime = 10f;
                p.StartSpeed = 0.4f; p.StartSize = 0.22f; p.EndSize = 1f; p.Gravity = 0.025f; p.Drag = 0.9f;
                p.StartColor = color; p.EndColor = new Vector4(1f, 1f, 1f, 0f); p.Variation = 0.4f;
                p.Material = new Material("leaf") { Texture = leaf, Blend = BlendMode.Transparent, Lit = false, DoubleSided = true, AlphaCutoff = 0.3f };
            });
        }

        site.Birds("Crows", new Vector3(160f, 45f, 60f), new Vector3(-1f, 0.03f, -0.2f), perMinute: 8f, new Vector4(0.08f, 0.08f, 0.09f, 1f));

        site.Route(new Vector2(-45f, 65f), new Vector2(30f, 14f), 7);
        site.Route(new Vector2(10f, -15f), new Vector2(14f, 30f), 6);
        site.Route(new Vector2(95f, -20f), new Vector2(22f, 30f), 6, 15f);
        site.Route(new Vector2(-95f, -75f), new Vector2(25f, 20f), 6);
        // Sized from the pond, 30 by 28 m, so the route stays outside the basin if PondRadius
        // changes.
        site.Route(PondCentre, new Vector2(PondRadius + 14f, PondRadius + 12f), 8);
        site.Route(new Vector2(-5f, 105f), new Vector2(35f, 14f), 5, -10f);

        return site.Finish(Title, new Sky("autumn afternoon")
        {
            ZenithColor = new Vector3(0.34f, 0.48f, 0.72f),
            HorizonColor = new Vector3(0.95f, 0.80f, 0.62f),
            GroundColor = new Vector3(0.40f, 0.32f, 0.22f),
            SunColor = new Vector3(1f, 0.82f, 0.55f),
            SunSize = 2.2f,
            HorizonSharpness = 2f,
        });
    }

    /// <summary>Plants an orchard block in rows; every tree is its own named object ("Apple Tree 07").</summary>
    private static void Plant(SiteBuilder site, Block block, ScatterKind kind, InstancedMeshRenderer drawn)
    {
        // Block axes to world, the opposite sign to InBlock.
        var turn = Matrix3x2.CreateRotation(-block.YawDegrees * MathF.PI / 180f);
        var parent = site.Rt.Create(block.Name, site.Root);
        // Raised only when a tree is planted, so names run without gaps although some places are
        // skipped.
        var number = 0;
        for (var row = 0; row < block.Rows; row++)
        {
            for (var i = 0; i < block.PerRow; i++)
            {
                // A tree or two is missing, as in any old orchard.
                if (site.Dice.Next() < 0.06f) continue;
                // Subtracting half the count centres the grid on the block: with nine trees, i = 0
                // gives -4 * 6.5 = -26 m and i = 8 gives +26 m, before up to 0.3 m of jitter.
                var local = new Vector2((i - (block.PerRow - 1) * 0.5f) * block.TreeGap + site.Dice.Range(-0.3f, 0.3f),
                    (row - (block.Rows - 1) * 0.5f) * block.RowGap + site.Dice.Range(-0.3f, 0.3f));
                var at = block.Centre + Vector2.Transform(local, turn);
                site.Place(kind, drawn, at.X, at.Y, site.Dice.Range(0f, 360f), site.Dice.Range(kind.MinScale, kind.MaxScale),
                    name: $"{kind.Name} {++number:00}", parent: parent);
            }
        }
    }
}
