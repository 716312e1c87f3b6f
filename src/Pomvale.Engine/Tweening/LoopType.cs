namespace Pomvale.Engine;

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart = 0,
    /// <summary>Plays back to the start value, then forward again.</summary>
    Yoyo = 1,
    /// <summary>Each loop continues from where the last one ended, adding the change again.</summary>
    Incremental = 2,
}
