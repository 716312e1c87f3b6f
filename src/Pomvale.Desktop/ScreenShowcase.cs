using Pomvale.Engine;
using Pomvale.Engine.MonoGame;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Desktop;

/// <summary>
/// The debug option <c>--show SCREEN</c>: once start-up has reached the main screen, opens one screen the way the
/// game does (splash, main, hud, pause, settings, message, toast, rating), and with <c>--screenshot FILE</c> saves
/// the frame once that screen has settled, then quits. It lets a designer or a window test reach every screen
/// without playing to it.
/// </summary>
public sealed class ScreenShowcase : Behaviour
{
    public static readonly string[] Screens = ["splash", "main", "hud", "pause", "settings", "message", "toast", "rating", "songs"];

    // Long enough for every show animation (at most 0.35 s) and a HUD score pulse to settle.
    private const float Settle = 1.2f;
    // A run needs a few throws before its HUD shows a score.
    private const float PlayFor = 4f;

    public string screen = "main";
    public string? screenshotFile;
    public GameWindowHost? host;

    private float openedAt = -1f, savedAt = -1f;
    private bool opened, paused;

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
        var wait = screen is "hud" ? PlayFor : screen is "pause" ? (paused ? Settle : float.MaxValue) : Settle;
        if (screenshotFile is null || host is null) return;
        if (savedAt < 0f && now - openedAt >= wait)
        {
            savedAt = now;
            host.CaptureNextFrame(screenshotFile);
        }
        else if (savedAt >= 0f && now - savedAt > 0.2f) host.RequestQuit();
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
            case "pause": GameUIManager.instance?.InitGame(); break;
            case "settings": GameUIManager.instance?.OpenSettings(); break;
            case "songs": Find<Pomvale.Screens.UISongs>("UI/Popups/Songs")?.Open(); break;
            case "message":
                // What the back key asks on the main screen.
                PopupMes.Show("QUIT!?", "Do you realy want to quit!?", "Cancel", null, "Quit", null, true);
                break;
            case "toast": UIToast.ShowNotice("Someone send you a gift! Check it right now!"); break;
            case "rating": PopupRating.Show(null); break;
        }
    }

    private static T? Find<T>(string path) where T : Component => GameObject.Find(path)?.GetComponent<T>();
}
