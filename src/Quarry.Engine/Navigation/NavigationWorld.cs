namespace Quarry.Engine.Navigation;

public sealed class NavigationWorld
{
}
