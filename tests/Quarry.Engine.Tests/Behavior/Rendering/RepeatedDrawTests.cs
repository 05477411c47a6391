/*
 * Checks which opaque draws RenderQueue.GroupRepeats merges and what each group then holds,
 * without drawing anything. Add places renderers that may share a mesh and a material, and Grouped
 * collects what a camera sees and groups it. An item's Group is an index into the queue's Groups,
 * or -1 when the item is to be drawn alone. The last test runs the clear, collect, sort and group
 * sequence itself, to reuse one queue over two frames.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Rendering;

/// <summary>Opaque objects that repeat one mesh in one material go out as one instanced draw.</summary>
public class RepeatedDrawTests
{
    /// <summary>
    /// Position and yaw, in radians, vary per object while mesh and material are passed by
    /// reference, so repeats really share them.
    /// </summary>
    private static MeshRenderer Add(Runtime rt, string name, Mesh mesh, Material material, Vector3 at, float yaw = 0f)
    {
        var o = rt.Create(name);
        o.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        return o.Add<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
    }

    /// <summary>
    /// The lights callback has to run between collecting and grouping, because grouping compares
    /// the lights already stored on the items.
    /// </summary>
    private static RenderQueue Grouped(Camera cam, Action<RenderQueue>? lights = null)
    {
        var q = RenderProbe.Collect(cam);
        lights?.Invoke(q);
        q.GroupRepeats();
        return q;
    }

    [Fact]
    public void Copies_of_one_mesh_and_material_share_a_group_ordered_by_their_nearest_and_a_lone_draw_keeps_none()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        var box = MeshShapes.Box(Vector3.One);
        var ball = MeshShapes.Sphere(0.5f);
        var bark = new Material("bark");
        var moss = new Material("moss");
        Add(rt, "far box", box, bark, new Vector3(0, 0, -30), 0.7f);
        Add(rt, "near box", box, bark, new Vector3(0, 0, -10));
        Add(rt, "mid box", box, bark, new Vector3(1, 0, -20), 1.3f);
        Add(rt, "mossy box", box, moss, new Vector3(-1, 0, -12));
        Add(rt, "mossy box 2", box, moss, new Vector3(-1, 0, -25));
        Add(rt, "ball", ball, bark, new Vector3(2, 0, -15));
        var cam = RenderProbe.AddCamera(rt, new Vector3(0, 1, 0), -Vector3.UnitZ);

        var q = Grouped(cam);

        // Numbered in near-to-far order of the first member met; the lone ball keeps a slot but no members of its own.
        var members = q.Opaque.Where(i => i.Group >= 0).GroupBy(i => i.Group).ToDictionary(g => g.Key, g => g.Select(i => i.World.Translation.Z).ToArray());
        Assert.Equal(2, members.Count);
        // From the camera the order is bark at -10, moss at -12, the ball at -15, then the rest.
        // Items 0 and 1 therefore belong to the bark and moss groups.
        var barkGroup = q.Groups[q.Opaque[0].Group];
        Assert.Same(bark, barkGroup.Material);
        Assert.Equal(3, barkGroup.Count);
        // The far box was added first, so this order comes from distance and not from creation.
        Assert.Equal(new[] { -10f, -20f, -30f }, members[q.Opaque[0].Group]);
        Assert.Equal(2, q.Groups[q.Opaque[1].Group].Count);
        Assert.Same(moss, q.Groups[q.Opaque[1].Group].Material);
        Assert.Equal(-1, q.Opaque.Single(i => ReferenceEquals(i.Mesh, ball)).Group);
        // Poses go in transposed, the way the instanced draw takes them, in the members' order.
        var worlds = q.Opaque.Where(i => i.Group == q.Opaque[0].Group).Select(i => Matrix4x4.Transpose(i.World)).ToArray();
        // Only the first Count entries are compared, as the array may be longer than the group.
        Assert.Equal(worlds, barkGroup.Transforms.Take(barkGroup.Count));
        Assert.True(barkGroup.Bounds.Contains(new Vector3(0, 0, -30)) && barkGroup.Bounds.Contains(new Vector3(1, 0, -20)));
    }

    /// <summary>
    /// Each word selects one change in the test below: specular on the material, a light on one
    /// item only, or transparent blending.
    /// </summary>
    public static TheoryData<string> Apart => new() { "shiny", "lit differently", "see-through" };

    [Theory]
    [MemberData(nameof(Apart))]
    public void Draws_that_could_not_look_the_same_in_one_instanced_draw_stay_apart(string why)
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        var box = MeshShapes.Box(Vector3.One);
        var material = new Material("paint");
        if (why == "shiny") material.Specular = 0.5f;
        if (why == "see-through") material.Blend = BlendMode.Transparent;
        Add(rt, "a", box, material, new Vector3(0, 0, -10));
        Add(rt, "b", box, material, new Vector3(0, 0, -14));
        var cam = RenderProbe.AddCamera(rt, new Vector3(0, 1, 0), -Vector3.UnitZ);

        // A torch reaching only the nearer box.
        var q = Grouped(cam, why == "lit differently" ? static q => { var s = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(q.Opaque); s[0].Lights = 1; } : null);

        Assert.All(q.Opaque, i => Assert.Equal(-1, i.Group));
        // Transparent items are not in the opaque list at all, so the check above has nothing to
        // look at in that case and this count carries it.
        Assert.Equal(why == "see-through" ? 0 : 2, q.Opaque.Count);
    }

    [Fact]
    public void Grouping_again_after_a_frame_starts_from_nothing()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        var box = MeshShapes.Box(Vector3.One);
        var material = new Material("paint");
        var renderers = Enumerable.Range(0, 5).Select(i => Add(rt, $"box {i}", box, material, new Vector3(0, 0, -10 - 3 * i))).ToArray();
        var cam = RenderProbe.AddCamera(rt, new Vector3(0, 1, 0), -Vector3.UnitZ);
        var view = cam.CreateView(320, 180, rt.Rendering.Settings);
        var q = new RenderQueue();
        // Clear must come first, or the last frame's items would be collected twice. Sorting comes
        // before grouping because groups are numbered in near-to-far order.
        void Frame()
        {
            q.Clear();
            rt.Rendering.Collect(view, q, rt.Log);
            q.Sort();
            q.GroupRepeats();
        }

        Frame();
        Assert.Equal(5, q.Groups[q.Opaque[0].Group].Count);
        // Three of the five boxes are switched off, so a count left over from the first frame
        // would show as more than 2.
        foreach (var r in renderers.Skip(2)) r.Enabled = false;
        Frame();
        Assert.Equal(1, q.GroupCount);
        Assert.Equal(2, q.Groups[q.Opaque[0].Group].Count);
        Assert.False(q.Groups[0].Drawn);
    }
}
