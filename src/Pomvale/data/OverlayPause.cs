using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Data;

/// <summary>
/// The app pause of the game's own full-window overlays (an advert, a game-service screen), as a phone pauses an app
/// when another activity covers it: every component hears the app pause, the music holds and game time stops until
/// the last overlay closes. The overlays themselves run on real time.
/// </summary>
public static class OverlayPause
{
    private static int open;
    private static float heldScale = 1f;
    private static bool audioWasPaused;
    private static World? pausedWorld;

    public static bool IsOpen => open > 0;

    public static void Open()
    {
        if (open++ > 0) return;
        var w = World.Current;
        pausedWorld = w;
        heldScale = Time.timeScale;
        Time.timeScale = 0f;
        if (w is null) return;
        audioWasPaused = w.Audio.paused;
        w.Audio.paused = true;
        w.SetApplicationPaused(true);
    }

    /// <summary>Called by an open overlay each frame: whatever a running tween or a regained window focus did, the app stays paused.</summary>
    public static void Hold()
    {
        if (open == 0) return;
        if (Time.timeScale != 0f)
        {
            heldScale = Time.timeScale;
            Time.timeScale = 0f;
        }
        var w = World.Current;
        if (w is null || w != pausedWorld || w.IsPaused) return;
        GameStateManager.isBusy = true;
        w.SetApplicationPaused(true);
    }

    public static void Close()
    {
        if (open == 0 || --open > 0) return;
        Time.timeScale = heldScale;
        var w = World.Current;
        if (w is null || w != pausedWorld) return;
        pausedWorld = null;
        w.Audio.paused = audioWasPaused;
        w.SetApplicationPaused(false);
    }

    /// <summary>A fresh world (tests): nothing is open.</summary>
    public static void Reset()
    {
        open = 0;
        pausedWorld = null;
        heldScale = 1f;
    }
}
