using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Replay;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Replay;

/// <summary>
/// The physics library numbers its bodies from one counter for the whole process, so the same scene gets
/// other numbers when anything else made bodies first (a menu scene, an earlier runtime, another test).
/// A ragdoll falling into a pile of crates must come out the same whatever numbers its bodies got.
/// </summary>
public sealed class PhysicsOrderTests
{
    private static ulong FallAndHash(int bodiesMadeBefore)
    {
        if (bodiesMadeBefore > 0)
        {
            var other = new PhysicsScene();
            for (var i = 0; i < bodiesMadeBefore; i++) other.Ball($"Other {i}", new Vector3(i, 1, 0));
            other.Step();
        }
        var s = new PhysicsScene();
        s.Ground(size: 40f);
        for (var i = 0; i < 12; i++)
            s.Crate($"Crate {i}", new Vector3((i % 4) * 0.55f - 0.8f, 0.3f + (i / 4) * 0.62f, (i % 3) * 0.2f), new Vector3(0.5f, 0.5f, 0.5f), mass: 2f);
        var biped = RagdollBuilder.Live(s.Runtime, new Vector3(0, 3f, 0));
        s.Step();
        RagdollBuilder.Die(biped);
        s.StepSeconds(3);
        return WorldHash.Of(s.Runtime);
    }

    [Fact]
    public void A_ragdoll_in_a_pile_comes_out_the_same_whatever_numbers_its_bodies_got()
    {
        var first = FallAndHash(0);
        Assert.Equal(first, FallAndHash(37));
        Assert.Equal(first, FallAndHash(1001));
    }
}
