namespace Pomvale.Data;

/// <summary>What became of a cloud copy the data manager received: adopted or not, and why, in words for the player.</summary>
public readonly record struct CloudVerdict(bool Adopted, string Why);
