/*
 * Turns a component class into a mask of overridden hooks plus a run order, which Runtime.Attach
 * stores on each component and Register reads to choose its hook lists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarry.Engine;

/// <summary>
/// Each value is its own bit, so masks combine: Frame with PhysicsStep is 10. HookList also uses
/// its bit to mark removals in Unlisted.
/// </summary>
[Flags]
internal enum Hooks
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    AfterFrame = 4,
    PhysicsStep = 8,
}

/// <summary>Which hooks a component class overrides, found once per class, so idle hooks cost nothing per frame.</summary>
internal static class HookInfo
{
    private static readonly ConcurrentDictionary<Type, (Hooks hooks, int order)> Cache = new();

    public static (Hooks hooks, int order) For(Type type) => Cache.GetOrAdd(type, Inspect);

    private static (Hooks, int) Inspect(Type type)
    {
        var hooks = Hooks.None;
        if (Overrides(type, "OnFirstFrame")) hooks |= Hooks.FirstFrame;
        if (Overrides(type, "OnFrame")) hooks |= Hooks.Frame;
        if (Overrides(type, "OnAfterFrame")) hooks |= Hooks.AfterFrame;
        if (Overrides(type, "OnPhysicsStep")) hooks |= Hooks.PhysicsStep;
        // Without the attribute the order is 0, so a negative order runs ahead of unmarked
        // classes.
        var order = type.GetCustomAttribute<HookOrderAttribute>(inherit: true)?.Order ?? 0;
        return (hooks, order);
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate base class counts too; only Component's own
        // declaration means the hook is idle.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
