/*
 * Checks that SoundCache calls the maker once per clip, reads the file afterwards, and falls back
 * to the maker when the file is unusable or there is no folder. The tests tell loading from making
 * by the counter that Make raises.
 */
using Pomvale.Audio.Synth;
using Pomvale.Engine;

namespace Pomvale.Tests.Audio.Synth;

public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every case starts with an empty folder and a
    /// counter of zero.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("pomvale-sounds").FullName;
    private int made;

    public void Dispose() => Directory.Delete(root, true);

    private AudioClip Make()
    {
        made++;
        return new AudioClip("tone", [0.25f, -0.5f, 1f, 0f, 0.125f, -1f], 2, SoundLibrary.SampleRate);
    }

    private string FileOf(string name) => Path.Combine(SoundCache.FolderFor(root), name + ".pcm");

    [Fact]
    public void A_clip_made_once_is_loaded_afterwards_and_stale_builds_are_removed()
    {
        var stale = Directory.CreateDirectory(Path.Combine(root, "an-older-build")).FullName;

        var first = SoundCache.GetOrMake(root, "tone", Make);
        var second = SoundCache.GetOrMake(root, "tone", Make);

        Assert.Equal(1, made);
        Assert.Equal(first.samples, second.samples);
        Assert.Equal((2, SoundLibrary.SampleRate, "tone"), (second.channels, second.frequency, second.name));
        Assert.False(Directory.Exists(stale));
        Assert.Empty(Directory.GetFiles(SoundCache.FolderFor(root), "*.tmp"));
    }

    /// <summary>
    /// Each entry spoils one thing in a valid file. The bytes at 0, 4 and 12 are header fields; a
    /// channel value of 4 cannot divide the clip's 6 samples evenly.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "cut short", b => b[..(b.Length - 3)] },
        { "empty", _ => [] },
        { "another format", b => { var c = (byte[])b.Clone(); c[0] ^= 0xFF; return c; } },
        { "a sample count that lies", b => { var c = (byte[])b.Clone(); c[12] += 2; return c; } },
        { "an odd channel split", b => { var c = (byte[])b.Clone(); c[4] = 4; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_made_again_and_replaced(string what, Func<byte[], byte[]> damage)
    {
        var good = SoundCache.GetOrMake(root, "tone", Make);
        File.WriteAllBytes(FileOf("tone"), damage(File.ReadAllBytes(FileOf("tone"))));

        var again = SoundCache.GetOrMake(root, "tone", Make);
        var third = SoundCache.GetOrMake(root, "tone", Make);

        // One call made the first file and one replaced the damaged file; a third making would
        // mean that the replacement was not stored or not readable.
        Assert.True(made == 2, what);
        Assert.Equal(good.samples, again.samples);
        Assert.Equal(good.samples, third.samples);
    }

    [Fact]
    public void Without_a_folder_every_clip_is_made()
    {
        SoundCache.GetOrMake(null, "tone", Make);
        SoundCache.GetOrMake(null, "tone", Make);
        Assert.Equal(2, made);
    }
}
