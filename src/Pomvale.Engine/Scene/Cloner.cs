/*
 * Deep-copies a live hierarchy in passes, because a field may point at any object in it.
 * Instantiate first has CopyObjects build the blank copies and record source and copy in one map;
 * CopyFields then runs a copier compiled per component type, which sends references through Remap
 * and that map. The OnCloned hooks run once the fields of all copies are set, and only then is the
 * copy parented and handed to the world. Field lists and copiers are cached by type in static
 * dictionaries, while the map lives for one call.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Pomvale.Engine;

/// <summary>
/// Deep copy of a hierarchy: every object and component is copied field by field; references to objects and
/// components inside the copied hierarchy are remapped to their copies, references outside stay as they are.
/// Arrays and lists are copied (so copies never share a runtime list); delegates are not copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, Dictionary<SceneObject, SceneObject>>> Copiers = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : SceneObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"cannot copy destroyed '{original.name}'");
        var world = World.Require();
        var sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot copy {original.GetType().Name}"),
        };

        // Keys compare by identity, so a component type that overrides Equals cannot merge two
        // sources into one entry.
        var map = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var copyRoot = CopyObjects(sourceRoot, null, world, map, pairs);
        copyRoot.name = sourceRoot.name + "(Clone)";

        // Needs the complete map: a field met before its target was mapped would keep pointing at
        // the source hierarchy.
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        foreach (var (from, to) in pairs)
        {
            // The copier writes the local placement fields directly, past the setters that
            // invalidate the cached world matrix.
            if (to is Transform t) t.MarkDirty();
            to.OnCloned(from);
        }

        // Until here the copy is a root, so with worldPositionStays the placement kept is the
        // source's local one read as world: a source at local x 1 under a parent at x 10 gives a
        // copy at world x 1.
        if (parent is not null) copyRoot.transform.SetParent(parent, worldPositionStays);
        world.FinishConstruction(copyRoot);

        return original is GameObject ? (T)(SceneObject)copyRoot : (T)map[original];
    }

    private static GameObject CopyObjects(GameObject src, Transform? parent, World world,
        Dictionary<SceneObject, SceneObject> map, List<(Component, Component)> pairs)
    {
        // Deferred activation keeps the copy inactive and stops parenting from refreshing it while
        // its fields are still blank.
        var copy = new GameObject(src.name, world, src.transform is RectTransform, parent, deferActivation: true)
        {
            tag = src.tag,
            layer = src.layer,
        };
        copy.SetActiveSelfSilently(src.activeSelf);
        map[src] = copy;
        // The constructor already made the transform, so it is mapped and paired here and skipped
        // in the loop below.
        map[src.transform] = copy.transform;
        pairs.Add((src.transform, copy.transform));

        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so references to it in the copy still point
            // at the source's destroyed one.
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a parameterless constructor, which may be private. It runs in full, so
            // NotCopied and readonly fields hold what it and the initializers set.
            var nc = (Component)(Activator.CreateInstance(c.GetType(), true)
                ?? throw new InvalidOperationException(c.GetType().Name));
            copy.AddComponent(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in src.transform.Children)
            CopyObjects(child.gameObject, copy.transform, world, map, pairs);
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<SceneObject, SceneObject> map)
    {
        Copiers.GetOrAdd(from.GetType(), MakeCopier)(from, to, map);
        // Readonly events keep the copy's own instance; only their scene-description calls carry over.
        foreach (var f in ReadonlyEvents(from.GetType()))
            if (f.GetValue(from) is IPersistentEvent src && f.GetValue(to) is IPersistentEvent dst)
                dst.CopyPersistentCalls(src, c => MapComponent(c, map));
        // The copier has just overwritten the name with the source's. For a root "Coin" this turns
        // the component's "Coin" back into "Coin(Clone)".
        to.name = to.gameObject.name;
    }

    /// <summary>
    /// A compiled copy of every copied field of <paramref name="type"/>: value fields are assigned as they are (no
    /// boxing), reference fields go through <see cref="Remap"/>.
    /// </summary>
    private static Action<Component, Component, Dictionary<SceneObject, SceneObject>> MakeCopier(Type type)
    {
        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var map = Expression.Parameter(typeof(Dictionary<SceneObject, SceneObject>), "map");
        var source = Expression.Variable(type, "source");
        var target = Expression.Variable(type, "target");
        // Looked up by name as a non-public method: making Remap public would yield null here, and
        // an overload would make the lookup ambiguous.
        var remap = typeof(Cloner).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic)!;
        var body = new List<Expression>
        {
            Expression.Assign(source, Expression.Convert(from, type)),
            Expression.Assign(target, Expression.Convert(to, type)),
        };
        foreach (var f in Fields(type))
        {
            Expression value = Expression.Field(source, f);
            // Only reference-typed fields are remapped. A struct is assigned whole, so a component
            // reference inside it still points at the source's component.
            if (!f.FieldType.IsValueType)
                value = Expression.Convert(Expression.Call(remap, Expression.Convert(value, typeof(object)), map), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(target, f), value));
        }
        return Expression.Lambda<Action<Component, Component, Dictionary<SceneObject, SceneObject>>>(
            Expression.Block([source, target], body), from, to, map).Compile();
    }

    /// <summary>
    /// Decides by runtime type what a copied reference becomes. Lists and arrays are not recorded
    /// in the map, so two fields sharing one list get two separate lists.
    /// </summary>
    internal static object? Remap(object? v, Dictionary<SceneObject, SceneObject> map)
    {
        switch (v)
        {
            case null:
                return null;
            case SceneObject so:
                return map.TryGetValue(so, out var mapped) ? mapped : so;
            case string:
                return v;
            case IPersistentEvent ev:
            {
                // A copy gets its own event: the scene-description calls, retargeted; code listeners are not copied.
                var copy = (IPersistentEvent)Activator.CreateInstance(v.GetType())!;
                copy.CopyPersistentCalls(ev, c => MapComponent(c, map));
                return copy;
            }
            case Array arr:
            {
                // Clone is shallow, which is enough for value elements; reference elements are
                // remapped one by one, so nested arrays and lists are copied too.
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            // Matches List itself, not classes derived from it; those fall through to the default
            // case.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            // Other reference types, such as a dictionary or a plain class, end up shared by
            // source and copy. Mark a field NotCopied when its state must stay separate.
            default:
                return v;
        }
    }

    private static Component MapComponent(Component c, Dictionary<SceneObject, SceneObject> map) =>
        map.TryGetValue(c, out var m) ? (Component)m : c;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReadonlyEventCache = new();

    private static FieldInfo[] ReadonlyEvents(Type type) => ReadonlyEventCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Walks the base types with DeclaredOnly because reflection on a derived type does not
        // return the private fields of its bases.
        for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsInitOnly && typeof(IPersistentEvent).IsAssignableFrom(f.FieldType)) list.Add(f);
        return [.. list];
    });

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.FieldType.IsValueType && f.DeclaringType!.Assembly == typeof(Cloner).Assembly) continue;
                if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                // Also leaves out the backing fields of plain C# events, so listeners of the
                // source do not hear the copy.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                // The copy keeps the instance its own constructor made, which is why readonly
                // events need the separate pass in CopyFields.
                if (f.IsInitOnly) continue;
                list.Add(f);
            }
        }
        return [.. list];
    });
}
