using Pomvale.Engine;
using Pomvale.Engine.MonoGame;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Desktop;

/// <summary>
/// The debug option <c>--show SCREEN</c>: once start-up has reached the main screen, opens one screen the way the
/// game does (splash, main, hud, pause, settings, message, toast, rating, an advert, gallery, the shop on a locked or an
/// owned weapon, the gift box counting down or claimable; continue and result end a run the way a lost run with two
/// fruits left and a record-beating run do; share waits, while the bot of <c>--autoplay</c> plays, for the result of
/// the first completed level that took its share shot), and with <c>--screenshot FILE</c> saves
/// the frame once that screen has settled, then quits. It lets a designer or a window test reach every screen
/// without playing to it.
/// </summary>
public sealed class ScreenShowcase : Behaviour
{
    public static readonly string[] Screens = ["splash", "main", "hud", "pause", "settings", "message", "toast", "rating", "advert", "continue", "result", "gallery",
        "shop-locked", "shop-owned", "gift-countdown", "gift-claimable", "songs", "share"];

    // Long enough for every show animation (at most 0.35 s) and a HUD score pulse to settle.
    private const float Settle = 1.2f;
    // A run needs a few throws before its HUD shows a score.
    private const float PlayFor = 4f;

    public string screen = "main";
    public string? screenshotFile;
    public GameWindowHost? host;

    private float openedAt = -1f, savedAt = -1f;
    private bool opened, paused, ended;

    protected override void Update()
    {
        var now = Time.unscaledTime;
        if (!opened)
        {
            if (!StartedUp()) return;
            opened = true;
            openedAt = now;
            Open();
            return;
        }
        if (screen == "pause" && !paused && GameStateManager.CurrentState == GameState.Play && now - openedAt > PlayFor)
        {
            paused = true;
            GameStateManager.Pause();
            openedAt = now;
        }
        if (screen is "continue" or "result" && !EndRun(now)) return;
        if (screen == "share" && !ShareUp(now)) return;
        var wait = screen is "hud" or "advert" ? PlayFor : screen is "pause" ? (paused ? Settle : float.MaxValue) : Settle;
        if (screenshotFile is null || host is null) return;
        if (savedAt < 0f && now - openedAt >= wait)
        {
            savedAt = now;
            host.CaptureNextFrame(screenshotFile);
        }
        else if (savedAt >= 0f && now - savedAt > 0.2f) host.RequestQuit();
    }

    /// <summary>
    /// Ends the run once it plays: lost with two fruits left after the ad cool-down (the continue panel), or
    /// completed with a score over the stage's best (the result with its record). True once the screen is up.
    /// </summary>
    private bool EndRun(float now)
    {
        var result = GameUIManager.instance?.gameOverScreen;
        if (result is null) return false;
        if (!ended)
        {
            if (GameStateManager.CurrentState != GameState.Play || Pomvale.Field.FruitManager.instance is { initializing: true }) return false;
            ended = true;
            if (screen == "continue")
            {
                result.lastTimeRebornByAds = Clock.Now.AddMinutes(-5);
                Pomvale.Field.FruitManager.totalFruit = 2;
                GameStatistics.Score = 24;
                GameStateManager.GameOver();
            }
            else
            {
                if (Pomvale.Data.DataManager.CurrentStage is { } stage) stage.score = 96;
                // A first mix of a new drink, so the result's card has its announcement.
                if (Pomvale.Data.DataManager.CocktailDatas?.list is { Count: > 1 } drinks) Pomvale.Field.CocktailManager.newUnlocked = drinks[1];
                GameStatistics.Score = 128;
                GameStateManager.Complete();
            }
            return false;
        }
        var up = screen == "continue" ? result.IsCountingDown : result.Status == UIAnimStatus.IsShow && result.nextButton is { } next && next.gameObject.activeInHierarchy;
        if (!up) return false;
        if (openedAt < 0f || !screenUp)
        {
            screenUp = true;
            openedAt = now;
        }
        return true;
    }

    private bool screenUp;

    /// <summary>
    /// True once a completed level's result offers its share shot. The bot is stopped on that result, so that it does
    /// not press next before the frame is saved; results of levels without a shot it plays on from.
    /// </summary>
    private bool ShareUp(float now)
    {
        if (GameStateManager.CurrentState != GameState.Complete || UIManager.screenshotTexture is null) return false;
        if (GameObject.Find("Autoplay")?.GetComponent<Pomvale.Bot.AutoplayBot>() is { enabled: true } bot) bot.enabled = false;
        var result = GameUIManager.instance?.gameOverScreen;
        if (result is not { Status: UIAnimStatus.IsShow } || result.shareButton is not { } share || !share.gameObject.activeInHierarchy) return false;
        if (!screenUp)
        {
            screenUp = true;
            openedAt = now;
        }
        return true;
    }

    // The main screen is up and nothing is moving: the moment a player first can tap.
    private static bool StartedUp()
    {
        if (GameStateManager.CurrentState != GameState.Idle) return false;
        var main = Find<UIAnimation>("UI/Screens/Main");
        return main is { status: UIAnimStatus.IsShow };
    }

    private void Open()
    {
        var sinceStart = DateTime.UtcNow - System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Log.Info($"[Showcase] the main screen takes taps {sinceStart.TotalMilliseconds:0} ms after the process started " +
                 $"(frame {Time.frameCount}); opening {screen}");
        switch (screen)
        {
            case "splash": Find<UIAnimation>("UI/Screens/Splash")?.Show(); break;
            case "hud":
            case "pause":
            case "continue":
            case "result":
            case "share": GameUIManager.instance?.InitGame(); break;
            case "settings": GameUIManager.instance?.OpenSettings(); break;
            case "songs": Find<Pomvale.Screens.UISongs>("UI/Popups/Songs")?.Open(); break;
            case "message":
                // What the back key asks on the main screen.
                PopupMes.Show("QUIT!?", "Do you realy want to quit!?", "Cancel", null, "Quit", null, true);
                break;
            case "toast": UIToast.ShowNotice("Someone send you a gift! Check it right now!"); break;
            case "rating": PopupRating.Show(null); break;
            // A rewarded video from the local ad SDK, as the shop's coin offer asks for one.
            case "advert": Pomvale.Services.AdsManager.ShowVideoReward(null, "GetMoreCoins", "coin_weapon"); break;
            case "gallery": GameUIManager.instance?.OpenGallery(); break;
            case "shop-locked":
            case "shop-owned": PopupWeapon.Show(null, () => PreviewInShop(screen == "shop-owned"), null, null); break;
            case "gift-countdown": GameUIManager.instance?.OpenGiftBox(); break;
            case "gift-claimable":
                if (UIGift.GiftData is { } gift) gift.TimeClamp = Clock.Now;
                GameUIManager.instance?.OpenGiftBox();
                break;
        }
    }

    /// <summary>Once the shop's own suggestion has run, previews the equipped weapon or the first locked one.</summary>
    private static void PreviewInShop(bool owned)
    {
        var shop = PopupWeapon.instance;
        if (shop is null) return;
        UIManager.StartRoutine(DoPreviewInShop(shop, owned));
    }

    private static System.Collections.IEnumerator DoPreviewInShop(PopupWeapon shop, bool owned)
    {
        yield return null;
        var entry = shop.objList.Find(e => e.data is { } d && (owned ? d.isSelected : !d.isUnlocked && d.unlockPrice > 0));
        if (entry is not null) shop.OnSelected(entry);
    }

    private static T? Find<T>(string path) where T : Component => GameObject.Find(path)?.GetComponent<T>();
}
