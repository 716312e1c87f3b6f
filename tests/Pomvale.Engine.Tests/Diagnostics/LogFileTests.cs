/*
 * Drives the static Log against real files in a temporary directory. Because its size limit,
 * console switch and open file are shared by the whole process, the constructor and Dispose change
 * and restore them around each test, and the named collection keeps these tests from running
 * beside others in it.
 */
namespace Pomvale.Engine.Tests.Diagnostics;

/// <summary>The log file: rotated by size, never written through a link, and a planted link never followed.</summary>
[Collection("log file")]
public sealed class LogFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pomvale-log-").FullName;
    private readonly long savedMax = Log.MaxFileBytes;

    public LogFileTests() => Log.ToConsole = false;

    public void Dispose()
    {
        // Closed before the directory is deleted, since an open file can block that on some
        // systems.
        Log.CloseFile();
        Log.MaxFileBytes = savedMax;
        Log.ToConsole = true;
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_log_rotates_by_size_and_keeps_a_few_old_files()
    {
        Log.MaxFileBytes = 2000;
        var path = Path.Combine(dir, "pomvale.log");
        for (int session = 0; session < 6; session++)
        {
            Log.OpenFile(path);
            // The text alone comes to 2310 characters a session, so each session passes the
            // 2000-byte limit by itself.
            for (int i = 0; i < 40; i++) Log.Info($"session {session} line {i} " + new string('x', 40));
            Log.CloseFile();
        }
        var files = Directory.GetFiles(dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(new[] { "pomvale.log", "pomvale.log.1", "pomvale.log.2", "pomvale.log.3" }, files);
        // The extra 200 bytes allow for the line that crosses the limit; the lower bound rules out
        // empty files left by a rotation.
        Assert.All(Directory.GetFiles(dir), f => Assert.InRange(new FileInfo(f).Length, 1, 2000 + 200));
        Assert.Contains("session 5 line 39", File.ReadAllText(path));
    }

    [Fact]
    public void A_planted_log_link_is_not_followed()
    {
        var outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "keep me");
        var path = Path.Combine(dir, "pomvale.log");
        // The link has to be in place before OpenFile, which then finds it at the log's own path.
        File.CreateSymbolicLink(path, outside);
        Log.OpenFile(path);
        Log.Info("a line that must not land outside");
        Log.CloseFile();
        Assert.Equal("keep me", File.ReadAllText(outside));
    }
}
