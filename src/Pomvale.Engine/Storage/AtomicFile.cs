namespace Pomvale.Engine;

/// <summary>
/// Replaces a file so that a crash or power cut at any moment leaves either the old or the new content: the
/// bytes go to a temporary file in the same folder, are flushed to the disk, and the temporary file is then
/// renamed over the old one. The temporary file has a fresh name and is created exclusively, so nothing already
/// at a path (a planted link above all) is ever written through; renames replace links, never follow them.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Tests throw from here to stop a write between two steps.</summary>
    internal static Action<AtomicWriteStep, string>? StepHook;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; throws IOException or UnauthorizedAccessException on failure.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, null);

    /// <summary>
    /// As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>; when <paramref name="backupPath"/> is given, the
    /// file being replaced is kept there.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (SafeFile.KindOf(full, followLinks: false) is FileKind.Directory or FileKind.Special)
            throw new IOException(full + " is not a regular file; not replacing it");
        var temp = full + "." + Guid.NewGuid().ToString("N")[..12] + TempSuffix;
        var moved = false;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                StepHook?.Invoke(AtomicWriteStep.TempCreated, full);
                stream.Write(bytes);
                StepHook?.Invoke(AtomicWriteStep.TempWritten, full);
                stream.Flush(flushToDisk: true);
                StepHook?.Invoke(AtomicWriteStep.TempFlushed, full);
            }
            // A rename within one folder is atomic: readers see the old file or the new one, never a mix.
            if (backupPath is not null && SafeFile.KindOf(full, followLinks: false) != FileKind.Missing)
                File.Replace(temp, full, Path.GetFullPath(backupPath), ignoreMetadataErrors: true);
            else
                File.Move(temp, full, overwrite: true);
            moved = true;
            StepHook?.Invoke(AtomicWriteStep.Replaced, full);
        }
        finally
        {
            if (!moved) TryDelete(temp);
        }
        RemoveStaleTemps(full);
    }

    /// <summary>Temporary files of writes that a crash stopped (and anything planted under such a name) go.</summary>
    private static void RemoveStaleTemps(string full)
    {
        try
        {
            var dir = Path.GetDirectoryName(full)!;
            var name = Path.GetFileName(full);
            TryDelete(full + TempSuffix);
            foreach (var stale in Directory.EnumerateFiles(dir, name + ".*" + TempSuffix))
                if (Path.GetFileName(stale).Length == name.Length + 1 + 12 + TempSuffix.Length) TryDelete(stale);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    // Deleting a link removes the link, never what it points to.
    private static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
