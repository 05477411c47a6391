/*
 * Feeds scripted key, mouse and pad input between frames and checks what the controls report on
 * each step. Make prepares a world with one virtual button per source, and Trace turns the
 * following frames into a string that the tests compare with the expected sequence. Events that
 * arrive together must be spread over successive frames, so that no press or release is lost.
 */
using Quarry.Engine.Input;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Input;

/// <summary>A press that begins and ends between two frames used to be lost; every press now counts once.</summary>
public class QuickPressTests
{
    public enum Source { Key, Mouse }

    private static (TestWorld w, Controls c, ScriptedInput input) Make()
    {
        var w = new TestWorld();
        w.Runtime.Input.DefineButton("Jump", Key.Space);
        w.Runtime.Input.DefineButton("Fire", MouseButton.Left);
        w.Load(0, rt => rt.Create("Root"));
        // Steps once before any input, so the first letter of a trace belongs to the first frame
        // after the press.
        w.Step();
        return (w, w.Runtime.Input, w.Host.Input);
    }

    private static void PressAndRelease(ScriptedInput input, Source source)
    {
        if (source == Source.Key)
        {
            input.Press(Key.Space);
            input.Release(Key.Space);
        }
        else
        {
            input.Click(MouseButton.Left);
        }
    }

    /// <summary>One letter a frame: P pressed this frame, R released this frame, D held, - up.</summary>
    private static string Trace(TestWorld w, Controls c, Source source, int frames)
    {
        var trace = "";
        for (var i = 0; i < frames; i++)
        {
            w.Step();
            var (down, pressed, released) = source == Source.Key
                ? (c.Button("Jump"), c.ButtonPressed("Jump"), c.ButtonReleased("Jump"))
                : (c.Button("Fire"), c.ButtonPressed("Fire"), c.ButtonReleased("Fire"));
            var raw = source == Source.Key
                ? (c.KeyDown(Key.Space), c.KeyPressed(Key.Space), c.KeyReleased(Key.Space))
                : (c.PointerDown(), c.PointerPressed(), c.PointerReleased());
            // The raw source and the virtual button it feeds always agree.
            Assert.Equal((down, pressed, released), raw);
            // Pressed is tested first, so a frame reporting both a press and a release shows as P
            // and the expected R goes missing from the trace.
            trace += pressed ? 'P' : released ? 'R' : down ? 'D' : '-';
        }
        return trace;
    }

    /// <summary>
    /// With two presses, four events are queued before the first step and come out one a frame as
    /// P, R, P, R; the trailing dashes check that nothing follows.
    /// </summary>
    [Theory]
    [InlineData(Source.Key, 1, "PR--")]
    [InlineData(Source.Mouse, 1, "PR--")]
    [InlineData(Source.Key, 2, "PRPR--")]   // a double tap inside one frame is two presses
    [InlineData(Source.Mouse, 2, "PRPR--")]
    public void Presses_released_before_the_frame_each_show_as_one_press(Source source, int presses, string expected)
    {
        var (w, c, input) = Make();
        for (var i = 0; i < presses; i++) PressAndRelease(input, source);

        Assert.Equal(expected, Trace(w, c, source, expected.Length));
    }

    [Theory]
    [InlineData(Source.Key)]
    [InlineData(Source.Mouse)]
    public void Letting_go_and_pressing_again_between_frames_is_a_new_press(Source source)
    {
        var (w, c, input) = Make();
        void Down() { if (source == Source.Key) input.Press(Key.Space); else input.Press(MouseButton.Left); }
        void Up() { if (source == Source.Key) input.Release(Key.Space); else input.Release(MouseButton.Left); }
        Down();
        Assert.Equal("PD", Trace(w, c, source, 2));

        Up();
        Down();
        // The button was held, so the release shows first and the new press waits one frame: R,
        // then P, then D while it stays down.
        Assert.Equal("RPD", Trace(w, c, source, 3));
        Up();
        Assert.Equal("R-", Trace(w, c, source, 2));
    }

    /// <summary>
    /// A lone press must show on the very next step, with no extra frame of delay, and so must its
    /// release.
    /// </summary>
    [Fact]
    public void A_held_press_is_not_delayed_and_the_pad_still_reads_its_state()
    {
        var (w, c, input) = Make();
        c.DefineButton("Submit", PadButton.South);
        input.PadConnected = true;
        input.Press(PadButton.South);
        w.Step();
        Assert.True(c.ButtonPressed("Submit"));
        input.Release(PadButton.South);
        w.Step();
        Assert.True(c.ButtonReleased("Submit"));
    }
}
