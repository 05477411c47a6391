namespace Quarry.Engine;

/// <summary>
/// Orders a component class within every hook: lower runs first; equal orders run in creation order.
/// Kept for the few components that others depend on within a frame (input mapping before its readers).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class HookOrderAttribute : Attribute
{
    public HookOrderAttribute(int order) => Order = order;
    public int Order { get; }
}
