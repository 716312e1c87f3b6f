using System.ComponentModel;
using System.Diagnostics;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// Shows a notification through the desktop's notification service: notify-send when it is on PATH, started with
/// an argument vector (never a shell), the texts after "--" so none is taken for an option. Without it, nothing.
/// </summary>
public class DesktopNotifier
{
    public const string Program = "notify-send";

    /// <summary>The program's file, or null when this desktop has none.</summary>
    public virtual string? Locate()
    {
        if (OperatingSystem.IsWindows()) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(dir, Program);
                if (File.Exists(candidate)) return candidate;
            }
            catch (ArgumentException) { }
        }
        return null;
    }

    public static IReadOnlyList<string> Arguments(string title, string message) =>
        ["--app-name=Pomvale", "--", Clean(title), Clean(message)];

    /// <summary>False when no service is present; the notification is then simply not shown.</summary>
    public virtual bool Show(string title, string message)
    {
        if (Locate() is not { } program) return false;
        var args = Arguments(title, message);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            try
            {
                using var p = Process.Start(info);
            }
            catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
            {
                Log.Warning("[NotifiHelper] " + Program + " did not start: " + ex.Message);
            }
        });
        return true;
    }

    private static string Clean(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }
}
