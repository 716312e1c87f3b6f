namespace Pomvale.Audio;

/// <summary>When the beat detector analyses the music.</summary>
public enum AnalysisIn
{
    None = 0,
    EveryFrame = 1,
    AfterFrame = 2,
}
