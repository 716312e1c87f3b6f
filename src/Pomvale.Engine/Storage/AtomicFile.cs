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
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        if (SafeFile.KindOf(full, followLinks: false) is FileKind.Directory or FileKind.Special)
            throw new IOException(full + " is not a regular file; not replacing it");
        var temp = TempName(full);
        var moved = false;
        try
        {
            // Unbuffered: the bytes go down in one write, and a save makes no buffer.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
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

    // The plain temporary name of each file written, made once; and the files whose folder has been searched for
    // the temporary files of crashed writes: those come from an earlier run, so a folder is listed once per file
    // and run rather than at every save.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> PlainTemps = new(StringComparer.Ordinal);

    /// <summary>The path, a dot, 12 random hexadecimal digits and the temporary suffix, made as one string.</summary>
    private static string TempName(string full) =>
        string.Create(full.Length + 1 + 12 + TempSuffix.Length, full, static (span, full) =>
        {
            full.AsSpan().CopyTo(span);
            span[full.Length] = '.';
            Span<char> hex = stackalloc char[32];
            Guid.NewGuid().TryFormat(hex, out _, "N");
            hex[..12].CopyTo(span[(full.Length + 1)..]);
            TempSuffix.AsSpan().CopyTo(span[(full.Length + 13)..]);
        });

    /// <summary>Temporary files of writes that a crash stopped (and anything planted under such a name) go.</summary>
    private static void RemoveStaleTemps(string full)
    {
        try
        {
            var first = !PlainTemps.TryGetValue(full, out var plain);
            if (first) PlainTemps[full] = plain = full + TempSuffix;
            TryDelete(plain!);
            if (!first) return;
            var dir = Path.GetDirectoryName(full)!;
            var name = Path.GetFileName(full);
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
