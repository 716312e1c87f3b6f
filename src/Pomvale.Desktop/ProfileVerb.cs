namespace Pomvale.Desktop;

/// <summary>
/// The <c>profile</c> tools (show, export FILE, import FILE). The game's data code does the work; its entry point is
/// installed in <see cref="Handler"/> by the composition, so the executable's option handling stays here.
/// </summary>
public static class ProfileVerb
{
    /// <summary>The game's profile command: (arguments after "profile", standard output, standard error) to exit code.</summary>
    public static Func<string[], TextWriter, TextWriter, int>? Handler { get; set; }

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
