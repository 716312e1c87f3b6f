namespace Pomvale.Engine;

/// <summary>Normal follows game time (slowed by the time scale); UnscaledTime follows real time.</summary>
public enum AnimatorUpdateMode
{
    Normal = 0,
    UnscaledTime = 1,
}
