/*
 * Checks which renderers end up in a camera's render queue, in what order and with which material.
 * Tests place named boxes and cameras through RenderProbe, call Collect and read the opaque and
 * transparent lists or the culled and triangle totals. Most need no simulation step, since Collect
 * works from the state of the scene at the moment of the call. The last tests cover material
 * copies and the choice of main camera.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Rendering;

public class CullingTests
{
    [Fact]
    public void Only_what_the_camera_faces_is_queued()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        var cam = RenderProbe.AddCamera(rt, Vector3.Zero, -Vector3.UnitZ);
        RenderProbe.AddBox(rt, "ahead", new Vector3(0, 0, -10));
        RenderProbe.AddBox(rt, "behind", new Vector3(0, 0, 10));
        RenderProbe.AddBox(rt, "beside", new Vector3(50, 0, -10));
        // Straight ahead like the first box, so it is distance and not direction that drops it.
        RenderProbe.AddBox(rt, "beyond far", new Vector3(0, 0, -900));

        var q = RenderProbe.Collect(cam);

        Assert.Equal(new[] { "ahead" }, RenderProbe.DrawnNames(q));
        Assert.Equal(3, q.Culled);
        // One box is six faces of two triangles; culled boxes add nothing to the total.
        Assert.Equal(12, q.Triangles);
    }

    [Fact]
    public void A_moved_object_is_culled_where_it_is_now()
    {
        var w = new TestWorld();
        var cam = RenderProbe.AddCamera(w.Runtime, Vector3.Zero, -Vector3.UnitZ);
        var box = RenderProbe.AddBox(w.Runtime, "box", new Vector3(0, 0, -10));
        Assert.Single(RenderProbe.Collect(cam).Opaque);
        // Nothing steps before the next Collect, so bounds kept from the first one would still
        // show the box ahead.
        box.Transform.Position = new Vector3(0, 0, 10);
        Assert.Empty(RenderProbe.Collect(cam).Opaque);
    }

    [Fact]
    public void Weapon_view_and_world_cameras_split_objects_by_layer()
    {
        const int weaponLayer = 8;
        var w = new TestWorld();
        var rt = w.Runtime;
        var main = RenderProbe.AddCamera(rt, Vector3.Zero, -Vector3.UnitZ);
        // All bits but bit 8 are set here, and the weapon camera below has bit 8 alone, so no
        // layer is drawn by both.
        main.CullingMask = ~(1u << weaponLayer);
        var weaponCam = rt.Create("Weapon Camera", main.Owner).Add<Camera>(c => { c.Depth = 1; c.ClearDepth = true; c.CullingMask = 1u << weaponLayer; });
        RenderProbe.AddBox(rt, "gun", new Vector3(0.2f, -0.2f, -0.6f), 0.1f, layer: weaponLayer);
        RenderProbe.AddBox(rt, "tree", new Vector3(0, 0, -20));

        Assert.Equal(new[] { "tree" }, RenderProbe.DrawnNames(RenderProbe.Collect(main)));
        Assert.Equal(new[] { "gun" }, RenderProbe.DrawnNames(RenderProbe.Collect(weaponCam)));
        var order = new List<Camera>();
        rt.Rendering.SortedCameras(order);
        // The weapon camera's Depth of 1 sorts it after the main one, so its depth clear comes
        // once the world is drawn.
        Assert.Equal(new[] { main, weaponCam }, order);
    }

    [Fact]
    public void Hidden_disabled_and_destroyed_renderers_are_not_drawn()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        var cam = RenderProbe.AddCamera(rt, Vector3.Zero, -Vector3.UnitZ);
        var off = RenderProbe.AddBox(rt, "off", new Vector3(-2, 0, -10));
        var inactive = RenderProbe.AddBox(rt, "inactive", new Vector3(0, 0, -10));
        var gone = RenderProbe.AddBox(rt, "gone", new Vector3(2, 0, -10));
        RenderProbe.AddBox(rt, "shown", new Vector3(0, 2, -10));
        off.Enabled = false;
        inactive.Owner.SetActive(false);
        gone.Owner.Destroy();
        w.Step();

        Assert.Equal(new[] { "shown" }, RenderProbe.DrawnNames(RenderProbe.Collect(cam)));
        // Disabled and inactive renderers leave this list too, not just the destroyed one.
        Assert.Single(rt.Rendering.Renderables);
        // Takes effect without a step: the next Collect already finds two boxes.
        off.Enabled = true;
        Assert.Equal(2, RenderProbe.Collect(cam).Opaque.Count);
    }

    [Fact]
    public void What_fog_hides_completely_is_not_drawn()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        rt.Rendering.Settings.Fog.Mode = FogMode.Linear;
        rt.Rendering.Settings.Fog.Start = 10f;
        rt.Rendering.Settings.Fog.End = 50f;
        var cam = RenderProbe.AddCamera(rt, Vector3.Zero, -Vector3.UnitZ);
        // Linear fog covers (45 - 10) / (50 - 10) = 87.5 % at this distance, so the box still
        // shows; at 80 it is past End and fully covered.
        RenderProbe.AddBox(rt, "in the haze", new Vector3(0, 0, -45));
        RenderProbe.AddBox(rt, "lost in fog", new Vector3(0, 0, -80));
        Assert.Equal(new[] { "in the haze" }, RenderProbe.DrawnNames(RenderProbe.Collect(cam)));
        rt.Rendering.Settings.CullFullyFogged = false;
        Assert.Equal(2, RenderProbe.Collect(cam).Opaque.Count);
    }

    [Fact]
    public void Opaque_draws_go_near_to_far_and_see_through_ones_far_to_near_after_lower_orders()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        var cam = RenderProbe.AddCamera(rt, Vector3.Zero, -Vector3.UnitZ);
        var glass = new Material("glass") { Blend = BlendMode.Transparent };
        // The pond is the nearest see-through box and by distance alone would come last; the lower
        // SortOrder puts it before both panes.
        var water = new Material("water") { Blend = BlendMode.Transparent, SortOrder = -100 };
        RenderProbe.AddBox(rt, "far wall", new Vector3(0, 0, -30));
        RenderProbe.AddBox(rt, "near wall", new Vector3(0, 0, -5));
        RenderProbe.AddBox(rt, "near glass", new Vector3(1, 0, -4), material: glass);
        RenderProbe.AddBox(rt, "far glass", new Vector3(1, 0, -20), material: glass);
        RenderProbe.AddBox(rt, "pond", new Vector3(-1, 0, -3), material: water);

        var q = RenderProbe.Collect(cam);

        Assert.Equal(new[] { "near wall", "far wall" }, q.Opaque.Select(i => i.Mesh.Name));
        Assert.Equal(new[] { "pond", "far glass", "near glass" }, q.Transparent.Select(i => i.Mesh.Name));
    }

    [Fact]
    public void A_renderer_without_material_draws_in_the_fallback_and_says_so_once()
    {
        var w = new TestWorld();
        var cam = RenderProbe.AddCamera(w.Runtime, Vector3.Zero, -Vector3.UnitZ);
        var box = RenderProbe.AddBox(w.Runtime, "bare", new Vector3(0, 0, -5));
        box.Material = null;
        // The first of two collections, so that the single log line below proves the warning is
        // not repeated per frame.
        RenderProbe.Collect(cam);
        var q = RenderProbe.Collect(cam);
        Assert.Same(w.Runtime.Rendering.FallbackMaterial, q.Opaque.Single().Material);
        Assert.Single(w.Log, l => l.Contains("'bare' has a mesh but no material"));
    }

    [Fact]
    public void Own_material_copies_once_so_a_fade_touches_one_renderer()
    {
        var w = new TestWorld();
        var shared = new Material("mark");
        var a = RenderProbe.AddBox(w.Runtime, "a", Vector3.Zero, material: shared);
        var b = RenderProbe.AddBox(w.Runtime, "b", Vector3.Zero, material: shared);
        var own = a.OwnMaterial();
        own.SetColor(Material.ColorName, new Vector4(1, 1, 1, 0.2f));
        // A second call must return the same copy, or each step of a fade would start from a new
        // material.
        Assert.Same(own, a.OwnMaterial());
        Assert.Same(shared, b.Material);
        // The copy's alpha went to 0.2 while the shared one keeps 1, so renderer b is unaffected.
        Assert.Equal(1f, shared.Color.W);
    }

    [Fact]
    public void The_main_camera_is_the_first_live_one_flagged_main()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        var other = RenderProbe.AddCamera(rt, Vector3.Zero, -Vector3.UnitZ, name: "Scene camera");
        // Created first but not flagged, so picking merely the first camera would fail here.
        other.IsMain = false;
        var main = RenderProbe.AddCamera(rt, Vector3.Zero, -Vector3.UnitZ, name: "Main Camera");
        Assert.Same(main, rt.Rendering.MainCamera);
        main.Owner.SetActive(false);
        // With the flagged camera inactive the result is null; the unflagged one does not step in.
        Assert.Null(rt.Rendering.MainCamera);
    }
}
