using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Navigation;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Environments;

/// <summary>
/// Sits on an environment's root: when the root goes live it gives the scene this environment's fog
/// and ambient light and makes its navigation surface current, so whoever activates the root (the
/// level controller) needs to set nothing but the sky. Fog and light are the runtime's, one look at a
/// time; an environment going out takes its navigation surface with it.
/// </summary>
public sealed class EnvironmentAtmosphere : Component
{
    public FogMode FogMode = FogMode.Linear;
    public Vector3 FogColor = new(0.7f, 0.76f, 0.8f);
    public float FogStart = 40f;
    public float FogEnd = 260f;
    public float FogDensity = 0.01f;
    public Vector3 AmbientColor = new(0.42f, 0.46f, 0.52f);
    public Vector3 AmbientGroundColor = new(0.24f, 0.22f, 0.18f);

    /// <summary>Cleared to this where no sky is set.</summary>
    public Vector3 BackgroundColor = new(0.6f, 0.66f, 0.72f);

    public NavSurface? Navigation;

    protected override void OnEnabled()
    {
        var s = Runtime.Rendering.Settings;
        s.AmbientColor = AmbientColor;
        s.AmbientGroundColor = AmbientGroundColor;
        s.BackgroundColor = BackgroundColor;
        s.Fog.Mode = FogMode;
        s.Fog.Color = FogColor;
        s.Fog.Start = FogStart;
        s.Fog.End = FogEnd;
        s.Fog.Density = FogDensity;
        if (Navigation is not null) Runtime.Navigation.SetSurface(Navigation);
    }

    protected override void OnDisabled()
    {
        if (Navigation is not null && ReferenceEquals(Runtime.Navigation.Surface, Navigation)) Runtime.Navigation.Clear();
    }
}
