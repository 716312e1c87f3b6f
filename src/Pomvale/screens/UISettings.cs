using Pomvale.Audio;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// The settings screen: the volume sliders drive the mix, the full-screen switch drives the window, and the
/// language, feedback and rating rows call their services. The music, sound, vibration, debug, quality and latency
/// rows are wired to their own owners in the scene; this component only holds the rows it acts on. Rows live in
/// <see cref="rows"/>, the content of a scroll view with a vertical layout, so more can be added.
/// </summary>
public sealed class UISettings : Behaviour
{
    /// <summary>Read by the window host at start; 1 = full screen.</summary>
    public const string FullScreenKey = "FullScreen";

    public static UISettings? instance { get; private set; }

    public UIAnimation? anim;
    public RectTransform? rows;
    /// <summary>Volume sliders (0 to 1), each saved by its object's name like every <see cref="UISlider"/>.</summary>
    public UISlider? masterVolume;
    public UISlider? musicVolume;
    public UISlider? effectsVolume;
    /// <summary>A switch that does not save itself (autoSaveLoad off): its state is the window's.</summary>
    public UIToggle? fullScreenToggle;
    public Text? languageName;

    [NotCopied] private readonly List<(Slider slider, Action<float> listener)> bound = [];
    [NotCopied] private Action<bool>? fullScreenListener;
    [NotCopied] private Action<bool>? languageListener;

    protected override void Awake()
    {
        instance = this;
        // Applied at creation, not when the screen first opens: the mix must match the stored levels from the start.
        Bind(masterVolume, static v => AudioListener.volume = v);
        Bind(musicVolume, MusicManager.SetVolume);
        Bind(effectsVolume, SoundManager.SetVolume);

        if (FullScreenControl is { } t)
        {
            t.SetIsOnWithoutNotify(Screen.fullScreen);
            fullScreenListener = FullScreen_OnChanged;
            t.onValueChanged.AddListener(fullScreenListener);
        }
    }

    protected override void Start()
    {
        if (PlayServicesManager.instance?.PanelRow() is { } signIn) AddRow(signIn);
    }

    protected override void OnEnable()
    {
        languageListener ??= _ => ShowLanguage();
        LocalizedManager.onSetLocalized += languageListener;
        ShowLanguage();
        FollowWindow();
    }

    protected override void OnDisable()
    {
        if (languageListener is not null) LocalizedManager.onSetLocalized -= languageListener;
    }

    // F11 and the window's own controls change full screen behind the switch's back.
    protected override void Update() => FollowWindow();

    protected override void OnDestroy()
    {
        foreach (var (slider, listener) in bound) slider.onValueChanged.RemoveListener(listener);
        bound.Clear();
        if (FullScreenControl is { } t && fullScreenListener is not null) t.onValueChanged.RemoveListener(fullScreenListener);
        if (instance == this) instance = null;
    }

    // ---- the scene's buttons ----

    public void Open() => anim?.Show();

    public void Close() => anim?.Hide();

    public void NextLanguage() => LocalizedManager.NextLanguage(1);

    public void PreviousLanguage() => LocalizedManager.NextLanguage(-1);

    public void Feedback() => UIManager.instance?.Feedback("");

    public void Rate() => PopupRating.Show(null);

    /// <summary>Puts a row at the end of the list; the layout places it on the next frame.</summary>
    public void AddRow(GameObject row)
    {
        if (rows is null || row is null) return;
        row.transform.SetParent(rows, false);
    }

    // ---- rows ----

    // The switch may not have taken its control yet when this screen is created.
    private Toggle? FullScreenControl => fullScreenToggle is null ? null : fullScreenToggle.toggle ?? fullScreenToggle.GetComponent<Toggle>();

    private void Bind(UISlider? row, Action<float> apply)
    {
        if (row is null) return;
        // The slider row may not have read its stored value yet; read it the way it does.
        apply(SettingsStore.GetFloat(row.gameObject.name, 1f));
        if ((row.slider ?? row.GetComponent<Slider>()) is not { } slider) return;
        slider.onValueChanged.AddListener(apply);
        bound.Add((slider, apply));
    }

    private void FullScreen_OnChanged(bool isOn)
    {
        Screen.fullScreen = isOn;
        SettingsStore.SetInt(FullScreenKey, isOn ? 1 : 0);
        SettingsStore.Save();
        fullScreenToggle?.UpdateStatus();
    }

    private void FollowWindow()
    {
        if (FullScreenControl is not { } t || t.isOn == Screen.fullScreen) return;
        t.SetIsOnWithoutNotify(Screen.fullScreen);
        fullScreenToggle!.UpdateStatus();
    }

    private void ShowLanguage()
    {
        if (languageName is not null) languageName.text = LocalizedManager.Current?.name ?? "";
    }
}
