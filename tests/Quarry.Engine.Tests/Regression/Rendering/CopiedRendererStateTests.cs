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
}
