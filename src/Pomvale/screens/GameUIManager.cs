using System.Collections;
using Pomvale.Audio;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Services;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// The conductor of the interface: takes the game from launch to the main screen (or straight into a first run),
/// switches screens as the game state changes, answers the back key and greets a returning player.
/// </summary>
public sealed class GameUIManager : Behaviour
{
    public const string BackTitle = "BACK!?";
    public const string BackMessage = "Do you really want back to main!?";
    public const string QuitTitle = "QUIT!?";
    public const string QuitMessage = "Do you realy want to quit!?";
    public const string WelcomeBack = "Welcome back!";
    public const string GiftSent = "Someone send you a gift! Check it right now!";
    public const string WeaponUnlocked = "New weapon is unlocked! Check it right now";
    public const string NewVersionTitle = "New version avaiable!";
    public const string NewVersionMessage = "We are trying to improve the game quality by updating it regularly. Update right now!";

    /// <summary>The longest start-up waits for remote settings that were asked for.</summary>
    public const float RemoteFetchWait = 3f;

    public UIAnimation? splashScreen;
    public UIAnimation? mainScreen;
    public PopupSkin? popupSkin;
    public PopupWeapon? popupWeapon;
    public UIGift? popupGift;
    public UIInGame? inGameScreen;
    public UIGameOver? gameOverScreen;
    public UIAnimation? settingsScreen;

    /// <summary>The main screen's start control (bound to <see cref="InitGame"/>); the autoplay bot clicks it.</summary>
    public Button? startButton;

    [NotCopied] public DateTime startLoadTime;

    public static GameUIManager? instance { get; set; }
    public static UIAnimation? MainScreen => instance?.mainScreen;
    public static UIGift? PopupGift => instance?.popupGift;

    /// <summary>True once the start-up routine has finished.</summary>
    public bool IsStarted { get; private set; }

    [NotCopied] private bool remoteStarted;
    [NotCopied] private volatile bool remoteDone;
    [NotCopied] private Action? setIdle;
    [NotCopied] private Action? quit;

    protected override void Awake()
    {
        startLoadTime = Clock.Now;
        instance = this;
        setIdle = GameStateManager.Idle;
        quit = SaveAndQuit;
        SubscribeUntilDestroyed(() => GameStateManager.OnStateChanged += StateManager_OnStateChanged,
            () => GameStateManager.OnStateChanged -= StateManager_OnStateChanged);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => StartCoroutine(DoStartUp());

    protected override void LateUpdate()
    {
        if (Input.BackPressed) OnBackKey();
    }

    // ---- start-up ----

    private IEnumerator DoStartUp()
    {
        // The data manager may have loaded the profile on its own first frame already.
        if (DataManager.gameData is null) yield return DataManager.DoLoad();
        PlayServicesManager.CheckAuthenticatedToSignIn();
        var user = DataManager.UserData;
        CameraColor.Set((user?.level ?? 1) - 1, 0.5f);

        RemoteServiceHelper.defaultRemoteConfig = RemoteDefaults(user, DataManager.GameConfig);
        yield return RemoteServiceHelper.DoCheckStatus(null, true, true, 5);
        remoteDone = false;
        remoteStarted = true;
        try
        {
            RemoteServiceHelper.FetchAsync(OnRemoteFetched, 12);
        }
        catch (Exception ex)
        {
            Log.Warning("LoadGameData: " + ex.Message);
            remoteStarted = false;
        }

        if (UIManager.IsDebugMode) UnlockForDebug();

        var waited = 0f;
        while (remoteStarted && !remoteDone && waited < RemoteFetchWait)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }

        splashScreen?.Hide();
        yield return null;
        while (StartUpAnimating(false)) yield return null;
        AdsManager.ShowBanner(AdsManager.BannerPosition.Bottom, "DefaultBanner");

        var config = DataManager.GameConfig;
        if (user is not null && user.session == 1 && config is not null && config.playAtFirstInstall == 1)
        {
            MusicManager.PlayAudioOnMain(true);
            InitGame();
            user.session++;
        }
        else
        {
            GameStateManager.Idle();
            // Shows and hides run on the screen manager's runner: let them begin, then let them finish.
            yield return null;
            while (StartUpAnimating(true)) yield return null;
            if (user is not null && user.session > 1)
            {
                user.session++;
                if (RemoteServiceHelper.remoteMessage is { } message)
                {
                    RemoteServiceHelper.remoteMessage = null;
                    CheckNotiCloudData(message.ToPushMessage());
                }
                else CheckNotiLocalData();
            }
        }

        var seconds = (int)(Clock.Now - startLoadTime).TotalSeconds;
        Log.Info("[GameUIManager] LoadGame: " + seconds + " s");
        AnalyticsManager.LogLoadGame(seconds);
        IsStarted = true;
    }

    /// <summary>The remote settings' defaults: the local values now in use.</summary>
    private static Dictionary<string, object> RemoteDefaults(UserData? user, GameConfig? config)
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        if (user is not null) d["testingAB"] = user.ABTesting;
        if (config is null) return d;
        d["playAtFirstInstall"] = config.playAtFirstInstall;
        d["timePlayToShowAds"] = config.timePlayToShowAds;
        d["timePlayRedueToShowAds"] = config.timePlayRedueToShowAds;
        d["timeBetweenRebornByAds"] = config.timeBetweenRebornByAds;
        d["rebornTypeCheck"] = config.rebornTypeCheck;
        return d;
    }

    /// <summary>The fetch's answer (possibly off the frame thread): remote values that pass their guard go into the configuration.</summary>
    private void OnRemoteFetched(RemoteServiceStatus status)
    {
        if (status == RemoteServiceStatus.Completed) ApplyRemoteSettings();
        MainThreadDispatcher.Enqueue(() => AnalyticsManager.LogEvent("RemoteData_" + status));
        remoteDone = true;
    }

    /// <summary>Each remote value that passes its guard replaces the local one; the others leave it as it is.</summary>
    public static void ApplyRemoteSettings()
    {
        var testingAB = RemoteServiceHelper.RemoteGetValueString("testingAB");
        if (!string.IsNullOrEmpty(testingAB) && DataManager.UserData is { } user) user.ABTesting = testingAB;
        if (DataManager.GameConfig is not { } config) return;
        var v = RemoteServiceHelper.RemoteGetValueInt("playAtFirstInstall");
        if (v >= 0) config.playAtFirstInstall = v;
        v = RemoteServiceHelper.RemoteGetValueInt("timePlayToShowAds");
        if (v > 0) config.timePlayToShowAds = v;
        v = RemoteServiceHelper.RemoteGetValueInt("timePlayRedueToShowAds");
        if (v > 0) config.timePlayRedueToShowAds = v;
        v = RemoteServiceHelper.RemoteGetValueInt("timeBetweenRebornByAds");
        if (v > 0) config.timeBetweenRebornByAds = v;
        var speed = RemoteServiceHelper.RemoteGetValueFloat("gameLevelSpeed");
        if (speed > 0) config.gameLevelSpeed = speed;
        v = RemoteServiceHelper.RemoteGetValueInt("rebornTypeCheck");
        if (v >= 0) config.rebornTypeCheck = v;
    }

    private bool StartUpAnimating(bool withMainScreen) =>
        (popupGift is not null && UIGift.IsAnimation) || Animating(splashScreen) || (inGameScreen is not null && inGameScreen.IsAnimation) ||
        (withMainScreen && Animating(mainScreen));

    private static void UnlockForDebug()
    {
        var skins = DataManager.SkinDatas?.list;
        if (skins is not null)
            for (int i = 0; i < skins.Count - 1; i++) skins[i].isUnlocked = true;
        var weapons = DataManager.WeaponDatas?.list;
        if (weapons is not null)
            for (int i = 0; i < weapons.Count - 6; i++) weapons[i].isUnlocked = true;
        if (DataManager.UserData is { } user) user.totalCoin = 1500;
        CoinManager.Add(10, null, null);
    }

    // ---- game actions ----

    /// <summary>Starts a game: the main screen's start control. Ignored while the main screen, the gallery or the shop moves.</summary>
    public void InitGame()
    {
        if (Animating(mainScreen))
        {
            Log.Info("[GameUIManager] InitGame: mainScreen is animating");
            return;
        }
        if (popupSkin is not null && PopupSkin.IsAnimation)
        {
            Log.Info("[GameUIManager] InitGame: popupSkin is animating");
            return;
        }
        if (popupWeapon is not null && PopupWeapon.IsAnimation)
        {
            Log.Info("[GameUIManager] InitGame: popupWeapon is animating");
            return;
        }
        mainScreen?.Hide();
        GameStateManager.Init();
    }

    public void Play() => GameStateManager.Play();

    public void ReadyToPlay() => ShowInGame();

    public void GameIdle()
    {
        mainScreen?.Show();
        HideInGame();
        if (gameOverScreen is { Status: not UIAnimStatus.IsHide and not UIAnimStatus.IsAnimationHide }) gameOverScreen.Hide(null);
    }

    // ---- main screen controls ----

    public void OpenWeaponShop() => OpenWeaponShopOn(null);

    /// <summary>The shop scrolled to <paramref name="weapon"/> and suggesting it (the suggestion of its own choice when null).</summary>
    public void OpenWeaponShopOn(WeaponData? weapon)
    {
        if (popupWeapon is null || Animating(mainScreen) || PopupWeapon.IsAnimation) return;
        PopupWeapon.Show(null, null, null, weapon);
    }

    public void OpenGallery()
    {
        if (popupSkin is null || Animating(mainScreen) || PopupSkin.IsAnimation) return;
        popupSkin.Show();
    }

    public void OpenGiftBox()
    {
        if (popupGift is not null && UIGift.Status == UIAnimStatus.IsHide) popupGift.Show(null, null, null);
    }

    public void OpenSettings() => settingsScreen?.Show();

    /// <summary>The game service's daily leaderboard (signing in first when needed).</summary>
    public void OpenLeaderboard() => PlayServicesManager.ShowLeaderboardUI("");

    /// <summary>The game service's achievements (signing in first when needed).</summary>
    public void OpenAchievements() => PlayServicesManager.ShowAchievementsUI();

    private void OpenFromMain(UIAnimation? screen)
    {
        if (screen is null || Animating(mainScreen) || Animating(screen)) return;
        mainScreen?.Hide();
        screen.Show();
    }

    // ---- state ----

    public void StateManager_OnStateChanged(GameState current, GameState last)
    {
        switch (current)
        {
            case GameState.Idle: GameIdle(); break;
            case GameState.Init: InitGame(); break;
            case GameState.Ready: ShowInGame(); break;
            case GameState.Play:
                ShowInGame();
                MusicManager.UnPause();
                break;
            case GameState.Pause: MusicManager.Pause(); break;
            case GameState.GameOver:
            case GameState.Complete:
                HideInGame();
                gameOverScreen?.Show(current);
                break;
        }
    }

    private void ShowInGame()
    {
        inGameScreen?.Show();
        inGameScreen?.uiProcess?.Show();
    }

    private void HideInGame()
    {
        inGameScreen?.Hide();
        inGameScreen?.uiProcess?.Hide();
    }

    /// <summary>Whether a run's result is on screen; without a result screen, whenever a run has ended.</summary>
    private bool ResultShown =>
        gameOverScreen is not null
            ? gameOverScreen.Status == UIAnimStatus.IsShow
            : GameStateManager.CurrentState is GameState.GameOver or GameState.Complete;

    // ---- back key ----

    /// <summary>The back key (Escape, the gamepad's B): the first rule that matches acts.</summary>
    public void OnBackKey()
    {
        var state = GameStateManager.CurrentState;
        if (state == GameState.Wait) return;

        if (popupGift is not null && UIGift.Status == UIAnimStatus.IsShow)
        {
            popupGift.Hide(null);
            return;
        }
        var popups = UIManager.listPopup;
        if (popups is not null)
            foreach (var popup in popups)
                if (Shown(popup))
                {
                    popup.Hide();
                    return;
                }
        if (AnyAnimating(UIManager.listScreen) || AnyAnimating(popups)) return;

        if (popupSkin is not null && PopupSkin.Status == UIAnimStatus.IsShow)
        {
            popupSkin.Hide();
            return;
        }
        if (popupWeapon is not null && PopupWeapon.Status == UIAnimStatus.IsShow)
        {
            popupWeapon.Hide();
            return;
        }
        if (ResultShown)
        {
            if (state == GameState.GameOver) GameStateManager.Idle();
            else Ask(BackTitle, BackMessage, "No no...", null, "Ok", setIdle);
            return;
        }
        if (inGameScreen is not null && inGameScreen.Status == UIAnimStatus.IsShow)
        {
            if (state == GameState.Play) Ask(BackTitle, BackMessage, "No", null, "Ok", setIdle);
            return;
        }
        if (Shown(mainScreen) && state == GameState.Idle)
            Ask(QuitTitle, QuitMessage, "Cancel", null, "Quit", quit);
    }

    /// <summary>A question in the message popup; closable with the back key.</summary>
    private static void Ask(string title, string message, string confirm, Action? onConfirm, string cancel, Action? onCancel) =>
        PopupMes.Show(title, message, confirm, onConfirm, cancel, onCancel, true);

    private static void SaveAndQuit()
    {
        DataManager.Save(true);
        Platform.Current.Quit();
    }

    // ---- notifications ----

    /// <summary>
    /// Looks at the local notifications that came due while the game was closed: the timed gift among them becomes
    /// the gift box's, and the earliest one claimable now is offered; without one, welcomes the player back.
    /// </summary>
    public static void CheckNotiLocalData() => NotifiHelper.CheckNotifiData(OnLocalNotifications, true, true, true);

    private static void OnLocalNotifications(List<NotiData>? list)
    {
        if (list is { Count: > 0 })
        {
            foreach (var n in list)
                if (n.id == NotifiId.Timer)
                {
                    UIGift.GiftData = n;
                    break;
                }
            NotiData? offer = null;
            foreach (var n in list.OrderBy(n => n.TimeClamp))
                if (n.IsCanClamp)
                {
                    offer = n;
                    break;
                }
            if (offer is not null)
            {
                AnalyticsManager.LogOpen(offer.id.ToString(), false);
                // The timed gift is the box's own; any other is a one-off gift.
                PopupGift?.Show(offer.id == NotifiId.Timer ? null : offer, null, null);
                return;
            }
        }
        AnalyticsManager.LogOpen("organic", false);
        UIToast.ShowNotice(WelcomeBack);
    }

    /// <summary>
    /// A push message the player opened the game from (or that arrived while it runs): a coin gift, a weapon unlock
    /// or a link to a new version; anything else falls back to <see cref="CheckNotiLocalData"/>.
    /// </summary>
    public static void CheckNotiCloudData(object? message)
    {
        try
        {
            if (message is not PushMessage { data.Count: > 0 } push)
            {
                CheckNotiLocalData();
                return;
            }
            if (push.data.TryGetValue("coin", out var coin))
            {
                AnalyticsManager.LogOpen("cloud_coin", false);
                _ = int.TryParse(coin, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var coins);
                UIToast.ShowNotice(GiftSent);
                PopupGift?.Show(new NotiData(NotifiId.Cloud, RewardType.Coin, coins, Clock.Now,
                    string.IsNullOrEmpty(push.title) ? "Thanks for playing" : push.title,
                    string.IsNullOrEmpty(push.body) ? "Let's play!" : push.body), null, null);
            }
            else if (push.data.TryGetValue("weapon", out var id))
            {
                AnalyticsManager.LogOpen("cloud_weapon", false);
                UnlockPushedWeapon(id);
            }
            else if (push.data.TryGetValue("url", out var url))
            {
                AnalyticsManager.LogOpen("cloud_url", false);
                if (string.IsNullOrEmpty(url)) return;
                PopupMes.Show(string.IsNullOrEmpty(push.title) ? NewVersionTitle : push.title,
                    string.IsNullOrEmpty(push.body) ? NewVersionMessage : push.body,
                    "Ok", () => OpenPushLink(url), "Cancel", null, true);
            }
            else CheckNotiLocalData();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[GameUIManager] CheckNotiCloudData");
        }
    }

    /// <summary>The weapon a push message names, or else the first one still locked behind a level; none: nothing.</summary>
    private static void UnlockPushedWeapon(string? id)
    {
        var weapons = DataManager.WeaponDatas;
        if (weapons is null) return;
        var weapon = string.IsNullOrEmpty(id) ? null : weapons.GetBy(id);
        if (weapon is null && !string.IsNullOrEmpty(id) && weapons.list?.Exists(w => w is not null && w.id == id) != true)
            Log.Warning("[GameUIManager] push weapon '" + id + "' is not in the catalogue; the next weapon unlocked by level is given instead");
        weapon ??= weapons.GetNotUnlockedList(UnlockType.Level).FirstOrDefault();
        if (weapon is null) return;
        weapon.isUnlocked = true;
        UIToast.ShowNotice(WeaponUnlocked);
        if (GameStateManager.CurrentState == GameState.Idle) instance?.OpenWeaponShop();
    }

    /// <summary>A push link is opened only when it is a web link; the system's handler gets it as one argument.</summary>
    private static void OpenPushLink(string url)
    {
        if (!RemoteMessage.IsWebLink(url))
        {
            Log.Warning("[GameUIManager] push link refused: only http and https links are opened ('" + url + "')");
            return;
        }
        UIManager.OpenUrl(url);
    }

    // ---- helpers ----

    private static bool Animating(UIAnimation? a) => a is not null && a.IsAnimation;

    private static bool Shown(UIAnimation? a) => a is not null && a.Status == UIAnimStatus.IsShow;

    private static bool AnyAnimating(List<UIAnimation>? list)
    {
        if (list is null) return false;
        foreach (var a in list)
            if (a is not null && a.IsAnimation) return true;
        return false;
    }
}
