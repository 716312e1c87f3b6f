/*
 * Renders one named scene of quads off screen and prints the batch's draw call count and chosen
 * pixels, so a caller can check both from the text output. Main picks the scene as a delegate and
 * passes it to Render, which runs a single game frame and draws inside it, because the graphics
 * device comes from the running game. The pixels and the count come back through variables
 * captured by the OnDraw callback.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pomvale.Engine.MonoGame;
using Num = System.Numerics;

namespace Pomvale.BatchChild;

/// <summary>
/// <c>Pomvale.BatchChild SCENE X,Y ...</c>: draws the scene into a 64×64 target and prints <c>calls N</c>, then
/// <c>px X Y R G B A</c> for each pixel asked for. Scenes: <c>opaque-first</c>, <c>blended-first</c>, <c>short-reach</c>.
/// </summary>
public static class Program
{
    /// <summary>
    /// Serves as back buffer size, target size, batch size and the row length used to index the
    /// pixels.
    /// </summary>
    private const int Size = 64;

    private sealed class BatchGame : Game
    {
        public BatchGame()
        {
            // The manager registers itself with the game it is given, so the instance need not be
            // kept; without it the game would have no graphics device.
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = Size, PreferredBackBufferHeight = Size };
        }

        public Action<GraphicsDevice>? OnDraw;

        protected override void Draw(GameTime gameTime)
        {
            OnDraw?.Invoke(GraphicsDevice);
            base.Draw(gameTime);
        }
    }

    private static readonly Color Blue = new(0, 0, 255, 255);
    /// <summary>
    /// Premultiplied: full red scaled by an alpha of 128/255 gives a red of 128.
    /// </summary>
    private static readonly Color HalfRed = new(128, 0, 0, 128);

    public static int Main(string[] args)
    {
        if (args.Length == 0) return 2;
        Action<QuadBatch, Texture2D>? scene = args[0] switch
        {
            "opaque-first" => (b, t) =>
            {
                // The blue square reaches 4 past each edge of the target, more than its margin of
                // 2; in short-reach it goes only 1 past, less than the margin.
                Square(b, t, -4, -4, Size + 4, Size + 4, Blue, opaqueMargin: 2f);
                Square(b, t, 16, 16, 48, 48, HalfRed);
            },
            "blended-first" => (b, t) =>
            {
                // The same two squares as in opaque-first, so only the order of drawing differs.
                Square(b, t, 16, 16, 48, 48, HalfRed);
                Square(b, t, -4, -4, Size + 4, Size + 4, Blue, opaqueMargin: 2f);
            },
            "short-reach" => (b, t) => Square(b, t, -1, -1, Size + 1, Size + 1, Blue, opaqueMargin: 2f),
            _ => null,
        };
        // Checked before Render, so a wrong name ends with exit code 2, as a missing one does,
        // without creating a game.
        if (scene is null)
        {
            Console.Error.WriteLine("unknown scene " + args[0]);
            return 2;
        }
        var (pixels, calls) = Render(scene);
        Console.WriteLine("calls " + calls.ToString(CultureInfo.InvariantCulture));
        foreach (var at in args.Skip(1))
        {
            var xy = at.Split(',');
            int x = int.Parse(xy[0], CultureInfo.InvariantCulture), y = int.Parse(xy[1], CultureInfo.InvariantCulture);
            // Rows follow one another, 64 pixels each: 3,2 reads element 2 * 64 + 3 = 131.
            var p = pixels[y * Size + x];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"px {x} {y} {p.R} {p.G} {p.B} {p.A}"));
        }
        return 0;
    }

    private static (Color[] pixels, int calls) Render(Action<QuadBatch, Texture2D> draw)
    {
        using var game = new BatchGame();
        Color[] pixels = [];
        var calls = 0;
        // Only stored here; it runs during RunOneFrame below, and until then pixels is empty and
        // calls is 0.
        game.OnDraw = device =>
        {
            using var target = new RenderTarget2D(device, Size, Size);
            using var white = new Texture2D(device, 4, 4);
            white.SetData(Enumerable.Repeat(Color.White, 16).ToArray());
            using var batch = new QuadBatch(device);
            device.SetRenderTarget(target);
            // A pixel the scene leaves untouched therefore prints as 0 0 0 255.
            device.Clear(Color.Black);
            batch.Begin(Size, Size);
            draw(batch, white);
            // Flushed before the count and the pixels are read, so that quads still waiting in the
            // batch are part of both.
            batch.Flush();
            calls = batch.DrawCalls;
            // The target has to be unbound before GetData can read it back. The copy goes into an
            // array, which outlives the target disposed at the end of the callback.
            device.SetRenderTarget(null);
            pixels = new Color[Size * Size];
            target.GetData(pixels);
        };
        game.RunOneFrame();
        return (pixels, calls);
    }

    // The middle of the 4×4 white texture, where filtering reads white only.
    private static void Square(QuadBatch batch, Texture2D tex, float x0, float y0, float x1, float y1, Color premultiplied, float opaqueMargin = -1f) =>
        batch.Quad(tex, new Num.Vector2(x0, y0), new Num.Vector2(x1, y0), new Num.Vector2(x1, y1), new Num.Vector2(x0, y1),
            0.375f, 0.375f, 0.625f, 0.625f, premultiplied, opaqueMargin);
}
