namespace Pomvale.Engine;

/// <summary>
/// Replaces a file so that a crash or power cut at any moment leaves either the old or the new content: the
/// bytes go to a temporary file in the same folder, are flushed to the disk, and the temporary file is then
/// renamed over the old one.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Tests throw from here to stop a write between two steps.</summary>
    internal static Action<AtomicWriteStep, string>? StepHook;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; throws IOException or UnauthorizedAccessException on failure.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + TempSuffix;
        var moved = false;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                StepHook?.Invoke(AtomicWriteStep.TempCreated, full);
                stream.Write(bytes);
                StepHook?.Invoke(AtomicWriteStep.TempWritten, full);
                stream.Flush(flushToDisk: true);
                StepHook?.Invoke(AtomicWriteStep.TempFlushed, full);
            }
            // A rename within one folder is atomic: readers see the old file or the new one, never a mix.
            File.Move(temp, full, overwrite: true);
            moved = true;
            StepHook?.Invoke(AtomicWriteStep.Replaced, full);
        }
        finally
        {
            if (!moved) TryDelete(temp);
        }
    }

    private static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
