using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.Tests.Api.Rendering;

public class MeshShapesTests
{
    // Single closed solids; trees are several stacked solids (a cone's base faces down into the one below).
    public static TheoryData<string> Closed => new() { "box", "sphere", "capsule", "cylinder", "cone", "rock", "bush" };

    public static TheoryData<string> All => new() { "box", "sphere", "capsule", "cylinder", "cone", "conifer", "broadleaf", "rock", "bush", "plane", "quad", "billboard" };

    private static Mesh Make(string name) => name switch
    {
        "box" => MeshShapes.Box(new Vector3(2, 1, 3)),
        "sphere" => MeshShapes.Sphere(1.5f),
        "capsule" => MeshShapes.Capsule(0.5f, 2f),
        "cylinder" => MeshShapes.Cylinder(0.5f, 2f),
        "cone" => MeshShapes.Cone(1f, 2f),
        "plane" => MeshShapes.Plane(4, 2, 3, 2),
        "quad" => MeshShapes.Quad(1, 2),
        "conifer" => NatureShapes.Conifer(),
        "broadleaf" => NatureShapes.Broadleaf(),
        "rock" => NatureShapes.Rock(),
        "bush" => NatureShapes.Bush(),
        "billboard" => NatureShapes.CrossedBillboard(2, 4),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Triangles_face_the_way_their_normals_point(string shape)
    {
        var m = Make(shape);
        Assert.True(m.TriangleCount > 0);
        var backwards = 0;
        for (var t = 0; t < m.TriangleCount; t++)
        {
            int a = m.Indices[t * 3], b = m.Indices[t * 3 + 1], c = m.Indices[t * 3 + 2];
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            if (face.LengthSquared() < 1e-12f) continue; // a pole's sliver
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            if (shape == "billboard") n = Vector3.Zero; // normals point up on purpose; only winding matters
            if (n != Vector3.Zero && Vector3.Dot(face, n) <= 0f) backwards++;
        }
        Assert.Equal(0, backwards);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Theory]
    [MemberData(nameof(Closed))]
    public void Closed_shapes_face_outward(string shape)
    {
        var m = Make(shape);
        var centre = m.Bounds.Center;
        var inward = 0;
        for (var t = 0; t < m.TriangleCount; t++)
        {
            int a = m.Indices[t * 3], b = m.Indices[t * 3 + 1], c = m.Indices[t * 3 + 2];
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            var mid = (m.Positions[a] + m.Positions[b] + m.Positions[c]) / 3f;
            if (Vector3.Dot(face, mid - centre) < 0f) inward++;
        }
        Assert.True(inward == 0, $"{inward} of {m.TriangleCount} faces point inward");
    }

    [Theory]
    [InlineData("box", -1f, 1f, -0.5f, 0.5f)]
    [InlineData("sphere", -1.5f, 1.5f, -1.5f, 1.5f)]
    [InlineData("capsule", -0.5f, 0.5f, -1f, 1f)]
    [InlineData("cone", -1f, 1f, -1f, 1f)]
    public void Shapes_are_centred_with_the_asked_size(string shape, float minX, float maxX, float minY, float maxY)
    {
        var b = Make(shape).Bounds;
        Assert.Equal(minX, b.Min.X, 2);
        Assert.Equal(maxX, b.Max.X, 2);
        Assert.Equal(minY, b.Min.Y, 2);
        Assert.Equal(maxY, b.Max.Y, 2);
    }

    [Theory]
    [InlineData("conifer", 60, 300)]
    [InlineData("broadleaf", 50, 300)]
    [InlineData("rock", 40, 200)]
    [InlineData("billboard", 4, 4)]
    public void Scenery_stays_within_its_triangle_budget_and_stands_on_the_ground(string shape, int min, int max)
    {
        var m = Make(shape);
        Assert.InRange(m.TriangleCount, min, max);
        Assert.InRange(m.Bounds.Min.Y, -0.5f, 0.05f);
    }
}
