using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// A gradient sky for one environment: zenith to horizon above, horizon to ground below, and a sun disc
/// in the direction the sun light shines from. Levels swap it at run time through <see cref="RenderSettings.Sky"/>.
/// </summary>
public sealed class Sky
{
    public Sky(string name = "sky") => Name = name;

    public string Name { get; set; }
    public Vector3 ZenithColor { get; set; } = new(0.24f, 0.45f, 0.78f);
    public Vector3 HorizonColor { get; set; } = new(0.72f, 0.8f, 0.88f);
    public Vector3 GroundColor { get; set; } = new(0.36f, 0.34f, 0.3f);

    /// <summary>Higher values keep the horizon colour in a thinner band.</summary>
    public float HorizonSharpness { get; set; } = 2.5f;

    public Vector3 SunColor { get; set; } = new(1f, 0.95f, 0.8f);

    /// <summary>Angular radius of the sun disc in degrees (0: no disc).</summary>
    public float SunSize { get; set; } = 1.6f;

    /// <summary>How much the fog colour tints the sky near the horizon (0..1), so fogged land meets the sky.</summary>
    public float FogBlend { get; set; } = 0.7f;
}
