/*
 * Reads a push message from a file or standard input, checks it and puts it in the inbox.
 * OptionsParser adds Command to its tree and reads the path through File; Program then calls Run.
 * Run goes through reading, parsing, checking and dropping, and the first step that fails writes
 * one line to standard error and returns 1, so standard output stays empty unless the message was
 * delivered.
 */
using System.CommandLine;
using Pomvale.Services;

namespace Pomvale.Desktop;

/// <summary>
/// <c>push FILE</c>: checks a push message and drops it into the data folder's inbox, where the running game picks
/// it up. Standard output is the path of the message in the inbox alone.
/// </summary>
public static class PushVerb
{
    public const string Name = "push";
    public const string Usage = "usage: Pomvale push FILE [--data-dir DIR]   (FILE '-' reads standard input)";

    /// <summary>
    /// OptionsParser looks the value up by this instance, so Command must add this same object.
    /// </summary>
    public static readonly Argument<string> File = new("FILE") { Description = "the message: {\"data\": {...}, \"notification\": {\"title\": ..., \"body\": ...}}; - reads standard input" };

    public static Command Command() => new(Name, "check a push message and hand it to the running game (or the next start)") { File };

    public static int Run(string file, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        byte[] bytes;
        try
        {
            bytes = file == "-" ? ReadLimited(stdin) : ReadFile(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            stderr.WriteLine($"error: push {file}: {ex.Message}");
            return 1;
        }
        if (!RemoteMessage.TryParse(bytes, out var message, out var error))
        {
            stderr.WriteLine($"error: push {file}: {error}");
            return 1;
        }
        if (message!.Problem() is { } problem)
        {
            stderr.WriteLine($"error: push {file}: {problem}");
            return 1;
        }
        try
        {
            stdout.WriteLine(PushInbox.Drop(message));
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: push: cannot write to the inbox {PushInbox.Folder}: {ex.Message}");
            return 1;
        }
    }

    private static byte[] ReadFile(string path)
    {
        // The size is checked before reading, so an oversized file is refused without being
        // loaded.
        var info = new FileInfo(path);
        if (!info.Exists) throw new IOException("no such file");
        if (info.Length > RemoteMessage.MaxBytes) throw new InvalidDataException($"the message is {info.Length} bytes, more than {RemoteMessage.MaxBytes}");
        return System.IO.File.ReadAllBytes(path);
    }

    private static byte[] ReadLimited(TextReader reader)
    {
        // The one extra character tells input that just fits from input that is too long, without
        // reading the rest.
        var buffer = new char[RemoteMessage.MaxBytes + 1];
        var n = 0;
        int r;
        while (n < buffer.Length && (r = reader.Read(buffer, n, buffer.Length - n)) > 0) n += r;
        // The limit is in bytes but the reader counts characters: "é" is one character and two
        // bytes, so the encoded length is checked too.
        var bytes = System.Text.Encoding.UTF8.GetBytes(buffer, 0, n);
        if (n > RemoteMessage.MaxBytes || bytes.Length > RemoteMessage.MaxBytes)
            throw new InvalidDataException($"the message is more than {RemoteMessage.MaxBytes} bytes");
        return bytes;
    }
}
