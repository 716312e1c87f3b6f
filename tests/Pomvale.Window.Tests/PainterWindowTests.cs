using System.Numerics;
using Pomvale.Engine;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

/// <summary>The host's drawing primitives in a real window: where they land, their colours and their sharpness.</summary>
public class PainterWindowTests
{
    private static readonly Engine.Color Ink = new(0.3f, 0.1f, 0f, 1f);

    static PainterWindowTests() => SvgSpriteLoader.Register();

    internal static Picture RunOverlay(Action<Painter> draw, int width = 576, int height = 1024)
    {
        var world = new World();
        var file = Path.Combine(ImageComparison.OutputFolder, $"overlay-{Guid.NewGuid():N}.png");
        using var host = new GameWindowHost(world, new WindowHostOptions { Width = width, Height = height, Mute = true, ScreenshotFile = file, ScreenshotFrame = 3 });
        host.Ready += h => h.Renderer!.Overlay = draw;
        Assert.Equal(0, host.Run());
        Assert.True(File.Exists(file));
        File.Delete(file);
        return new Picture(host.LastCapture!, host.LastCaptureWidth, host.LastCaptureHeight);
    }

    [WindowFact]
    public void Sprites_sliced_images_radial_fills_and_text_land_where_placed_and_stay_sharp()
    {
        var apple = Assets.Load<Sprite>("art/demo/apple")!;
        var button = new Sprite("art/demo/button", new Rect(0, 0, 96, 96), new Vector2(0.5f), 100, new Vector4(32, 32, 32, 32));
        var pic = RunOverlay(p =>
        {
            // The apple is 2.56 units across; at 150 px a unit it is rasterised far above its 256-unit size.
            p.Sprite(apple, Matrix3x2.CreateScale(150f) * Matrix3x2.CreateTranslation(288, 700), Engine.Color.white);
            p.Sliced(button, new Rect(88, 150, 400, 120), Matrix3x2.Identity, Engine.Color.white, 1f);
            p.Text("PLAY", new Vector2(200, 250), 56, Ink, FontWeight.Bold, Matrix3x2.Identity);
            p.Radial(null, new Rect(100, 350, 150, 150), Matrix3x2.Identity, new Engine.Color(0.2f, 0.6f, 1f), 0.7f, MathF.PI / 2, clockwise: true);
        });

        var centre = pic.At(288, 690);
        Assert.True(centre.r > 180 && centre.g < 120 && centre.b < 120, $"apple centre {centre}");
        // The apple's left outline crosses row 690 near x = 157: a crisp raster steps there within a pixel or two.
        Assert.True(pic.SteepestStep(690, 120, 200, p => p.r) > 60, "apple edge is blurred");

        var face = pic.At(150, 180);
        Assert.True(face.r > 200 && face.g > 120 && face.b < 100, $"button face {face}");
        // Nine-slice keeps the corners round: the very corner of the rectangle stays background.
        Assert.True(Picture.Luma(pic.At(90, 152)) < 60, $"button corner {pic.At(90, 152)}");

        var ink = pic.Count(190, 190, 400, 250, c => Picture.Luma(c) < 110);
        Assert.True(ink > 600, $"only {ink} text pixels in the label");
        Assert.True(pic.SteepestStep(220, 190, 400, Picture.Luma) > 90, "text edges are blurred");

        var filled = pic.At(230, 380);   // lower right of the dial: inside the 70 % sweep from the top, clockwise
        var empty = pic.At(120, 470);    // upper left: outside it
        Assert.True(filled.b > 200 && filled.r < 100, $"filled part {filled}");
        Assert.True(empty.b < 80, $"unfilled part {empty}");
    }

    [WindowFact]
    public void A_square_window_letterboxes_the_portrait_view_and_reports_its_size()
    {
        var pic = RunOverlay(p => p.Image(null, new Rect(0, 0, 450, 800), Matrix3x2.Identity, Engine.Color.green), 800, 800);
        Assert.Equal((450, 800), (pic.Width, pic.Height));
        Assert.Equal((450, 800), (Engine.Screen.width, Engine.Screen.height));
        Assert.Equal((0, 255, 0), pic.At(0, 0));
        Assert.Equal((0, 255, 0), pic.At(449, 799));
    }
}
