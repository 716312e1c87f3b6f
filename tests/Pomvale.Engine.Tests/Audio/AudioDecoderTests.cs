/*
 * Checks that sound bytes become clips and that damaged bytes become null plus a log line. Clips
 * written by WavWriter must come back sample for sample, while the embedded Ogg and MP3 tones are
 * judged by length, peak and measured pitch. The last test goes through Assets instead, with files
 * in a temporary folder and generators filling in. It swaps the static Assets.Root and clears the
 * cache, so it has to restore the root and clear again.
 */
using System.Text;
using Pomvale.Engine;
using static Pomvale.Engine.Tests.Audio.AudioTestKit;

namespace Pomvale.Engine.Tests.Audio;

public class AudioDecoderTests
{
    /// <summary>
    /// A missing name throws here with the name in the message, so it does not surface later as a
    /// decoder failure.
    /// </summary>
    private static byte[] Resource(string name)
    {
        using var s = typeof(AudioDecoderTests).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"missing test resource {name}");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Frequency from the spacing of upward crossings of a ±0.1 band (encoder padding and noise ignored).</summary>
    private static double Frequency(AudioClip clip)
    {
        var s = clip.samples;
        // The count starts at -1 because the first crossing opens a period and completes none.
        // Crossings at samples 50, 100 and 150 of a 22050 Hz clip give cycles = 2 and 2 * 22050 /
        // 100 = 441 Hz. Indexes are taken as frames, so the clip must be mono.
        int first = -1, last = -1, cycles = -1;
        var low = false;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] < -0.1f) low = true;
            else if (low && s[i] > 0.1f)
            {
                low = false;
                if (first < 0) first = i;
                last = i;
                cycles++;
            }
        }
        return cycles <= 0 ? 0 : cycles * (double)clip.frequency / (last - first);
    }

    [Theory]
    [InlineData(false, 1, 22050)]
    [InlineData(false, 2, 44100)]
    [InlineData(true, 2, 48000)]
    public void Wav_written_by_the_engine_decodes_back(bool floatingPoint, int channels, int rate)
    {
        var samples = new float[channels * 1000];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.01f) * 0.8f;
        var clip = AudioDecoder.Decode("tone", WavWriter.ToBytes(samples, channels, rate, floatingPoint));

        Assert.NotNull(clip);
        Assert.Equal((channels, rate, 1000), (clip.channels, clip.frequency, clip.frameCount));
        // Float files must match exactly. Integer files may be off by 1/65536, half of a 1/32768
        // step, which is what rounding to the nearest step can cost.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.samples[i], floatingPoint ? 0.0 : 1.0 / 65536);
    }

    [Theory]
    [InlineData("tone.ogg")]
    [InlineData("tone.mp3")]
    public void Ogg_and_mp3_decode_to_their_tone(string file)
    {
        // 0.2 s of a 440 Hz sine at half scale, mono, 22.05 kHz (an encoder may add padding).
        var clip = AudioDecoder.Decode(file, Resource(file));
        Assert.NotNull(clip);
        Assert.Equal((1, 22050), (clip.channels, clip.frequency));
        Assert.InRange(clip.length, 0.19f, 0.28f);
        Assert.InRange(Frequency(clip), 430, 450);
        Assert.InRange(clip.samples.Max(), 0.4f, 0.6f);
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var ogg = Resource("tone.ogg");
        // The fixed seed gives the same noise on each run.
        var garbage = new byte[600];
        new Random(7).NextBytes(garbage);
        garbage[0] = (byte)'x';
        // Twenty bytes are too few for a RIFF header and a full format chunk (12 + 24 bytes).
        var wavHeaderOnly = WavWriter.ToBytes([], 1, 48000)[..20];
        return new TheoryData<string, byte[]>
        {
            { "ogg magic then noise", [.. "OggS"u8.ToArray(), .. garbage] },
            { "ogg cut after its first page", ogg[..60] },
            { "id3 tag then noise", [.. "ID3"u8.ToArray(), 3, 0, 0, 0, 0, 0, 10, .. garbage] },
            { "mp3 sync then noise", [0xFF, 0xFB, .. garbage] },
            { "wav cut in its header", wavHeaderOnly },
            { "plain text", Encoding.UTF8.GetBytes("not a sound at all") },
            { "empty", [] },
        };
    }

    [Theory, MemberData(nameof(BrokenFiles))]
    public void Broken_bytes_give_null_and_a_log_line(string what, byte[] bytes)
    {
        using var log = new LogProbe();
        // The case name goes in as the clip name, and the log line has to repeat it.
        Assert.Null(AudioDecoder.Decode(what, bytes));
        Assert.Contains(log.Lines, l => l.Contains("[AudioDecoder]") && l.Contains(what));
    }

    [Fact]
    public void Assets_load_sounds_by_path_with_generated_ones_filling_in()
    {
        var root = Directory.CreateTempSubdirectory("pomvale-assets-").FullName;
        var oldRoot = Assets.Root;
        try
        {
            Assets.Root = root;
            // Clips cached under the old root could otherwise answer for the same paths.
            Assets.ClearCache();
            var dir = Directory.CreateDirectory(Path.Combine(root, "Sfx")).FullName;
            File.WriteAllBytes(Path.Combine(dir, "beep.wav"), WavWriter.ToBytes([0.5f, -0.5f], 1, 48000));
            File.WriteAllBytes(Path.Combine(dir, "tone.ogg"), Resource("tone.ogg"));
            File.WriteAllBytes(Path.Combine(dir, "broken.mp3"), [0xFF, 0xFB, 1, 2, 3, 4, 5]);
            File.WriteAllText(Path.Combine(dir, "notes.json"), "{}");
            var generated = Constant(0.1f, 10);
            Assets.RegisterGenerator("Sfx/made", () => generated);
            // This path has a file as well, but its bytes do not decode, so the generator has to
            // take over.
            Assets.RegisterGenerator("Sfx/broken", () => generated);

            Assert.Equal("beep", Assets.Load<AudioClip>("Sfx/beep")!.name);
            Assert.Same(generated, Assets.Load<AudioClip>("Sfx/made"));
            using (var log = new LogProbe())
            {
                Assert.Same(generated, Assets.Load<AudioClip>("Sfx/broken"));
                Assert.Contains(log.Lines, l => l.Contains("broken"));
            }
            using (var log = new LogProbe())
            {
                // Only sound files are listed: the JSON beside them is not taken for a missing sound.
                var all = Assets.LoadAll<AudioClip>("Sfx");
                // Sfx/made and Sfx/broken both yield the generated clip, which is named
                // "constant", hence the pair. The broken file was reported by the load above and
                // must not be reported again.
                Assert.Equal(["beep", "constant", "constant", "tone"], all.Select(c => c.name));
                Assert.Empty(log.Lines);
            }
        }
        finally
        {
            Assets.Root = oldRoot;
            Assets.ClearCache();
            Directory.Delete(root, true);
        }
    }
}
