using System.Globalization;
using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;

namespace Pomvale;

/// <summary>
/// The way into and out of a run while the game has no menu screens: the profile is loaded, the field is coloured
/// for the player's level and the game waits in <c>Idle</c>; a tap (or Space, Enter, the gamepad's A) starts a run,
/// after a completed level goes on to the next, after a lost run plays the level again; the back key leaves a run.
/// It also keeps the score and level labels and a one-line hint up to date.
/// </summary>
public sealed class StartupFlow : Behaviour
{
    /// <summary>Taps this soon after a run ends are ignored, so the last throw's tap does not skip the result.</summary>
    public float resultHoldSeconds = 0.6f;

    public Text? hint;
    public Text? levelLabel;
    public Text? scoreLabel;

    private float stateEnteredAt;
    private bool loaded;

    protected override void Awake()
    {
        DataManager.OnLoaded += DataManager_OnLoaded;
        GameStateManager.OnStateChanged += GameStateManager_OnStateChanged;
        GameStatistics.OnScoreChanged += GameStatistics_OnScoreChanged;
        TouchPanelEventScript.OnPointerDownHandle += TouchPanelEventScript_OnPointerDownHandle;
    }

    protected override void OnDestroy()
    {
        DataManager.OnLoaded -= DataManager_OnLoaded;
        GameStateManager.OnStateChanged -= GameStateManager_OnStateChanged;
        GameStatistics.OnScoreChanged -= GameStatistics_OnScoreChanged;
        TouchPanelEventScript.OnPointerDownHandle -= TouchPanelEventScript_OnPointerDownHandle;
    }

    protected override void Start()
    {
        if (DataManager.gameData is not null && !loaded) DataManager_OnLoaded(DataManager.gameData);
    }

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        switch (GameStateManager.CurrentState)
        {
            case GameState.Init:
            case GameState.Ready:
            case GameState.Play:
            case GameState.Pause:
            case GameState.Wait:
            case GameState.Complete:
            case GameState.GameOver:
                GameStateManager.Idle();
                break;
        }
    }

    private void DataManager_OnLoaded(GameData data)
    {
        loaded = true;
        var level = data.user?.level ?? 1;
        CameraColor.Set(level - 1, 0.5f);
        ShowLevel();
        GameStateManager.Idle();
    }

    private void TouchPanelEventScript_OnPointerDownHandle(Vector3 position)
    {
        var held = Time.unscaledTime - stateEnteredAt;
        switch (GameStateManager.CurrentState)
        {
            case GameState.Idle when loaded:
                GameStateManager.Init();
                break;
            case GameState.Complete when held >= resultHoldSeconds:
                GameStateManager.Next();
                break;
            case GameState.GameOver when held >= resultHoldSeconds:
                GameStateManager.Restart();
                break;
        }
    }

    private void GameStateManager_OnStateChanged(GameState current, GameState last)
    {
        stateEnteredAt = Time.unscaledTime;
        ShowLevel();
        if (hint is null) return;
        hint.text = current switch
        {
            GameState.Idle => "Tap to play",
            GameState.Complete => "Level complete! Tap for the next level",
            GameState.GameOver => "Missed! Tap to try again",
            _ => "",
        };
    }

    private void GameStatistics_OnScoreChanged(int score)
    {
        if (scoreLabel is not null) scoreLabel.text = score.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowLevel()
    {
        if (levelLabel is not null)
            levelLabel.text = "Level " + (DataManager.UserData?.level ?? 1).ToString(CultureInfo.InvariantCulture);
    }
}
