/*
 * Starts the desktop program four times with the same arguments and one data folder, so each start
 * meets what the last one left and what the test then did to it. The steps therefore depend on
 * their order: a healthy list, a damaged one, a link in its place, then a file where its folder
 * was. Exit code 0 is required every time.
 */
namespace Pomvale.Window.Tests;

public class JitProfileTests
{
    [WindowFact]
    public void A_start_keeps_its_compile_list_and_starts_alike_when_the_list_is_damaged_or_blocked()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pomvale-jitlist-" + Guid.NewGuid().ToString("N"));
        string[] args = ["--show", "main", "--mute", "--offline", "--data-dir", dir];
        var jit = Path.Combine(dir, "cache", "jit");
        try
        {
            var (code, stderr) = DesktopProcess.RunUntil("the main screen takes taps", args);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            // The first start has to create the folder as well, because the next step writes into
            // it.
            Assert.True(File.Exists(Path.Combine(jit, "window.profile")));

            // A damaged list: the runtime compiles as it would without one.
            File.WriteAllBytes(Path.Combine(jit, "window.profile"), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))]);
            (code, stderr) = DesktopProcess.RunUntil("the main screen takes taps", args);
            Assert.True(code == 0, $"exit {code}: {stderr}");

            // A link planted in the list's place is removed, not written through.
            var elsewhere = Path.Combine(dir, "elsewhere.txt");
            File.WriteAllText(elsewhere, "keep");
            // Creating a symbolic link fails if the path is already taken.
            File.Delete(Path.Combine(jit, "window.profile"));
            File.CreateSymbolicLink(Path.Combine(jit, "window.profile"), elsewhere);
            (code, stderr) = DesktopProcess.RunUntil("the main screen takes taps", args);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.Equal("keep", File.ReadAllText(elsewhere));
            // LinkTarget is null for anything that is not a link, including a missing file.
            Assert.Null(new FileInfo(Path.Combine(jit, "window.profile")).LinkTarget);

            // A file where the list's folder belongs is said once, and the start goes on.
            Directory.Delete(jit, recursive: true);
            File.WriteAllText(jit, "");
            (code, stderr) = DesktopProcess.RunUntil("the main screen takes taps", args);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.Contains("cannot keep the start-up compile list", stderr);
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so clean-up does not hide an earlier failure.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
