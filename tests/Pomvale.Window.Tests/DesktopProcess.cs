using System.Diagnostics;

namespace Pomvale.Window.Tests;

/// <summary>
/// Runs the real executable in its own process: a window host is one MonoGame game per process, and the command
/// line is what a player uses.
/// </summary>
internal static class DesktopProcess
{
    public static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Pomvale.Desktop.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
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
