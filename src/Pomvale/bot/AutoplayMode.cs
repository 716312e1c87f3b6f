namespace Pomvale.Bot;

/// <summary>What the autoplay bot aims for.</summary>
public enum AutoplayMode
{
    /// <summary>Throws only when the throw will touch a fruit.</summary>
    Hit,

    /// <summary>Plays like <see cref="Hit"/> until it finds a clear gap, then throws into it once.</summary>
    MissOnce,
}
