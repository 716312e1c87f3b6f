using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Data;

/// <summary>
/// Owns the player's profile for the life of the app: builds it from the authored defaults and catalogues,
/// merges the save file into it, writes it back (locally, and to the cloud when asked), adopts a cloud profile
/// with more play time, and announces every (re)built profile through <see cref="OnLoaded"/>.
/// </summary>
public sealed class DataManager : Behaviour
{
    public const string FileName = "GameData";

    public ConfigData? configData;
    public StageDatas? stageDatas;
    public SkinDatas? skinDatas;
    public WeaponDatas? weaponDatas;
    public CocktailDatas? cocktailDatas;
    public bool loadOnStart = true;
    public bool saveOnPause = true;
    public bool saveOnQuit = true;

    public static GameData? gameData { get; set; }
    public static DataManager? instance { get; set; }
    public static event Action<GameData>? OnLoaded;

    /// <summary>
    /// Raised on the frame thread when a save did not reach the disk, with a one-line reason for the player. The
    /// game keeps playing and the next save tries again.
    /// </summary>
    public static event Action<string>? OnSaveFailed;

    /// <summary>Whether the latest save attempt failed, so the session's progress is not on the disk.</summary>
    public static bool LastSaveFailed { get; private set; }

    /// <summary>Why this session must not save (a profile it may not read), or null.</summary>
    public static string? SavingBlocked { get; private set; }

    /// <summary>The app's build number: the third part of the game assembly's version.</summary>
    public static int BundleVersion { get; set; } = AppBuildNumber;

    public static readonly int AppBuildNumber = BuildNumber(typeof(DataManager).Assembly.GetName().Version);

    /// <summary>The build part of a version; 1 for a version without one, since 0 in a save means "not recorded".</summary>
    internal static int BuildNumber(Version? version) => version is { Build: > 0 } v ? v.Build : 1;

    private static ICloudSave? cloud;

    /// <summary>The cloud save slot; the play-services wrapper sets it. Without one, cloud calls report failure.</summary>
    public static ICloudSave? CloudSave
    {
        get => cloud;
        set
        {
            if (ReferenceEquals(cloud, value)) return;
            if (cloud is not null) cloud.OnLoaded -= ForwardCloudLoaded;
            cloud = value;
            signedOutSaid = false;
            if (cloud is not null) cloud.OnLoaded += ForwardCloudLoaded;
        }
    }

    private static void ForwardCloudLoaded(GameData? data) => instance?.CloudSave_OnLoaded(data);

    public static GameConfig? GameConfig
    {
        get => gameData?.config;
        set
        {
            if (gameData?.config is not null && value is not null) gameData.config = value;
        }
    }

    public static UserData? UserData => gameData?.user;
    public static StageData? CurrentStage => instance?.stageDatas?.Current;
    public static StageDatas? StageDatas => instance?.stageDatas;
    public static SkinDatas? SkinDatas => instance?.skinDatas;
    public static WeaponDatas? WeaponDatas => instance?.weaponDatas;
    public static CocktailDatas? CocktailDatas => instance?.cocktailDatas;

    /// <summary>Takes the shipped catalogues and default configuration for every asset the scene left unset.</summary>
    public void UseDefaultAssets()
    {
        configData ??= CatalogueJson.LoadConfig("data/config");
        stageDatas ??= CatalogueJson.Load<StageDatas, StageData>("data/stages");
        skinDatas ??= CatalogueJson.Load<SkinDatas, SkinData>("data/skins");
        weaponDatas ??= CatalogueJson.Load<WeaponDatas, WeaponData>("data/weapons");
        cocktailDatas ??= CatalogueJson.Load<CocktailDatas, CocktailData>("data/cocktails");
    }

    protected override void Awake()
    {
        // The writes of a manager this one replaces are settled and said first.
        if (instance is not null && instance != this) FlushSaves();
        instance = this;
    }

    protected override void Start()
    {
        if (loadOnStart) Load();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        // A save asked of this manager is not lost with it.
        FinishSpreadSave();
        instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !GameStateManager.isBusy && saveOnPause) Save(false);
    }

    protected override void OnApplicationQuit()
    {
        if (saveOnQuit) Save(true);
        // Nothing handed to the writer is lost to the end of the app.
        FlushSaves();
    }

    public static void Load() => Load(countSession: true);

    /// <summary>
    /// Builds the profile from the catalogues and the save file. A game's load counts a session and a unit of play
    /// time; a command-line tool reading the profile does not (<paramref name="countSession"/> false).
    /// </summary>
    public static void Load(bool countSession)
    {
        var watch = Stopwatch.StartNew();
        var m = instance ?? throw new InvalidOperationException("Data Manager instance is NULL. Maybe it hasn't been created.");
        // The file read is the last one saved.
        FlushSaves();
        var data = new GameData();
        if (m.configData is not null) data.config = m.configData.config;
        else Log.Info("configData NULL");
        if (m.stageDatas is not null) data.stages = m.stageDatas.stageSaveList; else Log.Info("stageDatas NULL");
        if (m.skinDatas is not null) data.skins = m.skinDatas.itemSaveList; else Log.Info("skinDatas NULL");
        if (m.weaponDatas is not null) data.weapons = m.weaponDatas.itemSaveList; else Log.Info("weaponDatas NULL");
        if (m.cocktailDatas is not null) data.cocktails = m.cocktailDatas.itemSaveList; else Log.Info("cocktailDatas NULL");

        var stored = FileExtend.LoadData<GameData>(FileName, out var denied);
        SavingBlocked = denied is null ? null : "the profile in " + DataFolder.Path + " cannot be read (" + denied + "), so this session is not saved";
        if (SavingBlocked is not null) Log.Error("[DataManager] " + SavingBlocked);
        if (stored is not null)
        {
            if (stored.config is not null) data.config = stored.config;
            if (stored.user is not null)
            {
                data.user = stored.user;
                var user = data.user;
                // A last update in the future (a clock set back) cannot be trusted to be recent: a new session.
                var sinceUpdate = Clock.Now - user.LastTimeUpdate;
                if (countSession && (sinceUpdate.TotalSeconds >= 600 || sinceUpdate < TimeSpan.Zero)) user.session = Saturating.Add(user.session, 1);
                if (countSession) user.totalTimePlay = Saturating.Add(user.totalTimePlay, 1);
                if (user.versionInstall == 0) user.versionInstall = BundleVersion;
                user.versionCurrent = BundleVersion;
            }
            m.Merge(stored);
            Log.Info("LoadData in " + Ms(watch) + "ms");
        }
        else
        {
            if (countSession)
            {
                data.user!.totalTimePlay++;
                data.user.session++;
            }
            Log.Info("CreateData in " + Ms(watch) + "ms");
        }
        gameData = data;
        ReserveForSaves(m, data);
        OnLoaded?.Invoke(data);
    }

    /// <summary>
    /// Room in the stored lists for every catalogue item, and save buffers as large as a profile that owns them
    /// all, so that saves in play make nothing new on the frame thread as the player's collection grows.
    /// </summary>
    private static void ReserveForSaves(DataManager m, GameData data)
    {
        m.stageDatas?.ReserveSaves(data.stages);
        m.skinDatas?.ReserveSaves(data.skins);
        m.weaponDatas?.ReserveSaves(data.weapons);
        m.cocktailDatas?.ReserveSaves(data.cocktails);
        var widest = new GameData
        {
            config = data.config,
            user = data.user,
            stages = m.stageDatas?.list is { } stages ? [.. stages.Where(static s => s is not null)] : data.stages,
            skins = AllOwned(m.skinDatas) ?? data.skins,
            themes = data.themes,
            weapons = AllOwned(m.weaponDatas) ?? data.weapons,
            cocktails = AllOwned(m.cocktailDatas) ?? data.cocktails,
        };
        // The checks a save makes keep lazily made lookups (of enumeration values) of their own.
        _ = GameDataRules.Problem(widest);
        // The first save reads the update stamp (a fresh profile's old default date costs the clock's first look
        // at that year) and makes the profile's path: both are done here instead.
        _ = data.user?.LastTimeUpdate;
        _ = ProfilePath();
        FileExtend.ReserveSaveBuffers(widest);
    }

    private static List<ItemSave>? AllOwned<T>(ItemDatas<T>? catalogue) where T : ItemData =>
        catalogue?.list is not { } items ? null :
        [.. items.Where(static i => i is not null).Select(static i => new ItemSave { id = i.id, isUnlocked = true, isSelected = true, count = i.count, unlockPay = i.unlockPay })];

    private void Merge(GameData source)
    {
        if (source.stages is { Count: > 0 }) stageDatas?.ConvertToData(source.stages);
        if (source.skins is { Count: > 0 }) skinDatas?.ConvertToData(source.skins);
        if (source.weapons is { Count: > 0 }) weaponDatas?.ConvertToData(source.weapons);
        if (source.cocktails is { Count: > 0 }) cocktailDatas?.ConvertToData(source.cocktails);
    }

    private static string Ms(Stopwatch w) => w.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture);
    private static string Ms(long ticks) => (ticks * 1000 / Stopwatch.Frequency).ToString(CultureInfo.InvariantCulture);

    public static IEnumerator DoLoad()
    {
        if (instance is null) yield break;
        if (gameData is not null) Log.Warning("GameData not NULL");
        else Load();
        var elapsed = 0f;
        while (gameData is null && elapsed < 5f)
        {
            Log.Warning("GameData load " + elapsed.ToString("0.0", CultureInfo.InvariantCulture));
            elapsed += Time.unscaledDeltaTime;
            yield return null;
        }
    }

    public static void Save(bool saveCloud)
    {
        if (instance is null || gameData?.user is not { } user) return;
        // A save still spread over frames was asked first: it is taken first.
        FinishSpreadSave();
        // What earlier writes came to is said before this save's lines.
        CollectSaves();
        var start = Stopwatch.GetTimestamp();
        StampUpdate(user);
        var convertTicks = FillStoredLists();
        var refusal = Serialise();
        HandOver(refusal, start, convertTicks, saveCloud);
    }

    /// <summary>
    /// <see cref="Save"/> taken over the next three frames, one piece a frame (fill the stored lists, serialise,
    /// hand over), so that a frame that already does much (a level's end) is not made longer by the save. It is
    /// for a moment after which nothing changes the profile for those frames; any save, flush, load, reset, quit
    /// or replaced manager in between takes the rest of it at once, before its own work.
    /// </summary>
    public static void SaveOverNextFrames(bool saveCloud)
    {
        if (instance is null || gameData?.user is null) return;
        FinishSpreadSave();
        CollectSaves();
        spreadCloud = saveCloud;
        spread = SpreadStep.Fill;
    }

    /// <summary>Whether a save asked with <see cref="SaveOverNextFrames"/> is still being taken.</summary>
    public static bool SpreadSavePending => spread != SpreadStep.None;

    private enum SpreadStep : byte { None, Fill, Serialise, HandOver }

    private static SpreadStep spread;
    private static bool spreadCloud;
    private static long spreadStart;
    private static long spreadConvertTicks;
    private static string? spreadRefusal;
    private static int spreadSerialised;

    /// <summary>One piece of the spread save; the next frame takes the next.</summary>
    private static void AdvanceSpreadSave()
    {
        if (instance is null || gameData?.user is null)
        {
            // No profile to save any more (a test's or a tool's manager went away without one).
            spread = SpreadStep.None;
            return;
        }
        switch (spread)
        {
            case SpreadStep.Fill:
                spreadStart = Stopwatch.GetTimestamp();
                // The update stamp is the snapshot's: reading it parses the stored text, which this frame can spare.
                StampUpdate(gameData.user);
                spreadConvertTicks = FillStoredLists();
                spread = SpreadStep.Serialise;
                break;
            case SpreadStep.Serialise:
                spreadRefusal = Serialise();
                spreadSerialised = FileExtend.SerialiseCount;
                spread = SpreadStep.HandOver;
                break;
            case SpreadStep.HandOver:
                spread = SpreadStep.None;
                // Another serialisation on this thread since (a cloud copy on its own) reused the buffer.
                if (spreadRefusal is null && spreadSerialised != FileExtend.SerialiseCount) spreadRefusal = Serialise();
                HandOver(spreadRefusal, spreadStart, spreadConvertTicks, spreadCloud);
                break;
        }
    }

    /// <summary>Takes at once whatever is left of a spread save.</summary>
    private static void FinishSpreadSave()
    {
        while (spread != SpreadStep.None) AdvanceSpreadSave();
    }

    // A last update more than 10 minutes old (or in the future) is brought to now.
    private static void StampUpdate(UserData user)
    {
        var sinceUpdate = Clock.Now - user.LastTimeUpdate;
        if (sinceUpdate > TimeSpan.FromMinutes(10) || sinceUpdate < TimeSpan.Zero) user.LastTimeUpdate = Clock.Now;
    }

    // The stored lists are refilled in place: a save at every level end then makes no new records. Answers the ticks taken.
    private static long FillStoredLists()
    {
        var start = Stopwatch.GetTimestamp();
        var m = instance!;
        var data = gameData!;
        if (m.stageDatas is not null) data.stages = m.stageDatas.FillStageSaves(data.stages);
        if (m.skinDatas is not null) data.skins = m.skinDatas.FillItemSaves(data.skins);
        if (m.weaponDatas is not null) data.weapons = m.weaponDatas.FillItemSaves(data.weapons);
        if (m.cocktailDatas is not null) data.cocktails = m.cocktailDatas.FillItemSaves(data.cocktails);
        return Stopwatch.GetTimestamp() - start;
    }

    // The snapshot into this thread's buffer; answers why it was refused, or null.
    private static string? Serialise()
    {
        saveSequence++;
        string? refusal = SavingBlocked;
        if (refusal is null && !FileExtend.TrySerialise(FileName, gameData!, out var error)) refusal = error;
        return refusal;
    }

    private static void HandOver(string? refusal, long start, long convertTicks, bool saveCloud)
    {
        var data = gameData!;
        if (refusal is not null)
        {
            // Refused before the disk: said at once, and no write still under way may clear it.
            refusedAt = saveSequence;
            Log.Info("ConvertData in " + Ms(convertTicks) + "ms");
            ReportSaveFailure(refusal);
            Log.Info("SaveData in " + Ms(Stopwatch.GetTimestamp() - start) + "ms");
        }
        else
        {
            // A copy of the snapshot goes to the writer: the game changes the profile meanwhile.
            SaveWriter.HandOver(new SaveWriter.Request(FileName, ProfilePath(), Clock.Now, start, convertTicks, saveSequence), FileExtend.SerialisedBytes);
        }
        if (!saveCloud) return;
        // The cloud copy takes the snapshot just made rather than serialising the profile again.
        FileExtend.FreshSnapshot = refusal is null ? data : null;
        try { SaveCloud(data, reportCloudSave); }
        finally { FileExtend.FreshSnapshot = null; }
    }

    private static long saveSequence;
    private static long refusedAt;
    private static string? pathFolder;
    private static string? profilePath;

    /// <summary>The profile's full path, made again only when the data folder changes.</summary>
    private static string ProfilePath()
    {
        var folder = DataFolder.Path;
        if (!string.Equals(folder, pathFolder, StringComparison.Ordinal) || profilePath is null)
        {
            profilePath = FileExtend.FileNameToPath(FileName + FileExtend.Extension);
            pathFolder = folder;
        }
        return profilePath;
    }

    /// <summary>
    /// Waits (up to 10 s, logging when that was not enough) for every save handed to the background writer, then
    /// reports what became of them. Whoever reads the profile file, replaces it or ends the app calls this first.
    /// Returns whether the writes finished.
    /// </summary>
    public static bool FlushSaves()
    {
        FinishSpreadSave();
        var finished = SaveWriter.WaitIdle(SaveWriter.FlushTimeout);
        if (!finished)
            Log.Error("[DataManager] the profile write did not finish within " + SaveWriter.FlushTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)
                      + " s; the file holds the previous save or this one, never a mix");
        CollectSaves();
        return finished;
    }

    /// <summary>Says on this thread what the background writes came to: their lines, a failure's notice, or the all-clear.</summary>
    private static void CollectSaves()
    {
        if (!SaveWriter.HasOutcome) return;
        while (SaveWriter.TryTake(out var outcome))
        {
            Log.Info(outcome.ConvertLine);
            if (outcome.Error is { } error)
            {
                Log.Error(outcome.ResultLine);
                ReportSaveFailure(error);
            }
            else
            {
                Log.Info(outcome.ResultLine);
                // A refusal made after this snapshot was taken still stands.
                if (outcome.Sequence > refusedAt) LastSaveFailed = false;
            }
            Log.Info(outcome.SaveLine);
        }
        while (SaveWriter.TryTakeCloud(out var cloudOutcome))
        {
            if (cloudOutcome.Line is { } line)
            {
                if (cloudOutcome.Level == LogLevel.Error) Log.Error(line);
                else Log.Warning(line);
            }
            try { cloudOutcome.Callbacks?.Invoke(cloudOutcome.Status); }
            catch (Exception ex) { Log.Exception(ex, "[DataManager] a cloud-save listener failed"); }
        }
    }

    protected override void Update()
    {
        if (spread != SpreadStep.None) AdvanceSpreadSave();
        CollectSaves();
    }

    private static readonly Action<int> reportCloudSave = ReportCloudSave;
    private static bool signedOutSaid;

    private static void ReportCloudSave(int status)
    {
        if (status == (int)FileExtend.Status.Success)
        {
            signedOutSaid = false;
            Log.Info("SaveCloud Done!");
            return;
        }
        if (cloud is { IsSignedIn: true })
        {
            Log.Info("SaveCloud failed: " + status);
            return;
        }
        // Signed out, every save answers -1 without touching the slot: one line says it, not one per save.
        if (signedOutSaid) return;
        signedOutSaid = true;
        Log.Info(cloud is null
            ? "SaveCloud: no game service; the profile is saved on this device only"
            : "SaveCloud: not signed in to the game service; the profile is saved on this device only until sign-in");
    }

    private static void ReportSaveFailure(string reason)
    {
        LastSaveFailed = true;
        Log.Error("[DataManager] the profile was not saved: " + reason + "; playing on, the next save tries again");
        try { OnSaveFailed?.Invoke("Progress not saved: " + reason); }
        catch (Exception ex) { Log.Exception(ex, "[DataManager] a save-failure listener failed"); }
    }

    /// <summary>Deletes the profile file (and its backup, which would otherwise bring it back).</summary>
    public static void Reset()
    {
        // A write still under way would bring the deleted profile back.
        FlushSaves();
        FileExtend.DeleteData(FileName + FileExtend.Extension);
        FileExtend.DeleteData(FileName + FileExtend.Extension + FileExtend.BackupSuffix);
        if (instance is null) return;
        gameData = new GameData();
        instance.ResetData();
    }

    public static void SaveCloud(GameData data, Action<int>? onDone)
    {
        if (cloud is null) { onDone?.Invoke((int)FileExtend.Status.Fail); return; }
        cloud.Save(data, onDone ?? IgnoreStatus);
    }

    private static readonly Action<int> IgnoreStatus = static _ => { };

    public static void LoadCloud(Action<int, GameData?>? onDone)
    {
        if (cloud is null) { onDone?.Invoke((int)FileExtend.Status.Fail, null); return; }
        cloud.Load((s, d) => onDone?.Invoke(s, d));
    }

    public void ResetData()
    {
        stageDatas?.ResetData(0);
        skinDatas?.ResetData(2);
        weaponDatas?.ResetData(0);
        cocktailDatas?.ResetData(0);
    }

    public void TestSave()
    {
        if (gameData is null) return;
        var watch = Stopwatch.StartNew();
        SaveCloud(gameData, s => Log.Info("SaveCloud " + s + " in " + Ms(watch) + "ms"));
    }

    public void TestLoad()
    {
        var watch = Stopwatch.StartNew();
        LoadCloud((s, _) => Log.Info("LoadCloud " + s + " in " + Ms(watch) + "ms"));
    }

    /// <summary>What became of the latest cloud copy this manager received, or null before any.</summary>
    public CloudVerdict? LastCloudVerdict { get; private set; }

    /// <summary>Adopts a cloud profile with more play time: its user record, and its item marks added to ours.</summary>
    public void CloudSave_OnLoaded(GameData? cloudData)
    {
        if (gameData is null) return;
        // A save asked before this copy arrived holds the profile as it was then.
        FinishSpreadSave();
        if (cloudData?.user is null)
        {
            LastCloudVerdict = new(false, "the cloud slot holds no readable profile");
            return;
        }
        if (GameDataRules.Problem(cloudData) is { } problem)
        {
            Log.Warning("[CloudSave] ignoring a cloud profile with an impossible value (" + problem + ")");
            LastCloudVerdict = new(false, "the cloud copy has an impossible value (" + problem + ")");
            return;
        }
        var local = gameData.user?.totalTimePlay ?? long.MinValue;
        if (local >= cloudData.user.totalTimePlay)
        {
            Log.Info("[CloudSave] local profile has as much play time (" + local + " >= " + cloudData.user.totalTimePlay + "): the cloud copy may be updated from this device");
            LastCloudVerdict = new(false, "it has as much play time as the cloud copy (" + local + " >= " + cloudData.user.totalTimePlay + ")");
            return;
        }
        LastCloudVerdict = new(true, "its play time " + cloudData.user.totalTimePlay + " is larger than this device's " + local);
        Log.Info("[CloudSave] adopting the cloud profile (" + cloudData.user.totalTimePlay + " > " + local + ")");
        // This device's own dates and test group stay, as a profile import keeps them.
        if (gameData.user is { } mine) cloudData.user.KeepLocalFields(mine);
        gameData.user = cloudData.user;
        Merge(cloudData);
        OnLoaded?.Invoke(gameData);
        Log.Info("[CloudSave] cloud profile adopted");
    }
}
