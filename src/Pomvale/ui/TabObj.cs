using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>One tab of a <see cref="UITabs"/> strip: its page, its button and the strip offset that centres it.</summary>
public class TabObj : Behaviour
{
    public int index;
    /// <summary>The strip's horizontal offset that centres this tab.</summary>
    public float position;
    public GameObject? content;
    public Button? button;
    public RectTransform? rectTransform;
    public Component? component;
    private bool isSelected;

    public event Action<TabObj>? OnSelected;
    public event Action<float>? OnOutOfScreen;
    /// <summary>Raised when <see cref="IsSelected"/> really changes (the tab's look follows it).</summary>
    public event Action<bool>? OnSelectedChanged;

    public bool IsSelected
    {
        get => isSelected;
        set
        {
            if (isSelected == value) return;
            isSelected = value;
            OnSelectedChanged?.Invoke(value);
        }
    }

    protected override void Awake()
    {
        rectTransform ??= transform as RectTransform;
        if (button is null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => OnSelected?.Invoke(this));
    }

    public TabObj UpdatePosition(int index, string title, float center, float padding)
    {
        this.index = index;
        var w = rectTransform?.rect.width ?? 0f;
        position = -(w * 0.5f + center + (w + padding) * index);
        return this;
    }

    public void OutOfSceen(float delta) => OnOutOfScreen?.Invoke(delta);

    public T? Get<T>() where T : Component => component as T;

    public T Set<T>() where T : Component, new()
    {
        if (GetComponent<T>() is not null && component is T existing) return existing;
        var added = gameObject.AddComponent<T>();
        component = added;
        return added;
    }
}
