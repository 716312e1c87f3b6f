/*
 * Checks the message box through its static Show and Hide and through clicks on its real buttons.
 * Each test builds its own PopupWorld, shows a box, lets the animation settle and then acts. A
 * click does not run the player's choice directly: it starts the hide, and the action runs when
 * the hide has ended. That is why tests look at the results only after a second settling.
 */
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

public class PopupMesTests
{
    [Fact]
    public void Without_a_cancel_text_only_confirm_shows_and_its_action_runs_once_after_the_hide()
    {
        using var p = new PopupWorld();
        var confirmed = 0;
        // The empty cancel text is what switches the cancel button off; the null action plays no
        // part in what is visible here.
        PopupMes.Show("Quit", "Leave the game?", "Ok", () => confirmed++, "", null, true);
        p.Settled();

        Assert.Equal(UIAnimStatus.IsShow, PopupMes.Status);
        Assert.False(p.mes.cancelButton!.gameObject.activeSelf);
        Assert.Equal(("Quit", "Leave the game?", "Ok"), (p.mes.title!.text, p.mes.message!.text, p.mes.confirmButtonContent!.text));

        p.mes.confirmButton!.onClick.Invoke();
        // One frame after the click the box is still hiding, so the action must not have run yet.
        p.w.Step();
        Assert.Equal(0, confirmed);
        p.Settled();
        Assert.Equal(1, confirmed);
        Assert.Null(PopupMes.actionOnHide);

        // A later hide of its own runs nothing.
        PopupMes.Show("Again", "", "Ok", null);
        p.Settled();
        PopupMes.Hide();
        p.Settled();
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void With_a_cancel_text_both_buttons_show_and_each_runs_its_own_action()
    {
        using var p = new PopupWorld();
        var calls = new List<string>();
        PopupMes.Show("Quit", "Leave?", "Ok", () => calls.Add("ok"), "Cancel", () => calls.Add("cancel"), true);
        p.Settled();
        Assert.True(p.mes.cancelButton!.gameObject.activeSelf);
        Assert.Equal("Cancel", p.mes.cancelButtonContent!.text);

        // The list must hold "cancel" alone. A mix-up of the two buttons, or a hide that ran both
        // actions, would show in it.
        p.mes.cancelButton.onClick.Invoke();
        p.Settled();

        Assert.Equal(["cancel"], calls);
        Assert.Equal(UIAnimStatus.IsHide, PopupMes.Status);
    }

    /// <summary>
    /// The last argument of Show decides whether Escape may close the box. Both actions share one
    /// counter, so zero means that neither ran.
    /// </summary>
    [Theory]
    [InlineData(true, UIAnimStatus.IsHide)]
    [InlineData(false, UIAnimStatus.IsShow)]
    public void The_back_key_closes_the_box_only_when_allowed_and_runs_no_action(bool canHide, UIAnimStatus after)
    {
        using var p = new PopupWorld();
        var calls = 0;
        PopupMes.Show("Quit", "Leave?", "Ok", () => calls++, "Cancel", () => calls++, canHide);
        p.Settled();

        p.Press(Key.Escape);
        p.Settled();

        Assert.Equal(after, PopupMes.Status);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_second_show_while_the_box_is_animating_is_ignored()
    {
        using var p = new PopupWorld();
        var calls = new List<string>();
        PopupMes.Show("First", "", "Ok", () => calls.Add("first"));
        // No frame runs between the two calls, so the second show meets a box that has only just
        // begun to appear. Neither its title nor its action may replace the first.
        Assert.True(PopupMes.IsAnimation);
        PopupMes.Show("Second", "", "Ok", () => calls.Add("second"));
        p.Settled();

        Assert.Equal("First", p.mes.title!.text);
        p.mes.confirmButton!.onClick.Invoke();
        p.Settled();
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void Without_a_box_in_the_scene_show_is_logged_and_does_nothing()
    {
        using var p = new PopupWorld();
        // Destroyed at once and not at the end of a frame, so the static Show finds no box. The
        // action is not run as a substitute.
        SceneObject.DestroyImmediate(p.mes.gameObject);
        var ran = false;
        PopupMes.Show("Quit", "", "Ok", () => ran = true);
        Assert.False(ran);
        Assert.Contains("PopupMes NULL", p.w.Lines(LogLevel.Warning));
    }

    [Fact]
    public void With_a_language_loaded_known_texts_are_translated_and_others_shown_as_given()
    {
        Pomvale.Tests.Data.AssetsFolder.Use();
        using var p = new PopupWorld();
        new GameObject("Localization").AddComponent<LocalizedManager>();
        LocalizedManager.SetLocalized("de-DE");

        // The title is looked up by its exact text, spelling included, so changing it in one place
        // would lose the translation. The version line has no translation and comes through
        // unchanged.
        PopupMes.Show("New version avaiable!", "Version 1.4 (build 22)", "Ok", null);
        p.Settled();
        // The null continuation must be accepted. The first star is a low one, which thanks the
        // player by toast.
        PopupRating.Show(null);
        p.Settled();
        p.stars[0].onClick.Invoke();

        Assert.Equal(("Neue Version verfügbar!", "Version 1.4 (build 22)", "OK"),
            (p.mes.title!.text, p.mes.message!.text, p.mes.confirmButtonContent!.text));
        Assert.Equal("Danke für deine Bewertung!", p.toastText.text);
        Assert.Empty(p.w.Lines(LogLevel.Error));
    }
}
