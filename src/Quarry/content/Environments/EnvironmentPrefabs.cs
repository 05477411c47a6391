using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Environments;

/// <summary>
/// Prefab functions for the environments' scenery: one per kind of object, each the single place for
/// that object's designer values. Colours that set an environment's mood come in as arguments.
/// </summary>
public static class EnvironmentPrefabs
{
    private static Material Billboard(string name, Texture texture) =>
        new(name) { Texture = texture, AlphaCutoff = 0.5f, DoubleSided = true };

    // ---- trees ------------------------------------------------------------------------------

    /// <summary>A tall forest pine on a bare trunk.</summary>
    public static ScatterKind Pine(Color32 needles)
    {
        var height = 12f;                         // m, ground to tip at scale 1
        var radius = 2.4f;                        // m, spread of the lowest tier
        var bark = new Color32(84, 60, 44, 255);  // trunk colour
        return new ScatterKind
        {
            Name = "Pine",
            Mesh = NatureShapes.Conifer(height, radius, tiers: 6, sides: 8, trunk: bark, leaves: needles),
            Material = new Material("pine"),
            FarMesh = NatureShapes.CrossedBillboard(radius * 1.9f, height),
            FarMaterial = Billboard("pine far", TexturePatterns.TreeSilhouette(leaves: needles, trunk: bark)),
            FarDistance = 50f,                     // m, past this the flat stand-in is drawn
            MinScale = 0.65f,                      // smallest copy, times the sizes above
            MaxScale = 1.35f,                      // largest copy
            Sink = 0.3f,                           // m pushed into the ground
            Collider = ScatterCollider.Trunk,
            ColliderRadius = 0.26f,                // m, trunk radius that stops walkers and shots
            ColliderHeight = 5f,                   // m, solid trunk length
            NavRadius = 0.45f,                     // m, footprint animals walk round
            Tag = "Wood",
        };
    }

    /// <summary>A spruce: taller, slimmer and darker than the pines, the deep woods' tree.</summary>
    public static ScatterKind Spruce()
    {
        var height = 14f;                              // m, ground to tip at scale 1
        var radius = 2.1f;                             // m, spread of the lowest tier
        var needles = new Color32(30, 64, 44, 255);    // crown colour
        var bark = new Color32(74, 54, 40, 255);       // trunk colour
        return new ScatterKind
        {
            Name = "Spruce",
            Mesh = NatureShapes.Conifer(height, radius, tiers: 7, sides: 8, trunk: bark, leaves: needles),
            Material = new Material("spruce"),
            FarMesh = NatureShapes.CrossedBillboard(radius * 1.9f, height),
            FarMaterial = Billboard("spruce far", TexturePatterns.TreeSilhouette(leaves: needles, trunk: bark)),
            FarDistance = 50f,         // m, past this the flat stand-in is drawn
            MinScale = 0.7f,           // smallest copy
            MaxScale = 1.3f,           // largest copy
            Sink = 0.3f,               // m pushed into the ground
            Collider = ScatterCollider.Trunk,
            ColliderRadius = 0.24f,    // m, trunk radius
            ColliderHeight = 5f,       // m, solid trunk length
            NavRadius = 0.45f,         // m, footprint animals walk round
            Tag = "Wood",
        };
    }

    /// <summary>A slim birch with a pale trunk and a light crown: the lake shore's brighter trees.</summary>
    public static ScatterKind Birch()
    {
        var height = 9f;                              // m, ground to crown top
        var radius = 1.5f;                            // m, crown radius
        var leaves = new Color32(110, 150, 62, 255);  // crown colour
        var bark = new Color32(214, 210, 196, 255);   // white trunk
        return new ScatterKind
        {
            Name = "Birch",
            Mesh = EnvironmentShapes.LeafyTree(height, radius, stretch: 1.5f, clumps: 2, seed: 9, leaves, bark, trunkRadius: 0.16f),
            Material = new Material("birch"),
            FarMesh = NatureShapes.CrossedBillboard(radius * 2.2f, height),
            FarMaterial = Billboard("birch far", EnvironmentTextures.RoundCrown(leaves, bark)),
            FarDistance = 50f,         // m, past this the flat stand-in is drawn
            MinScale = 0.8f,           // smallest copy
            MaxScale = 1.2f,           // largest copy
            Sink = 0.2f,               // m pushed into the ground
            Collider = ScatterCollider.Trunk,
            ColliderRadius = 0.16f,    // m, trunk radius
            ColliderHeight = 4f,       // m, solid trunk length
            NavRadius = 0.3f,          // m, footprint animals walk round
            Tag = "Wood",
        };
    }

    /// <summary>A fir heavy with snow, for the snowy valley.</summary>
    public static ScatterKind SnowyFir()
    {
        var height = 10f;                             // m, ground to tip at scale 1
        var radius = 2.6f;                            // m, spread of the lowest tier
        var needles = new Color32(34, 66, 52, 255);   // dark winter green
        var snow = new Color32(236, 242, 248, 255);   // snow on the tiers
        var bark = new Color32(72, 54, 42, 255);      // trunk colour
        var snowLine = 0.55f;                         // share of each tier, from its tip, under snow
        return new ScatterKind
        {
            Name = "Snowy Fir",
            Mesh = EnvironmentShapes.SnowyFir(height, radius, tiers: 5, sides: 7, needles, snow, bark, snowLine),
            Material = new Material("snowy fir"),
            FarMesh = EnvironmentShapes.FarFir(height, radius * 0.75f, sides: 5, needles, snow, bark),
            FarMaterial = new Material("snowy fir far"),
            FarDistance = 40f,         // m, past this the plain far cone is drawn
            MinScale = 0.6f,           // smallest copy
            MaxScale = 1.4f,           // largest copy
            Sink = 0.3f,               // m pushed into the snow
            Collider = ScatterCollider.Trunk,
            ColliderRadius = 0.25f,    // m, trunk radius
            ColliderHeight = 4f,       // m, solid trunk length
            NavRadius = 0.5f,          // m, footprint animals walk round
            Tag = "Wood",
        };
    }

    /// <summary>A broadleaf in autumn colour; the orchard's woods are a mix of three of these.</summary>
    public static ScatterKind AutumnTree(string name, Color32 leaves, int seed)
    {
        var height = 9f;                             // m, ground to crown top
        var radius = 2.6f;                           // m, crown radius
        var bark = new Color32(88, 66, 50, 255);     // trunk colour
        return new ScatterKind
        {
            Name = name,
            Mesh = EnvironmentShapes.LeafyTree(height, radius, stretch: 1.05f, clumps: 3, seed, leaves, bark, trunkRadius: 0.3f),
            Material = new Material(name),
            FarMesh = NatureShapes.CrossedBillboard(radius * 2.3f, height),
            FarMaterial = Billboard(name + " far", EnvironmentTextures.RoundCrown(leaves, bark)),
            FarDistance = 50f,         // m, past this the flat stand-in is drawn
            MinScale = 0.75f,          // smallest copy
            MaxScale = 1.3f,           // largest copy
            Sink = 0.2f,               // m pushed into the ground
            Collider = ScatterCollider.Trunk,
            ColliderRadius = 0.3f,     // m, trunk radius
            ColliderHeight = 4.5f,     // m, solid trunk length
            NavRadius = 0.5f,          // m, footprint animals walk round
            Tag = "Wood",
        };
    }

    /// <summary>An apple tree: low, round, red fruit showing. Each one is its own named object ("Apple Tree 07").</summary>
    public static ScatterKind AppleTree()
    {
        var height = 4.6f;                           // m, ground to crown top
        var radius = 1.9f;                           // m, crown radius
        var leaves = new Color32(92, 118, 52, 255);  // late-summer green going olive
        var fruit = new Color32(200, 34, 28, 255);   // ripe apples
        var bark = new Color32(92, 70, 52, 255);     // trunk colour
        return new ScatterKind
        {
            Name = "Apple Tree",
            Mesh = EnvironmentShapes.FruitTree(height, radius, seed: 4, leaves, bark, fruit, fruitCount: 14, fruitSize: 0.13f),
            Material = new Material("apple tree"),
            FarMesh = NatureShapes.CrossedBillboard(radius * 2.2f, height),
            FarMaterial = Billboard("apple tree far", EnvironmentTextures.RoundCrown(leaves, bark, dots: fruit)),
            FarDistance = 45f,         // m, past this the flat stand-in is drawn
            MinScale = 0.9f,           // smallest copy
            MaxScale = 1.1f,           // largest copy (orchard trees are planted alike)
            Sink = 0.1f,               // m pushed into the ground
            Collider = ScatterCollider.Trunk,
            ColliderRadius = 0.2f,     // m, trunk radius
            ColliderHeight = 2.4f,     // m, solid trunk length (the crown is left to the eye)
            NavRadius = 0.35f,         // m, footprint animals walk round
            Tag = "Wood",
        };
    }

    /// <summary>A pear tree: a taller, narrower crown with yellow fruit. Named objects like the apples.</summary>
    public static ScatterKind PearTree()
    {
        var height = 5.4f;                            // m, ground to crown top
        var radius = 1.5f;                            // m, crown radius
        var leaves = new Color32(104, 126, 50, 255);  // crown colour
        var fruit = new Color32(222, 196, 62, 255);   // ripe pears
        var bark = new Color32(84, 66, 50, 255);      // trunk colour
        return new ScatterKind
        {
            Name = "Pear Tree",
            Mesh = EnvironmentShapes.FruitTree(height, radius, seed: 8, leaves, bark, fruit, fruitCount: 12, fruitSize: 0.12f),
            Material = new Material("pear tree"),
            FarMesh = NatureShapes.CrossedBillboard(radius * 2.2f, height),
            FarMaterial = Billboard("pear tree far", EnvironmentTextures.RoundCrown(leaves, bark, dots: fruit)),
            FarDistance = 45f,         // m, past this the flat stand-in is drawn
            MinScale = 0.9f,           // smallest copy
            MaxScale = 1.1f,           // largest copy
            Sink = 0.1f,               // m pushed into the ground
            Collider = ScatterCollider.Trunk,
            ColliderRadius = 0.18f,    // m, trunk radius
            ColliderHeight = 2.6f,     // m, solid trunk length
            NavRadius = 0.35f,         // m, footprint animals walk round
            Tag = "Wood",
        };
    }

    /// <summary>A flat-topped savanna thorn tree.</summary>
    public static ScatterKind ThornTree()
    {
        var height = 7f;                              // m, ground to crown top
        var radius = 4.2f;                            // m, crown radius
        var leaves = new Color32(96, 112, 52, 255);   // dusty olive crown
        var bark = new Color32(70, 56, 44, 255);      // dark trunk
        return new ScatterKind
        {
            Name = "Thorn Tree",
            Mesh = EnvironmentShapes.FlatTopTree(height, radius, seed: 3, leaves, bark),
            Material = new Material("thorn tree"),
            FarMesh = NatureShapes.CrossedBillboard(radius * 2.2f, height),
            FarMaterial = Billboard("thorn tree far", EnvironmentTextures.FlatCrown(leaves, bark)),
            FarDistance = 90f,         // m, past this the flat stand-in is drawn
            MinScale = 0.7f,           // smallest copy
            MaxScale = 1.3f,           // largest copy
            Sink = 0.15f,              // m pushed into the ground
            Collider = ScatterCollider.Trunk,
            ColliderRadius = 0.25f,    // m, trunk radius
            ColliderHeight = 3.2f,     // m, solid trunk length
            NavRadius = 0.45f,         // m, footprint animals walk round
            Tag = "Wood",
        };
    }

    // ---- low growth -------------------------------------------------------------------------

    /// <summary>A rounded shrub of a few clumps; nothing solid, animals push through.</summary>
    public static ScatterKind Shrub(string name, Color32 leaves, float radius)
    {
        var clumps = 3;                               // leafy clumps per shrub
        var dice = new LayoutDice(name.Length * 31 + 7);
        var b = new MeshBuilder();
        for (var i = 0; i < clumps; i++)
        {
            var a = MathF.Tau * i / clumps;
            var at = new Vector3(MathF.Sin(a) * radius * 0.45f, radius * 0.5f, MathF.Cos(a) * radius * 0.45f);
            Facets.Blob(b, at, radius * 0.6f, 0.3f, ref dice, EnvironmentShapes.Scale(leaves, 0.9f + 0.1f * i), new Vector3(1f, 0.8f, 1f));
        }
        return new ScatterKind
        {
            Name = name,
            Mesh = b.ToMesh(name),
            Material = new Material(name),
            MaxDistance = 120f,        // m, past this shrubs are not drawn
            MinScale = 0.6f,           // smallest copy
            MaxScale = 1.4f,           // largest copy
            Sink = 0.15f,              // m pushed into the ground
            FollowSlope = true,
        };
    }

    /// <summary>A fern of arching fronds, for the forest floor.</summary>
    public static ScatterKind Fern(Color32 near, Color32 far)
    {
        var radius = 0.9f;                            // m, reach of a frond
        return new ScatterKind
        {
            Name = "Fern",
            Mesh = EnvironmentShapes.Fern(radius, fronds: 7, near, far, seed: 5),
            Material = new Material("fern") { DoubleSided = true },
            MaxDistance = 60f,         // m, past this ferns are not drawn
            MinScale = 0.6f,           // smallest copy
            MaxScale = 1.5f,           // largest copy
            Sink = 0.05f,              // m pushed into the ground
            FollowSlope = true,
        };
    }

    /// <summary>A tuft of grass (or dry stalks, or flowers) for the ground near the player.</summary>
    public static ScatterKind Tuft(string name, Color32 root, Color32 tip, float height, int seed)
    {
        return new ScatterKind
        {
            Name = name,
            Mesh = EnvironmentShapes.GrassTuft(height, spread: height * 0.9f, blades: 5, root, tip, seed),
            Material = new Material(name) { DoubleSided = true },
            MaxDistance = 36f,         // m, past this tufts are not drawn (they would only shimmer)
            MinScale = 0.6f,           // smallest copy
            MaxScale = 1.5f,           // largest copy
            Sink = 0.05f,              // m pushed into the ground
            FollowSlope = true,
        };
    }

    // ---- rocks ------------------------------------------------------------------------------

    /// <summary>A boulder, solid and walked on ("Stone"); with <paramref name="snow"/> its top carries snow.</summary>
    public static ScatterKind Boulder(string name, Color32 stone, int seed, Color32? snow = null)
    {
        var radius = 1f;                           // m, boulder radius at scale 1
        var mesh = NatureShapes.Rock(radius, seed, stone);
        if (snow is { } white) mesh = EnvironmentShapes.WithSnowOnTop(mesh, white, minUp: 0.55f);
        return new ScatterKind
        {
            Name = name,
            Mesh = mesh,
            Material = new Material(name),
            MaxDistance = 200f,        // m, past this boulders are not drawn
            MinScale = 0.5f,           // smallest copy
            MaxScale = 2.2f,           // largest copy
            Sink = 0.2f,               // m pushed into the ground
            FollowSlope = true,
            Collider = ScatterCollider.Sphere,
            ColliderRadius = 0.75f,    // m, solid radius at scale 1
            ColliderHeight = 0.3f,     // m, centre of the solid above the foot
            NavRadius = 0.9f,          // m, footprint animals walk round
            Tag = "Stone",
        };
    }

    /// <summary>A great rounded granite block of an outcrop: solid as drawn, so it can be climbed.</summary>
    public static ScatterKind OutcropBlock(Color32 stone, int seed)
    {
        var radius = 1f;                           // m, block radius at scale 1 (copies are scaled up a lot)
        return new ScatterKind
        {
            Name = "Outcrop Block",
            Mesh = NatureShapes.Rock(radius, seed, stone),
            Material = new Material("outcrop"),
            MaxDistance = 500f,        // m, outcrops are landmarks: always drawn
            MinScale = 2.5f,           // smallest block
            MaxScale = 6.5f,           // largest block
            Sink = 0.3f,               // m pushed into the ground
            Collider = ScatterCollider.Mesh,
            NavRadius = 0.85f,         // m, footprint animals walk round, times the block's scale
            Tag = "Stone",
        };
    }

    /// <summary>A termite mound: a lumpy spire of baked red earth.</summary>
    public static ScatterKind TermiteMound(Color32 earth)
    {
        var height = 2.4f;                         // m, spire height at scale 1
        var width = 0.9f;                          // m, radius at the foot
        var dice = new LayoutDice(23);
        var b = new MeshBuilder();
        Facets.Blob(b, new Vector3(0, width * 0.35f, 0), width, 0.2f, ref dice, earth, new Vector3(1f, 0.55f, 1f));
        Facets.Limb(b, new Vector3(0, width * 0.4f, 0), new Vector3(0.15f, height, -0.1f), width * 0.55f, EnvironmentShapes.Scale(earth, 0.92f), sides: 6, taper: 0.25f);
        Facets.Limb(b, new Vector3(0.3f, width * 0.3f, 0.2f), new Vector3(0.45f, height * 0.6f, 0.3f), width * 0.3f, EnvironmentShapes.Scale(earth, 1.05f), sides: 5, taper: 0.3f);
        return new ScatterKind
        {
            Name = "Termite Mound",
            Mesh = b.ToMesh("termite mound"),
            Material = new Material("termite mound"),
            MaxDistance = 220f,        // m, past this mounds are not drawn
            MinScale = 0.6f,           // smallest copy
            MaxScale = 1.4f,           // largest copy
            Sink = 0.1f,               // m pushed into the ground
            Collider = ScatterCollider.Trunk,
            ColliderRadius = 0.6f,     // m, solid radius
            ColliderHeight = 1.8f,     // m, solid height
            NavRadius = 0.8f,          // m, footprint animals walk round
            Tag = "Dirt",
        };
    }

    /// <summary>A fallen, barkless log lying on the ground.</summary>
    public static ScatterKind FallenLog(Color32 wood, Color32? snow = null)
    {
        var length = 5f;                           // m, log length at scale 1
        var radius = 0.28f;                        // m, log radius
        var mesh = new MeshBuilder();
        mesh.Append(MeshShapes.Cylinder(radius, length, 7), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, radius, 0), wood);
        var built = mesh.ToMesh("log");
        if (snow is { } white) built = EnvironmentShapes.WithSnowOnTop(built, white, minUp: 0.6f);
        return new ScatterKind
        {
            Name = "Fallen Log",
            Mesh = built,
            Material = new Material("log"),
            MaxDistance = 150f,        // m, past this logs are not drawn
            MinScale = 0.7f,           // smallest copy
            MaxScale = 1.3f,           // largest copy
            Sink = 0.08f,              // m pushed into the ground
            Collider = ScatterCollider.Lying,
            ColliderRadius = radius,
            ColliderHeight = length,
            NavRadius = radius + 0.1f, // m, half-width animals walk round
            Tag = "Wood",
        };
    }

    /// <summary>A round bale of hay lying on its side.</summary>
    public static ScatterKind HayBale()
    {
        var radius = 0.75f;                                  // m, bale radius
        var width = 1.2f;                                    // m, bale width
        var straw = new Color32(206, 172, 96, 255);          // straw colour
        var mesh = new MeshBuilder();
        mesh.Append(MeshShapes.Cylinder(radius, width, 12, caps: true), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, radius, 0), straw);
        return new ScatterKind
        {
            Name = "Hay Bale",
            Mesh = mesh.ToMesh("hay bale"),
            Material = new Material("hay"),
            MaxDistance = 220f,        // m, past this bales are not drawn
            MinScale = 0.95f,          // smallest bale
            MaxScale = 1.05f,          // largest bale
            Sink = 0.05f,              // m pushed into the ground
            Collider = ScatterCollider.Lying,
            ColliderRadius = radius,
            ColliderHeight = width + radius * 2f,
            NavRadius = radius,        // m, half-width animals walk round
            Tag = "Grass",
        };
    }

    /// <summary>The boundary fence, one bay per copy (see <see cref="SiteBuilder.Boundary"/>).</summary>
    public static ScatterKind Fence(Color32 post, Color32 rail, int rails)
    {
        var bay = 4f;                              // m between posts
        var postHeight = 1.3f;                     // m, post top above the ground
        return new ScatterKind
        {
            Name = "Fence",
            Mesh = EnvironmentShapes.FenceBay(bay, postHeight, postWidth: 0.14f, rails, post, rail),
            Material = new Material("fence"),
            MaxDistance = 170f,        // m, past this the fence is not drawn
        };
    }

    // ---- the camp ---------------------------------------------------------------------------

    /// <summary>
    /// A hunter's camp at <paramref name="at"/> facing <paramref name="yawDegrees"/>: a tent, a fire pit
    /// with a live fire, log benches, crates and a woodpile. Everything the player bumps into is solid
    /// and tagged by what it is made of; animals walk round it.
    /// </summary>
    internal static SceneObject HuntersCamp(SiteBuilder site, Vector2 at, float yawDegrees, Color32 canvas)
    {
        var tentSize = new Vector3(2.6f, 1.9f, 3f);                  // m, tent width, ridge height, length
        var tentAt = new Vector2(0f, 3.2f);                          // m, tent centre from the camp centre (x right, z back)
        var fireAt = new Vector2(0f, -0.6f);                         // m, fire pit centre
        var fireRingRadius = 0.65f;                                  // m, ring of stones round the fire
        var benchLength = 2.4f;                                      // m, each log bench
        var crateSize = 0.8f;                                        // m, side of a crate
        var wood = new Color32(118, 84, 54, 255);                    // logs and benches
        var stone = new Color32(112, 108, 102, 255);                 // fire ring stones
        var crateWood = new Color32(170, 128, 80, 255);              // crate boards
        var fireLightRange = 9f;                                     // m, reach of the fire's glow
        var fireIntensity = 1.6f;                                    // glow strength at rest

        var rt = site.Rt;
        var camp = rt.Create("Hunter's Camp", site.Root);
        var ground = site.Ground;
        var centre = new Vector3(at.X, ground.HeightAt(at.X, at.Y), at.Y);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        camp.Transform.SetPositionAndRotation(centre, turn);
        Vector3 World(Vector2 local, float up = 0f)
        {
            var w = centre + Vector3.Transform(new Vector3(local.X, 0, local.Y), turn);
            return new Vector3(w.X, ground.HeightAt(w.X, w.Z) + up, w.Z);
        }
        Vector3 Local(Vector3 world) => Vector3.Transform(world - centre, Quaternion.Inverse(turn));

        var look = new MeshBuilder();
        void Solid(string name, string tag, Vector2 local, Vector3 size, float up, float yaw = 0f)
        {
            var o = rt.Create(name, camp);
            o.Tag = tag;
            var q = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            o.Transform.SetPositionAndRotation(World(local, up + size.Y * 0.5f), q);
            o.Add<BoxCollider>(b => b.Size = size);
            site.Obstacles.Add(NavObstacle.Box(o.Transform.Position, size * 0.5f, q));
        }

        // Tent.
        var tentFoot = World(tentAt);
        look.Append(EnvironmentShapes.Tent(tentSize.X, tentSize.Z, tentSize.Y, canvas, EnvironmentShapes.Scale(canvas, 0.45f)),
            Matrix4x4.CreateTranslation(Local(tentFoot) + new Vector3(0, -0.05f, 0)));
        Solid("Tent", "Dirt", tentAt, new Vector3(tentSize.X * 0.9f, tentSize.Y * 0.85f, tentSize.Z), 0f);

        // Fire pit: a ring of stones round three crossed logs.
        var dice = new LayoutDice(17);
        var stoneMesh = NatureShapes.Rock(0.22f, 5, stone);
        for (var i = 0; i < 9; i++)
        {
            var a = MathF.Tau * i / 9f;
            var p = fireAt + new Vector2(MathF.Cos(a), MathF.Sin(a)) * fireRingRadius;
            look.Append(stoneMesh, Matrix4x4.CreateScale(dice.Range(0.8f, 1.2f)) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(Local(World(p, -0.04f))));
        }
        var stick = MeshShapes.Cylinder(0.06f, 1.1f, 5, caps: false);
        for (var i = 0; i < 3; i++)
        {
            var a = MathF.Tau * i / 3f;
            var tilt = Matrix4x4.CreateRotationX(0.9f) * Matrix4x4.CreateTranslation(0, 0.3f, 0.22f) * Matrix4x4.CreateRotationY(a);
            look.Append(stick, tilt * Matrix4x4.CreateTranslation(Local(World(fireAt))), EnvironmentShapes.Scale(wood, 0.6f));
        }
        Solid("Fire Pit", "Stone", fireAt, new Vector3(fireRingRadius * 2.3f, 0.3f, fireRingRadius * 2.3f), -0.05f);
        var fire = rt.Create("Camp Fire", camp);
        fire.Transform.Position = World(fireAt, 0.15f);
        fire.Transform.Rotation = Transform.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        fire.Add<ParticleEmitter>(p =>
        {
            p.PlayOnEnable = true; p.EmissionRate = 34f; p.MaxParticles = 96; p.ConeAngle = 30f; p.ShapeRadius = 0.22f;
            p.StartSpeed = 0.9f; p.StartSize = 0.42f; p.EndSize = 0.15f; p.StartLifetime = 0.75f; p.Gravity = -0.12f;
            p.StartColor = new Vector4(1f, 0.62f, 0.22f, 0.9f); p.EndColor = new Vector4(1f, 0.3f, 0.1f, 0f);
            p.Material = new Material("flame") { Blend = BlendMode.Additive, Lit = false, DoubleSided = true, Texture = rt.Rendering.SoftDot };
        });
        var smoke = rt.Create("Camp Smoke", camp);
        smoke.Transform.Position = World(fireAt, 0.8f);
        smoke.Transform.Rotation = Transform.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        smoke.Add<ParticleEmitter>(p =>
        {
            p.PlayOnEnable = true; p.EmissionRate = 5f; p.MaxParticles = 64; p.ConeAngle = 20f; p.ShapeRadius = 0.15f;
            p.StartSpeed = 0.7f; p.StartSize = 0.6f; p.EndSize = 5f; p.StartLifetime = 7f; p.Gravity = -0.01f; p.Drag = 0.05f;
            p.StartColor = new Vector4(0.55f, 0.55f, 0.56f, 0.35f);
        });
        smoke.Add<ParticlePrewarm>(w => w.Seconds = 7f);
        var glow = rt.Create("Fire Light", camp);
        glow.Transform.Position = World(fireAt, 0.7f);
        glow.Add<Light>(l => { l.Kind = LightKind.Point; l.Color = new Vector3(1f, 0.6f, 0.3f); l.Intensity = fireIntensity; l.Range = fireLightRange; });
        glow.Add<FireFlicker>(f => f.Intensity = fireIntensity);

        // Log benches on three sides of the fire.
        var log = MeshShapes.Cylinder(0.22f, benchLength, 8);
        (Vector2 At, float Yaw)[] benches = { (new Vector2(-2.1f, -0.7f), 0f), (new Vector2(2.1f, -0.9f), 8f), (new Vector2(0.2f, -2.9f), 90f) };
        var benchIndex = 0;
        foreach (var (p, yaw) in benches)
        {
            look.Append(log, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(Local(World(p, 0.2f))), wood);
            Solid($"Log Bench {++benchIndex}", "Wood", p, new Vector3(0.44f, 0.42f, benchLength), -0.02f, yaw);
        }

        // Woodpile beside the tent.
        var split = MeshShapes.Cylinder(0.09f, 0.9f, 5);
        var pileAt = new Vector2(-2.4f, 2.6f);
        for (var row = 0; row < 3; row++)
            for (var i = 0; i < 5 - row; i++)
                look.Append(split, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(Local(World(pileAt)) + new Vector3(0, 0.09f + row * 0.16f, (i - (4 - row) * 0.5f) * 0.19f)),
                    EnvironmentShapes.Scale(wood, 0.85f + 0.05f * i));
        Solid("Woodpile", "Wood", pileAt, new Vector3(0.95f, 0.5f, 1f), 0f);

        var body = rt.Create("Camp Look", camp);
        body.Add<MeshRenderer>(r => { r.Mesh = look.ToMesh("camp"); r.Material = new Material("camp"); });

        // Crates, stacked by the tent: boards drawn on, each solid.
        var crateMesh = MeshShapes.Box(new Vector3(crateSize, crateSize, crateSize));
        var crateMaterial = new Material("crate") { Texture = EnvironmentTextures.Planks(crateWood) };
        (Vector2 At, float Up, float Yaw)[] crates = { (new Vector2(2.5f, 2.4f), 0f, 5f), (new Vector2(2.5f, 3.3f), 0f, -4f), (new Vector2(2.5f, 2.8f), crateSize, 20f), (new Vector2(-2.6f, -2.6f), 0f, 35f) };
        var crateIndex = 0;
        foreach (var (p, up, yaw) in crates)
        {
            var c = rt.Create($"Crate {++crateIndex}", camp);
            c.Tag = "Wood";
            var q = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            c.Transform.SetPositionAndRotation(World(p, up + crateSize * 0.5f - 0.02f), q);
            c.Add<MeshRenderer>(r => { r.Mesh = crateMesh; r.Material = crateMaterial; });
            c.Add<BoxCollider>(b => b.Size = new Vector3(crateSize));
            if (up == 0f) site.Obstacles.Add(NavObstacle.Box(c.Transform.Position, new Vector3(crateSize * 0.5f), q));
        }
        return camp;
    }

    // ---- the hunting stand --------------------------------------------------------------------

    /// <summary>
    /// A wooden hunting stand at <paramref name="at"/> whose open front faces <paramref name="yawDegrees"/>:
    /// four posts, a railed platform under a roof, and a ladder up the back with a "Ladder" trigger
    /// volume (for climbing), a "Ledge Climb" trigger where the ladder meets the platform and a
    /// "Ledge Rearm" trigger at the ladder's foot that arms the ledge again.
    /// </summary>
    internal static SceneObject HuntingStand(SiteBuilder site, Vector2 at, float yawDegrees)
    {
        var floorHeight = 3.2f;                                // m, platform top above the ground
        var floorSize = 2.2f;                                  // m, side of the square platform
        var railHeight = 1f;                                   // m, railing above the platform
        var roofHeight = 2.1f;                                 // m, roof above the platform
        var postWidth = 0.16f;                                 // m, side of a post
        var ladderFoot = 1.3f;                                 // m, ladder foot out from the back edge
        var ladderWidth = 0.55f;                               // m, between the ladder's rails
        var rungStep = 0.3f;                                   // m between rungs
        var ladderGap = 1.3f;                                  // m, opening in the back railing: wider than the climber
        var timber = new Color32(124, 92, 62, 255);            // posts and frame
        var boards = new Color32(146, 110, 74, 255);           // floor and railing boards
        var roofColor = new Color32(82, 70, 58, 255);          // roof boards

        var rt = site.Rt;
        var stand = rt.Create("Hunting Stand", site.Root);
        var ground = site.Ground;
        var foot = new Vector3(at.X, ground.HeightAt(at.X, at.Y), at.Y);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        stand.Transform.SetPositionAndRotation(foot, turn);
        var look = new MeshBuilder();
        var half = floorSize * 0.5f;

        void Part(string? name, string tag, Vector3 centre, Vector3 size, Color32 color, bool solid = true, Quaternion? tilt = null)
        {
            var m = Matrix4x4.CreateFromQuaternion(tilt ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre);
            look.Append(MeshShapes.Box(size), m, color);
            if (!solid || name is null) return;
            var o = rt.Create(name, stand);
            o.Tag = tag;
            o.Transform.LocalPosition = centre;
            o.Transform.LocalRotation = tilt ?? Quaternion.Identity;
            o.Add<BoxCollider>(b => b.Size = size);
        }

        // Posts run from below the ground (it is never quite level) to the roof.
        var postLength = floorHeight + roofHeight + 0.5f;
        var corner = 0;
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            var c = new Vector3(sx * (half - postWidth * 0.5f), postLength * 0.5f - 0.5f, sz * (half - postWidth * 0.5f));
            Part($"Stand Post {++corner}", "Wood", c, new Vector3(postWidth, postLength, postWidth), timber);
            var w = Vector3.Transform(new Vector3(c.X, 0, c.Z), turn) + foot;
            site.Obstacles.Add(NavObstacle.Circle(w, postWidth));
        }
        // Cross braces under the floor, for the look.
        var brace = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(floorHeight - 0.6f, floorSize));
        Part(null, "Wood", new Vector3(0, floorHeight * 0.5f, -half + 0.05f), new Vector3(MathF.Sqrt(floorSize * floorSize + floorHeight * floorHeight) - 0.6f, 0.1f, 0.05f), timber, solid: false, tilt: brace);
        Part(null, "Wood", new Vector3(0, floorHeight * 0.5f, half - 0.05f), new Vector3(MathF.Sqrt(floorSize * floorSize + floorHeight * floorHeight) - 0.6f, 0.1f, 0.05f), timber, solid: false, tilt: Quaternion.Inverse(brace));

        Part("Stand Platform", "Wood", new Vector3(0, floorHeight - 0.07f, 0), new Vector3(floorSize + 0.1f, 0.14f, floorSize + 0.1f), boards);
        // Railing: solid boards on the front and sides, the back open in the middle for the ladder.
        var railY = floorHeight + railHeight * 0.5f;
        Part("Stand Railing Front", "Wood", new Vector3(0, railY + 0.15f, -half), new Vector3(floorSize, railHeight * 0.7f, 0.05f), boards);
        Part("Stand Railing Left", "Wood", new Vector3(-half, railY + 0.15f, 0), new Vector3(0.05f, railHeight * 0.7f, floorSize), boards);
        Part("Stand Railing Right", "Wood", new Vector3(half, railY + 0.15f, 0), new Vector3(0.05f, railHeight * 0.7f, floorSize), boards);
        var backPiece = (floorSize - ladderGap) * 0.5f;
        Part("Stand Railing Back Left", "Wood", new Vector3(-half + backPiece * 0.5f, railY + 0.15f, half), new Vector3(backPiece, railHeight * 0.7f, 0.05f), boards);
        Part("Stand Railing Back Right", "Wood", new Vector3(half - backPiece * 0.5f, railY + 0.15f, half), new Vector3(backPiece, railHeight * 0.7f, 0.05f), boards);
        // Roof sloping down to the back.
        var roofTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.16f);
        Part("Stand Roof", "Wood", new Vector3(0, floorHeight + roofHeight + 0.1f, 0.1f), new Vector3(floorSize + 0.6f, 0.08f, floorSize + 0.8f), roofColor, tilt: roofTilt);

        // Ladder up the back: two rails leaning on the platform edge, rungs between.
        var top = new Vector3(0, floorHeight + 0.9f, half + 0.06f);
        var bottom = new Vector3(0, 0, half + ladderFoot);
        var rise = top - bottom;
        var length = rise.Length();
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(rise.Z, rise.Y));
        foreach (var side in new[] { -1f, 1f })
            Part(null, "Wood", (top + bottom) * 0.5f + new Vector3(side * ladderWidth * 0.5f, 0, 0), new Vector3(0.06f, length, 0.07f), timber, solid: false, tilt: lean);
        for (var y = rungStep; y < floorHeight; y += rungStep)
        {
            var t = y / rise.Y;
            Part(null, "Wood", bottom + rise * t, new Vector3(ladderWidth, 0.05f, 0.06f), timber, solid: false, tilt: lean);
        }
        // Something to climb against: a board just behind the rungs, up to the platform's edge, so the
        // climber is held at the ladder instead of walking through it into the space under the stand.
        var backing = rt.Create("Ladder Backing", stand);
        backing.Tag = "Wood";
        var up = Vector3.Normalize(rise);
        var behind = Vector3.Normalize(Vector3.Cross(up, Vector3.UnitX));  // away from the climber, toward the stand
        var backingLength = length * (floorHeight - 0.05f) / rise.Y;
        backing.Transform.LocalPosition = bottom + up * (backingLength * 0.5f) + behind * 0.12f;
        backing.Transform.LocalRotation = lean;
        backing.Add<BoxCollider>(b => b.Size = new Vector3(ladderWidth + 0.1f, backingLength, 0.08f));
        var ladder = rt.Create("Ladder", stand);
        ladder.Tag = "Wood";
        ladder.Transform.LocalPosition = (top + bottom) * 0.5f + new Vector3(0, 0.3f, 0.1f);
        ladder.Transform.LocalRotation = lean;
        ladder.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(ladderWidth + 0.4f, length + 0.4f, 0.9f); });
        var ledge = rt.Create("Ledge Climb", stand);
        ledge.Transform.LocalPosition = new Vector3(0, floorHeight + 0.4f, half - 0.1f);
        ledge.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(ladderGap, 0.8f, 0.6f); });
        // A ledge pulls up once; stepping off the foot of the ladder arms it for the next climb.
        var rearm = rt.Create("Ledge Rearm", stand);
        rearm.Transform.LocalPosition = bottom + new Vector3(0, 0.9f, 0.5f);
        rearm.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(ladderWidth + 1f, 1.8f, 1f); });
        site.Obstacles.Add(NavObstacle.Circle(Vector3.Transform(bottom, turn) + foot, 0.4f));

        stand.Add<MeshRenderer>(r => { r.Mesh = look.ToMesh("hunting stand"); r.Material = new Material("stand"); });
        return stand;
    }
}
