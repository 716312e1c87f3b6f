/*
 * Opens a real game window over an empty World, draws a sprite, a stretched button, text and two
 * radial shapes through the renderer's overlay, and expects the run to end with code 0. The host
 * is given a screenshot path, so the drawing can be looked at afterwards.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

public class ScratchTests
{
    [Fact]
    public void Scratch()
    {
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        // Registered before any Assets.Load, so that the SVG art can be found as sprites.
        SvgSpriteLoader.Register();
        var world = new World();
        var host = new GameWindowHost(world, new WindowHostOptions { ScreenshotFile = "/tmp/scratch.png", Mute = false });
        // Attached before Run, which blocks until the window closes. The renderer is reached only
        // in here, once the host reports that it is ready.
        host.Ready += h =>
        {
            var apple = Assets.Load<Sprite>("art/demo/apple")!;
            // Borders of 32 on a 96 square leave a middle of 32, which Sliced stretches to fill
            // 400 x 120.
            var button = new Sprite("art/demo/button", new Rect(0, 0, 96, 96), new Vector2(0.5f), 100, new Vector4(32, 32, 32, 32));
            h.Renderer!.Overlay = p =>
            {
                p.Sprite(apple, Matrix3x2.CreateScale(150f) * Matrix3x2.CreateTranslation(288, 700), Pomvale.Engine.Color.white);
                p.Sliced(button, new Rect(88, 150, 400, 120), Matrix3x2.Identity, Pomvale.Engine.Color.white, 1f);
                p.Text("PLAY 漢字 Ag", new Vector2(150, 250), 56, new Pomvale.Engine.Color(0.3f, 0.1f, 0, 1), FontWeight.Bold, Matrix3x2.Identity);
                p.Radial(null, new Rect(100, 350, 150, 150), Matrix3x2.Identity, new Pomvale.Engine.Color(0.2f, 0.6f, 1f, 1f), 0.7f, MathF.PI / 2, true);
                p.Radial(apple, new Rect(330, 350, 150, 150), Matrix3x2.Identity, Pomvale.Engine.Color.white, 0.3f, MathF.PI / 2, false);
            };
        };
        Assert.Equal(0, host.Run());
    }
}
