/*
 * Finds or builds the interface objects and exposes them through one set of readonly fields, so a
 * test reads them the same way from either source. The scene constructor resolves components by
 * path and through references the game UI manager already holds. The parameterless one creates the
 * hierarchy under an inactive root, assigns the references between the components and activates
 * the root last. Its parts are made by private helpers that build on Rect. RecordToasts needs no
 * instance: it adds a polling object to the current world and writes to the caller's list.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>
/// The interface's parts a test looks at: either the shipped interface scene, or a small one made in code and wired
/// the same way (the screen manager on a full-screen canvas, a splash that is up at launch, a main screen with its
/// start control, the HUD with its progress bar, a toast and the game UI manager). Made in the current world
/// before the first frame.
/// </summary>
public sealed class TestInterface
{
    /// <summary>
    /// Set only by the scene constructor; it stays null for an interface made in code.
    /// </summary>
    public readonly SceneLoadResult? scene;
    public readonly UIManager manager;
    public readonly GameUIManager ui;
    public readonly UIAnimation splash;
    public readonly UIAnimation main;
    public readonly Button start;
    public readonly UIInGame hud;
    public readonly UIProcess bar;
    public readonly UIToast toast;
    public readonly PopupMes mes;
    public readonly UIAnimation settings;

    /// <summary>The shipped interface scene, loaded over the play field.</summary>
    public TestInterface(SceneLoadResult shipped)
    {
        scene = shipped;
        // A missing object and a missing component both end as null here and reach the same
        // exception, which names the type and path, so a changed scene fails at once and not later
        // inside a test.
        T Get<T>(string path) where T : Component =>
            shipped.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"the interface has no {typeof(T).Name} at {path}");
        manager = Get<UIManager>("UI");
        ui = Get<GameUIManager>("UI");
        // The screens are taken from the manager's own references, so a test watches the very
        // objects the manager holds. The null-forgiving marks check nothing: an unset splash would
        // be stored as null, while an unset HUD throws when its progress bar is read below.
        splash = ui.splashScreen!;
        main = ui.mainScreen!;
        // The main screen's start control is the button that starts a game.
        ui.startButton ??= Get<Button>("UI/Screens/Main/Play");
        start = ui.startButton;
        hud = ui.inGameScreen!;
        bar = hud.uiProcess!;
        toast = Get<UIToast>("UI/Toast");
        mes = Get<PopupMes>("UI/Popups/Mes");
        settings = ui.settingsScreen!;
    }

    /// <summary>A small interface made in code.</summary>
    public TestInterface()
    {
        var root = Rect("Interface", null, Vector2.Zero, Vector2.One);
        // Everything below is added while the root is inactive, so that no component starts with
        // its references unset. The activation at the end therefore has to stay after the last
        // assignment.
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Canvas>().sortingOrder = 20;
        manager = root.gameObject.AddComponent<UIManager>();
        manager.uiContainer = root;

        splash = Screen("Splash", root, UIAnimation.NavigationType.Screen);
        // The splash must be left up at start and also report itself as shown, so the flag and the
        // status are set together.
        splash.hideAtStart = false;
        splash.status = UIAnimStatus.IsShow;
        splash.gameObject.AddComponent<Image>();

        main = Screen("Main", root, UIAnimation.NavigationType.Screen);
        start = AddButton("Start", main.transform, new Vector2(0.3f, 0.4f), new Vector2(0.7f, 0.5f));

        var hudAnim = Screen("InGame", root, UIAnimation.NavigationType.None);
        hud = hudAnim.gameObject.AddComponent<UIInGame>();
        hud.anim = hudAnim;
        hud.currentLevel = Label("Level", hudAnim.transform);
        hud.nextLevel = Label("Next", hudAnim.transform);
        hud.score = Label("Score", hudAnim.transform);
        hud.pauseButton = AddButton("Pause", hudAnim.transform, new Vector2(0.85f, 0.9f), new Vector2(0.95f, 0.95f));
        hud.resumeButton = AddButton("Resume", hudAnim.transform, new Vector2(0.3f, 0.5f), new Vector2(0.7f, 0.55f));
        hud.backButton = AddButton("Back", hudAnim.transform, new Vector2(0.3f, 0.4f), new Vector2(0.7f, 0.45f));

        var barRoot = Rect("Process", hudAnim.transform, new Vector2(0f, 0.8f), new Vector2(1f, 0.85f));
        bar = barRoot.gameObject.AddComponent<UIProcess>();
        var slider = Rect("Slider", barRoot, Vector2.Zero, Vector2.One).gameObject.AddComponent<Slider>();
        bar.processSlider = slider;
        bar.hidePos = Rect("HidePos", barRoot, Vector2.Zero, Vector2.One);
        // The hidden place is 200 units up from the shown one, which keeps the zero offset Rect
        // gives it. With equal positions the bar would have no distance to move.
        bar.hidePos.anchoredPosition = new Vector2(0f, 200f);
        bar.showPos = Rect("ShowPos", barRoot, Vector2.Zero, Vector2.One);
        hud.uiProcess = bar;

        var toastRoot = Rect("Toast", root, Vector2.Zero, Vector2.One);
        toast = toastRoot.gameObject.AddComponent<UIToast>();
        toast.mainTransform = toastRoot;
        toast.contentTransform = Rect("Content", toastRoot, new Vector2(0f, 0.9f), Vector2.One);
        toast.contentStartPos = Rect("StartPos", toastRoot, new Vector2(0f, 0.9f), Vector2.One);
        toast.contentStartPos.anchoredPosition = new Vector2(0f, 150f);
        toast.contents = toast.contentTransform.gameObject.AddComponent<CanvasGroup>();
        toast.message = Label("Message", toast.contentTransform);

        var mesAnim = Screen("Mes", root, UIAnimation.NavigationType.Popup);
        mes = mesAnim.gameObject.AddComponent<PopupMes>();
        mes.anim = mesAnim;
        mes.title = Label("Title", mesAnim.transform);
        mes.message = Label("Message", mesAnim.transform);
        mes.confirmButton = AddButton("Confirm", mesAnim.transform, new Vector2(0.5f, 0.3f), new Vector2(0.7f, 0.35f));
        mes.confirmButtonContent = Label("Label", mes.confirmButton.transform);
        mes.cancelButton = AddButton("Cancel", mesAnim.transform, new Vector2(0.3f, 0.3f), new Vector2(0.5f, 0.35f));
        mes.cancelButtonContent = Label("Label", mes.cancelButton.transform);

        settings = Screen("Settings", root, UIAnimation.NavigationType.Popup);

        // Added last because its fields and the click listener refer to screens that have to exist
        // first.
        ui = root.gameObject.AddComponent<GameUIManager>();
        ui.settingsScreen = settings;
        ui.splashScreen = splash;
        ui.mainScreen = main;
        ui.inGameScreen = hud;
        ui.startButton = start;
        start.onClick.AddListener(ui.InitGame);
        root.gameObject.SetActive(true);
    }

    /// <summary>Adds the text of every toast shown from now on to <paramref name="seen"/>, after <paramref name="prefix"/>.</summary>
    public static List<string> RecordToasts(List<string> seen, string prefix = "")
    {
        // Text seen in the previous poll, so a toast that stands for many frames is recorded once.
        // Hiding clears it, so the same text counts again later: polls of Hi, Hi, hidden, Hi add
        // two entries. The same text shown again without a hidden poll between adds nothing.
        var last = "";
        var recorder = new GameObject("ToastRecorder").AddComponent<Recorder>();
        recorder.poll = () =>
        {
            // A missing toast or message reads as empty text, which is not recorded, so the
            // recorder may be added before there is a toast.
            var t = UIToast.instance?.message?.text ?? "";
            if (UIToast.Status != UIAnimStatus.IsHide && t.Length > 0 && t != last) seen.Add(prefix + t);
            last = UIToast.Status == UIAnimStatus.IsHide ? "" : t;
        };
        return seen;
    }

    /// <summary>Calls its poll after every frame's updates.</summary>
    private sealed class Recorder : Behaviour
    {
        public Action? poll;

        protected override void LateUpdate() => poll?.Invoke();
    }

    /// <summary>
    /// Makes an object whose area comes from its anchors alone, with a centred pivot and zero
    /// offsets. Anchors (0.3, 0.4) to (0.7, 0.5) cover the middle 40 percent of the parent's width
    /// and a tenth of its height. A null parent makes a root.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rect = (RectTransform)new GameObject(name, parent, rect: true).transform;
        rect.SetLayout(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return rect;
    }

    /// <summary>
    /// The navigation type is set after the component is added, which is early enough only because
    /// the root is still inactive.
    /// </summary>
    private static UIAnimation Screen(string name, Transform parent, UIAnimation.NavigationType navigation)
    {
        var a = Rect(name, parent, Vector2.Zero, Vector2.One).gameObject.AddComponent<UIAnimation>();
        a.navigation = navigation;
        return a;
    }

    /// <summary>
    /// Labels fill their parent, so they are kept out of pointer hits; otherwise the text on a
    /// button could take the click meant for the button.
    /// </summary>
    private static Text Label(string name, Transform parent)
    {
        var t = Rect(name, parent, Vector2.Zero, Vector2.One).gameObject.AddComponent<Text>();
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// The image gives the button a graphic that the pointer can hit, since the labels are not hit
    /// targets.
    /// </summary>
    private static Button AddButton(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rect = Rect(name, parent, anchorMin, anchorMax);
        rect.gameObject.AddComponent<Image>();
        return rect.gameObject.AddComponent<Button>();
    }
}
