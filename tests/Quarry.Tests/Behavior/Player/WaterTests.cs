/*
 * Places the player or crates in and around a pool and checks how the walker, the vitals, the fog
 * and the sounds respond. InWater builds each scene with known fog values, a sound pool and a
 * water surface at a chosen height, and PlaceFeet later moves the player onto the bank at x = 12.
 * Timed checks sample just before and just after a threshold. Sounds are judged from the list of
 * those played, which covers the whole scene so far.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Player;

/// <summary>Water: wading and swimming by depth, holding breath and drowning, the look under the surface, splashes.</summary>
public class WaterTests
{
    private static readonly Vector3 SceneFogColor = new(0.7f, 0.75f, 0.8f);

    /// <summary>
    /// The fog fields get definite values here so that a test can tell whether they all return
    /// after a dive. Extra setup runs last, once the water exists.
    /// </summary>
    private static PlayerScene InWater(float surface, Action<PlayerScene>? more = null) => new(build: s =>
    {
        var fog = s.Runtime.Rendering.Settings.Fog;
        fog.Mode = FogMode.Linear;
        fog.Color = SceneFogColor;
        fog.Start = 20f;
        fog.End = 200f;
        fog.Density = 0.01f;
        s.SoundPool();
        s.Water(surface, floor: -0.5f);
        more?.Invoke(s);
    });

    [Theory]
    [InlineData(0.5f, true, false)]
    [InlineData(1.0f, true, false)]   // a 2 m body in 1 m of water wades
    [InlineData(1.1f, true, true)]    // 1.1 m: it swims
    [InlineData(3.0f, true, true)]
    public void Depth_decides_between_wading_and_swimming(float surface, bool inWater, bool swimming)
    {
        var s = InWater(surface);
        s.StepSeconds(0.5);
        Assert.Equal(inWater, s.Walker.inWater);
        Assert.Equal(swimming, s.Walker.swimming);
        // Swimming switches gravity off for the body, and wading leaves it on.
        Assert.Equal(swimming, !s.Body.AffectedByGravity);
        Assert.Equal(surface > 1.6f, s.Walker.holdingBreath);  // the eyes are 1.6 m up
    }

    [Fact]
    public void Under_water_the_gasp_is_due_at_ten_seconds_and_drowning_hurts_from_fifteen_every_one_and_three_quarters()
    {
        var s = InWater(5f);
        Assert.True(s.StepUntil(() => s.Walker.holdingBreath, 1));
        // Times count from the walker's own dive start, not from the start of the scene, so the
        // settling time before the dive does not shift them.
        var dived = s.Walker.diveStartTime;
        double Since() => s.Now - dived;

        s.StepUntil(() => Since() > 9.8);
        Assert.False(s.Walker.drowning);
        s.StepUntil(() => Since() > 10.2);
        Assert.True(s.Walker.drowning);
        s.StepUntil(() => Since() > 14.9);
        Assert.Equal(100f, s.Vitals.hitPoints);
        // Each hit takes 7. The first is due at 15 s and the second at 16.75 s, so 16.6 s still
        // shows 93 and 17.0 s shows 86.
        s.StepUntil(() => Since() > 15.1);
        Assert.Equal(93f, s.Vitals.hitPoints);
        s.StepUntil(() => Since() > 16.6);
        Assert.Equal(93f, s.Vitals.hitPoints);
        s.StepUntil(() => Since() > 17.0);
        Assert.Equal(86f, s.Vitals.hitPoints);

        // Out on the bank: one gasp, and the drowning stops.
        s.PlaceFeet(new Vector3(12f, 0f, 0f));
        // Two seconds is longer than the 1.75 s between hits, so drowning that went on would show
        // in the health.
        s.StepSeconds(2.0);
        Assert.False(s.Walker.holdingBreath);
        Assert.False(s.Walker.drowning);
        Assert.Single(s.SoundsPlayed(), n => n == "gasp");
        Assert.Equal(86f, s.Vitals.hitPoints);
    }

    [Fact]
    public void The_under_water_look_and_sound_come_with_the_camera_going_under_and_the_scenes_own_come_back_after()
    {
        var s = InWater(5f);
        var water = s.Runtime.FindComponent<WaterZone>()!;
        s.StepSeconds(0.5);
        var fog = s.Runtime.Rendering.Settings.Fog;
        Assert.True(water.effectsState);
        Assert.True(s.Camera.viewUnderwater);
        Assert.Equal(15f, fog.End);
        Assert.Equal(0f, fog.Start);
        Assert.Equal(new Vector3(0.15f, 0.32f, 0.4f), fog.Color);
        Assert.True(water.audioSource!.IsPlaying);

        s.PlaceFeet(new Vector3(12f, 0f, 0f));
        s.StepSeconds(0.5);
        Assert.False(water.effectsState);
        Assert.False(s.Camera.viewUnderwater);
        Assert.Equal(FogMode.Linear, fog.Mode);
        Assert.Equal(SceneFogColor, fog.Color);
        Assert.Equal(20f, fog.Start);
        Assert.Equal(200f, fog.End);
        Assert.Equal(0.01f, fog.Density);
        Assert.False(water.audioSource.IsPlaying);
    }

    [Fact]
    public void A_crate_dropped_in_splashes_once_and_a_second_within_the_splash_pause_is_silent()
    {
        var s = InWater(2f);
        // The player leaves the pool first, so that only crates can splash during the counts.
        s.PlaceFeet(new Vector3(12f, 0f, 0f));
        s.Step(5);
        PhysicsBody Crate(string name, float y, float x)
        {
            var o = s.Runtime.Create(name);
            o.Tag = "Wood";
            o.Transform.Position = new Vector3(x, y, 0f);
            o.Add<PhysicsBody>(b => b.Mass = 10f);
            o.Add<BoxCollider>(b => b.Size = new Vector3(0.6f, 0.6f, 0.6f));
            return o.Get<PhysicsBody>()!;
        }
        int Splashes() => s.SoundsPlayed().Count(n => n == "splash");

        Crate("Crate", 5f, 0f);
        s.StepSeconds(1.0);
        Assert.Equal(1, Splashes());

        // Two more dropped together: the second lands inside the pause.
        Crate("Crate 2", 4f, 2f);
        // Starting 5 cm higher, this crate reaches the surface about a hundredth of a second after
        // the other.
        Crate("Crate 3", 4.05f, -2f);
        s.StepSeconds(1.0);
        // The count is a running total: one from the first crate and one from this pair.
        Assert.Equal(2, Splashes());

        // One that starts well under the surface makes none.
        Crate("Sunk", 0.6f, 3f);
        s.StepSeconds(1.0);
        Assert.Equal(2, Splashes());
    }

    [Fact]
    public void Walking_into_shallow_water_makes_no_splash()
    {
        var s = InWater(0.8f);
        s.PlaceFeet(new Vector3(9f, 0f, 0f));
        s.Step(10);
        s.Look.rotationX = -90f;  // face the water (−X)
        s.Step(5);
        s.Hold(ControlNames.Forward);
        // Reaching the water is asserted, because the lack of a splash would mean nothing if the
        // player never got in.
        Assert.True(s.StepUntil(() => s.Walker.inWater, 3));
        s.StepSeconds(0.3);
        Assert.DoesNotContain("splash", s.SoundsPlayed());
    }
}
