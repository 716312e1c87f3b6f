/*
 * Tests the life of the player profile: loading, session counting, saving on pause and quit,
 * merging a cloud copy, and reset. DataManager keeps its profile, instance, cloud service and
 * OnLoaded event in static members, so the constructor installs a handler, version 42 and a fake
 * cloud, and Dispose takes the shared state down again. Tests build a manager with Create, usually
 * load, and then look at the static facades, the log lines, the files or the fake cloud. Relaunch
 * stands for a new session and needs a manager to exist already.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Tests.Data;

public sealed class DataManagerTests : TempDataFolder
{
    /// <summary>
    /// Answers within the call, so a test can count cloud saves right after saving or quitting.
    /// Load reports success with no profile, which keeps the cloud out of ordinary loads; a cloud
    /// profile comes in only when a test calls Arrive.
    /// </summary>
    private sealed class FakeCloud : ICloudSave
    {
        public event Action<GameData?>? OnLoaded;
        public List<GameData> saved = [];
        public bool IsSignedIn => true;
        public void Save(GameData data, Action<int> onDone) { saved.Add(data); onDone(1); }
        public void Load(Action<int, GameData?> onDone) => onDone(1, null);
        public void Arrive(GameData? d) => OnLoaded?.Invoke(d);
    }

    private readonly World world = new();
    private readonly List<GameData> loaded = [];
    /// <summary>
    /// The constructor adds this delegate to the static event and Dispose removes it, so a finished
    /// test's list no longer receives profiles.
    /// </summary>
    private readonly Action<GameData> onLoaded;
    private readonly FakeCloud cloud = new();

    public DataManagerTests()
    {
        onLoaded = loaded.Add;
        DataManager.OnLoaded += onLoaded;
        DataManager.BundleVersion = 42;
        DataManager.CloudSave = cloud;
    }

    /// <summary>
    /// Clears the statics before the base class cleans up, so the next test starts with no manager
    /// and no profile. BundleVersion is not reset here because the constructor sets it for every
    /// test.
    /// </summary>
    public override void Dispose()
    {
        DataManager.OnLoaded -= onLoaded;
        DataManager.CloudSave = null;
        DataManager.gameData = null;
        DataManager.instance = null;
        base.Dispose();
    }

    /// <summary>
    /// Builds new items on each call, so unlock marks set in one session can reach the next only
    /// through the saved profile. The price of 0 on w0 matters to the reset test, where w0 alone
    /// comes back unlocked.
    /// </summary>
    private static WeaponDatas Weapons() => new()
    {
        list = [new WeaponData { id = "w0", unlockPrice = 0 }, new WeaponData { id = "w1", unlockPrice = 100 }, new WeaponData { id = "w2", unlockPrice = 200 }],
    };

    /// <summary>
    /// The flag is set after the component is added, so a load on start shows only once the world
    /// has been stepped. The level speed of 9 is a marker that tells this local config from the
    /// cloud's, which carries 1.
    /// </summary>
    private DataManager Create(bool loadOnStart = false, bool withAssets = true)
    {
        var m = new GameObject("Data").AddComponent<DataManager>();
        m.loadOnStart = loadOnStart;
        if (withAssets)
        {
            m.configData = new ConfigData { config = new GameConfig { gameLevelSpeed = 9f } };
            m.stageDatas = new StageDatas { list = [new StageData { id = "s0", unlockPrice = 0 }, new StageData { id = "s1" }] };
            m.skinDatas = new SkinDatas { list = [new SkinData { id = "apple" }, new SkinData { id = "kiwi" }, new SkinData { id = "plum" }, new SkinData { id = "lime" }] };
            m.weaponDatas = Weapons();
            m.cocktailDatas = new CocktailDatas { list = [new CocktailData { id = "c0" }] };
        }
        return m;
    }

    /// <summary>A new app session over the same data folder.</summary>
    private DataManager Relaunch()
    {
        // The old manager and the static profile must both go before Load; otherwise the profile
        // in memory could hide what was really read from the data folder. The new manager also
        // gets newly built catalogues.
        SceneObject.DestroyImmediate(DataManager.instance!.gameObject);
        DataManager.gameData = null;
        var m = Create();
        DataManager.Load();
        return m;
    }

    [Fact]
    public void First_launch_then_sessions_by_the_600_second_rule()
    {
        var m = Create(loadOnStart: true);
        world.Step(1 / 60.0);
        var user = DataManager.UserData!;
        // The first load already counts as session 1 and play 1, but both versions are still 0
        // although BundleVersion is 42. They show 42 after the next launch.
        Assert.Equal((1, 1L, 0, 0), (user.session, user.totalTimePlay, user.versionInstall, user.versionCurrent));
        Assert.Single(loaded);
        Assert.Equal(9f, DataManager.GameConfig!.gameLevelSpeed);
        Assert.Single(Lines("CreateData in "));
        _ = m;

        DataManager.Save(false);                           // first save stamps the date
        Assert.Equal(clock.Now, DataManager.UserData!.LastTimeUpdate);

        // 300 seconds after the stamp is under the limit of 600, so the session stays 1 while
        // totalTimePlay, which goes up with each launch here, becomes 2.
        clock.Advance(TimeSpan.FromMinutes(5));
        Relaunch();
        user = DataManager.UserData!;
        Assert.Equal((1, 2L, 42, 42), (user.session, user.totalTimePlay, user.versionInstall, user.versionCurrent));
        Assert.Single(Lines("LoadData in "));

        clock.Advance(TimeSpan.FromMinutes(3));
        var stamped = user.LastTimeUpdate;
        DataManager.Save(false);                           // 8 minutes after the stamp: unchanged
        Assert.Equal(stamped, DataManager.UserData!.LastTimeUpdate);

        // The save above left the stamp alone, so the gap is 5 + 3 + 11 = 19 minutes, or 1140
        // seconds, and session 2 begins. The install version stays 42 while the current one
        // follows the bundle to 43.
        clock.Advance(TimeSpan.FromMinutes(11));
        DataManager.BundleVersion = 43;
        Relaunch();
        user = DataManager.UserData!;
        Assert.Equal((2, 3L, 42, 43), (user.session, user.totalTimePlay, user.versionInstall, user.versionCurrent));
    }

    [Fact]
    public void A_last_update_in_the_future_counts_a_new_session_and_is_stamped_again()
    {
        Create();
        DataManager.Load();
        DataManager.UserData!.LastTimeUpdate = clock.Now.AddMonths(2);
        DataManager.Save(false);
        Assert.Equal(clock.Now, DataManager.UserData.LastTimeUpdate);

        // Save would replace the future date with the present one, as just shown, so the profile
        // is written straight to its file. Only one minute passes, far less than 600 seconds, so
        // the rise from session 1 to 2 is due to the future date.
        DataManager.UserData.LastTimeUpdate = clock.Now.AddMonths(2);
        FileExtend.SaveData("GameData", DataManager.gameData!);
        clock.Advance(TimeSpan.FromMinutes(1));
        Relaunch();
        Assert.Equal(2, DataManager.UserData!.session);
    }

    [Theory]
    [InlineData("1.2.15.0", 15)]
    [InlineData("1.0.2", 2)]
    [InlineData("1.0.0", 1)]
    [InlineData("1.0", 1)]
    public void The_build_number_is_the_third_part_of_the_version_and_never_zero(string version, int build)
    {
        Assert.Equal(build, DataManager.BuildNumber(Version.Parse(version)));
        // The game's own: what the build stamped on its assembly, the same in every assembly of the game.
        Assert.Equal(typeof(DataManager).Assembly.GetName().Version!.Build, DataManager.AppBuildNumber);
        Assert.Equal(typeof(Engine.World).Assembly.GetName().Version, typeof(DataManager).Assembly.GetName().Version);
    }

    [Fact]
    public void The_profile_carries_catalogue_states_across_launches()
    {
        var m = Create();
        DataManager.Load();
        Assert.Equal("w0", DataManager.WeaponDatas!.Current!.id);
        // The changes touch the weapon catalogue, the user and a stage, so one save has to gather
        // state from all three into the profile.
        m.weaponDatas!.list![2].isUnlocked = true;
        m.weaponDatas.Current = m.weaponDatas.list[2];
        DataManager.UserData!.totalCoin = 250;
        DataManager.StageDatas!.Current!.score = 1234;
        DataManager.Save(true);
        Assert.Single(cloud.saved);
        Assert.Single(Lines("SaveCloud Done!"));

        // The catalogues are rebuilt with w2 locked and no score, so the values below must have
        // come back through the profile. No skin was chosen, so the current one is the first in
        // the list.
        Relaunch();
        Assert.Equal("w2", DataManager.WeaponDatas!.Current!.id);
        Assert.Equal(250, DataManager.UserData!.totalCoin);
        Assert.Equal(1234, DataManager.CurrentStage!.score);
        Assert.Equal("apple", DataManager.SkinDatas!.Current!.id);
    }

    [Fact]
    public void Missing_assets_are_logged_and_a_fresh_profile_still_loads()
    {
        // With the asset fields left null, Load logs one line for each of the five and carries on:
        // the user exists, but there is no stage to be current.
        Create(withAssets: false);
        DataManager.Load();
        foreach (var line in new[] { "configData NULL", "stageDatas NULL", "skinDatas NULL", "weaponDatas NULL", "cocktailDatas NULL" })
            Assert.Contains(line, Logs.Select(l => l.text));
        Assert.NotNull(DataManager.UserData);
        Assert.Null(DataManager.CurrentStage);
    }

    [Fact]
    public void Load_without_a_manager_is_an_error_and_facades_stay_neutral()
    {
        var ex = Assert.Throws<InvalidOperationException>(DataManager.Load);
        Assert.Equal("Data Manager instance is NULL. Maybe it hasn't been created.", ex.Message);
        // Only Load throws without a manager. Save does nothing, the getters return null, and a
        // config assigned to the facade is dropped, so it still reads as null.
        DataManager.Save(true);
        Assert.Null(DataManager.UserData);
        Assert.Null(DataManager.WeaponDatas);
        DataManager.GameConfig = new GameConfig();
        Assert.Null(DataManager.GameConfig);
    }

    [Fact]
    public void Saves_on_pause_unless_busy_and_on_quit_with_the_cloud()
    {
        // The first pause is skipped because the game is busy. Resuming clears that flag, so the
        // second pause saves. FlushSaves comes before the file check so that a write still under
        // way cannot make it fail.
        new GameObject("State").AddComponent<GameStateManager>();
        Create();
        DataManager.Load();
        GameStateManager.isBusy = true;
        world.SetApplicationPaused(true);
        Assert.False(System.IO.File.Exists(File("GameData.gd")));
        world.SetApplicationPaused(false);                  // resume clears busy, saves nothing
        Assert.False(System.IO.File.Exists(File("GameData.gd")));
        world.SetApplicationPaused(true);
        DataManager.FlushSaves();
        Assert.True(System.IO.File.Exists(File("GameData.gd")));
        // A pause saves to the local file only; quitting is what sends the profile to the cloud,
        // and it does so once.
        Assert.Empty(cloud.saved);
        world.SetApplicationPaused(false);
        world.Quit();
        Assert.Single(cloud.saved);
    }

    [Fact]
    public void Cloud_profile_with_more_play_time_replaces_the_user_and_adds_marks()
    {
        Create();
        DataManager.Load();
        var local = DataManager.gameData!;
        local.user!.totalTimePlay = 100;
        local.user.totalCoin = 5;
        DataManager.SkinDatas!.list![0].isUnlocked = true;
        loaded.Clear();

        // Three arrivals that must change nothing: equal play time (100 is not more than 100), no
        // profile at all, and a profile without a user. The level staying 1 instead of 9 shows
        // that the first was not adopted.
        var same = new GameData { user = new UserData { totalTimePlay = 100, level = 9 } };
        cloud.Arrive(same);
        cloud.Arrive(null);
        cloud.Arrive(new GameData { user = null });
        Assert.Empty(loaded);
        Assert.Equal(1, DataManager.UserData!.level);

        // Play time 101 beats 100 by the smallest step. The lists differ on purpose: weapons is
        // empty, skins names only lime, and the config holds a speed that must not be taken over.
        var newer = new GameData
        {
            user = new UserData { totalTimePlay = 101, level = 9 },
            weapons = [],
            skins = [new ItemSave { id = "lime", isUnlocked = true, count = 2 }],
            config = new GameConfig { gameLevelSpeed = 1f },
        };
        cloud.Arrive(newer);
        // The user is replaced as a whole object, not merged field by field, so the 5 local coins
        // go with the old one. Catalogue marks are merged instead.
        Assert.Same(newer.user, DataManager.UserData);
        Assert.Equal(9f, DataManager.GameConfig!.gameLevelSpeed);     // the local config stays
        Assert.Equal([false, false, false], DataManager.WeaponDatas!.list!.Select(w => w.isUnlocked)); // empty list: untouched
        Assert.True(DataManager.SkinDatas!.list![3].isUnlocked);
        Assert.Equal(2, DataManager.SkinDatas.list[3].count);
        Assert.True(DataManager.SkinDatas.list[0].isUnlocked);        // marks are added, never removed
        Assert.Single(loaded);
    }

    [Fact]
    public void Reset_deletes_the_file_and_backup_and_restores_fresh_catalogues()
    {
        var m = Create();
        DataManager.Load();
        DataManager.Save(false);
        DataManager.FlushSaves();
        // Two saves, each flushed, give the second an earlier file to keep, so the backup exists
        // before Reset has to delete it.
        DataManager.Save(false);
        DataManager.FlushSaves();
        Assert.True(System.IO.File.Exists(File("GameData.gd.bak")));
        m.weaponDatas!.list![2].isUnlocked = true;
        DataManager.Reset();
        Assert.False(System.IO.File.Exists(File("GameData.gd")));
        Assert.False(System.IO.File.Exists(File("GameData.gd.bak")));
        // Reset works on the catalogues the manager already holds: the mark on w2 is gone, while
        // free w0 and the first three skins are unlocked. Session is 0, not 1, because Reset does
        // not count a launch as Load does.
        Assert.Equal([true, false, false], m.weaponDatas.list.Select(w => w.isUnlocked));
        Assert.Equal([true, true, true, false], m.skinDatas!.list!.Select(s => s.isUnlocked));
        Assert.Equal(0, DataManager.UserData!.session);
    }

    [Fact]
    public void DoLoad_loads_once_and_warns_when_a_profile_exists()
    {
        Create();
        // The routine is finished as soon as it is started, so no world step is needed. The second
        // run finds a profile in memory, warns, and raises no second OnLoaded.
        var routine = world.Routines.Start(DataManager.DoLoad());
        Assert.True(routine.IsDone);
        Assert.Single(loaded);
        world.Routines.Start(DataManager.DoLoad());
        Assert.Single(loaded);
        Assert.Contains(Logs, l => l.level == LogLevel.Warning && l.text == "GameData not NULL");
    }
}
