/*
 * Starts the desktop program three times on one data folder: fresh, with both start-up lists
 * damaged, and with a file blocking the folder of the compile list. Each start must reach the main
 * screen and exit with 0. The steps build on one another, since the second spoils what the first
 * one wrote.
 */
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

public class StartupCacheTests
{
    [WindowFact]
    public void A_start_keeps_what_the_next_one_reads_ahead_and_starts_alike_when_that_is_damaged_or_blocked()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pomvale-startcache-" + Guid.NewGuid().ToString("N"));
        string[] args = ["--show", "main", "--mute", "--offline", "--data-dir", dir];
        try
        {
            // RunUntil is given the line that marks a usable main screen, so passing means the
            // start got that far.
            var (code, stderr) = DesktopProcess.RunUntil("the main screen takes taps", args);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            var list = Path.Combine(dir, "cache", "rasters", RasterPrefetch.ListName);
            var jit = Path.Combine(dir, "cache", "jit");
            // Read takes the folder, not the list file. At least one line must survive its checks,
            // which says more than the file merely existing.
            Assert.NotEmpty(RasterPrefetch.Read(Path.GetDirectoryName(list)!).Lines);
            Assert.True(File.Exists(Path.Combine(jit, "window.profile")));

            // Damaged lists: the start reads its pictures itself, and the runtime compiles as it would without one.
            File.WriteAllBytes(list, [0xFF, 0, 1, 2, (byte)'\n', 3]);
            // 4096 patterned bytes make a file that is present and not empty but holds no real
            // profile.
            File.WriteAllBytes(Path.Combine(jit, "window.profile"), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))]);
            (code, stderr) = DesktopProcess.RunUntil("the main screen takes taps", args);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.NotEmpty(RasterPrefetch.Read(Path.GetDirectoryName(list)!).Lines); // written afresh

            // A file where the compile list's folder belongs is said once, and the start goes on.
            Directory.Delete(jit, recursive: true);
            // The folder has to go first, as a file cannot be written at a path that is a
            // directory.
            File.WriteAllText(jit, "");
            (code, stderr) = DesktopProcess.RunUntil("the main screen takes taps", args);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.Contains("cannot keep the start-up compile list", stderr);
        }
        finally
        {
            // A folder that cannot be deleted must not hide the result of the test itself.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
