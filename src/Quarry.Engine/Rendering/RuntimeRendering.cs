namespace Quarry.Engine;

public sealed partial class Runtime
{
    private global::Quarry.Engine.Rendering.RenderWorld? _rendering;

    /// <summary>Cameras, lights, drawables, overlays and scene-wide look of this runtime; exists headless too.</summary>
    public global::Quarry.Engine.Rendering.RenderWorld Rendering => _rendering ??= new(Log);
}
