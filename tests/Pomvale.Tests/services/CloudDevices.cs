using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Tests.Services;

/// <summary>
/// Devices of one player: each has its own data folder and settings store, all share one cloud folder. A launch
/// builds a world with the game state manager, the data manager (small catalogues) and the play-services wrapper,
/// and runs its first frame; <see cref="Session.Quit"/> ends the run as closing the app does.
/// </summary>
public sealed class CloudDevices : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "pomvale-cloud-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, SettingsFile> settings = [];
    private readonly IClock savedClock = Engine.Clock.Current;
    private readonly string? savedFolder = DataFolder.Path;
    private readonly Action<LogLevel, string> capture;

    public string Cloud { get; }
    public ManualClock Clock { get; } = new(new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Local));
    public List<(LogLevel level, string text)> Logs { get; } = [];

    public CloudDevices()
    {
        Cloud = Path.Combine(root, "shared-cloud");
        Directory.CreateDirectory(Cloud);
        Engine.Clock.Current = Clock;
        capture = (l, t) => { lock (Logs) Logs.Add((l, t)); };
        Log.Written += capture;
        Log.ToConsole = false;
    }

    public string Folder(string device) => Path.Combine(root, device);

    public IEnumerable<string> Lines(LogLevel level) => Logs.Where(l => l.level == level).Select(l => l.text);

    public Session Launch(string device, string? cloud = "")
    {
        Use(device, cloud);
        return new Session();
    }

    /// <summary>Makes <paramref name="device"/> the current one, as a fresh process on it sees it, without starting the game.</summary>
    public void Use(string device, string? cloud = "")
    {
        // The previous device's writes land in its own folders before the switch.
        DataManager.FlushSaves();
        Directory.CreateDirectory(Folder(device));
        DataFolder.Path = Folder(device);
        if (!settings.TryGetValue(device, out var store)) settings[device] = store = SettingsFile.InMemory();
        SettingsStore.Instance = store;
        CloudFolder.Override = cloud == "" ? Cloud : cloud;
        DataManager.gameData = null;
        DataManager.instance = null;
        DataManager.CloudSave = null;
        PlayServicesManager.ResetStatics();
        LocalGameService.Reset();
        OverlayPause.Reset();
        GameStateManager.isBusy = false;
        Clock.Advance(TimeSpan.FromHours(1));
    }

    public void Dispose()
    {
        DataManager.FlushSaves();
        DataManager.gameData = null;
        DataManager.instance = null;
        DataManager.CloudSave = null;
        PlayServicesManager.ResetStatics();
        LocalGameService.Reset();
        OverlayPause.Reset();
        CloudFolder.Override = null;
        DataFolder.Path = savedFolder!;
        Engine.Clock.Current = savedClock;
        Log.Written -= capture;
        Log.ToConsole = true;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    public sealed class Session
    {
        public World World { get; } = new();
        public HeadlessHost Host { get; }
        public DataManager Data { get; }
        public PlayServicesManager Services { get; }
        public List<bool> Pauses { get; } = [];

        public Session()
        {
            Host = new HeadlessHost(World, 1.0 / 60.0);
            var go = new GameObject("Game");
            go.SetActive(false);
            go.AddComponent<GameStateManager>();
            go.AddComponent<AdsRig.PauseProbe>().pauses = Pauses;
            Data = go.AddComponent<DataManager>();
            Data.configData = new ConfigData { config = new GameConfig() };
            Data.stageDatas = new StageDatas { list = [new StageData { id = "s0", unlockPrice = 0 }, new StageData { id = "s1" }] };
            Data.skinDatas = new SkinDatas { list = [new SkinData { id = "apple" }, new SkinData { id = "kiwi" }, new SkinData { id = "plum" }] };
            Data.weaponDatas = new WeaponDatas { list = [new WeaponData { id = "w0", unlockPrice = 0 }, new WeaponData { id = "w1", unlockPrice = 100 }] };
            Data.cocktailDatas = new CocktailDatas { list = [new CocktailData { id = "c0" }] };
            Services = go.AddComponent<PlayServicesManager>();
            Services.initAtStart = true;
            go.SetActive(true);
            Step();
        }

        public UserData User => DataManager.UserData!;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Host.Step();
        }

        /// <summary>The panel's sign-in: on a device that never signed in, the player says yes on the service's screen.</summary>
        public bool SignIn(bool loadData = true, string press = "Sign in")
        {
            bool? answer = null;
            PlayServicesManager.SignIn(ok => answer = ok, loadData);
            GameServiceScreen.Current?.Press(press);
            Step();
            return answer ?? throw new InvalidOperationException("the sign-in never answered");
        }

        public void Quit() => World.Quit();
    }
}
