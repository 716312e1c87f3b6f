using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Services;

public class AccountCommandTests
{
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
        Assert.Equal((0, "signed in as Ada L\n", ""), Run("sign-in", "Ada L"));
        Assert.Equal(1, SettingsStore.GetInt(PlayServicesManager.AuthenticatedKey));
        Assert.Equal((0, "name: Ada L\nsigned-in: yes\ncloud: " + devices.Cloud + "\n", ""), Run("status"));

        // The other device of the player shares the name through the cloud folder, but signs in on its own.
        devices.Launch("b");
        Assert.StartsWith("name: Ada L\nsigned-in: no\n", Run("status").stdout);
        Assert.Equal((0, "signed out\n", ""), Run("sign-out"));
        Assert.Equal(0, SettingsStore.GetInt(PlayServicesManager.AuthenticatedKey));
    }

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
        Assert.False(SettingsStore.HasKey(PlayServicesManager.AuthenticatedKey));
    }
}
