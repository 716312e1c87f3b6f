using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Flow;

/// <summary>State dispatch and the slow-motion effect shared by the game's controller.</summary>
public abstract class GameManagerBase<T> : Behaviour where T : GameManagerBase<T>
{
    public static T? instance { get; set; }

    protected override void Awake()
    {
        instance = (T)this;
        Time.targetFrameRate = 60;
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

    /// <summary>Animates the global time scale on real time (in-cubic when slowing, out-cubic otherwise).</summary>
    public void DOSlowMotion(float endValue, float timeAnimation, float timeDelay, Action? actionOnDone)
    {
        throw new NotImplementedException();
    }
}
