using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Rendering;

/// <summary>
/// A copy shares meshes and materials with its source on purpose; what a drawable made for itself
/// (its own material, its per-frame geometry) must stay its own, or one copy's fade or particles show on another.
/// </summary>
public class CopiedRendererStateTests
{
    [Fact]
    public void A_copy_of_a_renderer_with_its_own_material_fades_without_touching_the_source_or_other_copies()
    {
        var w = new TestWorld();
        var source = RenderProbe.AddBox(w.Runtime, "Deer", Vector3.Zero);
        source.OwnMaterial().Color = new Vector4(0.5f, 0.4f, 0.3f, 1f);
        var a = w.Runtime.Instantiate(source.Owner, Vector3.One, Quaternion.Identity).Get<MeshRenderer>()!;
        var b = w.Runtime.Instantiate(source.Owner, Vector3.One, Quaternion.Identity).Get<MeshRenderer>()!;

        a.OwnMaterial().Color = new Vector4(0.5f, 0.4f, 0.3f, 0.1f);

        Assert.Equal(1f, source.Material!.Color.W);
        Assert.Equal(1f, b.Material!.Color.W);
        Assert.Equal(new Vector4(0.5f, 0.4f, 0.3f, 1f), b.OwnMaterial().Color);
        Assert.NotSame(a.Material, b.Material);
    }

    [Fact]
    public void Owning_a_material_again_after_a_shared_one_was_assigned_copies_the_shared_one()
    {
        var w = new TestWorld();
        var r = RenderProbe.AddBox(w.Runtime, "Crate", Vector3.Zero);
        r.OwnMaterial();
        var shared = new Material("bark");
        r.Material = shared;

        r.OwnMaterial().Tint = new Vector4(1f, 1f, 1f, 0f);

        Assert.NotSame(shared, r.Material);
        Assert.Equal(Vector4.One, shared.Tint);
    }

    [Fact]
    public void A_copied_water_surface_is_restyled_on_its_own()
    {
        var w = new TestWorld();
        var source = w.Runtime.Create("Pond").Add<WaterSurface>();
        source.Material.Specular = 0.9f;
        var copy = w.Runtime.Instantiate(source.Owner, Vector3.Zero, Quaternion.Identity).Get<WaterSurface>()!;

        Assert.Equal(0.9f, copy.Material.Specular);
        copy.Material.Tint = new Vector4(1f, 0f, 0f, 1f);
        Assert.Equal(Vector4.One, source.Material.Tint);
    }

    public static TheoryData<string> DynamicDrawables => new() { "particles", "marks", "tracers" };

    [Theory]
    [MemberData(nameof(DynamicDrawables))]
    public void A_copy_of_a_drawn_effect_fills_its_own_geometry(string kind)
    {
        var w = new TestWorld();
        var camera = RenderProbe.AddCamera(w.Runtime, new Vector3(0, 0, 10), -Vector3.UnitZ);
        var source = w.Runtime.Create("Effect");
        Add(source, kind);
        Fill(source, kind, new Vector3(-2, 0, 0));
        RenderProbe.Collect(camera);

        var copy = w.Runtime.Instantiate(source, Vector3.Zero, Quaternion.Identity);
        Fill(copy, kind, new Vector3(2, 0, 0));
        var queue = RenderProbe.Collect(camera);

        var draws = new List<RenderQueue.Item>(queue.Transparent);
        Assert.Equal(2, draws.Count);
        Assert.NotSame(draws[0].Mesh, draws[1].Mesh);
        Assert.NotEqual(draws[0].Bounds, draws[1].Bounds);
    }

    private static void Add(SceneObject o, string kind)
    {
        switch (kind)
        {
            case "particles": o.Add<ParticleEmitter>(e => { e.StartSpeed = 0f; e.Variation = 0f; }); break;
            case "marks": o.Add<DecalPool>(); break;
            default: o.Add<TracerLines>(t => t.Material = new Material("tracer") { Blend = BlendMode.Transparent }); break;
        }
    }

    // Empties the effect, then puts one element at the given point.
    private static void Fill(SceneObject o, string kind, Vector3 at)
    {
        switch (kind)
        {
            case "particles":
                var e = o.Get<ParticleEmitter>()!;
                e.Clear();
                o.Transform.Position = at;
                e.Emit(1);
                break;
            case "marks":
                var d = o.Get<DecalPool>()!;
                d.ClearAll();
                d.Place(at, Vector3.UnitZ);
                break;
            default:
                var t = o.Get<TracerLines>()!;
                t.Add(at, at + new Vector3(0, 1, 0));
                break;
        }
    }

    public static TheoryData<string> PosedDrawables => new() { "mesh", "instanced", "water" };

    // Transform versions count per transform, so a copy's version can equal the one its source's
    // cache was made at; the source is moved a few different numbers of times to meet that case.
    [Theory]
    [MemberData(nameof(PosedDrawables))]
    public void A_copy_placed_elsewhere_is_culled_and_drawn_where_it_is_not_where_its_source_was(string kind)
    {
        for (var moves = 0; moves < 4; moves++)
        {
            var w = new TestWorld();
            var source = w.Runtime.Create("Source");
            switch (kind)
            {
                case "mesh": source.Add<MeshRenderer>(r => { r.Mesh = MeshShapes.Box(Vector3.One); r.Material = new Material(); }); break;
                case "instanced": source.Add<InstancedMeshRenderer>(r => { r.Mesh = MeshShapes.Box(Vector3.One); r.AddInstance(Vector3.Zero); }); break;
                default: source.Add<WaterSurface>(water => water.Size = new Vector2(2f, 2f)); break;
            }
            for (var m = 0; m < moves; m++) source.Transform.Position = new Vector3(0, 0, -0.001f * m);
            var atSource = RenderProbe.AddCamera(w.Runtime, new Vector3(0, 2, 6), new Vector3(0, -0.3f, -1));
            Assert.Equal(1, Drawn(RenderProbe.Collect(atSource)));

            atSource.Enabled = false;
            var copy = w.Runtime.Instantiate(source, new Vector3(100, 0, 0), Quaternion.Identity);
            source.SetActive(false);
            var atCopy = RenderProbe.AddCamera(w.Runtime, new Vector3(100, 2, 6), new Vector3(0, -0.3f, -1), name: "Copy camera");
            var queue = RenderProbe.Collect(atCopy);

            Assert.True(Drawn(queue) == 1, $"the copy is drawn (source moved {moves} times)");
            var x = kind == "instanced" ? queue.Instanced[0].Transforms[0].M41 : (queue.Opaque.Count > 0 ? queue.Opaque[0] : queue.Transparent[0]).World.M41;
            Assert.Equal(100f, x, 3);
        }
    }

    private static int Drawn(RenderQueue q) => q.Opaque.Count + q.Transparent.Count + q.InstanceCount;
}
