using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Siegefield.Engine.Core;

/// <summary>
/// Copies an object hierarchy with its components' fields. References that point inside the
/// copied hierarchy are turned into references inside the copy; arrays, lists and [Serializable]
/// records are copied, not shared; everything else (other templates, clips, pictures) is shared.
/// Fields marked [NonSerialized] are run-time state and start at their defaults.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    // Templates are copied many times a second in a busy scene: per type, the field copy and the
    // constructor are compiled once, so a copy neither boxes values nor goes through reflection.
    private static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> Copiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object>> Constructors = new();
    private static readonly MethodInfo MapValueMethod = typeof(TemplateCopier).GetMethod(nameof(MapValue), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CopyByReflectionMethod = typeof(TemplateCopier).GetMethod(nameof(CopyByReflection), BindingFlags.NonPublic | BindingFlags.Static)!;

    // For kept copies set up afresh (see Refill): per type, the field copy into what the copy
    // already holds, and the reset of run-time fields to what the constructor leaves (null where
    // the type's run-time state cannot be reset without garbage or guesswork).
    private static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> Refillers = new();
    private static readonly ConcurrentDictionary<Type, Action<object>?> Resetters = new();
    private static readonly MethodInfo RefillValueMethod = typeof(TemplateCopier).GetMethod(nameof(RefillValue), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo RefillByReflectionMethod = typeof(TemplateCopier).GetMethod(nameof(RefillByReflection), BindingFlags.NonPublic | BindingFlags.Static)!;

    // The map and the twin list of a copy are kept for the next one (per thread: tests run worlds
    // side by side), so copying a template allocates only the copy itself.
    [ThreadStatic] private static Dictionary<object, object>? spareMap;
    [ThreadStatic] private static List<(Component From, Component To)>? spareTwins;

    public static GameObject Copy(GameObject source)
    {
        var (map, twins) = TakeScratch();
        try
        {
            var copy = CopyHierarchy(source, map, twins);
            FillTwins(map, twins, intoKept: false);
            return copy;
        }
        finally
        {
            GiveBackScratch(map, twins);
        }
    }

    /// <summary>
    /// Sets up a removed copy of <paramref name="template"/> as a fresh copy would be made: names,
    /// tags, switches and placements, every field of every component (run-time ones as the
    /// constructor leaves them), reusing what the copy holds. False, with the copy untouched, when
    /// its make-up no longer matches the template's or a component's run-time state cannot be reset.
    /// </summary>
    public static bool Refill(GameObject template, GameObject copy)
    {
        if (!SameShape(template, copy))
            return false;
        var (map, twins) = TakeScratch();
        try
        {
            RefillHierarchy(template, copy, map, twins);
            FillTwins(map, twins, intoKept: true);
            return true;
        }
        finally
        {
            GiveBackScratch(map, twins);
        }
    }

    private static (Dictionary<object, object>, List<(Component From, Component To)>) TakeScratch()
    {
        var map = spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var twins = spareTwins ?? new List<(Component From, Component To)>();
        // A copy started from inside another (a component's AfterCopy making one) gets fresh ones.
        spareMap = null;
        spareTwins = null;
        return (map, twins);
    }

    private static void GiveBackScratch(Dictionary<object, object> map, List<(Component From, Component To)> twins)
    {
        map.Clear();
        twins.Clear();
        spareMap = map;
        spareTwins = twins;
    }

    // Fields are filled only once every object and component has its twin, so that references
    // between siblings and to children map correctly. Copying them adds records to the map, so
    // walk the twins, not the map.
    private static void FillTwins(Dictionary<object, object> map, List<(Component From, Component To)> twins, bool intoKept)
    {
        foreach (var (from, to) in twins)
        {
            if (intoKept)
            {
                Resetters[to.GetType()]!(to);
                Refillers.GetOrAdd(from.GetType(), static t => CompileCopier(t, intoKept: true))(from, to, map);
            }
            else
                CopyFields(from, to, map);
        }
        foreach (var (_, to) in twins)
            to.AfterCopy();
    }

    private static bool SameShape(GameObject source, GameObject copy)
    {
        var a = source.Components;
        var b = copy.Components;
        if (a.Count != b.Count)
            return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].GetType() != b[i].GetType() || Resetters.GetOrAdd(b[i].GetType(), CompileResetter) is null)
                return false;
        var ac = source.transform.Children;
        var bc = copy.transform.Children;
        if (ac.Count != bc.Count)
            return false;
        for (int i = 0; i < ac.Count; i++)
            if (!SameShape(ac[i].gameObject, bc[i].gameObject))
                return false;
        return true;
    }

    private static void RefillHierarchy(GameObject source, GameObject copy, Dictionary<object, object> map, List<(Component, Component)> twins)
    {
        copy.Revive(source);
        copy.transform.CopyPlacementFrom(source.transform);
        map[source] = copy;
        map[source.transform] = copy.transform;
        var a = source.Components;
        var b = copy.Components;
        for (int i = 0; i < a.Count; i++)
        {
            map[a[i]] = b[i];
            twins.Add((a[i], b[i]));
        }
        var ac = source.transform.Children;
        var bc = copy.transform.Children;
        for (int i = 0; i < ac.Count; i++)
            RefillHierarchy(ac[i].gameObject, bc[i].gameObject, map, twins);
    }

    // Run-time fields go back to a fresh instance's values. A reference the constructor made (a
    // list, a buffer) cannot be shared between copies, so a type holding one is not reset unless
    // the field is marked [KeptOnReuse]. The engine's own bookkeeping on every component (its
    // object) stays.
    private static Action<object>? CompileResetter(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null)
            return null;
        var fresh = ctor.Invoke(null);
        var target = Expression.Parameter(typeof(object), "target");
        var typed = Expression.Variable(type, "copy");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(target, type)) };
        for (var k = type; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || f.IsDefined(typeof(KeptOnReuseAttribute), inherit: false))
                    continue;
                var value = f.GetValue(fresh);
                bool shareable = value is null or string || f.FieldType.IsValueType || value is Array { Length: 0 };
                if (f.IsInitOnly)
                {
                    // Set by the constructor alike for every instance of the type (what steps it has).
                    if (f.FieldType.IsValueType)
                        continue;
                    return null;
                }
                if (!shareable)
                    return null;
                body.Add(Expression.Assign(Expression.Field(typed, f), Expression.Constant(value, f.FieldType)));
            }
        }
        body.Add(Expression.Empty());
        var block = Expression.Block(new[] { typed }, body);
        return Expression.Lambda<Action<object>>(block, target).Compile();
    }

    private static void RefillByReflection(FieldInfo field, object from, object to, Dictionary<object, object> map)
        => field.SetValue(to, RefillValue(field.GetValue(to), field.GetValue(from), map));

    /// <summary>What a fresh copy's field would hold, in the storage the kept copy already has where it fits.</summary>
    private static object? RefillValue(object? existing, object? value, Dictionary<object, object> map)
    {
        if (value is Array { Rank: 1 } array && existing is Array { Rank: 1 } kept
            && kept.GetType() == array.GetType() && kept.Length == array.Length && kept != array)
        {
            if (array.GetType().GetElementType()!.IsValueType)
                Array.Copy(array, kept, array.Length);
            else
            {
                var from = (object?[])array;
                var to = (object?[])kept;
                for (int i = 0; i < from.Length; i++)
                    to[i] = MapValue(from[i], map);
            }
            return kept;
        }
        if (value is IList list && existing is IList keptList && existing.GetType() == value.GetType()
            && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>) && existing != value)
        {
            keptList.Clear();
            foreach (var item in list)
                keptList.Add(MapValue(item, map));
            return keptList;
        }
        return MapValue(value, map);
    }

    private static GameObject CopyHierarchy(GameObject source, Dictionary<object, object> map, List<(Component, Component)> twins)
    {
        var copy = new GameObject(source.name) { tag = source.tag };
        if (!source.activeSelf)
            copy.SetActive(false);
        copy.transform.CopyPlacementFrom(source.transform);
        map[source] = copy;
        map[source.transform] = copy.transform;
        var components = source.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // The constructor runs so that run-time state starts as a fresh object's would.
            var twin = (Component)Constructors.GetOrAdd(component.GetType(), CompileConstructor)();
            copy.Add(twin);
            map[component] = twin;
            twins.Add((component, twin));
        }
        var children = source.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var childCopy = CopyHierarchy(children[i].gameObject, map, twins);
            childCopy.transform.SetParent(copy.transform, keepWorldPlacement: false);
        }
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
        => Copiers.GetOrAdd(from.GetType(), static t => CompileCopier(t, intoKept: false))(from, to, map);

    private static Func<object> CompileConstructor(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null)
            return () => Activator.CreateInstance(type, nonPublic: true)!;
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
    }

    // The field copy of a type: into a fresh instance, or (intoKept) into a kept copy, reusing the
    // arrays and lists it already holds where they fit.
    private static Action<object, object, Dictionary<object, object>> CompileCopier(Type type, bool intoKept)
    {
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var typedFrom = Expression.Variable(type, "source");
        var typedTo = Expression.Variable(type, "copy");
        var body = new List<Expression>
        {
            Expression.Assign(typedFrom, Expression.Convert(from, type)),
            Expression.Assign(typedTo, Expression.Convert(to, type)),
        };
        foreach (var field in FieldsOf(type))
        {
            if (field.IsInitOnly)
            {
                // Readonly fields cannot be assigned in an expression; they are rare and keep reflection.
                body.Add(Expression.Call(intoKept ? RefillByReflectionMethod : CopyByReflectionMethod, Expression.Constant(field), from, to, map));
                continue;
            }
            var source = Expression.Field(typedFrom, field);
            var target = Expression.Field(typedTo, field);
            if (field.FieldType.IsValueType || field.FieldType == typeof(string))
                body.Add(Expression.Assign(target, source));
            else
            {
                var value = intoKept
                    ? Expression.Call(RefillValueMethod, Expression.Convert(target, typeof(object)), Expression.Convert(source, typeof(object)), map)
                    : Expression.Call(MapValueMethod, Expression.Convert(source, typeof(object)), map);
                body.Add(Expression.Assign(target, Expression.Convert(value, field.FieldType)));
            }
        }
        body.Add(Expression.Empty());
        var block = Expression.Block(new[] { typedFrom, typedTo }, body);
        return Expression.Lambda<Action<object, object, Dictionary<object, object>>>(block, from, to, map).Compile();
    }

    private static void CopyByReflection(FieldInfo field, object from, object to, Dictionary<object, object> map)
        => field.SetValue(to, MapValue(field.GetValue(from), map));

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                    fields.Add(f);
        }
        return fields.ToArray();
    });

    private static object? MapValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate d:
                return MapDelegate(d, map);
            // Nothing can be put in an empty array: it is shared, not copied.
            case Array { Length: 0 }:
                return value;
            case Array array:
                return MapArray(array, map);
        }
        var type = value.GetType();
        if (type.IsValueType)
            return value;
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
                copy.Add(MapValue(item, map));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false))
        {
            if (map.TryGetValue(value, out var already))
                return already;
            // Like a component, a record's [NonSerialized] fields start as its constructor leaves them.
            var record = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
                ? Activator.CreateInstance(type, nonPublic: true)!
                : RuntimeHelpers.GetUninitializedObject(type);
            map[value] = record;
            foreach (var field in FieldsOf(type))
                field.SetValue(record, MapValue(field.GetValue(value), map));
            return record;
        }
        return value;
    }

    private static Array MapArray(Array array, Dictionary<object, object> map)
    {
        var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
        for (int i = 0; i < array.Length; i++)
            copy.SetValue(MapValue(array.GetValue(i), map), i);
        return copy;
    }

    private static Delegate? MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        if (d.HasSingleTarget && (d.Target is null || !map.ContainsKey(d.Target)))
            return d;
        Delegate? result = null;
        foreach (var single in d.GetInvocationList())
        {
            var target = single.Target;
            Delegate mapped = single;
            if (target is not null && map.TryGetValue(target, out var newTarget))
                mapped = Delegate.CreateDelegate(single.GetType(), newTarget, single.Method);
            result = Delegate.Combine(result, mapped);
        }
        return result;
    }
}
