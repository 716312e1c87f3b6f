using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>
/// A container that makes its entries as copies of a template and keeps them in creation order. Lists, tabs,
/// dots and popups with a grid of entries are built on it.
/// </summary>
public class ItemListExtend : Behaviour
{
    /// <summary>The template; hidden at creation when <see cref="hideItem"/> is set.</summary>
    public GameObject? item;
    public RectTransform? itemRect;
    public bool hideItem = true;
    /// <summary>The parent of new entries.</summary>
    public Transform? contentRect;
    [NotCopied] public List<ItemRect> items = [];

    public int itemsLength => items.Count;

    protected override void Awake()
    {
        items ??= [];
        if (item is null) return;
        item.SetActive(!hideItem);
        itemRect = item.transform as RectTransform;
    }

    public virtual T? Add<T>(bool worldPositionStays = false) where T : Component =>
        Add<T>(item, contentRect, worldPositionStays);

    public virtual T? Add<T>(GameObject? template, Transform? parent, bool worldPositionStays = false) where T : Component
    {
        if (template is null) return null;
        var copy = Instantiate(template, parent, worldPositionStays);
        copy.SetActive(true);
        copy.transform.localScale = System.Numerics.Vector3.One;
        var component = copy.GetComponent<T>();
        items.Add(new ItemRect(copy, component));
        return component;
    }

    public virtual T? Get<T>(int index) where T : Component =>
        index >= 0 && index < items.Count ? items[index].component as T : null;

    public virtual T? Get<T>(GameObject? child) where T : Component
    {
        foreach (var entry in items)
            if (entry.child == child) return entry.component as T;
        return null;
    }

    public virtual int IndexOf(GameObject? child)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].child == child) return i;
        return -1;
    }

    public virtual int IndexOf(Transform? entry)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].transform == entry) return i;
        return -1;
    }

    public virtual void RemoveChild(int index, bool destroy)
    {
        if (index < 0 || index >= items.Count) return;
        if (items[index].transform is not { IsDestroyed: false } t) return;
        t.SetParent(null, false);
        items.RemoveAt(index);
        if (destroy) Destroy(t.gameObject);
    }

    /// <summary>Empties the list; the entry objects are always destroyed, whatever <paramref name="destroy"/> says.</summary>
    public virtual void RemoveAllChildren(bool destroy)
    {
        for (int i = items.Count - 1; i >= 0; i--) RemoveChild(i, true);
    }
}
