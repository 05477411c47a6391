using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Physics;

/// <summary>
/// A body sliding over the ground keeps its contact reported for as long as it rests on it. Steps split
/// into substeps (50 Hz and slower) used to lose the report within a few steps of walking pace, as the
/// solver drops points that have slid a couple of centimetres before the step's last substep.
/// </summary>
public class SlidingContactTests
{
    private sealed class Slider : Component
    {
        public Vector3 drive;
        public int enters, stays, exits, stepsWithPoints;

        protected override void OnPhysicsStep()
        {
            var body = Get<PhysicsBody>()!;
            var v = body.Velocity;
            body.ChangeVelocity(new Vector3(drive.X - v.X, 0f, drive.Z - v.Z));
        }

        protected override void OnContactEnter(Contact c) => enters++;
        protected override void OnContactStay(Contact c)
        {
            stays++;
            if (c.PointCount > 0 && c.Normal.Y > 0.9f) stepsWithPoints++;
        }
        protected override void OnContactExit(Contact c) => exits++;
    }

    [Theory]
    [InlineData(true, 4f, 1f / 50f)]
    [InlineData(true, 9f, 1f / 50f)]
    [InlineData(true, 4f, 1f / 30f)]
    [InlineData(false, 4f, 1f / 50f)]
    [InlineData(false, 9f, 1f / 50f)]
    [InlineData(true, 4f, 1f / 60f)]
    public void A_capsule_driven_over_the_ground_stays_in_contact(bool terrain, float speed, float step)
    {
        var s = new PhysicsScene(step);
        if (terrain) s.Ground(size: 128f);
        else s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(128f, 1f, 128f));
        var walker = s.Object("Walker", new Vector3(0, 1, 0));
        walker.Add<PhysicsBody>(b => { b.Mass = 80f; b.FrozenRotation = RotationAxes.All; });
        walker.Add<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2f; });
        var slider = walker.Add<Slider>();
        s.StepSeconds(0.5);
        slider.drive = new Vector3(0f, 0f, -speed);
        var staysBefore = slider.stays;
        s.StepSeconds(2.0);

        Assert.Equal(1, slider.enters);
        Assert.Equal(0, slider.exits);
        Assert.True(walker.Transform.Position.Z < -speed * 1.5f, "it slid");
        Assert.InRange(walker.Transform.Position.Y, 0.95f, 1.05f);
        // A stay every step of the slide, each with its points on the ground.
        var steps = slider.stays - staysBefore;
        Assert.InRange(steps, (int)(2.0 / step) - 2, (int)(2.0 / step) + 2);
        Assert.True(slider.stepsWithPoints >= steps, $"{slider.stepsWithPoints} of {steps} stays had points");
    }
}
