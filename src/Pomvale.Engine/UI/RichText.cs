/*
 * Turns marked-up text into style runs in one left-to-right scan, without building any new
 * strings. Parse keeps the current size and colour, a stack of earlier values for each, and
 * counters for bold and italic. Each accepted tag first has Flush emit the text before it under
 * the old state, and only then changes that state. The resulting runs are in text order, don't
 * overlap and leave out the accepted tags.
 */
using System.Globalization;

namespace Pomvale.Engine;

/// <summary>
/// Splits a label's text into runs by the markup <c>&lt;size=N&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c>,
/// <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c> with their closing tags. Tags nest; a tag that is malformed or closes
/// nothing open is shown as text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Limits size and colour nesting separately, since each has its own stack; a seventeenth open
    /// size tag fails the depth test and stays visible as text. Bold and italic only count, so they
    /// have no limit.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>Fills <paramref name="runs"/> (cleared first). Runs index into <paramref name="text"/>.</summary>
    public static void Parse(ReadOnlySpan<char> text, float fontSize, Color color, FontStyle style, List<TextRun> runs)
    {
        runs.Clear();
        Span<float> sizes = stackalloc float[MaxDepth];
        Span<Color> colors = stackalloc Color[MaxDepth];
        int sizeDepth = 0, colorDepth = 0, boldDepth = 0, italicDepth = 0;
        float curSize = fontSize;
        Color curColor = color;
        int runStart = 0;

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<') { i++; continue; }
            int close = text[(i + 1)..].IndexOf('>');
            // With no '>' left, no further tag can be complete, so the final Flush emits the rest
            // as text.
            if (close < 0) break;
            // IndexOf counted from i + 1, so this makes it an index into text: in "a<b>c", i is 1,
            // the search gives 1 and close becomes 3.
            close += i + 1;
            var tag = text.Slice(i + 1, close - i - 1);
            bool handled = true;
            if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && sizeDepth < MaxDepth
                && float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0f)
            {
                Flush(runs, runStart, i, curSize, curColor, style, boldDepth, italicDepth);
                sizes[sizeDepth++] = curSize;
                curSize = n;
            }
            else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && colorDepth < MaxDepth
                && TryParseColor(tag[6..].Trim('"'), out var c))
            {
                Flush(runs, runStart, i, curSize, curColor, style, boldDepth, italicDepth);
                colors[colorDepth++] = curColor;
                curColor = c;
            }
            else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase) && sizeDepth > 0)
            {
                Flush(runs, runStart, i, curSize, curColor, style, boldDepth, italicDepth);
                curSize = sizes[--sizeDepth];
            }
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colorDepth > 0)
            {
                Flush(runs, runStart, i, curSize, curColor, style, boldDepth, italicDepth);
                curColor = colors[--colorDepth];
            }
            else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("i", StringComparison.OrdinalIgnoreCase))
            {
                Flush(runs, runStart, i, curSize, curColor, style, boldDepth, italicDepth);
                if (tag[0] is 'b' or 'B') boldDepth++; else italicDepth++;
            }
            else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && boldDepth > 0)
            {
                Flush(runs, runStart, i, curSize, curColor, style, boldDepth, italicDepth);
                boldDepth--;
            }
            else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase) && italicDepth > 0)
            {
                Flush(runs, runStart, i, curSize, curColor, style, boldDepth, italicDepth);
                italicDepth--;
            }
            else handled = false;

            // A rejected tag advances by one character only, so a '<' inside it is still tried:
            // "<<b>" shows the first '<' and then turns bold.
            if (handled) { i = close + 1; runStart = i; }
            else i++;
        }
        Flush(runs, runStart, text.Length, curSize, curColor, style, boldDepth, italicDepth);
    }

    private static void Flush(List<TextRun> runs, int start, int end, float size, Color color, FontStyle style, int bold, int italic)
    {
        // Adjacent tags leave nothing between them, so no empty runs are added.
        if (end <= start) return;
        // The label's own style is a floor: closing tags lower only the counters, so they can't
        // remove bold or italic that came from style.
        var isBold = bold > 0 || style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var isItalic = italic > 0 || style is FontStyle.Italic or FontStyle.BoldAndItalic;
        var s = isBold && isItalic ? FontStyle.BoldAndItalic : isBold ? FontStyle.Bold : isItalic ? FontStyle.Italic : FontStyle.Normal;
        runs.Add(new TextRun(start, end - start, size, color, s));
    }

    private static bool TryParseColor(ReadOnlySpan<char> s, out Color color)
    {
        color = Color.white;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha, whatever the label's own alpha: #FF8000 becomes
        // 0xFF8000FF, giving 1, 128/255, 0 and 1.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        color = new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
