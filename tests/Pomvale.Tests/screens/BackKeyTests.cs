/*
 * Runs the Escape key through the real input queue on the packaged game, from four starting
 * places. An open popup closes, and a finished game goes back to the main screen, both without a
 * question. A run and the main screen bring up the shared PopupMes dialog, which is closed by its
 * first button, opened and closed again by the key, and at last answered with its second button.
 * FakePlatform catches the quit, so the saved profile can be looked at in that moment.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.Tests.Play;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>The back key (Escape) on the packaged play field and interface.</summary>
public class BackKeyTests
{
    public enum Where { PopupShown, InPlay, GameOver, MainScreen }

    /// <summary>
    /// Holds the key for one frame, then runs a full half second, as the condition never holds, so
    /// the popup animations are over when it returns.
    /// </summary>
    private static void Back(PlayField field)
    {
        field.World.Input.PushKey(Key.Escape, true);
        field.Host.Step();
        field.World.Input.PushKey(Key.Escape, false);
        field.RunUntil(() => false, 0.5);
    }

    private static void StartRun(PlayField field)
    {
        field.Interface.ui.InitGame();
        // Waits for the HUD as well as the state, so that Back is not pressed while the screens
        // are still changing.
        Assert.True(field.RunUntil(() => GameStateManager.CurrentState == GameState.Play && field.Interface.hud.Status == UIAnimStatus.IsShow, 10));
    }

    [Theory]
    [InlineData(Where.PopupShown, null, null, null)]
    [InlineData(Where.InPlay, "BACK!?", "No", "Ok")]
    [InlineData(Where.GameOver, null, null, null)]
    [InlineData(Where.MainScreen, "QUIT!?", "Cancel", "Quit")]
    public void Back_acts_by_the_first_rule_that_matches(Where where, string? title, string? first, string? second)
    {
        // Created before the field and therefore disposed after it, so the fake platform is still
        // installed while the field shuts down.
        using var platform = new FakePlatform();
        using var field = new PlayField();
        Assert.True(field.WaitForMenu());
        var settings = field.Interface.ui.settingsScreen!;
        // MainScreen needs no case, since WaitForMenu has already brought the game there.
        switch (where)
        {
            case Where.PopupShown:
                field.Interface.ui.OpenSettings();
                Assert.True(field.RunUntil(() => settings.Status == UIAnimStatus.IsShow, 2));
                break;
            case Where.InPlay:
                StartRun(field);
                break;
            case Where.GameOver:
                StartRun(field);
                GameStateManager.GameOver();
                field.RunUntil(() => false, 0.5);
                break;
        }

        Back(field);

        var mes = PopupMes.instance!;
        Assert.Equal(title is not null, PopupMes.Status == UIAnimStatus.IsShow);
        switch (where)
        {
            case Where.PopupShown:
                Assert.Equal(UIAnimStatus.IsHide, settings.Status);
                Assert.Equal(GameState.Idle, GameStateManager.CurrentState);
                return;
            case Where.GameOver:
                Assert.Equal(GameState.Idle, GameStateManager.CurrentState);
                Assert.True(field.RunUntil(() => field.Interface.main.Status == UIAnimStatus.IsShow, 2));
                return;
        }

        Assert.Equal(title, mes.title!.text);
        Assert.Equal(where == Where.InPlay ? GameUIManager.BackMessage : GameUIManager.QuitMessage, mes.message!.text);
        // The two labels only go into the failure message here; BackKeyDialogTests compares them
        // with the buttons' texts.
        Assert.True(mes.cancelButton!.gameObject.activeSelf, $"the dialog offers '{first}' and '{second}'");

        // The first button only closes, and so does the back key.
        mes.confirmButton!.onClick.Invoke();
        Assert.True(field.RunUntil(() => PopupMes.Status == UIAnimStatus.IsHide, 2));
        // The key works as a toggle: this press opens the dialog again and the next one closes it,
        // with the game state unchanged.
        Back(field);
        Assert.Equal(UIAnimStatus.IsShow, PopupMes.Status);
        Back(field);
        Assert.Equal(UIAnimStatus.IsHide, PopupMes.Status);
        Assert.Equal(where == Where.InPlay ? GameState.Play : GameState.Idle, GameStateManager.CurrentState);

        // The dialog was just closed, so it has to be opened once more before its second button
        // can be pressed.
        Back(field);
        if (where == Where.InPlay)
        {
            mes.cancelButton!.onClick.Invoke();
            Assert.True(field.RunUntil(() => field.Interface.main.Status == UIAnimStatus.IsShow, 3));
            Assert.Equal(GameState.Idle, GameStateManager.CurrentState);
            Assert.Equal(UIAnimStatus.IsHide, field.Interface.hud.Status);
            return;
        }

        // Quitting saves the profile, the cloud copy included, before the app goes.
        DataManager.UserData!.totalCoin = 777;
        int? savedCoins = null;
        // The profile is loaded inside the quit callback, so finding 777 shows that the save came
        // first. A null savedCoins means no quit yet, and -1 means a quit with no readable
        // profile.
        platform.OnQuit = () => savedCoins = FileExtend.LoadData<GameData>(DataManager.FileName)?.user?.totalCoin ?? -1;
        mes.cancelButton!.onClick.Invoke();
        Assert.True(field.RunUntil(() => savedCoins is not null, 2), "the game quit");
        Assert.Equal(777, savedCoins);
    }
}
