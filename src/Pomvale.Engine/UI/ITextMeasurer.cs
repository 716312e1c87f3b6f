namespace Pomvale.Engine;

/// <summary>Font metrics supplied by the host; headless runs use <see cref="ApproximateTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in canvas units of one line of text (no line breaks) at a size and style.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style);

    /// <summary>Height of one line at a size: ascent plus descent plus line gap.</summary>
    float LineHeight(float fontSize);
}
