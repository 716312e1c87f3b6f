using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>One entry of an <see cref="ItemListExtend"/>: the copy's transform, its first child (what effects move), that child's group and the typed component the copy was made for.</summary>
public sealed class ItemRect
{
    public GameObject? child;
    public Transform? transform;
    public CanvasGroup? canvasGroup;
    public Component? component;

    public ItemRect(GameObject go, Component? component)
    {
        transform = go.transform;
        if (go.transform.childCount > 0)
        {
            child = go.transform.GetChild(0).gameObject;
            canvasGroup = child.GetComponent<CanvasGroup>();
        }
        this.component = component;
    }

    public GameObject? gameObject => transform is { IsDestroyed: false } t ? t.gameObject : null;
}
