using Quarry.Engine.UI.Layout;

namespace Quarry.Engine.UI;

/// <summary>
/// The root of a UI tree. Its children are laid out in reference pixels, scaled to the window by
/// <see cref="ScaleMode"/>. Canvases draw in <see cref="SortOrder"/> (then creation order); a later
/// canvas is on top and gets the pointer first.
/// </summary>
[HookOrder(-50)]
public sealed class UiCanvas : Component
{
    public float ReferenceWidth = 1280;
    public float ReferenceHeight = 720;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ByHeight;
    public int SortOrder;

    /// <summary>
    /// Lock the pointer for mouse look whenever no modal panel is shown (the gameplay HUD); off for
    /// menus, where the pointer is always free.
    /// </summary>
    public bool LockPointerForPlay;

    /// <summary>Scale of the last layout pass.</summary>
    public CanvasScale CurrentScale { get; internal set; }

    internal long Registration;

    protected override void OnEnabled() => Runtime.Ui.Register(this);
    protected override void OnDisabled() => Runtime.Ui.Unregister(this);
    protected override void OnDestroyed() => Runtime.Ui.Unregister(this);

    // Input is handled once a frame for all canvases together, by whichever canvas runs first.
    protected override void OnFrame() => Runtime.Ui.Update();
}
