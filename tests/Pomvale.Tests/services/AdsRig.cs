using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Services;
using Pomvale.Services.Adsdk;
using Pomvale.UI;

namespace Pomvale.Tests.Services;

/// <summary>
/// The ads manager with network B's adapters and the local ad SDK on a world stepped by a virtual clock: an online
/// machine, an in-memory settings store, a data folder (for <c>ads.json</c>), the game state manager, a toast, and a
/// record of every status, every app pause and every log line.
/// </summary>
public sealed class AdsRig : IDisposable
{
    public const double Dt = 1.0 / 60.0;
    public const string AppKey = "3fa9c2e1";

    private readonly Action<LogLevel, string> capture;

    public World World { get; } = new();
    public HeadlessHost Host { get; }
    public string DataPath { get; } = Path.Combine(Path.GetTempPath(), "pomvale-ads-" + Guid.NewGuid().ToString("N"));
    public AdsManager Manager { get; private set; } = null!;
    public NetworkBBanner Banner { get; private set; } = null!;
    public NetworkBInterstitial Interstitial { get; private set; } = null!;
    public NetworkBVideoReward Video { get; private set; } = null!;
    public List<(AdsType type, AdsEvent e, string placement, string item)> Statuses { get; } = [];
    public List<bool> Pauses { get; } = [];
    public List<(LogLevel level, string text)> Logs { get; } = [];
    public UIToast Toast { get; }

    public AdsRig(string? adsJson = null, bool online = true)
    {
        SettingsStore.Instance = SettingsFile.InMemory();
        Directory.CreateDirectory(DataPath);
        DataFolder.Path = DataPath;
        if (adsJson is not null) File.WriteAllText(Path.Combine(DataPath, AdSdkSettings.FileName), adsJson);
        ResetAdState(online);
        AdSdk.SettingsFolder = () => DataPath;
        capture = (l, t) => { lock (Logs) Logs.Add((l, t)); };
        Log.Written += capture;
        Log.ToConsole = false;
        Host = new HeadlessHost(World, Dt);

        var game = new GameObject("Game");
        game.AddComponent<GameStateManager>();
        game.AddComponent<PauseProbe>().pauses = Pauses;
        Toast = MakeToast();
        AdsManager.OnStateChanged += (t, e, p, i) => Statuses.Add((t, e, p, i));
    }

    /// <summary>The scene's ads object: network B selected, its four components, started at the first frame.</summary>
    public AdsRig Start(bool initAtStart = true)
    {
        var go = new GameObject("Ads");
        go.SetActive(false);
        Manager = go.AddComponent<AdsManager>();
        Manager.adType = AdNetwork.NetworkB;
        Manager.initAtStart = initAtStart;
        var b = go.AddComponent<NetworkBBase>();
        b.appIdDesktop = AppKey;
        Manager.networkBBase = b;
        Manager.networkBBanner = Banner = go.AddComponent<NetworkBBanner>();
        Manager.networkBInterstitial = Interstitial = go.AddComponent<NetworkBInterstitial>();
        Manager.networkBVideoReward = Video = go.AddComponent<NetworkBVideoReward>();
        go.SetActive(true);
        Step();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>The back key (Escape), pressed for one frame and released.</summary>
    public void PressBack()
    {
        World.Input.PushKey(Key.Escape, true);
        Step();
        World.Input.PushKey(Key.Escape, false);
        Step();
    }

    public void Run(double seconds) => Step((int)Math.Ceiling(seconds / Dt - 1e-9));

    public AdSdkHost Sdk => AdSdk.CurrentHost ?? throw new InvalidOperationException("the SDK has no host yet");

    public bool OverlayUp => AdSdk.CurrentHost is { } h && h.Showing;

    public List<AdsEvent> EventsOf(AdsType type) => Statuses.Where(s => s.type == type).Select(s => s.e).ToList();

    public IEnumerable<string> Lines(LogLevel level) => Logs.Where(l => l.level == level).Select(l => l.text);

    private static UIToast MakeToast()
    {
        var root = new GameObject("Canvas", null, rect: true);
        root.AddComponent<Canvas>();
        root.SetActive(false);
        var rect = (RectTransform)new GameObject("Toast", root.transform, rect: true).transform;
        var toast = rect.gameObject.AddComponent<UIToast>();
        toast.mainTransform = rect;
        toast.contentTransform = (RectTransform)new GameObject("Content", rect, rect: true).transform;
        toast.contentStartPos = (RectTransform)new GameObject("StartPos", rect, rect: true).transform;
        toast.contentStartPos.anchoredPosition = new Vector2(0f, 150f);
        toast.contents = toast.contentTransform.gameObject.AddComponent<CanvasGroup>();
        toast.message = new GameObject("Message", toast.contentTransform, rect: true).AddComponent<Text>();
        root.SetActive(true);
        return toast;
    }

    public void Dispose()
    {
        ResetAdState(online: null);
        AdSdk.SettingsFolder = () => DataFolder.Path;
        Time.timeScale = 1f;
        Log.Written -= capture;
        Log.ToConsole = true;
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }

    /// <summary>
    /// The ad SDK, the networks, the ads manager and the pause an advert holds back to a fresh process's, with the
    /// network answered by <paramref name="online"/> (null: the machine's own): process-wide state that one test
    /// must not leave to the next.
    /// </summary>
    public static void ResetAdState(bool? online)
    {
        NetworkState.Override = online;
        AdSdk.Reset();
        AdsManager.ResetStatics();
        NetworkBBase.ResetStatics();
        OverlayPause.Reset();
        GameStateManager.isBusy = false;
    }

    /// <summary>Records the app pauses every component hears.</summary>
    public sealed class PauseProbe : Behaviour
    {
        public List<bool>? pauses;

        protected override void OnApplicationPause(bool paused) => pauses?.Add(paused);
    }
}
