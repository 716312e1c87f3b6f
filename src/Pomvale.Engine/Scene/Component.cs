namespace Pomvale.Engine;

/// <summary>A part of a game object. Behaviours add life-cycle calls; transforms and renderers are plain components.</summary>
public abstract class Component : SceneObject
{
    [NotCopied] private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    internal bool IsAttached => owner is not null;

    internal void Attach(GameObject go)
    {
        owner = go;
        name = go.name;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called by <see cref="SceneObject.Instantiate{T}(T, Transform?, bool)"/> after the fields of the copy were set.</summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>Engine components (colliders, renderers, audio sources) hook creation and teardown here.</summary>
    internal virtual void OnAttachedToWorld() { }
    internal virtual void OnDetachedFromWorld() { }
    internal virtual void OnActiveChanged(bool activeInHierarchy) { }
}
