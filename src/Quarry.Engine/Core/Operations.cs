using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarry.Engine;

/// <summary>
/// Component operations addressed by name (delayed calls, messages, UI buttons). An operation takes
/// no argument, one int, or one object. Each class, name and argument form is looked up once and bound
/// to a delegate, so a call after the first costs no reflection and allocates nothing.
/// </summary>
internal sealed class Operation
{
    private delegate object? Invoker(Component target, int number, object? argument);

    private enum Form : byte { Plain, Int, Object }

    private readonly Invoker _invoke;
    public readonly bool ReturnsSequence;

    /// <summary>The method itself, for callers that compile it once into a delegate of their own (animation events).</summary>
    public MethodInfo Method { get; }

    private Operation(MethodInfo method, Form form)
    {
        Method = method;
        ReturnsSequence = typeof(IEnumerator).IsAssignableFrom(method.ReturnType);
        _invoke = Bind(method, form);
    }

    /// <summary>
    /// Runs the operation. An int operation reached by a call without a number gets 0; an object
    /// operation gets <paramref name="argument"/>, which its lookup made sure it can hold.
    /// </summary>
    public object? Invoke(Component target, int number = 0, object? argument = null) => _invoke(target, number, argument);

    // What the call carries is part of the key: an object message picks its overload by the object's
    // class. NoArgument and IntArgument stand for the two other forms, NullArgument for a null object.
    private static readonly ConcurrentDictionary<(Type, string, Type), Operation?> Cache = new();

    private sealed class NoArgument;
    private sealed class IntArgument;
    private sealed class NullArgument;

    /// <summary>
    /// The operation a call of that name means: with an argument the int overload is preferred, without
    /// one the parameterless overload; either form is used when it is the only one.
    /// </summary>
    public static Operation? Find(Type type, string name, bool withArgument = false) =>
        Find(type, name, withArgument ? typeof(IntArgument) : typeof(NoArgument));

    /// <summary>
    /// The operation a message carrying <paramref name="argument"/> means: the one-parameter overload
    /// that fits it best (the most derived parameter type; for null, the first that can hold null),
    /// else the parameterless one.
    /// </summary>
    public static Operation? FindForObject(Type type, string name, object? argument) =>
        Find(type, name, argument?.GetType() ?? typeof(NullArgument));

    /// <summary>
    /// The operation a call carrying a value of type <paramref name="argumentKey"/> (a float or a string,
    /// say) means: the one-parameter overload that takes it, else the parameterless one.
    /// </summary>
    public static Operation? Find(Type type, string name, Type argumentKey) =>
        Cache.GetOrAdd((type, name, argumentKey), static key => Lookup(key.Item1, key.Item2, key.Item3));

    private static Operation? Lookup(Type type, string name, Type argumentKey)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var objectCall = argumentKey != typeof(NoArgument) && argumentKey != typeof(IntArgument);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? plain = null, withInt = null, withObject = null;
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || !Bindable(m.ReturnType)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) plain ??= m;
                else if (ps.Length == 1 && Bindable(ps[0].ParameterType))
                {
                    var p = ps[0].ParameterType;
                    if (p == typeof(int)) withInt ??= m;
                    if (objectCall && Fits(p, argumentKey) && (withObject is null || (argumentKey != typeof(NullArgument) && IsNarrower(p, withObject.GetParameters()[0].ParameterType))))
                        withObject = m;
                }
            }
            if (objectCall)
            {
                if (withObject is not null) return new Operation(withObject, Form.Object);
                if (plain is not null) return new Operation(plain, Form.Plain);
                continue;
            }
            if (argumentKey == typeof(IntArgument))
            {
                if (withInt is not null) return new Operation(withInt, Form.Int);
                if (plain is not null) return new Operation(plain, Form.Plain);
            }
            else
            {
                if (plain is not null) return new Operation(plain, Form.Plain);
                if (withInt is not null) return new Operation(withInt, Form.Int);
            }
        }
        return null;
    }

    // Types a delegate can be closed over: no by-ref, pointer or stack-only ones.
    private static bool Bindable(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    private static bool Fits(Type parameter, Type argumentKey) =>
        argumentKey == typeof(NullArgument)
            ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null
            : parameter.IsAssignableFrom(argumentKey) || Nullable.GetUnderlyingType(parameter) == argumentKey;

    // For null every fitting overload is as good as another, so the first declared stays.
    private static bool IsNarrower(Type candidate, Type chosen) => candidate != chosen && chosen.IsAssignableFrom(candidate);

    // ---- binding -----------------------------------------------------------------------
    // An open-instance delegate of the method's exact signature, wrapped once in an Invoker. The
    // generic helpers are closed over the method's own types the one time an operation is bound.
    private static Invoker Bind(MethodInfo method, Form form)
    {
        var target = method.DeclaringType!;
        var returns = method.ReturnType == typeof(void) ? null : method.ReturnType;
        var helper = (form, returns) switch
        {
            (Form.Plain, null) => nameof(BindPlain),
            (Form.Plain, _) => nameof(BindPlainReturning),
            (Form.Int, null) => nameof(BindInt),
            (Form.Int, _) => nameof(BindIntReturning),
            (_, null) => nameof(BindObject),
            _ => nameof(BindObjectReturning),
        };
        var types = new List<Type> { target };
        if (form == Form.Object) types.Add(method.GetParameters()[0].ParameterType);
        if (returns is not null) types.Add(returns);
        var generic = typeof(Operation).GetMethod(helper, BindingFlags.Static | BindingFlags.NonPublic)!;
        return (Invoker)generic.MakeGenericMethod(types.ToArray()).Invoke(null, new object[] { method })!;
    }

    // Only a sequence's iterator matters to the caller; other results are dropped without boxing.
    private static object? Result<TResult>(TResult value) => typeof(TResult).IsValueType ? null : value;

    private static Invoker BindPlain<TTarget>(MethodInfo m) where TTarget : class
    {
        var call = m.CreateDelegate<Action<TTarget>>();
        return (c, _, _) => { call(As<TTarget>(c)); return null; };
    }

    private static Invoker BindPlainReturning<TTarget, TResult>(MethodInfo m) where TTarget : class
    {
        var call = m.CreateDelegate<Func<TTarget, TResult>>();
        return (c, _, _) => Result(call(As<TTarget>(c)));
    }

    private static Invoker BindInt<TTarget>(MethodInfo m) where TTarget : class
    {
        var call = m.CreateDelegate<Action<TTarget, int>>();
        return (c, n, _) => { call(As<TTarget>(c), n); return null; };
    }

    private static Invoker BindIntReturning<TTarget, TResult>(MethodInfo m) where TTarget : class
    {
        var call = m.CreateDelegate<Func<TTarget, int, TResult>>();
        return (c, n, _) => Result(call(As<TTarget>(c), n));
    }

    private static Invoker BindObject<TTarget, TArg>(MethodInfo m) where TTarget : class
    {
        var call = m.CreateDelegate<Action<TTarget, TArg>>();
        return (c, _, a) => { call(As<TTarget>(c), (TArg)a!); return null; };
    }

    private static Invoker BindObjectReturning<TTarget, TArg, TResult>(MethodInfo m) where TTarget : class
    {
        var call = m.CreateDelegate<Func<TTarget, TArg, TResult>>();
        return (c, _, a) => Result(call(As<TTarget>(c), (TArg)a!));
    }

    // The cache is keyed by the component's own class, so the target always is one.
    private static TTarget As<TTarget>(Component c) where TTarget : class => (TTarget)(object)c;
}
