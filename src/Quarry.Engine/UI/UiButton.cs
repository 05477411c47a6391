using System.Numerics;

namespace Quarry.Engine.UI;

/// <summary>
/// A clickable area bound to an operation of a component, called by name with an optional int
/// argument (SelectLevel(2), Rewards(0)). Mouse: press and release over the button. Keyboard and
/// gamepad: move focus with Tab, the arrows or the d-pad, press with Enter, Space or the south button.
/// The state colours tint every graphic on the same object (usually its background image).
/// </summary>
public sealed class UiButton : Component
{
    public Component? Target;
    public string Operation = "";
    public int? Argument;

    /// <summary>A button that is not interactable shows <see cref="DisabledColor"/> and ignores presses.</summary>
    public bool Interactable = true;

    public Vector4 NormalColor = UiColors.White;
    public Vector4 HighlightColor = new(1.15f, 1.15f, 1.15f, 1);
    public Vector4 PressedColor = new(0.75f, 0.75f, 0.75f, 1);
    public Vector4 DisabledColor = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>Ring drawn around the button while it has keyboard or gamepad focus.</summary>
    public Vector4 FocusColor = new(1f, 0.85f, 0.3f, 1);

    public UiButtonState State { get; internal set; }

    /// <summary>Binds the button to an operation; returns the button for chaining in prefab code.</summary>
    public UiButton Bind(Component target, string operation, int? argument = null)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        return this;
    }

    /// <summary>Presses the button from code, as a click would. False when nothing was called.</summary>
    public bool Press()
    {
        if (!Interactable || !Enabled || !Owner.ActiveInHierarchy) return false;
        if (Target is null || string.IsNullOrEmpty(Operation))
        {
            Log.Warning($"<color=red>Unbound button</color> '{Owner.Name}': no target or operation to call");
            return false;
        }
        // The runtime contains and logs a throwing or missing operation; the UI goes on either way.
        return Runtime.InvokeOperation(Target, Operation, Argument);
    }

    internal Vector4 StateTint => State switch
    {
        UiButtonState.Highlighted => HighlightColor,
        UiButtonState.Pressed => PressedColor,
        UiButtonState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}
