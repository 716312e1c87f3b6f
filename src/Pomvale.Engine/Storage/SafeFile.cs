using System.Runtime.InteropServices;

namespace Pomvale.Engine;

/// <summary>
/// File access for a folder other people or programs may have tampered with: reads take only regular files and
/// stop at a byte limit counted on what was really read (a device reports no size and never ends; a pipe would
/// block the open), and appends refuse links and anything that is not a regular file.
/// </summary>
public static partial class SafeFile
{
    // The runtime's own native shim, present wherever .NET runs on Unix; its file status starts with (flags, mode)
    // and normalises the type bits, so one layout serves every Unix and architecture.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct NativeStatus
    {
        public int Flags;
        public int Mode;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeStat(string path, out NativeStatus status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeLStat(string path, out NativeStatus status);

    private const int TypeMask = 0xF000, TypeDirectory = 0x4000, TypeRegular = 0x8000, TypeLink = 0xA000;

    /// <summary>What <paramref name="path"/> names; with <paramref name="followLinks"/> off a link is reported as one.</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                var rc = followLinks ? NativeStat(path, out var st) : NativeLStat(path, out st);
                if (rc != 0) return File.Exists(path) || Directory.Exists(path) ? FileKind.Special : FileKind.Missing;
                return (st.Mode & TypeMask) switch
                {
                    TypeRegular => FileKind.Regular,
                    TypeDirectory => FileKind.Directory,
                    TypeLink => FileKind.Link,
                    _ => FileKind.Special,
                };
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // Fall through to what the managed API can tell.
            }
        }
        var info = new FileInfo(path);
        if (!info.Exists) return Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
        if (!followLinks && info.LinkTarget is not null) return FileKind.Link;
        return (info.Attributes & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Regular;
    }

    /// <summary>
    /// Reads a whole regular file (links followed) of at most <paramref name="maxBytes"/> bytes. Never throws for
    /// an I/O problem: the outcome says what went wrong and <paramref name="error"/> says it in one line.
    /// </summary>
    public static ReadOutcome TryReadAll(string path, int maxBytes, out byte[] bytes, out string error)
    {
        byte[] buffer = [];
        var outcome = TryReadAll(path, maxBytes, ref buffer, out var length, out error);
        bytes = outcome != ReadOutcome.Ok ? [] : length == buffer.Length ? buffer : buffer[..length];
        return outcome;
    }

    /// <summary>
    /// As <see cref="TryReadAll(string, int, out byte[], out string)"/>, into <paramref name="buffer"/> (grown when
    /// too small, so a caller that keeps it reads the same file again without allocating): the content is its first
    /// <paramref name="length"/> bytes.
    /// </summary>
    public static ReadOutcome TryReadAll(string path, int maxBytes, ref byte[] buffer, out int length, out string error)
    {
        length = 0;
        switch (KindOf(path))
        {
            case FileKind.Missing: error = "no file " + path; return ReadOutcome.Missing;
            case FileKind.Regular: break;
            case FileKind.Directory: error = path + " is a directory, not a file"; return ReadOutcome.NotRegular;
            default: error = path + " is not a regular file (a device, pipe or socket)"; return ReadOutcome.NotRegular;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // The reported length is only a first guess: the limit applies to what the reads deliver.
            var guess = (int)Math.Min(Math.Max(stream.Length, 0) + 1, (long)maxBytes + 1);
            if (buffer.Length < guess) buffer = new byte[guess];
            var total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes) { error = path + " is larger than " + maxBytes + " bytes"; return ReadOutcome.TooLarge; }
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
                }
                var n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) { error = path + " is larger than " + maxBytes + " bytes"; return ReadOutcome.TooLarge; }
            length = total;
            error = "";
            return ReadOutcome.Ok;
        }
        catch (UnauthorizedAccessException ex)
        {
            error = "no permission to read " + path + ": " + ex.Message;
            return ReadOutcome.Denied;
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException or ArgumentException)
        {
            error = ex is FileNotFoundException or DirectoryNotFoundException ? "no file " + path : ex.Message;
            return ex is FileNotFoundException or DirectoryNotFoundException ? ReadOutcome.Missing : ReadOutcome.Failed;
        }
    }

    /// <summary>
    /// Opens a regular file for appending, creating it when missing; throws IOException when the path is a link
    /// or not a regular file, so a planted link never makes the game write where it points.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        var kind = KindOf(path, followLinks: false);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException(path + (kind == FileKind.Link ? " is a symbolic link" : " is not a regular file") + "; not writing to it");
        if (kind == FileKind.Missing)
        {
            // Created exclusively: a link planted since the check makes this fail instead of being followed.
            try { return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite); }
            catch (IOException) when (File.Exists(path) || KindOf(path, followLinks: false) != FileKind.Missing) { return OpenAppend(path); }
        }
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a scratch file of a cache: whatever already stands at the path (a link
    /// above all, or a file left by a cut-short run) is removed first and the file is created exclusively, so the
    /// write never lands where a planted link points. Not flushed to the disk: a cache can be made again.
    /// </summary>
    public static void WriteFresh(string path, ReadOnlySpan<byte> bytes)
    {
        if (KindOf(path, followLinks: false) is not (FileKind.Missing or FileKind.Directory)) File.Delete(path);
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        stream.Write(bytes);
    }
}
