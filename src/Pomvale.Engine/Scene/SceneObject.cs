namespace Pomvale.Engine;

/// <summary>Base of everything that lives in a world: game objects and their components.</summary>
public abstract class SceneObject
{
    public string name = "";

    [NotCopied] internal bool destroyed;
    [NotCopied] internal bool destroyQueued;

    /// <summary>True once the object has been destroyed; a destroyed object tests false.</summary>
    public bool IsDestroyed => destroyed;

    public static implicit operator bool(SceneObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Copies a game object (or a component's game object) with its hierarchy and components.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : SceneObject =>
        Cloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>Copies <paramref name="original"/> under <paramref name="parent"/> at a world position.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, Transform? parent = null) where T : SceneObject
    {
        var copy = Cloner.Instantiate(original, parent, false);
        var go = copy as GameObject ?? (copy as Component)!.gameObject;
        go.transform.position = position;
        return copy;
    }

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        World.Require().QueueDestroy(obj, delay);
    }

    /// <summary>Destroys now; prefer <see cref="Destroy"/> inside a frame.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.DestroyNow(obj);
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
