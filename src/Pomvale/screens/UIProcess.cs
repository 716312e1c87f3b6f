using System.Numerics;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// The stage's progress bar: a slider whose value follows the progress, which slides between a hidden and a shown
/// position and can carry checkpoint markers (a not-reached and a reached marker per checkpoint).
/// </summary>
public sealed class UIProcess : Behaviour
{
    public const string ProcessSliderAnimation = "ProcessSliderAnimation";
    private const float SlideTime = 0.125f;

    private static readonly FloatProperty<Slider> SliderValue = new(static s => s.value, static (s, v) => s.value = v);
    private static readonly Vector2Property<RectTransform> AnchoredPosition =
        new(static r => r.anchoredPosition, static (r, v) => r.anchoredPosition = v);

    public RectTransform? hidePos;
    public RectTransform? showPos;
    public Slider? processSlider;
    public GameObject[] checkPointDefault = [];
    public GameObject[] checkPointComplete = [];

    public static UIProcess? instance { get; set; }
    public static int currentCheckPoint { get; set; } = -1;
    public static UIAnimStatus status { get; private set; } = UIAnimStatus.IsHide;
    public static RectTransform? contentRect { get; private set; }

    public static RectTransform? HidePos => instance?.hidePos;
    public static RectTransform? ShowPos => instance?.showPos;
    public static Slider? ProcessSlider => instance?.processSlider;
    public static GameObject[] CheckPointDefault => instance?.checkPointDefault ?? [];
    public static GameObject[] CheckPointComplete => instance?.checkPointComplete ?? [];

    [NotCopied] private Action? afterHide;
    [NotCopied] private Action? pendingHideDone;
    [NotCopied] private bool setUp;

    protected override void Awake()
    {
        instance = this;
        status = UIAnimStatus.IsHide;
        currentCheckPoint = -1;
        afterHide = AfterHide;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        contentRect = null;
    }

    protected override void Start() => SetUp();

    /// <summary>
    /// The first-frame set-up; also run by the first show or hide, which can come before this object's first frame
    /// when the HUD around it is still inactive.
    /// </summary>
    private void SetUp()
    {
        if (setUp) return;
        setUp = true;
        if (transform is RectTransform own && UIManager.instance?.UIContainer is { } container) own.anchoredPosition = container.anchoredPosition;
        contentRect = processSlider?.transform as RectTransform;
        if (contentRect is null) return;
        // The slider's designed place is where it shows; it waits hidden until a run shows it.
        if (showPos is not null) showPos.anchoredPosition = contentRect.anchoredPosition;
        // Shown before its first frame (its screen appeared in the same frame): it stands at its place.
        if (status == UIAnimStatus.IsShow)
        {
            contentRect.gameObject.SetActive(true);
            return;
        }
        if (hidePos is not null) contentRect.anchoredPosition = hidePos.anchoredPosition;
        contentRect.gameObject.SetActive(false);
    }

    public void Show() => Show(null);

    public void Show(Action? actionOnDone)
    {
        if (status == UIAnimStatus.IsShow) return;
        SetUp();
        status = UIAnimStatus.IsShow;
        var rect = contentRect;
        if (rect is not null)
        {
            Tween.Kill(rect);
            rect.gameObject.SetActive(true);
            if (hidePos is not null) rect.anchoredPosition = hidePos.anchoredPosition;
            if (showPos is not null)
            {
                Tween.To(rect, AnchoredPosition, showPos.anchoredPosition, SlideTime).SetDelay(SlideTime).SetUpdate(true)
                    .OnComplete(actionOnDone);
                return;
            }
        }
        actionOnDone?.Invoke();
    }

    public void Hide() => Hide(null);

    public void Hide(Action? actionOnDone)
    {
        if (status == UIAnimStatus.IsHide) return;
        SetUp();
        status = UIAnimStatus.IsHide;
        var rect = contentRect;
        if (rect is null)
        {
            actionOnDone?.Invoke();
            return;
        }
        Tween.Kill(rect);
        pendingHideDone = actionOnDone;
        var to = hidePos?.anchoredPosition ?? rect.anchoredPosition;
        Tween.To(rect, AnchoredPosition, to, SlideTime).SetUpdate(true).OnComplete(afterHide);
    }

    private void AfterHide()
    {
        var done = pendingHideDone;
        pendingHideDone = null;
        done?.Invoke();
        // A show that came while sliding out has already killed this slide, so this only runs when still hidden.
        if (status == UIAnimStatus.IsHide) contentRect?.gameObject.SetActive(false);
    }

    /// <summary>Resets the bar to 0 of <paramref name="maxValue"/> and places the checkpoint markers at the given fractions.</summary>
    public void Init(float maxValue, float[]? checkPointSteps = null)
    {
        var slider = processSlider;
        if (slider is null)
        {
            Log.Error("processSlider NULL");
            return;
        }
        Tween.Kill(ProcessSliderAnimation);
        slider.maxValue = maxValue;
        slider.value = 0f;
        if (checkPointSteps is null || checkPointSteps.Length == 0) return;
        if (checkPointDefault.Length == 0 || checkPointComplete.Length == 0)
        {
            Log.Error("checkPointDefault NULL");
            return;
        }
        var n = Math.Min(checkPointDefault.Length, checkPointSteps.Length);
        for (int i = 0; i < n; i++)
        {
            var marker = checkPointDefault[i];
            if (marker is null) continue;
            if (marker.transform is RectTransform r) r.anchorMin = new Vector2(checkPointSteps[i], 0.5f);
            marker.SetActive(true);
            if (i < checkPointComplete.Length) checkPointComplete[i]?.SetActive(false);
        }
    }

    /// <summary>Moves the bar to <paramref name="process"/>, at once or over <paramref name="timeAnimation"/> seconds; a running move is cut to its end first.</summary>
    public void SetProcess(float process, float timeAnimation)
    {
        var slider = processSlider;
        if (slider is null) return;
        if (timeAnimation <= 0f)
        {
            Tween.Kill(ProcessSliderAnimation);
            slider.value = process;
            return;
        }
        Tween.Kill(ProcessSliderAnimation, true);
        Tween.To(slider, SliderValue, process, timeAnimation).SetUpdate(true).SetId(ProcessSliderAnimation);
    }

    /// <summary>Marks every checkpoint up to <paramref name="checkPoint"/> reached and pulses the one just reached.</summary>
    public void SetCheckPoint(int checkPoint, float timeAnimation)
    {
        if (checkPoint == currentCheckPoint) return;
        currentCheckPoint = checkPoint;
        for (int i = 0; i < checkPointComplete.Length; i++) checkPointComplete[i]?.SetActive(checkPoint >= i);
        if (checkPoint >= 0 && checkPoint < checkPointDefault.Length && checkPointDefault[checkPoint] is { } marker)
            TransformExtend.DoScale(marker.transform, 1.1f, timeAnimation, 0.1f, true);
    }
}
