using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarry.Engine;

/// <summary>
/// Component operations addressed by name (delayed calls, messages, UI buttons).
/// Looked up once per class, name and form; an operation takes no argument or one int.
/// </summary>
internal sealed class Operation
{
    private readonly MethodInfo _method;
    public readonly bool TakesInt;
    public readonly bool ReturnsSequence;

    private Operation(MethodInfo method)
    {
        _method = method;
        var ps = method.GetParameters();
        TakesInt = ps.Length == 1 && ps[0].ParameterType == typeof(int);
        ReturnsSequence = typeof(IEnumerator).IsAssignableFrom(method.ReturnType);
    }

    /// <summary>The method itself, for callers that compile it once into a delegate (animation events).</summary>
    public MethodInfo Method => _method;

    public object? Invoke(Component target, int? argument) =>
        _method.Invoke(target, TakesInt ? new object[] { argument ?? 0 } : null);

    private static readonly ConcurrentDictionary<(Type, string, bool), Operation?> Cache = new();

    /// <summary>
    /// The operation a call of that name means: with an argument the int overload is preferred, without
    /// one the parameterless overload; either form is used when it is the only one.
    /// </summary>
    public static Operation? Find(Type type, string name, bool withArgument = false) =>
        Cache.GetOrAdd((type, name, withArgument), static key => Lookup(key.Item1, key.Item2, key.Item3));

    /// <summary>
    /// As <see cref="Find(Type, string, bool)"/> with an argument of type <paramref name="argument"/>
    /// (float or string): the overload taking one such argument is preferred, else the parameterless one.
    /// </summary>
    public static Operation? Find(Type type, string name, Type argument) =>
        TypedCache.GetOrAdd((type, name, argument), static key => Lookup(key.Item1, key.Item2, true, key.Item3));

    private static readonly ConcurrentDictionary<(Type, string, Type), Operation?> TypedCache = new();

    private static Operation? Lookup(Type type, string name, bool withArgument, Type? argumentType = null)
    {
        argumentType ??= typeof(int);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? plain = null, withInt = null;
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) plain ??= m;
                else if (ps.Length == 1 && ps[0].ParameterType == argumentType) withInt ??= m;
            }
            var chosen = withArgument ? withInt ?? plain : plain ?? withInt;
            if (chosen is not null) return new Operation(chosen);
        }
        return null;
    }
}
