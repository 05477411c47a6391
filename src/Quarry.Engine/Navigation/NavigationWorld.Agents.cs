namespace Quarry.Engine.Navigation;

public sealed partial class NavigationWorld
{
    private readonly List<NavAgent> _agents = new();

    /// <summary>Agents enabled on this world, in the order they were enabled.</summary>
    public IReadOnlyList<NavAgent> Agents => _agents;

    internal List<NavAgent> AgentList => _agents;

    internal void Register(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => _agents.Remove(agent);
}
