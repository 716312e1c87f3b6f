using System.Collections;
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>
/// The interface's one transient message banner: slides in with an icon and a text, stays a few seconds of game
/// time and slides out. A new message while one is up cross-fades the text in place.
/// </summary>
public sealed class UIToast : Behaviour
{
    private const float SlideTime = 0.125f;
    private const float SlideDelay = 0.05f;
    private const float FadeTime = 0.15f;

    private static readonly string[] BreakAfter = ["...! ", "... ", ". ", "!? ", "! "];

    private static readonly string[] Samples =
    [
        "With music we are the one!",
        "Let's the music!",
        "Let's the music!",
        "",
        "Got music!?",
        "Touching heaven on frequency!",
        "Oops... Don't do that! Touching...!",
    ];

    /// <summary>How the toast plays its sounds; tests record the names instead.</summary>
    internal static Action<string> playSound = static name => Audio.SoundManager.Play(name);

    public static UIToast? instance { get; private set; }
    public static float elapsedTime;
    public static ToastType toastType;
    public static UIAnimStatus Status = UIAnimStatus.IsHide;

    public RectTransform? mainTransform;
    public RectTransform? contentTransform;
    public RectTransform? contentStartPos;
    public CanvasGroup? contents;
    public HorizontalLayoutGroup? horizontalLayout;
    public Button? closeButton;
    public Text? message;
    public int maxLengthToSplit = 36;
    public GameObject? deActive;
    public Image? iconImage;
    public Sprite? iconLoading;
    public Sprite? iconNotification;
    public Sprite? iconError;
    public Sprite? iconUnlock;
    public string soundNotification = "";
    public string soundError = "";
    public string soundUnlock = "";

    [NotCopied] private int testIndex;
    [NotCopied] private bool emptyMessage;
    [NotCopied] private string pendingText = "";
    [NotCopied] private Coroutine? autoHide;
    // The handle of the last count-down, started again by the next one once it has ended.
    [NotCopied] private Coroutine? lastAutoHide;
    [NotCopied] private bool slidingOut;
    [NotCopied] private Action? closeClicked;
    [NotCopied] private Action? reveal;
    [NotCopied] private Action? shown;
    [NotCopied] private Action? fadedOut;
    [NotCopied] private Action? hidden;

    protected override void Awake()
    {
        instance = this;
        Status = UIAnimStatus.IsHide;
        elapsedTime = 0f;
        // The auto-hide's routine and handle are made here rather than at the first toast in play.
        autoHideWaitKept ??= new AutoHideWait(this);
        lastAutoHide ??= Coroutine.Ended();
        closeClicked = () => Hide(true);
        reveal = Reveal;
        shown = () => { Reveal(); Status = UIAnimStatus.IsShow; };
        fadedOut = SwapText;
        hidden = () =>
        {
            slidingOut = false;
            Status = UIAnimStatus.IsHide;
            contentTransform?.gameObject.SetActive(false);
        };
    }

    protected override void Start()
    {
        closeButton?.onClick.AddListener(closeClicked!);
        deActive?.SetActive(false);
        contentTransform?.gameObject.SetActive(false);
        if (mainTransform is not null) mainTransform.anchoredPosition = UIManager.startAnchoredPosition2D;
    }

    protected override void OnDestroy()
    {
        if (closeButton is not null && closeClicked is not null) closeButton.onClick.RemoveListener(closeClicked);
        if (instance == this) instance = null;
    }

    // ---- static entry points ----

    public static void ShowNotice(string mes) => ShowOn(mes, ToastType.Notification, 3f, null, 0f);
    public static void ShowError(string mes) => ShowOn(mes, ToastType.Error, 5f, null, 0f);
    public static void ShowUnlock(string mes, Sprite? sprite, float iconYOffset) => ShowOn(mes, ToastType.Unlock, 5f, sprite, iconYOffset);
    public static void ShowLoading(string mes, float timeAutoHide) => ShowOn(mes, ToastType.Loading, timeAutoHide, null, 0f);
    public static void Show(string mes, Sprite? icon, ToastType type, float timeAutoHide) => ShowOn(mes, type, timeAutoHide, icon, 0f);

    public static void Hide(bool active)
    {
        _ = active;
        if (Missing()) return;
        elapsedTime = 0f;
    }

    private static void ShowOn(string mes, ToastType type, float time, Sprite? icon, float iconYOffset)
    {
        if (Missing()) return;
        // Callers pass the English text, which is its own key in the language files.
        if (LocalizedManager.localizedData is { } texts && mes is not null && texts.TryGetValue(mes, out var shown)) mes = shown;
        instance!.Show(mes!, type, time, icon, iconYOffset, "");
    }

    private static bool Missing()
    {
        if (instance is not null && !instance.IsDestroyed) return false;
        Log.Warning("[UIToast]  instance NULL");
        return true;
    }

    /// <summary>Breaks a long message after its sentences: every occurrence of the first break pattern it has.</summary>
    public static string SplitLines(string mes, int maxLengthToSplit)
    {
        if (mes.Length <= maxLengthToSplit) return mes;
        foreach (var p in BreakAfter)
            if (mes.Contains(p, StringComparison.Ordinal)) return mes.Replace(p, p[..^1] + "\n", StringComparison.Ordinal);
        return mes;
    }

    // ---- the banner ----

    public void Show(string mes, ToastType type, float timeAutoHide, Sprite? icon, float iconYOffset, string soundEffect)
    {
        mes ??= "";
        toastType = type;
        mes = SplitLines(mes, maxLengthToSplit);
        elapsedTime = timeAutoHide;
        if (icon is null)
        {
            icon = DefaultIcon(type) ?? icon;
            var sound = DefaultSound(type);
            if (!string.IsNullOrEmpty(sound)) soundEffect = sound;
        }
        if (iconImage is not null)
        {
            if (icon is not null) iconImage.sprite = icon;
            if (iconImage.rectTransform is { } ir) ir.anchoredPosition = new Vector2(ir.anchoredPosition.X, iconYOffset);
        }
        if (!string.IsNullOrEmpty(soundEffect)) playSound(soundEffect);
        if (autoHide is not null) StopCoroutine(autoHide);
        autoHide = null;

        pendingText = mes.Trim();
        if (slidingOut) SlideIn(fromWhereItIs: true);
        else if (Status != UIAnimStatus.IsHide) CrossFade();
        else SlideIn(fromWhereItIs: false);

        if (isActiveAndEnabled) autoHide = lastAutoHide = StartCoroutine(autoHideWait.Restart(), lastAutoHide);
        deActive?.SetActive(type == ToastType.Loading);
    }

    /// <summary>Hides the toast unless it is a loading toast, which only its own end or the close button hides.</summary>
    public void Close()
    {
        if (toastType != ToastType.Loading) Hide(true);
    }

    /// <summary>Shows the next of the sample notices.</summary>
    public void Test()
    {
        var mes = Samples[testIndex];
        testIndex = (testIndex + 1) % Samples.Length;
        ShowNotice(mes);
    }

    private void CrossFade()
    {
        if (contents is null)
        {
            SwapText();
            Reveal();
            return;
        }
        // A cross-fade still running finishes first: its fade-out hands over to its own fade-in, which is finished too.
        for (int i = 0; i < 3 && Tween.Kill(contents, true) > 0; i++) { }
        Tween.To(contents, UIProperties.GroupAlpha, 0f, FadeTime).SetUpdate(true).OnComplete(fadedOut);
    }

    private void SwapText()
    {
        PutText();
        if (contents is null) return;
        Tween.To(contents, UIProperties.GroupAlpha, emptyMessage ? 0f : 1f, FadeTime)
            .SetUpdate(true)
            .OnStart(reveal)
            .OnComplete(reveal);
    }

    /// <summary>Slides the banner in; a banner on its way out turns back from where it is.</summary>
    private void SlideIn(bool fromWhereItIs)
    {
        slidingOut = false;
        Status = UIAnimStatus.IsAnimationShow;
        PutText();
        if (contentTransform is null)
        {
            shown!();
            return;
        }
        contentTransform.gameObject.SetActive(true);
        Tween.Kill(contentTransform, !fromWhereItIs, false);
        if (!fromWhereItIs) contentTransform.anchoredPosition = HiddenPosition();
        Tween.To(contentTransform, UIProperties.AnchoredPosition, UIManager.startAnchoredPosition2D, SlideTime)
            .SetDelay(SlideDelay)
            .SetUpdate(true)
            .OnStart(reveal)
            .OnComplete(shown);
    }

    /// <summary>Puts the new text in, kept out of sight until the banner shows it.</summary>
    private void PutText()
    {
        emptyMessage = pendingText.Length == 0;
        if (message is not null)
        {
            message.text = pendingText;
            message.enabled = false;
        }
        if (horizontalLayout is not null) horizontalLayout.enabled = false;
    }

    private void Reveal()
    {
        if (contents is not null && !Tween.IsTweening(contents)) contents.alpha = emptyMessage ? 0f : 1f;
        if (message is not null) message.enabled = true;
        if (horizontalLayout is not null)
        {
            horizontalLayout.enabled = !emptyMessage;
            horizontalLayout.CalculateLayout();
        }
    }

    private Vector2 HiddenPosition() => contentStartPos?.anchoredPosition ?? UIManager.startAnchoredPosition2D;

    // Kept: a show stops the routine before it starts the next, so the wait is never in two at once.
    [NotCopied] private AutoHideWait? autoHideWaitKept;
    private AutoHideWait autoHideWait => autoHideWaitKept ??= new AutoHideWait(this);

    /// <summary>Counts the toast's time down, then slides it out.</summary>
    private sealed class AutoHideWait(UIToast toast) : IEnumerator
    {
        private bool counting;

        public object? Current => null;

        public AutoHideWait Restart()
        {
            counting = false;
            return this;
        }

        public bool MoveNext()
        {
            // As a loop that yields before each step of the count.
            if (counting) elapsedTime -= Time.deltaTime;
            if (elapsedTime > 0f) return counting = true;
            toast.AutoHidden();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private void AutoHidden()
    {
        autoHide = null;
        deActive?.SetActive(false);
        if (contentTransform is null)
        {
            hidden!();
            return;
        }
        Tween.Kill(contentTransform, true);
        slidingOut = true;
        Tween.To(contentTransform, UIProperties.AnchoredPosition, HiddenPosition(), SlideTime)
            .SetUpdate(true)
            .OnComplete(hidden);
    }

    private Sprite? DefaultIcon(ToastType type) => type switch
    {
        ToastType.Loading => iconLoading,
        ToastType.Notification => iconNotification,
        ToastType.Error => iconError,
        ToastType.Unlock => iconUnlock,
        _ => null,
    };

    private string DefaultSound(ToastType type) => type switch
    {
        ToastType.Notification => soundNotification,
        ToastType.Error => soundError,
        ToastType.Unlock => soundUnlock,
        _ => "",
    };
}
