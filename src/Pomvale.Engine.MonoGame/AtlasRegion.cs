using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Engine.MonoGame;

// The engine has a Texture2D of its own (decoded pictures); here it is always the GPU texture.
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>A rectangle of an atlas page (pixels, top-left origin) with its uv bounds.</summary>
internal readonly record struct AtlasRegion(Texture2D Page, int X, int Y, int Width, int Height)
{
    public float U0 => (float)X / Page.Width;
    public float V0 => (float)Y / Page.Height;
    public float U1 => (float)(X + Width) / Page.Width;
    public float V1 => (float)(Y + Height) / Page.Height;
}
