/*
 * Sends messages through the push verb by way of Program.Run, from a file or from standard input,
 * and checks the exit code, both streams and the inbox. Run adds --data-dir to each command line,
 * so the program and the Inbox property mean the same temporary folder. An accepted message is
 * read back with RemoteMessage.TryParse, while a refused one must leave the inbox absent or empty.
 */
using Pomvale.Desktop;
using Pomvale.Engine;
using Pomvale.Services;

namespace Pomvale.Window.Tests;

/// <summary>The <c>push</c> verb: a message checked and dropped into the inbox, its path alone on standard output.</summary>
public class PushVerbTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pomvale-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Made before the program runs, because a test writes its message file here first.
    /// </summary>
    public PushVerbTests() => Directory.CreateDirectory(dataDir);

    public void Dispose()
    {
        AppPaths.SetDataDirectory(null);
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    private string Inbox => Path.Combine(dataDir, PushInbox.FolderName);

    private (int code, string stdout, string stderr) Run(string? stdin, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // A null stdin passes no reader at all; a string becomes the reader that the "-" argument
        // reads from.
        var code = Program.Run([.. args, "--data-dir", dataDir], o, e, stdin is null ? null : new StringReader(stdin));
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_good_message_lands_in_the_inbox_whole(bool fromStdin)
    {
        const string message = """{"data": {"coin": "250"}, "notification": {"title": "Gift", "body": "For you"}}""";
        var file = Path.Combine(dataDir, "m.json");
        File.WriteAllText(file, message);

        var (code, stdout, stderr) = fromStdin ? Run(message, "push", "-") : Run(null, "push", file);

        Assert.Equal((0, ""), (code, stderr));
        var dropped = stdout.TrimEnd('\n', '\r');
        // The printed path must be the only file in the inbox, so a leftover working file would
        // fail here as well.
        Assert.Equal([dropped], Directory.GetFiles(Inbox));
        Assert.True(RemoteMessage.TryParse(File.ReadAllBytes(dropped), out var back, out _));
        Assert.Equal("250", back!.Data["coin"]);
        Assert.Equal(("Gift", "For you"), (back.Notification!.Title, back.Notification.Body));
    }

    [Theory]
    [InlineData("{\"data\": ", "not a JSON document")]
    [InlineData("{\"data\": {\"coin\": \"lots\"}}", "\"coin\" is not a whole number")]
    [InlineData("{\"data\": {\"url\": \"javascript:alert(1)\"}}", "\"url\" is not an http or https link")]
    [InlineData(null, "more than 16384 bytes")]
    public void A_bad_message_is_one_line_and_nothing_is_dropped(string? message, string said)
    {
        // Null stands for the oversized message, since an attribute cannot hold a string built at
        // run time. The padding alone is MaxBytes long, so the JSON around it takes the message
        // over the limit.
        message ??= "{\"data\": {\"a\": \"" + new string('x', RemoteMessage.MaxBytes) + "\"}}";
        var (code, stdout, stderr) = Run(message, "push", "-");

        Assert.Equal((1, ""), (code, stdout));
        Assert.StartsWith("error: push -: ", stderr);
        Assert.Contains(said, stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The folder may never have been made, so its existence is checked before it is listed,
        // which would otherwise throw.
        Assert.False(Directory.Exists(Inbox) && Directory.GetFileSystemEntries(Inbox).Length > 0);
    }

    [Fact]
    public void The_verb_needs_its_file()
    {
        var (code, _, stderr) = Run(null, "push");
        // A missing argument is a usage error, code 2; a message that was read and refused gives
        // 1.
        Assert.Equal(2, code);
        Assert.Equal("error: " + PushVerb.Usage + Environment.NewLine, stderr);
    }
}
