/*
 * Checks that InitGame does nothing but log a message while the main screen is animating. The test
 * starts a run, returns to Idle and tries again while the screen is still coming back.
 */
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>Starting games and going on after one, in the small interface made in code.</summary>
public sealed class GameUIManagerTests : IDisposable
{
    private readonly InterfaceWorld w = new();
    private readonly List<string> logs = [];
    private readonly Action<LogLevel, string> capture;

    public GameUIManagerTests()
    {
        // Kept in a field because Dispose must remove the same delegate from the static
        // Log.Written.
        capture = (_, m) => logs.Add(m);
        Log.Written += capture;
    }

    public void Dispose()
    {
        Log.Written -= capture;
        w.Dispose();
    }

    [Fact]
    public void A_start_while_the_main_screen_moves_is_ignored_and_says_so()
    {
        var ui = w.ui.ui;
        ui.InitGame();
        Assert.Equal(GameState.Init, GameStateManager.CurrentState);
        Assert.True(w.ui.main.IsAnimation);
        w.Step(0.5);
        Assert.Equal(UIAnimStatus.IsHide, w.ui.main.Status);

        GameStateManager.Idle();
        // Two frames are enough for the main screen to start moving and too few for it to arrive.
        w.Step(InterfaceWorld.Frame * 2);
        Assert.True(w.ui.main.IsAnimation);
        // Drops earlier messages, so the refused start must account for the only one.
        logs.Clear();
        ui.InitGame();
        Assert.Equal(GameState.Idle, GameStateManager.CurrentState);
        Assert.Equal(["[GameUIManager] InitGame: mainScreen is animating"], logs);
    }
}
