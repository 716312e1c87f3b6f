using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// A label. With rich text on, the markup is parsed into <see cref="runs"/> (once per change, on first use);
/// the host draws the runs and measures through <see cref="measurer"/>, which it replaces with real font metrics.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string textValue = "";
    private float fontSizeValue = 14f;
    private FontStyle fontStyleValue;
    private bool richTextValue = true;

    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;

    [NotCopied] private readonly List<TextRun> runList = [];
    [NotCopied] private bool runsDirty = true;
    [NotCopied] private string parsedFor = "";
    [NotCopied] private Color parsedColor;

    /// <summary>Font metrics for every label; the window host sets its own.</summary>
    public static ITextMeasurer measurer { get; set; } = ApproximateTextMeasurer.Instance;

    public string text
    {
        get => textValue;
        set { var v = value ?? ""; if (!ReferenceEquals(v, textValue) && v != textValue) { textValue = v; runsDirty = true; } }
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
            if (runsDirty || parsedColor != color || !ReferenceEquals(parsedFor, textValue)) Reparse();
            return runList;
        }
    }

    private void Reparse()
    {
        if (richTextValue) RichText.Parse(textValue, fontSizeValue, color, fontStyleValue, runList);
        else
        {
            runList.Clear();
            if (textValue.Length > 0) runList.Add(new TextRun(0, textValue.Length, fontSizeValue, color, fontStyleValue));
        }
        parsedFor = textValue;
        parsedColor = color;
        runsDirty = false;
    }

    /// <summary>The text without its markup.</summary>
    public string plainText
    {
        get
        {
            var r = runs;
            if (r.Count == 1 && r[0].length == textValue.Length) return textValue;
            var sb = new System.Text.StringBuilder(textValue.Length);
            foreach (var run in r) sb.Append(textValue, run.start, run.length);
            return sb.ToString();
        }
    }

    /// <summary>Width and height the text needs on one line per line break, in canvas units.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var m = measurer;
            float maxWidth = 0f, lineWidth = 0f, lineTallest = 0f, height = 0f;
            int lines = 0;
            foreach (var run in runs)
            {
                var span = textValue.AsSpan(run.start, run.length);
                while (true)
                {
                    var nl = span.IndexOf('\n');
                    var piece = nl < 0 ? span : span[..nl];
                    lineWidth += m.MeasureWidth(piece, run.fontSize, run.fontStyle);
                    lineTallest = MathF.Max(lineTallest, m.LineHeight(run.fontSize));
                    if (nl < 0) break;
                    maxWidth = MathF.Max(maxWidth, lineWidth);
                    height += lineTallest * lineSpacing;
                    lines++;
                    lineWidth = 0f;
                    lineTallest = m.LineHeight(run.fontSize);
                    span = span[(nl + 1)..];
                }
            }
            if (lineTallest == 0f) lineTallest = m.LineHeight(fontSizeValue);
            maxWidth = MathF.Max(maxWidth, lineWidth);
            height += lineTallest * (lines == 0 ? 1f : lineSpacing);
            return new Vector2(maxWidth, height);
        }
    }

    public float preferredWidth => preferredSize.X;
    public float preferredHeight => preferredSize.Y;
}
