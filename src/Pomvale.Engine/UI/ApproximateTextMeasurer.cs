/*
 * Estimates text width by summing a fraction of the font size for each character, without kerning
 * or line breaks; no state is kept between calls.
 */
namespace Pomvale.Engine;

/// <summary>Metrics close to a proportional sans-serif font, for runs without real fonts.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        float em = 0f;
        foreach (var ch in text)
        {
            // Arms are tried in order, so I, M and W get their own widths before the A to Z range.
            // "Mix" at size 10 gives (0.85 + 0.26 + 0.53) * 10 = 16.4, or about 17.4 in bold.
            em += ch switch
            {
                ' ' => 0.28f,
                'i' or 'l' or 'j' or 'I' or '.' or ',' or '!' or '\'' or ':' or ';' or '|' => 0.26f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.66f,
                >= '0' and <= '9' => 0.56f,
                > '\u2E7F' => 1f, // CJK and other full-width scripts
                _ => 0.53f,
            };
        }
        var bold = style is FontStyle.Bold or FontStyle.BoldAndItalic ? 1.06f : 1f;
        return em * fontSize * bold;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
