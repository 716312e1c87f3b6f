using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Engine.MonoGame;

// The engine has a Texture2D of its own (decoded pictures); here it is always the GPU texture.
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// The texture and uv bounds (top-left origin) that show a sprite's rectangle, and where that rectangle is the whole
/// of a large raster, what of it is visible.
/// </summary>
internal readonly record struct SpriteTexture(Texture2D Texture, float U0, float V0, float U1, float V1, PictureCoverage? Coverage = null);
