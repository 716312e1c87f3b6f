using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Num = System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Pomvale.Engine.MonoGame;

// The engine has a Texture2D of its own (decoded pictures); here it is always the GPU texture.
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// Collects textured triangles in game-view pixels (origin lower-left, y up) and draws them in as few calls as the
/// textures allow: a run of one texture joins an earlier run of the same texture when nothing drawn in between
/// overlaps it, so interface text and pictures side by side share calls while every overlap keeps its order. Colours are premultiplied, as the rasterised art is. Glyph quads from the font library
/// arrive through <see cref="DrawQuad"/> in the text's own y-down space and are placed by <see cref="TextTransform"/>.
/// </summary>
internal sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxVertices = 16384;
    private readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] indices = new short[MaxVertices * 3];
    private readonly BasicEffect effect;
    private readonly RasterizerState rasterizer;
    private readonly RasterizerState clippedRasterizer;
    private Rectangle? clip;
    private Rectangle viewport;
    private int vertexCount, indexCount;
    private int viewWidth, viewHeight;
    private Texture2D? texture;

    // Runs of one texture in submission order, each with the view rectangle its triangles cover.
    private const int MaxRuns = 256;
    private readonly Run[] runs = new Run[MaxRuns];
    private int runCount;
    private readonly Group[] groups = new Group[MaxRuns];
    private readonly int[] groupOfRun = new int[MaxRuns];
    private readonly short[] ordered = new short[MaxVertices * 3];

    // The first runs of a frame may be opaque pictures over the whole view, drawn before the rest without blending.
    private int opaqueRuns;

    private struct Run
    {
        public Texture2D Texture;
        public bool Opaque;
        public int FirstIndex, IndexCount;
        public float MinX, MinY, MaxX, MaxY;
    }

    private struct Group
    {
        public Texture2D Texture;
        public float MinX, MinY, MaxX, MaxY;
    }

    public QuadBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        rasterizer = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = false };
        clippedRasterizer = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Maps the y-down coordinates of glyph quads into game-view pixels.</summary>
    public Num.Matrix3x2 TextTransform { get; set; } = Num.Matrix3x2.Identity;

    public void Begin(int viewWidth, int viewHeight)
    {
        DrawCalls = 0;
        clip = null;
        (this.viewWidth, this.viewHeight) = (viewWidth, viewHeight);
        viewport = GraphicsDevice.Viewport.Bounds;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, viewWidth, 0, viewHeight, -1, 1);
        effect.View = Matrix.Identity;
        effect.World = Matrix.Identity;
        GraphicsDevice.BlendState = BlendState.AlphaBlend;
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        GraphicsDevice.RasterizerState = rasterizer;
        GraphicsDevice.SamplerStates[0] = SamplerState.LinearClamp;
    }

    /// <summary>
    /// A quad by its four corners (counter-clockwise from lower-left) and the texture's uv rectangle. A quad whose
    /// every pixel on the view is opaque says how far past the view's edges it must reach for that to hold
    /// (<paramref name="opaqueMargin"/>, view pixels; negative when it is not opaque): if it comes before anything
    /// else in the frame and covers the view so, it is drawn without blending. Its pixels come out the same, and
    /// the rasteriser neither reads the view back under it nor keeps the clear it hides.
    /// </summary>
    public void Quad(Texture2D tex, Num.Vector2 bl, Num.Vector2 br, Num.Vector2 tr, Num.Vector2 tl,
        float u0, float v0, float u1, float v1, XnaColor premultiplied, float opaqueMargin = -1f)
    {
        var opaque = opaqueMargin >= 0f && runCount == opaqueRuns && DrawCalls == 0 && clip is null
            && CoversView(bl, br, tr, tl, opaqueMargin);
        Reserve(tex, 4, 6, opaque);
        var i = vertexCount;
        vertices[i] = new(new Vector3(bl.X, bl.Y, 0), premultiplied, new Vector2(u0, v1));
        vertices[i + 1] = new(new Vector3(br.X, br.Y, 0), premultiplied, new Vector2(u1, v1));
        vertices[i + 2] = new(new Vector3(tr.X, tr.Y, 0), premultiplied, new Vector2(u1, v0));
        vertices[i + 3] = new(new Vector3(tl.X, tl.Y, 0), premultiplied, new Vector2(u0, v0));
        AddQuadIndices(i);
        vertexCount += 4;
        Cover(i, 4);
    }

    /// <summary>One textured triangle (radial fills are built from these).</summary>
    public void Triangle(Texture2D tex, in VertexPositionColorTexture a, in VertexPositionColorTexture b, in VertexPositionColorTexture c)
    {
        Reserve(tex, 3, 3);
        vertices[vertexCount] = a;
        vertices[vertexCount + 1] = b;
        vertices[vertexCount + 2] = c;
        indices[indexCount++] = (short)vertexCount;
        indices[indexCount++] = (short)(vertexCount + 1);
        indices[indexCount++] = (short)(vertexCount + 2);
        vertexCount += 3;
        Cover(vertexCount - 3, 3);
    }

    public void DrawQuad(Texture2D tex, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Reserve(tex, 4, 6);
        var i = vertexCount;
        vertices[i] = Place(bottomLeft);
        vertices[i + 1] = Place(bottomRight);
        vertices[i + 2] = Place(topRight);
        vertices[i + 3] = Place(topLeft);
        AddQuadIndices(i);
        vertexCount += 4;
        Cover(i, 4);
    }

    /// <summary>
    /// Limits what follows to a rectangle of the game view (pixels, origin lower-left), or lifts the limit with
    /// null; masks in the interface clip their children this way.
    /// </summary>
    public void SetClip(Rect? viewRect)
    {
        Rectangle? next = null;
        if (viewRect is { } r)
        {
            var x0 = (int)MathF.Floor(r.xMin);
            var x1 = (int)MathF.Ceiling(r.xMax);
            var top = viewport.Height - (int)MathF.Ceiling(r.yMax);
            var bottom = viewport.Height - (int)MathF.Floor(r.yMin);
            next = new Rectangle(viewport.X + x0, viewport.Y + top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
        }
        if (next == clip) return;
        Flush();
        clip = next;
        if (clip is { } c)
        {
            GraphicsDevice.RasterizerState = clippedRasterizer;
            GraphicsDevice.ScissorRectangle = c;
        }
        else GraphicsDevice.RasterizerState = rasterizer;
    }

    public void Flush()
    {
        if (indexCount == 0 || runCount == 0)
        {
            vertexCount = indexCount = runCount = opaqueRuns = 0;
            return;
        }
        if (opaqueRuns > 0)
        {
            GraphicsDevice.BlendState = BlendState.Opaque;
            Draw(0, opaqueRuns);
            GraphicsDevice.BlendState = BlendState.AlphaBlend;
        }
        Draw(opaqueRuns, runCount);
        vertexCount = 0;
        indexCount = 0;
        runCount = 0;
        opaqueRuns = 0;
        texture = null;
    }

    /// <summary>Runs <paramref name="from"/> to <paramref name="to"/> in as few draws as their textures and overlaps allow.</summary>
    private void Draw(int from, int to)
    {
        var groupCount = Arrange(from, to);
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            for (int g = 0; g < groupCount; g++)
            {
                // The group's runs, in submission order, as one index list.
                var n = 0;
                for (int r = from; r < to; r++)
                {
                    if (groupOfRun[r] != g) continue;
                    Array.Copy(indices, runs[r].FirstIndex, ordered, n, runs[r].IndexCount);
                    n += runs[r].IndexCount;
                }
                if (n == 0) continue;
                effect.Texture = groups[g].Texture;
                pass.Apply();
                GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, ordered, 0, n / 3);
                DrawCalls++;
            }
        }
    }

    /// <summary>
    /// Puts each run in a draw: the latest draw of its texture that no later draw's area overlaps, else a new one.
    /// Only runs that touch nothing drawn in between move, so the picture is the same as in submission order.
    /// </summary>
    private int Arrange(int from, int to)
    {
        var count = 0;
        for (int r = from; r < to; r++)
        {
            ref var run = ref runs[r];
            var target = -1;
            for (int g = count - 1; g >= 0; g--)
            {
                ref var group = ref groups[g];
                if (ReferenceEquals(group.Texture, run.Texture)) { target = g; break; }
                if (run.MinX < group.MaxX && group.MinX < run.MaxX && run.MinY < group.MaxY && group.MinY < run.MaxY) break;
            }
            if (target < 0)
            {
                target = count++;
                groups[target] = new Group { Texture = run.Texture, MinX = run.MinX, MinY = run.MinY, MaxX = run.MaxX, MaxY = run.MaxY };
            }
            else
            {
                ref var group = ref groups[target];
                group.MinX = MathF.Min(group.MinX, run.MinX);
                group.MinY = MathF.Min(group.MinY, run.MinY);
                group.MaxX = MathF.Max(group.MaxX, run.MaxX);
                group.MaxY = MathF.Max(group.MaxY, run.MaxY);
            }
            groupOfRun[r] = target;
        }
        return count;
    }

    /// <summary>Widens the current run's area by the vertices just added.</summary>
    private void Cover(int first, int n)
    {
        ref var run = ref runs[runCount - 1];
        for (int i = first; i < first + n; i++)
        {
            var p = vertices[i].Position;
            run.MinX = MathF.Min(run.MinX, p.X);
            run.MinY = MathF.Min(run.MinY, p.Y);
            run.MaxX = MathF.Max(run.MaxX, p.X);
            run.MaxY = MathF.Max(run.MaxY, p.Y);
        }
        run.IndexCount = indexCount - run.FirstIndex;
    }

    public void Dispose()
    {
        effect.Dispose();
        rasterizer.Dispose();
        clippedRasterizer.Dispose();
    }

    private VertexPositionColorTexture Place(in VertexPositionColorTexture v)
    {
        var p = Num.Vector2.Transform(new Num.Vector2(v.Position.X, v.Position.Y), TextTransform);
        return new(new Vector3(p.X, p.Y, 0), v.Color, v.TextureCoordinate);
    }

    private void AddQuadIndices(int i)
    {
        indices[indexCount++] = (short)i;
        indices[indexCount++] = (short)(i + 1);
        indices[indexCount++] = (short)(i + 2);
        indices[indexCount++] = (short)i;
        indices[indexCount++] = (short)(i + 2);
        indices[indexCount++] = (short)(i + 3);
    }

    /// <summary>An axis-aligned quad that reaches at least <paramref name="margin"/> pixels past every edge of the view.</summary>
    private bool CoversView(Num.Vector2 bl, Num.Vector2 br, Num.Vector2 tr, Num.Vector2 tl, float margin) =>
        bl.X == tl.X && br.X == tr.X && bl.Y == br.Y && tl.Y == tr.Y
        && MathF.Min(bl.X, br.X) <= -margin && MathF.Max(bl.X, br.X) >= viewWidth + margin
        && MathF.Min(bl.Y, tl.Y) <= -margin && MathF.Max(bl.Y, tl.Y) >= viewHeight + margin;

    private void Reserve(Texture2D tex, int v, int idx, bool opaque = false)
    {
        if (vertexCount + v > MaxVertices || indexCount + idx > indices.Length) Flush();
        // Once something blended is waiting, an opaque quad is blended too: drawing it first would change the order.
        if (opaque && runCount != opaqueRuns) opaque = false;
        if (ReferenceEquals(tex, texture) && runCount > 0 && runs[runCount - 1].Opaque == opaque) return;
        if (runCount == MaxRuns) Flush();
        texture = tex;
        if (opaque) opaqueRuns++;
        runs[runCount++] = new Run
        {
            Texture = tex, Opaque = opaque, FirstIndex = indexCount,
            MinX = float.PositiveInfinity, MinY = float.PositiveInfinity, MaxX = float.NegativeInfinity, MaxY = float.NegativeInfinity,
        };
    }
}
