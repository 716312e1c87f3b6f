namespace Pomvale.Flow;

/// <summary>The one global state of the running game; stored and logged by name, exchanged as its integer.</summary>
public enum GameState
{
    None = 0,
    Idle = 1,
    Init = 2,
    Ready = 3,
    Play = 4,
    Pause = 5,
    Wait = 6,
    RebornContinue = 7,
    RebornCheckPoint = 8,
    GameOver = 9,
    Complete = 10,
    Restart = 11,
    Next = 12,
}
