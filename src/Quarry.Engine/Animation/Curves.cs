using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Quarry.Engine.Animation;

/// <summary>Finding the key segment of a time; shared by every kind of track.</summary>
internal static class Keys
{
    /// <summary>
    /// The key <paramref name="i"/> at or before <paramref name="t"/> and how far (0..1) it is towards the
    /// next one. Before the first key and after the last the end value holds (f = 0 at that key).
    /// </summary>
    public static void Segment(float[] times, float t, out int i, out float f)
    {
        var n = times.Length;
        if (n == 1 || t <= times[0]) { i = 0; f = 0; return; }
        if (t >= times[n - 1]) { i = n - 1; f = 0; return; }
        // Last key with time <= t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >>> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        i = lo;
        var span = times[lo + 1] - times[lo];
        f = span > 0 ? (t - times[lo]) / span : 1f;
    }
}

/// <summary>A position or rotation track on one bone.</summary>
internal sealed class BoneCurve
{
    public readonly string Bone;
    public readonly float[] Times;
    public readonly Vector3[]? Positions;
    public readonly Quaternion[]? Rotations;

    public BoneCurve(string bone, float[] times, Vector3[]? positions, Quaternion[]? rotations)
    {
        Bone = bone;
        Times = times;
        Positions = positions;
        Rotations = rotations;
    }

    public Vector3 SamplePosition(float t)
    {
        Keys.Segment(Times, t, out var i, out var f);
        var p = Positions!;
        return f == 0 ? p[i] : Vector3.Lerp(p[i], p[i + 1], f);
    }

    public Quaternion SampleRotation(float t)
    {
        Keys.Segment(Times, t, out var i, out var f);
        var r = Rotations!;
        return f == 0 ? r[i] : Quaternion.Slerp(r[i], r[i + 1], f);
    }
}

/// <summary>A float or 3-vector track on a member of a component.</summary>
internal sealed class MemberCurve
{
    public readonly string Path;
    public readonly MemberBinding Binding;
    public readonly float[] Times;
    public readonly float[]? Floats;
    public readonly Vector3[]? Vectors;

    public MemberCurve(string path, MemberBinding binding, float[] times, float[]? floats, Vector3[]? vectors)
    {
        Path = path;
        Binding = binding;
        Times = times;
        Floats = floats;
        Vectors = vectors;
    }

    public float SampleFloat(float t)
    {
        Keys.Segment(Times, t, out var i, out var f);
        var v = Floats!;
        return f == 0 ? v[i] : v[i] + (v[i + 1] - v[i]) * f;
    }

    public Vector3 SampleVector(float t)
    {
        Keys.Segment(Times, t, out var i, out var f);
        var v = Vectors!;
        return f == 0 ? v[i] : Vector3.Lerp(v[i], v[i + 1], f);
    }
}

/// <summary>
/// A component member that tracks write: found by reflection once per class and member, then read and
/// written through compiled delegates, so a frame costs a delegate call rather than a reflection call.
/// One binding per (class, member), so two clips animating the same member share a channel.
/// </summary>
internal abstract class MemberBinding
{
    private static readonly ConcurrentDictionary<(Type, string), MemberBinding> Cache = new();

    protected MemberBinding(Type component, string member)
    {
        ComponentType = component;
        Member = member;
    }

    public Type ComponentType { get; }
    public string Member { get; }

    /// <summary>The component of the bound class on <paramref name="o"/>, if any.</summary>
    public Component? Find(SceneObject o)
    {
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed && ComponentType.IsInstanceOfType(list[i])) return list[i];
        return null;
    }

    public virtual float GetFloat(Component c) => 0;
    public virtual void SetFloat(Component c, float v) { }
    public virtual Vector3 GetVector(Component c) => default;
    public virtual void SetVector(Component c, Vector3 v) { }

    public override string ToString() => $"{ComponentType.Name}.{Member}";

    public static MemberBinding For(Type component, string member, Type valueType)
    {
        ArgumentException.ThrowIfNullOrEmpty(member);
        var binding = Cache.GetOrAdd((component, member), static key => Create(key.Item1, key.Item2));
        var actual = binding is FloatMember ? typeof(float) : typeof(Vector3);
        if (actual != valueType)
            throw new ArgumentException($"{component.Name}.{member} is a {actual.Name}, not a {valueType.Name}", nameof(member));
        return binding;
    }

    private static MemberBinding Create(Type type, string member)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo? found = null;
        Type? valueType = null;
        for (var t = type; t is not null && found is null; t = t.BaseType)
        {
            if (t.GetField(member, flags | BindingFlags.DeclaredOnly) is { IsInitOnly: false } f) { found = f; valueType = f.FieldType; }
            else if (t.GetProperty(member, flags | BindingFlags.DeclaredOnly) is { CanRead: true, CanWrite: true } p && p.GetIndexParameters().Length == 0) { found = p; valueType = p.PropertyType; }
        }
        if (found is null)
            throw new ArgumentException($"{type.Name} has no writable field or property '{member}'", nameof(member));
        if (valueType != typeof(float) && valueType != typeof(Vector3))
            throw new ArgumentException($"{type.Name}.{member} is a {valueType!.Name}; tracks write float or Vector3 members", nameof(member));

        var target = Expression.Parameter(typeof(Component), "c");
        var value = Expression.Parameter(valueType, "v");
        var access = found is FieldInfo fi
            ? Expression.Field(Expression.Convert(target, fi.DeclaringType!), fi)
            : Expression.Property(Expression.Convert(target, ((PropertyInfo)found).DeclaringType!), (PropertyInfo)found);
        if (valueType == typeof(float))
        {
            var get = Expression.Lambda<Func<Component, float>>(access, target).Compile();
            var set = Expression.Lambda<Action<Component, float>>(Expression.Assign(access, value), target, value).Compile();
            return new FloatMember(type, member, get, set);
        }
        else
        {
            var get = Expression.Lambda<Func<Component, Vector3>>(access, target).Compile();
            var set = Expression.Lambda<Action<Component, Vector3>>(Expression.Assign(access, value), target, value).Compile();
            return new VectorMember(type, member, get, set);
        }
    }

    private sealed class FloatMember(Type type, string member, Func<Component, float> get, Action<Component, float> set) : MemberBinding(type, member)
    {
        public override float GetFloat(Component c) => get(c);
        public override void SetFloat(Component c, float v) => set(c, v);
    }

    private sealed class VectorMember(Type type, string member, Func<Component, Vector3> get, Action<Component, Vector3> set) : MemberBinding(type, member)
    {
        public override Vector3 GetVector(Component c) => get(c);
        public override void SetVector(Component c, Vector3 v) => set(c, v);
    }
}

internal enum EventArgument { None, Int, Float, String }

/// <summary>One event of a clip: an operation called by name when playback crosses its time.</summary>
internal sealed class AnimationEvent(float time, string operation, EventArgument kind, int intValue, float floatValue, string? stringValue)
{
    public readonly float Time = time;
    public readonly string Operation = operation;
    public readonly EventArgument Kind = kind;
    public readonly int IntValue = intValue;
    public readonly float FloatValue = floatValue;
    public readonly string? StringValue = stringValue;

    public Type? ArgumentType => Kind switch
    {
        EventArgument.Int => typeof(int),
        EventArgument.Float => typeof(float),
        EventArgument.String => typeof(string),
        _ => null,
    };
}
