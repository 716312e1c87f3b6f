using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// The account tools of the command line, doing what the settings screen's sign-in button does: <c>status</c>,
/// <c>sign-in [NAME]</c> (NAME becomes the display name), <c>sign-out</c>. Standard output carries the answer alone.
/// </summary>
public static class AccountCommand
{
    public const string Usage = "usage: Pomvale account (status | sign-in [NAME] | sign-out) [--data-dir DIR] [--cloud-dir DIR]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        switch (args)
        {
            case ["status"]:
                stdout.WriteLine("name: " + LocalGameService.DisplayName);
                stdout.WriteLine("signed-in: " + (SettingsStore.GetInt(PlayServicesManager.AuthenticatedKey) == 1 ? "yes" : "no"));
                stdout.WriteLine("cloud: " + CloudFolder.Path);
                return 0;
            case ["sign-in", .. var rest] when rest.Length <= 1:
                if (!CloudFolder.TryPrepare(out _, out var error))
                {
                    stderr.WriteLine("error: account sign-in: " + error);
                    return 1;
                }
                if (rest is [var name] && LocalGameService.SetDisplayName(name, out error) != LocalGameService.Success)
                {
                    stderr.WriteLine("error: account sign-in: " + error);
                    return 1;
                }
                LocalGameService.SignInDevice();
                SettingsStore.SetInt(PlayServicesManager.AuthenticatedKey, 1);
                SettingsStore.Save();
                stdout.WriteLine("signed in as " + LocalGameService.DisplayName);
                return 0;
            case ["sign-out"]:
                LocalGameService.SignOut();
                SettingsStore.SetInt(PlayServicesManager.AuthenticatedKey, 0);
                SettingsStore.Save();
                stdout.WriteLine("signed out");
                return 0;
            default:
                stderr.WriteLine(Usage);
                return 2;
        }
    }
}
