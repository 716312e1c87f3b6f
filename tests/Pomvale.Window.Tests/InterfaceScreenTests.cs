namespace Pomvale.Window.Tests;

/// <summary>
/// The interface's screens as a player sees them in the 576 x 1024 window, where one reference unit of the
/// interface is one pixel. Rectangles are (x0, y0, x1, y1) in view pixels, y up from the bottom row, taken from
/// the layout of tools/scenes/make_ui_scene.py.
/// </summary>
public sealed class InterfaceScreenTests(InterfaceCaptures captures) : IClassFixture<InterfaceCaptures>
{
    private static bool Light((int r, int g, int b) p) => Picture.Luma(p) > 185;
    // The panels' lavender white, not the title's yellow.
    private static bool Pale((int r, int g, int b) p) => Light(p) && Math.Max(p.r, Math.Max(p.g, p.b)) - Math.Min(p.r, Math.Min(p.g, p.b)) < 60;
    private static bool Green((int r, int g, int b) p) => p.g > p.r + 40 && p.g > p.b + 40;
    private static bool Gold((int r, int g, int b) p) => p.r > 200 && p.g > 140 && p.b < 110;
    private static bool White((int r, int g, int b) p) => p.r > 225 && p.g > 225 && p.b > 225;
    private static bool Warm((int r, int g, int b) p) => p.r > 200 && p.g > 90 && p.b < 120;

    private static float Share(Picture p, (int x0, int y0, int x1, int y1) r, Func<(int r, int g, int b), bool> test) =>
        (float)p.Count(r.x0, r.y0, r.x1, r.y1, test) / ((r.x1 - r.x0) * (r.y1 - r.y0));

    private static float MeanLuma(Picture p, (int x0, int y0, int x1, int y1) r)
    {
        double sum = 0;
        for (int y = r.y0; y < r.y1; y++)
            for (int x = r.x0; x < r.x1; x++) sum += Picture.Luma(p.At(x, y));
        return (float)(sum / ((r.x1 - r.x0) * (r.y1 - r.y0)));
    }

    // The field's left edge, outside every panel: dimmed under a popup.
    private static readonly (int, int, int, int) LeftEdge = (0, 120, 24, 880);

    [WindowFact]
    public void Every_screen_is_a_real_frame_in_both_languages()
    {
        foreach (var screen in InterfaceCaptures.Screens)
            foreach (var language in InterfaceCaptures.Languages)
            {
                var p = captures.Get(screen, language);
                Assert.Equal((576, 1024), (p.Width, p.Height));
                // Not one flat colour: light and dark both cover a good part of the frame.
                var all = (0, 0, p.Width, p.Height);
                Assert.True(Share(p, all, c => Picture.Luma(c) < 90) > 0.2f, $"{screen} {language}: too little dark");
                Assert.True(Share(p, all, c => Picture.Luma(c) > 160) > 0.01f, $"{screen} {language}: too little light");
            }
    }

    [WindowFact]
    public void The_splash_and_the_main_screen_show_the_title_and_the_main_screen_its_controls()
    {
        var splash = captures.Get("splash");
        var main = captures.Get("main");
        // The title's warm letters in the top part of both.
        Assert.True(Share(splash, (20, 580, 556, 870), Warm) > 0.04f, "no title on the splash");
        Assert.True(Share(main, (20, 670, 556, 965), Warm) > 0.04f, "no title on the main screen");
        // The loading line under the spinner; the splash covers the field, so no play button shows through.
        Assert.True(splash.Count(90, 152, 486, 190, Light) > 150, "no loading text");
        Assert.True(Share(splash, (149, 70, 399, 174), Green) < 0.02f, "the play button shows through the splash");
        // The big green play button in the lower third, the round buttons in two columns beside the blade.
        Assert.True(Share(main, (149, 70, 399, 174), Green) > 0.5f, "no green play button");
        foreach (var (x, y) in new[] { (92, 600), (92, 450), (92, 300), (484, 600), (484, 450), (484, 300) })
            Assert.True(Share(main, (x - 40, y - 40, x + 40, y + 40), c => Picture.Luma(c) > 120) > 0.5f, $"no round button at {x}, {y}");
    }

    [WindowFact]
    public void In_play_the_hud_counts_the_score_over_its_progress_bar_and_pause_dims_the_run()
    {
        var hud = captures.Get("hud");
        var pause = captures.Get("pause");
        Assert.True(hud.Count(178, 944, 398, 1012, White) > 400, "no score digits");
        // The bar's track and fill between the level labels, and the pause button top left.
        Assert.True(hud.Count(165, 905, 415, 931, c => Picture.Luma(c) < 110 || Green(c)) > 3000, "no progress bar");
        Assert.True(Share(hud, (20, 952, 72, 1004), c => Picture.Luma(c) > 140) > 0.4f, "no pause button");
        // The main screen is gone: no play button under the run.
        Assert.True(Share(hud, (149, 70, 399, 174), Green) < 0.05f, "the main screen's play button is still there");

        // Paused: the light panel with its green resume button, over a dimmed run.
        Assert.True(Share(pause, (78, 322, 498, 702), Light) > 0.5f, "no pause panel");
        Assert.True(pause.Count(150, 470, 426, 550, Green) > 8000, "no resume button");
        Assert.True(MeanLuma(pause, LeftEdge) < 0.7f * MeanLuma(hud, LeftEdge), "the run is not dimmed");
    }

    public static TheoryData<string, int, int, int, int> Popups => new()
    {
        // screen, panel rectangle inset from its edges
        { "settings", 40, 100, 536, 920 },
        { "message", 50, 315, 526, 710 },
        { "rating", 50, 285, 526, 740 },
        { "gallery", 40, 100, 536, 920 },
    };

    [WindowTheory]
    [MemberData(nameof(Popups))]
    public void A_popup_shows_its_light_panel_over_the_dimmed_field(string screen, int x0, int y0, int x1, int y1)
    {
        var popup = captures.Get(screen);
        var main = captures.Get("main");
        Assert.True(Share(popup, (x0, y0, x1, y1), Light) > 0.45f, $"{screen}: no panel");
        Assert.True(Share(main, (x0, y0, x1, y1), Light) < 0.15f, $"{screen}: the main screen is that light already");
        Assert.True(MeanLuma(popup, LeftEdge) < 0.7f * MeanLuma(main, LeftEdge), $"{screen}: the field is not dimmed");
    }

    [WindowFact]
    public void The_rating_popup_offers_five_stars_and_the_toast_comes_down_over_the_main_screen()
    {
        var rating = captures.Get("rating");
        for (int k = 0; k < 5; k++)
        {
            var x = 288 + (k - 2) * 82;
            Assert.True(rating.Count(x - 30, 452, x + 30, 512, Gold) > 600, $"no star {k + 1}");
        }
        var toast = captures.Get("toast");
        var main = captures.Get("main");
        var banner = (40, 826, 536, 922);
        Assert.True(Share(toast, banner, Pale) > 0.5f, "no toast banner");
        Assert.True(Share(main, banner, Pale) < 0.1f, "the main screen is that pale already");
        // The message in dark ink on the banner; the field is not dimmed for a notice.
        Assert.True(toast.Count(110, 840, 470, 910, c => Picture.Luma(c) < 110) > 300, "no toast text");
        Assert.True(MeanLuma(toast, LeftEdge) > 0.85f * MeanLuma(main, LeftEdge), "a notice dims the field");
    }

    [WindowFact]
    public void The_gallery_shows_the_unlocked_fruits_the_locks_of_the_others_and_its_play_button()
    {
        foreach (var language in InterfaceCaptures.Languages)
        {
            var p = captures.Get("gallery", language);
            // A new player has three fruits: the top row's cards hold colourful fruit, the next rows gold locks.
            Assert.True(p.Count(80, 730, 500, 830, c => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) > 120) > 4000,
                $"{language}: no fruits in the top row");
            Assert.True(p.Count(80, 590, 500, 700, Gold) > 1500, $"{language}: no locks in the second row");
            Assert.True(p.Count(80, 455, 500, 560, Gold) > 1500, $"{language}: no locks in the third row");
            Assert.True(Share(p, (200, 120, 380, 170), Green) > 0.4f, $"{language}: no play button");
        }
    }

    public static TheoryData<string, int, int, int, int> Labels => new()
    {
        // screen, a rectangle of localized labels
        { "splash", 90, 152, 486, 190 },
        { "main", 8, 260, 176, 550 },
        { "pause", 100, 612, 476, 672 },
        { "settings", 110, 200, 330, 820 },
        { "message", 60, 470, 516, 690 },
        { "rating", 60, 570, 516, 716 },
        { "toast", 110, 840, 470, 910 },
        { "gallery", 108, 858, 468, 910 },
    };

    [WindowTheory]
    [MemberData(nameof(Labels))]
    public void Japanese_labels_replace_the_english_ones(string screen, int x0, int y0, int x1, int y1)
    {
        var en = captures.Get(screen, "en-UK");
        var ja = captures.Get(screen, "ja-JP");
        int changed = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (a, b) = (en.At(x, y), ja.At(x, y));
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 150) changed++;
            }
        Assert.True(changed > 120, $"{screen}: only {changed} pixels of its labels changed");
    }

    private static bool Pink((int r, int g, int b) p) => p.r > 200 && p.g < 150 && p.b > 110;

    [WindowFact]
    public void The_shop_shows_the_live_blade_and_the_way_to_unlock_and_the_gift_box_its_claim_buttons()
    {
        var owned = captures.Get("shop-owned");
        var locked = captures.Get("shop-locked");
        // The equipped blade stands lit above the grid with play under it; a locked one is a dark silhouette
        // with its orange coin unlock in play's place.
        var blade = (270, 500, 306, 730);
        Assert.True(owned.Count(blade.Item1, blade.Item2, blade.Item3, blade.Item4, c => Picture.Luma(c) > 120) > 600, "no lit blade");
        Assert.True(locked.Count(blade.Item1, blade.Item2, blade.Item3, blade.Item4, c => Picture.Luma(c) < 30) > 600, "no dark silhouette");
        var button = (170, 50, 410, 120);
        Assert.True(Share(owned, button, Green) > 0.4f, "no play button on the owned blade");
        Assert.True(Share(locked, button, Warm) > 0.4f, "no coin unlock on the locked blade");
        // Eight cards of the grid in two rows.
        Assert.True(Share(owned, (40, 200, 536, 420), Pale) > 0.3f, "no weapon grid");

        var counting = captures.Get("gift-countdown");
        var ready = captures.Get("gift-claimable");
        Assert.True(Share(counting, (160, 340, 420, 410), Green) > 0.4f, "no claim button");
        Assert.True(Share(ready, (130, 220, 450, 280), Pink) > 0.4f, "no multiplied claim when the gift is ready");
        Assert.True(Share(counting, (130, 220, 450, 280), Pink) < 0.05f, "the multiplied claim shows while counting down");
        Assert.True(MeanLuma(ready, LeftEdge) < MeanLuma(captures.Get("main"), LeftEdge), "the field is not dimmed");
    }

    [WindowFact]
    public void A_lost_run_offers_the_continue_with_its_countdown_and_a_record_shows_on_the_result()
    {
        var cont = captures.Get("continue");
        var result = captures.Get("result");
        static bool Ring((int r, int g, int b) p) => p.r > 220 && p.g > 190 && p.r - p.b > 80;
        static bool Red((int r, int g, int b) p) => p.r > 170 && p.g < 90 && p.b < 80;
        static bool Ink((int r, int g, int b) p) => Picture.Luma(p) < 80;

        // The light panel over the field, the countdown's gold ring with its white number, the green revive button.
        Assert.True(Share(cont, (60, 200, 516, 290), Pale) > 0.5f, "no continue panel");
        Assert.True(cont.Count(178, 450, 398, 680, Ring) > 3000, "no countdown ring");
        Assert.True(cont.Count(250, 520, 326, 610, White) > 800, "no countdown number");
        Assert.True(cont.Count(150, 310, 426, 394, Green) > 8000, "no revive button");

        // The result: the counted score in dark digits, the red record line under it, the green next button.
        Assert.True(Share(result, (60, 200, 516, 290), Pale) > 0.3f, "no result panel");
        Assert.True(result.Count(200, 728, 380, 788, Ink) > 1500, "no score digits");
        Assert.True(result.Count(180, 694, 396, 726, Red) > 600, "no record line");
        Assert.True(result.Count(152, 296, 424, 378, Green) > 8000, "no next button");
    }
}
