/*
 * Runs the account command in-process and checks its exit code, both output streams and the files
 * and settings it leaves behind. CloudDevices provides devices a and b, which share one cloud
 * folder; Launch or Use selects the device the next command works on. Progress is prepared by
 * launching a device, changing its user and quitting, and the result is read back from disk. The
 * profile helpers work out their answer at each call, so they have to be called while the wanted
 * device is selected.
 */
using System.Text;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Tests.Data;

namespace Pomvale.Tests.Services;

public class AccountCommandTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each of them.
    /// </summary>
    public AccountCommandTests() => AssetsFolder.Use();

    private static string Slot(CloudDevices d) => Path.Combine(d.Cloud, "com.quellaro" + LocalGameService.SaveExtension);

    private static string ProfileFile => FileExtend.FileNameToPath(DataManager.FileName + FileExtend.Extension);

    /// <summary>
    /// Reads the profile from disk each time, so it shows what the command saved and not what a
    /// game holds in memory. The result is null when no profile could be read.
    /// </summary>
    private static UserData? SavedUser() => FileExtend.ReadData<GameData>(DataManager.FileName, out _)?.user;

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = AccountCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Sign_in_with_a_name_then_status_then_sign_out_as_the_settings_button_does()
    {
        using var devices = new CloudDevices();
        devices.Launch("a");
        Assert.Equal((0, "signed in as Ada L\nkept the local profile: the cloud folder holds no saved game yet\n", ""), Run("sign-in", "Ada L"));
        Assert.Equal(1, SettingsStore.GetInt(PlayServicesManager.AuthenticatedKey));
        Assert.Equal((0, "name: Ada L\nsigned-in: yes\ncloud: " + devices.Cloud + "\n", ""), Run("status"));

        // The other device of the player shares the name through the cloud folder, but signs in on its own.
        devices.Launch("b");
        Assert.StartsWith("name: Ada L\nsigned-in: no\n", Run("status").stdout);
        // Device b was not signed in, so signing out also succeeds with nothing to end, and it
        // still stores 0.
        Assert.Equal((0, "signed out\n", ""), Run("sign-out"));
        Assert.Equal(0, SettingsStore.GetInt(PlayServicesManager.AuthenticatedKey));
    }

    /// <summary>
    /// Code 1 answers a known command with a refused value; code 2 answers an unknown command with
    /// the usage text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "sign-in", "" }, 1, "a display name has 1 to 32")]
    [InlineData(new[] { "sign-in", "a name that is far longer than thirty-two letters" }, 1, "a display name has 1 to 32")]
    [InlineData(new[] { "delete" }, 2, "usage: Pomvale account")]
    public void Bad_input_is_one_line_on_standard_error_and_changes_nothing(string[] args, int code, string message)
    {
        using var devices = new CloudDevices();
        devices.Launch("a");
        var (c, stdout, stderr) = Run(args);
        Assert.Equal((code, ""), (c, stdout));
        Assert.Contains(message, stderr);
        Assert.False(File.Exists(Path.Combine(devices.Cloud, LocalGameService.AccountFile)));
        // Asks for the key and not its value, because a stored 0 would also be a change.
        Assert.False(SettingsStore.HasKey(PlayServicesManager.AuthenticatedKey));
    }

    /// <summary>Device a plays to level 7 with 40 of play time and quits signed in, which leaves its copy in the cloud.</summary>
    private static void ProgressOnDeviceA(CloudDevices devices)
    {
        var a = devices.Launch("a");
        Assert.True(a.SignIn());
        a.User.level = 7;
        a.User.coinValue = 345;
        a.User.totalTimePlay = 40;
        a.Quit();
    }

    /// <summary>Device b as it was left by a run that quit with this play time (none: b never ran).</summary>
    private static void DeviceB(CloudDevices devices, long? playTime)
    {
        // With no play time given, b is selected but never launched, so it has no profile file and
        // counts as play time 0.
        if (playTime is { } t)
        {
            var b = devices.Launch("b");
            // Level 2 and group B mark this profile as b's own, so a test can see which parts an
            // adopted copy replaced.
            b.User.level = 2;
            b.User.abTestingValue = "B";
            b.User.totalTimePlay = t;
            b.Quit();
        }
        devices.Use("b");
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 40 against 39 adopts the cloud copy, while 40
    /// against 40 keeps the local one, so a tie changes nothing.
    /// </summary>
    [Theory]
    [InlineData(null, "adopted the cloud copy: its play time 40 is larger than this device's 0")]
    [InlineData(39L, "adopted the cloud copy: its play time 40 is larger than this device's 39")]
    [InlineData(40L, "kept the local profile: it has as much play time as the cloud copy (40 >= 40)")]
    public void Sign_in_adopts_the_other_devices_cloud_copy_only_when_its_play_time_is_larger(long? playTimeOnB, string outcome)
    {
        using var devices = new CloudDevices();
        ProgressOnDeviceA(devices);
        DeviceB(devices, playTimeOnB);
        // Both values have to be taken before the sign-in, which may replace the file. The bytes
        // later show either that the profile was left alone or that the backup is exact.
        var before = File.Exists(ProfileFile) ? File.ReadAllBytes(ProfileFile) : null;
        var firstOpen = SavedUser()?.FistTimeOpen;

        Assert.Equal((0, "signed in as " + LocalGameService.DisplayName + "\n" + outcome + "\n", ""), Run("sign-in"));

        Assert.Equal(1, SettingsStore.GetInt(PlayServicesManager.AuthenticatedKey));
        Assert.True(LocalGameService.DeviceSignedIn);
        var user = SavedUser();
        if (outcome.StartsWith("kept"))
        {
            Assert.Equal(before, File.ReadAllBytes(ProfileFile));
            return;
        }
        Assert.Equal((7, 345, 40L), (user?.level, user?.coinValue, user?.totalTimePlay));
        // Device b had no profile before, so there are no dates or test group to keep and no
        // backup to compare.
        if (before is null) return;
        // This device's own dates and test group stay; the profile it had is the backup.
        Assert.Equal(("B", firstOpen), (user!.abTestingValue, (DateTime?)user.FistTimeOpen));
        Assert.Equal(before, File.ReadAllBytes(ProfileFile + FileExtend.BackupSuffix));
    }

    [Fact]
    public void A_cloud_slot_that_is_no_profile_keeps_the_local_one_and_one_that_cannot_be_read_fails_the_sign_in()
    {
        using var devices = new CloudDevices();
        DeviceB(devices, 5);
        var before = File.ReadAllBytes(ProfileFile);
        File.WriteAllBytes(Slot(devices), Encoding.ASCII.GetBytes("{ this is not a saved game"));
        var kept = Run("sign-in");
        // Unreadable content is not an error: the sign-in succeeds and only the adoption is
        // skipped.
        Assert.Equal(0, kept.code);
        Assert.EndsWith("kept the local profile: the cloud slot holds no readable profile\n", kept.stdout);
        Assert.Equal(before, File.ReadAllBytes(ProfileFile));

        // The slot has to be gone first, because a symbolic link cannot be created where a file
        // exists.
        File.Delete(Slot(devices));
        var outside = Path.Combine(devices.Folder("elsewhere"), "target.save");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, "keep me");
        // The slot now points to a file outside the cloud folder. The sign-in has to fail, leave
        // the local profile as it was and write nothing through the link, which the unchanged
        // target text shows.
        File.CreateSymbolicLink(Slot(devices), outside);
        devices.Use("b");
        var (code, _, stderr) = Run("sign-in");
        Assert.Equal(1, code);
        Assert.StartsWith("error: account sign-in: cannot read the cloud copy in " + devices.Cloud, stderr);
        Assert.Equal(before, File.ReadAllBytes(ProfileFile));
        Assert.Equal("keep me", File.ReadAllText(outside));
    }
}
