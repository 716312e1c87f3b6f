using System.Text;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Real Inter metrics for the interface's layout. Widths are measured at one reference size and scaled, which
/// keeps the glyph cache small; the drawn text is rasterised at its true pixel size.
/// </summary>
internal sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    private const float ReferenceSize = 64f;
    private readonly StringBuilder scratch = new();

    public static FontWeight WeightOf(FontStyle style) =>
        style is FontStyle.Bold or FontStyle.BoldAndItalic ? FontWeight.Bold : FontWeight.SemiBold;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        if (text.IsEmpty || !(fontSize > 0f)) return 0f;
        var font = fonts.Get(WeightOf(style), ReferenceSize);
        if (font is null) return ApproximateTextMeasurer.Instance.MeasureWidth(text, fontSize, style);
        scratch.Clear();
        scratch.Append(text);
        return font.MeasureString(scratch).X * fontSize / ReferenceSize;
    }

    public float LineHeight(float fontSize)
    {
        var font = fonts.Get(FontWeight.SemiBold, ReferenceSize);
        return font is null ? ApproximateTextMeasurer.Instance.LineHeight(fontSize) : font.LineHeight * fontSize / ReferenceSize;
    }
}
