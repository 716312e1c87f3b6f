/*
 * Runs SafeFile, AtomicFile and DataFolderLock against a temporary folder made anew for each test
 * case. Its file outside.txt is what planted links point to: if it still reads "keep me" after a
 * write, the link was not followed. Reads are judged by their ReadOutcome, writes by what ends up
 * under the target's name, and the last test takes the folder lock twice. The device paths and the
 * mkfifo command tie these tests to Unix-like systems.
 */
using System.Diagnostics;

namespace Pomvale.Engine.Tests.Storage;

/// <summary>
/// A folder someone has tampered with: devices, pipes and links where files belong. Reads refuse what is not a
/// regular file without opening it, and writes never go through a link.
/// </summary>
public sealed class HostileFolderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pomvale-hostile-").FullName;
    private readonly string outside;

    public HostileFolderTests()
    {
        outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "keep me");
    }

    /// <summary>
    /// A recursive delete removes a link itself and does not follow it, so the links to devices
    /// need no special handling.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    private string At(string name) => Path.Combine(dir, name);

    /// <summary>
    /// The path is passed as one argument without a shell, so it needs no quoting. Waiting for the
    /// exit makes sure the pipe exists before the caller uses it, and a failed mkfifo stops the
    /// test here.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Apart from the two device paths, the names are labels that the test turns into something on
    /// disk. For a read, a link is judged by what it leads to: one to a regular file is accepted
    /// and one to /dev/zero is not.
    /// </summary>
    public static TheoryData<string, ReadOutcome> Oddities() => new()
    {
        { "/dev/zero", ReadOutcome.NotRegular },
        { "/dev/urandom", ReadOutcome.NotRegular },
        { "link to /dev/zero", ReadOutcome.NotRegular },
        { "fifo", ReadOutcome.NotRegular },
        { "directory", ReadOutcome.NotRegular },
        { "over the limit", ReadOutcome.TooLarge },
        { "missing", ReadOutcome.Missing },
        { "link to a file", ReadOutcome.Ok },
    };

    [Theory]
    [MemberData(nameof(Oddities))]
    public void Reads_take_only_regular_files_within_the_limit(string what, ReadOutcome expected)
    {
        var path = what switch
        {
            "/dev/zero" or "/dev/urandom" => what,
            "missing" => At("none"),
            _ => At("subject"),
        };
        switch (what)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to a file": File.CreateSymbolicLink(path, outside); break;
            case "fifo": MakeFifo(path); break;
            case "directory": Directory.CreateDirectory(path); break;
            // One byte more than the 1024 passed as the limit below.
            case "over the limit": File.WriteAllBytes(path, new byte[1025]); break;
        }
        // /dev/zero never ends, and opening a pipe that has no writer normally waits for one. The
        // time check catches a read that gives the right outcome only after a long delay.
        var watch = Stopwatch.StartNew();
        var outcome = SafeFile.TryReadAll(path, 1024, out var bytes, out var error);
        Assert.Equal(expected, outcome);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the read blocked");
        // The Ok case reads outside.txt through the link. Each other outcome has to explain itself
        // in the error text.
        if (expected == ReadOutcome.Ok) Assert.Equal("keep me"u8.ToArray(), bytes);
        else Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_kept_read_buffer_holds_each_read_and_is_reused_while_large_enough()
    {
        var path = At("profile");
        File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6]);
        // Starts with no room, so the first read has to put a larger array in its place through
        // the ref parameter.
        byte[] buffer = [];
        Assert.Equal(ReadOutcome.Ok, SafeFile.TryReadAll(path, 64, ref buffer, out var n, out _));
        Assert.Equal([1, 2, 3, 4, 5, 6], buffer[..n]);
        var kept = buffer;
        File.WriteAllBytes(path, [9, 8]);
        Assert.Equal(ReadOutcome.Ok, SafeFile.TryReadAll(path, 64, ref buffer, out n, out _));
        // Two bytes fit the array that held six, so it is used again. Bytes past n are not part of
        // the file, which is why only buffer[..n] is compared.
        Assert.Same(kept, buffer);
        Assert.Equal([9, 8], buffer[..n]);
        File.WriteAllBytes(path, new byte[100]);
        Assert.Equal(ReadOutcome.TooLarge, SafeFile.TryReadAll(path, 64, ref buffer, out _, out var error));
        Assert.Contains("larger than 64", error);
    }

    /// <summary>
    /// The write involves three names: the temporary one, the target and the backup. The link is
    /// planted at each in turn.
    /// </summary>
    [Theory]
    [InlineData("temp name")]
    [InlineData("the file itself")]
    [InlineData("the backup")]
    public void An_atomic_write_never_writes_through_a_planted_link(string where)
    {
        var target = At("profile");
        File.WriteAllText(target, "old");
        var planted = where switch
        {
            "temp name" => target + AtomicFile.TempSuffix,
            "the file itself" => target,
            _ => target + ".bak",
        };
        // A link cannot be created where a file already exists, so the old file has to go first.
        if (where == "the file itself") File.Delete(target);
        File.CreateSymbolicLink(planted, outside);

        AtomicFile.WriteAllBytes(target, "new"u8, target + ".bak");

        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal("new", File.ReadAllText(target));
        // LinkTarget is null for something that is not a link, so the target is now a file of its
        // own and not a link to content elsewhere.
        Assert.Null(new FileInfo(target).LinkTarget);
        // File.Exists follows links and is false for one that leads nowhere, so LinkTarget is
        // checked too. Together they show that nothing at all is left under the temporary name.
        if (where == "temp name") Assert.False(File.Exists(planted) || new FileInfo(planted).LinkTarget is not null);
    }

    [Fact]
    public void An_atomic_write_refuses_to_replace_a_directory_and_leaves_no_temp_file()
    {
        var target = At("profile");
        Directory.CreateDirectory(target);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(target, "new"u8, target + ".bak"));
        Assert.True(Directory.Exists(target));
        // The pattern also matches the temporary and backup names, as both start with "profile". A
        // single entry therefore means that only the directory is left.
        Assert.Single(Directory.GetFileSystemEntries(dir, "profile*"));
    }

    [Fact]
    public void A_cache_scratch_write_replaces_a_planted_link_or_leftover_and_never_writes_through_it()
    {
        var link = At("picture.tmp");
        File.CreateSymbolicLink(link, outside);
        SafeFile.WriteFresh(link, "new"u8);
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Null(new FileInfo(link).LinkTarget);
        Assert.Equal("new", File.ReadAllText(link));

        // This time the name holds the regular file from the first write, which covers the
        // leftover case.
        SafeFile.WriteFresh(link, "newer"u8);
        Assert.Equal("newer", File.ReadAllText(link));
    }

    [Fact]
    public void Appending_refuses_links_and_special_files()
    {
        var link = At("log");
        File.CreateSymbolicLink(link, outside);
        Assert.ThrowsAny<IOException>(() => SafeFile.OpenAppend(link));
        var fifo = At("fifo");
        MakeFifo(fifo);
        // Opening a pipe for writing normally waits for a reader, so the refusal has to come in
        // place of that wait.
        Assert.ThrowsAny<IOException>(() => SafeFile.OpenAppend(fifo));
        Assert.Equal("keep me", File.ReadAllText(outside));
    }

    [Fact]
    public void A_second_holder_of_a_data_folder_is_refused_and_told_who_has_it()
    {
        using var first = DataFolderLock.TryAcquire(dir, TimeSpan.Zero, out var none, out _);
        Assert.NotNull(first);
        Assert.Equal("", none);
        // The lock holds even against a second request from the same process, which is why the
        // refusal is expected to name this process's own id.
        Assert.Null(DataFolderLock.TryAcquire(dir, TimeSpan.Zero, out var refusal, out var inUse));
        Assert.True(inUse);
        Assert.Contains("process " + Environment.ProcessId, refusal);
        // Releases the lock early so that it can be taken again. The using declaration disposes
        // the same object once more at the end of the test, so a second Dispose has to be
        // harmless.
        first!.Dispose();
        using var again = DataFolderLock.TryAcquire(dir, TimeSpan.Zero, out _, out _);
        Assert.NotNull(again);
    }
}
