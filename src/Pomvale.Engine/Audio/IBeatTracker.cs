namespace Pomvale.Engine;

/// <summary>Finds the beats of a whole decoded song, offline. Safe to run off the frame thread.</summary>
public interface IBeatTracker
{
    /// <summary>The tempo and beat times of <paramref name="clip"/>; <paramref name="progress"/> hears 0..1.</summary>
    BeatTrack Track(AudioClip clip, IProgress<float>? progress = null, CancellationToken cancel = default);
}
