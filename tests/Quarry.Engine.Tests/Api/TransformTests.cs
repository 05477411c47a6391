/*
 * Checks poses in the object tree, the conversion between Euler angles and quaternions, and
 * lookups by name, path and component. Angles are in degrees, forward is -Z, and a child's world
 * pose is worked out from its parent's. Vectors are compared by distance through Near, because
 * rotations leave small rounding errors.
 */
using System.Numerics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Api;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_parents_and_keep_world_pose_reparenting()
    {
        var w = new TestWorld();
        SceneObject parent = null!, child = null!;
        w.Load(0, rt =>
        {
            parent = rt.Create("P");
            child = rt.Create("C", parent);
        });
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        child.Transform.LocalPosition = new Vector3(0, 0, -2); // two metres ahead of the parent
        // Yaw of +90 turns forward (-Z) towards -X.
        Near(new Vector3(8, 0, 0), child.Transform.Position);
        Near(new Vector3(-1, 0, 0), parent.Transform.Forward);
        // The version of a child must change when its parent moves, even though nothing was set on
        // the child; code that caches a world pose by version would otherwise keep a stale one.
        var v = child.Transform.Version;
        parent.Transform.Position += Vector3.UnitY;
        Assert.NotEqual(v, child.Transform.Version);
        Near(new Vector3(8, 1, 0), child.Transform.Position);

        // Leaving the parent keeps the world position, so the local position must change from (0,
        // 0, -2) to (8, 1, 0).
        child.SetParent(null);
        Near(new Vector3(8, 1, 0), child.Transform.Position);
        Near(child.Transform.Position, parent.Transform.TransformPoint(parent.Transform.InverseTransformPoint(child.Transform.Position)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 135, 0)]
    [InlineData(-45, 200, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 300, -15)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // Rotations are compared, not angles, since 200 degrees may come back as -160. The
        // absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    [Fact]
    public void Pitch_and_yaw_stay_independent_for_a_first_person_view()
    {
        // Pitch applies first and yaw second: forward becomes (0, 0.5, -0.87) and then (-0.87,
        // 0.5, 0). In the other order the pitch would turn about the wrong axis and roll the view.
        var q = EulerAngles.ToQuaternion(new Vector3(30, 90, 0));
        var forward = Vector3.Transform(-Vector3.UnitZ, q);
        // Looking left (towards -X) and up by 30 degrees.
        Near(new Vector3(-MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6), 0), forward);
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(MathF.Abs(right.Y) < 1e-5f, "no roll");
    }

    [Fact]
    public void Find_child_by_name_and_path_and_components_up_and_down()
    {
        var w = new TestWorld();
        SceneObject root = null!;
        w.Load(0, rt =>
        {
            root = rt.Create("Player");
            var cam = rt.Create("Camera", root);
            var gun = rt.Create("Gun", cam);
            gun.Add<Journal>();
            root.Add<Marker>();
        });
        Assert.Equal("Gun", root.FindChild("Camera/Gun")!.Name);
        // A path starts at the direct children, and Gun is a grandchild; FindDescendant searches
        // at any depth.
        Assert.Null(root.FindChild("Gun"));
        Assert.NotNull(root.FindDescendant("Gun"));
        Assert.NotNull(root.GetInChildren<Journal>());
        Assert.NotNull(root.FindChild("Camera/Gun")!.GetInParent<Marker>());
        // Switching off Camera also hides Gun below it, so the journal is found just when inactive
        // objects are included.
        root.FindChild("Camera")!.SetActive(false);
        Assert.Null(root.GetInChildren<Journal>());
        Assert.NotNull(root.GetInChildren<Journal>(includeInactive: true));
    }

    private sealed class Marker : Component { }
}
