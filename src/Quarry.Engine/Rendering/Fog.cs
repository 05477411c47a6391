using System.Numerics;

namespace Quarry.Engine.Rendering;

public enum FogMode { Off, Linear, Exponential, ExponentialSquared }

/// <summary>Distance fog: linear between <see cref="Start"/> and <see cref="End"/>, or exponential with <see cref="Density"/>.</summary>
public sealed class Fog
{
    public FogMode Mode { get; set; } = FogMode.Off;
    public Vector3 Color { get; set; } = new(0.7f, 0.76f, 0.8f);
    public float Density { get; set; } = 0.01f;
    public float Start { get; set; } = 20f;
    public float End { get; set; } = 200f;

    internal void Reset()
    {
        var fresh = new Fog();
        Mode = fresh.Mode;
        Color = fresh.Color;
        Density = fresh.Density;
        Start = fresh.Start;
        End = fresh.End;
    }

    /// <summary>Share of the surface colour left at a distance: 1 clear, 0 fully fogged.</summary>
    public float Visibility(float distance)
    {
        switch (Mode)
        {
            case FogMode.Linear:
                if (End <= Start) return distance < Start ? 1f : 0f;
                return Math.Clamp((End - distance) / (End - Start), 0f, 1f);
            case FogMode.Exponential:
                return Math.Clamp(MathF.Exp(-Density * distance), 0f, 1f);
            case FogMode.ExponentialSquared:
                var d = Density * distance;
                return Math.Clamp(MathF.Exp(-d * d), 0f, 1f);
            default:
                return 1f;
        }
    }

    /// <summary>
    /// Distance past which a surface shows no colour of its own (under 1/500 left), or infinity.
    /// The renderer culls past it: what is there would draw as flat fog.
    /// </summary>
    public float OpaqueDistance
    {
        get
        {
            const float ln500 = 6.2146f;
            return Mode switch
            {
                FogMode.Linear => End > Start ? End : float.PositiveInfinity,
                FogMode.Exponential when Density > 0f => ln500 / Density,
                FogMode.ExponentialSquared when Density > 0f => MathF.Sqrt(ln500) / Density,
                _ => float.PositiveInfinity,
            };
        }
    }
}
