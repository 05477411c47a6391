using System.Numerics;
using Quarry.Engine.Animation;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Animation;

public class AnimatedColliderTests
{
    /// <summary>The head swings out to x = 3 (world, since the body sits at the root's origin) and back.</summary>
    private static AnimatorController Swing()
    {
        var c = new AnimatorController("Swing").AddTrigger("Swing");
        var layer = c.AddLayer("Base");
        var rest = layer.AddState("Rest", AnimationRig.Hold("Rest", "Head", new Vector3(0, 0.2f, -0.2f)));
        var out_ = layer.AddState("Out", AnimationRig.Hold("Out", "Head", new Vector3(3, 0.2f, -0.2f)));
        rest.AddTransition(out_, 0).WhenTrigger("Swing");
        return c;
    }

    [Theory]
    [InlineData(true)]   // a kinematic body on the bone, as creatures carry while animated
    [InlineData(false)]  // a collider without a body: moving scenery
    public void A_collider_on_an_animated_bone_is_where_the_pose_puts_it(bool kinematic)
    {
        var s = new AnimScene(Swing(), build: o =>
        {
            var head = o.FindDescendant("Head")!;
            head.Layer = 13;
            head.Add<BoxCollider>(b => b.Size = new Vector3(0.3f, 0.3f, 0.3f));
            if (kinematic) head.Add<PhysicsBody>(b => b.Kinematic = true);
        });
        s.Step(5);
        var headAtRest = s.Bone("Head").Position;
        Assert.True(s.Runtime.Physics.CastRay(headAtRest + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10, Layers.Mask(13)));
        Assert.Equal("Head", hit.Object.Name);

        s.Animator.SetTrigger("Swing");
        s.Step();
        var headOut = s.Bone("Head").Position;
        Assert.Equal(3f, headOut.X, 4);
        // Queries made after the frame see this frame's pose.
        Assert.True(s.Runtime.Physics.CastRay(headOut + new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10, Layers.Mask(13)));
        Assert.Equal("Head", hit.Object.Name);
        Assert.Equal(headOut.Y + 0.15f, hit.Point.Y, 3);
        Assert.False(s.Runtime.Physics.CastRay(headAtRest + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10, Layers.Mask(13)));

        // Physics steps carry the kinematic body along and never push the bone off its pose.
        s.Step(30);
        Assert.Equal(headOut, s.Bone("Head").Position);
        Assert.True(s.Runtime.Physics.CastRay(headOut + new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10, Layers.Mask(13)));
        Assert.Equal("Head", hit.Object.Name);
    }
}
