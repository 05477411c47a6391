namespace Quarry.Engine.Rendering;

/// <summary>Draws one frame in the window host, between the start and end of the frame's drawing.</summary>
public interface IFrameRenderer
{
    void Render(Runtime runtime, int width, int height);
}
