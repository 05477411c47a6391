/*
 * Runs one creature in a small scene and checks its movement together with the sequences running
 * behind it: guarding a one-point route, entering set-up again, and turning towards a point.
 * CountSequences, given a method's name, tells how many runs of that sequence are active, which is
 * how a doubled or leftover loop shows up. Each case steps the scene before it questions or
 * commands the creature, so that its own start-up has already run.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Regression.WildlifeAI;

public class WildlifeFaultTests
{
    [Fact]
    public void A_route_of_one_point_is_a_post_the_creature_walks_to_and_guards()
    {
        var post = new Vector3(6, 0, -24);
        WaypointGroup? route = null;
        var s = new WildlifeScene(new Vector3(0, 0, -20), a => a.walkSpeed = 3f, build: w =>
        {
            route = w.Route("Post", post);
            w.Creature.waypointGroup = route;
        });
        var ai = s.Creature;

        // Asked directly, the next point of a one-point route is that point, and the direction never flips.
        s.Step();
        Assert.Equal(route!.wayPoints[0], ai.PickNextWaypoint(route.wayPoints[0], 0));
        Assert.False(ai.countBackwards);

        // From (0, 0, -20) to the post is about 7.2 units, or 2.4 s at a walkSpeed of 3, so 12 s
        // leaves ample time to arrive and change from Patrol to StandWatch.
        s.StepSeconds(12);
        Assert.DoesNotContain(s.Log, l => l.Contains("threw") || l.Contains("Exception"));
        Assert.True(Vector3.Distance(ai.Transform.Position, post) < ai.pickNextDestDist);
        Assert.Equal(0, ai.CountSequences(nameof(AI.Patrol)));
        Assert.Equal(1, ai.CountSequences(nameof(AI.StandWatch)));
        // startPosition now equals the post and not the point where the creature was placed, so
        // the post is what it guards.
        Assert.Equal(post, ai.startPosition);
        Assert.Equal(0, ai.AnimatorComponent!.GetInteger(AI.AnimStateParam));
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below. A name without a case there would
    /// re-enter nothing, and the test could pass without checking anything.
    /// </summary>
    public static TheoryData<string> Reentries => new() { "spawner", "re-enable", "turned hunter" };

    [Theory]
    [MemberData(nameof(Reentries))]
    public void Entering_set_up_again_never_doubles_the_footstep_or_model_yaw_loops(string how)
    {
        var s = new WildlifeScene(new Vector3(0, 0, -20), a =>
        {
            a.standWatch = true;
            // Both yaws are 90, so the model's target stays the same whether the creature stands
            // or has started to move as a hunter.
            a.idleYaw = 90f;
            a.movingYaw = 90f;
        }, build: w =>
        {
            var model = w.Runtime.Create("Model", w.Creature.Owner);
            w.Creature.objectWithAnims = model.Transform;
        });
        var ai = s.Creature;
        s.StepSeconds(1);
        Assert.Equal(1, ai.CountSequences(nameof(AI.PlayFootSteps)));
        Assert.Equal(1, ai.CountSequences(nameof(AI.UpdateModelYaw)));

        switch (how)
        {
            case "spawner":
                // Two starts with no step between them, so the second comes before the scene has
                // moved on from the first.
                ai.StartSequence(ai.SpawnNPC());
                ai.StartSequence(ai.SpawnNPC());
                break;
            case "re-enable":
                ai.Owner.SetActive(false);
                ai.Owner.SetActive(true);
                break;
            case "turned hunter":
                ai.huntPlayer = true;
                break;
        }
        s.StepSeconds(1.5);

        Assert.Equal(1, ai.CountSequences(nameof(AI.PlayFootSteps)));
        Assert.Equal(1, ai.CountSequences(nameof(AI.UpdateModelYaw)));
        // The way of re-entry may change what the creature does, so the sum is checked: exactly
        // one of the three behaviours runs, whichever it is.
        Assert.True(ai.CountSequences(nameof(AI.StandWatch)) + ai.CountSequences(nameof(AI.Patrol)) + ai.CountSequences(nameof(AI.AttackTarget)) == 1);

        // One yaw loop turns the model at 180 degrees a second, not twice that.
        ai.yawAmt = 0f;
        // At 180 degrees a second, 45 degrees in 15 steps means a quarter of a second. Two loops
        // would reach 90, outside the range, and the target of 90 is far enough away not to cut a
        // single loop short.
        s.Step(15);
        Assert.InRange(ai.yawAmt, 40f, 50f);
    }

    [Fact]
    public void A_new_turn_stops_the_running_one_and_keeps_its_flags()
    {
        var s = new WildlifeScene(new Vector3(0, 0, -20), a => a.standWatch = true);
        var ai = s.Creature;
        s.StepSeconds(1.5);
        var at = ai.Transform.Position;

        // Two turns started straight after another, as a trigger and a command might, without stopping the first.
        ai.StartSequence(ai.RotateTowards(at + new Vector3(-10, 0, 1), 10f, 2f, false));
        // The first turn lasts 2 s, so it has 0.1 s left here. The 0.5 s wait further down passes
        // that end while the second turn still has about 1.5 s to go, which is why turning must
        // still be true there.
        s.StepSeconds(1.9);
        ai.StartSequence(ai.RotateTowards(at + new Vector3(10, 0, 1), 10f, 2f, false));
        s.Step();
        Assert.Equal(1, ai.CountSequences(nameof(AI.RotateTowards)));

        // When the first turn's time would have run out, the second is still turning.
        s.StepSeconds(0.5);
        Assert.True(ai.turning);
        s.StepSeconds(2);
        Assert.False(ai.turning);
        // The target is 10 along x and 1 along z, so facing it exactly gives 10 / 10.05, about
        // 0.995. Facing the first target would give a negative value.
        Assert.True(Vector3.Dot(ai.Transform.Forward, Vector3.UnitX) > 0.95f);

        // The command's own turn goes through the same door.
        ai.followOnUse = true;
        // No step runs between these two calls, so StartTurn itself must end the earlier turn
        // before it starts the next.
        ai.StartTurn(at + new Vector3(-10, 0, 1), 10f, 2f, false);
        ai.StartTurn(at + new Vector3(10, 0, 1), 10f, 2f, false);
        Assert.Equal(1, ai.CountSequences(nameof(AI.RotateTowards)));
    }

    [Theory]
    [InlineData(10f, 0f)]   // due east
    [InlineData(0f, 10f)]   // due south
    [InlineData(-10f, 0f)]  // due west
    public void A_creature_turns_to_a_point_straight_along_an_axis(float x, float z)
    {
        var s = new WildlifeScene(new Vector3(0, 0, -20), a => a.standWatch = true);
        var ai = s.Creature;
        s.StepSeconds(1.5);
        var at = ai.Transform.Position;
        ai.StartTurn(at + new Vector3(x, 0, z), 10f, 2f, false);
        s.StepSeconds(2.5);
        var wanted = Vector3.Normalize(new Vector3(x, 0, z));
        // A dot product above 0.95 allows about 18 degrees to either side of the wanted heading.
        Assert.True(Vector3.Dot(ai.Transform.Forward, wanted) > 0.95f, $"facing {ai.Transform.Forward}, wanted {wanted}");
    }
}
