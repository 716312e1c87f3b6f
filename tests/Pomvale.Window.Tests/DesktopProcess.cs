using System.Diagnostics;

namespace Pomvale.Window.Tests;

/// <summary>
/// Runs the real executable in its own process: a window host is one MonoGame game per process, and the command
/// line is what a player uses.
/// </summary>
internal static partial class DesktopProcess
{
    /// <summary>
    /// Runs until a line containing <paramref name="untilLine"/> appears on standard error, then presses Ctrl+C
    /// (SIGINT) as a player in a terminal would, and waits for the exit.
    /// </summary>
    public static (int code, string stderr) RunUntil(string untilLine, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Pomvale.Desktop.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        Pomvale.TestSupport.InterruptDefault.Restore(psi);
        using var p = Process.Start(psi)!;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var seen = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lines.Enqueue(e.Data);
            if (e.Data.Contains(untilLine, StringComparison.Ordinal)) seen.Set();
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        var found = seen.Wait(TimeSpan.FromSeconds(60));
        if (found) _ = kill(p.Id, 2);
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)) || !found)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail(found ? "the game did not quit on Ctrl+C" : $"no line '{untilLine}' within 60 s:\n{string.Join('\n', lines)}");
        }
        p.WaitForExit();
        return (p.ExitCode, string.Join('\n', lines));
    }

    [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    public static (int code, string stdout, string stderr) Run(params string[] args) => Run(null, args);

    public static (int code, string stdout, string stderr) Run(Action<ProcessStartInfo>? setup, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Pomvale.Desktop.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        setup?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A hung window must fail the test, not the whole run.
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit within 90 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
