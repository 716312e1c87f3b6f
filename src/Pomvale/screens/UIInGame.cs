using System.Globalization;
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
    private const int CachedScores = 1000;

    public UIAnimation? anim;
    public UIProcess? uiProcess;
    public Text? currentLevel;
    public Text? nextLevel;
    public Text? score;
    public Button? pauseButton;
    public Button? resumeButton;
    public Button? backButton;

    // Scores are formatted once each, so a run's steady frames allocate nothing for the label.
    private static readonly string?[] scoreTexts = new string?[CachedScores];

    [NotCopied] private bool subscribed;

    public UIAnimStatus Status => anim is not null ? anim.Status : UIAnimStatus.IsHide;
    public bool IsAnimation => Status is UIAnimStatus.IsAnimationShow or UIAnimStatus.IsAnimationHide;

    public void Show() => anim?.Show();

    public void Hide() => anim?.Hide();

    /// <summary>The score as the HUD shows it: at least three digits (7 reads 007, 1234 reads 1234).</summary>
    public static string FormatScore(int value)
    {
        if (value < 0 || value >= CachedScores) return value.ToString("000", CultureInfo.InvariantCulture);
        return scoreTexts[value] ??= value.ToString("000", CultureInfo.InvariantCulture);
    }

    protected override void Awake()
    {
        anim ??= GetComponent<UIAnimation>();
        subscribed = true;
        GameStatistics.OnScoreChanged += GameStatistics_OnScoreChanged;
        GameStatistics.OnProcessChanged += GameStatistics_OnProcessChanged;
        GameStatistics.OnTotalProcessChanged += GameStatistics_OnTotalProcessChanged;
        GameStateManager.OnStateChanged += GameStateManager_OnStateChanged;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        GameStatistics.OnScoreChanged -= GameStatistics_OnScoreChanged;
        GameStatistics.OnProcessChanged -= GameStatistics_OnProcessChanged;
        GameStatistics.OnTotalProcessChanged -= GameStatistics_OnTotalProcessChanged;
        GameStateManager.OnStateChanged -= GameStateManager_OnStateChanged;
    }

    protected override void Start()
    {
        pauseButton?.onClick.AddListener(GameStateManager.Pause);
        backButton?.onClick.AddListener(GameStateManager.Idle);
        resumeButton?.onClick.AddListener(GameStateManager.Play);
        if (score is not null) score.text = FormatScore(0);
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
                if (currentLevel is not null) currentLevel.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
                if (nextLevel is not null) nextLevel.text = (level + 1).ToString(CultureInfo.InvariantCulture);
                if (score is not null && GameStatistics.Score == 0) score.text = FormatScore(0);
                SetButtons(pause: true, resume: false, back: false);
                break;
            case GameState.Pause:
                SetButtons(pause: false, resume: true, back: true);
                break;
            case GameState.GameOver:
                SetButtons(pause: false, resume: false, back: false);
                break;
            case GameState.Complete:
                if (currentLevel is not null) currentLevel.text = level.ToString(CultureInfo.InvariantCulture);
                if (nextLevel is not null) nextLevel.text = (level + 1).ToString(CultureInfo.InvariantCulture);
                break;
        }
    }

    internal void GameStatistics_OnScoreChanged(int value)
    {
        if (score is null) return;
        score.text = FormatScore(value);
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
