/*
 * Exercises the control bindings of a runtime and their text form. The first tests share a world
 * built by Make: scripted input is queued on the host, a Step lets the controls sample it, and the
 * controls are then queried. The later theories need no world and call BindingText directly, to
 * turn bindings into text and back and to name keys for display.
 */
using Quarry.Engine.Input;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Api;

/// <summary>Listing and replacing a runtime's control bindings, the press a rebinding screen listens for, and bindings as text.</summary>
public class BindingListTests
{
    /// <summary>
    /// Defines the controls before loading the scene and takes no step, so a test must call Step
    /// before any input it scripts becomes visible.
    /// </summary>
    private static (TestWorld w, Controls c, ScriptedInput input) Make()
    {
        var w = new TestWorld();
        var c = w.Runtime.Input;
        c.DefineButton("Pause", Key.Escape, PadButton.Start);
        c.DefineButton("Fire", MouseButton.Left);
        c.DefineAxis("Horizontal", false, AxisBinding.Keys(Key.A, Key.D), AxisBinding.Pad(PadAxis.LeftX));
        w.Load(0, rt => rt.Create("Root"));
        return (w, c, w.Host.Input);
    }

    [Fact]
    public void Controls_are_listed_in_the_order_first_defined_with_their_sources()
    {
        var (_, c, _) = Make();
        // The back button comes first although Make does not define it: the controls bring it
        // along themselves.
        Assert.Equal(new[] { Controls.BackButton, "Pause", "Fire" }, c.ButtonNames);
        Assert.Equal(new[] { "Horizontal" }, c.AxisNames);
        Assert.Equal(new[] { Binding.Of(Key.Escape), Binding.Of(PadButton.Start) }, c.ButtonBindings("Pause"));
        Assert.IsType<AxisBinding.KeyPair>(c.AxisBindings("Horizontal")[0]);
        // An unknown button gives an empty list, not an exception.
        Assert.Empty(c.ButtonBindings("Jump"));
        // Defining an existing button again adds to its sources, 2 + 1 = 3, and adds no second
        // name. SetButtonBindings, by contrast, replaces them.
        c.DefineButton("Pause", Key.P);
        Assert.Equal(3, c.ButtonBindings("Pause").Count);
        Assert.Equal(3, c.ButtonNames.Count);
    }

    [Fact]
    public void Replaced_bindings_drive_the_control_from_the_next_frame_and_drop_duplicates()
    {
        var (w, c, input) = Make();
        // Four entries shrink to two: the repeated O and the empty default binding are dropped,
        // and the order of the rest is kept.
        c.SetButtonBindings("Pause", new[] { Binding.Of(Key.O), Binding.Of(Key.O), default, Binding.Of(PadButton.Start) });
        Assert.Equal(new[] { Binding.Of(Key.O), Binding.Of(PadButton.Start) }, c.ButtonBindings("Pause"));
        // Escape was a source of Pause until the replacement, so pressing it shows that the old
        // binding is really gone.
        input.Press(Key.Escape);
        w.Step();
        Assert.False(c.Button("Pause"));
        input.Press(Key.O);
        w.Step();
        Assert.True(c.Button("Pause"));
        // L is the second key of the pair and therefore the positive side, which gives +1.
        c.SetAxisBindings("Horizontal", new[] { AxisBinding.Keys(Key.J, Key.L) });
        input.Press(Key.L);
        w.Step();
        Assert.Equal(1f, c.Axis("Horizontal"));
    }

    [Fact]
    public void The_pressed_source_is_the_first_key_mouse_or_pad_button_that_went_down_this_frame()
    {
        var (w, c, input) = Make();
        w.Step();
        Assert.False(c.TryGetPressedSource(out _));
        input.Press(Key.G);
        w.Step();
        Assert.True(c.TryGetPressedSource(out var key));
        Assert.Equal(Binding.Of(Key.G), key);
        w.Step(); // still held: no longer a press
        Assert.False(c.TryGetPressedSource(out _));
        // G is still held here, so the result also shows that a held key does not hide a new press
        // from another device.
        input.Click(MouseButton.Right);
        w.Step();
        Assert.True(c.TryGetPressedSource(out var mouse));
        Assert.Equal(Binding.Of(MouseButton.Right), mouse);
        // The pad is connected before its button is pressed, because buttons of an unconnected pad
        // are not counted.
        input.PadConnected = true;
        input.Press(PadButton.North);
        w.Step();
        Assert.True(c.TryGetPressedSource(out var pad));
        Assert.Equal(Binding.Of(PadButton.North), pad);
    }

    /// <summary>
    /// Formatting has to reproduce the exact text, so a stored binding does not change when it is
    /// loaded and saved again.
    /// </summary>
    [Theory]
    [InlineData("key:W")]
    [InlineData("key:F12")]
    [InlineData("mouse:Left")]
    [InlineData("pad:South")]
    public void A_button_binding_reads_back_from_its_text(string text)
    {
        Assert.True(BindingText.TryParse(text, out Binding b));
        Assert.Equal(text, BindingText.Format(b));
    }

    /// <summary>
    /// Signs and fractions must survive the round trip as well, as in mouse-y:-0.1.
    /// </summary>
    [Theory]
    [InlineData("keys:A/D")]
    [InlineData("mouse-x:0.1")]
    [InlineData("mouse-y:-0.1")]
    [InlineData("wheel:1")]
    [InlineData("pad-axis:RightX:3:0.15")]
    public void An_axis_binding_reads_back_from_its_text(string text)
    {
        Assert.True(BindingText.TryParse(text, out AxisBinding? a));
        Assert.Equal(text, BindingText.Format(a!));
    }

    /// <summary>
    /// Parsing is stricter than Enum.TryParse, which would accept 300 and "A, B". A key pair needs
    /// exactly two keys, and numbers must be finite and within limits.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("key:")]
    [InlineData("key:None")]
    [InlineData("key:300")]       // a number is not a name
    [InlineData("key:A, B")]
    [InlineData("key:w")]          // names are exact
    [InlineData("pad:None")]
    [InlineData("mouse:9")]
    [InlineData("joystick:A")]
    [InlineData("keys:A")]
    [InlineData("keys:A/D/E")]
    [InlineData("mouse-x:NaN")]
    [InlineData("mouse-x:1e30")]
    [InlineData("pad-axis:RightX:3:1")]
    [InlineData("pad-axis:Nope:3:0.1")]
    public void Text_that_names_no_source_is_refused(string? text)
    {
        // The typed discards pick the overload, so each text is tried both as a button and as an
        // axis binding.
        Assert.False(BindingText.TryParse(text, out Binding _));
        Assert.False(BindingText.TryParse(text, out AxisBinding? _));
    }

    /// <summary>
    /// Display names differ from the enum names where those read badly, as D7 does for the key 7;
    /// they are separate from the text that TryParse reads.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, "Esc")]
    [InlineData(Key.D7, "7")]
    [InlineData(Key.LeftShift, "Left Shift")]
    [InlineData(Key.W, "W")]
    public void Keys_have_names_a_player_reads(Key key, string name) => Assert.Equal(name, BindingText.DisplayName(Binding.Of(key)));
}
