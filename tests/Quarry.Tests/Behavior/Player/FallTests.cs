using System.Numerics;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Player;

/// <summary>Falls: how far the body dropped decides the landing sound and the damage, water breaks any fall.</summary>
public class FallTests
{
    private static PlayerScene Dropped(float height, float? waterSurface = null)
    {
        var s = new PlayerScene(build: s =>
        {
            s.SoundPool();
            if (waterSurface is { } top) s.Water(top, floor: -0.5f);
        });
        s.Step(10);
        s.PlaceFeet(new Vector3(0f, height, 0f));
        s.Step(3);
        Assert.True(s.StepUntil(() => s.Walker.grounded && !s.Walker.falling && s.Body.Velocity.Y > -0.5f, 5), "it came down");
        s.Step(10);
        return s;
    }

    [Fact]
    public void A_fall_of_five_hurts_nothing_but_lands_with_the_grounds_sound()
    {
        var s = Dropped(5f);
        Assert.Equal(100f, s.Vitals.hitPoints);
        Assert.Contains("land dirt", s.SoundsPlayed());
        Assert.Equal(0f, s.Walker.fallingDistance);
        Assert.True(s.Walker.landStartTime > 0.5f);
    }

    [Fact]
    public void A_fall_of_six_hurts_for_the_whole_height_not_the_part_past_the_threshold()
    {
        var s = Dropped(6f);
        // 2 per metre of all six: 12, give or take the few centimetres between where the body is when the
        // landing is counted and where it comes to rest. Counting only the part past the 5.5 threshold
        // would take 1.
        var damage = 100f - s.Vitals.hitPoints;
        Assert.InRange(damage, 11.5f, 12.5f);
    }

    [Fact]
    public void A_fall_into_water_hurts_nothing_and_makes_no_landing_thud()
    {
        var s = Dropped(8f, waterSurface: 2.5f);
        Assert.Equal(100f, s.Vitals.hitPoints);
        Assert.True(s.Walker.inWater);
        Assert.True(s.Walker.swimming);
        Assert.DoesNotContain("land dirt", s.SoundsPlayed());
        Assert.Contains("splash", s.SoundsPlayed());
    }

    [Fact]
    public void A_short_drop_plays_no_landing_sound()
    {
        var s = Dropped(1.5f);
        Assert.Equal(100f, s.Vitals.hitPoints);
        Assert.DoesNotContain("land dirt", s.SoundsPlayed());
    }

    [Fact]
    public void Falling_distance_grows_while_in_the_air()
    {
        var s = new PlayerScene();
        s.Step(10);
        s.PlaceFeet(new Vector3(0f, 20f, 0f));
        s.StepSeconds(0.8);
        Assert.False(s.Walker.grounded);
        Assert.True(s.Walker.falling);
        Assert.InRange(s.Walker.fallingDistance, 3f, 20f);
    }
}
