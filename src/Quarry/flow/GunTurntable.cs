/*
 * Spins and sways its object each frame from accumulated real time, offsetting a rest position
 * taken on the first frame.
 */
using System.Numerics;
using Quarry.Engine;

namespace Quarry.Flow;

/// <summary>Turns the shop's gun display slowly about the vertical, on real time, with a gentle bob.</summary>
public sealed class GunTurntable : Component
{
    public float DegreesPerSecond = 24f;
    public float BobHeight = 0.015f;
    public float TiltDegrees = 8f;

    private float _yaw = -35f;
    private double _t;
    private Vector3 _home;
    private bool _homeSet;

    protected override void OnFrame()
    {
        if (!_homeSet)
        {
            // The bob is added to this fixed position, so offsets never accumulate.
            _home = Transform.LocalPosition;
            _homeSet = true;
        }
        var dt = Time.RealDeltaTime;
        _t += dt;
        _yaw = (_yaw + DegreesPerSecond * dt) % 360f;
        var tilt = TiltDegrees * MathF.Sin((float)_t * 0.7f) * (MathF.PI / 180f);
        // With the default 8 degrees, the 0.3 factor limits the roll to 2.4 degrees either way.
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(_yaw * (MathF.PI / 180f), 0f, tilt * 0.3f);
        Transform.LocalPosition = _home + new Vector3(0, BobHeight * MathF.Sin((float)_t * 1.3f), 0);
    }
}
