namespace Pomvale.Bot;

/// <summary>What a throw started now will do: touch a fruit for sure, surely touch nothing, or too close to call.</summary>
public enum ThrowPrediction
{
    Uncertain,
    Hit,
    Miss,
}
