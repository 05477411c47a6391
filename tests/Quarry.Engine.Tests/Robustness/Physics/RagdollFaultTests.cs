/*
 * Builds bipeds with RagdollBuilder, as instances of a template or live in the scene, and lets
 * them go limp at awkward moments. The first test sends its four cases through one shared path:
 * prepare the biped, call GoLimp, check what is special to the case, then simulate until the body
 * should lie still and check bodies and joints. The second copies a moving biped and checks the
 * speeds handed over. Kinematic is the mark throughout: true while a bone is driven, false once it
 * is limp.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Robustness.Physics;

/// <summary>
/// Going limp happens wherever a creature dies: with a limb already shot away, twice from two hooks,
/// in the frame a pooled copy was made, on one copy among several of a template.
/// </summary>
public class RagdollFaultTests
{
    [Theory]
    [InlineData("a bone destroyed")]
    [InlineData("called twice")]
    [InlineData("in the frame it was built")]
    [InlineData("one copy of a template")]
    public void Going_limp_holds_up_and_the_body_comes_to_rest_on_the_ground(string when)
    {
        var s = new PhysicsScene(1f / 50f);
        var ground = s.Ground();
        var template = RagdollBuilder.Template(s.Runtime, root => root.Add<Carrier>(c => c.Velocity = new Vector3(3, 0, 0)));
        SceneObject biped;
        SceneObject? other = null;
        // This case takes no step before GoLimp, so the ragdoll has no earlier frame to work from.
        // The other cases run 10 steps first.
        if (when == "in the frame it was built")
        {
            biped = RagdollBuilder.Live(s.Runtime, new Vector3(0, 0.3f, 0));
        }
        else
        {
            biped = s.Runtime.Instantiate(template, new Vector3(0, 0.3f, 0), Quaternion.Identity);
            // A second copy 5 units aside acts as a control: it has to stay kinematic to the end.
            other = s.Runtime.Instantiate(template, new Vector3(0, 0.3f, 5), Quaternion.Identity);
            s.Step(10);
        }
        var ragdoll = biped.Get<Ragdoll>()!;

        if (when == "a bone destroyed")
        {
            // Destroying the arm takes the forearm below it along, which is why the later counts
            // drop by two: 11 to 9 bodies and 10 to 8 joints.
            biped.FindDescendant("LeftArm")!.Destroy();
            s.Step();
            Assert.False(ragdoll.Bodies[ragdoll.IndexOf("Pelvis/Chest/LeftArm/LeftForearm")].Alive());
        }
        ragdoll.GoLimp();
        if (when == "called twice")
        {
            s.Step(3);
            // ToList fixes the numbers now. A lazy query would run again after the second GoLimp
            // and be compared with itself.
            var before = ragdoll.Bodies.Select(b => b.Velocity).ToList();
            ragdoll.GoLimp();
            Assert.Equal(before, ragdoll.Bodies.Select(b => b.Velocity));
        }
        if (when == "one copy of a template")
        {
            // The copy's ragdoll holds the copy's own bones and animator; the other copy and the template are untouched.
            Assert.All(ragdoll.Bodies, b => Assert.True(b.Owner.IsChildOf(biped)));
            Assert.False(biped.Get<Carrier>()!.Enabled);
            Assert.True(other!.Get<Carrier>()!.Enabled && template.Get<Carrier>()!.Enabled);
            Assert.All(other.Get<Ragdoll>()!.Bodies, b => Assert.True(b.Kinematic && b.Owner.IsChildOf(other)));
            // Going limp on the template itself is refused: it logs one line and its bones stay
            // kinematic.
            template.Get<Ragdoll>()!.GoLimp();
            Assert.Single(s.World.Log, l => l.Contains("template"));
            Assert.All(template.Get<Ragdoll>()!.Bodies, b => Assert.True(b.Kinematic));
        }
        // Long enough for the fall to die out, since the checks below want the bones nearly at
        // rest.
        s.StepSeconds(7);

        Assert.DoesNotContain(s.World.Log, l => l.Contains("Exception") || l.Contains("failed"));
        var alive = ragdoll.Bodies.Where(b => b.Alive()).ToList();
        Assert.Equal(when == "a bone destroyed" ? 9 : 11, alive.Count);
        foreach (var b in alive)
        {
            Assert.False(b.Kinematic);
            Assert.True(b.Velocity.Length() < 0.3f, $"{b.Owner.Name} still moves at {b.Velocity}");
            // The centre of mass has to be above the terrain straight below it, so the bone has
            // not sunk through, and low enough to be lying down.
            Assert.True(b.CentreOfMass.Y > ground.SampleHeight(b.CentreOfMass.X, b.CentreOfMass.Z) && b.CentreOfMass.Y < 0.6f,
                $"{b.Owner.Name} rests at {b.CentreOfMass}");
        }
        // The joints held: each bone still sits where its joint ties it to its parent.
        var joints = new List<PhysicsJoint>();
        biped.GetAllInChildren(joints);
        Assert.Equal(when == "a bone destroyed" ? 8 : 10, joints.Count);
        foreach (var j in joints)
        {
            // Takes the anchor from the bone's space to the world and on into the connected body's
            // space, then measures how far it is from the bone's local position.
            var gap = j.ConnectedBody!.Owner.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor)) - j.Transform.LocalPosition;
            Assert.True(gap.Length() < 0.06f, $"{j.Owner.Name}'s joint opened by {gap.Length():0.###} m");
        }
        if (other is not null) Assert.All(other.Get<Ragdoll>()!.Bodies, b => Assert.True(b.Kinematic));
    }

    [Fact]
    public void A_copy_of_a_moving_ragdoll_does_not_inherit_its_motion()
    {
        var s = new PhysicsScene();
        s.Ground();
        var template = RagdollBuilder.Template(s.Runtime, root => root.Add<Carrier>(c => c.Velocity = new Vector3(8, 0, 0)));
        var runner = s.Runtime.Instantiate(template, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        s.Step(10);
        // A copy of the live runner, placed a little aside and stopped: it has not moved under its own ragdoll.
        var copy = s.Runtime.Instantiate(runner, runner.Transform.Position + new Vector3(0, 0, 1.5f), Quaternion.Identity);
        // The carrier was copied too; switched off, it cannot give the copy any motion of its own.
        copy.Get<Carrier>()!.Enabled = false;
        var ragdoll = copy.Get<Ragdoll>()!;
        Assert.All(ragdoll.Bodies, b => Assert.True(b.Owner.IsChildOf(copy)));
        ragdoll.GoLimp();
        // No step runs between GoLimp and this check, so gravity has added nothing and any speed
        // found here would have come from the runner.
        Assert.All(ragdoll.Bodies, b => Assert.True(b.Velocity.Length() < 1e-3f, $"{b.Owner.Name} took {b.Velocity}"));
        // The runner is still driven, so the copy's call did not reach the bones of the object it
        // was copied from.
        Assert.All(runner.Get<Ragdoll>()!.Bodies, b => Assert.True(b.Kinematic));
    }
}
