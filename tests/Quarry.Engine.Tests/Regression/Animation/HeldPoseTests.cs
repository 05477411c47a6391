using System.Numerics;
using Quarry.Engine.Animation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Animation;

public class HeldPoseTests
{
    [Fact]
    public void A_pose_that_holds_still_does_not_mark_its_bones_moved()
    {
        // The transform normalises a rotation it is given, moving its last bit; comparing exactly, the
        // animator rewrote held rotations every frame, and physics and renderers, which take a new
        // transform version for a move, saw the bone moving.
        var c = new AnimatorController("Hold");
        c.AddLayer("Base").AddState("Hold", new AnimationClip("Hold")
            .Position("Head", (0f, new Vector3(0, 2, 0)))
            .RotationEuler("Head", (0f, new Vector3(10, 33, 0)), (1f, new Vector3(10, 33, 0))));
        var s = new AnimScene(c);
        s.Step(2);
        var version = s.Bone("Head").Version;
        s.Step(30);
        Assert.Equal(version, s.Bone("Head").Version);
        Assert.Equal(33f, EulerAngles.FromQuaternion(s.Bone("Head").LocalRotation).Y, 3);
    }
}
