using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// The heads-up display of a run: level numbers, score, the pause, resume and back buttons and the progress bar.
/// It follows the game state and the run's statistics; the game UI manager shows and hides it. P and the
/// gamepad's Start press its pause (and resume from the pause).
/// </summary>
public sealed class UIInGame : Behaviour
{
    /// <summary>The current level's label in play: this (translated), a blank and the level.</summary>
    public const string LevelKey = "LEVEL";

    public UIAnimation? anim;
    public UIProcess? uiProcess;
    public Text? currentLevel;
    public Text? nextLevel;
    public Text? score;
    public Button? pauseButton;
    public Button? resumeButton;
    public Button? backButton;

    public UIAnimStatus Status => anim is not null ? anim.Status : UIAnimStatus.IsHide;
    public bool IsAnimation => Status is UIAnimStatus.IsAnimationShow or UIAnimStatus.IsAnimationHide;

    public void Show() => anim?.Show();

    public void Hide() => anim?.Hide();

    /// <summary>The score as the HUD shows it: at least three digits (7 reads 007, 1234 reads 1234). Written onto the
    /// label as characters, so a run's score changes allocate nothing.</summary>
    public const string ScoreFormat = "{0:000}";

    protected override void Awake()
    {
        anim ??= GetComponent<UIAnimation>();
        SubscribeUntilDestroyed(() => GameStatistics.OnScoreChanged += GameStatistics_OnScoreChanged,
            () => GameStatistics.OnScoreChanged -= GameStatistics_OnScoreChanged);
        SubscribeUntilDestroyed(() => GameStatistics.OnProcessChanged += GameStatistics_OnProcessChanged,
            () => GameStatistics.OnProcessChanged -= GameStatistics_OnProcessChanged);
        SubscribeUntilDestroyed(() => GameStatistics.OnTotalProcessChanged += GameStatistics_OnTotalProcessChanged,
            () => GameStatistics.OnTotalProcessChanged -= GameStatistics_OnTotalProcessChanged);
        SubscribeUntilDestroyed(() => GameStateManager.OnStateChanged += GameStateManager_OnStateChanged,
            () => GameStateManager.OnStateChanged -= GameStateManager_OnStateChanged);
    }

    protected override void Start()
    {
        pauseButton?.onClick.AddListener(GameStateManager.Pause);
        backButton?.onClick.AddListener(GameStateManager.Idle);
        resumeButton?.onClick.AddListener(GameStateManager.Play);
        TextExtend.SetNumber(score, ScoreFormat, 0);
        uiProcess?.SetProcess(0f, 0f);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.P) && !Input.GetButtonDown(GamepadButton.Start)) return;
        var button = GameStateManager.CurrentState switch
        {
            GameState.Play => pauseButton,
            GameState.Pause => resumeButton,
            _ => null,
        };
        if (button is not null && button.gameObject.activeInHierarchy && button.interactable) button.onClick.Invoke();
    }

    internal void GameStateManager_OnStateChanged(GameState current, GameState last)
    {
        var level = DataManager.UserData?.level ?? 1;
        switch (current)
        {
            case GameState.Play:
                TextExtend.SetPrefixed(currentLevel, LocalText.Of(LevelKey), level);
                TextExtend.SetNumber(nextLevel, null, level + 1);
                if (GameStatistics.Score == 0) TextExtend.SetNumber(score, ScoreFormat, 0);
                SetButtons(pause: true, resume: false, back: false);
                break;
            case GameState.Pause:
                SetButtons(pause: false, resume: true, back: true);
                break;
            case GameState.GameOver:
                SetButtons(pause: false, resume: false, back: false);
                break;
            case GameState.Complete:
                TextExtend.SetNumber(currentLevel, null, level);
                TextExtend.SetNumber(nextLevel, null, level + 1);
                break;
        }
    }

    internal void GameStatistics_OnScoreChanged(int value)
    {
        if (score is null) return;
        TextExtend.SetNumber(score, ScoreFormat, value);
        if (value != 0) TransformExtend.DoScale(score.transform, 1.15f, 0.25f, 0.01f, true);
    }

    internal void GameStatistics_OnTotalProcessChanged(float maxValue) => uiProcess?.Init(maxValue, null);

    internal void GameStatistics_OnProcessChanged(float value) =>
        uiProcess?.SetProcess(value, (int)QualityManager.quality * 0.05f);

    private void SetButtons(bool pause, bool resume, bool back)
    {
        pauseButton?.gameObject.SetActive(pause);
        resumeButton?.gameObject.SetActive(resume);
        backButton?.gameObject.SetActive(back);
    }
}
