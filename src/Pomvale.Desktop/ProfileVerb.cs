namespace Pomvale.Desktop;

/// <summary>
/// The <c>profile</c> tools (show, export FILE, import FILE). The game's data code does the work through
/// <see cref="Handler"/>; the executable checks the command line and turns any escaped failure into one line.
/// </summary>
public static class ProfileVerb
{
    /// <summary>The game's profile command: (arguments after "profile", standard output, standard error) to exit code.</summary>
    public static Func<string[], TextWriter, TextWriter, int>? Handler { get; set; } = Pomvale.Data.ProfileCommand.Run;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (Handler is null)
        {
            stderr.WriteLine("error: the profile tools are not available in this build");
            return 1;
        }
        try
        {
            return Handler(args, stdout, stderr);
        }
        catch (Exception ex)
        {
            stderr.WriteLine($"error: profile {string.Join(' ', args)}: {ex.Message}");
            return 1;
        }
    }
}
