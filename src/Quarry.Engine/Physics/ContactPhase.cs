/*
 * Tells whether a touch between two colliders begins, continues or ends.
 */
namespace Quarry.Engine.Physics;

public enum ContactPhase { Enter, Stay, Exit }
