using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Pomvale.Engine;

namespace Pomvale.Audio.Synth;

/// <summary>
/// Synthesised clips kept on disk so that a start after the first loads them instead of making them again. Files
/// live in a folder named after the synthesiser's build (its assembly's version id) and sample rate, so any change to
/// the synthesiser or its settings makes a fresh folder and the stale ones are removed. A damaged file is made again.
/// </summary>
internal static class SoundCache
{
    private const uint Magic = 0x4D43_5056; // "VPCM"
    private const int HeaderBytes = 16;
    private static readonly object WriteLock = new();
    private static readonly HashSet<string> Cleaned = new(StringComparer.Ordinal);

    /// <summary>The folder for this synthesiser under <paramref name="root"/>.</summary>
    public static string FolderFor(string root) =>
        Path.Combine(root, $"{typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId:N}-{SoundLibrary.SampleRate}");

    /// <summary>The clip from the cache, else made by <paramref name="make"/> and stored; without a root, just made.</summary>
    public static AudioClip GetOrMake(string? root, string name, Func<AudioClip> make)
    {
        if (root is null) return make();
        var file = Path.Combine(FolderFor(root), name + ".pcm");
        if (TryRead(file, name) is { } cached) return cached;
        var clip = make();
        Write(root, file, clip);
        return clip;
    }

    private static AudioClip? TryRead(string file, string name)
    {
        try
        {
            if (!File.Exists(file)) return null;
            if (!BitConverter.IsLittleEndian) return null;
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
                throw new InvalidDataException("not a cached clip");
            var channels = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
            var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
            var count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12));
            if (channels is < 1 or > 8 || rate != SoundLibrary.SampleRate || count < 0 || count % channels != 0
                || (long)count * 4 != bytes.Length - HeaderBytes)
                throw new InvalidDataException("the header does not match the file");
            var samples = new float[count];
            MemoryMarshal.Cast<byte, float>(bytes.AsSpan(HeaderBytes)).CopyTo(samples);
            return new AudioClip(name, samples, channels, rate);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"[Sounds] cannot use the cached {Path.GetFileName(file)} ({ex.Message}); making it again");
            return null;
        }
    }

    private static void Write(string root, string file, AudioClip clip)
    {
        try
        {
            var folder = Path.GetDirectoryName(file)!;
            lock (WriteLock)
            {
                Directory.CreateDirectory(folder);
                if (Cleaned.Add(root))
                {
                    foreach (var stale in Directory.EnumerateDirectories(root))
                        if (!string.Equals(stale, folder, StringComparison.Ordinal)) Directory.Delete(stale, true);
                }
            }
            var bytes = new byte[HeaderBytes + clip.samples.Length * 4];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), clip.channels);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), clip.frequency);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), clip.samples.Length);
            MemoryMarshal.AsBytes(clip.samples.AsSpan()).CopyTo(bytes.AsSpan(HeaderBytes));
            // Written aside and moved in, so a start that is cut short never leaves half a clip behind.
            var temp = file + "." + Environment.CurrentManagedThreadId + ".tmp";
            SafeFile.WriteFresh(temp, bytes);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Sounds] cannot cache {clip.name}: {ex.Message}");
        }
    }
}
