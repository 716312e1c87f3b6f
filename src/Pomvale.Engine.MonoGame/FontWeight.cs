namespace Pomvale.Engine.MonoGame;

/// <summary>The Inter weights the game draws with.</summary>
public enum FontWeight : byte { Regular, Medium, SemiBold, Bold }
