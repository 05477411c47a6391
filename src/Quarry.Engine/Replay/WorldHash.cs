using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Quarry.Engine.Physics;

namespace Quarry.Engine.Replay;

/// <summary>
/// A hash of everything a run's outcome is made of, in a fixed order: the frame index and clocks, the
/// random source's state, then every live scene object in creation order with its activity, layer and
/// transform, its components' enabled flags, physics bodies' velocities and the fields marked
/// <see cref="SyncAttribute"/>, and last the saved progress in key order. Two runs hash alike only if
/// they got there the same way, to the last bit of every float.
/// </summary>
public sealed class WorldHash
{
    private static readonly ConcurrentDictionary<Type, Action<Component, StableHasher>?> Readers = new();

    private readonly StableHasher _h = new();
    private readonly List<KeyValuePair<string, int>> _store = new();

    public static ulong Of(Runtime runtime) => new WorldHash().Compute(runtime);

    public ulong Compute(Runtime runtime)
    {
        var h = _h;
        h.Reset();
        h.Add(runtime.FrameIndex);
        h.Add(runtime.Time.Now);
        h.Add(runtime.Time.RealNow);
        h.Add(runtime.Time.Scale);
        h.Add(runtime.Time.AudioNow);
        h.Add(runtime.Random.Seed);
        h.Add(runtime.Random.Draws);
        var objects = runtime.Objects;
        h.Add(objects.Count);
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            h.Add(o.Id);
            h.Add(o.ActiveSelf);
            h.Add(o.Layer);
            var t = o.Transform;
            h.Add(t.LocalPosition);
            h.Add(t.LocalRotation);
            h.Add(t.LocalScale);
            var comps = o.Components;
            for (var j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                h.Add(c.Id);
                h.Add(c.Enabled);
                if (c is PhysicsBody body)
                {
                    h.Add(body.Velocity);
                    h.Add(body.AngularVelocity);
                    h.Add(body.IsSleeping);
                }
                ReaderFor(c.GetType())?.Invoke(c, h);
            }
        }
        runtime.Store.CopySortedTo(_store);
        foreach (var e in _store)
        {
            h.Add(e.Key);
            h.Add(e.Value);
        }
        return h.Value;
    }

    /// <summary>The text a run prints for a hash, e.g. "frame 60 hash 3f2a…".</summary>
    public static string Line(long frame, ulong hash) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frame {frame} hash {hash:x16}");

    /// <summary>The marked fields of a component type, in declaration order from the base class down; empty when none.</summary>
    public static IReadOnlyList<FieldInfo> SyncFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => f.IsDefined(typeof(SyncAttribute), inherit: false))
                .OrderBy(f => f.MetadataToken));
        return fields;
    }

    // Built once per type: a compiled reader of the marked fields, so hashing reads them without reflection or boxing.
    internal static Action<Component, StableHasher>? ReaderFor(Type type) => Readers.GetOrAdd(type, Build);

    private static Action<Component, StableHasher>? Build(Type type)
    {
        var fields = SyncFields(type);
        if (fields.Count == 0) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        var h = Expression.Parameter(typeof(StableHasher), "h");
        var typed = Expression.Variable(type, "t");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(c, type)) };
        foreach (var f in fields) body.Add(Feed(h, Expression.Field(typed, f), f));
        return Expression.Lambda<Action<Component, StableHasher>>(Expression.Block([typed], body), c, h).Compile();
    }

    private static Expression Feed(ParameterExpression h, Expression value, FieldInfo field)
    {
        var t = value.Type;
        if (t.IsEnum) return Call(h, Expression.Convert(value, typeof(long)), typeof(long));
        if (t == typeof(int) || t == typeof(long) || t == typeof(uint) || t == typeof(ulong) || t == typeof(short) || t == typeof(byte)
            || t == typeof(bool) || t == typeof(float) || t == typeof(double) || t == typeof(string)
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion))
            return Call(h, value, t);
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
            return Expression.Call(typeof(WorldHash).GetMethod(nameof(AddRef), BindingFlags.NonPublic | BindingFlags.Static)!, h, Expression.Convert(value, typeof(object)));
        if (t.IsArray && t.GetArrayRank() == 1 && t.GetElementType() is { } e && (e == typeof(int) || e == typeof(float) || e == typeof(bool)))
            return Expression.Call(typeof(WorldHash).GetMethod(nameof(AddArray), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(e), h, value);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>) && Nullable.GetUnderlyingType(t) is { } inner)
        {
            var has = Expression.Property(value, "HasValue");
            return Expression.Block(Call(h, has, typeof(bool)),
                Expression.IfThen(has, Feed(h, Expression.Property(value, "Value"), field)));
        }
        throw new NotSupportedException($"[Sync] field {field.DeclaringType?.Name}.{field.Name} is a {t.Name}, which the world hash cannot read; mark numbers, flags, vectors, text or references");
    }

    private static Expression Call(ParameterExpression h, Expression value, Type type) =>
        Expression.Call(h, typeof(StableHasher).GetMethod(nameof(StableHasher.Add), [type])!, value);

    private static void AddRef(StableHasher h, object? value)
    {
        switch (value)
        {
            case SceneObject { IsDestroyed: false } o: h.Add(o.Id); break;
            case Component c when c.Alive(): h.Add(c.Id); break;
            default: h.Add(0L); break;
        }
    }

    private static void AddArray<T>(StableHasher h, T[]? values) where T : struct
    {
        if (values is null) { h.Add(-1); return; }
        h.Add(values.Length);
        foreach (var v in values)
        {
            switch (v)
            {
                case int i: h.Add(i); break;
                case float f: h.Add(f); break;
                case bool b: h.Add(b); break;
            }
        }
    }
}
