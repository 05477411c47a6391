using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Content;

/// <summary>
/// Gives its button keyboard and gamepad focus whenever it comes on screen, so a panel's main choice is one
/// press of Enter or the south button away.
/// </summary>
public sealed class FocusOnShow : Component
{
    protected override void OnEnabled()
    {
        if (Get<UiButton>() is { } button) Runtime.Ui.Focus(button);
    }
}
