using System.ComponentModel;
using System.Diagnostics;

namespace Pomvale.Engine;

/// <summary>
/// Hands links and folders to the system's handler (xdg-open, open, explorer) as an argument vector, never
/// through a shell. Only http, https and mailto links pass. <see cref="HandlerVariable"/> names another handler
/// executable (a test script that records its arguments); it gets the same single argument.
/// </summary>
public sealed class ExternalOpener
{
    public const string HandlerVariable = "POMVALE_URL_HANDLER";

    private static readonly string[] Schemes = ["http", "https", "mailto"];

    /// <summary>The handler executable; null picks the system's.</summary>
    public string? Handler { get; init; } = NonEmpty(Environment.GetEnvironmentVariable(HandlerVariable));

    /// <summary>Why <paramref name="url"/> may not be opened, or null with the form to hand over.</summary>
    public static string? CheckUrl(string? url, out string normalized)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(url)) return "no link given";
        foreach (var ch in url)
            if (char.IsControl(ch)) return "the link contains control characters";
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return $"not a link: \"{url}\"";
        if (Array.IndexOf(Schemes, uri.Scheme) < 0) return $"refused link \"{url}\": only http, https and mailto open";
        if (uri.Scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) return $"not a link: \"{url}\" has no host";
        normalized = uri.AbsoluteUri;
        return null;
    }

    /// <summary>Opens a link; null when the handler started, else why not.</summary>
    public string? OpenUrl(string? url)
    {
        if (CheckUrl(url, out var target) is { } why)
        {
            Log.Warning("[Platform] " + why);
            return why;
        }
        return Start(target, "link");
    }

    /// <summary>Opens the folder that holds <paramref name="path"/> (or the folder itself); null when started.</summary>
    public string? RevealFile(string? path)
    {
        string full;
        try
        {
            if (string.IsNullOrWhiteSpace(path) || path.Any(char.IsControl)) return Refuse("no usable path given");
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refuse($"not a path: \"{path}\": {ex.Message}");
        }
        var folder = Directory.Exists(full) ? full : File.Exists(full) ? Path.GetDirectoryName(full) : null;
        if (folder is null) return Refuse($"nothing to reveal: {full} does not exist");
        return Start(folder, "folder");
    }

    private static string Refuse(string why)
    {
        Log.Warning("[Platform] " + why);
        return why;
    }

    /// <summary>The program and its single argument that open <paramref name="target"/> here.</summary>
    public (string program, string argument) CommandFor(string target) =>
        (Handler ?? (OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open"), target);

    private string? Start(string target, string what)
    {
        var (program, argument) = CommandFor(target);
        // A missing handler is said at once; starting it is left to a worker so the frame never waits on a fork.
        if (Locate(program) is not { } path)
        {
            var why = $"cannot open the {what}: {program} is not installed";
            Log.Warning("[Platform] " + why);
            return why;
        }
        Log.Info($"[Platform] opening the {what} with {program}");
        ThreadPool.QueueUserWorkItem(_ => Launch(path, argument, what));
        return null;
    }

    private void Launch(string program, string argument, string what)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(argument);
        try
        {
            var process = Process.Start(info) ?? throw new Win32Exception("the process did not start");
            // Its chatter stays out of the game's terminal; its own failure (no browser configured) is logged when
            // it ends, which a handler that becomes the browser may never do: nothing waits for it.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.Exited += (_, _) =>
            {
                // explorer.exe answers 1 even when it opened the target.
                if (process.ExitCode != 0 && !(OperatingSystem.IsWindows() && Handler is null))
                    Log.Warning($"[Platform] {Path.GetFileName(program)} could not open the {what} (exit code {process.ExitCode})");
                process.Dispose();
            };
            process.EnableRaisingEvents = true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"[Platform] cannot open the {what}: {Path.GetFileName(program)} did not start ({ex.Message})");
        }
    }

    /// <summary>The handler's file: a path as given, else the first match on PATH; null when there is none.</summary>
    private static string? Locate(string program)
    {
        if (Path.IsPathRooted(program) || program.Contains(Path.DirectorySeparatorChar) || program.Contains(Path.AltDirectorySeparatorChar))
            return File.Exists(program) ? Path.GetFullPath(program) : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(dir, program);
                if (File.Exists(candidate)) return candidate;
            }
            catch (ArgumentException) { } // a malformed PATH entry
        }
        return null;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
