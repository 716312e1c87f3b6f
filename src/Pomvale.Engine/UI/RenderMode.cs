namespace Pomvale.Engine;

/// <summary>How a canvas is placed. The game draws its interface over the screen only.</summary>
public enum RenderMode { ScreenSpaceOverlay }
