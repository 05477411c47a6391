namespace Quarry.Engine.Rendering;

/// <summary>
/// Something drawn in window pixels over the finished 3D frame (the UI, debug readouts).
/// The frame renderer calls every registered overlay after the world and the weapon view.
/// </summary>
public interface IOverlayDrawer
{
    void Draw(Runtime rt, int width, int height);
}
