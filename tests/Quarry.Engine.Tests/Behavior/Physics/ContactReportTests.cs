/*
 * Checks which contact and trigger reports objects receive, in what order and how often. A
 * ContactLog on an object writes each report as a line naming its kind and the other object, and
 * the tests step a scene and compare those lines. Stays repeat while a touch lasts, so full
 * sequences are compared through Folded, where a run of them shows once. Both sides of a touch are
 * checked where both can still listen.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Physics;

public class ContactReportTests
{
    [Fact]
    public void A_landing_ball_enters_once_stays_and_exits_when_lifted_away()
    {
        var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.Owner.Add<ContactLog>();
        var ball = s.Ball("Ball", new Vector3(0, 1.5f, 0), 0.5f);
        var log = ball.Owner.Add<ContactLog>();

        // The ball drops 1 m in about 0.45 s, so roughly a second is left for stays.
        s.StepSeconds(1.5);
        Assert.Equal(new[] { "ContactEnter:Ground", "ContactStay:Ground" }, log.Folded());
        Assert.Equal(new[] { "ContactEnter:Ball", "ContactStay:Ball" }, groundLog.Folded());
        // Points are where the ball meets the ground; the normal points at the receiver.
        var p = Assert.Single(log.LastPoints);
        Assert.Equal(0f, p.Point.Y, 1);
        Assert.True(p.Normal.Y > 0.99f, $"ball's normal {p.Normal}");
        // Each side gets its own version of the normal: the one given to the ground points down,
        // opposite to the ball's.
        Assert.True(groundLog.LastPoints[0].Normal.Y < -0.99f);
        Assert.Same(ball.Owner.Get<SphereCollider>(), log.LastSelf);

        ball.Transform.Position = new Vector3(0, 5, 0);
        // Two steps are enough for the exit and far too short for the ball to fall back from 5 m.
        s.Step(2);
        Assert.Equal("ContactExit:Ground", log.Lines[^1]);
        Assert.Equal("ContactExit:Ball", groundLog.Lines[^1]);
        Assert.Single(log.Lines, l => l == "ContactEnter:Ground");
    }

    [Fact]
    public void Reports_reach_both_the_collider_object_and_its_body_object()
    {
        var s = new PhysicsScene();
        s.Ground();
        var root = s.Object("Creature", new Vector3(0, 1, 0));
        var bodyLog = root.Add<ContactLog>();
        // The body is added before any collider exists. The leg's sphere arrives later on a child
        // object and must still become part of this body.
        root.Add<PhysicsBody>();
        var leg = s.Object("Leg", new Vector3(0, 0.6f, 0), parent: root);
        leg.Add<SphereCollider>(c => c.Radius = 0.3f);
        var legLog = leg.Add<ContactLog>();

        s.StepSeconds(1);
        Assert.Contains("ContactEnter:Ground", legLog.Lines);
        Assert.Contains("ContactEnter:Ground", bodyLog.Lines);
        // The body's object hears of the touch once, even though the leg's object is told as well.
        Assert.Single(bodyLog.Lines, l => l == "ContactEnter:Ground");
    }

    [Fact]
    public void Trigger_reports_enter_stay_and_exit_with_the_other_collider()
    {
        var s = new PhysicsScene();
        s.Ground();
        // The zone fills heights 2.5 to 3.5, so the ball passes through it and leaves well before
        // it meets the ground.
        var zone = s.Box("Zone", new Vector3(0, 3, 0), new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.Owner.Add<ContactLog>();
        var ball = s.Ball("Ball", new Vector3(0, 6, 0), 0.25f);
        var ballLog = ball.Owner.Add<ContactLog>();

        s.StepSeconds(2);
        Assert.Equal(new[] { "TriggerEnter:Ball", "TriggerStay:Ball", "TriggerExit:Ball" }, zoneLog.Folded());
        Assert.Equal(new[] { "TriggerEnter:Zone", "TriggerStay:Zone", "TriggerExit:Zone", "ContactEnter:Ground", "ContactStay:Ground" },
            ballLog.Folded());
        // It fell through: a trigger stops nothing.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void A_trigger_keeps_a_sleeping_body_inside_it()
    {
        var s = new PhysicsScene();
        s.Ground();
        var zone = s.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.Owner.Add<ContactLog>();
        var crate = s.Crate("Crate", new Vector3(0, 0.6f, 0), new Vector3(1, 1, 1));
        s.StepSeconds(4);
        // Checked first, because the missing exit says something about sleep only if the crate
        // really fell asleep.
        Assert.True(crate.IsSleeping);
        Assert.DoesNotContain("TriggerExit:Crate", zoneLog.Lines);
    }

    /// <summary>
    /// Three ways for a collider to vanish while it overlaps a trigger. No later movement ends the
    /// overlap, so the exit has to come from the removal itself.
    /// </summary>
    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_collider_that_leaves_the_world_gets_its_exits(string how)
    {
        var s = new PhysicsScene();
        s.Ground();
        var zone = s.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.Owner.Add<ContactLog>();
        var ball = s.Ball("Ball", new Vector3(0, 0.3f, 0), 0.25f);
        // Without gravity the ball hovers 5 cm above the ground inside the zone, so no ground
        // contact mixes into its log.
        ball.AffectedByGravity = false;
        var ballLog = ball.Owner.Add<ContactLog>();
        s.Step(3);
        Assert.Contains("TriggerEnter:Ball", zoneLog.Lines);

        switch (how)
        {
            case "disable": ball.Owner.Get<SphereCollider>()!.Enabled = false; break;
            case "deactivate": ball.Owner.SetActive(false); break;
            default: ball.Owner.Destroy(); break;
        }
        s.Step(2);
        Assert.Equal("TriggerExit:Ball", zoneLog.Lines[^1]);
        // Only here is the ball's own object still active to hear its side. In the other cases it
        // has been switched off or destroyed.
        if (how == "disable") Assert.Equal("TriggerExit:Zone", ballLog.Lines[^1]);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_others_still_run()
    {
        var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball("Ball", new Vector3(0, 1, 0), 0.5f);
        // Added before the log on the same object, so a throw that ended the round of hooks could
        // cost the log its report.
        ball.Owner.Add<Thrower>();
        var log = ball.Owner.Add<ContactLog>();
        s.StepSeconds(1);
        Assert.Contains("ContactEnter:Ground", log.Lines);
        // The logged line must carry both the hook's name and the exception's message, so the
        // failing hook can be found.
        Assert.Contains(s.World.Log, l => l.Contains("OnContactEnter") && l.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected override void OnContactEnter(Contact c) => throw new InvalidOperationException("boom");
    }
}
