namespace Pomvale.Engine;

/// <summary>What a beat tracker found: the tempo in beats a minute and every beat, seconds from the song's start.</summary>
public sealed record BeatTrack(double Bpm, double[] Beats);
