using System.Numerics;

namespace Quarry.Engine.Physics;

/// <summary>
/// One point where two colliders touch. <see cref="Normal"/> points from the other collider toward
/// the one receiving the hook; <see cref="Separation"/> is negative while they overlap.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
