using SkiaSharp;
using Svg.Skia;

namespace Pomvale.Engine.MonoGame;

/// <summary>A loaded SVG: keeps the document alive for as long as its picture is used.</summary>
internal sealed record SvgPicture(SKSvg Document, SKPicture Picture, float Width, float Height);
