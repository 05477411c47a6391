using System.Numerics;

namespace Quarry.Engine.Rendering;

public enum LightKind { Directional, Point, Spot }

/// <summary>
/// A light at this object. Directional: the sun, shining along the object's forward (-Z); the
/// brightest live one is used. Point and spot: local lights (muzzle flashes, torches) fading to nothing
/// at <see cref="Range"/>; the frame uses the <see cref="MaxLocalLights"/> nearest the camera.
/// Intensity 0 or a disabled component switches a light off.
/// </summary>
public sealed class Light : Component
{
    public const int MaxLocalLights = 8;

    public LightKind Kind = LightKind.Point;
    public Vector3 Color = Vector3.One;
    public float Intensity = 1f;

    /// <summary>Metres to where a point or spot light has faded out.</summary>
    public float Range = 10f;

    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float SpotAngle = 45f;

    protected override void OnEnabled() => Runtime.Rendering.Add(this);
    protected override void OnDisabled() => Runtime.Rendering.Remove(this);
}
