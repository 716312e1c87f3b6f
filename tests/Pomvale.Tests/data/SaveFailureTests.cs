/*
 * Drives DataManager through saves that must fail, one blocked by the file system and one refused
 * by the rules. Messages from the static OnSaveFailed event are collected in a list, and the files
 * are then inspected. The profile, the instance and the event are static, so they are reset before
 * and after each test.
 */
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

/// <summary>A save that cannot reach the disk is said (event and log), play goes on, and the next save tries again.</summary>
public sealed class SaveFailureTests : TempDataFolder
{
    private readonly World world = new();
    private readonly List<string> failures = [];

    public SaveFailureTests()
    {
        DataManager.gameData = null;
        DataManager.instance = null;
        DataManager.OnSaveFailed += failures.Add;
        // Loading at start is turned off because each test calls Load itself.
        new GameObject("Data").AddComponent<DataManager>().loadOnStart = false;
    }

    public override void Dispose()
    {
        // This creates a new delegate, but delegates with the same target and method are equal, so
        // the one added earlier is removed.
        DataManager.OnSaveFailed -= failures.Add;
        DataManager.gameData = null;
        DataManager.instance = null;
        base.Dispose();
    }

    [Fact]
    public void A_directory_where_the_profile_belongs_fails_the_save_loudly_and_the_next_save_retries()
    {
        DataManager.Load();
        DataManager.UserData!.level = 12;
        // A directory at the file's path blocks the write even for root, whom file permissions
        // would not stop.
        Directory.CreateDirectory(File("GameData.gd"));

        DataManager.Save(false);
        // The flush comes before the checks so that the outcome of the save is settled when they
        // read it.
        DataManager.FlushSaves();

        Assert.True(DataManager.LastSaveFailed);
        Assert.StartsWith("Progress not saved: ", Assert.Single(failures));
        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.StartsWith("[DataManager] the profile was not saved", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));

        Directory.Delete(File("GameData.gd"));
        DataManager.Save(false);
        DataManager.FlushSaves();
        Assert.False(DataManager.LastSaveFailed);
        // Still one entry: the successful retry reports no failure.
        Assert.Single(failures);
        Assert.Equal(12, FileExtend.LoadData<GameData>("GameData")?.user?.level);
    }

    [Fact]
    public void A_live_profile_that_broke_a_rule_is_not_written_over_the_good_one()
    {
        DataManager.Load();
        DataManager.Save(false);
        DataManager.FlushSaves();
        var good = System.IO.File.ReadAllBytes(File("GameData.gd"));
        DataManager.GameConfig!.gameLevelSpeed = float.NaN;

        DataManager.Save(false);

        Assert.Contains("gameLevelSpeed", Assert.Single(failures));
        Assert.Equal(good, System.IO.File.ReadAllBytes(File("GameData.gd")));
    }
}
