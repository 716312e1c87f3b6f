using System.Collections;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Reflection;
using System.Text;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Services;

namespace Pomvale.UI;

/// <summary>
/// The root of the interface: the registry of screens and popups, a routine runner for objects that cannot run
/// their own, layout adaptation to the window, the debug switch with its frame-rate readout, the version text,
/// and the interface's device services (screenshots, links, the feedback mail).
/// </summary>
public sealed class UIManager : Behaviour
{
    public enum Position
    {
        ParentPosition = 0,
        LocalPosition = 1,
        TopScreenEdge = 2,
        RightScreenEdge = 3,
        BottomScreenEdge = 4,
        LeftScreenEdge = 5,
    }

    public enum Orientation { Landscape = 0, Portrait = 1, Unknown = 2 }

    public sealed class UIScreenRect
    {
        public Vector2 size;
        public Vector2 position;
    }

    public const string DebugModeKey = "isDebugMode";
    public const string ProductName = "Pomvale: Edge Prodigy";

    public static UIManager? instance { get; private set; }

    private static UIAnimation? curScreen;
    private static UIAnimation? curPopup;

    public static List<UIAnimation> listScreen { get; private set; } = [];
    public static List<UIAnimation> listPopup { get; private set; } = [];
    public static readonly Vector2 startAnchoredPosition2D = Vector2.Zero;
    public static bool firstPass = true;
    public static UIScreenRect? uiScreenRect;
    public static float screenRatio = 1.78f;
    public static Orientation currentOrientation = Orientation.Unknown;
    public static string shareUrl = "";
    // Named from the start, so a capture asked for before the manager's first frame still has a file to go to.
    public static string screenshotFileName = ScreenshotFileName(ProductName);
    public static ScreenImage? screenshotTexture;

    public static event Action<bool>? OnDebugDelegateChanged;

    public RectTransform? uiContainer;
    public int bundleVersion = -1;
    public List<Text> versionBuildTexts = [];
    public List<GameObject> androidList = [];
    public List<GameObject> iOSList = [];
    public string urlAndroid = "";
    public string urlIOS = "";
    public string email = "";
    public string emailCC = "";
    public Toggle? toggleDebug;
    public Text? fpsCounter;
    public float fps;
    public float deltaTime;
    public List<CanvasScaler> canvasScalers = [];
    public List<Transform> scaleObjects = [];

    public event Action? OnSizeChanged;

    [NotCopied] private Action<bool>? debugListener;
    [NotCopied] private int fpsShown = -1;

    // ---- registry ----

    public static UIAnimation? CurScreen
    {
        get => curScreen;
        set
        {
            if (curScreen != value) curScreen = value;
            if (curScreen is not null) LogScreen(curScreen.name, "None");
        }
    }

    public static UIAnimation? CurPopup
    {
        get => curPopup;
        set
        {
            if (curPopup != value) curPopup = value;
            if (curScreen is not null && curPopup is not null) LogScreen(curScreen.name, curPopup.name);
        }
    }

    private static void LogScreen(string screenName, string popupName) => RemoteServiceHelper.LogScreen(screenName, popupName);

    public static Coroutine? StartRoutine(IEnumerator routine, Coroutine? reuse = null)
    {
        var m = instance;
        if (m is null || m.IsDestroyed || !m.isActiveAndEnabled) return null;
        return m.StartCoroutine(routine, reuse);
    }

    public static void StopRoutine(Coroutine? routine)
    {
        var m = instance;
        if (m is null || routine is null) return;
        m.StopCoroutine(routine);
    }

    /// <summary>Hides every popup, then every screen, and runs <paramref name="actionOnDone"/> at once.</summary>
    public static void ResetAllUIAnimaion(Action? actionOnDone)
    {
        foreach (var p in listPopup) p?.Hide();
        foreach (var s in listScreen) s?.Hide();
        actionOnDone?.Invoke();
    }

    // ---- version, debug ----

    private static Version GameVersion => typeof(UIManager).Assembly.GetName().Version ?? new Version(0, 0, 0);

    /// <summary>The game assembly's version, major.minor.</summary>
    public static string appVersion => GameVersion.Major + "." + GameVersion.Minor;

    /// <summary>The build number: the scene's value when set, else the game assembly's build.</summary>
    public int BundleVersion => bundleVersion >= 0 ? bundleVersion : Math.Max(0, GameVersion.Build);

    public string appVerstionDetail => "Ver." + appVersion + " Build." + BundleVersion;

    public static bool IsDebugMode
    {
        get => SettingsStore.GetInt(DebugModeKey, 0) == 1;
        set
        {
            SettingsStore.SetInt(DebugModeKey, value ? 1 : 0);
            SettingsStore.Save();
        }
    }

    /// <summary>A TV box (never a desktop); otherwise the window's aspect alone gives the orientation.</summary>
    public static bool IsTv => AndroidTvChecker.IsAndroidOrFireTv ?? false;

    public RectTransform? UIContainer => uiContainer ??= transform as RectTransform;

    private Vector2? containerOffsetMin, containerOffsetMax;

    /// <summary>
    /// Keeps the screens clear of a strip across the bottom or top of the window (an advert banner), in the interface's
    /// reference units; 0 gives the edge back. The field behind stays whole, as under a phone's banner.
    /// </summary>
    public static void SetEdgeInsets(float bottom, float top)
    {
        if (instance?.UIContainer is not { } c) return;
        var min = instance.containerOffsetMin ??= c.offsetMin;
        var max = instance.containerOffsetMax ??= c.offsetMax;
        c.offsetMin = new Vector2(min.X, min.Y + Inset(bottom));
        c.offsetMax = new Vector2(max.X, max.Y - Inset(top));

        static float Inset(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 400f) : 0f;
    }

    public void OnDebugChanged(bool isOn)
    {
        IsDebugMode = isOn;
        fpsCounter?.gameObject.SetActive(isOn);
        OnDebugDelegateChanged?.Invoke(isOn);
    }

    // ---- life ----

    protected override void Awake()
    {
        instance = this;
        UIScreenshots.Prepare();
        listScreen = [];
        listPopup = [];
        curScreen = null;
        curPopup = null;
        firstPass = true;
        uiScreenRect = null;
        currentOrientation = Orientation.Unknown;
        screenshotTexture = null;
        // A window cannot be turned like a phone, so there is no orientation to force here, and no forced event.
        AnalyticsManager.LogEvent(IsTv || IsDebugMode ? "IsTv" : "IsNotTV",
            new EventData().Add("orientation", currentOrientation.ToString()));
        SetReferenceResolution(IsDebugMode);
    }

    protected override void Start()
    {
        Time.targetFrameRate = 60;
        // The store links and the per-platform hidden objects are for phones; the desktop shows everything.
        var detail = appVerstionDetail;
        foreach (var label in versionBuildTexts)
            if (label is not null) label.text = detail;
        screenshotFileName = ScreenshotFileName(ProductName);
        if (toggleDebug is not null)
        {
            toggleDebug.isOn = IsDebugMode;
            debugListener = OnDebugChanged;
            toggleDebug.onValueChanged.AddListener(debugListener);
        }
        fpsCounter?.gameObject.SetActive(IsDebugMode);
        StartCoroutine(DoScreenSize());
        StartCoroutine(DoOrientation());
    }

    protected override void OnDestroy()
    {
        if (toggleDebug is not null && debugListener is not null) toggleDebug.onValueChanged.RemoveListener(debugListener);
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The screenshot's file name: the product name lower-cased, spaces as "_", with ".png". Characters some file
    /// systems refuse (the name's colon among them) are left out, so the same name works everywhere.
    /// </summary>
    public static string ScreenshotFileName(string productName)
    {
        var b = new StringBuilder(productName.Length + 4);
        foreach (var ch in productName.Replace(" ", "_").ToLowerInvariant())
            if (UnsafeNameChars.IndexOf(ch) < 0) b.Append(ch);
        return b.Append(".png").ToString();
    }

    private const string UnsafeNameChars = "<>:\"/\\|?*";

    private IEnumerator DoScreenSize()
    {
        for (int tries = 0; firstPass && tries < 1000; tries++)
        {
            yield return WaitForEndOfFrame.Instance;
            UpdateUIScreenRect();
            firstPass = false;
        }
    }

    private IEnumerator DoOrientation()
    {
        if (currentOrientation != Orientation.Unknown) Log.Info("DeviceOrientation_" + currentOrientation);
        for (int frames = 0; currentOrientation == Orientation.Unknown && frames < 1000; frames++)
        {
            CheckDeviceOrientation();
            if (currentOrientation == Orientation.Unknown) yield return null;
        }
    }

    protected override void Update()
    {
        if (fpsCounter is null || !IsDebugMode) return;
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
        fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        // Only a changed reading makes a new text.
        var rounded = (int)MathF.Round(fps);
        if (rounded == fpsShown) return;
        fpsShown = rounded;
        fpsCounter.text = string.Format(CultureInfo.InvariantCulture, "{0:0.} fps", fps);
    }

    protected override void LateUpdate()
    {
        if (uiScreenRect is null || UIContainer is not { } c) return;
        var r = c.rect;
        if (r.size == uiScreenRect.size && r.min == uiScreenRect.position) return;
        UpdateUIScreenRect();
        CheckDeviceOrientation();
        OnSizeChanged?.Invoke();
    }

    // ---- layout ----

    /// <summary>Scalers get the wide reference resolution on a TV (or when forced), the phone one otherwise.</summary>
    public void SetReferenceResolution(bool forceResolution)
    {
        var reference = IsTv || forceResolution ? new Vector2(2400f, 576f) : new Vector2(1024f, 576f);
        foreach (var s in canvasScalers)
            if (s is not null) s.referenceResolution = reference;
    }

    public void UpdateUIScreenRect()
    {
        var r = UIContainer?.rect ?? default;
        uiScreenRect = new UIScreenRect { size = r.size, position = r.min };
        screenRatio = r.width > 0f ? r.height / r.width : 0f;
        var s = scaleRatio;
        foreach (var o in scaleObjects)
            if (o is not null) o.localScale = new Vector3(s, s, 1f);
    }

    public static float scaleRatio => ScaleRatioFor(screenRatio);

    /// <summary>The scale of aspect-dependent objects for a height ÷ width ratio.</summary>
    public static float ScaleRatioFor(float r) => r switch
    {
        <= 1.0f => 1.22f,
        <= 1.34f => 1.12f,
        <= 1.67f => 1.02f,
        <= 1.78f => 1.0f,
        <= 2.0f => 0.96f,
        <= 2.06f => 0.95f,
        _ => 1.0f,
    };

    /// <summary>The window's orientation: wider than high is landscape.</summary>
    public static Orientation ScreenOrientation => Screen.width > Screen.height ? Orientation.Landscape : Orientation.Portrait;

    public static void CheckDeviceOrientation()
    {
        var o = ScreenOrientation;
        if (o != currentOrientation) ChangeOrientation(o);
    }

    public static void ChangeOrientation(Orientation newOrientation)
    {
        currentOrientation = newOrientation;
        instance?.SetReferenceResolution(IsDebugMode);
    }

    public static float DeviceDiagonalSizeInInches()
    {
        var dpi = Screen.dpi > 0f ? Screen.dpi : 96f;
        var w = Screen.width / dpi;
        var h = Screen.height / dpi;
        var inches = MathF.Sqrt(w * w + h * h);
        Log.Info("Getting device inches: " + inches.ToString(CultureInfo.InvariantCulture));
        if (inches > 6.5f) Log.Info("Tablets: " + inches.ToString(CultureInfo.InvariantCulture));
        return inches;
    }

    /// <summary>
    /// The anchored position a <see cref="Position"/> stands for, for any rectangle: the parent's position, the
    /// rest position, or just beyond one edge of the root canvas.
    /// </summary>
    public static Vector2 GetPosition(RectTransform? rect, Position position) => GetPosition(rect, position, rect?.name ?? "");

    internal static Vector2 GetPosition(RectTransform? rect, Position position, string name)
    {
        var s = startAnchoredPosition2D;
        try
        {
            ArgumentNullException.ThrowIfNull(rect);
            switch (position)
            {
                case Position.ParentPosition:
                    if (rect.parent is RectTransform parent) return parent.anchoredPosition;
                    return instance?.UIContainer is { } c ? c.anchoredPosition : s;
                case Position.LocalPosition:
                    return rect.parent is RectTransform || instance?.UIContainer is not null ? Vector2.Zero : s;
            }
            var canvas = Canvas.RootOf(rect) ?? RootOf(rect).GetComponentInChildren<Canvas>(true);
            var area = canvas?.rectTransform?.rect ?? default;
            var x = area.width / 2f + rect.width * rect.pivot.X;
            var y = area.height / 2f + rect.height * rect.pivot.Y;
            switch (position)
            {
                case Position.TopScreenEdge: return new Vector2(s.X, y);
                case Position.RightScreenEdge: return new Vector2(x, s.Y);
                case Position.BottomScreenEdge: return new Vector2(s.X, -y);
                case Position.LeftScreenEdge: return new Vector2(-x, s.Y);
            }
            Log.Warning("[UIAnimaion] This should not happen! DoMoveIn in UIAnimator went to the default setting!");
            return s;
        }
        catch (Exception ex)
        {
            Log.Error("[UIAnimaion] GetPosition: " + name + " " + ex.Message + "\n" + ex.StackTrace);
            return Vector2.Zero;
        }
    }

    private static GameObject RootOf(Transform t)
    {
        while (t.parent is not null) t = t.parent;
        return t.gameObject;
    }

    // ---- links and feedback ----

    /// <returns>null when the link was handed to the system, else why not (also logged).</returns>
    public static string? OpenUrl(string url)
    {
        string? failure;
        try { failure = Platform.Current.OpenUrl(url); }
        catch (Exception ex) { failure = ex.Message; }
        if (failure is not null) Log.Warning("Unable to open URL: " + failure);
        return failure;
    }

    /// <summary>Form-escapes the text, with spaces as %20.</summary>
    public static string escapeURL(string url) => WebUtility.UrlEncode(url ?? "").Replace("+", "%20");

    /// <summary>Opens a prepared feedback mail to the configured recipient with the device's facts below <paramref name="data"/>.</summary>
    public void Feedback(string data) => OpenUrl(FeedbackLink(data));

    public string FeedbackLink(string data)
    {
        var facts = Platform.Current.Facts;
        var subject = escapeURL("Feedback from " + ProductName);
        var body = new StringBuilder()
            .Append("Please enter your message here")
            .Append("\n\n\n\n\n")
            .Append(data)
            .Append("!!! Please DO NOT modify this: ").Append('\n')
            .Append(appVerstionDetail)
            .Append("\nDevice Model: ").Append(facts.Model)
            .Append("\nSystem Memory: ").Append(facts.SystemMemoryMB.ToString(CultureInfo.InvariantCulture))
            .Append("\nGraphics Memory: ").Append(facts.GraphicsMemoryMB.ToString(CultureInfo.InvariantCulture))
            .Append("\nGraphics Name: ").Append(facts.GraphicsName)
            .Append("\nGraphics Vendor: ").Append(facts.GraphicsVendor)
            .Append("\nGraphics Version: ").Append(facts.GraphicsVersion)
            .ToString();
        var head = string.IsNullOrEmpty(emailCC) ? "?subject=" : "?cc=" + emailCC + "&subject=";
        return "mailto:" + email + head + subject + "&body=" + escapeURL(body);
    }

    // ---- screenshots ----

    public static string ScreenshotPath => UIScreenshots.FilePath;

    public static void TakeScreenShot(bool save, Action<bool>? onDone, bool destroyOnDone) =>
        UIScreenshots.Take(save, onDone, destroyOnDone);

    public static void SaveScreenShot(Action<bool>? onDone, bool destroyOnDone)
    {
        // Nothing captured: the routine would end at once without an answer, so none is started.
        if (screenshotTexture is null) return;
        UIScreenshots.StartSave(onDone, destroyOnDone);
    }

    public static void GetScreenShot(Action<Texture2D?> sprite) => UIScreenshots.StartLoad(sprite);

    public static void DelScreenShot() => MainThreadDispatcher.Enqueue(UIScreenshots.Delete);

    public static void ShareScreenshotInGame(string subject, string shareDescription)
    {
        if (File.Exists(ScreenshotPath)) Share(subject, shareDescription, ScreenshotPath, "image/png");
        else TakeAndShareScreenshot(subject, shareDescription);
    }

    public static void TakeAndShareScreenshot(string subject, string description) =>
        TakeScreenShot(true, ok => { if (ok && File.Exists(ScreenshotPath)) Share(subject, description, ScreenshotPath, "image/png"); }, false);

    /// <summary>The desktop's share: a copy in the user's pictures folder, shown in the file manager.</summary>
    public static void Share(string subject, string description, string pathFile, string type) =>
        UIScreenshots.Share(subject, description, pathFile, type);
}
