/*
 * Declares the account command tree for the command-line parser and, separately, runs the verb by
 * handing its words to AccountCommand.Run, whose result becomes the return value unless file
 * access fails.
 */
using System.CommandLine;
using Pomvale.Data;

namespace Pomvale.Desktop;

/// <summary><c>account status | sign-in [NAME] | sign-out</c>: the game-service account of this data folder.</summary>
public static class AccountVerb
{
    public const string Name = "account";

    /// <summary>
    /// Zero or one value, so a bare sign-in parses as well as one with a name.
    /// </summary>
    public static readonly Argument<string> DisplayName = new("NAME") { Description = "the display name to sign in with", Arity = ArgumentArity.ZeroOrOne };

    public static Command Command() => new(Name, "the game-service account: its name, whether this device is signed in, its cloud folder")
    {
        new Command("status", "print the display name, the sign-in state and the cloud folder"),
        new Command("sign-in", "sign this device in (NAME: with this display name) and adopt the cloud copy when its play time is larger") { DisplayName },
        new Command("sign-out", "sign this device out; the next start does not sign in"),
    };

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            return AccountCommand.Run(args, stdout, stderr);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access-denied failures end here, as one line such as "error: account
            // status: ..." and a result of 1; other exceptions reach the caller.
            stderr.WriteLine($"error: account {string.Join(' ', args)}: {ex.Message}");
            return 1;
        }
    }
}
