namespace Pomvale.Engine;

/// <summary>A navigation direction from the arrows, the gamepad's d-pad or its left stick.</summary>
public enum MoveDirection : byte { Left, Up, Right, Down }
