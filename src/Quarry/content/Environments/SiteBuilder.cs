using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Terrain;

namespace Quarry.Content.Environments;

/// <summary>
/// The colours of a terrain's paint layers, the surface each layer counts as, and the weights of the
/// layers at a point (x, z, height, normal). One per environment.
/// </summary>
public sealed record TerrainPaint(Vector3[] Colors, string[] Surfaces, Func<float, float, float, Vector3, Vector4> Weights)
{
    /// <summary>What each layer sounds like underfoot where that differs from its surface tag (snow that takes shots like sand); null: the tags.</summary>
    public string[]? Steps { get; init; }
}

/// <summary>
/// What every environment is built from: one square of land with a fenced play area in its middle,
/// rising ground beyond the fence, and the helpers to plant, light, fence, sound and route it. An
/// environment's own file decides the shape, the paint, the planting and where things stand.
/// Everything goes under one inactive root (and the ambient effect under a second), so nothing of it
/// draws, collides or navigates until the level controller activates it.
/// </summary>
internal sealed class SiteBuilder
{
    /// <summary>Half the side of the square play area, metres: the boundary walls stand here.</summary>
    public const float Half = 150f;

    /// <summary>Where the fence posts stand, metres from the centre along each axis.</summary>
    public const float FenceLine = 148.5f;

    /// <summary>Half the side of the terrain: it runs past the fence so hills close the view.</summary>
    public const float TerrainHalf = 208f;

    public const float Spacing = 2f;

    /// <summary>Animals' ground stops this far from the centre, short of the fence.</summary>
    public const float NavHalf = 145f;

    /// <summary>Eye height of a standing player above the start pose, metres.</summary>
    public const float EyeHeight = 1.7f;

    private readonly List<(Vector2 Centre, float Radius)> _pads = new();
    private readonly List<(Vector2 A, Vector2 B, float RadiusA, float RadiusB)> _clear = new();
    private readonly List<(Vector2 Position, Vector2 LookAt)> _starts = new();
    private readonly List<(string Name, Vector2 Centre, Vector2 Radii, int Count, float Turn)> _routes = new();
    private Func<float, float, float>? _baseHeight;
    private Ground? _ground;
    private int _solidCount;

    public SiteBuilder(Runtime rt, string name, int seed)
    {
        Rt = rt;
        Name = name;
        Dice = new LayoutDice(seed);
        Root = rt.Create(name);
        Root.SetActive(false);
        Effect = rt.Create(name + " Effect");
        Effect.SetActive(false);
        Solids = rt.Create("Scenery Colliders", Root);
    }

    public Runtime Rt { get; }
    public string Name { get; }
    public SceneObject Root { get; }
    public SceneObject Effect { get; }

    /// <summary>Parent of the solid copies of scattered scenery (trunks, boulders), so the drawing objects stay few.</summary>
    public SceneObject Solids { get; }
    public LayoutDice Dice;
    public List<NavObstacle> Obstacles { get; } = new();
    public Ground Ground => _ground ?? throw new InvalidOperationException("the terrain is not built yet");
    public Func<float, float, bool>? IsWater { get; private set; }

    /// <summary>World height of standing water; vegetation keeps above it.</summary>
    public float? WaterLevel { get; set; }
    public TerrainPaint? Paint { get; private set; }
    public EnvironmentAtmosphere? Atmosphere { get; private set; }

    public static bool InsideFence(float x, float z) => MathF.Abs(x) < FenceLine - 0.5f && MathF.Abs(z) < FenceLine - 0.5f;

    public float HeightAt(float x, float z) => _ground is { } g ? g.HeightAt(x, z) : FinalHeight(x, z);

    // ---- land -----------------------------------------------------------------------------

    /// <summary>A level spot for a camp or a stand, flattened into the ground; declare it before the terrain.</summary>
    public void Pad(Vector2 centre, float radius)
    {
        if (_ground is not null) throw new InvalidOperationException("pads shape the terrain: declare them before building it");
        _pads.Add((centre, radius));
        KeepClear(centre, radius + 1f);
    }

    private float FinalHeight(float x, float z)
    {
        var baseHeight = _baseHeight ?? ((_, _) => 0f);
        var h = baseHeight(x, z);
        foreach (var (c, r) in _pads)
        {
            var d = Vector2.Distance(new Vector2(x, z), c);
            var t = Smooth(r + 8f, r, d);
            if (t > 0f) h += (baseHeight(c.X, c.Y) - h) * t;
        }
        return h;
    }

    /// <summary>
    /// Builds the terrain from <paramref name="height"/> (pads flattened in), marks water where
    /// <paramref name="isWater"/> says, and paints it. The terrain object carries the surface tag of the
    /// first paint layer; the per-point surface comes from the paint (see <see cref="EnvironmentSite.SurfaceAt"/>).
    /// </summary>
    public Ground Terrain(Func<float, float, float> height, Func<float, float, bool>? isWater, TerrainPaint paint, int grainSeed)
    {
        _baseHeight = height;
        IsWater = isWater;
        Paint = paint;
        var samples = (int)(2 * TerrainHalf / Spacing) + 1;
        var origin = new Vector3(-TerrainHalf, 0f, -TerrainHalf);
        var ground = Engine.Terrain.Ground.Create(Rt, "Terrain", samples, samples, Spacing, origin, FinalHeight, isWater, t =>
        {
            t.ChunkCells = 16;
            t.LodDistances = new[] { 40f, 85f, 170f };
            t.Palette = new TerrainPalette { LayerColors = paint.Colors, Variation = 0.07f };
            t.Material = new Material("terrain " + Name) { Texture = EnvironmentTextures.Grain(grainSeed) };
        });
        ground.Object.SetParent(Root, keepWorldPose: true);
        ground.Object.Tag = paint.Surfaces[0];
        ApplyPaint(ground, paint);
        _ground = ground;
        return ground;
    }

    private static void ApplyPaint(Ground ground, TerrainPaint paint)
    {
        // One paint cell per height cell, weighed at its centre (with the ground's height and slope there).
        var hf = ground.Heightfield;
        var painted = hf.PaintFrom(hf.CellsX, hf.CellsZ, 4, (x, z, weights) =>
        {
            var w = paint.Weights(x, z, hf.HeightAt(x, z), hf.NormalAt(x, z));
            var sum = w.X + w.Y + w.Z + w.W;
            if (!(sum > 1e-5f)) w = new Vector4(1, 0, 0, 0);
            weights[0] = w.X;
            weights[1] = w.Y;
            weights[2] = w.Z;
            weights[3] = w.W;
        });
        for (var layer = 0; layer < 4 && layer < paint.Surfaces.Length; layer++) painted.SetLayerName(layer, paint.Surfaces[layer]);
    }

    public bool IsWet(float x, float z) =>
        (IsWater?.Invoke(x, z) ?? false) || (WaterLevel is { } level && HeightAt(x, z) < level + 0.4f);

    // ---- keeping places open ------------------------------------------------------------------

    public void KeepClear(Vector2 at, float radius) => _clear.Add((at, at, radius, radius));

    /// <summary>Keeps a widening strip open from <paramref name="from"/> to <paramref name="to"/>: a sight line.</summary>
    public void KeepClearLine(Vector2 from, Vector2 to, float radiusFrom, float radiusTo) => _clear.Add((from, to, radiusFrom, radiusTo));

    public bool IsKeptClear(float x, float z, float margin = 0f)
    {
        var p = new Vector2(x, z);
        foreach (var (a, b, ra, rb) in _clear)
        {
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var r = ra + (rb - ra) * t + margin;
            if (r > 0f && Vector2.DistanceSquared(p, a + ab * t) < r * r) return true;
        }
        return false;
    }

    /// <summary>The strip inside the fence kept free of anything solid, so the fence can be walked along.</summary>
    public static bool OnFenceTrack(float x, float z)
    {
        var m = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        return m > FenceLine - 6f && m < FenceLine + 1.5f;
    }

    // ---- scattering -------------------------------------------------------------------------

    /// <summary>The drawing object for one scenery kind, under the root.</summary>
    public InstancedMeshRenderer Renderer(ScatterKind kind, SceneObject? parent = null)
    {
        var o = Rt.Create(Plural(kind.Name), parent ?? Root);
        return o.Add<InstancedMeshRenderer>(r =>
        {
            r.Mesh = kind.Mesh;
            r.Material = kind.Material;
            r.FarMesh = kind.FarMesh;
            r.FarMaterial = kind.FarMaterial;
            r.FarDistance = kind.FarDistance;
            r.MaxDistance = kind.MaxDistance;
        });
    }

    private static string Plural(string name) =>
        name.EndsWith('s') ? name : name.EndsWith("ch", StringComparison.Ordinal) || name.EndsWith("sh", StringComparison.Ordinal) ? name + "es" : name + "s";

    /// <summary>Outside the fence only the far look matters: trees there stand thinner, which saves drawing them.</summary>
    public const float BeyondFenceDensity = 0.55f;

    /// <summary>
    /// Tries <paramref name="attempts"/> spots over the whole land (or within <paramref name="extent"/> of the
    /// centre) and plants a copy where <paramref name="density"/> (0..1) lets it: dry, not too steep, not in a
    /// kept-open place. Returns how many were planted.
    /// </summary>
    public int Scatter(ScatterKind kind, InstancedMeshRenderer into, int attempts, Func<float, float, float> density,
        float maxSlopeDegrees = 30f, float extent = TerrainHalf - 4f, float clearMargin = 0f)
    {
        var minUp = MathF.Cos(maxSlopeDegrees * MathF.PI / 180f);
        var solid = kind.Collider != ScatterCollider.None;
        var planted = 0;
        for (var i = 0; i < attempts; i++)
        {
            var x = Dice.Range(-extent, extent);
            var z = Dice.Range(-extent, extent);
            var keep = Dice.Next();
            var yaw = Dice.Range(0f, 360f);
            var scale = Dice.Range(kind.MinScale, kind.MaxScale);
            if (keep >= density(x, z) * (solid && !InsideFence(x, z) ? BeyondFenceDensity : 1f)) continue;
            if (IsWet(x, z) || Ground.NormalAt(x, z).Y < minUp) continue;
            if (IsKeptClear(x, z, clearMargin)) continue;
            if (solid && OnFenceTrack(x, z)) continue;
            Place(kind, into, x, z, yaw, scale);
            planted++;
        }
        return planted;
    }

    /// <summary>One copy at (x, z): drawn, and inside the fence solid and walked round as its kind says.</summary>
    public SceneObject? Place(ScatterKind kind, InstancedMeshRenderer into, float x, float z, float yawDegrees, float scale, string? name = null, SceneObject? parent = null)
    {
        var ground = Ground.HeightAt(x, z);
        var p = new Vector3(x, ground - kind.Sink * scale, z);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        if (kind.FollowSlope)
        {
            var n = Ground.NormalAt(x, z);
            var axis = Vector3.Cross(Vector3.UnitY, n);
            var angle = MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * 0.8f;
            if (axis.LengthSquared() > 1e-8f) turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle) * turn;
        }
        into.AddInstance(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(p - into.Transform.Position));
        if (!InsideFence(x, z)) return null;

        if (kind.NavRadius > 0f)
        {
            if (kind.Collider == ScatterCollider.Lying)
                Obstacles.Add(NavObstacle.Box(p, new Vector3(kind.ColliderHeight * 0.5f * scale, 0.5f, kind.NavRadius * scale), turn));
            else
                Obstacles.Add(NavObstacle.Circle(p, kind.NavRadius * scale));
        }
        if (kind.Collider == ScatterCollider.None && name is null) return null;

        var o = Rt.Create(name ?? $"{kind.Name} {++_solidCount:0000}", parent ?? Solids);
        o.Tag = kind.Tag;
        o.Transform.Position = p;
        o.Transform.Rotation = turn;
        var r = kind.ColliderRadius * scale;
        var h = kind.ColliderHeight * scale;
        switch (kind.Collider)
        {
            case ScatterCollider.Trunk:
                o.Add<CapsuleCollider>(c => { c.Radius = r; c.Height = h; c.Center = new Vector3(0, h * 0.5f, 0); });
                break;
            case ScatterCollider.Sphere:
                o.Add<SphereCollider>(c => { c.Radius = r; c.Center = new Vector3(0, h, 0); });
                break;
            case ScatterCollider.Lying:
                o.Add<CapsuleCollider>(c => { c.Radius = r; c.Height = h; c.Direction = Axis.X; c.Center = new Vector3(0, r, 0); });
                break;
            case ScatterCollider.Mesh:
                o.Transform.LocalScale = new Vector3(scale);
                var mesh = kind.Mesh;
                var indices = new int[mesh.ActiveIndexCount];
                for (var i = 0; i < indices.Length; i++) indices[i] = mesh.Indices[i];
                o.Add<MeshCollider>().SetMesh(mesh.Positions, indices);
                break;
        }
        return o;
    }

    // ---- light, air and sound -----------------------------------------------------------

    /// <summary>The sun, shining from <paramref name="azimuthDegrees"/> (0 = from -Z, 90 = from +X) at <paramref name="elevationDegrees"/> above the horizon.</summary>
    public Light Sun(float azimuthDegrees, float elevationDegrees, Vector3 color, float intensity)
    {
        var az = azimuthDegrees * MathF.PI / 180f;
        var el = elevationDegrees * MathF.PI / 180f;
        var towardSun = new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), -MathF.Cos(az) * MathF.Cos(el));
        var o = Rt.Create("Sun", Root);
        o.Transform.Rotation = Transform.LookRotation(-towardSun, Vector3.UnitY);
        return o.Add<Light>(l => { l.Kind = LightKind.Directional; l.Color = color; l.Intensity = intensity; });
    }

    public EnvironmentAtmosphere Air(Action<EnvironmentAtmosphere> set) => Atmosphere = Root.Add(set);

    /// <summary>The environment's sound bed: a looping clip heard flat (not from a place), while the root is live.</summary>
    public AudioSource Ambience(AudioClip clip, float volume)
    {
        var o = Rt.Create("Ambience", Root);
        return o.Add<AudioSource>(a =>
        {
            a.Clip = clip;
            a.Loop = true;
            a.SpatialBlend = 0f;
            a.Volume = volume;
            a.PlayOnEnable = true;
            a.Priority = 32;
        });
    }

    /// <summary>An emitter under the effect root that follows the player's view, for weather and drifting things.</summary>
    public ParticleEmitter AroundViewer(string name, Vector3 offset, float lead, Action<ParticleEmitter> set)
    {
        var o = Rt.Create(name, Effect);
        o.Add<FollowMainCamera>(f => { f.Offset = offset; f.Lead = lead; });
        var emitter = o.Add<ParticleEmitter>(p => { p.PlayOnEnable = true; set(p); });
        o.Add<ParticlePrewarm>(w => w.Seconds = emitter.StartLifetime);
        return emitter;
    }

    /// <summary>An emitter fixed in the world, under the effect root (mist over a lake).</summary>
    public ParticleEmitter FixedEffect(string name, Vector3 at, Action<ParticleEmitter> set)
    {
        var o = Rt.Create(name, Effect);
        o.Transform.Position = at;
        var emitter = o.Add<ParticleEmitter>(p => { p.PlayOnEnable = true; set(p); });
        o.Add<ParticlePrewarm>(w => w.Seconds = emitter.StartLifetime);
        return emitter;
    }

    /// <summary>
    /// Heaped clouds on a ring round the viewer, <paramref name="distance"/> metres out, that travel with
    /// them like the sky does. Kept inside the fog's reach (the renderer skips what fog hides) and not fogged.
    /// </summary>
    public void Clouds(int count, float distance, float minHeight, float maxHeight, float minWidth, float maxWidth, Vector4 tint)
    {
        var o = Rt.Create("Clouds", Root);
        o.Add<FollowMainCamera>(f => { f.Offset = Vector3.Zero; f.Lead = 0f; });
        var ring = o.Add<InstancedMeshRenderer>(r =>
        {
            r.Mesh = MeshShapes.Quad(1f, 0.5f);
            r.Material = new Material("clouds")
            {
                Texture = EnvironmentTextures.Cloud(Dice.Range(1, 1000)),
                Blend = BlendMode.Transparent,
                Lit = false,
                Fogged = false,
                DoubleSided = true,
                Tint = tint,
                SortOrder = -200,
            };
            r.FarDistance = float.MaxValue;
            r.MaxDistance = distance * 1.5f;
        });
        for (var i = 0; i < count; i++)
        {
            var a = MathF.Tau * (i + Dice.Range(-0.3f, 0.3f)) / count;
            var width = Dice.Range(minWidth, maxWidth);
            var at = new Vector3(MathF.Sin(a) * distance, Dice.Range(minHeight, maxHeight), MathF.Cos(a) * distance);
            // The quad faces +Z; turn it to face the centre.
            var face = Matrix4x4.CreateRotationY(a + MathF.PI);
            ring.AddInstance(Matrix4x4.CreateScale(width, width, 1f) * face * Matrix4x4.CreateTranslation(at));
        }
    }

    /// <summary>
    /// Birds crossing the sky from <paramref name="from"/> toward <paramref name="heading"/>, a few at a time,
    /// dark specks against the light: the world is alive before the first animal shows.
    /// </summary>
    public void Birds(string name, Vector3 from, Vector3 heading, float perMinute, Vector4 color)
    {
        var birds = FixedEffect(name, from, p =>
        {
            p.Shape = EmitShape.Cone; p.ConeAngle = 16f; p.ShapeRadius = 60f; p.EmissionRate = perMinute / 60f; p.MaxParticles = 24;
            p.StartLifetime = 50f; p.StartSpeed = 8f; p.StartSize = 1.4f; p.Variation = 0.3f;
            p.StartColor = color; p.EndColor = new Vector4(1f, 1f, 1f, 1f);
            p.Material = new Material("bird") { Texture = EnvironmentTextures.Bird(), Blend = BlendMode.Transparent, Lit = false, DoubleSided = true, AlphaCutoff = 0.3f };
        });
        birds.Transform.Rotation = Transform.LookRotation(heading, Vector3.UnitY);
    }

    // ---- water -----------------------------------------------------------------------------

    /// <summary>
    /// A body of water (layer 18, tagged "Water") at <paramref name="level"/>, sized to cover the pond: the
    /// surface seen from above ("Water Surface"), the surface seen from below ("Water Underside", shown
    /// only while the view is under water) and a trigger volume underneath ("Water Volume") for swimming
    /// and splashes. The two surfaces are children of their own, so hiding one never hides the volume.
    /// </summary>
    public SceneObject Water(string name, Vector2 centre, Vector2 size, float level, float depth, Vector4 color)
    {
        WaterLevel = level;
        var o = Rt.Create(name, Root);
        o.Layer = 18;
        o.Tag = "Water";
        o.Transform.Position = new Vector3(centre.X, level, centre.Y);
        var top = Rt.Create("Water Surface", o);
        top.Layer = 18;
        top.Tag = "Water";
        top.Add<WaterSurface>(w => { w.Size = size; w.Divisions = 14; w.Color = color; w.ColorVariation = 0.1f; });
        // From below, the surface is a pale, nearly opaque ceiling: the light coming through it, not the sky.
        var under = Rt.Create("Water Underside", o);
        under.Layer = 18;
        under.Tag = "Water";
        under.Add<WaterSurface>(w =>
        {
            w.Size = size;
            w.Divisions = 14;
            w.Color = new Vector4(0.42f + color.X * 0.3f, 0.62f + color.Y * 0.2f, 0.66f + color.Z * 0.2f, 0.9f);
            w.ColorVariation = 0.15f;
        });
        under.SetActive(false);
        var volume = Rt.Create("Water Volume", o);
        volume.Layer = 18;
        volume.Tag = "Water";
        volume.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(size.X, depth, size.Y); b.Center = new Vector3(0, -depth * 0.5f, 0); });
        return o;
    }

    // ---- boundary ---------------------------------------------------------------------------

    /// <summary>
    /// A post-and-rail fence along the boundary square, following the ground, and behind it a ring of
    /// invisible walls (tagged "NoHitMark") that nothing walks through.
    /// </summary>
    public void Boundary(ScatterKind fence, float bayLength)
    {
        var boundary = Rt.Create("Boundary", Root);
        var drawn = Renderer(fence, boundary);
        var f = FenceLine;
        Vector2[] corners = { new(-f, -f), new(f, -f), new(f, f), new(-f, f) };
        for (var side = 0; side < 4; side++)
        {
            var a = corners[side];
            var b = corners[(side + 1) % 4];
            var bays = (int)MathF.Ceiling(Vector2.Distance(a, b) / bayLength);
            for (var i = 0; i < bays; i++)
            {
                var p0 = Vector2.Lerp(a, b, (float)i / bays);
                var p1 = Vector2.Lerp(a, b, (float)(i + 1) / bays);
                var w0 = new Vector3(p0.X, Ground.HeightAt(p0.X, p0.Y), p0.Y);
                var w1 = new Vector3(p1.X, Ground.HeightAt(p1.X, p1.Y), p1.Y);
                var along = (w1 - w0) / bayLength;
                var flat = Vector3.Normalize(new Vector3(along.X, 0, along.Z));
                var across = Vector3.Cross(flat, Vector3.UnitY);
                // Sheared so the rails run from post to post at the ground's slope while posts stay upright.
                drawn.AddInstance(new Matrix4x4(
                    along.X, along.Y, along.Z, 0,
                    0, 1, 0, 0,
                    across.X, across.Y, across.Z, 0,
                    w0.X, w0.Y - 0.05f, w0.Z, 1));
            }
        }
        const float thickness = 0.6f, height = 120f;
        // The walls stand just inside the fence, so a body pressed against them stops short of the rails
        // instead of standing in them.
        var wallAt = f - 0.3f + thickness * 0.5f;
        (string Name, Vector3 At, Vector3 Size)[] walls =
        {
            ("Boundary Wall South", new Vector3(0, 0, -wallAt), new Vector3(2 * wallAt + thickness, height, thickness)),
            ("Boundary Wall North", new Vector3(0, 0, wallAt), new Vector3(2 * wallAt + thickness, height, thickness)),
            ("Boundary Wall West", new Vector3(-wallAt, 0, 0), new Vector3(thickness, height, 2 * wallAt + thickness)),
            ("Boundary Wall East", new Vector3(wallAt, 0, 0), new Vector3(thickness, height, 2 * wallAt + thickness)),
        };
        foreach (var (name, at, size) in walls)
        {
            var w = Rt.Create(name, boundary);
            w.Tag = "NoHitMark";
            w.Transform.Position = at + new Vector3(0, height * 0.5f - 30f, 0);
            w.Add<BoxCollider>(b => b.Size = size);
        }
    }

    // ---- poses and routes -----------------------------------------------------------------

    /// <summary>
    /// A player start on open ground at <paramref name="at"/>, facing <paramref name="lookAt"/>; the ground
    /// round it and a widening strip toward what it faces stay free of trees and rocks.
    /// </summary>
    public void Start(Vector2 at, Vector2 lookAt)
    {
        _starts.Add((at, lookAt));
        KeepClear(at, 6f);
        var dir = lookAt - at;
        var len = dir.Length();
        if (len > 1f) KeepClearLine(at, at + dir / len * MathF.Min(len, 75f), 5f, 16f);
    }

    /// <summary>An animal route: <paramref name="count"/> waypoints round an ellipse, put onto the walkable surface after the bake.</summary>
    public void Route(Vector2 centre, Vector2 radii, int count, float turnDegrees = 0f) =>
        _routes.Add(($"Route {_routes.Count + 1}", centre, radii, count, turnDegrees));

    /// <summary>Bakes the walkable surface of the play area and puts poses, routes and spawn points on it.</summary>
    public EnvironmentSite Finish(string displayName, Sky sky)
    {
        var ground = Ground;
        var walkable = Crop(ground.Walkable, NavHalf);
        var bake = Rt.Navigation.Bake(walkable, Obstacles, log: Rt.Log);
        var surface = bake.Surface;
        if (surface is not null)
            Rt.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{displayName}: walkable surface baked in {bake.Milliseconds:0} ms, {100.0 * surface.WalkableCellCount / (surface.CellsX * surface.CellsZ):0}% walkable, {surface.RegionCount} regions, {Obstacles.Count} obstacles"));
        if (Atmosphere is null) Air(_ => { });
        Atmosphere!.Navigation = surface;
        HideWhatFogHides(Atmosphere);

        Vector3 OnSurface(Vector2 p, float reach)
        {
            var guess = new Vector3(p.X, ground.HeightAt(p.X, p.Y), p.Y);
            return surface is not null && surface.SamplePosition(guess, reach, out var snapped)
                ? new Vector3(snapped.X, ground.HeightAt(snapped.X, snapped.Z), snapped.Z)
                : guess;
        }

        var startRoot = Rt.Create("Player Starts", Root);
        var friendRoot = Rt.Create("Friendly Starts", Root);
        var starts = new List<SceneObject>();
        var friends = new List<SceneObject>();
        foreach (var (at, lookAt) in _starts)
        {
            var p = OnSurface(at, 4f);
            var facing = new Vector3(lookAt.X - p.X, 0, lookAt.Y - p.Z);
            var rotation = Transform.LookRotation(facing, Vector3.UnitY);
            var s = Rt.Create($"Player Start {starts.Count + 1}", startRoot);
            s.Transform.SetPositionAndRotation(p, rotation);
            starts.Add(s);
            // The companion waits a couple of steps to the right and a little behind.
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var back = Vector3.Transform(Vector3.UnitZ, rotation);
            var fp = p + right * 2.2f + back * 0.8f;
            var f = Rt.Create($"Friendly Start {friends.Count + 1}", friendRoot);
            f.Transform.SetPositionAndRotation(OnSurface(new Vector2(fp.X, fp.Z), 4f), rotation);
            friends.Add(f);
        }

        var routeRoot = Rt.Create("Animal Routes", Root);
        var spawnRoot = Rt.Create("Spawn Points", Root);
        var routes = new List<SceneObject>();
        var spawns = new List<SceneObject>();
        foreach (var (name, centre, radii, count, turn) in _routes)
        {
            var route = Rt.Create(name, routeRoot);
            var t = turn * MathF.PI / 180f;
            Vector3? first = null;
            for (var k = 0; k < count; k++)
            {
                var a = MathF.Tau * k / count + t;
                var wobble = 0.85f + 0.3f * Dice.Next();
                var local = new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y) * wobble;
                var rotated = new Vector2(local.X * MathF.Cos(t) - local.Y * MathF.Sin(t), local.X * MathF.Sin(t) + local.Y * MathF.Cos(t));
                var p = OnSurface(centre + rotated, 10f);
                if (surface is null || !surface.IsOnSurface(p)) continue;
                if (first is { } f0 && !surface.IsReachable(f0, p)) continue;
                first ??= p;
                var w = Rt.Create($"Waypoint {route.Children.Count + 1}", route);
                w.Transform.Position = p;
            }
            if (route.Children.Count < 4) Rt.Log.Warning($"<color=red>{displayName}</color>: {name} has only {route.Children.Count} waypoints on walkable ground");
            routes.Add(route);
            var spawn = Rt.Create($"Spawn Point {spawns.Count + 1}", spawnRoot);
            // In the middle of the route where that is walkable (not out on a lake), else at its first waypoint.
            var middle = OnSurface(centre, 12f);
            spawn.Transform.Position = surface is not null && !surface.IsOnSurface(middle) && first is { } w0 ? w0 : middle;
            spawns.Add(spawn);
        }

        return new EnvironmentSite
        {
            Name = displayName,
            Root = Root,
            Effect = Effect,
            Skybox = sky,
            Ground = ground,
            StartPoses = starts,
            FriendlyPoses = friends,
            Routes = routes,
            SpawnPoints = spawns,
            PaintSurfaces = Paint?.Surfaces ?? new[] { "Dirt" },
            StepSurfaces = Paint?.Steps ?? Paint?.Surfaces ?? new[] { "Dirt" },
            Navigation = surface,
            PlayAreaMin = new Vector2(-FenceLine, -FenceLine),
            PlayAreaMax = new Vector2(FenceLine, FenceLine),
        };
    }

    /// <summary>
    /// Scenery past the point where fog leaves a tenth of its colour is not drawn: far trees cost a
    /// software renderer as much as near ones and add next to nothing there. (Clouds are not fogged.)
    /// </summary>
    private void HideWhatFogHides(EnvironmentAtmosphere air)
    {
        if (air.FogMode != FogMode.Linear || air.FogEnd <= air.FogStart) return;
        var limit = air.FogEnd - 0.1f * (air.FogEnd - air.FogStart);
        var drawn = new List<InstancedMeshRenderer>();
        Root.GetAllInChildren(drawn, includeInactive: true);
        foreach (var r in drawn)
            if (r.Material is not { Fogged: false }) r.MaxDistance = MathF.Min(r.MaxDistance, limit);
    }

    /// <summary>The part of a heightfield within <paramref name="half"/> of the centre, sharing nothing with it.</summary>
    private static Heightfield Crop(Heightfield source, float half)
    {
        var first = (int)MathF.Round((-half - source.Origin.X) / source.CellSize);
        var firstZ = (int)MathF.Round((-half - source.Origin.Z) / source.CellSize);
        var n = (int)MathF.Round(2 * half / source.CellSize) + 1;
        var heights = new float[n * n];
        bool[]? water = source.WaterMask is null ? null : new bool[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var from = (firstZ + z) * source.SamplesX + first + x;
                heights[z * n + x] = source.Heights[from];
                if (water is not null) water[z * n + x] = source.WaterMask![from];
            }
        }
        var origin = source.Origin + new Vector3(first * source.CellSize, 0, firstZ * source.CellSize);
        return new Heightfield(n, n, source.CellSize, origin, heights) { WaterMask = water, WaterLevel = source.WaterLevel };
    }

    /// <summary>
    /// 0 inside <paramref name="start"/> metres of the centre, rising smoothly to 1 at <paramref name="end"/>,
    /// measured on a square with rounded corners: where the land climbs into the hills round the play area.
    /// </summary>
    public static float Rim(float x, float z, float start, float end)
    {
        var ax = MathF.Abs(x) / end;
        var az = MathF.Abs(z) / end;
        var m = MathF.Pow(MathF.Pow(ax, 8f) + MathF.Pow(az, 8f), 1f / 8f) * end;
        return Smooth(start, end, m);
    }

    /// <summary>Distance from <paramref name="p"/> to the nearest point of the path through <paramref name="points"/>.</summary>
    public static float DistanceToPath(Vector2 p, ReadOnlySpan<Vector2> points)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    public static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
