using System.CommandLine;

namespace Pomvale.Desktop;

/// <summary>
/// <c>songs add FILE... | list | beats ID | remove ID</c>: the player's own songs. The game's data code does the
/// work (<see cref="Pomvale.Data.SongsCommand"/>); standard output is the answer alone.
/// </summary>
public static class SongsVerb
{
    public const string Name = "songs";
    public const string Usage = "usage: Pomvale songs (add FILE... | list | beats ID | remove ID) [--data-dir DIR]";

    private static readonly Argument<string[]> Files = new("FILE") { Description = "OGG, MP3 or WAV files", Arity = ArgumentArity.OneOrMore };
    private static readonly Argument<string> Id = new("ID") { Description = "a song's id, as songs list prints it" };

    private static readonly Command Add = new("add", "import songs: copied into the data folder and their beats tracked; prints each song's line") { Files };
    private static readonly Command List = new("list", "one line a song: id, name, artist, BPM and seconds, tab-separated");
    private static readonly Command Beats = new("beats", "a song's tracked beat times in seconds, one a line") { Id };
    private static readonly Command Remove = new("remove", "remove a song (its best score stays in the profile)") { Id };

    public static Command Command() => new(Name, "your own songs") { Add, List, Beats, Remove };

    /// <summary>Whether <paramref name="command"/> is this verb or one of its words.</summary>
    public static bool Owns(Command command) => command.Name == Name || command == Add || command == List || command == Beats || command == Remove;

    /// <summary>The verb's words as the game's songs command takes them, or null when no word was given.</summary>
    public static string[]? Arguments(ParseResult r)
    {
        var c = r.CommandResult.Command;
        if (c == Add) return ["add", .. r.GetValue(Files) ?? []];
        if (c == List) return ["list"];
        if (c == Beats || c == Remove) return [c.Name, r.GetValue(Id)!];
        return null;
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            return Pomvale.Data.SongsCommand.Run(args, stdout, stderr);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: songs {string.Join(' ', args)}: {ex.Message}");
            return 1;
        }
    }
}
