using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// The generic message box: a title, a message, a confirm button and an optional cancel button. The chosen
/// button's action runs once the panel has hidden.
/// </summary>
public sealed class PopupMes : Behaviour
{
    public static PopupMes? instance { get; private set; }
    public static bool CanHideOnHardwareButtonClick { get; set; } = true;
    /// <summary>What runs once the panel has hidden; cleared when it has run.</summary>
    public static Action? actionOnHide { get; set; }

    public UIAnimation? anim;
    public Text? title;
    public Text? message;
    public Button? confirmButton;
    public Text? confirmButtonContent;
    public Button? cancelButton;
    public Text? cancelButtonContent;

    public static UIAnimStatus Status => instance?.anim?.Status ?? UIAnimStatus.IsHide;
    public static bool IsAnimation => Status is UIAnimStatus.IsAnimationShow or UIAnimStatus.IsAnimationHide;

    private static readonly Action RunActionOnHide = () =>
    {
        var action = actionOnHide;
        actionOnHide = null;
        action?.Invoke();
    };

    protected override void Awake()
    {
        instance = this;
        anim ??= GetComponent<UIAnimation>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void LateUpdate()
    {
        if (Status == UIAnimStatus.IsShow && CanHideOnHardwareButtonClick && Input.BackPressed) Hide();
    }

    /// <summary>
    /// Shows the box; an empty <paramref name="cancelButton"/> text leaves only the confirm button. Texts that are
    /// keys of the loaded language are shown translated, others as given.
    /// </summary>
    public static void Show(string title, string message, string confirmButton, Action? onConfirm,
        string? cancelButton = null, Action? onCancel = null, bool canHideOnHardwareButton = true)
    {
        if (instance is not { } p)
        {
            Log.Warning("PopupMes NULL");
            return;
        }
        if (IsAnimation) return;

        CanHideOnHardwareButtonClick = canHideOnHardwareButton;
        SetText(p.title, title);
        SetText(p.message, message);
        SetText(p.confirmButtonContent, confirmButton);

        if (p.confirmButton is { } confirm)
        {
            confirm.onClick.RemoveAllListeners();
            confirm.onClick.AddListener(() =>
            {
                actionOnHide = onConfirm;
                Hide();
            });
        }

        if (p.cancelButton is { } cancel)
        {
            cancel.onClick.RemoveAllListeners();
            if (string.IsNullOrEmpty(cancelButton))
            {
                cancel.gameObject.SetActive(false);
            }
            else
            {
                SetText(p.cancelButtonContent, cancelButton);
                cancel.gameObject.SetActive(true);
                cancel.onClick.AddListener(() =>
                {
                    actionOnHide = onCancel;
                    Hide();
                });
            }
        }

        p.anim?.Show();
    }

    public static void Hide()
    {
        if (instance?.anim is not { } anim) return;
        anim.Hide(RunActionOnHide);
    }

    private static void SetText(Text? label, string? text)
    {
        if (label is null) return;
        label.text = LocalText.IfKey(text ?? "");
    }
}
