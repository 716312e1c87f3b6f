using System.Diagnostics;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

/// <summary>
/// Finds an X display for the window tests: the one in DISPLAY, else a private Xvfb started for this process.
/// Sound goes to OpenAL Soft's null driver so no sound device is needed.
/// </summary>
internal static class TestDisplay
{
    private static readonly Lazy<string?> Reason = new(Prepare);
    private static Process? xvfb;

    /// <summary>Null when a display is usable, else why the window tests are skipped.</summary>
    public static string? SkipReason => Reason.Value;

    private static string? Prepare()
    {
        NativeEnvironment.Set("ALSOFT_DRIVERS", "null");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var server = FindOnPath("Xvfb");
        if (server is null) return "no X display: DISPLAY is unset and Xvfb is not installed (.ci/run installs it)";
        for (int n = 91; n < 120; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            try
            {
                // A small shell keeps watch: when this test process ends, however it ends, the server goes with it.
                var watch = $"{server} :{n} -screen 0 1280x1280x24 -nolisten tcp & x=$!; trap 'kill $x 2>/dev/null' EXIT; " +
                            $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done";
                var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add("-c");
                psi.ArgumentList.Add(watch);
                var p = Process.Start(psi);
                if (p is null) continue;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                // The server is ready when its socket appears; this is set-up of the machine, not a timed test.
                var ready = SpinWait.SpinUntil(() => File.Exists($"/tmp/.X11-unix/X{n}") || p.HasExited, TimeSpan.FromSeconds(10));
                if (!ready || p.HasExited) { TryKill(p); continue; }
                xvfb = p;
                NativeEnvironment.Set("DISPLAY", $":{n}");
                return null;
            }
            catch (System.ComponentModel.Win32Exception ex)
            {
                return $"no X display: Xvfb cannot be started ({ex.Message})";
            }
        }
        return "no X display: Xvfb did not start on any display :91 to :119";
    }

    private static void TryKill(Process? p)
    {
        try { if (p is { HasExited: false }) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
