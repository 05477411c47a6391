using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quarry.Engine.Animation;

/// <summary>
/// Calls an operation that the operation lookup found, through a delegate compiled once per method,
/// so that an animation event costs a delegate call: no argument array, no boxing, no reflection.
/// The delegate passes whichever of the three arguments the method takes and returns what a
/// sequence-returning method returns (null otherwise).
/// </summary>
internal static class EventInvoker
{
    private static readonly ConcurrentDictionary<MethodInfo, Func<Component, int, float, string?, object?>> Cache = new();

    public static Func<Component, int, float, string?, object?> For(MethodInfo method) => Cache.GetOrAdd(method, static m => Compile(m));

    private static Func<Component, int, float, string?, object?> Compile(MethodInfo m)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var i = Expression.Parameter(typeof(int), "i");
        var f = Expression.Parameter(typeof(float), "f");
        var s = Expression.Parameter(typeof(string), "s");
        var ps = m.GetParameters();
        Expression[] args = ps.Length == 0 ? Array.Empty<Expression>()
            : ps[0].ParameterType == typeof(int) ? new Expression[] { i }
            : ps[0].ParameterType == typeof(float) ? new Expression[] { f }
            : new Expression[] { s };
        var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m, args);
        // Only a sequence's iterator is wanted back; any other result is dropped rather than boxed.
        Expression body = typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType)
            ? Expression.Convert(call, typeof(object))
            : Expression.Block(call, Expression.Constant(null, typeof(object)));
        return Expression.Lambda<Func<Component, int, float, string?, object?>>(body, c, i, f, s).Compile();
    }
}
