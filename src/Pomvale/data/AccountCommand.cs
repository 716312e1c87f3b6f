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
                return SignIn(rest is [var name] ? name : null, stdout, stderr);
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

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("error: account sign-in: " + message);
        return 1;
    }

    /// <summary>
    /// The sign-in button's path with the player's yes given on the command line: the device signs in, the cloud
    /// slot is read and the running game's data manager adopts it when its play time is larger; an adopted profile
    /// is saved as every save is (whole, with its backup).
    /// </summary>
    private static int SignIn(string? name, TextWriter stdout, TextWriter stderr)
    {
        if (!CloudFolder.TryPrepare(out _, out var error)) return Fail(stderr, error);
        if (name is not null && LocalGameService.CleanName(name) is null)
            return Fail(stderr, "a display name has 1 to " + LocalGameService.MaxNameLength + " printable characters");

        // The profile as the game builds it, from the shipped catalogues and this folder's songs, so the cloud copy
        // merges into it as it would in the running game. A tool's read is no session of play.
        _ = new World();
        var holder = new GameObject("AccountSignIn");
        holder.SetActive(false);
        var data = holder.AddComponent<DataManager>();
        data.loadOnStart = false;
        data.saveOnPause = false;
        data.saveOnQuit = false;
        data.UseDefaultAssets();
        if (data.configData is null || data.stageDatas is null || data.skinDatas is null || data.weaponDatas is null || data.cocktailDatas is null)
            return Fail(stderr, "the game's catalogues are missing from " + Assets.Root + "; the profile is unchanged");
        SongStages.AddTo(data.stageDatas, SongLibrary.List());
        var services = holder.AddComponent<PlayServicesManager>();
        services.panelOnSettings = false;
        holder.SetActive(true);
        DataManager.Load(countSession: false);
        if (DataManager.SavingBlocked is { } blocked) return Fail(stderr, blocked + "; not signed in");

        if (name is not null && LocalGameService.SetDisplayName(name, out error) != LocalGameService.Success) return Fail(stderr, error);
        var hadSlot = CloudFolder.Exists(services.fileName + LocalGameService.SaveExtension);
        // Saying yes here stands for the service's sign-in screen, so the sign-in itself is the silent one.
        LocalGameService.SignInDevice();
        // Initialised first: a sign-in that has to initialise the service does not load the cloud slot.
        PlayServicesManager.Init(null);
        bool? signedIn = null;
        PlayServicesManager.SignIn(ok => signedIn = ok, loadData: true);
        if (signedIn != true) return Fail(stderr, "the game service did not sign in; see the log");
        stdout.WriteLine("signed in as " + LocalGameService.DisplayName);

        if (data.LastCloudVerdict is not { } verdict) return Fail(stderr, "cannot read the cloud copy in " + CloudFolder.Path + "; the local profile is unchanged");
        if (!verdict.Adopted)
        {
            stdout.WriteLine("kept the local profile: " + (hadSlot ? verdict.Why : "the cloud folder holds no saved game yet"));
            return 0;
        }
        DataManager.Save(false);
        DataManager.FlushSaves();
        if (DataManager.LastSaveFailed) return Fail(stderr, "the cloud copy could not be saved here; the local profile is unchanged");
        stdout.WriteLine("adopted the cloud copy: " + verdict.Why);
        return 0;
    }
}
