using System.Numerics;
using Quarry.Ads;
using Quarry.Content.Environments;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using Quarry.Flow;
using Quarry.Weapons;
using Quarry.Wildlife;
using Quarry.WorldSupport;

namespace Quarry.Content;

/// <summary>
/// On an environment's root: when it is shown, the player's footsteps hear its terrain's paint layers as
/// the surfaces they are (one environment's grass layer is another's snow or sand).
/// </summary>
public sealed class TerrainFootsteps : Component
{
    public Player.Footsteps? Steps;
    public IReadOnlyList<string> Surfaces = PlayerPrefab.DefaultPaintSurfaces;

    protected override void OnEnabled()
    {
        if (Steps.Alive()) PlayerPrefab.Movement.UseTerrainSurfaces(Steps!, Surfaces);
    }
}
