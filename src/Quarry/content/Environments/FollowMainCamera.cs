using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Navigation;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Environments;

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
