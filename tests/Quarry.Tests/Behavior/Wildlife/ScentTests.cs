/*
 * These tests cover the animals' alarm at the hunter's scent or shot, and the wind that carries
 * the scent. The Downwind helper places an animal ahead of the player and freezes the wind at a
 * chosen yaw, so a test decides whether the scent reaches it. The scene is then stepped and the
 * animal's alarm, movement and facing are read. Two further tests cover the wind itself: its arrow
 * in a full level, and its wandering over time.
 */
using System.Numerics;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.WildlifeAI;

public class ScentTests
{
    // The player stands at the origin; the animal 20 m ahead of it (−Z). Wind yaw 0 blows toward −Z.
    private static WildlifeScene Downwind(float windYaw, AlarmReaction reaction, float distance = 20f)
    {
        // A little to the side: a turn toward a point straight along the z axis would end at once.
        var s = new WildlifeScene(new Vector3(2, 0, -distance), a =>
        {
            a.standWatch = true;
            a.alarmReaction = reaction;
            a.scentRange = 40f;
            a.runSpeed = 6f;
        }, wind: true, creatureYaw: 90f);
        var wind = s.Wind!;
        // Current and target values are set alike so the wind has nothing to drift toward, and the
        // next shift is put off for good below; otherwise the direction could change during a
        // test.
        wind.yaw = wind.targetYaw = windYaw;
        wind.strength = wind.targetStrength = 0.6f; // reach 32 m
        wind.nextShiftTime = float.MaxValue;
        return s;
    }

    /// <summary>
    /// The 36 m case lies within the animal's scentRange of 40 but past the 32 m this wind strength
    /// allows, so the shorter reach decides.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, true)]     // straight downwind
    [InlineData(20f, 20f, true)]    // inside the plume
    [InlineData(180f, 20f, false)]  // upwind: the hunter stalks into the wind
    [InlineData(90f, 20f, false)]   // crosswind
    [InlineData(0f, 36f, false)]    // downwind but beyond the scent's reach
    public void An_animal_downwind_of_the_hunter_within_its_scent_range_runs_away_unprovoked(float windYaw, float distance, bool alarmed)
    {
        var s = Downwind(windYaw, AlarmReaction.Flee, distance);
        var ai = s.Creature;
        var start = ai.Transform.Position;
        s.StepSeconds(1.6);
        Assert.Equal(alarmed, ai.alarmed);

        s.StepSeconds(2.5);
        // Positive when the animal has moved further from the player, for example from z −20 to
        // −28 gives 8.
        var moved = start.Z - ai.Transform.Position.Z; // away from the player is −Z
        if (alarmed)
        {
            Assert.True(moved > 5f, $"fled {moved} m");
            Assert.Equal(2, ai.AnimatorComponent!.GetInteger(AI.AnimStateParam));
        }
        else Assert.True(MathF.Abs(moved) < 1f, $"moved {moved} m");

        // Alarm is not provocation: no target, no hearing, no grudge.
        Assert.False(ai.playerAttacked);
        // These checks hold for the alarmed and the calm cases alike.
        Assert.False(ai.heardPlayer);
        Assert.False(ai.damaged);
        Assert.Null(ai.target);
        Assert.Equal(0, ai.CountSequences(nameof(AI.AttackTarget)));
    }

    [Fact]
    public void A_bear_that_smells_the_hunter_stops_and_turns_to_look()
    {
        var s = Downwind(0f, AlarmReaction.Look);
        var ai = s.Creature;
        var start = ai.Transform.Position;
        s.StepSeconds(3.5);

        Assert.True(ai.alarmed);
        // The player's height is put in place of the animal's, so the direction is level and a
        // difference in ground height cannot spoil the comparison.
        var toPlayer = Vector3.Normalize(s.Player.Transform.Position - ai.Transform.Position with { Y = s.Player.Transform.Position.Y });
        // A dot product of 0.95 allows about 18 degrees of error; the animal started at yaw 90, so
        // it must really have turned.
        Assert.True(Vector3.Dot(ai.Transform.Forward, toPlayer) > 0.95f);
        Assert.True(Vector3.Distance(start, ai.Transform.Position) < 0.5f);
        Assert.False(ai.playerAttacked);
    }

    [Fact]
    public void An_unprovoked_animal_bolts_at_a_shot_it_hears_but_not_at_a_silenced_one()
    {
        foreach (var silenced in new[] { true, false })
        {
            // With the wind at 180 the animal is upwind and cannot smell the player, so only the
            // shot can alarm it. Each pass uses a fresh scene, as an alarm would carry over.
            var s = Downwind(180f, AlarmReaction.Flee);
            s.StepSeconds(1.5);
            s.Fire(silenced);
            s.StepSeconds(0.5);
            Assert.Equal(!silenced, s.Creature.alarmed);
            // The alarm is separate from hearing the player as an enemy, so this flag stays off
            // even after the loud shot.
            Assert.False(s.Creature.heardPlayer);
        }
    }

    [Fact]
    public void The_huds_wind_arrow_sits_on_the_minimap_and_points_where_the_wind_blows_seen_from_the_view()
    {
        var s = new LevelScene();
        s.StepUntil(() => s.Shown(Quarry.Flow.GameController.StartPanel), what: "the start panel");
        s.StartHunt();
        var wind = s.Runtime.FindComponent<Wind>()!;
        var arrow = s.Runtime.FindComponent<WindIndicator>()!;
        Assert.True(arrow.Owner.IsChildOf(s.Level.Map!) && arrow.Owner.ActiveInHierarchy);
        Assert.True(arrow.Arrow!.SizeDelta.X <= 32 && arrow.Arrow.SizeDelta.Y <= 32);

        s.StepSeconds(3);
        var viewYaw = Quarry.Engine.Conventions.YawOf(arrow.View!.Forward);
        // The arrow turns by the wind's yaw less the view's: with wind at 90 and the view at 30 it
        // shows 60.
        Assert.Equal(0f, Quarry.Engine.Angles.Difference(wind.yaw - viewYaw, arrow.Arrow.Rotation), 1);
    }

    [Fact]
    public void The_wind_wanders_slowly_and_the_same_seed_gives_the_same_wind()
    {
        float[] Run()
        {
            var s = new WildlifeScene(withCreature: false, wind: true);
            var w = s.Wind!;
            // A short interval leaves room for several shifts in the 40 seconds simulated below.
            w.shiftInterval = 5f;
            var yaws = new List<float>();
            var last = w.yaw;
            for (var i = 0; i < 60 * 40; i++)
            {
                s.Step();
                // At 60 steps a second the yaw may change by no more than a sixtieth of turnRate
                // per step; the small margin absorbs rounding.
                Assert.True(MathF.Abs(Quarry.Engine.Angles.Difference(last, w.yaw)) <= w.turnRate / 60f + 1e-3f);
                last = w.yaw;
                // Sampling every 300 steps, or 5 seconds, gives eight values per run.
                if (i % 300 == 0) yaws.Add(w.yaw);
            }
            Assert.InRange(w.strength, w.minStrength - 0.01f, w.maxStrength + 0.01f);
            return yaws.ToArray();
        }
        var a = Run();
        // Compared with no tolerance, since two fresh scenes with the same seed must repeat
        // exactly.
        Assert.Equal(a, Run());
        // A wind that stood still would also pass the comparison above, so some real change is
        // required.
        Assert.True(a.Max() - a.Min() > 1f, "the wind never shifted");
    }
}
