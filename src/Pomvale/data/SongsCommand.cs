using System.Globalization;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// The songs tools of the command line. Standard output carries the answer alone (tab-separated lines, or beat
/// times one a line); progress and refusals go to standard error, with a non-zero exit when anything failed.
/// </summary>
public static class SongsCommand
{
    public const string Usage = "usage: songs add FILE... | songs list | songs beats ID | songs remove ID";

    /// <summary>The tracker the tools use; tests may put a faster one here.</summary>
    public static Func<IBeatTracker> Tracker { get; set; } = static () => new OnsetBeatTracker();

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var a = args.Length > 0 && args[0] == "songs" ? args[1..] : args;
        return a switch
        {
            ["add", .. var files] when files.Length > 0 => Add(files, stdout, stderr),
            ["list"] => List(stdout),
            ["beats", var id] => Beats(id, stdout, stderr),
            ["remove", var id] => Remove(id, stderr),
            _ => Fail(stderr, Usage, 2),
        };
    }

    private static int Add(string[] files, TextWriter stdout, TextWriter stderr)
    {
        var failed = 0;
        foreach (var file in files)
        {
            var result = SongLibrary.Import(file, Tracker());
            if (result.Song is { } song)
            {
                stdout.WriteLine(Line(song));
                if (result.AlreadyThere) stderr.WriteLine("songs: " + Path.GetFileName(file) + " is already in your songs as " + song.id);
            }
            else
            {
                stderr.WriteLine("songs add: " + result.Refusal);
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }

    private static int List(TextWriter stdout)
    {
        foreach (var song in SongLibrary.List()) stdout.WriteLine(Line(song));
        return 0;
    }

    private static int Beats(string id, TextWriter stdout, TextWriter stderr)
    {
        if (SongLibrary.Find(id) is not { } song) return Fail(stderr, "songs beats: no song " + id, 1);
        foreach (var b in song.beats) stdout.WriteLine(b.ToString("0.000", CultureInfo.InvariantCulture));
        return 0;
    }

    private static int Remove(string id, TextWriter stderr)
    {
        if (!SongLibrary.Remove(id)) return Fail(stderr, "songs remove: no song " + id, 1);
        stderr.WriteLine("songs: removed " + id);
        return 0;
    }

    /// <summary>id, name, artist, tempo in BPM and length in seconds, tab-separated.</summary>
    public static string Line(SongInfo s) => string.Join('\t', s.id, Tabless(s.name), Tabless(s.artist),
        s.bpm.ToString("0.0", CultureInfo.InvariantCulture), s.length.ToString("0.0", CultureInfo.InvariantCulture));

    private static string Tabless(string s) => s.Replace('\t', ' ');

    private static int Fail(TextWriter stderr, string message, int code)
    {
        stderr.WriteLine(message);
        return code;
    }
}
