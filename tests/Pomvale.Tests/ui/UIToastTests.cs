/*
 * Tests the toast through its static calls, which act on the one UIToast built in the constructor,
 * and reads the outcome from Status, the banner's position, the label and the contents' alpha. The
 * banner travels between the marker's position, where it is hidden, and zero, where it rests. Time
 * passes only through ui.Run at 100 frames a second, so each wait is an exact number of frames.
 * UIWorld swaps the toast's sound callback for a recording one and restores it on Dispose.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.UI;

public sealed class UIToastTests : IDisposable
{
    private static readonly Vector2 Hidden = new(0f, 300f);

    private readonly UIWorld ui = new();
    private readonly UIToast toast;
    private readonly RectTransform banner;
    private readonly CanvasGroup contents;
    private readonly Text label;
    private readonly Button close;
    private readonly GameObject overlay;

    public UIToastTests()
    {
        var root = ui.Element("Toast");
        overlay = ui.Element("Block", root.transform);
        var content = ui.Element("Content", root.transform);
        banner = (RectTransform)content.transform;
        contents = content.AddComponent<CanvasGroup>();
        var layout = content.AddComponent<HorizontalLayoutGroup>();
        label = ui.Element("Message", content.transform).AddComponent<Text>();
        var icon = ui.Element("Icon", content.transform).AddComponent<Image>();
        var marker = ui.Element("Start", root.transform);
        ((RectTransform)marker.transform).anchoredPosition = Hidden;
        close = ui.Element("Close", content.transform).AddComponent<Button>();

        toast = root.AddComponent<UIToast>();
        toast.mainTransform = (RectTransform)root.transform;
        toast.contentTransform = banner;
        toast.contentStartPos = (RectTransform)marker.transform;
        toast.contents = contents;
        toast.horizontalLayout = layout;
        toast.message = label;
        toast.iconImage = icon;
        toast.deActive = overlay;
        toast.closeButton = close;
        toast.soundError = "sfx_error";
        // One frame lets the toast set itself up from the fields above, after which the banner and
        // the overlay are inactive.
        ui.Step();
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Texts up to the limit of 36 stay whole. In a longer one a single kind of ending is chosen by
    /// rank, not by position, and each occurrence of it breaks: "Ready?! ... friend!? Sure" splits
    /// after "!?" although "?!" comes earlier, and both "..." split in the loading text. Once
    /// "Oops...!" has matched, the plain full stop further on is left alone.
    /// </summary>
    [Theory]
    [InlineData("Someone send you a gift! Check it right now!", "Someone send you a gift!\nCheck it right now!")]
    [InlineData("Welcome back!", "Welcome back!")]
    [InlineData("Loading... please wait a moment... almost!", "Loading...\nplease wait a moment...\nalmost!")]
    [InlineData("Oops...! That did not work. Try again later please!", "Oops...!\nThat did not work. Try again later please!")]
    [InlineData("Ready?! Yes we are ready to go now, friend!? Sure", "Ready?! Yes we are ready to go now, friend!?\nSure")]
    [InlineData("A very long message without any sentence break in it", "A very long message without any sentence break in it")]
    public void A_long_message_breaks_after_the_first_kind_of_sentence_end_it_has(string mes, string shown) =>
        Assert.Equal(shown, UIToast.SplitLines(mes, 36));

    [Fact]
    public void A_notice_slides_in_stays_three_seconds_and_slides_out()
    {
        Assert.False(banner.gameObject.activeSelf);
        Assert.False(overlay.activeSelf);

        UIToast.ShowNotice("  Welcome back!  ");
        // The status and the start position are set inside the call itself, before any frame has
        // run.
        Assert.Equal(UIAnimStatus.IsAnimationShow, UIToast.Status);
        Assert.Equal(Hidden, banner.anchoredPosition);
        ui.Run(0.2);

        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);
        Assert.Equal(Vector2.Zero, banner.anchoredPosition);
        Assert.Equal("Welcome back!", label.text);
        Assert.True(label.enabled);
        Assert.Equal(1f, contents.alpha);
        Assert.False(overlay.activeSelf);

        // This ends 2.95 s after the call, with the notice still up. The next 0.2 s has to cover
        // both the end of the three seconds and the slide-out.
        ui.Run(2.75);
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);
        ui.Run(0.2);
        Assert.Equal(UIAnimStatus.IsHide, UIToast.Status);
        Assert.False(banner.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_notice_cross_fades_in_place_and_counts_its_own_three_seconds()
    {
        UIToast.ShowNotice("First");
        ui.Run(1);
        UIToast.ShowNotice("Second");
        ui.Run(0.1);

        Assert.Equal(Vector2.Zero, banner.anchoredPosition);
        // Halfway through the fade-out the old text is still in the label. It is swapped only once
        // the contents have faded, so the change is not seen.
        Assert.Equal("First", label.text);
        Assert.InRange(contents.alpha, 0.01f, 0.99f);
        ui.Run(0.1);
        Assert.Equal("Second", label.text);
        ui.Run(0.15);
        Assert.Equal(1f, contents.alpha);

        // Hidden 3 s after the second arrived (4 s in), not 3 s after the first.
        ui.Run(2.6);
        // The waits add up to 3.95 s, which makes the second notice 2.95 s old. The first one's
        // timer would have run out at 3 s.
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);
        ui.Run(0.2);
        Assert.Equal(UIAnimStatus.IsHide, UIToast.Status);
    }

    [Fact]
    public void An_empty_message_shows_the_banner_with_invisible_contents()
    {
        UIToast.ShowNotice("");
        ui.Run(0.3);
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);
        Assert.True(banner.gameObject.activeSelf);
        Assert.Equal(0f, contents.alpha);
        Assert.False(toast.horizontalLayout!.enabled);
    }

    [Fact]
    public void A_loading_toast_blocks_the_screen_ignores_close_and_yields_to_the_close_button()
    {
        UIToast.ShowLoading("Loading...", 30f);
        ui.Run(0.3);
        Assert.True(overlay.activeSelf);

        // Close has no effect while a loading toast is up, whereas the button's own click handler
        // does hide it.
        toast.Close();
        ui.Run(0.5);
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);

        close.onClick.Invoke();
        ui.Run(0.3);
        Assert.Equal(UIAnimStatus.IsHide, UIToast.Status);
        Assert.False(overlay.activeSelf);
    }

    [Fact]
    public void An_error_without_an_icon_plays_the_error_sound_and_a_notice_during_the_slide_out_turns_back()
    {
        UIToast.ShowError("Video not ready, please try again...!");
        Assert.Equal(["sfx_error"], ui.Sounds);
        ui.Run(0.3);
        UIToast.Hide(true);
        // Eight frames stop the slide-out partway, so the next notice has to reverse a banner that
        // is still moving and still active.
        ui.Run(0.08);
        Assert.NotEqual(Vector2.Zero, banner.anchoredPosition);

        UIToast.ShowNotice("Welcome back!");
        ui.Run(0.3);
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);
        Assert.Equal(Vector2.Zero, banner.anchoredPosition);
        Assert.True(banner.gameObject.activeSelf);
        Assert.Equal("Welcome back!", label.text);
    }

    [Fact]
    public void The_samples_come_in_turn()
    {
        var seen = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            toast.Test();
            // Long enough for a cross-fade to finish, so the label already holds the new sample
            // when it is read. The eighth reading equals the first, which puts the cycle at seven.
            ui.Run(0.4);
            seen.Add(label.text);
        }
        Assert.Equal(["With music we are the one!", "Let's the music!", "Let's the music!", "", "Got music!?",
            "Touching heaven on frequency!", "Oops... Don't do that! Touching...!", "With music we are the one!"], seen);
    }

    [Fact]
    public void Without_a_toast_the_static_calls_warn()
    {
        SceneObject.Destroy(toast.gameObject);
        // Destroy takes effect during a frame, so this step is needed before the static calls find
        // no instance.
        ui.Step();
        UIToast.ShowNotice("Nobody hears");
        Assert.Contains("[UIToast]  instance NULL", ui.Lines(LogLevel.Warning));
    }
}
