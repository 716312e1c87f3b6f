/*
 * Tests how links and folders are handed to an external program. ExternalOpener answers null for
 * success and a reason otherwise, so refusals are checked by their text. Small shell scripts play
 * the handler: one records its arguments in a file, another fails. Both run as separate processes,
 * so the test polls for their effects, through the record file or through Log.Written, with a time
 * limit.
 */
using System.Diagnostics;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.Hosting;

public class ExternalOpenerTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps the record files of different runs apart.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pomvale-opener-" + Guid.NewGuid().ToString("N"));

    public ExternalOpenerTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData("https://example.com/rate?id=1", "https://example.com/rate?id=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("mailto:team@example.com?subject=Hi there", "mailto:team@example.com?subject=Hi%20there")]
    [InlineData("https://example.com/a b;$(touch x)", "https://example.com/a%20b;$(touch%20x)")]
    public void Http_https_and_mailto_links_pass_in_escaped_form(string url, string handed)
    {
        // Null means the link is accepted; the normalized form is what the handler would receive.
        Assert.Null(ExternalOpener.CheckUrl(url, out var normalized));
        Assert.Equal(handed, normalized);
    }

    [Theory]
    [InlineData("file:///etc/passwd", "only http, https and mailto")]
    [InlineData("javascript:alert(1)", "only http, https and mailto")]
    [InlineData("ftp://example.com/x", "only http, https and mailto")]
    [InlineData("--help", "not a link")]
    [InlineData("example.com", "not a link")]
    [InlineData("https://example.com/\nrm -rf", "control characters")]
    [InlineData("https://example.com/\u0000", "control characters")]
    [InlineData("", "no link given")]
    public void Other_links_are_refused_with_a_reason(string url, string why)
    {
        // The handler does not exist, so a link that slipped through the check would be answered
        // with a complaint about the handler and not with the expected reason.
        Assert.Contains(why, new ExternalOpener { Handler = "/nonexistent" }.OpenUrl(url));
    }

    [Fact]
    public void The_handler_gets_the_link_or_folder_as_one_argument_and_a_missing_handler_is_reported()
    {
        // The handlers below are sh scripts that need Unix execute permission.
        if (OperatingSystem.IsWindows()) return;
        var record = Path.Combine(dir, "argv.txt");
        var script = Path.Combine(dir, "handler.sh");
        // Appends the argument count and then each argument on its own line. One argument adds two
        // lines; a link split at its space would record a count of 2.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" >> '{record}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var opener = new ExternalOpener { Handler = script };
        // Both the file name and the link contain a space, but only the folder, without the file
        // name, is expected to reach the handler.
        var shot = Path.Combine(dir, "shots", "one shot.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.WriteAllBytes(shot, [1]);

        Assert.Null(opener.OpenUrl("https://example.com/a b;$(touch pwned)"));
        // The first handler must be done before the second starts, or their lines could land in
        // the record in either order.
        WaitForLines(record, 2);
        Assert.Null(opener.RevealFile(shot));
        WaitForLines(record, 4);
        Assert.Equal(["1", "https://example.com/a%20b;$(touch%20pwned)", "1", Path.Combine(dir, "shots")], File.ReadAllLines(record));
        Assert.False(File.Exists("pwned"));

        // A handler that fails (no browser configured) is reported when it ends.
        var failing = Path.Combine(dir, "failing.sh");
        File.WriteAllText(failing, "#!/bin/sh\nexit 4\n");
        File.SetUnixFileMode(failing, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A concurrent queue, because the log line may be written from another thread while this
        // one is searching.
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLog(LogLevel level, string line) => said.Enqueue(line);
        // Subscribed before the handler starts, so that even an immediate failure is heard. The
        // finally block takes it off again, as the event is static.
        Log.Written += OnLog;
        try
        {
            // Starting the handler counts as success; its exit code of 4 is only known later and
            // arrives through the log.
            Assert.Null(new ExternalOpener { Handler = failing }.OpenUrl("https://example.com"));
            var clock = Stopwatch.StartNew();
            while (!said.Any(l => l.Contains("failing.sh could not open the link (exit code 4)")))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the failed handler was not reported");
                Thread.Yield();
            }
        }
        finally { Log.Written -= OnLog; }

        Assert.Contains("does not exist", opener.RevealFile(Path.Combine(dir, "missing.png")));
        Assert.Contains("no-such-handler is not installed", new ExternalOpener { Handler = Path.Combine(dir, "no-such-handler") }.OpenUrl("https://example.com"));
    }

    // The handler runs as its own process; its record is looked for until it is complete.
    private static void WaitForLines(string file, int lines)
    {
        var clock = Stopwatch.StartNew();
        // Existence is checked first because reading a missing file throws. A count above the
        // wanted one also ends the wait.
        while (!(File.Exists(file) && File.ReadAllLines(file).Length >= lines))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the handler did not write {lines} lines");
            Thread.Yield();
        }
    }
}
