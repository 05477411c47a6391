/*
 * Checks that broken geometry is caught when it is made: inconsistent mesh arrays and too many
 * vertices throw, while bad terrain heights are read as 0.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Tests.Robustness.Rendering;

public class MeshInputTests
{
    /// <summary>
    /// These arrays form one sound triangle, so each case below spoils a single argument.
    /// </summary>
    private static readonly Vector3[] P = { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
    private static readonly Vector3[] N = { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
    private static readonly Vector2[] U = { Vector2.Zero, Vector2.UnitX, Vector2.UnitY };
    private static readonly Color32[] C = { Color32.White, Color32.White, Color32.White };

    public static TheoryData<string> Broken => new() { "short normals", "index past the end", "partial triangle" };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_mesh_with_inconsistent_data_is_refused_with_its_name(string fault)
    {
        // The faults are two normals for three vertices, index 3 where 2 is the last, and two
        // indices where a triangle needs three. The message must carry the mesh name so the asset
        // can be found.
        var e = Assert.Throws<ArgumentException>(() => fault switch
        {
            "short normals" => new Mesh("bad", P, N[..2], U, C, new ushort[] { 0, 1, 2 }),
            "index past the end" => new Mesh("bad", P, N, U, C, new ushort[] { 0, 1, 3 }),
            _ => new Mesh("bad", P, N, U, C, new ushort[] { 0, 1 }),
        });
        Assert.Contains("bad", e.Message);
    }

    [Fact]
    public void A_builder_stops_at_the_16_bit_vertex_limit()
    {
        var b = new MeshBuilder();
        // Filling up to the limit must succeed; only the next vertex throws.
        for (var i = 0; i < Mesh.MaxVertices; i++) b.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
        Assert.Throws<InvalidOperationException>(() => b.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero));
    }

    [Fact]
    public void A_heightfield_with_non_finite_heights_reads_them_as_flat_ground()
    {
        var h = new Heightfield(2, 2, 1f, Vector3.Zero, new[] { 0f, float.NaN, float.PositiveInfinity, 1f });
        // The middle of the single cell, where a bad corner would spread into the result.
        Assert.True(float.IsFinite(h.HeightAt(0.5f, 0.5f)));
        Assert.Equal(0f, h.GetHeight(1, 0));
    }
}
