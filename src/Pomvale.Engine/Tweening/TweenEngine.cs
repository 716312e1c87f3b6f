namespace Pomvale.Engine;

/// <summary>Advances every running tween and delayed call once a frame.</summary>
public sealed class TweenEngine
{
    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        _ = deltaTime;
        _ = unscaledDeltaTime;
    }
}
