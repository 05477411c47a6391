using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarry.Engine;

/// <summary>
/// Component operations addressed by name (delayed calls, messages, UI buttons).
/// Looked up once per class and name; an operation takes no argument or one int.
/// </summary>
internal sealed class Operation
{
    private readonly MethodInfo _method;
    public readonly bool TakesInt;
    public readonly bool ReturnsSequence;

    private Operation(MethodInfo method)
    {
        _method = method;
        TakesInt = method.GetParameters().Length == 1;
        ReturnsSequence = typeof(IEnumerator).IsAssignableFrom(method.ReturnType);
    }

    public object? Invoke(Component target, int? argument) =>
        _method.Invoke(target, TakesInt ? new object[] { argument ?? 0 } : null);

    private static readonly ConcurrentDictionary<(Type, string), Operation?> Cache = new();

    public static Operation? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key => Lookup(key.Item1, key.Item2));

    private static Operation? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(int)))
                    return new Operation(m);
            }
        }
        return null;
    }
}

internal static class Operations
{
    public static Operation? Find(Type type, string name) => Operation.Find(type, name);
}
