namespace Pomvale.Engine;

/// <summary>On <see cref="trigger"/>, go to the state at index <see cref="to"/>.</summary>
public readonly record struct AnimatorTransition(string trigger, int triggerIndex, int to);
