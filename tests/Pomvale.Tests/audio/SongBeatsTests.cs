/*
 * Checks that a song's stored beat times, handed to SongBeats, come out as the detector's static
 * beat event when the playing clip carries the song's id. The tests give the music source a silent
 * clip, so no beat can come from live analysis, and count or time the events while the world
 * steps.
 */
using Pomvale.Audio;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Audio;

public class SongBeatsTests
{
    private const string Id = "song-00112233aabbccdd";

    [Theory]
    [InlineData(0.0, 0.125f)]
    [InlineData(0.045, 0.125f)]
    [InlineData(0.030, 0.205f)]
    public void Tracked_beats_pulse_on_the_music_clock_as_heard(double outputLatency, float latencySetting)
    {
        using var w = new AudioWorld();
        // Stored before the rig exists, so the manager starts with this latency.
        w.Settings.SetFloat(MusicManager.LatencyKey, latencySetting);
        var slider = w.Object("Latency").AddComponent<Slider>();
        (slider.minValue, slider.maxValue) = (0f, 0.5f);
        var rig = new MusicRig(w, latencySlider: slider);
        var beats = w.Object("SongBeats").AddComponent<SongBeats>();
        // Uneven spacing, 0.51, 1.02, 1.50 and so on up to 6.00, so a steady pulse could not pass
        // for the stored times.
        double[] times = [.. Enumerable.Range(1, 12).Select(i => 0.5 * i + (i % 3) * 0.01)];
        beats.Use(new SongInfo { id = Id, beats = times });
        w.World.Audio.OutputLatencySeconds = outputLatency;
        rig.source.clip = new AudioClip(Id, new float[48000 * 10], 1, 48000);
        rig.source.Play();
        var heardAt = new List<double>();
        // Takes the delays off the clip position. With the setting at its default and 0.045 s of
        // output latency, the beat at 0.51 s is due once source.time reaches 0.555.
        Action<float> onBeat = _ => heardAt.Add(rig.source.time - outputLatency - (latencySetting - MusicManager.DefaultLatency));
        SpectrumExtend.OnRhythmHandle += onBeat;
        try
        {
            w.Step();
            Assert.Equal(AnalysisIn.None, rig.detector.analysis);
            w.RunFor(6.7);
        }
        finally
        {
            SpectrumExtend.OnRhythmHandle -= onBeat;
        }
        Assert.Equal(times.Length, heardAt.Count);
        // A pulse may not come early, and may be late by one frame at most, plus a small rounding
        // margin.
        for (int i = 0; i < times.Length; i++) Assert.InRange(heardAt[i] - times[i], 0, w.FrameSeconds + 1e-4);

        // The packaged music goes back to the live detector.
        rig.source.Stop();
        w.Step();
        Assert.Equal(AnalysisIn.AfterFrame, rig.detector.analysis);
    }

    [Fact]
    public void A_looping_song_pulses_again_from_its_first_beat()
    {
        using var w = new AudioWorld();
        var rig = new MusicRig(w);
        var beats = w.Object("SongBeats").AddComponent<SongBeats>();
        beats.Use(new SongInfo { id = Id, beats = [0.2, 0.7, 1.2, 1.7] });
        rig.source.clip = new AudioClip(Id, new float[48000 * 2], 1, 48000);
        rig.source.loop = true;
        rig.source.Play();
        var count = 0;
        Action<float> onBeat = _ => count++;
        SpectrumExtend.OnRhythmHandle += onBeat;
        try
        {
            // Two passes of the 2 s clip give 8 beats, and the next is due only at 4.2 s. Two more
            // seconds end at 6.1 s, after the third pass's last beat at 5.7 and before 6.2.
            w.RunFor(4.1);
            Assert.Equal(8, count);
            w.RunFor(2.0);
            Assert.Equal(12, count);
        }
        finally
        {
            SpectrumExtend.OnRhythmHandle -= onBeat;
        }
    }
}
