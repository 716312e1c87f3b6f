/*
 * Holds the packaged song to its written form: length, loudness, beats, loop seam, sections and
 * the beat file beside it. Some tests measure the rendered clip through AudioProbe and
 * LoudnessMeter, others read the score from SongScore or the constants and beat times of
 * DefaultSong. The beat tests tie the two together, because gameplay pulses on what is heard while
 * the beat file states what is written.
 */
using Pomvale.Audio.Synth;
using Pomvale.Engine;
using static Pomvale.Tests.Audio.Synth.AudioProbe;

namespace Pomvale.Tests.Audio.Synth;

public class DefaultSongTests
{
    private static AudioClip Song => SoundLibrary.Music();

    [Fact]
    public void Song_is_a_96_second_stereo_loop_at_48_kHz()
    {
        Assert.Equal(("Default", 2, 48000), (Song.name, Song.channels, Song.frequency));
        Assert.Equal(96.0, Song.length, 6);
        Assert.Equal(48, DefaultSong.Bars);
        // The loop must restart on a bar line. A bar lasts 2 s (96 s over 48 bars), which a double
        // holds exactly, so the remainder can be compared with zero.
        Assert.Equal(0.0, DefaultSong.LoopStart % (DefaultSong.BarFrames / (double)Rate));
    }

    [Fact]
    public void Song_is_mastered_near_minus_14_LUFS_under_minus_1_dBFS_without_offset()
    {
        Assert.True(Db(Song.samples.Max(MathF.Abs)) <= -1.0);
        Assert.InRange(LoudnessMeter.Integrated(Song.samples, loop: true), -15.0, -13.0);
        for (var ch = 0; ch < 2; ch++)
        {
            double sum = 0;
            // Samples are interleaved, so a stride of 2 stays on one channel. Summing both
            // together could let opposite offsets cancel.
            for (var i = ch; i < Song.samples.Length; i += 2) sum += Song.samples[i];
            Assert.True(Math.Abs(sum / Song.frameCount) < 1e-3, $"channel {ch} carries a DC offset");
        }
    }

    [Fact]
    public void Kick_onsets_land_on_the_written_beats()
    {
        var env = LowBandEnvelope(MonoOf(Song));
        // Wraps into the loop for negative times too: with 96000 values, -10 becomes 95990. The
        // beat at 0 s needs this, as its search starts before the song does.
        int At(int ms) => ((ms % env.Length) + env.Length) % env.Length;
        double Rise(int ms) => env[At(ms)] - env[At(ms - 10)];
        var beatRise = new List<double>();
        foreach (var beat in DefaultSong.BeatTimes)
        {
            // The onset is where the low band first reaches half the level it peaks at just after the beat.
            var ms = (int)Math.Round(beat * 1000);
            var peak = Enumerable.Range(ms, 60).Max(m => env[At(m)]);
            // The search starts 40 ms early so that a kick ahead of its beat is found and
            // rejected. It also spans the peak's own window, so First always has a match.
            var onset = Enumerable.Range(ms - 40, 100).First(m => env[At(m)] >= peak / 2);
            Assert.True(Math.Abs(onset - ms) <= 10, $"the kick of the beat at {beat:0.0} s starts at {onset / 1000.0:0.000} s");
            beatRise.Add(Enumerable.Range(ms, 30).Max(Rise));
        }
        // Away from the beats the low band never rises half as steeply as a typical kick.
        var typical = beatRise.Order().ElementAt(beatRise.Count / 2);
        for (var m = 0; m < env.Length; m++)
        {
            // Beats are 500 ms apart. The gap from 490 to 30 leaves room for the 10 ms of onset
            // tolerance and for the 30 ms in which the kick's own rise is measured.
            var phase = m % 500;
            if (phase is > 30 and < 490)
                Assert.True(Rise(m) < 0.5 * typical, $"a low-band onset off the beat at {m / 1000.0:0.000} s ({Rise(m) / typical:0.00} of a kick)");
        }
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(2.0)]
    [InlineData(4.0)]
    public void Spectrum_beat_detector_pulses_once_on_every_kick(double binScale)
    {
        // The game's detector at 60 frames a second with its shipped settings, listening to the music at its
        // volume of 0.75; binScale covers spectrum scalings other than amplitude-normalised bins.
        var mono = MonoOf(Song);
        // MonoOf returned a new array, so scaling it leaves the clip unchanged.
        for (var i = 0; i < mono.Length; i++) mono[i] *= 0.75f;
        const int fps = 60;
        var readings = LowBinReadings(mono, fps);
        // The detector's state: max is the slowly falling level that a reading is judged against,
        // and remaining is the rest time after a pulse.
        double max = 0, remaining = 0;
        var pulses = new List<double>();
        for (var f = 0; f < readings.Length; f++)
        {
            var surpassed = false;
            if (remaining <= 0)
            {
                var strength = readings[f] * 5 * binScale;
                max = Math.Max(max, strength);
                surpassed = strength > 0.75 * max;
                // A reading covers the samples up to the end of its frame, so the pulse is stamped
                // f + 1.
                if (surpassed) pulses.Add((f + 1) / (double)fps);
            }
            // A pulse blocks at least the next three frames, as 0.05 s is counted down by 1/60 s a
            // frame. This keeps one kick from pulsing on successive frames.
            if (surpassed) remaining = 0.05;
            else
            {
                // The level drops by 0.0025 a frame but not below 1.5, so after this a strength
                // must exceed 1.125 to pulse, however quiet the passage.
                max = Math.Max(1.5, max - 0.05 * 0.05);
                remaining -= 1.0 / fps;
            }
        }
        // The first second is left out because max starts at zero, where the first reading above
        // zero counts as a pulse.
        foreach (var beat in DefaultSong.BeatTimes.Where(b => b >= 1.0))
        {
            var mine = pulses.Where(p => p >= beat && p < beat + DefaultSong.SecondsPerBeat).ToList();
            Assert.True(mine.Count == 1, $"{mine.Count} pulses for the beat at {beat:0.0} s");
            // Some delay is inherent, since each reading looks back over 4096 samples, about 85
            // ms.
            Assert.True(mine[0] - beat <= 0.12, $"the beat at {beat:0.0} s pulses {mine[0] - beat:0.000} s late");
        }
    }

    [Fact]
    public void Loop_seam_joins_without_a_jump()
    {
        var s = Song.samples;
        var diffs = new List<float>(s.Length / 2);
        for (var i = 2; i < s.Length; i += 2) diffs.Add(MathF.Abs(s[i] - s[i - 2]));
        diffs.Sort();
        // The 99.9th percentile of the song's own sample-to-sample steps is the yardstick, so the
        // seam may be as steep as the music gets but no steeper.
        var typicalLarge = diffs[(int)(diffs.Count * 0.999)];
        for (var ch = 0; ch < 2; ch++)
        {
            var jump = MathF.Abs(s[ch] - s[s.Length - 2 + ch]);
            Assert.True(jump <= typicalLarge, $"channel {ch} jumps by {jump} across the seam");
        }
    }

    [Fact]
    public void Rendering_is_deterministic_despite_parallel_bars()
    {
        Assert.Equal(DefaultSong.Mixdown(), DefaultSong.Mixdown());
    }

    [Fact]
    public void Every_note_ends_within_the_bar_after_its_own()
    {
        // Bars two apart are rendered at the same time; a longer note would race with them.
        for (var bar = 0; bar < DefaultSong.Bars; bar++)
            foreach (var n in SongScore.Bar(bar))
            {
                Assert.InRange(n.Start, bar * DefaultSong.BarFrames, (bar + 1) * DefaultSong.BarFrames - 1);
                // Half a second is allowed for the sound to die away after the gate. A note on the
                // first frame of a bar may therefore be held for at most 3.5 s of the two bars.
                Assert.True(n.Start + n.Gate + Rate / 2 <= (bar + 2) * DefaultSong.BarFrames, $"{n} in bar {bar}");
            }
    }

    [Fact]
    public void Sections_change_every_eight_bars()
    {
        static string Content(int bar) => string.Join(",", SongScore.Bar(bar).Select(n => n.Instrument).Distinct().Order());
        for (var section = 0; section < DefaultSong.Bars / 8; section++)
        {
            // The second bar of each section against the second bar of the next: what plays changes.
            var here = SongScore.Bar(section * 8 + 1);
            // The remainder compares the last section with the first: bar 41 is followed by bar 49
            // % 48 = 1, as heard when the song loops.
            var next = SongScore.Bar((section * 8 + 9) % DefaultSong.Bars);
            var changed = Content(section * 8 + 1) != Content((section * 8 + 9) % DefaultSong.Bars)
                || !here.Select(n => (n.Pitch, n.Tone)).SequenceEqual(next.Select(n => (n.Pitch, n.Tone)));
            Assert.True(changed, $"section {section} sounds like the next");
        }
        Assert.Contains(Enumerable.Range(0, DefaultSong.Bars), bar => SongScore.Bar(bar).Any(n => n.Instrument == SongInstrument.Lead));
    }

    [Fact]
    public void Beat_file_beside_the_song_is_the_one_the_code_writes()
    {
        var json = DefaultSong.BeatsJson();
        Assert.StartsWith("{\"bpm\":120,\"offset\":0.0,\"length\":96.0,\"beats\":[0.0,0.5,1.0,", json);
        Assert.EndsWith(",95.5]}\n", json);
        Assert.Equal(192, DefaultSong.BeatTimes.Count);
        var committed = Path.Combine(RepoRoot(), "assets", "Musics", "Default.beats.json");
        // The texts must match exactly, including the final newline, so a change to the tempo,
        // length or format also needs the committed file written anew.
        Assert.Equal(json, File.ReadAllText(committed));
    }

    private static string RepoRoot()
    {
        // Climbs from the test output folder to the one holding the solution, and throws if it
        // passes the drive's root without finding it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pomvale.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }
}
