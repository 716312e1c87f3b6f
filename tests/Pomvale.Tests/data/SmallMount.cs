using System.Diagnostics;

namespace Pomvale.Tests.Data;

/// <summary>
/// A tiny tmpfs file system (a full disk in a few kilobytes), mounted read-write or read-only. Only root can
/// mount; elsewhere <see cref="TryCreate"/> gives null and the reason, and the tests that need one say so.
/// </summary>
public sealed class SmallMount : IDisposable
{
    public string Path { get; }

    private SmallMount(string path) => Path = path;

    public static SmallMount? TryCreate(string parent, string name, int bytes, out string reason)
    {
        if (!OperatingSystem.IsLinux()) { reason = "small file systems are mounted on Linux only"; return null; }
        if (Environment.UserName != "root" && Environment.GetEnvironmentVariable("USER") != "root")
        {
            reason = "mounting a small file system needs root";
            return null;
        }
        var path = System.IO.Path.Combine(parent, name);
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", "size=" + bytes, "tmpfs", path) is { } error)
        {
            reason = "mount failed: " + error;
            return null;
        }
        reason = "";
        return new SmallMount(path);
    }

    /// <summary>Makes the file system read-only from now on (what is on it stays readable).</summary>
    public void MakeReadOnly()
    {
        Assert.Null(Run("mount", "-o", "remount,ro", Path));
    }

    public void Dispose() => Run("umount", "-l", Path);

    private static string? Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : err.Trim();
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return ex.Message;
        }
    }
}
