/*
 * Runs PlayServicesManager and DataManager against a cloud that is just a shared folder, with
 * CloudDevices switching between devices that keep their own files and settings. A typical test
 * launches a device, signs in, changes or saves the profile, and then looks at the save slot, the
 * log or the service's screen. The managers' static state belongs to the device launched last, so
 * only one session is live at a time. Saves may still be pending after DataManager.Save, so
 * FlushSaves or Quit has to come before a written file is checked.
 */
using System.Text;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Tests.Services;

/// <summary>
/// Each test makes its own CloudDevices, whose disposal resets the managers' statics and deletes
/// the devices' folders together with the cloud.
/// </summary>
public class PlayServicesTests
{
    /// <summary>
    /// The one file in the cloud folder that holds the saved game of all devices. The name must
    /// match the one the service writes, or the tests would plant and check the wrong file.
    /// </summary>
    private static string Slot(CloudDevices d) => Path.Combine(d.Cloud, "com.quellaro" + LocalGameService.SaveExtension);

    /// <summary>
    /// Device a uploads level 7 with a play time of 40, device b adopts it, then b uploads a higher
    /// level with less play time, which a must turn down.
    /// </summary>
    [Fact]
    public void Progress_on_one_device_is_adopted_by_the_other_at_its_next_sign_in_only_when_its_play_time_is_larger()
    {
        using var devices = new CloudDevices();
        var a = devices.Launch("a");
        Assert.True(a.SignIn());
        a.User.level = 7;
        a.User.totalTimePlay = 40;
        a.Quit();
        Assert.Contains("\"level\":7", File.ReadAllText(Slot(devices)));

        var b = devices.Launch("b");
        // These two belong to the device and must survive the adoption, so they are noted or set
        // before the sign-in replaces the progress.
        var bFirstOpen = b.User.FistTimeOpen;
        b.User.abTestingValue = "B";
        Assert.Equal(1, b.User.level);
        Assert.True(b.SignIn());
        Assert.Equal(7, b.User.level);
        Assert.Equal("B", b.User.abTestingValue);
        Assert.Equal(bFirstOpen, b.User.FistTimeOpen);
        // Level 9 is higher than a's 7 but comes with less play time. Since a keeps level 7 below,
        // the time decides and not the level.
        b.User.level = 9;
        b.User.totalTimePlay = 30;
        b.Quit();

        // The cloud copy now says 30, less than device a's 41: a keeps its own progress.
        var again = devices.Launch("a");
        Assert.True(again.SignIn());
        Assert.Equal(7, again.User.level);
        Assert.Contains(devices.Lines(LogLevel.Info), l => l.StartsWith("[CloudSave] local profile has as much play time"));
    }

    [Fact]
    public void The_sign_in_screen_pauses_the_app_and_a_signed_in_device_signs_in_silently_until_it_signs_out()
    {
        using var devices = new CloudDevices();
        var s = devices.Launch("a");
        // Stays null until the callback runs, so the test can tell an open question from a
        // refusal.
        bool? answer = null;
        PlayServicesManager.SignIn(ok => answer = ok, false);
        Assert.NotNull(GameServiceScreen.Current);
        Assert.Equal([true], s.Pauses);
        Assert.Equal(0f, Time.timeScale);
        Assert.Contains(Environment.UserName.Length > 0 ? Environment.UserName : "Player", GameServiceScreen.Current!.Body);
        GameServiceScreen.Current.Press("Sign in");
        Assert.True(answer);
        Assert.Equal([true, false], s.Pauses);
        Assert.False(GameStateManager.isBusy);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, SettingsStore.GetInt(PlayServicesManager.AuthenticatedKey));

        // Cleared so that the next true can only come from the second call, which answers at once
        // without a screen.
        answer = null;
        PlayServicesManager.SignIn(ok => answer = ok, false);
        Assert.True(answer);
        s.Quit();

        // A launch resets the service's statics but keeps the device's settings store, so the
        // stored flag alone brings about this silent sign-in.
        var next = devices.Launch("a");
        PlayServicesManager.CheckAuthenticatedToSignIn();
        Assert.Null(GameServiceScreen.Current);
        Assert.True(PlayServicesManager.isSignIn);
        Assert.False(GameStateManager.isBusy);
        PlayServicesManager.SignOut(null);
        Assert.Equal(0, SettingsStore.GetInt(PlayServicesManager.AuthenticatedKey));
        next.Quit();

        // With the flag at 0 a new launch neither signs in nor asks.
        devices.Launch("a");
        PlayServicesManager.CheckAuthenticatedToSignIn();
        Assert.False(PlayServicesManager.isSignIn);
        Assert.Null(GameServiceScreen.Current);
    }

    [Fact]
    public void A_refused_sign_in_says_so_and_leaves_the_stored_flag_and_the_cloud_alone()
    {
        using var devices = new CloudDevices();
        var s = devices.Launch("a");
        var status = new GameObject("Status", null, rect: true).AddComponent<Text>();
        s.Services.status = status;
        Assert.False(s.SignIn(press: "Not now"));
        Assert.Equal("Authentication failed! Please try again!", status.text);
        // The key must be absent, not merely 0: a refusal writes nothing.
        Assert.False(SettingsStore.HasKey(PlayServicesManager.AuthenticatedKey));
        // Signed out, the two calls behave differently: SaveCloud answers with -1, while
        // LeaderBoardSet does not call back at all.
        int? saved = null;
        PlayServicesManager.SaveCloud(DataManager.gameData!, c => saved = c);
        Assert.Equal(-1, saved);
        bool called = false;
        PlayServicesManager.LeaderBoardSet("best_level", 5, false, _ => called = true);
        Assert.False(called);
        Assert.Empty(Directory.EnumerateFiles(devices.Cloud));
    }

    [Fact]
    public void Saves_while_signed_out_say_once_that_they_stay_on_the_device_and_reach_the_cloud_after_sign_in()
    {
        using var devices = new CloudDevices();
        var s = devices.Launch("a");
        // Counts over the whole test, so the later figure includes the earlier line.
        int SignedOutLines() => devices.Lines(LogLevel.Info).Count(l => l.StartsWith("SaveCloud: not signed in"));

        for (int i = 0; i < 3; i++) DataManager.Save(true);
        DataManager.FlushSaves();
        Assert.Equal(1, SignedOutLines());
        Assert.DoesNotContain(devices.Lines(LogLevel.Info), l => l.StartsWith("SaveCloud failed"));
        Assert.False(File.Exists(Slot(devices)));
        // The local save does not depend on being signed in.
        Assert.True(File.Exists(Path.Combine(devices.Folder("a"), DataManager.FileName + FileExtend.Extension)));

        // Signs in without loading, so the slot is first touched by the save that follows.
        Assert.True(s.SignIn(loadData: false));
        DataManager.Save(true);
        DataManager.FlushSaves();
        Assert.Contains("SaveCloud Done!", devices.Lines(LogLevel.Info));
        Assert.True(File.Exists(Slot(devices)));

        // Signing out again is said again, once.
        PlayServicesManager.SignOut(null);
        DataManager.Save(true);
        DataManager.Save(true);
        // One line for the three saves before the sign-in and one for the two after signing out.
        Assert.Equal(2, SignedOutLines());
    }

    [Fact]
    public void The_settings_sign_in_row_writes_its_status_in_dark_ink_for_the_panels_pale_face()
    {
        using var devices = new CloudDevices();
        var s = devices.Launch("a");
        // The status text is read only after PanelRow, which is asked for the row first.
        var row = s.Services.PanelRow();
        Assert.NotNull(row);
        var c = s.Services.status!.color;
        // Weighs red, green and blue into one brightness from 0 for black to 1 for white. A middle
        // grey of 0.5 each gives 0.5 and would fail the limit of 0.4.
        Assert.True(0.299f * c.r + 0.587f * c.g + 0.114f * c.b < 0.4f, $"status ink {c}");
        Assert.Equal("Sign in to save or backup your process on cloud", s.Services.status.text);
    }

    [Fact]
    public void A_cloud_slot_that_is_not_a_document_arrives_as_none_and_the_local_profile_stays()
    {
        using var devices = new CloudDevices();
        // Starts like JSON but cannot be parsed, and lies in the slot before the device is
        // launched.
        File.WriteAllBytes(Slot(devices), Encoding.ASCII.GetBytes("{ this is not a saved game"));
        var s = devices.Launch("a");
        s.User.level = 3;
        var arrived = new List<GameData?>();
        PlayServicesManager.OnLoaded += arrived.Add;
        // Signing in without loading leaves the explicit LoadCloud below as the only load, so
        // exactly one arrival is expected.
        Assert.True(s.SignIn(loadData: false));
        (int code, GameData? data)? result = null;
        PlayServicesManager.LoadCloud((c, d) => result = (c, d));
        // Code 1 with no data: the slot itself could be read, but its content was not a saved
        // game. OnLoaded is still raised, with null, so listeners must accept that.
        Assert.Equal((1, (GameData?)null), result);
        Assert.Equal([null], arrived);
        Assert.Equal(3, s.User.level);
        Assert.Contains(devices.Lines(LogLevel.Warning), l => l.Contains("the cloud slot is not a saved game"));
    }

    /// <summary>
    /// Ways to spoil the cloud folder, each applied after the sign-in so that only the copy can
    /// fail. In the second a folder takes the slot's name, so no file can be written there.
    /// </summary>
    public static TheoryData<string, Action<CloudDevices>> Broken => new()
    {
        { "missing", d => Directory.Delete(d.Cloud, true) },
        { "the slot cannot be written", d => Directory.CreateDirectory(Path.Combine(d.Cloud, "com.quellaro" + LocalGameService.SaveExtension)) },
        { "the folder is a file", d => { Directory.Delete(d.Cloud, true); File.WriteAllText(d.Cloud, "not a folder"); } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_cloud_folder_that_cannot_take_the_save_fails_the_cloud_copy_with_a_log_line_and_keeps_the_local_save(string why, Action<CloudDevices> breakIt)
    {
        // The text only names the case in the test results.
        _ = why;
        using var devices = new CloudDevices();
        var s = devices.Launch("a");
        Assert.True(s.SignIn(loadData: false));
        breakIt(devices);
        s.User.level = 4;
        DataManager.Save(true);
        DataManager.FlushSaves();
        Assert.Contains(devices.Lines(LogLevel.Info), l => l.StartsWith("SaveCloud failed: "));
        Assert.DoesNotContain(devices.Lines(LogLevel.Info), l => l == "SaveCloud Done!");
        Assert.Contains(devices.Lines(LogLevel.Warning), l => l.StartsWith("[PlayServices] SaveCloud"));
        // Read back from disk, so this proves the local file was written and not just that the
        // profile in memory changed.
        Assert.Equal(4, FileExtend.LoadData<GameData>(DataManager.FileName)!.user!.level);
    }

    [Fact]
    public void A_planted_link_at_the_slot_is_neither_read_nor_written_through()
    {
        using var devices = new CloudDevices();
        // The target lies outside the cloud folder but under the test's root, so it is deleted
        // with the rest.
        var outside = Path.Combine(devices.Folder("elsewhere"), "target.save");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, "keep me");
        File.CreateSymbolicLink(Slot(devices), outside);
        var s = devices.Launch("a");
        Assert.True(s.SignIn(loadData: false));
        (int code, GameData? data)? result = null;
        PlayServicesManager.LoadCloud((c, d) => result = (c, d));
        // Any code but 1 will do here: reading through the link has to fail.
        Assert.NotEqual(1, result!.Value.code);
        Assert.Contains(devices.Lines(LogLevel.Warning), l => l.Contains("is a link"));

        int? saved = null;
        PlayServicesManager.SaveCloud(DataManager.gameData!, c => saved = c);
        DataManager.FlushSaves();
        // The save succeeds by putting a regular file in the link's place: the target keeps its
        // text and the slot no longer has a link target.
        Assert.Equal(1, saved);
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Null(new FileInfo(Slot(devices)).LinkTarget);
    }

    [Fact]
    public void Scores_and_achievements_reach_the_cloud_folder_and_the_service_screens_show_them()
    {
        using var devices = new CloudDevices();
        var s = devices.Launch("a");
        Assert.True(s.SignIn(loadData: false));
        bool? reported = null;
        // The lower score of 8 comes second and must not replace 12; the board then shows a single
        // row. Three increments of 1 add up to the "3 steps" checked below.
        PlayServicesManager.LeaderBoardSet("best_level", 12, false, ok => reported = ok);
        PlayServicesManager.LeaderBoardSet("best_level", 8, false, null);
        for (int i = 0; i < 3; i++) PlayServicesManager.AchievementIncrement("level_master", 1, false, null);
        Assert.True(reported);

        PlayServicesManager.ShowLeaderboardUI("best_level");
        Assert.Equal("Today's leaderboard", GameServiceScreen.Current!.Title);
        Assert.Contains("12", GameServiceScreen.Current.Rows.Single());
        Assert.True(GameStateManager.isBusy);
        GameServiceScreen.Current.Press("Close");
        PlayServicesManager.ShowAchievementsUI();
        Assert.Contains(GameServiceScreen.Current!.Rows, r => r.Contains("level_master") && r.Contains("3 steps"));
        GameServiceScreen.Current.Press("Close");
        // The sign-in screen has already left entries of its own, so only the last four are
        // compared: a pause and a resume for each of the two screens.
        Assert.Equal([true, false, true, false], s.Pauses.Skip(s.Pauses.Count - 4));

        // Quitting saves to the cloud, which gives the selection screen a saved game to list.
        s.Quit();
        PlayServicesManager.ShowSelectSave();
        var select = GameServiceScreen.Current!;
        Assert.Equal("Select saved game", select.Title);
        Assert.StartsWith("com.quellaro\nSaved game at ", select.Rows.Single());
        // Pressing the row deletes that saved game, so the file is gone and the screen shown
        // afterwards has no rows.
        select.PressRow(0);
        Assert.False(File.Exists(Slot(devices)));
        Assert.Empty(GameServiceScreen.Current!.Rows);
    }
}
