using Quarry.Engine;

namespace Quarry.Content.Environments;

/// <summary>Every outdoor environment of the gameplay scene, in the order the level controller indexes them.</summary>
public static class EnvironmentCatalog
{
    /// <summary>How many environments <see cref="BuildAll"/> builds.</summary>
    public const int Count = 4;

    /// <summary>
    /// Builds every environment, each under its own inactive root. They share one stretch of ground:
    /// an inactive root draws nothing, collides with nothing and its navigation surface is not current,
    /// so only the activated one is there for the player and the animals.
    /// </summary>
    public static IReadOnlyList<EnvironmentSite> BuildAll(Runtime rt)
    {
        using var building = rt.BeginBuild();
        var sites = new List<EnvironmentSite>
        {
            PineForest.Build(rt),
            AutumnOrchard.Build(rt),
            SnowyValley.Build(rt),
            DrySavanna.Build(rt),
        };
        // Each bake made its surface current; none is until its environment goes live.
        rt.Navigation.Clear();
        return sites;
    }

    /// <summary>What the level controller does to show an environment: its root, its effect and its sky.</summary>
    public static void Activate(Runtime rt, EnvironmentSite site)
    {
        site.Root.SetActive(true);
        site.Effect.SetActive(true);
        rt.Rendering.Settings.Sky = site.Skybox;
    }

    public static void Deactivate(EnvironmentSite site)
    {
        site.Effect.SetActive(false);
        site.Root.SetActive(false);
    }
}
