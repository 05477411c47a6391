/*
 * Turns the shallow clone of a template component into one that owns its state, by walking its
 * fields and replacing what they hold. MakeOwn hands each field value to Copy, which asks KindOf
 * how the value's type is treated and recurses through CopyArray, CopyFields and CopyDelegate into
 * whatever the value contains. One map travels through the whole walk with two roles: it
 * translates template objects to their copies, and it remembers containers already copied. The
 * caller must therefore enter the hierarchy's objects, transforms and components before calling
 * MakeOwn, since a reference not found there stays as it is.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quarry.Engine;

/// <summary>
/// Makes a copied component's fields its own. References to objects, transforms and components of
/// the copied hierarchy point at their copies; collections, records (and classes marked
/// <see cref="CopyPerInstanceAttribute"/>), and structs holding references are copied; listeners
/// bound to copied components are bound to the copies. Anything else (meshes, clips, materials,
/// outside objects) is shared. Runs once per copy, so reflection is acceptable here.
/// </summary>
internal static class TemplateCopier
{
    /// <summary>
    /// Decides the branch Copy takes; Shared hands back the same reference.
    /// </summary>
    private enum Kind { Shared, EngineRef, Array, List, Dictionary, HashSet, Queue, Stack, Record, Struct, Delegate, Closure }

    /// <summary>
    /// Both caches depend on the type alone, so their entries never go out of date.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Kind> Kinds = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    /// <summary>
    /// MemberwiseClone is protected, hence the reflection; it duplicates an object without running
    /// a constructor.
    /// </summary>
    private static readonly MethodInfo Clone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Rewrites the fields of <paramref name="copy"/>, a member-wise clone of a template component.</summary>
    public static void MakeOwn(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType(), stopAt: typeof(Component)))
        {
            var value = f.GetValue(copy);
            if (value is null) continue;
            var own = Copy(value, map);
            // A struct arrives boxed and is changed inside its box, so the reference stays equal
            // although the contents differ. Value types are therefore written back regardless.
            if (!ReferenceEquals(own, value) || f.FieldType.IsValueType) f.SetValue(copy, own);
        }
    }

    private static object? Copy(object? value, Dictionary<object, object> map)
    {
        if (value is null) return null;
        // The runtime type decides, not the declared one, so a List held in an object or interface
        // field is still copied.
        var type = value.GetType();
        var kind = KindOf(type);
        if (kind == Kind.Shared) return value;
        // A miss means the object lies outside the copied hierarchy, and the copy goes on pointing
        // at it.
        if (kind == Kind.EngineRef) return map.TryGetValue(value, out var m) ? m : value;
        if (kind == Kind.Struct) return CopyFields(value, map); // boxed: already a private copy
        // Reference types met twice (two fields holding one list) stay one object in the copy.
        if (map.TryGetValue(value, out var done)) return done;
        switch (kind)
        {
            case Kind.Array: return CopyArray((Array)value, map);
            case Kind.List:
            {
                var src = (IList)value;
                var dst = (IList)Activator.CreateInstance(type, src.Count)!;
                // Registered before the elements are copied: a list that contains itself, directly
                // or through a record, then finds this copy instead of recursing forever.
                map[value] = dst;
                foreach (var e in src) dst.Add(Copy(e, map));
                return dst;
            }
            case Kind.Dictionary:
            {
                var src = (IDictionary)value;
                // Passing on the comparer keeps key equality the same, for example in a dictionary
                // that ignores case.
                var dst = (IDictionary)Activator.CreateInstance(type, Comparer(value))!;
                map[value] = dst;
                // Keys are copied too, so a dictionary keyed by template components ends up keyed
                // by their copies.
                foreach (DictionaryEntry e in src) dst[Copy(e.Key, map)!] = Copy(e.Value, map);
                return dst;
            }
            case Kind.HashSet:
            {
                var dst = Activator.CreateInstance(type, Comparer(value))!;
                map[value] = dst;
                // HashSet has no non-generic interface with an Add, unlike IList and IDictionary
                // above, so the method is looked up on the closed type.
                var add = type.GetMethod("Add")!;
                foreach (var e in (IEnumerable)value) add.Invoke(dst, new[] { Copy(e, map) });
                return dst;
            }
            case Kind.Queue:
            case Kind.Stack:
            {
                // For a stack pushed 1, 2, 3 this collects 3, 2, 1; reversed and pushed again, 3
                // is back on top.
                var items = new ArrayList();
                foreach (var e in (IEnumerable)value) items.Add(e);
                // A stack enumerates from the top; push back from the bottom to keep its order.
                if (kind == Kind.Stack) items.Reverse();
                var dst = Activator.CreateInstance(type)!;
                map[value] = dst;
                var add = type.GetMethod(kind == Kind.Stack ? "Push" : "Enqueue")!;
                foreach (var e in items) add.Invoke(dst, new[] { Copy(e, map) });
                return dst;
            }
            case Kind.Record:
            {
                // The clone still shares its contents with the template until CopyFields replaces
                // them.
                var dst = Clone.Invoke(value, null)!;
                map[value] = dst;
                return CopyFields(dst, map);
            }
            case Kind.Closure:
            {
                // Captured variables: only references into the template are redirected; captured
                // lists and the like are shared on purpose by whoever wrote the closure.
                var dst = Clone.Invoke(value, null)!;
                map[value] = dst;
                foreach (var f in FieldsOf(type, stopAt: typeof(object)))
                    if (f.GetValue(dst) is { } v && KindOf(v.GetType()) is Kind.EngineRef or Kind.Closure)
                        f.SetValue(dst, Copy(v, map));
                return dst;
            }
            case Kind.Delegate: return CopyDelegate((Delegate)value, map);
            default: return value;
        }
    }

    /// <summary>
    /// Works in place and returns the same object, so the target must already be a private clone or
    /// box, never the template's own instance.
    /// </summary>
    private static object CopyFields(object target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(target.GetType(), stopAt: typeof(object)))
        {
            var v = f.GetValue(target);
            if (v is null) continue;
            var own = Copy(v, map);
            if (!ReferenceEquals(own, v) || f.FieldType.IsValueType) f.SetValue(target, own);
        }
        return target;
    }

    private static Array CopyArray(Array src, Dictionary<object, object> map)
    {
        // Clone keeps rank, lengths and lower bounds; the elements are still the template's and
        // are replaced below.
        var dst = (Array)src.Clone();
        map[src] = dst;
        var element = src.GetType().GetElementType()!;
        // Elements such as int or a struct without references are complete after the shallow
        // clone.
        if (element.IsValueType && KindOf(element) == Kind.Shared) return dst;
        if (src.Rank == 1)
        {
            for (var i = 0; i < dst.Length; i++) dst.SetValue(Copy(dst.GetValue(i), map), i);
            return dst;
        }
        var index = new int[src.Rank];
        for (var n = 0; n < dst.Length; n++)
        {
            // Splits the flat counter into one index per dimension, last dimension fastest. In a
            // zero-based 2 by 3 array, n = 4 gives 4 % 3 = 1 for the column, then 4 / 3 = 1 for
            // the row: element [1, 1].
            var rest = n;
            for (var d = src.Rank - 1; d >= 0; d--)
            {
                var len = src.GetLength(d);
                index[d] = src.GetLowerBound(d) + rest % len;
                rest /= len;
            }
            dst.SetValue(Copy(dst.GetValue(index), map), index);
        }
        return dst;
    }

    /// <summary>
    /// Rebinds each handler of a multicast delegate separately, keeping their order. Static
    /// handlers have no target and stay, as do those whose target is shared. If nothing changed,
    /// the same delegate is returned, so the caller sees an unchanged reference.
    /// </summary>
    private static Delegate CopyDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target is null) continue;
            var target = Copy(p.Target, map);
            if (ReferenceEquals(target, p.Target)) continue;
            parts[i] = Delegate.CreateDelegate(p.GetType(), target, p.Method);
            changed = true;
        }
        return changed ? Delegate.Combine(parts)! : d;
    }

    private static object? Comparer(object collection) =>
        collection.GetType().GetProperty("Comparer")?.GetValue(collection);

    /// <summary>
    /// Classify can come back here for nested structs; GetOrAdd runs its factory outside any lock,
    /// so that re-entry cannot deadlock.
    /// </summary>
    private static Kind KindOf(Type t) => Kinds.GetOrAdd(t, Classify);

    /// <summary>
    /// The order of tests matters: engine types come first so that no later rule can duplicate
    /// them.
    /// </summary>
    private static Kind Classify(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t.IsPointer) return Kind.Shared;
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
            return Kind.EngineRef;
        if (t.IsArray) return Kind.Array;
        if (typeof(Delegate).IsAssignableFrom(t)) return Kind.Delegate;
        if (t.IsValueType) return ContainsReferences(t) ? Kind.Struct : Kind.Shared;
        if (t.IsGenericType)
        {
            // Only the exact generic types match. A class derived from List falls through and is
            // shared, unless it is marked or a record.
            var g = t.GetGenericTypeDefinition();
            if (g == typeof(List<>)) return Kind.List;
            if (g == typeof(Dictionary<,>)) return Kind.Dictionary;
            if (g == typeof(HashSet<>)) return Kind.HashSet;
            if (g == typeof(Queue<>)) return Kind.Queue;
            if (g == typeof(Stack<>)) return Kind.Stack;
        }
        if (t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) && t.Name.Contains("DisplayClass", StringComparison.Ordinal))
            return Kind.Closure;
        if (t.IsDefined(typeof(CopyPerInstanceAttribute), inherit: true) || IsRecord(t)) return Kind.Record;
        return Kind.Shared;
    }

    // The compiler gives every record class a hidden clone method; nothing else has one.
    private static bool IsRecord(Type t) => t.GetMethod("<Clone>$", BindingFlags.Instance | BindingFlags.Public) is not null;

    /// <summary>
    /// Tells whether a plain bitwise copy of a struct is enough. Strings do not count, being
    /// immutable: a struct of an int and a string is shared, one with a List field is not.
    /// </summary>
    private static bool ContainsReferences(Type t)
    {
        foreach (var f in FieldsOf(t, stopAt: typeof(object)))
        {
            var ft = f.FieldType;
            // A field of the struct's own type would send KindOf back here without end.
            if (ft == t) continue;
            if (!ft.IsValueType ? ft != typeof(string) : KindOf(ft) == Kind.Struct) return true;
        }
        return false;
    }

    /// <summary>
    /// The cache key leaves out stopAt, so a given type must be requested with the same stopAt each
    /// time. That holds because component types come only from MakeOwn; Copy treats them as
    /// EngineRef and does not walk their fields.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type, Type stopAt) => Fields.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        // Reflection does not report private fields of base classes on a derived type, so each
        // level is read by itself.
        for (var k = t; k is not null && k != stopAt && k != typeof(object); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });
}
