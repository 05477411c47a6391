using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quarry.Engine.Animation;

/// <summary>
/// Calls an operation that the operation lookup found, through a delegate compiled once per method and
/// kind of value, so that an animation event costs a delegate call: no argument array, no reflection,
/// and no boxing unless the method takes its value as an object.
/// The delegate passes the value the event carries, in the type the method takes, and returns what a
/// sequence-returning method returns (null otherwise).
/// </summary>
internal static class EventInvoker
{
    private static readonly ConcurrentDictionary<(MethodInfo, EventArgument), Func<Component, int, float, string?, object?>> Cache = new();

    /// <summary>The call of <paramref name="method"/> for an event carrying a value of <paramref name="kind"/>.</summary>
    public static Func<Component, int, float, string?, object?> For(MethodInfo method, EventArgument kind) =>
        Cache.GetOrAdd((method, kind), static key => Compile(key.Item1, key.Item2));

    private static Func<Component, int, float, string?, object?> Compile(MethodInfo m, EventArgument kind)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var i = Expression.Parameter(typeof(int), "i");
        var f = Expression.Parameter(typeof(float), "f");
        var s = Expression.Parameter(typeof(string), "s");
        var ps = m.GetParameters();
        Expression[] args = Array.Empty<Expression>();
        if (ps.Length == 1)
        {
            // The value the event carries, converted to what the method takes: the lookup picked a
            // parameter that can hold it (object, an interface, a nullable). An event without a value
            // reaches only an int operation, with 0.
            Expression value = kind switch
            {
                EventArgument.Float => f,
                EventArgument.String => s,
                _ => i,
            };
            var p = ps[0].ParameterType;
            args = new[] { value.Type == p ? value : Expression.Convert(value, p) };
        }
        var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m, args);
        // Only a sequence's iterator is wanted back; any other result is dropped rather than boxed.
        Expression body = typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType)
            ? Expression.Convert(call, typeof(object))
            : Expression.Block(call, Expression.Constant(null, typeof(object)));
        return Expression.Lambda<Func<Component, int, float, string?, object?>>(body, c, i, f, s).Compile();
    }
}
