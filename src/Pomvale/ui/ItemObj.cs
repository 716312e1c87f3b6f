using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>One selectable entry of a popup's list (a fruit, a weapon): a picture, labels, a lock and a button that reports the entry.</summary>
public abstract class ItemObj<T> : Behaviour where T : ItemObj<T>
{
    public Image? imageMain;
    public Text? index;
    public Text? price;
    public Button? button;
    public Image? imageLock;

    public event Action<T>? OnSelected;

    protected override void Awake()
    {
        button?.onClick.AddListener(RaiseSelected);
    }

    protected void RaiseSelected() => OnSelected?.Invoke((T)this);

    public virtual void FillData() { }
}
