/*
 * Runs a creature's AI in a small simulated scene and checks how it moves: patrolling a route,
 * staying inert off the walkable surface, obeying the follow command and choosing a gait. The
 * tests configure the creature while a WildlifeScene is being built, advance the clock with Step
 * or StepSeconds, then read the AI's public state. Patroller and Walk serve the two route tests:
 * the first builds the scene and hands out the route, the second steps it and records the
 * headings. CountSequences tells which behaviour loops are running, so a test can tell patrolling
 * from guarding.
 */
using System.Numerics;
using Quarry.Engine.Animation;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.WildlifeAI;

public class AgentTests
{
    private static readonly Vector3[] FourPoints =
    [
        new(-9, 0, -24), new(-3, 0, -24), new(3, 0, -24), new(9, 0, -24),
    ];

    // Records the zero-based index of every waypoint the creature heads for, in order, without repeats.
    private static List<int> Walk(WildlifeScene s, WaypointGroup route, double seconds)
    {
        // Only the last entry is compared, so a point is listed again when the creature comes back
        // to it: 2, 3, 2 stays three entries. Frames without a current waypoint give -1 and are
        // skipped.
        var seen = new List<int>();
        for (var t = 0.0; t < seconds; t += 1.0 / 60.0)
        {
            s.Step();
            var i = s.Creature.curWayPoint is { } p ? route.wayPoints.IndexOf(p) : -1;
            if (i >= 0 && (seen.Count == 0 || seen[^1] != i)) seen.Add(i);
        }
        return seen;
    }

    private static WildlifeScene Patroller(bool once, out WaypointGroup route, Vector3[]? points = null)
    {
        // A lambda cannot capture an out parameter, so the route passes through this local. That
        // works only because the build callback has run by the time the constructor returns.
        WaypointGroup? r = null;
        var s = new WildlifeScene(new Vector3(-9, 0, -20), a =>
        {
            a.walkSpeed = 5f;
            a.runSpeed = 6f;
            a.patrolOnce = once;
        }, build: w =>
        {
            r = w.Route("Route", points ?? FourPoints);
            w.Creature.waypointGroup = r;
        });
        route = r!;
        return s;
    }

    [Fact]
    public void A_patrol_walks_its_route_back_and_forth()
    {
        var s = Patroller(false, out var route);
        // The eighth heading appears once the creature has covered 4 m to the first point and six
        // legs of 6 m, 40 m in all. At 5 m/s that is 8 s, so 40 s leaves ample room for pauses.
        var order = Walk(s, route, 40);
        Assert.True(order.Count >= 8, string.Join(",", order));
        Assert.Equal(new[] { 0, 1, 2, 3, 2, 1, 0, 1 }, order.Take(8));
    }

    [Fact]
    public void A_one_way_patrol_stops_at_the_last_point_and_guards_it()
    {
        var s = Patroller(true, out var route);
        var order = Walk(s, route, 30);
        Assert.Equal(new[] { 0, 1, 2, 3 }, order);
        var ai = s.Creature;
        // The patrol loop must have ended and a single guard loop taken over. The guard post moves
        // too: startPosition becomes the last point instead of the spot where the creature began.
        Assert.Equal(0, ai.CountSequences(nameof(AI.Patrol)));
        Assert.Equal(1, ai.CountSequences(nameof(AI.StandWatch)));
        Assert.Equal(FourPoints[3], ai.startPosition);
        Assert.True(Vector3.Distance(ai.Transform.Position, FourPoints[3]) < ai.pickNextDestDist);
    }

    /// <summary>
    /// The waypoint number counts from one while the expected index counts from zero, so 3 means
    /// index 2. The -1 is this test's own mark for "no patrol".
    /// </summary>
    [Theory]
    [InlineData(1, 0)]    // the first point
    [InlineData(3, 2)]
    [InlineData(4, -1)]   // no such point on a route of three: a guard at its start
    public void The_first_waypoint_number_picks_where_the_patrol_starts(int firstWaypoint, int expected)
    {
        WaypointGroup? r = null;
        var start = new Vector3(0, 0, -20);
        var s = new WildlifeScene(start, a => a.firstWaypoint = firstWaypoint, build: w =>
        {
            r = w.Route("Route", FourPoints[..3]);
            w.Creature.waypointGroup = r;
        });
        s.StepSeconds(0.5);
        var ai = s.Creature;
        if (expected < 0)
        {
            Assert.Null(ai.curWayPoint);
            Assert.Equal(1, ai.CountSequences(nameof(AI.StandWatch)));
            Assert.Equal(start.X, ai.startPosition.X, 2);
            Assert.Equal(start.Z, ai.startPosition.Z, 2);
        }
        else
        {
            Assert.Equal(r!.wayPoints[expected], ai.curWayPoint);
            Assert.Equal(1, ai.CountSequences(nameof(AI.Patrol)));
        }
    }

    [Fact]
    public void A_creature_far_off_the_surface_writes_the_designers_warning_once_and_stays_inert()
    {
        var at = new Vector3(114, 0, 0); // 50 m beyond the edge of the baked field
        var s = new WildlifeScene(at);
        var ai = s.Creature;
        s.StepSeconds(5);

        Assert.Equal(1, s.Log.Count(l => l.Contains(AI.NavmeshWarning)));
        // Counts cannot be negative, so a zero sum proves that none of the three loops was
        // started.
        Assert.Equal(0, ai.CountSequences(nameof(AI.StandWatch)) + ai.CountSequences(nameof(AI.Patrol)) + ai.CountSequences(nameof(AI.PlayFootSteps)));
        Assert.Equal(at, ai.Transform.Position);
        Assert.DoesNotContain(s.Log, l => l.Contains("NavAgent on 'Creature'"));

        // Woken again, it finds no surface again and keeps quiet about it.
        ai.Owner.SetActive(false);
        ai.Owner.SetActive(true);
        s.StepSeconds(2);
        Assert.Equal(1, s.Log.Count(l => l.Contains(AI.NavmeshWarning)));
        Assert.Equal(at, ai.Transform.Position);
    }

    [Theory]
    [InlineData(0.2, true)]   // the second press within 0.5 s is not taken
    [InlineData(0.6, false)]  // a second press later toggles back
    public void Commanding_a_companion_twice_within_half_a_second_toggles_it_once(double gap, bool following)
    {
        var s = new WildlifeScene(new Vector3(0, 0, -5), a => { a.followOnUse = true; a.standWatch = true; });
        s.StepSeconds(1);
        var ai = s.Creature;
        Assert.False(ai.followPlayer);

        ai.CommandNPC();
        Assert.True(ai.followPlayer);
        s.StepSeconds(gap);
        ai.CommandNPC();
        Assert.Equal(following, ai.followPlayer);
    }

    [Fact]
    public void Commands_are_for_faction_1_companions_that_take_them_only()
    {
        // Each half of the test breaks one condition and keeps the other: first the wrong faction
        // with followOnUse set, then faction 1 without it. Either one alone must be enough to
        // refuse the command.
        var s = new WildlifeScene(new Vector3(0, 0, -5), a => { a.factionNum = 2; a.followOnUse = true; a.standWatch = true; });
        s.StepSeconds(1);
        s.Creature.CommandNPC();
        Assert.False(s.Creature.followPlayer);

        s.Creature.factionNum = 1;
        s.Creature.followOnUse = false;
        s.Creature.CommandNPC();
        Assert.False(s.Creature.followPlayer);
    }

    [Fact]
    public void A_following_companion_runs_when_far_behind_walks_when_near_and_stops_beside_the_player()
    {
        var s = new WildlifeScene(new Vector3(0, 0, -12), a =>
        {
            a.followOnUse = true;
            a.standWatch = true;
            a.walkSpeed = 1.5f;
            a.runSpeed = 5f;
        });
        s.StepSeconds(1);
        var ai = s.Creature;
        ai.CommandNPC();
        // In 0.4 s at 5 m/s the companion covers at most 2 m of the 12 m gap, so it is still far
        // behind and must be running. Animator state 2 is the run, 1 the walk and 0 standing.
        s.StepSeconds(0.4);
        Assert.Equal(ai.runSpeed, ai.speedAmt);
        Assert.Equal(2, ai.AnimatorComponent!.GetInteger(AI.AnimStateParam));

        s.StepSeconds(8);
        Assert.True(Vector3.Distance(ai.Transform.Position, s.Player.Transform.Position) < 2f * ai.pickNextDestDist + 1f);
        Assert.Equal(0f, ai.speedAmt);
        Assert.Equal(0, ai.AnimatorComponent.GetInteger(AI.AnimStateParam));
    }

    /// <summary>
    /// The last row asks for speed 6 without a path and still expects standing, so speed alone does
    /// not start a gait. A step interval of -1 goes with standing.
    /// </summary>
    [Theory]
    [InlineData(6f, true, 2, 1f)]
    [InlineData(0.5f, true, 1, 1f)]
    [InlineData(6f, false, 0, -1f)]
    public void Speed_chooses_run_walk_or_stand_and_the_step_rhythm(float speed, bool path, int animState, float stepInterval)
    {
        var s = new WildlifeScene(new Vector3(0, 0, -10), a => { a.standWatch = true; a.walkStepTime = 1f; a.runStepTime = 1f; });
        s.StepSeconds(1);
        var ai = s.Creature;
        // Stopping the agent holds it in place while it can still own a path, which shows that the
        // gait follows the requested speed and the path, not actual movement.
        ai.agent!.IsStopped = true;
        if (path) ai.agent.Destination = new Vector3(20, 0, -30);
        else ai.agent.ResetPath();

        // No frame is stepped between this call and the checks, so the creature's own loop cannot
        // overwrite the result.
        ai.SetSpeed(speed);

        Assert.Equal(animState, ai.AnimatorComponent!.GetInteger(AI.AnimStateParam));
        Assert.Equal(stepInterval, ai.stepInterval);
    }
}
