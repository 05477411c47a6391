/*
 * Tests the on-screen readouts and fades one component at a time. Each ReadoutScene is given a
 * component and usually a lambda that sets its fields, then the scene is stepped and the text,
 * colour or image is read back. The text tests cover wording, rounding and when the text is
 * rewritten. The fade tests advance the clock by set amounts and read the alpha, and the last one
 * follows the help text from hint to controls list.
 */
using System.Numerics;
using Quarry.Flow;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior;

public class HudReadoutTests
{
    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Rounding -0.4 gives
    /// negative zero, which .NET would print as "-0", hence the plain 0 expected. With negatives
    /// turned off, -3 is shown as 0.
    /// </summary>
    [Theory]
    [InlineData(100f, true, "Health : 100")]
    [InlineData(-3f, true, "Health : -3")]
    [InlineData(-3f, false, "Health : 0")]
    [InlineData(-0.4f, true, "Health : 0")]
    [InlineData(2.5f, true, "Health : 2")]
    [InlineData(3.5f, true, "Health : 4")]
    [InlineData(1234567f, true, "Health : 1234567")]
    public void Health_is_written_in_whole_numbers_halves_to_even_without_a_negative_zero(float health, bool showNegative, string expected)
    {
        var s = new ReadoutScene<HealthText>(h => { h.healthGui = health; h.showNegativeHP = showNegative; });
        s.Step();
        Assert.Equal(expected, s.Text.Text);
    }

    /// <summary>
    /// Once the wave begins the number no longer matters: 7 is never printed, and waveComplete
    /// picks between the two messages.
    /// </summary>
    [Theory]
    [InlineData(2.5f, false, false, "Warmup Time : 2")]
    [InlineData(3.5f, false, false, "Warmup Time : 4")]
    [InlineData(-0.2f, false, false, "Warmup Time : 0")]
    [InlineData(7f, true, false, "INCOMING WAVE")]
    [InlineData(7f, true, true, "WAVE COMPLETE")]
    public void The_warm_up_readout_counts_down_then_announces_the_wave(float warmup, bool begins, bool complete, string expected)
    {
        var s = new ReadoutScene<WarmupText>(w => { w.warmupGui = warmup; w.waveBegins = begins; w.waveComplete = complete; });
        s.Step();
        Assert.Equal(expected, s.Text.Text);
    }

    [Fact]
    public void Each_readout_writes_its_own_words()
    {
        var hunger = new ReadoutScene<HungerText>(h => h.hungerGui = 12f);
        var thirst = new ReadoutScene<ThirstText>(t => t.thirstGui = 40f);
        var wave = new ReadoutScene<WaveText>(w => { w.waveGui = 2; w.waveGui2 = 5; });
        var ammo = new ReadoutScene<AmmoText>(a => { a.ammoGui = 3; a.ammoGui2 = 30; });
        // Same values as the readout above, but with showMags off only the second number is
        // written.
        var reserve = new ReadoutScene<AmmoText>(a => { a.ammoGui = 3; a.ammoGui2 = 30; a.showMags = false; });
        foreach (var step in new Action[] { () => hunger.Step(), () => thirst.Step(), () => wave.Step(), () => ammo.Step(), () => reserve.Step() }) step();
        Assert.Equal("Hunger : 12", hunger.Text.Text);
        Assert.Equal("Thirst : 40", thirst.Text.Text);
        Assert.Equal("Wave 2 - Remaining : 5", wave.Text.Text);
        Assert.Equal("3 / 30", ammo.Text.Text);
        Assert.Equal("30", reserve.Text.Text);
    }

    [Fact]
    public void Writing_the_same_values_again_leaves_the_text_alone_and_a_change_rewrites_it()
    {
        var s = new ReadoutScene<AmmoText>(a => { a.ammoGui = 5; a.ammoGui2 = 20; });
        s.Step();
        var written = s.Text.Text;
        s.Component.ammoGui = 5;
        s.Component.ammoGui2 = 20;
        s.Step(3);
        // Compares references, not contents: an equal string built again would fail. This proves
        // that setting unchanged values does no new formatting.
        Assert.Same(written, s.Text.Text);
        s.Component.ammoGui = 4;
        s.Step();
        Assert.Equal("4 / 20", s.Text.Text);

        // NaN is not equal to itself, so a plain comparison with the last value would see a change
        // on each step and rebuild the text.
        var health = new ReadoutScene<HealthText>(h => h.healthGui = float.NaN);
        health.Step();
        var first = health.Text.Text;
        health.Step(3);
        Assert.Same(first, health.Text.Text);
    }

    [Fact]
    public void Wave_readouts_take_their_colour_on_every_change_and_health_once_at_start()
    {
        var red = new Vector4(1, 0, 0, 1);
        var wave = new ReadoutScene<WaveText>(w => { w.textColor = red; w.waveGui = 1; });
        var health = new ReadoutScene<HealthText>(h => { h.textColor = red; h.healthGui = 50; });
        wave.Step();
        health.Step();
        Assert.Equal(red, wave.Text.Color);
        Assert.Equal(red, health.Text.Color);
        var green = new Vector4(0, 1, 0, 1);
        wave.Component.textColor = green;
        // The number changes along with the colour, because a change is what makes the wave
        // readout take its colour again. Health changes too, from 50 to 40, yet must stay red.
        wave.Component.waveGui2 = 3;
        health.Component.textColor = green;
        health.Component.healthGui = 40;
        wave.Step();
        health.Step();
        Assert.Equal(green, wave.Text.Color);
        Assert.Equal(red, health.Text.Color);
    }

    [Fact]
    public void The_pain_flash_starts_at_full_strength_fades_in_its_length_and_a_second_hit_restarts_it()
    {
        var s = new ReadoutScene<PainFade>();
        var red = new Vector4(0.8f, 0f, 0f, 0.7f);
        s.Step();
        s.Component.FadeIn(red, 0.75f);
        // Read before any step, so FadeIn itself must set the starting alpha.
        Assert.InRange(s.Image.Color.W, 0.6f, 0.7f);
        s.World.Host.StepSeconds(0.4);
        var faded = s.Image.Color.W;
        Assert.InRange(faded, 0.05f, 0.3f);

        s.World.Host.StepSeconds(0.1);
        // The second hit comes while the first is still fading. The alpha must return to its
        // starting range, neither carrying on down nor adding up past 0.7.
        s.Component.FadeIn(red, 0.75f);
        s.Step();
        Assert.InRange(s.Image.Color.W, 0.6f, 0.7f);

        // 0.75 / 1.15 is about 0.65 s, so the flash ends sooner than the length passed in; 0.02 s
        // is added as a margin. The alpha must then be exactly zero, with the object still active.
        s.World.Host.StepSeconds(0.75 / 1.15 + 0.02);
        Assert.Equal(0f, s.Image.Color.W);
        Assert.True(s.Component.Owner.ActiveSelf);
    }

    [Fact]
    public void The_level_fade_holds_black_for_a_moment_then_clears_and_switches_itself_off()
    {
        var s = new ReadoutScene<LevelLoadFade>();
        var fadeObject = s.Runtime.Create("Fade", s.Component.Owner);
        var image = fadeObject.Add<Engine.UI.UiImage>();
        // Starts switched off, so the check after the call shows that FadeAndLoadLevel turns it
        // on.
        fadeObject.SetActive(false);
        s.Component.LevelLoadFadeobj = fadeObject;
        s.Component.fadeImage = image;

        s.Component.FadeAndLoadLevel(new Vector4(0, 0, 0, 1), 1.5f, fadeIn: true);
        Assert.True(fadeObject.ActiveSelf);
        Assert.Equal(LevelLoadFade.FadeLayer, fadeObject.Layer);
        // Times count from the call: fully black at 0.75 s, about half clear at 1.55 s and
        // switched off by 2.35 s.
        s.World.Host.StepSeconds(0.75);
        Assert.Equal(1f, image.Color.W);
        s.World.Host.StepSeconds(0.8);
        Assert.InRange(image.Color.W, 0.4f, 0.6f);
        s.World.Host.StepSeconds(0.8);
        Assert.False(fadeObject.ActiveSelf);

        // The other direction, from clear to black. It is opaque at 1.25 s, stays on for a while,
        // and is off by 2.3 s.
        s.Component.FadeAndLoadLevel(new Vector4(0, 0, 0, 1), 1.2f, fadeIn: false);
        Assert.InRange(image.Color.W, 0f, 0.02f); // from clear, its first step taken at once
        s.World.Host.StepSeconds(1.25);
        Assert.Equal(1f, image.Color.W);
        Assert.True(fadeObject.ActiveSelf);
        s.World.Host.StepSeconds(1.05);
        Assert.False(fadeObject.ActiveSelf);
    }

    [Fact]
    public void The_help_hint_fades_once_the_player_has_moved_and_the_help_key_then_toggles_the_controls()
    {
        var s = new ReadoutScene<HelpText>();
        // The help key and the movement axis are read through the input bindings, so these must
        // exist before the first step.
        Content.DefaultControls.Bind(s.Runtime.Input);
        s.Step();
        Assert.Equal(HelpText.Hint, s.Text.Text);
        // Stands in for the player moving. The axis is let go after one step, so the fade must go
        // on without further movement.
        s.Runtime.Input.ForceAxis("Vertical", 1f);
        s.Step();
        s.Runtime.Input.Unforce("Vertical");
        s.World.Host.StepSeconds(5.5);
        Assert.True(s.Text.Color.W < 1f);
        // About 6.5 s after the movement the hint is gone. The text already holds the controls
        // list but is disabled, ready for the help key.
        s.World.Host.StepSeconds(1.0);
        Assert.False(s.Component.initialHide);
        Assert.Equal(HelpText.ControlsList, s.Text.Text);
        Assert.False(s.Text.Enabled);

        var lines = HelpText.ControlsList.Split('\n');
        Assert.Equal(27, lines.Length); // 26 lines, each ending in a line break
        Assert.Equal(["Mouse 1 : fire weapon", "Mouse 2 : raise sights or block"], lines[..2]);
        Assert.Equal(["Esc or F2: Main Menu", "Tab : Pause", ""], lines[^3..]);

        s.World.Host.Input.Tap(Engine.Input.Key.F1);
        s.Step(2);
        Assert.True(s.Text.Enabled);
        // The hint's fade lowered the alpha, so the toggle must bring it back to full or the list
        // would be enabled but unseen.
        Assert.Equal(1f, s.Text.Color.W);
        s.World.Host.Input.Tap(Engine.Input.Key.F1);
        s.Step(2);
        Assert.False(s.Text.Enabled);
    }
}
