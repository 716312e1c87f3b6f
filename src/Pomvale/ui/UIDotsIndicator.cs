using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>A row of toggle dots, one per page or entry; the one that is on marks where the list is.</summary>
public class UIDotsIndicator : ItemListExtend
{
    public event Action<bool>? OnSelected;

    /// <summary>One dot per element of <paramref name="list"/>, all off.</summary>
    public void Init<TItem>(IReadOnlyList<TItem> list)
    {
        RemoveAllChildren(true);
        for (int i = 0; i < list.Count; i++)
            AddDot(false)?.onValueChanged.AddListener(on => OnSelected?.Invoke(on));
    }

    /// <summary>Adds a dot with no listeners yet.</summary>
    public Toggle? AddDot(bool isOn)
    {
        if (Add<Toggle>() is not { } dot) return null;
        dot.onValueChanged.RemoveAllListeners();
        dot.SetIsOnWithoutNotify(isOn);
        return dot;
    }

    /// <summary>Switches the dot at <paramref name="index"/> on and every other off, without raising their changes.</summary>
    public void SetOn(int index)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].component is Toggle t) t.SetIsOnWithoutNotify(i == index);
    }

    public Toggle? Dot(int index) => Get<Toggle>(index);
}
