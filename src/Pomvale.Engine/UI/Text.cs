using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// A label. With rich text on, the markup is parsed into <see cref="runs"/> (once per change, on first use);
/// the host draws the runs and measures through <see cref="measurer"/>, which it replaces with real font metrics.
/// A text that changes all the time (a countdown, a counter) can be written as characters with
/// <see cref="SetText(ReadOnlySpan{char})"/>: they go into a buffer the label keeps, and no string is made unless
/// someone reads <see cref="text"/>; the host draws from <see cref="chars"/>.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    internal struct RasterScaleState
    {
        public bool Seen;
        public float Last;
        public float Steady;
        public int Held;
    }

    private string textValue = "";
    // Characters given by SetText; textValue is out of date while fromChars is set. Copied with the label
    // (arrays are copied, never shared).
    // Room for a short number from the start, so that a label's first count or level in play allocates nothing.
    private char[]? charBuffer = new char[16];
    private int charCount;
    private bool fromChars;
    private float fontSizeValue = 14f;
    private FontStyle fontStyleValue;
    private bool richTextValue = true;

    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    // Room for a few runs and pieces from the start: a pooled label (a floating "+12") is often first laid out in play.
    [NotCopied] private readonly List<TextRun> runList = new(4);
    [NotCopied] private bool runsDirty = true;
    [NotCopied] private Color parsedColor;
    [NotCopied] private readonly List<TextPiece> pieceList = new(4);
    [NotCopied] private bool layoutDirty = true;
    [NotCopied] private Rect layoutRect;
    [NotCopied] private ITextMeasurer? layoutMeasurer;
    [NotCopied] private TextAnchor layoutAlignment;
    [NotCopied] private float layoutSpacing;
    [NotCopied] private HorizontalWrapMode layoutWrap;
    [NotCopied] private Vector2 layoutSize;
    // The host's record of the scale the label's glyphs are made at, kept on the label so a first draw allocates nothing.
    [NotCopied] internal RasterScaleState rasterScale;

    /// <summary>Font metrics for every label; the window host sets its own.</summary>
    public static ITextMeasurer measurer { get; set; } = ApproximateTextMeasurer.Instance;

    public string text
    {
        get
        {
            if (fromChars)
            {
                textValue = new string(charBuffer!, 0, charCount);
                fromChars = false;
            }
            return textValue;
        }
        set
        {
            var v = value ?? "";
            if (!fromChars)
            {
                if (v != textValue) { textValue = v; runsDirty = true; }
                return;
            }
            if (!v.AsSpan().SequenceEqual(chars)) runsDirty = true;
            textValue = v;
            fromChars = false;
        }
    }

    /// <summary>The text's characters, markup included, without making a string of them.</summary>
    public ReadOnlySpan<char> chars => fromChars ? charBuffer.AsSpan(0, charCount) : textValue.AsSpan();

    /// <summary>Makes the character buffer hold at least <paramref name="capacity"/> characters, so SetText up to that length allocates nothing.</summary>
    public void ReserveChars(int capacity)
    {
        if (charBuffer is not null && charBuffer.Length >= capacity) return;
        var grown = new char[capacity];
        if (fromChars) charBuffer.AsSpan(0, charCount).CopyTo(grown);
        charBuffer = grown;
    }

    /// <summary>Sets the text from characters, copied into a buffer the label reuses: allocates only to grow it.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(chars)) return;
        if (charBuffer is null || charBuffer.Length < value.Length) charBuffer = new char[Math.Max(value.Length, Math.Max(16, (charBuffer?.Length ?? 0) * 2))];
        value.CopyTo(charBuffer);
        charCount = value.Length;
        fromChars = true;
        runsDirty = true;
    }

    public float fontSize
    {
        get => fontSizeValue;
        set { if (value != fontSizeValue) { fontSizeValue = value > 0f ? value : 1f; runsDirty = true; } }
    }

    public FontStyle fontStyle
    {
        get => fontStyleValue;
        set { if (value != fontStyleValue) { fontStyleValue = value; runsDirty = true; } }
    }

    public bool supportRichText
    {
        get => richTextValue;
        set { if (value != richTextValue) { richTextValue = value; runsDirty = true; } }
    }

    /// <summary>The text split into runs of one look; indices refer to <see cref="text"/>.</summary>
    public IReadOnlyList<TextRun> runs
    {
        get
        {
            if (runsDirty || parsedColor != color) Reparse();
            return runList;
        }
    }

    private void Reparse()
    {
        var all = chars;
        if (richTextValue) RichText.Parse(all, fontSizeValue, color, fontStyleValue, runList);
        else
        {
            runList.Clear();
            if (all.Length > 0) runList.Add(new TextRun(0, all.Length, fontSizeValue, color, fontStyleValue));
        }
        parsedColor = color;
        runsDirty = false;
        layoutDirty = true;
    }

    /// <summary>The text without its markup.</summary>
    public string plainText
    {
        get
        {
            var r = runs;
            if (r.Count == 1 && r[0].length == chars.Length) return text;
            var sb = new System.Text.StringBuilder(chars.Length);
            foreach (var run in r) sb.Append(chars.Slice(run.start, run.length));
            return sb.ToString();
        }
    }

    /// <summary>
    /// The text broken into lines (at spaces when wrapping) and aligned in the rectangle, ready to draw.
    /// Recomputed only when the text, its look or the rectangle's size changed.
    /// </summary>
    public IReadOnlyList<TextPiece> pieces
    {
        get
        {
            var r = rectTransform?.rect ?? default;
            var runList = runs;
            if (layoutDirty || r != layoutRect || !ReferenceEquals(layoutMeasurer, measurer) || layoutAlignment != alignment
                || layoutSpacing != lineSpacing || layoutWrap != horizontalOverflow)
            {
                layoutSize = LayOut(runList, r, horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity, pieceList);
                layoutRect = r;
                layoutMeasurer = measurer;
                layoutAlignment = alignment;
                layoutSpacing = lineSpacing;
                layoutWrap = horizontalOverflow;
                layoutDirty = false;
            }
            return pieceList;
        }
    }

    /// <summary>The size of the laid-out text at the current rectangle.</summary>
    public Vector2 textSize
    {
        get { _ = pieces; return layoutSize; }
    }

    /// <summary>Width the text needs without wrapping, and height it needs at the current width.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var unwrapped = LayOut(runs, default, float.PositiveInfinity, null);
            return new Vector2(unwrapped.X, textSize.Y);
        }
    }

    // Punctuation that never starts a line (a line break goes before the character in front of it).
    private const string NoLineStart = "、。，．！？：；）」』】〉》〕ー…・!?,.:;)]}";

    private static bool IsIdeographic(char c) =>
        c is >= '\u3000' and <= '\u30FF' or >= '\u3400' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    private static bool BreaksAfter(char c, char next) =>
        (IsIdeographic(c) || IsIdeographic(next)) && !NoLineStart.Contains(next) && c is not ('（' or '「' or '『' or '【' or '〈' or '《' or '(');

    /// <summary>
    /// Greedy line breaking over the runs. Fills <paramref name="into"/> when given, placed in <paramref name="area"/>
    /// by the alignment; returns the width of the widest line and the total height.
    /// </summary>
    private Vector2 LayOut(IReadOnlyList<TextRun> runList, Rect area, float maxWidth, List<TextPiece>? into)
    {
        into?.Clear();
        var m = measurer;
        var all = chars;
        float widest = 0f, height = 0f;
        int lineFirstPiece = 0;
        float lineWidth = 0f, lineTallest = 0f;

        for (int ri = 0; ri < runList.Count; ri++)
        {
            var run = runList[ri];
            int pos = run.start, end = run.start + run.length;
            while (pos < end)
            {
                if (all[pos] == '\n')
                {
                    EndLine(all, ref lineFirstPiece, ref lineWidth, ref lineTallest, run.fontSize);
                    pos++;
                    continue;
                }
                // A word and the spaces after it.
                int wordEnd = pos;
                while (wordEnd < end && all[wordEnd] != ' ' && all[wordEnd] != '\n')
                {
                    wordEnd++;
                    // Chinese and Japanese have no spaces: a line may break after any of their characters.
                    if (wordEnd < end && BreaksAfter(all[wordEnd - 1], all[wordEnd])) break;
                }
                int spaceEnd = wordEnd;
                while (spaceEnd < end && all[spaceEnd] == ' ') spaceEnd++;
                var wordWidth = m.MeasureWidth(all.Slice(pos, wordEnd - pos), run.fontSize, run.fontStyle);
                var fullWidth = m.MeasureWidth(all.Slice(pos, spaceEnd - pos), run.fontSize, run.fontStyle);
                if (lineWidth > 0f && lineWidth + wordWidth > maxWidth + 0.001f)
                    EndLine(all, ref lineFirstPiece, ref lineWidth, ref lineTallest, run.fontSize);
                if (into is not null)
                {
                    // Words of one run on one line share a piece.
                    var last = into.Count - 1;
                    if (last >= lineFirstPiece && into[last].start + into[last].length == pos && into[last].fontSize == run.fontSize
                        && into[last].color == run.color && into[last].fontStyle == run.fontStyle)
                        into[last] = into[last] with { length = spaceEnd - into[last].start, width = into[last].width + fullWidth };
                    else
                        into.Add(new TextPiece(pos, spaceEnd - pos, run.fontSize, run.color, run.fontStyle, lineWidth, 0f, fullWidth, 0f));
                }
                lineWidth += fullWidth;
                lineTallest = MathF.Max(lineTallest, m.LineHeight(run.fontSize));
                pos = spaceEnd;
            }
        }
        if (lineWidth > 0f || lineTallest > 0f || height == 0f) EndLine(all, ref lineFirstPiece, ref lineWidth, ref lineTallest, fontSizeValue);

        if (into is not null && into.Count > 0)
        {
            // Vertical placement of the block: each piece's top so far counts down from 0.
            var alignY = (int)alignment / 3 * 0.5f;
            var blockTop = area.yMax - (area.height - height) * alignY;
            for (int i = 0; i < into.Count; i++) into[i] = into[i] with { top = blockTop + into[i].top };
        }
        return new Vector2(widest, height);

        void EndLine(ReadOnlySpan<char> all, ref int first, ref float width, ref float tallest, float sizeForEmpty)
        {
            if (tallest == 0f) tallest = m.LineHeight(sizeForEmpty);
            var lineH = tallest * (height == 0f ? 1f : lineSpacing);
            if (into is not null)
            {
                // Trailing spaces do not count when aligning.
                float visible = width;
                if (into.Count > first)
                {
                    var lastPiece = into[^1];
                    var trimmed = all.Slice(lastPiece.start, lastPiece.length).TrimEnd(' ');
                    visible -= m.MeasureWidth(all.Slice(lastPiece.start + trimmed.Length, lastPiece.length - trimmed.Length), lastPiece.fontSize, lastPiece.fontStyle);
                }
                var alignX = (int)alignment % 3 * 0.5f;
                var offsetX = area.xMin + (area.width - visible) * alignX;
                for (int i = first; i < into.Count; i++)
                    into[i] = into[i] with { x = offsetX + into[i].x, top = -height, lineHeight = lineH };
                first = into.Count;
                widest = MathF.Max(widest, visible);
            }
            else
            {
                widest = MathF.Max(widest, width);
            }
            height += lineH;
            width = 0f;
            tallest = 0f;
        }
    }

    public float preferredWidth => preferredSize.X;
    public float preferredHeight => preferredSize.Y;
}
