using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Terrain;

namespace Quarry.Content.Environments;

/// <summary>
/// One outdoor environment of the gameplay scene, built inactive. The level controller activates the
/// one it draws (its <see cref="Root"/> and <see cref="Effect"/>) and sets its <see cref="Skybox"/>;
/// everything else an environment needs when live (fog, ambient light, sun, ambient sound) hangs under
/// the root and switches on with it.
/// </summary>
public sealed class EnvironmentSite
{
    /// <summary>Shown to the player (loading panel, minimap title).</summary>
    public required string Name { get; init; }

    /// <summary>Terrain, water, vegetation, props, camp, boundary, sun and ambience; inactive until drawn.</summary>
    public required SceneObject Root { get; init; }

    /// <summary>The ambient effect (falling leaves, snow, dust, birds); inactive until drawn.</summary>
    public required SceneObject Effect { get; init; }

    public required Sky Skybox { get; init; }

    /// <summary>The walkable ground: heights, paint and water, for the minimap and spawners.</summary>
    public required Ground Ground { get; init; }

    /// <summary>Player start poses (position and facing), at least four, all on open ground.</summary>
    public required IReadOnlyList<SceneObject> StartPoses { get; init; }

    /// <summary>A pose beside each start pose, same indexing, for a companion dog.</summary>
    public required IReadOnlyList<SceneObject> FriendlyPoses { get; init; }

    /// <summary>Waypoint routes for animals: each an object whose children, in order, are the waypoints.</summary>
    public required IReadOnlyList<SceneObject> Routes { get; init; }

    /// <summary>Where animal spawners may place animals: objects whose positions are spawn points.</summary>
    public required IReadOnlyList<SceneObject> SpawnPoints { get; init; }
}
