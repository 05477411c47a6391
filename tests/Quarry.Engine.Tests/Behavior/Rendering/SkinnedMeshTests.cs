/*
 * Checks skinned meshes from building to drawing. Parts are combined into one mesh in which each
 * vertex carries a bone index, and a renderer pairs that mesh with a list of bones. Collecting a
 * camera's draws then yields one item holding a palette of bone poses. The tests build a
 * three-bone figure in a fresh world, change its bones, mesh or distance, and collect again,
 * because poses, bounds and culling are read at collection time. The last test covers the check
 * made when bone indices are set directly on a mesh.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Rendering;

/// <summary>One mesh whose parts move with the bones of a skeleton, drawn in one draw.</summary>
public class SkinnedMeshTests
{
    /// <summary>
    /// A part's position in the array is its bone index, so the null in slot 1 adds no geometry but
    /// still holds its place: the third part is tied to bone 2, not 1, and the bone count stays 3.
    /// </summary>
    [Fact]
    public void Combining_parts_keeps_each_parts_vertices_and_triangles_and_ties_them_to_its_bone()
    {
        var w = new TestWorld();
        var figure = new Jointed(w.Runtime, Vector3.Zero, skinned: false);
        var parts = new Mesh?[] { figure.Parts[0], null, figure.Parts[2] };

        var mesh = SkinnedMeshRenderer.Combine("figure", parts);

        var a = figure.Parts[0];
        var c = figure.Parts[2];
        Assert.Equal(a.VertexCount + c.VertexCount, mesh.VertexCount);
        Assert.Equal(a.TriangleCount + c.TriangleCount, mesh.TriangleCount);
        Assert.Equal(3, mesh.BoneCount);
        Assert.All(mesh.VertexBones!.Take(a.VertexCount), b => Assert.Equal(0, b));
        Assert.All(mesh.VertexBones!.Skip(a.VertexCount), b => Assert.Equal(2, b));
        // The second part's triangles point at its own vertices, after the first part's.
        Assert.Equal(c.Indices.Select(i => i + a.VertexCount), mesh.Indices.Skip(a.TriangleCount * 3).Select(i => (int)i));
        // Positions are copied unchanged, still in the part's own space. That is why the palette
        // can be the bones' plain local-to-world matrices, with no bind pose to undo.
        Assert.Equal(c.Positions[5], mesh.Positions[a.VertexCount + 5]);
    }

    [Fact]
    public void The_draw_carries_each_bones_pose_and_is_boxed_and_culled_where_the_bones_stand_now()
    {
        var w = new TestWorld();
        var figure = new Jointed(w.Runtime, new Vector3(0, 0, -10), skinned: true);
        var renderer = figure.Root.Get<SkinnedMeshRenderer>()!;
        var cam = RenderProbe.AddCamera(w.Runtime, new Vector3(0, 0.5f, 0), -Vector3.UnitZ, fov: 40f);

        var item = Assert.Single(RenderProbe.Collect(cam).Opaque);
        Assert.Equal(3, item.PaletteCount);
        // The palette holds each matrix transposed, so a comparison with the untransposed pose
        // would fail for a bone that is moved.
        for (var b = 0; b < 3; b++) Assert.Equal(Matrix4x4.Transpose(figure.Bones[b].LocalToWorld), item.Palette![b]);
        Assert.Equal(renderer.WorldBounds, item.Bounds);

        // The hand swings far out to the side: the box reaches it, though the root has not moved.
        figure.Bones[2].LocalPosition = new Vector3(6f, -0.6f, 0f);
        var hand = figure.Bones[2].Position;
        Assert.True(renderer.WorldBounds.Contains(hand), $"{renderer.WorldBounds} misses the hand at {hand}");
        Assert.Single(RenderProbe.Collect(cam).Opaque);

        // The whole skeleton walks out of view: nothing is drawn.
        figure.Bones[0].LocalPosition = new Vector3(0, 0, 30f);
        // Bone 0 hangs directly under the root at z = -10, so a local z of 30 puts it near z = 20,
        // behind a camera that looks along -Z. The root itself is still in view, so culling must
        // follow the bones.
        var q = RenderProbe.Collect(cam);
        Assert.Empty(q.Opaque);
        Assert.Equal(1, q.Culled);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(50f, true)]
    public void Past_its_far_distance_it_draws_its_coarse_mesh_with_the_same_bones(float distance, bool coarse)
    {
        var w = new TestWorld();
        var figure = new Jointed(w.Runtime, new Vector3(0, 0, -distance), skinned: true);
        var renderer = figure.Root.Get<SkinnedMeshRenderer>()!;
        var fine = renderer.Mesh!;
        // The null in the last slot drops the third part's triangles from the coarse mesh. The
        // palette is still expected to hold three poses, so the bone numbering is the same for
        // both meshes.
        var rough = SkinnedMeshRenderer.Combine("rough", [figure.Parts[0], figure.Parts[1], null]);
        renderer.FarMesh = rough;
        renderer.FarDistance = 30f;
        var cam = RenderProbe.AddCamera(w.Runtime, Vector3.Zero, -Vector3.UnitZ);

        var item = Assert.Single(RenderProbe.Collect(cam).Opaque);

        Assert.Same(coarse ? rough : fine, item.Mesh);
        Assert.Equal(3, item.PaletteCount);
    }

    /// <summary>
    /// Instantiating must point the copied renderer at the copied bones. If it kept the template's
    /// bones, the copy would be drawn and boxed at the origin instead of at z = -20.
    /// </summary>
    [Fact]
    public void A_copy_moves_with_its_own_bones()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        var template = rt.CreateTemplate("Figures");
        var figure = new Jointed(rt, Vector3.Zero, skinned: true, parent: template);
        var copy = rt.Instantiate(template, new Vector3(0, 0, -20), Quaternion.Identity);
        var mine = copy.GetInChildren<SkinnedMeshRenderer>()!;
        var theirs = figure.Root.Get<SkinnedMeshRenderer>()!;

        Assert.NotSame(theirs.Bones[0], mine.Bones[0]);
        // The copy's first bone must sit directly under the copy's own renderer object, which
        // shows that the reference was remapped inside the new hierarchy.
        Assert.Same(mine.Owner, mine.Bones[0].Owner.Transform.Parent!.Owner);
        Assert.True(mine.WorldBounds.Contains(new Vector3(0, 0, -20)), $"{mine.WorldBounds}");
    }

    [Fact]
    public void A_mesh_needing_more_bones_than_it_is_given_is_left_out_with_one_warning()
    {
        var w = new TestWorld();
        var figure = new Jointed(w.Runtime, new Vector3(0, 0, -10), skinned: true);
        var renderer = figure.Root.Get<SkinnedMeshRenderer>()!;
        // The range makes a new two-element array, so the figure keeps its three bones for the
        // repair below.
        renderer.Bones = figure.Bones[..2];
        var cam = RenderProbe.AddCamera(w.Runtime, Vector3.Zero, -Vector3.UnitZ);

        Assert.Empty(RenderProbe.Collect(cam).Opaque);
        // A second collection meets the same mismatch but must not log again, since the check
        // below allows just one matching line.
        Assert.Empty(RenderProbe.Collect(cam).Opaque);
        Assert.Single(w.Log, l => l.Contains("needs 3 bones") && l.Contains("has 2"));
        Assert.True(renderer.WorldBounds.IsEmpty);

        // Being left out is not permanent: with enough bones the next collection draws the mesh
        // again.
        renderer.Bones = figure.Bones;
        Assert.Single(RenderProbe.Collect(cam).Opaque);
    }

    public static TheoryData<string> BadBones => new() { "one short", "past the last bone" };

    [Theory]
    [MemberData(nameof(BadBones))]
    public void Bones_that_do_not_fit_the_mesh_are_refused(string why)
    {
        var box = MeshShapes.Box(Vector3.One);
        // Valid indices run from 0 to MaxBones - 1, so MaxBones itself is the smallest value out
        // of range. The other case has a correct range but one entry too few for the vertices.
        var bones = why == "one short" ? new byte[box.VertexCount - 1] : Enumerable.Repeat((byte)SkinnedMeshRenderer.MaxBones, box.VertexCount).ToArray();

        Assert.Throws<ArgumentException>(() => box.SetVertexBones(bones));
        // The array is checked before it is stored, so a refused call leaves the mesh without
        // bones.
        Assert.Null(box.VertexBones);
    }
}
