namespace Pomvale.Engine.MonoGame;

/// <summary>The window cannot open: there is no display to open it on.</summary>
public sealed class NoDisplayException(string message) : Exception(message);
