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
/// texture changes allow. Colours are premultiplied, as the rasterised art is. Glyph quads from the font library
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
    private Texture2D? texture;

    public QuadBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        rasterizer = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = false };
        clippedRasterizer = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        White = new Texture2D(device, 1, 1);
        White.SetData([XnaColor.White]);
        Dot = MakeDot(device, 64);
    }

    /// <summary>A soft white disc, premultiplied: particles that have no sprite of their own.</summary>
    public Texture2D Dot { get; }

    private static Texture2D MakeDot(GraphicsDevice device, int size)
    {
        var px = new XnaColor[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp((1f - d) * 2.5f, 0f, 1f); // flat centre, soft rim
                px[y * size + x] = new XnaColor(a, a, a, a);
            }
        var t = new Texture2D(device, size, size);
        t.SetData(px);
        return t;
    }

    public GraphicsDevice GraphicsDevice { get; }
    public Texture2D White { get; }

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Maps the y-down coordinates of glyph quads into game-view pixels.</summary>
    public Num.Matrix3x2 TextTransform { get; set; } = Num.Matrix3x2.Identity;

    public void Begin(int viewWidth, int viewHeight)
    {
        DrawCalls = 0;
        clip = null;
        viewport = GraphicsDevice.Viewport.Bounds;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, viewWidth, 0, viewHeight, -1, 1);
        effect.View = Matrix.Identity;
        effect.World = Matrix.Identity;
        GraphicsDevice.BlendState = BlendState.AlphaBlend;
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        GraphicsDevice.RasterizerState = rasterizer;
        GraphicsDevice.SamplerStates[0] = SamplerState.LinearClamp;
    }

    /// <summary>A quad by its four corners (counter-clockwise from lower-left) and the texture's uv rectangle.</summary>
    public void Quad(Texture2D tex, Num.Vector2 bl, Num.Vector2 br, Num.Vector2 tr, Num.Vector2 tl,
        float u0, float v0, float u1, float v1, XnaColor premultiplied)
    {
        Reserve(tex, 4, 6);
        var i = vertexCount;
        vertices[i] = new(new Vector3(bl.X, bl.Y, 0), premultiplied, new Vector2(u0, v1));
        vertices[i + 1] = new(new Vector3(br.X, br.Y, 0), premultiplied, new Vector2(u1, v1));
        vertices[i + 2] = new(new Vector3(tr.X, tr.Y, 0), premultiplied, new Vector2(u1, v0));
        vertices[i + 3] = new(new Vector3(tl.X, tl.Y, 0), premultiplied, new Vector2(u0, v0));
        AddQuadIndices(i);
        vertexCount += 4;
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
        if (indexCount == 0 || texture is null) return;
        effect.Texture = texture;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, indices, 0, indexCount / 3);
        }
        DrawCalls++;
        vertexCount = 0;
        indexCount = 0;
    }

    public void Dispose()
    {
        effect.Dispose();
        rasterizer.Dispose();
        clippedRasterizer.Dispose();
        White.Dispose();
        Dot.Dispose();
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

    private void Reserve(Texture2D tex, int v, int idx)
    {
        if (!ReferenceEquals(tex, texture) || vertexCount + v > MaxVertices || indexCount + idx > indices.Length)
        {
            Flush();
            texture = tex;
        }
    }
}
