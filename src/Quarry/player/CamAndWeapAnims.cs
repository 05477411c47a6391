using System.Numerics;
using Quarry.Engine;

namespace Quarry.Player;

/// <summary>
/// On the camera rig: offsets that animation clips write for the camera and the weapon (head bob, jolts).
/// It does nothing itself; the camera and the aiming component scale and apply them.
/// </summary>
public sealed class CamAndWeapAnims : Component
{
    public Vector3 camPosAnim;
    public Vector3 camAngleAnim;
    public Vector3 weapPosAnim;
    public Vector3 weapAngleAnim;
}
