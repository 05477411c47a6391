namespace Quarry.Engine.Rendering;

/// <summary>
/// Draws on top of the finished 3D frame (the UI). Register with <see cref="RenderWorld.AddOverlay"/>;
/// overlays draw in the order they were added, in screen pixels with the origin at the top left.
/// </summary>
public interface IOverlayDrawer
{
    void Draw(Runtime runtime, int width, int height);
}
