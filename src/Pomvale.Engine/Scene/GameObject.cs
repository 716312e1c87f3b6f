/*
 * Joins one transform and an ordered component list into a scene node and answers component
 * lookups on it, below it and above it. Its own active switch is kept apart from its effective
 * state, which also depends on the ancestors and is stored rather than worked out on each read.
 * Flipping the switch or changing the parent asks the world to refresh that state, except while
 * the cloner is still constructing the object. Lookups pass over components already marked
 * destroyed.
 */
namespace Pomvale.Engine;

/// <summary>A named, tagged node of the scene: a transform plus an ordered list of components.</summary>
public sealed class GameObject : SceneObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// Begins with the transform, then holds components in the order added; that order decides
    /// which match a lookup returns.
    /// </summary>
    [NotCopied] private readonly List<Component> components = [];
    [NotCopied] private bool activeSelfValue = true;
    [NotCopied] private bool activeInHierarchyValue;
    [NotCopied] internal readonly World World;
    /// <summary>
    /// Set for copies the cloner is building. It holds back the refresh in OnParentChanged and is
    /// passed on to the world with each added component.
    /// </summary>
    [NotCopied] internal bool constructing;

    public string tag = Untagged;
    public int layer;

    public Transform transform { get; }

    /// <summary>Creates an object at the world root (or under <paramref name="parent"/>); a UI object gets a rect transform.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null, bool rect = false)
        : this(name, World.Require(), rect, parent, false)
    {
    }

    internal GameObject(string name, World world, bool rect, Transform? parent, bool deferActivation)
    {
        this.name = name;
        World = world;
        constructing = deferActivation;
        transform = rect ? new RectTransform() : new Transform();
        // Must come before SetParent, which reaches the object through the transform's gameObject
        // and would throw while unattached.
        transform.Attach(this);
        components.Add(transform);
        // Registered as a root even when a parent is given; SetParent then sees a former root and
        // OnParentChanged takes it off the root list.
        world.AddRoot(this);
        if (parent is not null) transform.SetParent(parent, false);
        activeInHierarchyValue = !deferActivation && ComputeActiveInHierarchy();
    }

    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => activeInHierarchyValue;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Under an inactive parent this changes activeSelf while activeInHierarchy stays false.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelfValue == value) return;
        activeSelfValue = value;
        World.RefreshActive(this);
    }

    /// <summary>
    /// Reads the parent's stored state instead of climbing to the root, so a parent must be updated
    /// before its children. With the switch on under an inactive parent the result is false.
    /// </summary>
    internal bool ComputeActiveInHierarchy() =>
        activeSelfValue && (transform.parent is null || transform.parent.gameObject.activeInHierarchyValue);

    internal void SetActiveInHierarchy(bool v) => activeInHierarchyValue = v;
    internal void SetActiveSelfSilently(bool v) => activeSelfValue = v;

    /// <summary>
    /// Called after the links have changed, so the old state has to come in as wasRoot. A move
    /// between two parents leaves the root list alone.
    /// </summary>
    internal void OnParentChanged(bool wasRoot)
    {
        if (wasRoot && transform.parent is not null) World.RemoveRoot(this);
        else if (!wasRoot && transform.parent is null) World.AddRoot(this);
        if (!constructing) World.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // An abstract type is refused here with a clear message rather than failing inside the
        // activator.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        var c = (Component)(Activator.CreateInstance(type, true) ?? throw new InvalidOperationException(type.Name));
        return AddComponent(c);
    }

    internal Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        // Covers rect transforms too, as they derive from Transform; the constructor adds its own
        // directly to the list.
        if (c is Transform) throw new InvalidOperationException("a game object has exactly one transform");
        // Attached before the world is told, so the component can already reach its game object
        // and transform.
        c.Attach(this);
        components.Add(c);
        World.OnComponentAdded(c, constructing);
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>
    /// T may be an interface, since matching is by type test.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return [.. list];
    }

    /// <summary>
    /// Depth first, own components before children. Without includeInactive an inactive object cuts
    /// off its whole branch, so calling this on one returns null even if it holds a match itself.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyValue) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return [.. list];

        // One list is passed down the recursion, giving the same order and the same pruning of
        // inactive branches as the single lookup.
        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeInHierarchyValue) return;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) into.Add(t);
            foreach (var child in go.transform.Children) Collect(child.gameObject, into, inactive);
        }
    }

    /// <summary>
    /// Starts at this object and climbs to the root; unlike the searches downwards, it ignores
    /// active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object at the root of the world or below by '/'-separated path.</summary>
    public static GameObject? Find(string path) => World.Current?.Find(path);

    /// <summary>The path of names from the root, for messages.</summary>
    public string Path => transform.parent is null ? name : transform.parent.gameObject.Path + "/" + name;
}
