/*
 * Runs the offline beat tracker over the packaged song and scores the beats it finds against the
 * times listed in the song's JSON beats asset.
 */
using System.Text.Json;
using Pomvale.Audio.Synth;
using Pomvale.Engine;
using Pomvale.Tests.Data;
using Xunit.Abstractions;

namespace Pomvale.Tests.Audio;

/// <summary>The offline tracker of imported songs, on the game's own song against its written beat times.</summary>
public class SongBeatTrackingTests(ITestOutputHelper output)
{
    [Fact]
    public void The_packaged_song_is_tracked_on_its_written_beats()
    {
        // Both set-up calls come before the first Assets.Load, because the loads below are taken
        // as non-null.
        AssetsFolder.Use();
        SoundLibrary.RegisterAll();
        var clip = Assets.Load<AudioClip>(SoundLibrary.MusicPath)!;
        using var doc = JsonDocument.Parse(Assets.Load<TextAsset>("Musics/Default.beats")!.text);
        double[] written = [.. doc.RootElement.GetProperty("beats").EnumerateArray().Select(e => e.GetDouble())];

        var found = new OnsetBeatTracker().Track(clip);
        var score = BeatAccuracy.Score(found.Beats, written);

        output.WriteLine($"packaged song: {found.Bpm:F1} BPM, {score}");
        // Both limits must hold: F of at least 0.95 and a median error of at most 10 ms.
        Assert.True(score.F >= 0.95 && score.MedianErrorSeconds <= 0.010, score.ToString());
    }
}
