using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>Template-keyed pools: make copies in advance, take one, give it back.</summary>
public static class ObjectPoolExtensions
{
    public static void CreatePool(this GameObject template, int initialPoolSize) =>
        ObjectPool.For(template).Prewarm(initialPoolSize);

    public static void CreatePool<T>(this T template, int initialPoolSize) where T : Component =>
        template.gameObject.CreatePool(initialPoolSize);

    public static GameObject Spawn(this GameObject template, Transform? parent) => ObjectPool.For(template).Spawn(parent);

    public static GameObject Spawn(this GameObject template, Transform? parent, Vector3 position) =>
        ObjectPool.For(template).Spawn(parent, position);

    /// <summary>A copy of the template's object, answered as its component of the template's type.</summary>
    public static T Spawn<T>(this T template, Transform? parent) where T : Component =>
        template.Spawn(parent, Vector3.Zero);

    public static T Spawn<T>(this T template, Transform? parent, Vector3 position) where T : Component
    {
        var copy = ObjectPool.For(template.gameObject).Spawn(parent, position);
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"copy of '{template.gameObject.name}' lacks its {typeof(T).Name}");
    }

    /// <summary>Back to its pool; an object no pool made is destroyed.</summary>
    public static void Recycle(this GameObject? obj) => ObjectPool.RecycleToPool(obj);

    public static void Recycle<T>(this T? component) where T : Component
    {
        if (component is not null && !component.IsDestroyed) ObjectPool.RecycleToPool(component.gameObject);
    }
}
