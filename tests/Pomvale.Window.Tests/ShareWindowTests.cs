using System.Text.Json.Nodes;

namespace Pomvale.Window.Tests;

/// <summary>
/// The share button of a completed level's result, in the real window: the bot plays a level whose second-to-last
/// step is big enough for the share shot, and the result offers that shot as the button's picture.
/// </summary>
public class ShareWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pomvale-share").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    // The share button's picture: 42 x 42 reference units at (438, 210) of the 576 x 1024 view, the field's 9:16 frame
    // fitted in it at 23.6 x 42.
    private const float ThumbX = 438f - 42f * 576f / 1024f / 2f, ThumbY = 189f, ThumbW = 42f * 576f / 1024f, ThumbH = 42f;

    private static bool Blue((int r, int g, int b) p) => p.b > p.r + 60 && p.b > p.g + 30;

    [WindowFact]
    public void A_completed_levels_result_offers_the_shot_of_its_own_field_on_the_share_button()
    {
        // A player at level 4: its four steps lay out a ring of eight fruits second to last, the step that takes the shot.
        Run("--headless", "--frames", "60", "--mute", "--offline", "--data-dir", dir);
        var (_, profile, _) = Run("--data-dir", dir, "profile", "show");
        var doc = JsonNode.Parse(profile)!;
        doc["user"]!["level"] = 4;
        var file = Path.Combine(dir, "level4.json");
        File.WriteAllText(file, doc.ToJsonString());
        Run("--data-dir", dir, "profile", "import", file);

        var capture = Path.Combine(AppContext.BaseDirectory, "screens", "share.png");
        Directory.CreateDirectory(Path.GetDirectoryName(capture)!);
        File.Delete(capture);
        Run("--mute", "--offline", "--autoplay", "--debug", "--data-dir", dir, "--show", "share", "--screenshot", capture);
        var result = Picture.Load(capture);
        var shot = Picture.Load(Path.Combine(dir, "pomvale_edge_prodigy.png"));
        Assert.Equal((576, 1024), (result.Width, result.Height));

        // The round blue button is there around the picture, and the picture is not the button's own icon on blue.
        Assert.True(result.Count(400, 196, 418, 224, Blue) > 200, "no share button");
        Assert.True(result.Count((int)ThumbX + 2, (int)ThumbY + 2, (int)(ThumbX + ThumbW) - 2, (int)(ThumbY + ThumbH) - 2, Blue) < 40,
            "the share button shows blue, not the shot");

        // Cell by cell the picture is the shot made small: the field's green, the fruits, the red blender bottom right.
        const int cols = 3, rows = 6;
        var worst = 0f;
        for (int cy = 0; cy < rows; cy++)
            for (int cx = 0; cx < cols; cx++)
            {
                float u0 = (float)cx / cols, u1 = (float)(cx + 1) / cols, v0 = (float)cy / rows, v1 = (float)(cy + 1) / rows;
                var small = Mean(result, ThumbX + u0 * ThumbW + 1, ThumbY + v0 * ThumbH + 1, ThumbX + u1 * ThumbW - 1, ThumbY + v1 * ThumbH - 1);
                var big = Mean(shot, u0 * shot.Width + 10, v0 * shot.Height + 10, u1 * shot.Width - 10, v1 * shot.Height - 10);
                var d = (Math.Abs(small.r - big.r) + Math.Abs(small.g - big.g) + Math.Abs(small.b - big.b)) / 3f;
                worst = Math.Max(worst, d);
            }
        Assert.True(worst < 30f, $"a cell of the share picture is {worst:0} levels off the shot");
        // The shot is of play: the blender's red stands bottom right, over the field's dark green.
        var blender = Mean(shot, 410, 25, 520, 75);
        var field = Mean(shot, 40, 300, 200, 500);
        Assert.True(blender.r > blender.g + 60 && field.g > field.r, $"the shot is not of the field: blender {blender}, field {field}");
    }

    private static (float r, float g, float b) Mean(Picture p, float x0, float y0, float x1, float y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = (int)MathF.Round(y0); y < (int)MathF.Round(y1); y++)
            for (int x = (int)MathF.Round(x0); x < (int)MathF.Round(x1); x++)
            {
                var c = p.At(x, y);
                (r, g, b, n) = (r + c.r, g + c.g, b + c.b, n + 1);
            }
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var run = DesktopProcess.Run(args);
        Assert.True(run.code == 0, $"{string.Join(' ', args)}: exit {run.code}: {run.stderr}");
        return run;
    }
}
