using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pomvale.Engine.MonoGame;
using Num = System.Numerics;

namespace Pomvale.Window.Tests;

/// <summary>
/// An opaque picture over the whole view is drawn unblended only while it is the first thing in the frame; after
/// anything blended it keeps its place in the order. Drawn into a small target and read back.
/// </summary>
public class QuadBatchOpaqueTests
{
    private const int Size = 64;

    private sealed class BatchGame : Game
    {
        public BatchGame()
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = Size, PreferredBackBufferHeight = Size };
        }

        public Action<GraphicsDevice>? OnDraw;

        protected override void Draw(GameTime gameTime)
        {
            OnDraw?.Invoke(GraphicsDevice);
            base.Draw(gameTime);
        }
    }

    private static (Color[] pixels, int calls) Render(Action<QuadBatch, Texture2D> draw)
    {
        using var game = new BatchGame();
        Color[] pixels = [];
        var calls = 0;
        game.OnDraw = device =>
        {
            using var target = new RenderTarget2D(device, Size, Size);
            using var white = new Texture2D(device, 4, 4);
            white.SetData(Enumerable.Repeat(Color.White, 16).ToArray());
            using var batch = new QuadBatch(device);
            device.SetRenderTarget(target);
            device.Clear(Color.Black);
            batch.Begin(Size, Size);
            draw(batch, white);
            batch.Flush();
            calls = batch.DrawCalls;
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

    private static readonly Color Blue = new(0, 0, 255, 255);
    private static readonly Color HalfRed = new(128, 0, 0, 128);

    [WindowFact]
    public void An_opaque_first_layer_is_drawn_apart_and_what_follows_blends_over_it()
    {
        var (px, calls) = Render((b, t) =>
        {
            Square(b, t, -4, -4, Size + 4, Size + 4, Blue, opaqueMargin: 2f);
            Square(b, t, 16, 16, 48, 48, HalfRed);
        });
        Assert.Equal(2, calls);
        Assert.Equal(Blue, px[2 * Size + 2]);
        var mid = px[32 * Size + 32];
        Assert.True(mid.R > 120 && mid.B is > 110 and < 140, $"blended middle {mid}");
    }

    [Theory]
    [InlineData(true)]  // something blended came first: the opaque layer must stay above it
    [InlineData(false)] // the quad does not reach past the view by its margin: its edges may be translucent
    public void An_opaque_layer_is_blended_in_order_when_it_cannot_be_drawn_first(bool blendedBefore)
    {
        var (px, calls) = Render((b, t) =>
        {
            if (blendedBefore) Square(b, t, 16, 16, 48, 48, HalfRed);
            var reach = blendedBefore ? 4f : 1f;
            Square(b, t, -reach, -reach, Size + reach, Size + reach, Blue, opaqueMargin: 2f);
        });
        Assert.Equal(1, calls);
        Assert.Equal(Blue, px[32 * Size + 32]);
        Assert.Equal(Blue, px[2 * Size + 2]);
    }
}
