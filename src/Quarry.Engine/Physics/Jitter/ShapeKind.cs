/*
 * Names the primitive shapes; Inertia's switches handle Capsule in their default branch.
 */
namespace Quarry.Engine.Physics.Jitter;

internal enum ShapeKind { Box, Sphere, Capsule }
