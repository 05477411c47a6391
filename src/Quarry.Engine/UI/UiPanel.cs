namespace Quarry.Engine.UI;

/// <summary>
/// Marks a screen of the UI, shown and hidden with its object's SetActive. While a modal panel is
/// shown, everything drawn before it (the HUD, the panels under it) takes no clicks or focus, and
/// the pointer is freed from mouse look so the player can use it.
/// </summary>
public sealed class UiPanel : Component
{
    public bool Modal = true;
}
