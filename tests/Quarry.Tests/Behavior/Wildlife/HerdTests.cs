using System.Numerics;
using Quarry.Content;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.WildlifeAI;

/// <summary>Herds on a route: the leader grazes where it stops, the others keep with it, and fright spreads.</summary>
public class HerdTests
{
    // A square round 40 m off, in front of the hunter at the origin.
    private static readonly Vector3[] Square =
    {
        new(-12, 0, -30), new(12, 0, -30), new(12, 0, -54), new(-12, 0, -54),
    };

    private sealed class Herd
    {
        public required WildlifeScene Scene;
        public required AI Leader;
        public required AI[] Followers;
        public IEnumerable<AI> All => Followers.Prepend(Leader);
    }

    private static Herd Build(int followers = 2, float graze = 3f, AlarmReaction reaction = AlarmReaction.None)
    {
        AI leader = null!;
        var rest = new List<AI>();
        var s = new WildlifeScene(withCreature: false, build: w =>
        {
            var route = w.Route("Round", Square);
            AI Animal(string name, Vector3 offset, AI? lead) => w.AddCreature(name, Square[0] + offset, 90f, a =>
            {
                a.waypointGroup = route;
                a.groupOffset = offset;
                a.herdLeader = lead;
                a.walkSpeed = 1.5f;
                a.runSpeed = 7f;
                a.catchUpSpeed = 3f;
                a.grazeTimeMin = a.grazeTimeMax = graze;
                a.alarmReaction = reaction;
                a.fleeDistance = 12f;
            });
            leader = Animal("Leader", Vector3.Zero, null);
            for (var j = 1; j <= followers; j++) rest.Add(Animal("Follower " + j, new Vector3(0, 0, j % 2 == 0 ? 2.5f : -2.5f) * ((j + 1) / 2), leader));
        });
        return new Herd { Scene = s, Leader = leader, Followers = rest.ToArray() };
    }

    [Fact]
    public void A_herd_walks_its_route_together_and_stands_grazing_while_its_leader_grazes()
    {
        var h = Build();
        var s = h.Scene;
        s.StepSeconds(1);
        float leaderStood = 0, longestStand = 0, followersStoodWithIt = 0, leaderStandTotal = 0;
        for (var t = 0; t < 240; t++)
        {
            s.StepSeconds(0.25);
            foreach (var f in h.Followers)
            {
                Assert.InRange(f.legsWalked - h.Leader.legsWalked, -1, 1);
                Assert.True(Vector3.Distance(f.Transform.Position, h.Leader.Transform.Position) < 14f,
                    $"{f.Owner.Name} is {Vector3.Distance(f.Transform.Position, h.Leader.Transform.Position):0.0} m from its leader at {s.Now:0.0} s");
            }
            if (s.Now < h.Leader.grazeUntil)
            {
                leaderStood += 0.25f;
                leaderStandTotal += 0.25f;
                longestStand = MathF.Max(longestStand, leaderStood);
                if (h.Followers.All(f => f.agent!.IsStopped || f.agent.Velocity.Length() < 0.2f)) followersStoodWithIt += 0.25f;
            }
            else leaderStood = 0;
        }
        // Sixty seconds: at 1.5 m/s with 3 s at each point the herd walks the 24 m sides several times.
        Assert.InRange(h.Leader.legsWalked, 3, 8);
        Assert.InRange(longestStand, 2.5f, 3.5f);
        // The followers stand too for most of the leader's grazing (they may still be arriving at first).
        Assert.True(followersStoodWithIt >= 0.6f * leaderStandTotal, $"followers stood {followersStoodWithIt} of {leaderStandTotal} s");
    }

    [Fact]
    public void A_follower_a_point_behind_hurries_and_one_further_behind_rejoins_its_leaders_leg()
    {
        var h = Build(followers: 1, graze: 0f);
        var s = h.Scene;
        var f = h.Followers[0];
        s.StepSeconds(12);
        var legs = h.Leader.legsWalked;
        Assert.True(legs >= 1);

        // A point behind: it trots to catch up, rather than walk.
        f.legsWalked = legs - 1;
        s.StepSeconds(0.4);
        if (f.legsWalked < h.Leader.legsWalked) Assert.Equal(f.catchUpSpeed, f.speedAmt);

        // Held up for good (three points behind): it takes up the leader's leg at once.
        f.legsWalked = h.Leader.legsWalked - 3;
        s.StepSeconds(0.4);
        Assert.Same(h.Leader.curWayPoint, f.curWayPoint);
        Assert.Equal(h.Leader.legsWalked, f.legsWalked);
    }

    [Fact]
    public void A_follower_takes_fright_with_its_fleeing_leader_and_a_leaderless_one_goes_on_alone()
    {
        var h = Build(followers: 2, reaction: AlarmReaction.Flee);
        var s = h.Scene;
        s.StepSeconds(3);
        // The leader is frightened (as a wound or its nose would do) and runs.
        var leader = h.Leader;
        leader.alarmed = true;
        leader.alarmEndTime = s.Now + 6f;
        s.StepSeconds(0.7);
        Assert.All(h.Followers, f =>
        {
            Assert.True(f.alarmed);
            Assert.Equal(f.runSpeed, f.speedAmt);
        });

        // The leader dead and gone: the herd walks and grazes on without it.
        leader.Owner.Destroy();
        var legs = h.Followers.Select(f => f.legsWalked).ToArray();
        s.StepSeconds(60);
        for (var i = 0; i < legs.Length; i++)
            Assert.True(h.Followers[i].legsWalked >= legs[i] + 2, $"{h.Followers[i].Owner.Name} walked {h.Followers[i].legsWalked - legs[i]} legs");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(30)]
    public void Most_of_a_levels_animals_walk_the_routes_and_a_few_stand_watch(int level)
    {
        var table = WildlifeSpawnTables.For(level);
        var watching = table.Sum(e => e.Watch);
        var walking = table.Sum(e => e.Walking);
        Assert.InRange(watching, 1, walking - 1);
        Assert.All(table, e => Assert.InRange(e.Watch, 0, e.Count));
    }
}
