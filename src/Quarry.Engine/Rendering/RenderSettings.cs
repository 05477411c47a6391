using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>Scene-wide look: ambient light, fog and the sky. One per runtime, in <see cref="RenderWorld.Settings"/>.</summary>
public sealed class RenderSettings
{
    /// <summary>Light reaching surfaces that face up, from the sky.</summary>
    public Vector3 AmbientColor { get; set; } = DefaultAmbient;

    private static readonly Vector3 DefaultAmbient = new(0.36f, 0.4f, 0.46f);
    private static readonly Vector3 DefaultAmbientGround = new(0.22f, 0.2f, 0.18f);
    private static readonly Vector3 DefaultBackground = new(0.1f, 0.1f, 0.12f);

    /// <summary>Light reaching surfaces that face down, bounced off the ground.</summary>
    public Vector3 AmbientGroundColor { get; set; } = DefaultAmbientGround;

    public Fog Fog { get; } = new();

    /// <summary>The sky drawn behind everything; null clears to <see cref="BackgroundColor"/>.</summary>
    public Sky? Sky { get; set; }

    public Vector3 BackgroundColor { get; set; } = DefaultBackground;

    /// <summary>Skip objects fog hides completely (see <see cref="Fog.OpaqueDistance"/>).</summary>
    public bool CullFullyFogged { get; set; } = true;

    /// <summary>Back to the look of a new runtime; a scene load does this before the next scene is built.</summary>
    public void Reset()
    {
        AmbientColor = DefaultAmbient;
        AmbientGroundColor = DefaultAmbientGround;
        BackgroundColor = DefaultBackground;
        Sky = null;
        CullFullyFogged = true;
        Fog.Reset();
    }
}
