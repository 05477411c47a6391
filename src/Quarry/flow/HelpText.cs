/*
 * Runs one text element through two stages, with initialHide marking the first. The hint stays
 * until the player moves or presses the help button; movement leads to a timed fade, while the
 * button skips it. Both paths then swap in the controls list, hidden, and clear initialHide for
 * good. From then on the help button only toggles the list's visibility.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>
/// The controls help: first a hint that fades once the player has moved for a while, then a list of
/// the desktop controls that the help key shows and hides.
/// </summary>
public sealed class HelpText : Component
{
    public Vector4 textColor = UiColors.White;
    public float horizontalOffset = 0.0425f;
    public bool helpTextState = true;
    public bool helpTextEnabled;
    public double startTime;
    public bool initialHide = true;
    /// <summary>
    /// True until the first strong movement or the press that dismisses the hint.
    /// </summary>
    public bool moveState = true;
    public bool F1pressed;
    public bool fadeState;
    public double moveTime;
    public float fadeTime = 5f;
    public SceneObject? playerObj;

    // Until the player's input mapping exists, the help text reads the movement axes and the help
    // button itself; the names are the game's virtual controls.
    public string horizontalAxis = "Horizontal";
    public string forwardAxis = "Vertical";
    public string helpButton = "Help";

    public const string Hint = "Press F1 for controls";

    public const string ControlsList =
        "Mouse 1 : fire weapon\n" +
        "Mouse 2 : raise sights or block\n" +
        "W : move forward\n" +
        "S : move backward\n" +
        "A : strafe left\n" +
        "D : strafe right\n" +
        "Left Shift : sprint\n" +
        "Left Control : crouch\n" +
        "X : prone\n" +
        "Space : jump\n" +
        "E : use item or pick up\n" +
        "R : reload\n" +
        "B : fire mode\n" +
        "Q : lean left\n" +
        "C : lean right\n" +
        "Mouse 3 : zoom\n" +
        "Mouse wheel : select weapon\n" +
        "1 to 9 : select weapon\n" +
        "Z : previous weapon\n" +
        "G : throw grenade\n" +
        "F : melee attack\n" +
        "V : toggle flashlight\n" +
        "Backspace : drop weapon\n" +
        "F1 : show or hide this help\n" +
        "Esc or F2: Main Menu\n" +
        "Tab : Pause\n";

    private UiText? _text;

    protected override void OnFirstFrame()
    {
        _text = Get<UiText>();
        if (!_text.Alive()) return;
        _text!.Text = Hint;
        _text.Color = textColor;
        startTime = Time.Now;
    }

    protected override void OnFrame()
    {
        if (!_text.Alive()) return;
        var now = Time.Now;
        var helpPressed = Input.ButtonPressed(helpButton);

        if (moveState && (MathF.Abs(Input.Axis(horizontalAxis)) > 0.75f || MathF.Abs(Input.Axis(forwardAxis)) > 0.75f))
        {
            moveState = false;
            // The fade starts at the later of now and startTime + fadeTime, so the hint gets its
            // full reading time. Starting at 0 with a fadeTime of 5, moving at 2 gives 5, and
            // moving at 9 gives 9.
            moveTime = startTime + fadeTime > now ? startTime + fadeTime : now;
        }

        var consumed = false;
        // A press before the fade begins only dismisses the hint; the list needs a second press.
        // Once the fade is running, a press has no effect.
        if (helpPressed && initialHide && (moveState || now < moveTime))
        {
            F1pressed = true;
            moveState = false;
            moveTime = now;
            consumed = true;
        }

        if (initialHide)
        {
            if (!fadeState && !F1pressed)
            {
                if (!moveState && now > startTime + fadeTime)
                {
                    if (now < moveTime + 1.0)
                    {
                        var c = _text!.Color;
                        // Alpha drops by one per second, so an opaque hint is gone by the end of
                        // the one-second window tested above.
                        _text.Color = c with { W = MathF.Max(0f, c.W - Time.DeltaTime) };
                    }
                    else
                    {
                        fadeState = true;
                    }
                }
                if (!fadeState) return;
            }
            // Once: the hint gives way to the controls list, hidden until asked for.
            _text!.Text = ControlsList;
            // The fade lowered the text's alpha, so it is set to full here or the list would open
            // invisible.
            _text.Color = textColor with { W = 1f };
            _text.Enabled = false;
            helpTextState = false;
            initialHide = false;
            return;
        }

        if (helpPressed && !consumed)
        {
            helpTextState = !helpTextState;
            _text!.Enabled = helpTextState;
        }
    }
}
