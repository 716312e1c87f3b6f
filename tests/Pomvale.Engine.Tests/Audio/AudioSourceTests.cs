/*
 * Pins down playback to the frame: when a source starts, how fast it runs, where its position
 * stands and what it adds to the mix. Most tests build a world whose mixer writes into a capture,
 * start sources on synthetic clips, advance the mixer by a set time and compare captured frames
 * with values worked out by hand. Time moves just when a test calls Advance, Render or
 * HeadlessHost.RunFor, so results do not depend on the machine's speed. AudioListener's volume and
 * pause are static and have to be set back after use.
 */
using Pomvale.Engine;
using static Pomvale.Engine.Tests.Audio.AudioTestKit;

namespace Pomvale.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The expected start is the delay times 48000, rounded to the nearest frame: 0.2504 s is
    /// 12019.2 and gives 12019, 0.0123456 s is 592.6 and gives 593. The clip rate must not shift
    /// it.
    /// </summary>
    [Theory]
    // start (s from now), clip rate, expected first audible frame after 0.1 s (4800 frames) were mixed
    [InlineData(0.25, 48000, 4800 + 12000)]
    [InlineData(0.2504, 44100, 4800 + 12019)] // mid-block
    [InlineData(0.0123456, 48000, 4800 + 593)]
    [InlineData(-1.0, 48000, 4800)] // a time already past starts at once
    public void PlayScheduled_starts_on_the_requested_sample(double ahead, int clipRate, int expectedFrame)
    {
        var (world, capture) = CaptureWorld();
        var host = new HeadlessHost(world);
        var source = Source(Constant(0.5f, clipRate, clipRate));
        // Mixing a little first makes the clock nonzero, so a start time wrongly taken as relative
        // to now would show up.
        host.RunFor(0.1);
        Assert.Equal(0.1, AudioSettings.dspTime, 9);

        source.PlayScheduled(AudioSettings.dspTime + ahead);
        // A source counts as playing while it still waits for its start time.
        Assert.True(source.isPlaying);
        host.RunFor(0.5);

        // The capture was not cleared, so its frame numbers include the 4800 mixed before
        // scheduling.
        Assert.Equal(expectedFrame, FirstAudibleFrame(capture));
        Assert.Equal(0.5f, capture.Left(expectedFrame));
        Assert.Equal(0.5f, capture.Right(expectedFrame));
    }

    [Fact]
    public void Position_waits_for_a_scheduled_start_then_follows_the_mixed_frames()
    {
        var (world, _) = CaptureWorld();
        var host = new HeadlessHost(world);
        var source = Source(Constant(0.5f, 48000 * 4));
        // A seek made before the scheduled start must survive the wait and become the starting
        // point.
        source.time = 1f;
        source.PlayScheduled(AudioSettings.dspTime + 0.25);
        host.RunFor(0.25);
        Assert.Equal(1f, source.time);
        host.RunFor(0.5);
        Assert.Equal(1.5f, source.time, 4);
        // One second of seek plus half a second played, counted in clip frames.
        Assert.Equal(48000 + 24000, source.timeSamples);
    }

    /// <summary>
    /// Each clip holds clipRate frames, one second of sound, so it lasts 48000 / pitch output
    /// frames at whatever rate it was made: 22050 Hz at pitch 2 lasts 24000. One frame either way
    /// is allowed for resampling at the end.
    /// </summary>
    [Theory]
    // pitch, clip rate, frames the 1-second clip lasts at the 48 kHz output
    [InlineData(1f, 48000, 48000)]
    [InlineData(2f, 48000, 24000)]
    [InlineData(0.5f, 48000, 96000)]
    [InlineData(1f, 44100, 48000)]
    [InlineData(2f, 22050, 24000)]
    public void Pitch_and_clip_rate_set_the_playback_rate(float pitch, int clipRate, int expectedFrames)
    {
        var (world, capture) = CaptureWorld();
        var source = Source(Constant(0.25f, clipRate, clipRate));
        source.pitch = pitch;
        source.Play();
        // Longer than the slowest case, which takes two seconds at pitch 0.5, so the clip has
        // ended by itself in each case and the position must be back at zero.
        world.Audio.Advance(2.5);
        Assert.InRange(AudibleFrames(capture), expectedFrames - 1, expectedFrames + 1);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void Time_follows_mixed_frames_through_pause_seek_loop_and_stop()
    {
        var (world, capture) = CaptureWorld();
        var host = new HeadlessHost(world);
        // With a ramp the captured value names the clip frame it was read from, so each check
        // below proves the true read position and not just the reported time.
        var clip = Ramp(48000);
        var source = Source(clip);
        source.Play();
        host.RunFor(0.5);
        Assert.Equal(0.5f, source.time);

        source.Pause();
        Assert.False(source.isPlaying);
        capture.Clear();
        host.RunFor(0.25);
        Assert.Equal(0.5f, source.time);
        // The capture was cleared after the pause, so -1 means that no frame mixed since then
        // carries sound.
        Assert.Equal(-1, FirstAudibleFrame(capture));

        source.UnPause();
        capture.Clear();
        world.Audio.Advance(0.001);
        // Playback resumes at the very frame where it paused: 0.5 s * 48000 = 24000.
        Assert.Equal(24000f / 48000, capture.Left(0));

        source.time = 0.25f;
        capture.Clear();
        world.Audio.Advance(0.001);
        Assert.Equal(12000f / 48000, capture.Left(0));

        source.loop = true;
        world.Audio.Advance(1.0);
        // From 0.25 s the source played 0.001 s and then a full second, which wraps once round the
        // one-second clip and ends at 0.251 s.
        Assert.Equal(0.25f + 0.001f + 1f - 1f, source.time, 4);
        Assert.True(source.isPlaying);

        source.Stop();
        Assert.Equal((0f, false), (source.time, source.isPlaying));
        // A seek before the start moves the start.
        source.time = 0.75f;
        source.Play();
        capture.Clear();
        world.Audio.Advance(0.001);
        Assert.Equal(36000f / 48000, capture.Left(0));
    }

    [Theory]
    [InlineData(800)]
    [InlineData(803)] // frames left over past the last group of four
    public void A_stereo_clip_at_the_output_rate_mixes_as_its_samples_times_the_gain_ramp(int blockFrames)
    {
        var (world, capture) = CaptureWorld();
        // Seeding with the block size keeps each case repeatable.
        var rng = new Random(blockFrames);
        var samples = new float[48000 * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(rng.NextDouble() * 2 - 1);
        var source = Source(new AudioClip("stereo", samples, 2, 48000));
        source.Play();
        var seconds = blockFrames / 48000.0;
        world.Audio.Advance(seconds);
        source.volume = 0.25f;
        world.Audio.Advance(seconds);
        // The second block ramps from the first's volume to the new one, frame by frame.
        var dg = (0.25f - 1f) / blockFrames;
        for (int f = 0; f < 2 * blockFrames; f++)
        {
            // The gain is computed from the frame number and not summed up step by step. The
            // comparison below has no tolerance, so a different order of float operations could
            // break it.
            var g = f < blockFrames ? 1f : 1f + dg * (f - blockFrames + 1);
            Assert.Equal(0f + samples[f * 2] * g, capture.Left(f));
            Assert.Equal(0f + samples[f * 2 + 1] * g, capture.Right(f));
        }
    }

    [Fact]
    public void Capture_holds_the_sum_of_every_source_at_its_volume()
    {
        var (world, capture) = CaptureWorld();
        var sine = Sine(440, 1, 0.5f);
        var ramp = Ramp(48000);
        var a = Source(sine, "a");
        var b = Source(ramp, "b");
        // A source without a clip can still play one-shots.
        var c = Source(null, "c");
        a.volume = 0.5f;
        b.volume = 0.25f;
        c.volume = 0.8f;
        a.Play();
        b.Play();
        // The one-shot's own scale multiplies the source volume: 0.8 * 0.5 gives the 0.4 expected
        // below.
        c.PlayOneShot(sine, 0.5f);
        world.Audio.Advance(0.5);

        Assert.Equal(24000, capture.FrameCount);
        for (int f = 0; f < capture.FrameCount; f++)
        {
            var expected = sine.samples[f] * 0.5f + ramp.samples[f] * 0.25f + sine.samples[f] * 0.4f;
            // A mono clip goes to both channels at full level, with no loss from panning.
            Assert.Equal(expected, capture.Left(f), 5);
            Assert.Equal(expected, capture.Right(f), 5);
        }

        var wav = Path.Combine(Path.GetTempPath(), $"pomvale-capture-{Guid.NewGuid():N}.wav");
        try
        {
            capture.WriteWav(wav);
            var back = AudioDecoder.Decode("capture", File.ReadAllBytes(wav))!;
            Assert.Equal((2, 48000), (back.channels, back.frequency));
            // Equality is exact, so WriteWav has to store the samples without rounding.
            Assert.Equal(capture.Samples.ToArray(), back.samples);
        }
        finally
        {
            File.Delete(wav);
        }
    }

    [Fact]
    public void Master_volume_scales_the_mix()
    {
        var (world, capture) = CaptureWorld();
        var stereo = new AudioClip("stereo", [0.9f, -0.9f, 0.9f, -0.9f], 2, 48000);
        // This volume is shared by the whole process, so the finally block puts it back for the
        // tests that follow.
        AudioListener.volume = 0.25f;
        try
        {
            Source(stereo, "c").Play();
            world.Audio.Advance(2 / 48000.0);
            // 0.9 * 0.25 = 0.225, with the sign kept on the other channel.
            Assert.Equal(0.225f, capture.Left(0), 6);
            Assert.Equal(-0.225f, capture.Right(0), 6);
        }
        finally
        {
            AudioListener.volume = 1f;
        }
    }

    [Fact]
    public void A_volume_change_ramps_over_one_block_and_a_fresh_start_takes_the_volume_at_once()
    {
        var (world, capture) = CaptureWorld();
        var source = Source(Constant(1f, 48000));
        source.Play();
        world.Audio.Advance(100 / 48000.0);
        source.volume = 0f;
        capture.Clear();
        world.Audio.Advance(100 / 48000.0);
        // Going from 1 to 0 over 100 frames takes 0.01 off per frame, beginning with the first:
        // frame 0 has 0.99, frame 49 has 0.5 and frame 99 has 0.
        Assert.Equal(0.99f, capture.Left(0), 6);
        Assert.Equal(0.5f, capture.Left(49), 6);
        Assert.Equal(0f, capture.Left(99), 6);

        source.Stop();
        source.volume = 0.2f;
        source.Play();
        capture.Clear();
        world.Audio.Advance(10 / 48000.0);
        // A ramp left over from the old volume of 0 would make the first frames quieter than 0.2.
        Assert.All(capture.Samples.ToArray(), v => Assert.Equal(0.2f, v, 6));
    }

    [Fact]
    public void One_shots_overlap_and_keep_the_source_playing_until_the_last_ends()
    {
        var (world, capture) = CaptureWorld();
        var source = Source(null);
        // Each shot lasts 4800 frames and the second starts at 2400 with twice the level. That
        // gives 0.25 alone, 0.25 + 0.5 = 0.75 in the overlap, 0.5 alone and silence from 7200 on.
        var shot = Constant(0.25f, 4800);
        source.PlayOneShot(shot);
        world.Audio.Advance(0.05);
        source.PlayOneShot(shot, 2f);
        Assert.True(source.isPlaying);
        world.Audio.Advance(0.2);

        Assert.Equal(0.25f, capture.Left(0));
        Assert.Equal(0.75f, capture.Left(2400));
        Assert.Equal(0.5f, capture.Left(4800));
        Assert.Equal(0f, capture.Left(7200));
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_sources_fall_silent()
    {
        var (world, capture) = CaptureWorld();
        var mixer = world.Audio;
        var clip = Constant(0.5f, 48000);
        var source = Source(clip);
        source.loop = true;
        source.Play();
        mixer.Advance(0.01);
        Assert.Equal(1, mixer.SourceCount);

        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        capture.Clear();
        mixer.Advance(0.01);
        Assert.Equal(-1, FirstAudibleFrame(capture));
        // Play on an inactive object is refused, with exactly one line at warning level or above.
        using (var log = new LogProbe())
        {
            source.Play();
            Assert.False(source.isPlaying);
            Assert.Single(log.Lines);
        }

        // Re-enabling plays on awake when asked to, as a fresh start.
        source.playOnAwake = true;
        source.gameObject.SetActive(true);
        Assert.True(source.isPlaying);
        source.enabled = false;
        Assert.Equal(0, mixer.SourceCount);
        // With playOnAwake set this starts the source again, so the destruction below hits a
        // source that is in use.
        source.enabled = true;

        SceneObject.DestroyImmediate(source.gameObject);
        Assert.Equal(0, mixer.SourceCount);
        capture.Clear();
        mixer.Advance(0.01);
        Assert.Equal(-1, FirstAudibleFrame(capture));
    }

    [Fact]
    public void A_copied_source_keeps_its_settings_but_not_its_playback()
    {
        var (world, _) = CaptureWorld();
        var clip = Constant(0.5f, 48000);
        var source = Source(clip);
        source.volume = 0.3f;
        source.pitch = 0.5f;
        source.loop = true;
        source.Play();
        world.Audio.Advance(0.1);

        var copy = SceneObject.Instantiate(source);
        Assert.Equal((clip, 0.3f, 0.5f, true), (copy.clip, copy.volume, copy.pitch, copy.loop));
        // The kit sets playOnAwake to false, so a copy that plays could only have inherited the
        // playback state.
        Assert.False(copy.isPlaying);
        Assert.Equal(0f, copy.time);
        Assert.Equal(2, world.Audio.SourceCount);
    }

    [Fact]
    public void Render_mixes_into_the_span_advances_the_clock_and_feeds_the_output()
    {
        var (world, capture) = CaptureWorld();
        Source(Constant(0.5f, 48000)).Play();
        // The span is interleaved stereo: 3000 frames need 6000 floats.
        var buffer = new float[3000 * 2];
        world.Audio.Render(buffer);
        Assert.Equal(3000, world.Audio.FramesMixed);
        Assert.Equal(3000 / 48000.0, AudioSettings.dspTime);
        Assert.All(buffer, v => Assert.Equal(0.5f, v));
        Assert.Equal(buffer, capture.Samples.ToArray());
    }

    [Fact]
    public void The_clock_counts_whole_frames_without_drift_and_runs_on_through_a_listener_pause()
    {
        var (world, capture) = CaptureWorld();
        var source = Source(Constant(0.5f, 48000 * 3));
        source.Play();
        // One step is 333.33 frames, so the fraction has to carry over between calls. Dropping it
        // would end at 144 * 333 = 47952.
        for (int i = 0; i < 144; i++) world.Audio.Advance(1 / 144.0);
        Assert.Equal(48000, world.Audio.FramesMixed);
        Assert.Equal(1f, source.time);

        AudioListener.pause = true;
        capture.Clear();
        world.Audio.Advance(0.5);
        // The clock runs on through the pause while the source keeps its place, so the two differ
        // by half a second from here on.
        Assert.Equal(1.5, AudioSettings.dspTime);
        Assert.Equal(1f, source.time);
        Assert.Equal(-1, FirstAudibleFrame(capture));
        AudioListener.pause = false;
        world.Audio.Advance(0.5);
        Assert.Equal(1.5f, source.time);
    }

    [Fact]
    public void Steady_mixing_and_spectrum_reads_allocate_nothing()
    {
        var (world, _) = CaptureWorld();
        // A capture stores what it is given and would have to grow, which would count as
        // allocation.
        world.Audio.Output = new NullAudioOutput();
        var music = Source(Sine(110, 2, 0.5f), "music");
        music.loop = true;
        music.Play();
        var sfx = Source(null, "sfx");
        // Ten seconds outlast the whole test, so the one-shot is mixed in each measured round.
        sfx.PlayOneShot(Constant(0.1f, 48000 * 10));
        var bins = new float[2048];
        var output = new float[1024];
        // These rounds let buffers made on first use come into being before the count starts.
        for (int i = 0; i < 5; i++)
        {
            world.Step(1 / 60.0);
            world.Audio.Advance(1 / 60.0);
            music.GetSpectrumData(bins, 0, FFTWindow.Blackman);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            world.Audio.Advance(1 / 60.0);
            // The pitch falls from 1 to 0.881, so the measured rounds also cover resampling at
            // changing rates.
            music.pitch = 1f - i * 0.001f;
            music.GetSpectrumData(bins, 0, FFTWindow.Blackman);
            // This call had no warm-up round, so even its first use must not allocate.
            music.GetOutputData(output, 1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
