using System.Numerics;
using Pomvale.Engine;
using Pomvale.Field;

namespace Pomvale.Flow;

/// <summary>State dispatch and the slow-motion effect shared by the game's controller.</summary>
public abstract class GameManagerBase<T> : Behaviour where T : GameManagerBase<T>
{
    /// <summary>Id of every slow-motion ramp, so that leaving a run can cancel the ones still pending.</summary>
    public const string SlowMotionId = "GameManager_DOSlowMotion";

    public static T? instance { get; set; }


    protected override void Awake()
    {
        instance = (T)this;
        Time.targetFrameRate = 60;
    }

    /// <summary>First frame: the touch panel, then the state machine; the concrete controller adds the play field's events.</summary>
    protected override void Start()
    {
        SubscribeUntilDestroyed(() => TouchPanelEventScript.OnPointerDownHandle += TouchPanelEventScript_OnPointerDownHandle,
            () => TouchPanelEventScript.OnPointerDownHandle -= TouchPanelEventScript_OnPointerDownHandle);
        SubscribeUntilDestroyed(() => GameStateManager.OnStateChanged += GameStateManager_OnStateChanged,
            () => GameStateManager.OnStateChanged -= GameStateManager_OnStateChanged);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void GameStateManager_OnStateChanged(GameState current, GameState last)
    {
        switch (current)
        {
            case GameState.Idle: IdleGame(); break;
            case GameState.Init: InitGame(); break;
            case GameState.Ready: ReadyGame(); break;
            case GameState.Play:
                if (last == GameState.Pause) ResumeGame();
                else PlayGame();
                break;
            case GameState.Pause: PauseGame(); break;
            case GameState.Wait: WaitingGame(); break;
            case GameState.RebornContinue: RebornContinueGame(); break;
            case GameState.RebornCheckPoint: RebornCheckPointGame(); break;
            case GameState.GameOver: GameOver(); break;
            case GameState.Complete: CompleteGame(); break;
            case GameState.Restart: RestartGame(); break;
            case GameState.Next: NextGame(); break;
        }
    }

    public virtual void TouchPanelEventScript_OnPointerDownHandle(Vector3 pos) { }
    public virtual void IdleGame() { }
    public virtual void InitGame() { }
    public virtual void PlayGame() { }
    public virtual void PauseGame() { }
    public virtual void ResumeGame() { }
    public virtual void RestartGame() { }
    public virtual void QuitGame() { }
    public virtual void NextGame() { }
    public virtual void WaitingGame() { }
    public virtual void RebornContinueGame() { }
    public virtual void RebornCheckPointGame() { }
    public virtual void GameOver() { }
    public virtual void CompleteGame() { }
    public virtual void ReadyGame() { }

    /// <summary>
    /// Animates the global time scale to <paramref name="endValue"/> on real time, after <paramref name="timeDelay"/>:
    /// in-cubic when slowing down, out-cubic otherwise. Effects started one after another each run to their end.
    /// </summary>
    public Tween DOSlowMotion(float endValue, float timeAnimation, float timeDelay, Action? actionOnDone)
    {
        if (timeAnimation <= 0f && timeDelay <= 0f)
        {
            Time.timeScale = endValue;
            actionOnDone?.Invoke();
            return default;
        }
        var ease = endValue < Time.timeScale ? Ease.InCubic : Ease.OutCubic;
        return Tween.To(static () => Time.timeScale, static v => Time.timeScale = v, endValue, timeAnimation)
            .SetEase(ease)
            .SetDelay(timeDelay)
            .SetUpdate(true)
            .SetId(SlowMotionId)
            .OnComplete(actionOnDone);
    }
}
