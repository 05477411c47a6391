using System.Numerics;
using Quarry.Engine;

namespace Quarry.Flow;

/// <summary>A slow sway of the menu's camera, so the backdrop reads as a live place rather than a picture.</summary>
public sealed class CameraDrift : Component
{
    public float YawDegrees = 5f;
    public float SideMetres = 1.5f;
    public float PeriodSeconds = 40f;

    private Vector3 _home, _homeAngles;
    private double _t;

    protected override void OnFirstFrame()
    {
        _home = Transform.Position;
        _homeAngles = Transform.LocalEulerAngles;
    }

    protected override void OnFrame()
    {
        _t += Time.RealDeltaTime;
        var phase = (float)(_t / PeriodSeconds * Math.Tau);
        Transform.Position = _home + Transform.Right * (SideMetres * MathF.Sin(phase));
        Transform.LocalEulerAngles = _homeAngles + new Vector3(0.6f * MathF.Sin(phase * 1.7f), YawDegrees * MathF.Sin(phase + 0.8f), 0);
    }
}
