/*
 * Checks which clip a footfall plays on tagged floors, painted terrain, in water and while
 * crawling, and when it plays none. Most tests get a walking player from OnFloor or build a
 * terrain scene, then let Footfall fire one step by hand and return the clip's name, so the result
 * does not depend on where the walk cycle stands. The player has to be moving at that moment,
 * because a standing one makes no step. One test leaves the player out and measures the sound
 * samples, and the last counts the footfalls the walk cycle sends by itself.
 */
using System.Numerics;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Player;

/// <summary>Which step sound a footfall plays: by the tag of the ground, the terrain's paint, water, crawling.</summary>
public class FootstepsTests
{
    /// <summary>The player walking on a floor tagged <paramref name="tag"/>, 0.2 m thick.</summary>
    private static PlayerScene OnFloor(string tag, Action<PlayerScene>? more = null)
    {
        var s = new PlayerScene(build: s =>
        {
            s.Block("Floor", -40, 40, -40, 40, 0.2f, tag);
            s.PlaceFeet(new Vector3(0f, 0.2f, 0f));
            // The extra setup runs last, so it can change what the scene has already built, such
            // as emptying a set of steps.
            more?.Invoke(s);
        });
        s.StepSeconds(1.0);
        // Forward is still held when the scene is returned, so a test that needs the player at
        // rest or prone has to release it first.
        s.Hold(ControlNames.Forward);
        s.StepSeconds(0.3);
        return s;
    }

    /// <summary>
    /// Silences the source first, so that a playing source afterwards can only be the work of this
    /// call. No time passes in between, and null means the call played nothing.
    /// </summary>
    private static string? Footfall(PlayerScene s)
    {
        var source = s.Steps.aSource!;
        source.Stop();
        s.Steps.FootstepSfx();
        return source.IsPlaying ? source.Clip?.Name : null;
    }

    /// <summary>
    /// Glass and Untagged have no steps of their own and fall back to plain ground, though
    /// materialType still reports the tag itself.
    /// </summary>
    [Theory]
    [InlineData("Wood", "step wood")]
    [InlineData("Metal", "step metal")]
    [InlineData("Stone", "step stone")]
    [InlineData("Sand", "step sand")]
    [InlineData("Snow", "step snow")]
    [InlineData("Grass", "step grass")]
    [InlineData("Gravel", "step gravel")]
    [InlineData("Dirt", "step dirt")]
    [InlineData("Glass", "step ground")]
    [InlineData("Untagged", "step ground")]
    public void The_grounds_tag_picks_the_step(string tag, string step)
    {
        var s = OnFloor(tag);
        Assert.Equal(tag, s.Steps.materialType);
        Assert.False(s.Steps.onTerrain);
        Assert.StartsWith(step, Footfall(s));
    }

    [Fact]
    public void Snow_has_steps_of_its_own_crunchier_than_sand_and_neither_a_bare_tone_nor_clipped()
    {
        var sounds = Quarry.Content.PlayerSounds.All;
        // Gives the share of the sound's power that lies from 3000 Hz up. The cut turns the
        // frequency into a spectrum bin: at 44100 samples a second, 3000 * 8192 / 44100 gives bin
        // 557.
        double High(Engine.Audio.AudioClip c)
        {
            var power = SoundMeasure.Spectrum(c.Samples, 0, 8192);
            var cut = (int)(3000.0 * 8192 / c.SampleRate);
            return power.Skip(cut).Sum() / power.Sum();
        }
        Assert.Equal(Quarry.Content.PlayerSounds.StepVariants, sounds.Snow.Length);
        // As many distinct names as clips means no two variants share a name.
        Assert.Equal(sounds.Snow.Length, sounds.Snow.Select(c => c.Name).Distinct().Count());
        foreach (var snow in sounds.Snow)
        {
            Assert.StartsWith("step snow", snow.Name);
            Assert.InRange(snow.Length, 0.1f, 0.4f);
            Assert.InRange(SoundMeasure.Peak(snow.Samples), 0.3f, 0.99f);
            Assert.True(SoundMeasure.OffPeakShare(SoundMeasure.Spectrum(snow.Samples, 0, 8192)) > 0.5, "shaped noise, not a tone");
        }
        // Averaging over the variants keeps one unusual clip from deciding the comparison.
        Assert.True(sounds.Snow.Average(High) > 1.5 * sounds.Sand.Average(High), "the crystals' crunch lies higher than sand's hiss");
    }

    [Fact]
    public void Standing_still_never_steps_even_when_the_walk_cycle_calls()
    {
        var s = OnFloor("Wood");
        s.Release(ControlNames.Forward);
        // The body needs this time to come to rest. The footfall is then called directly, so the
        // silence comes from the receiver and not from a walk cycle that has stopped calling.
        s.StepSeconds(0.5);
        Assert.Null(Footfall(s));
    }

    [Fact]
    public void A_surface_without_steps_of_its_own_repeats_the_last_step()
    {
        var s = OnFloor("Wood", s => s.Steps.metalSteps = []);
        var wood = Footfall(s);
        Assert.StartsWith("step wood", wood);
        // The surface is set by hand and no step follows before the footfall, because a step would
        // let the ground check put Wood back.
        s.Steps.materialType = "Metal";
        s.Steps.onTerrain = false;
        s.Steps.FootstepSfx();
        // The full name is compared, not just its start, since the very same variant has to stay
        // in place.
        Assert.Equal(wood, s.Steps.footStepClip!.Name);
    }

    [Fact]
    public void No_step_sounds_right_after_a_landing()
    {
        var s = OnFloor("Wood");
        s.PlaceFeet(new Vector3(0f, 1.5f, -2f));
        // Grounded alone could still be left over from before the move, so the landing must also
        // be less than 0.1 s old and not stamped ahead of the clock.
        Assert.True(s.StepUntil(() => s.Walker.grounded && s.Now - s.Walker.landStartTime < 0.1 && s.Now > s.Walker.landStartTime, 3), "landed");
        Assert.Null(Footfall(s));
        s.StepSeconds(0.4);
        Assert.StartsWith("step wood", Footfall(s));
    }

    [Theory]
    [InlineData(0, "step dirt")]     // with the index fields as they come, paint layer 0 sounds like dirt
    [InlineData(2, "step ground")]   // and every other layer like plain ground
    [InlineData(3, "step ground")]
    public void On_the_terrain_the_dominant_paint_layer_picks_the_step(int layer, string step)
    {
        var s = new PlayerScene(build: s =>
        {
            s.PaintedTerrain(-32f, -32f, 64f, 16, 4, (x, z) => layer);
            var f = s.Steps;
            // With all five fields on layer 0, dirt is the one that wins there, while layers 2 and
            // 3 match none of them and fall through to plain ground.
            f.dirtTerrainIndex1 = f.stoneTerrainIndex1 = f.grassTerrainIndex1 = f.gravelTerrainIndex1 = f.sandTerrainIndex1 = 0;
        });
        s.StepSeconds(1.0);
        s.Hold(ControlNames.Forward);
        s.StepSeconds(0.3);
        Assert.True(s.Steps.onTerrain);
        Assert.StartsWith(step, Footfall(s));
        Assert.Equal(layer, s.Steps.terrainIndex);
    }

    [Theory]
    [InlineData(null, 0, "step grass")]   // the player's own mapping follows the engine palette: grass, dirt, rock, sand, gravel
    [InlineData(null, 1, "step dirt")]
    [InlineData(null, 2, "step stone")]
    [InlineData(null, 3, "step sand")]
    [InlineData("Sand,Stone,Snow,Dirt", 0, "step sand")]  // a shown environment's own order
    [InlineData("Sand,Stone,Snow,Dirt", 2, "step snow")]  // snow has its own step
    [InlineData("Sand,Stone,Glass,Dirt", 2, "step ground")]  // a surface without steps of its own sounds like plain ground
    [InlineData("Sand,Stone,Snow,Dirt", 3, "step dirt")]
    public void Environments_map_their_paint_layers_to_surfaces(string? surfaces, int layer, string step)
    {
        var s = new PlayerScene(build: s =>
        {
            s.PaintedTerrain(-32f, -32f, 64f, 16, 4, (x, z) => layer);
            // The list names one surface per paint layer in order, so layer 2 of
            // Sand,Stone,Snow,Dirt is Snow. With null the mapping the player was built with stays.
            if (surfaces is not null) Quarry.Content.PlayerPrefab.Movement.UseTerrainSurfaces(s.Steps, surfaces.Split(','));
        });
        s.StepSeconds(1.0);
        s.Hold(ControlNames.Forward);
        s.StepSeconds(0.3);
        Assert.StartsWith(step, Footfall(s));
    }

    [Fact]
    public void Crawling_and_wading_have_their_own_steps()
    {
        var s = OnFloor("Wood");
        s.Release(ControlNames.Forward);
        s.Tap(ControlNames.Prone);
        s.StepSeconds(1.0);
        // Crawling needs movement too, so forward is pressed again once the body has had a second
        // to lie down.
        s.Hold(ControlNames.Forward);
        s.StepSeconds(0.2);
        Assert.StartsWith("crawl", Footfall(s));

        var w = new PlayerScene(build: w => w.Water(0.8f, floor: -0.5f));
        w.StepSeconds(0.5);
        w.Hold(ControlNames.Forward);
        w.StepSeconds(0.3);
        Assert.True(w.Walker.inWater);
        Assert.StartsWith("step water", Footfall(w));
    }

    /// <summary>Counts the walk cycle's footfall events beside the real receiver.</summary>
    private sealed class FootfallCounter : Quarry.Engine.Component
    {
        public int count;
        public void FootstepSfx() => count++;
    }

    [Fact]
    public void The_walk_cycle_calls_a_footfall_about_twice_a_second_walking_more_often_running_and_none_standing()
    {
        FootfallCounter? counter = null;
        var s = OnFloor("Wood", s =>
        {
            // The counter goes on the rig and its method carries the receiver's name, so that it
            // gets the same events.
            counter = s.Parts.Rig.Add<FootfallCounter>();
            // In toggle mode a tap of sprint keeps the player running through the whole count.
            s.Walker.sprintMode = sprintType.toggle;
        });
        // Takes the difference between two readings, so footfalls from before the call do not
        // matter.
        int Count(double seconds)
        {
            var before = counter!.count;
            s.StepSeconds(seconds);
            return counter.count - before;
        }
        var walking = Count(3.0);
        Assert.InRange(walking, 5, 8);
        s.Tap(ControlNames.Sprint, 3);
        s.StepSeconds(0.5);
        Assert.True(s.Walker.canRun);
        var running = Count(3.0);
        // The lower bound follows the measured walk: after 6 walking footfalls, running has to
        // give 9 to 14.
        Assert.InRange(running, walking + 3, 14);
        s.Release(ControlNames.Forward);
        s.StepSeconds(0.5);
        Assert.Equal(0, Count(2.0));
    }
}
