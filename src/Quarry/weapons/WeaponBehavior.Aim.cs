using System.Numerics;

namespace Quarry.Weapons;

/// <summary>
/// Where this weapon's model rests in front of the eye in each pose, and how much it bobs and sways;
/// <see cref="Ironsights"/> reads these for the weapon in hand. Metres in the weapon holder's frame.
/// </summary>
public sealed partial class WeaponBehavior
{
    public float unzoomXPosition = -0.02f, unzoomYPosition = 0.0127f, unzoomZPosition;
    public float zoomXPosition = -0.07f, zoomYPosition = 0.032f, zoomZPosition;
    public float backstabXPosition = -0.07f, backstabYPosition = 0.032f, backstabZPosition;
    public float walkYPosition = -0.008f;
    public float crouchWalkYPosition = -0.01f, crouchXPosition = -0.005f, crouchYPosition = -0.005f;
    public float sprintXPosition = 0.075f, sprintYPosition = 0.0075f, sprintZPosition;

    public Vector3 walkBobPosition = Vector3.One, walkBobAngles = Vector3.One;
    public Vector3 sprintBobPosition = Vector3.One, sprintBobAngles = Vector3.One;
    public Vector3 crouchBobPosition = Vector3.One, crouchBobAngles = Vector3.One;
    public Vector3 proneBobPosition = Vector3.One, proneBobAngles = Vector3.One;
    public Vector3 zoomBobPosition = Vector3.One, zoomBobAngles = Vector3.One;

    public float idleSwayAmt = 1f, swimIdleSwayAmt = 1f, zoomIdleSwayAmt = 1f;
    public float strafeSideUnzoom = 0.5f, strafeSideZoom = 0.2f, strafeSideSprint = 0.2f;
}
