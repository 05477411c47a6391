/*
 * Builds the player inside a level, lets two simulated seconds pass so it can settle, then checks
 * one finished scene: no failure logged, the player a root object with its layer and tag, feet and
 * eyes at their heights, and its camera the main one.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Player;

public class PlayerPrefabTests
{
    [Fact]
    public void The_player_stands_on_the_ground_with_the_view_at_eye_height_and_no_failures()
    {
        var s = new PlayerScene(level: true);
        s.StepSeconds(2);
        Assert.DoesNotContain(s.Log, l => l.Contains("failed in", StringComparison.Ordinal));
        Assert.Null(s.Runtime.Find("Player Prefab"));
        Assert.Null(s.Player.Parent);
        Assert.Equal(11, s.Player.Layer);
        Assert.Equal("Player", s.Player.Tag);
        var feet = s.Player.Transform.Position.Y - 1f;
        Assert.InRange(feet, -0.05f, 0.05f);
        var eye = s.Parts.MainCamera.Transform.Position.Y;
        Assert.InRange(eye, 1.8f, 1.95f);
        Assert.True(s.Runtime.Input.Cursor.Locked);
        Assert.Same(s.Parts.MainCamera.Get<Quarry.Engine.Rendering.Camera>(), s.Runtime.Rendering.MainCamera);
    }
}
