using System.Collections;
using System.Globalization;
using System.Numerics;
using Pomvale.Audio;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>
/// Shows and hides one interface element (screen, popup, panel, widget) with a slide or a fade on real time.
/// When an element has shown, its animated direct children show; when it starts hiding, they hide with it.
/// </summary>
public class UIAnimation : Behaviour
{
    public enum Type { None = 0, SlideIn = 1, SlideOut = 2, FadeIn = 3, FadeOut = 4 }

    public enum MovePosition
    {
        ParentPosition = 0,
        LocalPosition = 1,
        TopScreenEdge = 2,
        RightScreenEdge = 3,
        BottomScreenEdge = 4,
        LeftScreenEdge = 5,
    }

    public enum NavigationType { None = 0, Screen = 1, Menu = 2, Popup = 3, Toast = 4 }

    /// <summary>How the counting number plays its ticks; tests record the names instead.</summary>
    internal static Action<string> playSound = static name => SoundManager.Play(name);

    public NavigationType navigation = NavigationType.None;
    public bool dontPlayWithParent;
    public bool hideAtStart = true;
    public bool hideAtEnd = true;
    public bool animationAtStart;
    public UIAnimStatus status = UIAnimStatus.IsHide;
    [NotCopied] public Action<UIAnimStatus>? OnStatusChanged;

    public Type animationIn = Type.FadeIn;
    public MovePosition startPos = MovePosition.ParentPosition;
    public float timeAnimationIn = 0.25f;
    public float timeDelayIn;
    public UIEvent m_StartEvent = new();
    public UIEvent m_ShowCompletedEvent = new();

    public Type animationOut = Type.FadeOut;
    public MovePosition endPos = MovePosition.ParentPosition;
    public float timeAnimationOut = 0.175f;
    public float timeDelayOut;
    public UIEvent m_HideCompletedEvent = new();
    /// <summary>Runs once at the next hide completion, then is cleared.</summary>
    [NotCopied] public Action? onHideCompleted;

    [NotCopied] private RectTransform? rect;
    [NotCopied] private CanvasGroup? group;

    public UIEvent OnStart => m_StartEvent;
    public UIEvent OnShowCompleted => m_ShowCompletedEvent;
    public UIEvent OnHideCompleted => m_HideCompletedEvent;

    public UIAnimStatus Status
    {
        get => status;
        set
        {
            if (status == value) return;
            status = value;
            OnStatusChanged?.Invoke(value);
        }
    }

    public bool IsAnimation => status is UIAnimStatus.IsAnimationShow or UIAnimStatus.IsAnimationHide;

    public RectTransform? RectTransform => rect ??= transform as RectTransform;

    public UIAnimation()
    {
        // Both gates and their routine handles are made with the element, not at its first show or hide in play
        // (an element may first wake then).
        showGate = new AnimationGate(this, true) { Primed = true };
        hideGate = new AnimationGate(this, false) { Primed = true };
        startedPlain = () => Started(null);
        shownDonePlain = () => ShowDone(null);
        shownPlain = () => ShowElements(shownDonePlain);
        hiddenPlain = () => HideDone(null);
    }

    protected override void Awake() => rect = transform as RectTransform;

    protected override void Start()
    {
        try
        {
            gameObject.SetActive(!hideAtStart);
            if (animationAtStart) Show();
        }
        catch (Exception ex)
        {
            Log.Error("[UIAnimation] " + name + " " + ex.Message);
        }
    }

    public void Show() => Show(null, null, true);

    public virtual void Show(Action? onStart, Action? onCompleted, bool playback = true) => Show(onStart, onCompleted, null, playback);

    public virtual void Show(Action? onStart, Action? onCompleted, Action? onHide, bool playback = true)
    {
        onHideCompleted = onHide;
        Gate(showGate, true).Start(onStart, onCompleted, playback);
    }

    public void Hide() => Hide(null);

    public virtual void Hide(Action? onCompleted) => Gate(hideGate, false).Start(null, onCompleted, false);

    // A show or a hide first waits, in a routine, for the element's running animation to end. Each element keeps
    // one such routine for each and starts it again, so showing and hiding allocate nothing; a request made while
    // that routine still waits gets one of its own, as every request did before.
    [NotCopied] private readonly AnimationGate showGate, hideGate;

    private AnimationGate Gate(AnimationGate kept, bool show) => kept.Busy ? new AnimationGate(this, show) : kept;

    /// <summary>A show drops out while another element of its kind slides in; both wait for this element's animation.</summary>
    private sealed class AnimationGate(UIAnimation element, bool show) : IEnumerator
    {
        private Action? onStart, onCompleted;
        private bool playback, running, waiting;
        private Coroutine? handle;

        public bool Busy => running && (handle is null || !handle.IsDone);

        /// <summary>Given an ended handle now, for its first start to take.</summary>
        public bool Primed { init { if (value) handle = Coroutine.Ended(); } }

        public object? Current => null;

        public void Start(Action? onStart, Action? onCompleted, bool playback)
        {
            this.onStart = onStart;
            this.onCompleted = onCompleted;
            this.playback = playback;
            waiting = false;
            running = true;
            // No handle while the first step runs: a request made from inside it finds this gate busy.
            var ended = handle;
            handle = null;
            handle = UIManager.StartRoutine(this, ended);
            if (handle is null) End();
        }

        public bool MoveNext()
        {
            if (!waiting)
            {
                if (show && (element.AnotherShowing(UIManager.listScreen) || element.AnotherShowing(UIManager.listPopup))) return End();
                waiting = true;
            }
            if (element.IsAnimation) return true;
            if (element.status == (show ? UIAnimStatus.IsShow : UIAnimStatus.IsHide)) return End();
            var (started, completed) = (onStart, onCompleted);
            onStart = onCompleted = null;
            if (show)
            {
                element.Status = UIAnimStatus.IsAnimationShow;
                element.Play(element.animationIn, playback, started, completed, null);
            }
            else
            {
                element.Status = UIAnimStatus.IsAnimationHide;
                element.Play(element.animationOut, false, null, null, completed);
            }
            // Busy until here, so that a show or hide asked for by the animation's start gets a routine of its own.
            return End();
        }

        private bool End()
        {
            onStart = onCompleted = null;
            running = false;
            return false;
        }

        public void Reset() { }
    }

    private bool AnotherShowing(List<UIAnimation> list)
    {
        foreach (var e in list)
            if (e is not null && e.navigation == navigation && e.status == UIAnimStatus.IsAnimationShow) return true;
        return false;
    }

    /// <summary>Registers the element and starts one animation at once, without the status gate.</summary>
    public void Play(Type type, bool playBack, Action? onStart, Action? onShowCompleted, Action? onHideCompleted)
    {
        try
        {
            Register();
            switch (type)
            {
                case Type.SlideIn:
                    SlideIn(GetPosition(playBack ? endPos : startPos), timeAnimationIn, timeDelayIn, onStart, onShowCompleted, Ease.OutCubic);
                    break;
                case Type.SlideOut:
                    SlideOut(GetPosition(playBack ? startPos : endPos), timeAnimationOut, timeDelayOut, onHideCompleted, Ease.InCubic);
                    break;
                case Type.FadeIn:
                    FaceIn(timeAnimationIn, timeDelayIn, 1f, onStart, onShowCompleted, Ease.OutCubic);
                    break;
                case Type.FadeOut:
                    FaceOut(timeAnimationOut, timeDelayOut, 0f, onHideCompleted, Ease.InCubic);
                    break;
                default:
                    Log.Warning("[UIAnimaion] " + name + " " + type + " not implemented!");
                    break;
            }
        }
        catch (Exception ex)
        {
            Status = UIAnimStatus.IsHide;
            Log.Error("[UIAnimaion] SlideIn: " + name + "\n" + ex.StackTrace + "\n" + ex.Message);
        }
    }

    private void Register()
    {
        if (navigation == NavigationType.Screen)
        {
            if (!UIManager.listScreen.Contains(this)) UIManager.listScreen.Add(this);
            UIManager.CurScreen = this;
        }
        else if (navigation == NavigationType.Popup)
        {
            if (!UIManager.listPopup.Contains(this)) UIManager.listPopup.Add(this);
            UIManager.CurPopup = this;
        }
    }

    /// <summary>The anchored position a <see cref="MovePosition"/> stands for.</summary>
    public Vector2 GetPosition(MovePosition movePosition) =>
        UIManager.GetPosition(RectTransform, (UIManager.Position)movePosition, name);

    public void SlideIn(Vector2 from, float duration, float delay, Action? actionOnStart, Action? actionOnComplete, Ease easing)
    {
        var r = RequireRect();
        var g = GetComponent<CanvasGroup>();
        if (g is not null) g.alpha = 1f;
        gameObject.SetActive(true);
        Tween.Kill(r, true, false);
        r.anchoredPosition = from;
        Tween.To(r, UIProperties.AnchoredPosition, UIManager.startAnchoredPosition2D, duration)
            .SetDelay(delay)
            .SetEase(easing)
            .SetUpdate(true)
            .OnStart(StartedCall(actionOnStart))
            .OnComplete(ShownCall(actionOnComplete));
    }

    public void SlideOut(Vector2 to, float duration, float delay, Action? actionOnComplete, Ease easing)
    {
        var r = RequireRect();
        Tween.Kill(r, true);
        Tween.To(r, UIProperties.AnchoredPosition, to, duration)
            .SetDelay(delay)
            .SetEase(easing)
            .SetUpdate(true)
            .OnComplete(HiddenCall(actionOnComplete));
        HideElements(null);
    }

    public void FaceIn(float duration, float delay, float end, Action? actionOnStart, Action? actionOnComplete, Ease easing)
    {
        var g = Group();
        g.alpha = 0f;
        gameObject.SetActive(true);
        Tween.Kill(g, true);
        var r = RequireRect();
        Tween.Kill(r, true);
        r.anchoredPosition = UIManager.startAnchoredPosition2D;
        Tween.To(g, UIProperties.GroupAlpha, end, duration)
            .SetDelay(delay)
            .SetEase(easing)
            .SetUpdate(true)
            .OnStart(StartedCall(actionOnStart))
            .OnComplete(ShownCall(actionOnComplete));
    }

    public void FaceOut(float duration, float delay, float end, Action? actionOnComplete, Ease easing)
    {
        var g = Group();
        Tween.Kill(g, true);
        Tween.To(g, UIProperties.GroupAlpha, end, duration)
            .SetDelay(delay)
            .SetEase(easing)
            .SetUpdate(true)
            .OnComplete(HiddenCall(actionOnComplete));
        HideElements(null);
    }

    // Most shows and hides pass no callback: those share one call each (made with the element), so a screen or an
    // element animating allocates no closures.
    [NotCopied] private readonly Action startedPlain, shownPlain, shownDonePlain, hiddenPlain;

    /// <summary>Makes the calls a show with these callbacks needs ahead of it (a screen's load), so that show makes none.</summary>
    public void PrepareShow(Action? actionOnStart, Action? actionOnComplete)
    {
        StartedCall(actionOnStart);
        ShownCall(actionOnComplete);
    }

    /// <summary>Makes the end call of a hide that will be given <paramref name="actionOnComplete"/>, ahead of it.</summary>
    public void PrepareHide(Action? actionOnComplete) => _ = HiddenCall(actionOnComplete);

    private Action StartedCall(Action? actionOnStart) =>
        actionOnStart is null ? startedPlain : Kept(ref started, actionOnStart, static (self, a) => () => self.Started(a));

    private Action ShownCall(Action? actionOnComplete) =>
        actionOnComplete is null ? shownPlain : Kept(ref shown, actionOnComplete, static (self, a) =>
        {
            Action done = () => self.ShowDone(a);
            return () => self.ShowElements(done);
        });

    private Action HiddenCall(Action? actionOnComplete) =>
        actionOnComplete is null ? hiddenPlain : Kept(ref hidden, actionOnComplete, static (self, a) => () => self.HideDone(a));

    // A callback passed again (screens pass the same one at every show) finds its call already made.
    [NotCopied] private (Action? callback, Action? call) started, shown, hidden;

    // The maker is static (a cached delegate), and its closure is made only when the callback is new.
    private Action Kept(ref (Action? callback, Action? call) kept, Action callback, Func<UIAnimation, Action, Action> make)
    {
        if (kept.call is null || !ReferenceEquals(kept.callback, callback)) kept = (callback, make(this, callback));
        return kept.call;
    }

    private void Started(Action? actionOnStart)
    {
        actionOnStart?.Invoke();
        m_StartEvent.Invoke();
    }

    private void ShowDone(Action? actionOnComplete)
    {
        Status = UIAnimStatus.IsShow;
        actionOnComplete?.Invoke();
        m_ShowCompletedEvent.Invoke();
    }

    private void HideDone(Action? actionOnComplete)
    {
        Status = UIAnimStatus.IsHide;
        actionOnComplete?.Invoke();
        m_HideCompletedEvent.Invoke();
        var once = onHideCompleted;
        onHideCompleted = null;
        once?.Invoke();
        gameObject.SetActive(!hideAtEnd);
    }

    /// <summary>Shows the animated direct children; only the last one's completion runs <paramref name="actionOnCompleted"/>.</summary>
    public void ShowElements(Action? actionOnCompleted) => PlayChildren(true, actionOnCompleted);

    /// <summary>Hides the animated direct children; only the last one's completion runs <paramref name="actionOnCompleted"/>.</summary>
    public void HideElements(Action? actionOnCompleted) => PlayChildren(false, actionOnCompleted);

    private void PlayChildren(bool show, Action? actionOnCompleted)
    {
        var t = transform;
        var last = -1;
        for (int i = 0; i < t.childCount; i++)
            if (ChildAnimation(t.GetChild(i)) is not null) last = i;
        if (last < 0)
        {
            actionOnCompleted?.Invoke();
            return;
        }
        for (int i = 0; i <= last; i++)
        {
            var child = ChildAnimation(t.GetChild(i));
            if (child is null) continue;
            var done = i == last ? actionOnCompleted : null;
            if (show) child.Play(child.animationIn, false, null, done, null);
            else child.Play(child.animationOut, false, null, null, done);
        }
    }

    private static UIAnimation? ChildAnimation(Transform child)
    {
        var a = child.gameObject.GetComponent<UIAnimation>();
        return a is not null && !a.dontPlayWithParent && !a.IsDestroyed ? a : null;
    }

    private RectTransform RequireRect() =>
        RectTransform ?? throw new InvalidOperationException(name + " has no UI rectangle");

    private CanvasGroup Group()
    {
        if (group is null || group.IsDestroyed) group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        return group;
    }

    // ---- one-shot effects, on game time ----

    public static void DoShakeScreen(Transform? tran, float timeAnimation, float strength, float timeDelay, Action? onDone)
    {
        if (Missing(tran, nameof(DoShakeScreen))) return;
        tran.DOShakePosition(timeAnimation, strength, 10, 90f, true).SetDelay(timeDelay).OnComplete(onDone);
    }

    public static void DoScale(Transform? tran, float scaleTo, float timeAnimation, float delayTime, bool autoRevese)
    {
        if (Missing(tran, nameof(DoScale))) return;
        TransformExtend.DoScale(tran, scaleTo, timeAnimation, delayTime, autoRevese);
    }

    public static void DoMoveZ(Transform? tran, float from, float to, float timeAnimation, float delayTime, bool autoRevese, Action? onDone)
    {
        if (Missing(tran, nameof(DoMoveZ))) return;
        tran.DOKill();
        var p = tran.localPosition;
        tran.localPosition = new Vector3(p.X, p.Y, from);
        if (autoRevese)
        {
            Tween.Sequence()
                .Append(tran.DOLocalMoveZ(to, 0.7f * timeAnimation).SetEase(Ease.InCubic))
                .Append(tran.DOLocalMoveZ(from, 0.3f * timeAnimation).SetEase(Ease.OutCubic))
                .SetDelay(delayTime)
                .SetTarget(tran)
                .OnComplete(onDone);
            return;
        }
        tran.DOLocalMoveZ(to, timeAnimation).SetEase(Ease.OutCubic).SetDelay(delayTime).OnComplete(onDone);
    }

    public static void DoRotateZ(Transform? tran, float to, float timeAnimation, float delayTime, Action? onDone)
    {
        if (Missing(tran, nameof(DoRotateZ))) return;
        tran.DOKill();
        tran.DORotate(new Vector3(0f, 0f, to), 0.7f * timeAnimation, RotateMode.Fast)
            .SetEase(Ease.InOutCubic)
            .SetDelay(delayTime)
            .OnComplete(onDone);
    }

    public static void DoAlpha(Image? img, float from, float to, float timeAnimation, float delayTime, bool autoRevese, Action? onDone)
    {
        if (Missing(img, nameof(DoAlpha))) return;
        Tween.Kill(img);
        ColorExtend.SetAlpha(img, from);
        if (autoRevese)
        {
            Tween.Sequence()
                .Append(Tween.To(img, UIProperties.GraphicAlpha, to, 0.7f * timeAnimation).SetEase(Ease.InCubic))
                .Append(Tween.To(img, UIProperties.GraphicAlpha, from, 0.3f * timeAnimation).SetEase(Ease.OutCubic))
                .SetDelay(delayTime)
                .SetTarget(img)
                .OnComplete(onDone);
            return;
        }
        Tween.To(img, UIProperties.GraphicAlpha, to, timeAnimation).SetEase(Ease.OutCubic).OnComplete(onDone);
    }

    public static void DoNumber(Text? text, int startValue, int endValue, string fomat, Action? onDone) =>
        DoNumber(text, startValue, endValue, fomat, 0.01f, "sfx_score_loop", "sfx_score_stop", onDone);

    /// <summary>Seconds a count lasts: the end value times the scale, within 0.25..1.5 s.</summary>
    public static float NumberDuration(int endValue, float timeAnimationScale) =>
        Math.Clamp(endValue * timeAnimationScale, 0.25f, 1.5f);

    /// <summary>Counts the label from <paramref name="startValue"/> to <paramref name="endValue"/>, ticking once per integer shown.</summary>
    public static void DoNumber(Text? text, int startValue, int endValue, string fomat, float timeAnimationScale,
        string? soundCount, string? soundCompleted, Action? onDone)
    {
        if (Missing(text, nameof(DoNumber))) return;
        text.text = startValue.ToString(CultureInfo.InvariantCulture);
        var counter = new NumberCount(text, fomat, startValue, endValue, soundCount, soundCompleted, onDone);
        Tween.Float(startValue, endValue, NumberDuration(endValue, timeAnimationScale), counter.Update).OnComplete(counter.Complete);
    }

    /// <summary>One running count: its two callbacks are made once, so the frames in between allocate nothing.</summary>
    private sealed class NumberCount
    {
        private readonly Text text;
        private readonly string format;
        private readonly int endValue;
        private readonly string? soundCount;
        private readonly string? soundCompleted;
        private readonly Action? onDone;
        private int shown;

        public readonly Action<float> Update;
        public readonly Action Complete;

        public NumberCount(Text text, string format, int startValue, int endValue, string? soundCount, string? soundCompleted, Action? onDone)
        {
            this.text = text;
            this.format = format;
            this.endValue = endValue;
            this.soundCount = soundCount;
            this.soundCompleted = soundCompleted;
            this.onDone = onDone;
            shown = startValue;
            Update = OnUpdate;
            Complete = OnComplete;
        }

        private void OnUpdate(float value)
        {
            var v = (int)MathF.Floor(value);
            if (v == shown) return;
            shown = v;
            if (!string.IsNullOrEmpty(soundCount)) playSound(soundCount);
            text.text = Format(v);
        }

        private void OnComplete()
        {
            if (!string.IsNullOrEmpty(soundCompleted)) playSound(soundCompleted);
            text.text = Format(endValue);
            onDone?.Invoke();
        }

        private string Format(int v)
        {
            try { return string.Format(CultureInfo.InvariantCulture, format, v); }
            catch (FormatException) { return v.ToString(CultureInfo.InvariantCulture); }
        }
    }

    private static bool Missing([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] SceneObject? target, string effect)
    {
        if (target is not null && !target.IsDestroyed) return false;
        Log.Error("[UIAnimation] " + effect + ": no target");
        return true;
    }
}
