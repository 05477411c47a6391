/*
 * Checks the rules that stop two colliders from touching: a switch per layer pair and an ignore
 * rule per collider pair. xUnit makes a new instance for each case, so the constructor gives each
 * one a fresh ground and two crates on layers 8 and 9. A test sets its rule and calls
 * UpperRestsAt, whose height tells the outcome: about 1.5 on top of the lower crate, about 0.5 on
 * the ground inside it. The contact log confirms which objects reported a touch.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Physics;

/// <summary>A crate dropped onto a crate resting on the ground: does it land on top or pass through?</summary>
public class CollisionFilterTests
{
    private readonly PhysicsScene _s = new();
    private readonly PhysicsBody _lower;
    private readonly PhysicsBody _upper;
    private readonly ContactLog _upperLog;

    public CollisionFilterTests()
    {
        _s.Ground();
        _lower = _s.Crate("Lower", new Vector3(0, 0.5f, 0), Vector3.One, layer: 8);
        _upper = _s.Crate("Upper", new Vector3(0, 2.5f, 0), Vector3.One, layer: 9);
        _upperLog = _upper.Owner.Add<ContactLog>();
    }

    /// <summary>
    /// Advances the scene as well as reading it, so each call continues from the last. The longest
    /// fall, 2 m, takes about 0.64 s, which leaves time to settle.
    /// </summary>
    private float UpperRestsAt()
    {
        _s.StepSeconds(2.5);
        return _upper.Transform.Position.Y;
    }

    [Fact]
    public void By_default_the_upper_crate_lands_on_the_lower()
    {
        Assert.InRange(UpperRestsAt(), 1.4f, 1.6f);
        Assert.Contains("ContactEnter:Lower", _upperLog.Lines);
    }

    [Theory]
    [InlineData(8, 9)]
    [InlineData(9, 8)]
    public void Switching_off_a_layer_pair_lets_it_fall_through(int a, int b)
    {
        _s.Physics.SetLayersCollide(a, b, false);
        // Read in the order 9, 8 whichever way it was set: the pair has no direction.
        Assert.False(_s.Physics.LayersCollide(9, 8));
        Assert.True(_s.Physics.LayersCollide(9, 0));
        Assert.InRange(UpperRestsAt(), 0.4f, 0.6f);
        Assert.DoesNotContain("ContactEnter:Lower", _upperLog.Lines);
        Assert.Contains("ContactEnter:Ground", _upperLog.Lines);
    }

    [Fact]
    public void Ignoring_the_pair_lets_it_fall_through_and_undoing_it_restores_contact()
    {
        var upper = _upper.Owner.Get<BoxCollider>()!;
        var lower = _lower.Owner.Get<BoxCollider>()!;
        _s.Physics.SetPairIgnored(upper, lower);
        Assert.True(_s.Physics.IsPairIgnored(lower, upper));
        Assert.InRange(UpperRestsAt(), 0.4f, 0.6f);

        _s.Physics.SetPairIgnored(upper, lower, ignored: false);
        // The upper crate now lies inside the lower one, so it must be lifted clear before it can
        // land again.
        _upper.Transform.Position = new Vector3(0, 2.5f, 0);
        Assert.InRange(UpperRestsAt(), 1.4f, 1.6f);
    }

    [Fact]
    public void Ignoring_a_touching_pair_ends_its_contact_and_survives_deactivation()
    {
        Assert.InRange(UpperRestsAt(), 1.4f, 1.6f);
        var upper = _upper.Owner.Get<BoxCollider>()!;
        var lower = _lower.Owner.Get<BoxCollider>()!;
        _s.Physics.SetPairIgnored(upper, lower);
        _s.Step(2);
        // The last line about the lower crate must be the exit, so no stay may follow it.
        Assert.Equal("ContactExit:Lower", _upperLog.Lines.Last(l => l.Contains("Lower")));
        // Pooled objects are switched off and on again; the rule stays.
        _upper.Owner.SetActive(false);
        _upper.Owner.SetActive(true);
        Assert.True(_s.Physics.IsPairIgnored(upper, lower));
        Assert.InRange(UpperRestsAt(), 0.4f, 0.6f);
    }

    [Fact]
    public void A_layer_switch_also_silences_triggers()
    {
        var zone = _s.Box("Zone", new Vector3(5, 1, 0), new Vector3(2, 2, 2), layer: 4, trigger: true);
        var zoneLog = zone.Owner.Add<ContactLog>();
        _s.Physics.SetLayersCollide(4, 9, false);
        // Drops the crate through the zone, which fills heights 0 to 2. Only the layer switch
        // keeps the log empty.
        _upper.Transform.Position = new Vector3(5, 3, 0);
        _s.StepSeconds(1.5);
        Assert.Empty(zoneLog.Lines);
    }
}
