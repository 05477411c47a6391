using Quarry.Engine;

namespace Quarry.Flow;

/// <summary>
/// On an environment's root: where the player and the companion may start in that environment. When the
/// level controller draws the environment it takes these as its start poses, so
/// <c>playerpos[i]</c> and <c>friendliespos[i]</c> (i ≥ 1) are the drawn environment's poses i − 1.
/// </summary>
public sealed class EnvironmentPoses : Component
{
    public List<SceneObject> StartPoses = new();
    public List<SceneObject> FriendlyPoses = new();
}
