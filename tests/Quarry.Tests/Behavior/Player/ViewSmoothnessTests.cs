using System.Numerics;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Player;

/// <summary>
/// Walking looks smooth at any display rate: physics steps at 50 a second never line up with the frames,
/// so the view must follow the body as drawn between steps, not as stepped. Stepped, the view moves in
/// uneven strides (a step, none, two) that the eye sees as judder.
/// </summary>
public class ViewSmoothnessTests
{
    [Theory]
    [InlineData(1.0 / 60, false)]
    [InlineData(1.0 / 144, false)]
    [InlineData(1.0 / 60, true)]
    [InlineData(1.0 / 75, true)]
    public void The_view_moves_the_same_distance_every_frame_while_walking(double frameSeconds, bool turning)
    {
        var s = new PlayerScene(frameSeconds: frameSeconds);
        s.StepSeconds(0.5);
        s.Hold(ControlNames.Forward);
        s.StepSeconds(1.5);
        var view = s.Parts.MainCamera.Transform;
        var last = view.Position;
        var strides = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            if (turning) s.Input.MoveMouse(6f, 0f);
            s.Step();
            var p = view.Position;
            strides.Add(new Vector2(p.X - last.X, p.Z - last.Z).Length());
            last = p;
        }
        var mean = strides.Average();
        Assert.InRange(mean, 4f * frameSeconds * 0.9f, 4f * frameSeconds * 1.05f);
        // Turning bends the path a little; stepped poses would spread the strides by a tenth or more.
        var spread = (strides.Max() - strides.Min()) / mean;
        Assert.True(spread < (turning ? 0.04f : 0.01f), $"strides from {strides.Min()} to {strides.Max()} (mean {mean})");
    }
}
