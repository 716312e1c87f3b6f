/*
 * Covers importing the player's own songs, through the command and through SongLibrary directly.
 * Source files are placed in an "incoming" folder under the temporary data folder, and the library
 * keeps its own copy and a JSON description of each song. The tests check that the copy outlives
 * its source, that refused files change nothing already stored, and that broken descriptions stay
 * out of the list.
 */
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

public sealed class SongLibraryTests : TempDataFolder
{
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = SongsCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Writes a source file to "incoming", which Snapshot skips, so placing one does not look like
    /// a change to the stored data.
    /// </summary>
    private string Put(string name, byte[] bytes)
    {
        var path = Path.Combine(Folder, "incoming", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_song_is_added_listed_tracked_and_removed_through_the_command()
    {
        var tagged = Put("track01.wav", SongFixtures.Wav(24, "Night Drive", "The Pomvales"));
        var plain = Put("My Own Song.wav", SongFixtures.Wav(22));

        var add = Run("songs", "add", tagged, plain);
        Assert.Equal(0, add.code);
        var lines = add.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // The line holds id, title, artist, tempo and length in seconds, separated by tabs.
        // Scripts that split on tabs depend on this order.
        var first = lines[0].Split('\t');
        Assert.Matches("^song-[0-9a-f]{16}$", first[0]);
        Assert.Equal(("Night Drive", "The Pomvales", "120.0", "24.0"), (first[1], first[2], first[3], first[4]));
        // Without tags the title comes from the file name and the artist stays empty. The range
        // 1..3 takes fields 1 and 2.
        Assert.Equal(["My Own Song", ""], lines[1].Split('\t')[1..3]);

        // The copy is the song: the original may go.
        System.IO.File.Delete(tagged);
        var list = Run("songs", "list");
        Assert.Equal((0, ""), (list.code, list.stderr));
        // The listing is not in the order of adding: "Night Drive" went in first but comes second.
        Assert.Equal(["My Own Song", "Night Drive"], list.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')[1]));

        var beats = Run("songs", "beats", first[0]).stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(double.Parse).ToArray();
        // At 120 beats a minute the beats are 0.5 seconds apart, so 24 seconds hold 48, from 0 to
        // 23.5. The score leaves a little room for a beat that is missed or added.
        Assert.True(BeatAccuracy.Score(beats, [.. Enumerable.Range(0, 48).Select(b => b * 0.5)]).F >= 0.95);

        // Adding the same song again counts as success with a note on the error stream, and the
        // library still holds two songs.
        var again = Run("songs", "add", plain);
        Assert.Equal(0, again.code);
        Assert.Contains("already in your songs", again.stderr);
        Assert.Equal(2, SongLibrary.List().Count);

        Assert.Equal(0, Run("songs", "remove", first[0]).code);
        // The exit codes differ by cause: 1 when the id is no longer known, 2 when the subcommand
        // itself is unknown.
        Assert.Equal(1, Run("songs", "remove", first[0]).code);
        Assert.Equal(1, Run("songs", "beats", first[0]).code);
        Assert.Single(SongLibrary.List());
        Assert.DoesNotContain(Directory.EnumerateFiles(SongLibrary.Folder), f => f.Contains(first[0]));
        Assert.Equal(2, Run("songs", "frobnicate").code);
    }

    /// <summary>
    /// Each entry pairs a file name, which selects the content written below, with text the refusal
    /// must contain. The lying WAV claims ten minutes but holds two seconds, so "too short" shows
    /// that the length is judged by the audio present, not by the header.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty.mp3", "is empty" },
        { "folder.ogg", "is a folder" },
        { "gone.wav", "is not there any more" },
        { "short.wav", "is too short" },
        { "lying.wav", "is too short" },
        { "truncated.ogg", "" },
        { "garbage-tags.mp3", "" },
        { "notes.wav", "not a song this game can play" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_that_cannot_serve_are_refused_and_nothing_changes(string name, string why)
    {
        var profile = ProfileFixtures.Full();
        // A saved profile gives the snapshot something to protect: its bytes must be the same
        // after the refusal.
        FileExtend.SaveData(DataManager.FileName, profile);
        var before = Snapshot();
        var path = Path.Combine(Folder, "incoming", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (name)
        {
            case "empty.mp3": System.IO.File.WriteAllBytes(path, []); break;
            case "folder.ogg": Directory.CreateDirectory(path); break;
            // Nothing is written here, so the import meets a path that does not exist.
            case "gone.wav": break;
            // Ten seconds are refused, while other tests here import 21 seconds without trouble,
            // so the minimum lies between the two.
            case "short.wav": System.IO.File.WriteAllBytes(path, SongFixtures.Wav(10)); break;
            case "lying.wav": System.IO.File.WriteAllBytes(path, SongFixtures.LyingWav()); break;
            case "truncated.ogg": System.IO.File.WriteAllBytes(path, SongFixtures.TruncatedOgg()); break;
            case "garbage-tags.mp3": System.IO.File.WriteAllBytes(path, SongFixtures.Mp3WithGarbageTags()); break;
            default: System.IO.File.WriteAllText(path, "RIFF but not really a song"); break;
        }

        var result = SongLibrary.Import(path, new OnsetBeatTracker());

        Assert.False(result.Ok);
        Assert.Contains(why, result.Refusal);
        // The log line has to name the file, so that a refusal can be matched to its source.
        Assert.Contains(Lines("[Songs] refused"), l => l.Contains(name));
        Assert.Equal(before, Snapshot());
        Assert.Empty(SongLibrary.List());
    }

    [Fact]
    public void A_file_that_vanishes_once_read_is_still_imported_from_its_copy()
    {
        var path = Put("vanishing.wav", SongFixtures.Wav(21));
        // The tracker deletes the source in the middle of the import. Success then shows that
        // nothing after that point goes back to the original path.
        var result = SongLibrary.Import(path, new DeletingTracker(path));
        Assert.True(result.Ok, result.Refusal);
        Assert.False(System.IO.File.Exists(path));
        // The clip is loaded by id, at a time when the library's own copy is the one left.
        Assert.NotNull(SongLibrary.LoadClip(result.Song!.id));
    }

    [Fact]
    public void Broken_descriptions_are_left_out_of_the_list()
    {
        var ok = SongLibrary.Import(Put("a.wav", SongFixtures.Wav(21)), new OnsetBeatTracker()).Song!;
        Directory.CreateDirectory(SongLibrary.Folder);
        System.IO.File.WriteAllText(Path.Combine(SongLibrary.Folder, "song-0000000000000000.json"), "{ not json");
        // This description is valid JSON, but its file lies outside the song folder. It must be
        // left out just like the one that does not parse, and neither may hide the good song.
        System.IO.File.WriteAllText(Path.Combine(SongLibrary.Folder, "song-1111111111111111.json"),
            "{\"id\":\"song-1111111111111111\",\"file\":\"../GameData.dat\"}");
        Assert.Equal([ok.id], SongLibrary.List().Select(s => s.id));
    }

    /// <summary>Every file under the data folder but the incoming ones and the log, with its bytes.</summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "incoming" + Path.DirectorySeparatorChar))
            .ToDictionary(f => f, f => Convert.ToBase64String(System.IO.File.ReadAllBytes(f)));

    /// <summary>
    /// Stands between the import and the real tracker: it removes the source, then passes the clip
    /// already in memory on, so the beats are still genuine.
    /// </summary>
    private sealed class DeletingTracker(string path) : IBeatTracker
    {
        public BeatTrack Track(AudioClip clip, IProgress<float>? progress, CancellationToken cancel)
        {
            System.IO.File.Delete(path);
            return new OnsetBeatTracker().Track(clip, progress, cancel);
        }
    }
}
