namespace Quarry.Engine;

public sealed partial class Runtime
{
    /// <summary>Cameras, lights, drawables, overlays and scene-wide look of this runtime; exists headless too.</summary>
    public global::Quarry.Engine.Rendering.RenderWorld Rendering { get; } = new();
}
