namespace Pomvale.Window.Tests;

/// <summary>
/// The game itself in the real window, played by the bot, at the three moments of a throw: the laid-out step, the
/// halves flying from the first cut, the served cocktail. The field's camera shows 10 world units in 1024 pixels,
/// so a world point (x, y) is at view pixel (288 + 102.4 x, 512 + 102.4 y), y up from the bottom row.
/// </summary>
public class PlayWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pomvale-play").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static (int x, int y) Px(float x, float y) => ((int)(288 + 102.4f * x), (int)(512 + 102.4f * y));

    // Fruit skins are saturated and bright; the field's theme colours are dark and soft.
    private static bool FruitLike((int r, int g, int b) p) =>
        Math.Max(p.r, Math.Max(p.g, p.b)) - Math.Min(p.r, Math.Min(p.g, p.b)) > 90 && Picture.Luma(p) > 90;

    private static bool Bright((int r, int g, int b) p) => Picture.Luma(p) > 150;

    [WindowFact]
    public void A_step_its_flying_halves_and_the_served_cocktail_are_on_screen()
    {
        var moments = Path.Combine(dir, "moments");
        var (code, _, stderr) = DesktopProcess.Run("--mute", "--data-dir", dir, "--capture-moments", moments);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var step = Picture.Load(Path.Combine(moments, "step.png"));
        var halves = Picture.Load(Path.Combine(moments, "halves.png"));
        var cocktail = Picture.Load(Path.Combine(moments, "cocktail.png"));

        // The formation (holder at (0, 1.3), shapes within 2.05 units, fruits 0.85 across) holds whole fruits:
        // at least three fruits' worth of skin.
        var (fx0, fy0) = Px(-2.5f, -1.2f);
        var (fx1, fy1) = Px(2.5f, 3.8f);
        var fruitPixels = step.Count(fx0, fy0, fx1, fy1, FruitLike);
        Assert.True(fruitPixels > 3 * 3500, $"only {fruitPixels} fruit pixels in the formation");

        // Halves: the cut changes the formation, and the "+N" score text floats there in white.
        int changed = 0;
        for (int y = fy0; y < fy1; y += 2)
            for (int x = fx0; x < fx1; x += 2)
            {
                var a = step.At(x, y);
                var b = halves.At(x, y);
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 90) changed++;
            }
        Assert.True(changed > 800, $"only {changed} sampled pixels changed between the step and the cut");
        var white = halves.Count(fx0, fy0, fx1, fy1, p => p.r > 235 && p.g > 235 && p.b > 235);
        Assert.True(white > 60, $"no floating score text ({white} white pixels)");

        // The cocktail stands at its serving marker (-1.35, -3.95) once served, where the step showed nothing bright.
        var (cx0, cy0) = Px(-2.0f, -4.7f);
        var (cx1, cy1) = Px(-0.7f, -3.2f);
        var glassNow = cocktail.Count(cx0, cy0, cx1, cy1, Bright);
        var glassBefore = step.Count(cx0, cy0, cx1, cy1, Bright);
        Assert.True(glassNow > 400 && glassBefore < 100, $"cocktail area bright pixels: {glassBefore} before, {glassNow} served");
    }

    [WindowFact]
    public void A_played_level_draws_in_a_handful_of_calls_and_rasterises_nothing_after_its_first_frame()
    {
        // The bot plays the first level through its step changes, cuts and cocktails, to its completion (the result
        // screen that follows is not play).
        // Offline, so no advert loads: a banner's picture changes with each advert and is made when it arrives.
        var (code, stderr) = DesktopProcess.RunUntil("StateChanged: Wait -> Complete", "--mute", "--autoplay", "--debug", "--offline", "--data-dir", dir);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var m = System.Text.RegularExpressions.Regex.Match(stderr, @"in play after a level's first frame: at most (\d+) draw calls, (\d+) rasterisations");
        Assert.True(m.Success, stderr);
        var (calls, rasters) = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        // Pictures and glyphs share one atlas page, so the field, its particles and trails, the HUD and its labels
        // draw together (two calls today: the opaque background unblended, then the rest); four is the ceiling, kept
        // so that it does not creep up unseen.
        Assert.InRange(calls, 1, 4);
        Assert.Equal(0, rasters);
    }
}
