using System.Numerics;
using Quarry.Damage;
using Quarry.Engine;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Regression.Damage;

/// <summary>
/// Barrels that reach each other go off once each. A pooled barrel with nowhere to go back to used to be
/// made whole where it stood, so two silent neighbours set each other off for ever.
/// </summary>
public sealed class ChainReactionTests
{
    [Theory]
    [InlineData(0, true)]   // plain barrels with their blast sound
    [InlineData(0, false)]  // silent: tidied at once
    [InlineData(3, false)]  // meant for the pool, but the scene has none
    public void Neighbouring_barrels_set_each_other_off_once_and_the_chain_ends(int poolIndex, bool sound)
    {
        var barrels = new List<ExplosiveObject>();
        var s = new HazardScene(h =>
        {
            foreach (var x in new[] { 0f, 3f, 6f })
            {
                var b = h.Barrel(new Vector3(x, 0f, 0f)).Get<ExplosiveObject>()!;
                b.objectPoolIndex = poolIndex;
                if (!sound) b.Owner.Get<Quarry.Engine.Audio.AudioSource>()!.Clip = null;
                barrels.Add(b);
            }
        });

        barrels[0].ApplyDamage(100f);
        s.StepSeconds(0.25); // the first blast reaches the second barrel, not the third (28 of 100 at 6 m)
        Assert.Equal([1, 1, 0], barrels.Select(b => b.detonations));
        s.StepSeconds(0.2); // the second blast, 0.2 s later, reaches the third; nothing reaches back
        Assert.Equal([1, 1, 1], barrels.Select(b => b.detonations));
        s.StepSeconds(6);

        Assert.Equal([1, 1, 1], barrels.Select(b => b.detonations));
        Assert.All(barrels, b => Assert.True(b.Owner.IsDestroyed, "a spent barrel goes"));
    }
}
