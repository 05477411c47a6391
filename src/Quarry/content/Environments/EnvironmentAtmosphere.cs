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

/// <summary>
/// Keeps an effect emitter over the main camera (snow, leaves, dust fall around the player wherever
/// they walk). Runs before the emitters so new particles start from this frame's position; particles
/// already in the air stay where they are.
/// </summary>
[HookOrder(-50)]
public sealed class FollowMainCamera : Component
{
    /// <summary>World-space offset from the camera, metres.</summary>
    public Vector3 Offset = new(0, 8f, 0);

    /// <summary>Metres ahead of the camera (along its level facing) to centre the emitter, so more falls in view.</summary>
    public float Lead = 6f;

    protected override void OnFirstFrame() => OnFrame();

    protected override void OnFrame()
    {
        var cam = Runtime.Rendering.MainCamera;
        if (cam is null) return;
        var f = cam.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        var ahead = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * Lead : Vector3.Zero;
        Transform.Position = cam.Transform.Position + Offset + ahead;
    }
}

/// <summary>
/// Runs an emitter ahead by <see cref="Seconds"/> before its first frame, so snow is already falling
/// and birds already on the wing when the environment is first seen. Costs nothing afterwards.
/// </summary>
[HookOrder(-40)]
public sealed class ParticlePrewarm : Component
{
    public float Seconds = 20f;

    protected override void OnFirstFrame()
    {
        var emitter = Get<ParticleEmitter>();
        if (!emitter.Alive() || !emitter!.IsPlaying) return;
        const float step = 0.25f;
        for (var t = 0f; t < Seconds; t += step) emitter.Simulate(step);
    }
}

/// <summary>A camp fire's glow: the light breathes and flickers a little around its set intensity.</summary>
public sealed class FireFlicker : Component
{
    /// <summary>Light intensity at rest.</summary>
    public float Intensity = 1.4f;

    /// <summary>Share of the intensity the flicker may take away (0..1).</summary>
    public float Depth = 0.35f;

    private Light? _light;
    private float _level = 1f;

    protected override void OnFirstFrame() => _light = Get<Light>();

    protected override void OnFrame()
    {
        if (!_light.Alive()) return;
        // Drift toward a new random level each frame: a slow breathing with quick flickers on top.
        var target = 1f - Depth * Runtime.Random.Value();
        _level += (target - _level) * Math.Clamp(Time.DeltaTime * 12f, 0f, 1f);
        _light!.Intensity = Intensity * _level;
    }
}
