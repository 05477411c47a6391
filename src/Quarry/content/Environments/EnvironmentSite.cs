using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Navigation;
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

    /// <summary>
    /// The surface tag ("Grass", "Dirt", ...) that each terrain paint layer sounds and reacts like, by
    /// layer index: what footsteps and impacts on the terrain look up through the dominant layer.
    /// </summary>
    public required IReadOnlyList<string> PaintSurfaces { get; init; }

    /// <summary>The ground each paint layer sounds like underfoot ("Snow" where the tag says "Sand"); the tags where unset.</summary>
    public IReadOnlyList<string>? StepSurfaces { get; init; }

    /// <summary>
    /// This environment's baked walkable surface. The runtime navigates on one surface at a time, so the
    /// root makes this one current when it goes live (and drops it when it goes out).
    /// </summary>
    public required NavSurface? Navigation { get; init; }

    /// <summary>Corners (x, z) of the playable square inside the boundary; nothing walks out of it.</summary>
    public required Vector2 PlayAreaMin { get; init; }

    public required Vector2 PlayAreaMax { get; init; }

    public bool InPlayArea(Vector3 p) => p.X > PlayAreaMin.X && p.X < PlayAreaMax.X && p.Z > PlayAreaMin.Y && p.Z < PlayAreaMax.Y;

    /// <summary>The surface tag of the terrain at (x, z): that of its heaviest paint layer.</summary>
    public string SurfaceAt(float x, float z)
    {
        var best = Ground.SurfaceAt(x, z).DominantLayer;
        return best < PaintSurfaces.Count ? PaintSurfaces[best] : PaintSurfaces[0];
    }
}
