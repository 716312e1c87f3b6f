using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>
/// Base of the full-screen popups that fill themselves with entries and show through their
/// <see cref="UIAnimation"/>. One live popup of each kind, reached through <see cref="instance"/>.
/// </summary>
public abstract class PopupBase<T> : ItemListExtend where T : PopupBase<T>
{
    public static T? instance { get; private set; }

    public UIAnimation? anim;
    public Button? backButton;

    public static UIAnimStatus Status => instance?.anim?.Status ?? UIAnimStatus.IsHide;
    public static bool IsAnimation => Status is UIAnimStatus.IsAnimationShow or UIAnimStatus.IsAnimationHide;

    protected override void Awake()
    {
        base.Awake();
        anim ??= GetComponent<UIAnimation>();
        instance = (T)this;
    }

    protected override void Start() { }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public virtual void InitData() { }
    public virtual void FillData() { }
    public virtual void ResetData() { }

    public virtual void AnimShow(Action? onStart, Action? onCompleted, Action? onHide)
    {
        InitData();
        FillData();
        instance?.anim?.Show(onStart, onCompleted, onHide, true);
    }

    public virtual void AnimHide(Action? onHide) => instance?.anim?.Hide(onHide);
}
