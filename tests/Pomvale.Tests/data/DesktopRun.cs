using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pomvale.Tests.Data;

/// <summary>
/// The real executable in its own process, as a player or a shell script starts it: signals, exit codes and
/// what is left on the disk are only real there.
/// </summary>
internal sealed class DesktopRun : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly Task<string> stdout;

    /// <summary>The built executable beside this test project's output (same configuration).</summary>
    private static string Dll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var config = dir.Parent!.Name;
        while (dir is not null && !System.IO.File.Exists(Path.Combine(dir.FullName, "Pomvale.sln"))) dir = dir.Parent;
        Assert.True(dir is not null, "the repository root is not above " + AppContext.BaseDirectory);
        var dll = Path.Combine(dir!.FullName, "src", "Pomvale.Desktop", "bin", config, "net10.0", "Pomvale.Desktop.dll");
        Assert.True(System.IO.File.Exists(dll), dll + " is not built: build the solution first");
        return dll;
    }

    private DesktopRun(string dataDir, string? asUser, string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(asUser is null ? dotnet : "setpriv")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        if (asUser is not null)
            foreach (var a in new[] { "--reuid=" + asUser, "--regid=" + asUser, "--clear-groups", dotnet }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["POMVALE_DATA_DIR"] = dataDir;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        Pomvale.TestSupport.InterruptDefault.Restore(psi);
        process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.BeginErrorReadLine();
        stdout = process.StandardOutput.ReadToEndAsync();
    }

    /// <summary>Starts the game with <paramref name="args"/> on <paramref name="dataDir"/>, as another user id when given.</summary>
    public static DesktopRun Start(string dataDir, params string[] args) => new(dataDir, null, args);

    public static DesktopRun StartAs(string uid, string dataDir, params string[] args) => new(dataDir, uid, args);

    /// <summary>Runs to the end: (exit code, standard output, standard error).</summary>
    public static (int code, string stdout, string stderr) Run(string dataDir, params string[] args)
    {
        using var run = Start(dataDir, args);
        return run.Finish();
    }

    public int Id => process.Id;

    public string Errors => string.Join('\n', lines);

    /// <summary>Waits (a minute at most) for a standard-error line containing <paramref name="text"/>.</summary>
    public void WaitFor(string text)
    {
        var watch = Stopwatch.StartNew();
        while (!lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(60))
                Assert.Fail($"no line '{text}' ({(process.HasExited ? "exited " + process.ExitCode : "timed out")}):\n{Errors}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Sends a signal by name ("TERM", "HUP", "INT") as a shell or the system would.</summary>
    public void Signal(string name)
    {
        using var k = Process.Start(new ProcessStartInfo("kill", ["-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        k.WaitForExit();
        Assert.Equal(0, k.ExitCode);
    }

    public (int code, string stdout, string stderr) Finish()
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit within 120 s:\n" + Errors);
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, Errors);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
