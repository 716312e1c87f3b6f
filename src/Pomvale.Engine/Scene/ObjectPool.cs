using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// Copies of one template kept for reuse. Spawning hands out an inactive copy (or makes one) under a parent at a
/// position, unrotated; recycling deactivates the copy and keeps it under the pool's holder. Copies destroyed by
/// others are dropped from the pool. Pools are found by template through <see cref="For"/>.
/// </summary>
public sealed class ObjectPool
{
    private static readonly Dictionary<GameObject, ObjectPool> ByTemplate = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<GameObject, ObjectPool> ByCopy = new(ReferenceEqualityComparer.Instance);
    private static World? registryWorld;

    private readonly Stack<GameObject> idle = new();
    private readonly List<GameObject> spawned = [];
    private GameObject? holder;

    public GameObject Template { get; }

    public ObjectPool(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Template = template;
    }

    public int IdleCount => idle.Count;
    public int SpawnedCount => spawned.Count;

    /// <summary>The pool of <paramref name="template"/> in the current world, made on first use.</summary>
    public static ObjectPool For(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        EnsureWorld();
        if (!ByTemplate.TryGetValue(template, out var pool) || pool.Template.IsDestroyed)
        {
            pool = new ObjectPool(template);
            ByTemplate[template] = pool;
        }
        return pool;
    }

    private static void EnsureWorld()
    {
        var world = World.Require();
        if (registryWorld == world) return;
        // A new world starts with no pools; the old world's copies are gone with it.
        ByTemplate.Clear();
        ByCopy.Clear();
        registryWorld = world;
    }

    /// <summary>The pool that spawned <paramref name="copy"/>, if any.</summary>
    public static ObjectPool? Of(GameObject? copy) =>
        copy is not null && registryWorld == World.Current && ByCopy.TryGetValue(copy, out var p) ? p : null;

    /// <summary>Makes inactive copies until <paramref name="count"/> are idle.</summary>
    public void Prewarm(int count)
    {
        while (idle.Count < count)
        {
            var copy = Make(Holder);
            copy.SetActive(false);
            idle.Push(copy);
        }
        // Handing out or taking back every copy made so far then grows neither list.
        var copies = idle.Count + spawned.Count;
        spawned.EnsureCapacity(copies);
        idle.EnsureCapacity(copies);
    }

    public GameObject Spawn(Transform? parent) => Spawn(parent, Vector3.Zero);

    /// <summary>An idle copy (or a new one) under <paramref name="parent"/>, at the world <paramref name="position"/>, unrotated, active.</summary>
    public GameObject Spawn(Transform? parent, Vector3 position)
    {
        GameObject? copy = null;
        while (idle.Count > 0)
        {
            var c = idle.Pop();
            if (c) { copy = c; break; }
            ByCopy.Remove(c);
        }
        if (copy is null)
        {
            PruneDestroyed();
            // Made under the inactive holder so it wakes only once placed.
            copy = Make(Holder);
            copy.SetActive(false);
        }
        copy.transform.SetParent(parent, false);
        copy.transform.position = position;
        copy.transform.localEulerAngles = Vector3.Zero;
        copy.transform.localScale = Template.transform.localScale;
        spawned.Add(copy);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Returns a copy to the pool that spawned it; an object no pool made is destroyed.</summary>
    public static void RecycleToPool(GameObject? copy)
    {
        if (!copy) return;
        var pool = Of(copy);
        if (pool is not null) pool.Recycle(copy!);
        else SceneObject.Destroy(copy);
    }

    /// <summary>Returns a spawned copy to the pool; a copy this pool did not make is logged and left alone.</summary>
    public void Recycle(GameObject copy)
    {
        if (!copy) return;
        if (!spawned.Remove(copy))
        {
            if (!idle.Contains(copy)) Log.Warning($"[ObjectPool] '{copy.name}' is not a copy of '{Template.name}'");
            return;
        }
        copy.SetActive(false);
        copy.transform.SetParent(Holder, false);
        idle.Push(copy);
    }

    private Transform Holder
    {
        get
        {
            if (!holder)
            {
                holder = new GameObject($"Pool({Template.name})");
                holder.SetActive(false);
            }
            return holder!.transform;
        }
    }

    private GameObject Make(Transform? parent)
    {
        EnsureWorld();
        var copy = SceneObject.Instantiate(Template, parent);
        copy.name = Template.name;
        ByCopy[copy] = this;
        return copy;
    }

    /// <summary>Forgets spawned copies that others destroyed, before the pool grows.</summary>
    private void PruneDestroyed()
    {
        for (int i = spawned.Count - 1; i >= 0; i--)
        {
            if (spawned[i]) continue;
            ByCopy.Remove(spawned[i]);
            spawned.RemoveAt(i);
        }
    }
}
