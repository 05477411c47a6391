/*
 * Checks how pointer, keyboard and gamepad input turns into calls of the operations bound to
 * buttons. A UiScene supplies the canvas, a scripted Input and a Target whose Calls list records
 * operations in order. Click and Tap play a whole press, while tests that care about the moments
 * between set Input and call Step themselves, since button states are updated by stepping. Hit
 * testing and focus both respect draw order, hidden or disabled elements and modal panels.
 */
using System.Numerics;
using Quarry.Engine.Input;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Behavior.UI;

public class ButtonDispatchTests
{
    [Theory]
    [InlineData(1280, 720, 640, 360)]
    [InlineData(1920, 1080, 960, 540)]   // the same button, scaled 1.5
    [InlineData(1920, 1080, 960 + 140, 540 + 40)] // inside only at the larger scale
    public void A_click_calls_the_bound_operation_at_any_window_size(int width, int height, float x, float y)
    {
        // Buttons are placed in units of a 1280 x 720 canvas, while clicks are in window pixels.
        // At 1920 x 1080 the last case, (1100, 580), maps to about (733, 387), some 93 units right
        // of the centre and 27 below. Unscaled, the offset would be 140 by 40.
        var s = new UiScene(width, height);
        s.Button("Play", new Vector2(640, 360), "Play");
        s.Click(new Vector2(x, y));
        Assert.Equal(["Play"], s.Target.Calls);
    }

    [Fact]
    public void The_int_argument_is_passed_and_each_button_calls_its_own()
    {
        var s = new UiScene();
        s.Button("Level1", new Vector2(300, 360), "SelectLevel", 1);
        s.Button("Level2", new Vector2(600, 360), "SelectLevel", 2);
        s.Click(new Vector2(600, 360));
        s.Click(new Vector2(300, 360));
        Assert.Equal(["SelectLevel(2)", "SelectLevel(1)"], s.Target.Calls);
    }

    [Fact]
    public void Press_and_release_must_both_be_on_the_button()
    {
        var s = new UiScene();
        s.Button("Play", new Vector2(300, 360), "Play");
        s.Button("Exit", new Vector2(900, 360), "Exit");

        // Pointer moves, press and release each get their own step, so the drag is seen as
        // separate frames. Neither the button pressed nor the one released over may fire.
        s.Input.Pointer = new Vector2(300, 360);
        s.Step();
        s.Input.Press(MouseButton.Left);
        s.Step();
        s.Input.Pointer = new Vector2(900, 360); // dragged off onto another button
        s.Step();
        s.Input.Release(MouseButton.Left);
        s.Step();
        Assert.Empty(s.Target.Calls);

        s.Click(new Vector2(640, 600)); // empty canvas
        Assert.Empty(s.Target.Calls);
    }

    [Fact]
    public void Keyboard_focus_moves_by_tab_and_arrows_and_enter_presses()
    {
        var s = new UiScene();
        s.Button("Play", new Vector2(640, 200), "Play");
        s.Button("Settings", new Vector2(640, 300), "Settings");
        s.Button("Exit", new Vector2(640, 400), "Exit");
        s.Button("Back", new Vector2(1000, 400), "Back");
        s.Step();

        s.Tap(Key.Tab);                 // nothing focused: the first button
        Assert.Equal("Play", s.Ui.Focused?.Owner.Name);
        // Tab goes from Play to Settings, which Enter calls. Down leads to Exit and Right to Back,
        // which Space calls. Two Ups from Exit then pass Settings and reach Play.
        s.Tap(Key.Tab);
        s.Tap(Key.Enter);
        s.Tap(Key.Down);
        s.Tap(Key.Right);
        s.Tap(Key.Space);
        s.Tap(Key.Tab, shift: true);    // back in draw order: Exit
        s.Tap(Key.Up);
        s.Tap(Key.Up);
        s.Tap(Key.Enter);
        Assert.Equal(["Settings", "Back", "Play"], s.Target.Calls);
    }

    [Fact]
    public void A_gamepad_moves_focus_with_the_dpad_and_presses_with_the_south_button()
    {
        var s = new UiScene();
        s.Button("Play", new Vector2(640, 200), "Play");
        s.Button("Exit", new Vector2(640, 400), "Exit");
        s.Input.PadConnected = true;
        s.Step();

        // Press and release get a step each, so the second South counts as a new press.
        foreach (var b in new[] { PadButton.South, PadButton.DpadDown, PadButton.South })
        {
            s.Input.Press(b);
            s.Step();
            s.Input.Release(b);
            s.Step();
        }
        // The first press only shows focus (on Play); the d-pad moves it to Exit, the second press calls it.
        Assert.Equal(["Exit"], s.Target.Calls);
    }

    [Fact]
    public void Hidden_panels_and_disabled_buttons_take_no_clicks_or_focus()
    {
        var s = new UiScene();
        var pause = s.Panel("Pause");
        s.Button("Resume", new Vector2(640, 360), "Play", parent: pause);
        var exit = s.Button("Exit", new Vector2(640, 500), "Exit");
        // Hiding the parent panel is enough; the Resume button inside it is not touched.
        pause.SetActive(false);
        exit.Interactable = false;

        s.Click(new Vector2(640, 360));
        s.Click(new Vector2(640, 500));
        s.Tap(Key.Tab);
        s.Tap(Key.Enter);
        Assert.Empty(s.Target.Calls);
        // Tab found no button that can take focus, so Enter had nothing to press.
        Assert.Null(s.Ui.Focused);
        Assert.Equal(UiButtonState.Disabled, exit.State);

        pause.SetActive(true);
        s.Click(new Vector2(640, 360));
        Assert.Equal(["Play"], s.Target.Calls);
    }

    [Fact]
    public void A_modal_panel_shields_what_is_drawn_before_it()
    {
        var s = new UiScene();
        var hud = s.Panel("HUD", modal: false);
        s.Button("Pause", new Vector2(640, 360), "Exit", parent: hud);
        // Panels are modal unless told otherwise, which is why the HUD above passes modal: false.
        var confirm = s.Panel("Confirm");
        // Centred on the canvas, the panel covers x from 490 to 790 and y from 260 to 460. The HUD
        // button's centre lies under it, and Yes, centred at (640, 410), does not reach that
        // point.
        confirm.Get<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 200));
        s.Button("Yes", new Vector2(150, 150), "Play", parent: confirm, size: new Vector2(100, 40));

        s.Click(new Vector2(50, 50));     // outside the modal panel, over nothing
        s.Click(new Vector2(640, 360));   // over the HUD button, which is behind the modal panel
        // Focus obeys the modal panel too: Pause was created first, yet Tab goes to Yes.
        s.Tap(Key.Tab);
        Assert.Equal("Yes", s.Ui.Focused?.Owner.Name);
        s.Click(new Vector2(640, 360 - 100 + 150)); // Yes sits at (150, 150) inside the 300×200 panel
        Assert.Equal(["Play"], s.Target.Calls);

        // Hiding the panel lifts the shield, and the same click now reaches the HUD button.
        confirm.SetActive(false);
        s.Click(new Vector2(640, 360));
        Assert.Equal(["Play", "Exit"], s.Target.Calls);
    }

    [Fact]
    public void A_blocking_image_on_top_catches_clicks_and_a_plain_one_lets_them_through()
    {
        var s = new UiScene();
        s.Button("Play", new Vector2(640, 360), "Play");
        var flash = s.Runtime.Create("PainFlash", s.Root);
        flash.Add<UiRect>();
        // Alpha is 0 throughout, so being invisible does not matter; BlocksPointer alone decides
        // whether the click gets through.
        var image = flash.Add<UiImage>(i => i.Color = new Vector4(1, 0, 0, 0));

        s.Click(new Vector2(640, 360));
        image.BlocksPointer = true;
        s.Click(new Vector2(640, 360));
        // A single call, from the click made before BlocksPointer was set.
        Assert.Equal(["Play"], s.Target.Calls);
    }

    [Fact]
    public void Button_states_follow_hover_press_and_interactable()
    {
        var s = new UiScene();
        var play = s.Button("Play", new Vector2(640, 360), "Play");
        s.Step();
        Assert.Equal(UiButtonState.Normal, play.State);

        s.Input.Pointer = new Vector2(640, 360);
        s.Step();
        Assert.Equal(UiButtonState.Highlighted, play.State);
        s.Input.Press(MouseButton.Left);
        s.Step();
        Assert.Equal(UiButtonState.Pressed, play.State);
        // The mouse button is still held here: leaving the button drops its Pressed look without
        // waiting for the release.
        s.Input.Pointer = new Vector2(10, 10);
        s.Step();
        Assert.Equal(UiButtonState.Normal, play.State);
        play.Interactable = false;
        s.Step();
        Assert.Equal(UiButtonState.Disabled, play.State);
    }

    [Fact]
    public void Enter_never_presses_a_button_the_pointer_only_passed_over_without_showing_it_first()
    {
        var s = new UiScene();
        s.Button("Exit", new Vector2(640, 360), "Exit");
        // Hovering quietly moves focus to the button. Once the pointer has left, the first Enter
        // just makes that focus visible and the second one presses.
        s.Input.Pointer = new Vector2(640, 360);
        s.Step();
        s.Input.Pointer = new Vector2(20, 20);
        s.Step();

        s.Tap(Key.Enter);
        Assert.Empty(s.Target.Calls);
        Assert.Equal(UiButtonState.Highlighted, s.Ui.Focused?.State);
        s.Tap(Key.Enter);
        Assert.Equal(["Exit"], s.Target.Calls);

        // Under the pointer the button is plainly the one meant: Enter presses it at once.
        s.Input.Pointer = new Vector2(640, 360);
        s.Step();
        s.Tap(Key.Enter);
        Assert.Equal(["Exit", "Exit"], s.Target.Calls);
    }
}
