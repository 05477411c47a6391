using System.Numerics;
using System.Runtime.InteropServices;

namespace Quarry.Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>, in world space.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Colour at emission; the emitter's over-lifetime colour multiplies it when drawn.</summary>
    public Vector4 Color;

    /// <summary>Width in metres at emission; the over-lifetime size multiplies it when drawn.</summary>
    public float Size;

    /// <summary>Seconds left to live; the particle is removed when this reaches 0.</summary>
    public float Lifetime;

    /// <summary>Seconds the particle was given at emission.</summary>
    public float StartLifetime;

    /// <summary>0 at emission, 1 at the end of its life.</summary>
    public readonly float Age01 => StartLifetime > 0f ? Math.Clamp(1f - Lifetime / StartLifetime, 0f, 1f) : 1f;
}
