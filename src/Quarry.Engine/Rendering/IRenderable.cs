namespace Quarry.Engine.Rendering;

/// <summary>Something a camera pass collects draws from; registered while its component is live.</summary>
internal interface IRenderable
{
    SceneObject Owner { get; }
    bool IsActiveAndEnabled { get; }

    /// <summary>Adds this frame's draws for one camera: cull, pick detail, fill dynamic geometry.</summary>
    void Collect(in CameraView view, RenderQueue queue);
}
