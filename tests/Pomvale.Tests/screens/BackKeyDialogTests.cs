/*
 * Checks what Escape does in the code-built interface, with a new InterfaceWorld for each test
 * case. One theory puts the game in a state, presses the key and compares the dialog's texts,
 * where null means that no dialog may appear. The other tests cover a popup that is still moving
 * and the way back from the shop. Half-second steps between actions let the screen animations
 * finish, since a press during one is ignored.
 */
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>The back key's questions, word for word, in the small interface made in code.</summary>
public sealed class BackKeyDialogTests : IDisposable
{
    private readonly InterfaceWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(GameState.Idle, "QUIT!?", "Do you realy want to quit!?", "Cancel", "Quit")]
    [InlineData(GameState.Play, "BACK!?", "Do you really want back to main!?", "No", "Ok")]
    [InlineData(GameState.Complete, "BACK!?", "Do you really want back to main!?", "No no...", "Ok")]
    [InlineData(GameState.Pause, null, null, null, null)]
    [InlineData(GameState.Wait, null, null, null, null)]
    public void Each_place_asks_its_own_question_or_none(GameState state, string? title, string? message, string? first, string? second)
    {
        // The world already starts in Idle, so only the other states need the main screen sent
        // away first.
        if (state != GameState.Idle)
        {
            w.ui.ui.InitGame();
            GameStateManager.Play();
            // Set directly after Play, so each case needs no real win or pause to get to its
            // state.
            GameStateManager.CurrentState = state;
            w.Step(0.5);
        }

        w.Press(Key.Escape);
        w.Step(0.5);

        var mes = w.ui.mes;
        Assert.Equal(title is not null, PopupMes.Status == UIAnimStatus.IsShow);
        Assert.Equal(state, GameStateManager.CurrentState);
        if (title is null) return;
        // The names run against the reading order: the first label belongs to confirmButton, which
        // stays, and the second to cancelButton, which leaves.
        Assert.Equal(new[] { title, message!, first!, second! },
            new[] { mes.title!.text, mes.message!.text, mes.confirmButtonContent!.text, mes.cancelButtonContent!.text });

        // The second button goes back to the main screen (or quits, which the quit test follows).
        if (state == GameState.Idle) return;
        mes.cancelButton!.onClick.Invoke();
        w.Step(0.5);
        Assert.Equal(GameState.Idle, GameStateManager.CurrentState);
        Assert.Equal(UIAnimStatus.IsShow, w.ui.main.Status);
    }

    [Fact]
    public void Nothing_happens_while_a_popup_is_still_moving_then_back_closes_it()
    {
        w.ui.ui.OpenSettings();
        // A single frame, so the settings popup is still opening when the key arrives.
        w.Step(InterfaceWorld.Frame);
        Assert.True(w.ui.settings.IsAnimation);
        w.Press(Key.Escape);
        w.Step(0.5);
        Assert.Equal(UIAnimStatus.IsHide, PopupMes.Status);
        // Settings is fully shown half a second later, so the early press was dropped and not kept
        // until the animation ended.
        Assert.Equal(UIAnimStatus.IsShow, w.ui.settings.Status);

        w.Press(Key.Escape);
        w.Step(0.5);
        Assert.Equal(UIAnimStatus.IsHide, w.ui.settings.Status);
        Assert.Equal(UIAnimStatus.IsHide, PopupMes.Status);
        Assert.Equal(GameState.Idle, GameStateManager.CurrentState);
    }

    [Fact]
    public void Back_from_the_shop_returns_to_the_main_screen_and_back_again_asks_to_quit()
    {
        var shopObject = new GameObject("Shop", w.ui.manager.transform, rect: true);
        var shop = shopObject.AddComponent<UIAnimation>();
        // As a Screen, the shop takes the main screen's place when opened, which is why main is
        // expected hidden below.
        shop.navigation = UIAnimation.NavigationType.Screen;
        w.ui.ui.popupWeapon = shopObject.AddComponent<PopupWeapon>();
        w.Step(InterfaceWorld.Frame);

        w.ui.ui.OpenWeaponShop();
        w.Step(0.5);
        Assert.Equal((UIAnimStatus.IsShow, UIAnimStatus.IsHide), (shop.Status, w.ui.main.Status));

        w.Press(Key.Escape);
        w.Step(0.5);
        Assert.Equal((UIAnimStatus.IsHide, UIAnimStatus.IsShow), (shop.Status, w.ui.main.Status));
        Assert.Equal(UIAnimStatus.IsHide, PopupMes.Status);

        w.Press(Key.Escape);
        w.Step(0.5);
        Assert.Equal(UIAnimStatus.IsShow, PopupMes.Status);
        Assert.Equal(GameUIManager.QuitMessage, w.ui.mes.message!.text);
    }
}
