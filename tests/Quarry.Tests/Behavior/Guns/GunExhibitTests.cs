/*
 * Checks that the exhibit list holds two entries for each gun in the catalogue, then takes those
 * with states and spawns each into its own runtime. Show, Freeze and Playing are called on the
 * spawned copy, with two frames stepped before each reading.
 */
using Quarry.Content.Guns;
using Quarry.Engine;
using Quarry.Engine.Hosts;

namespace Quarry.Tests.Behavior.Guns;

public class GunExhibitTests
{
    [Fact]
    public void Every_gun_has_a_first_person_and_a_shop_exhibit_whose_states_play()
    {
        var exhibits = GunExhibits.All();
        Assert.Equal(GunCatalogue.All.Count() * 2, exhibits.Count);
        foreach (var e in exhibits.Where(x => x.States.Count > 0))
        {
            var rt = Runtime.CreateForTests();
            var copy = e.Spawn(rt);
            var host = new HeadlessHost(rt);
            host.Step(2);
            Assert.Contains("Idle", e.States);
            Assert.Contains("Sprint", e.States);
            foreach (var state in e.States.Where(s => s is "Fire" or "Ready"))
            {
                e.Show!(copy, state);
                host.Step(2);
                Assert.Equal(state, e.Playing!(copy));
            }
            // Idle is frozen at 0.5 so that the position below is measured in a resting pose, not
            // in the last state shown.
            e.Freeze!(copy, "Idle", 0.5f);
            host.Step(2);
            Assert.Equal("Idle", e.Playing!(copy));
            // Centred for the viewer: the gun, not the eye, is at the origin.
            Assert.True(copy.FindDescendant(GunPoints.Rig)!.Transform.Position.Length() < 0.01f);
        }
    }
}
