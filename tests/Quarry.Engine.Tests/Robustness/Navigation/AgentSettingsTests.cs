using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Robustness.Navigation;

/// <summary>Agent settings computed from designer values can come out as NaN or infinite (a length over a time of 0).</summary>
public class AgentSettingsTests
{
    public static TheoryData<string, float> BadSettings => new()
    {
        { nameof(NavAgent.Speed), float.NaN },
        { nameof(NavAgent.Speed), float.PositiveInfinity },
        { nameof(NavAgent.Acceleration), float.NaN },
        { nameof(NavAgent.AngularSpeed), float.NaN },
        { nameof(NavAgent.Radius), float.NaN },
        { nameof(NavAgent.Radius), float.PositiveInfinity },
        { nameof(NavAgent.StoppingDistance), float.NaN },
        { nameof(NavAgent.StoppingDistance), float.PositiveInfinity },
        { nameof(NavAgent.PlacementRange), float.NaN },
        { nameof(NavAgent.PlacementRange), float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_setting_that_is_no_usable_number_keeps_its_last_value_with_one_log_line(string setting, float bad)
    {
        // The walker passes a bystander whose setting goes bad too, so the walker reads a bad radius of
        // another agent before that agent has had its turn to mend it.
        var scene = new NavScene(NavTerrains.Flat(), null, ("Deer", new Vector3(-12, 0, 0)), ("Stag", new Vector3(0, 0, 2)));
        var field = typeof(NavAgent).GetField(setting)!;
        var deer = scene.Agent;
        var stag = scene.Agents[1];
        var good = (float)field.GetValue(deer)!;
        scene.World.Step();
        deer.Destination = new Vector3(12, 0, 0);

        for (var frame = 0; frame < 600 && deer.HasPath; frame++)
        {
            field.SetValue(deer, bad);
            field.SetValue(stag, bad);
            scene.World.Step();
            Assert.Equal(good, (float)field.GetValue(deer)!);
            Assert.Equal(good, (float)field.GetValue(stag)!);
            Assert.True(float.IsFinite(deer.Transform.Position.X) && float.IsFinite(deer.Velocity.X), $"frame {frame}: {deer.Transform.Position}");
        }

        Assert.False(deer.HasPath);
        Assert.True(NavScene.Flat(deer.Transform.Position, new Vector3(12, 0, 0)) < 0.1f, $"ended at {deer.Transform.Position}");
        Assert.Single(scene.World.Log, l => l.Contains("NavAgent on 'Deer'") && l.Contains(setting + " "));
        Assert.Single(scene.World.Log, l => l.Contains("NavAgent on 'Stag'") && l.Contains(setting + " "));
    }
}
