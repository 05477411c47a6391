using Quarry.Engine.UI;
using Quarry.Flow;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Regression.WildlifeAI;

/// <summary>Faults a hunter met in the level, each with the case that showed it.</summary>
public class HuntFaultTests
{
    [Fact]
    public void A_maul_past_the_last_hit_point_reads_as_nothing_left_on_the_hud_not_a_negative_number()
    {
        var s = new LevelScene();
        s.StartHunt();
        var player = s.Runtime.FindComponent<FPSPlayer>()!;
        // A bear's swipe does up to 44 at a time: three of them from 100.
        player.ApplyDamage(40f);
        player.ApplyDamage(40f);
        player.ApplyDamage(31f);
        s.Step(3);
        Assert.True(player.hitPoints < 0f);
        var readouts = new List<HealthText>();
        s.Runtime.FindComponents(readouts, includeInactive: true);
        Assert.Equal(2, readouts.Count);
        Assert.All(readouts, r => Assert.Equal("Health : 0", r.Get<UiText>()!.Text));
    }
}
