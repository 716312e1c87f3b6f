using System.Diagnostics;
using Pomvale.Engine;

namespace Pomvale.Services;

/// <summary>
/// Puts text on the system clipboard through the system's own tool (wl-copy, xclip or xsel; pbcopy; clip), started
/// with an argument vector and fed the text on its standard input, so the text is never part of a command.
/// </summary>
public static class SystemClipboard
{
    /// <summary>The tools to try, in order, for this system: program name and its arguments.</summary>
    public static IReadOnlyList<(string program, string[] args)> Candidates()
    {
        if (OperatingSystem.IsWindows()) return [("clip", [])];
        if (OperatingSystem.IsMacOS()) return [("pbcopy", [])];
        var list = new List<(string, string[])>();
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) list.Add(("wl-copy", []));
        list.Add(("xclip", ["-selection", "clipboard"]));
        list.Add(("xsel", ["--clipboard", "--input"]));
        return list;
    }

    /// <summary>The first candidate found on the search path, or null.</summary>
    public static (string path, string[] args)? FindTool(string? searchPath = null)
    {
        var dirs = (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var (program, args) in Candidates())
            foreach (var dir in dirs)
            {
                var candidate = Path.Combine(dir, OperatingSystem.IsWindows() ? program + ".exe" : program);
                if (File.Exists(candidate)) return (candidate, args);
            }
        return null;
    }

    /// <summary>Copies <paramref name="text"/>; returns null when done, else the reason it could not be.</summary>
    public static string? Copy(string text)
    {
        if (FindTool() is not { } tool) return "no clipboard tool found (wl-copy, xclip or xsel)";
        try
        {
            var info = new ProcessStartInfo(tool.path)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in tool.args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p is null) return "the clipboard tool did not start";
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            // xclip and xsel stay behind to serve the selection; the one started here returns at once.
            if (!p.WaitForExit(3000)) return null;
            return p.ExitCode == 0 ? null : Path.GetFileName(tool.path) + " failed (exit " + p.ExitCode + ")";
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return Path.GetFileName(tool.path) + ": " + ex.Message;
        }
    }
}
