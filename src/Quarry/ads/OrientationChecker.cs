using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Ads;

/// <summary>
/// Switches between two layouts of a panel by how the screen is held: child 0 for portrait, child 1 for
/// landscape, chosen when the panel is enabled; disabling switches off the child the orientation picks then.
/// </summary>
public sealed class OrientationChecker : Component
{
    protected override void OnEnabled()
    {
        var child = ChildFor(Portrait());
        if (child is not null) child.SetActive(true);
    }

    protected override void OnDisabled()
    {
        var child = ChildFor(Portrait());
        if (child is not null) child.SetActive(false);
    }

    // The window is held the way its shape says: taller than wide is portrait. With no usable size
    // (a minimised window) the orientation is unknown and nothing changes.
    private bool? Portrait()
    {
        var screen = Runtime.Ui.ScreenSize;
        if (!(screen.X > 0) || !(screen.Y > 0)) return null;
        return screen.Y > screen.X;
    }

    private SceneObject? ChildFor(bool? portrait)
    {
        if (portrait is not { } p) return null;
        var index = p ? 0 : 1;
        var children = Owner.Children;
        return index < children.Count && children[index].Alive() ? children[index] : null;
    }
}
