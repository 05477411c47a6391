using Quarry.Content.Environments;
using Quarry.Engine;
using Quarry.Engine.Hosts;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// Every environment, built once on a headless runtime and shared by a test class (building them
/// takes a second or so). A test shows the one it needs with <see cref="Show"/>, which puts every
/// other one away first, so tests leave no state behind for the next.
/// </summary>
public sealed class BuiltEnvironments
{
    public BuiltEnvironments()
    {
        Runtime = Runtime.CreateForTests(seed: 5);
        Host = new HeadlessHost(Runtime);
        Sites = EnvironmentCatalog.BuildAll(Runtime);
        BuildLog = Runtime.Log.Lines.ToList();
        ActiveAfterBuild = Sites.Where(s => s.Root.ActiveSelf || s.Effect.ActiveSelf).Select(s => s.Name).ToList();
        Host.Step();
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public IReadOnlyList<EnvironmentSite> Sites { get; }

    /// <summary>Environments whose root or effect was live straight after the build (none should be).</summary>
    public IReadOnlyList<string> ActiveAfterBuild { get; }

    /// <summary>What the build wrote to the log (tests later add their own lines).</summary>
    public IReadOnlyList<string> BuildLog { get; }

    public EnvironmentSite Show(int index)
    {
        for (var i = 0; i < Sites.Count; i++)
            if (i != index) EnvironmentCatalog.Deactivate(Sites[i]);
        var site = Sites[index];
        EnvironmentCatalog.Activate(Runtime, site);
        Host.Step();
        return site;
    }

    public void HideAll()
    {
        foreach (var s in Sites) EnvironmentCatalog.Deactivate(s);
        Host.Step();
    }
}
