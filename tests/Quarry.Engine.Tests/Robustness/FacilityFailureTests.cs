/*
 * Checks that an input device that throws does not stop the game. A runtime gets the broken device
 * and a scene with a frame counter, then a headless host steps it. The counter, the frame index
 * and the log together show that each frame ran and the fault was reported once.
 */
using System.Numerics;
using Quarry.Engine.Hosts;
using Quarry.Engine.Input;

namespace Quarry.Engine.Tests.Robustness;

public class FacilityFailureTests
{
    /// <summary>A game pad driver that has gone away: every read throws.</summary>
    private sealed class UnpluggedDevice : InputDevice
    {
        /// <summary>
        /// The throwing read; the other members return idle values.
        /// </summary>
        public override bool IsKeyDown(Key key) => throw new IOException("device unplugged");
        public override bool IsMouseDown(MouseButton button) => false;
        public override Vector2 MousePosition => Vector2.Zero;
        public override Vector2 MouseDelta => Vector2.Zero;
        public override float WheelDelta => 0;
        public override bool GamepadConnected => false;
        public override bool IsPadDown(PadButton button) => false;
        public override float PadAxisValue(PadAxis axis) => 0;
    }

    private sealed class Counter : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_failing_input_device_is_logged_once_and_the_frames_go_on()
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, InputDevice = new UnpluggedDevice() });
        // Binding a button to Escape gives the input system a key to read on the device.
        runtime.Input.DefineButton("Pause", Key.Escape);
        Counter counter = null!;
        runtime.Scenes.Register(0, rt => counter = rt.Create("A").Add<Counter>());
        runtime.Scenes.LoadNow(0);
        var host = new HeadlessHost(runtime);

        host.Step(10);

        Assert.Equal(10, counter.Frames);
        Assert.Equal(10, runtime.FrameIndex);
        // Ten frames ran with the device still broken, but only one line mentions a failure.
        var line = Assert.Single(runtime.Log.Lines, l => l.Contains("failed"));
        Assert.Contains("Engine input failed", line);
        Assert.Contains("IOException: device unplugged", line);
    }
}
