using System.Numerics;
using Quarry.Engine;
using Quarry.Flow;
using Quarry.Wildlife;

namespace Quarry.Content;

/// <summary>
/// Until the environments bring their own baked navigation, bakes the drawn environment's ground once
/// the level controller has drawn it, so the animals and the dog have a surface to walk on. Does nothing
/// when a surface already exists.
/// </summary>
public sealed class NavigationFallback : Component
{
    /// <summary>Per environment (the level controller's order): its walkable ground.</summary>
    public List<Engine.Terrain.Ground> grounds = new();

    protected override void OnFrame()
    {
        if (Runtime.Navigation.Surface is not null)
        {
            Enabled = false;
            return;
        }
        var env = GameController._instance?.CurrentEnvironment ?? -1;
        if (env < 0) return;
        Enabled = false;
        if (env >= grounds.Count) return;
        var result = grounds[env].BakeNavigation(Runtime, null);
        if (!result.Succeeded) Log.Warning("<color=red>NavigationFallback:</color> the drawn environment's ground could not be baked");
    }
}
