namespace Pomvale.Engine.MonoGame;

/// <summary>
/// One pointer event as the windowing layer reported it: window points (top-left origin), or for touches a
/// position normalised to the window.
/// </summary>
internal readonly record struct PointerSample(PointerPhase Phase, float X, float Y, int Id, bool Normalized);
