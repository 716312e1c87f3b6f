/*
 * Checks how label markup becomes runs, and how runs become positioned pieces on lines. The first
 * test calls RichText.Parse directly; the others set up a Text and read runs, plainText, pieces
 * and preferredSize after changing its properties. Runs and pieces hold a start and length into
 * the source with its tags, so tests slice that source to recover the visible text. Expected sizes
 * come from ApproximateTextMeasurer, so they follow its measure and no real font is needed.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// The base colour for text outside a colour tag. Half of 255 rounds to 128, which prints as
    /// #808080.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Runs written as "text|size|#RRGGBB|style".</summary>
    [Theory]
    [InlineData("Try a lite bit!", "Try a lite bit!|20|#808080|Normal")]
    [InlineData("Need <size=32><color=#FFFFFF>5</color></size> % more",
        "Need |20|#808080|Normal", "5|32|#FFFFFF|Normal", " % more|20|#808080|Normal")]
    [InlineData("<size=36><color=#CC2200>New RECORD</color></size>", "New RECORD|36|#CC2200|Normal")]
    [InlineData("<size=32>2</size> stars", "2|32|#808080|Normal", " stars|20|#808080|Normal")]
    [InlineData("<color=#FF000080>a<color=#00FF00>b</color>c</color>",
        "a|20|#FF0000|Normal", "b|20|#00FF00|Normal", "c|20|#FF0000|Normal")]
    [InlineData("<b>Bold</b> plain", "Bold|20|#808080|Bold", " plain|20|#808080|Normal")]
    [InlineData("a < b", "a < b|20|#808080|Normal")]
    [InlineData("<size=big>x</size>", "<size=big>x</size>|20|#808080|Normal")]
    [InlineData("</color>x<color=red>y", "</color>x<color=red>y|20|#808080|Normal")]
    [InlineData("<size=30>open", "open|30|#808080|Normal")]
    [InlineData("")]
    public void Markup_is_split_into_runs_and_bad_tags_stay_text(string text, params string[] expected)
    {
        var runs = new List<TextRun>();
        // Closing a nested tag returns to the outer value, so "c" is #FF0000 again after the green
        // "b". An unclosed size tag still applies to the end. A size or colour that cannot be
        // read, or a stray closing tag, stays as text, and an empty string gives no runs.
        RichText.Parse(text, 20f, Grey, FontStyle.Normal, runs);
        // Offsets point into the markup, not the stripped text. ToHex leaves out alpha, so
        // #FF000080 shows as #FF0000.
        var actual = runs.Select(r => $"{text.Substring(r.start, r.length)}|{r.fontSize:0.#}|{r.color.ToHex()}|{r.fontStyle}");
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Labels_reparse_on_change_and_measure_their_lines()
    {
        _ = new World();
        var label = new GameObject("Label", null, rect: true).AddComponent<Text>();
        label.fontSize = 20f;
        label.text = "Wow... <size=32><color=#FFFFFF>NEW RECORD</color></size> has been set ...!";
        Assert.Equal("Wow... NEW RECORD has been set ...!", label.plainText);
        // The three runs are the text before the tags, the 32 point part and the text after.
        Assert.Equal(3, label.runs.Count);

        // Turning markup off makes the whole source one plain run, and the switch alone must
        // trigger the new parse.
        label.supportRichText = false;
        Assert.Single(label.runs);
        label.supportRichText = true;
        // With overflow on, lines end only at "\n", so the measurements below do not depend on the
        // label's width.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;

        var oneLine = label.preferredSize;
        label.text = "Someone send you a gift!\nCheck it right now!";
        var twoLines = label.preferredSize;
        Assert.Equal(2f * ApproximateTextMeasurer.Instance.LineHeight(20f), twoLines.Y, 3);
        Assert.True(oneLine.Y > ApproximateTextMeasurer.Instance.LineHeight(20f), "the big run makes the line taller");
        // The right side measures both sentences as if on one line. The label's width is that of
        // its longest line, so it must be smaller.
        Assert.True(twoLines.X < ApproximateTextMeasurer.Instance.MeasureWidth(label.text, 20f, FontStyle.Normal));
    }

    [Fact]
    public void Labels_set_from_characters_lay_out_as_from_a_string_and_keep_their_own_buffer()
    {
        _ = new World();
        const string markup = "Clamp in <color=#FFCC00>02:00:00</color> or watch a video for it now";
        Text Label(string name)
        {
            var l = new GameObject(name, null, rect: true).AddComponent<Text>();
            // At 200 wide the sentence has to wrap, so comparing pieces also covers line breaks
            // and not just the parsing.
            l.rectTransform!.sizeDelta = new Vector2(200f, 100f);
            l.fontSize = 20f;
            return l;
        }
        var fromString = Label("String");
        fromString.text = markup;
        var fromChars = Label("Chars");
        fromChars.SetText(markup.AsSpan());
        Assert.Equal(fromString.runs, fromChars.runs);
        Assert.Equal(fromString.pieces, fromChars.pieces);
        Assert.Equal(markup, fromChars.text);

        // Shorter, then longer than the buffer so far: each time the label shows exactly what it was given.
        fromChars.SetText("Clamp in 01:59".AsSpan());
        Assert.Equal("Clamp in 01:59", fromChars.plainText);
        // This gives 199 characters against the 68 of the first markup, so the buffer has to grow.
        var longer = string.Concat(Enumerable.Repeat("word ", 40)).TrimEnd();
        fromChars.SetText(longer.AsSpan());
        // The pieces joined together must give back the whole text, including the spaces where
        // lines break.
        Assert.Equal(longer, string.Concat(fromChars.pieces.Select(p => fromChars.chars.Slice(p.start, p.length).ToString())));

        var shown = fromChars.text;
        // Setting the same characters again keeps the very same string object, so an unchanged
        // label makes no new string.
        fromChars.SetText(shown.AsSpan());
        Assert.Same(shown, fromChars.text);

        // A copy of the label owns its characters: changing the original afterwards leaves the copy as it was.
        fromChars.SetText("00:05".AsSpan());
        var copy = SceneObject.Instantiate(fromChars.gameObject).GetComponent<Text>()!;
        fromChars.SetText("00:04".AsSpan());
        Assert.Equal("00:05", copy.text);
        Assert.Equal("00:04", fromChars.text);
        // Assigning a string after SetText must replace the characters held in the buffer.
        fromChars.text = "GET NOW!";
        Assert.Equal("GET NOW!", fromChars.plainText);
    }

    [Fact]
    public void Wrapped_labels_break_at_spaces_and_align_each_line()
    {
        _ = new World();
        var label = new GameObject("Toast", null, rect: true).AddComponent<Text>();
        label.rectTransform!.sizeDelta = new Vector2(200f, 100f);
        label.fontSize = 20f;
        label.alignment = TextAnchor.MiddleCenter;
        label.text = "Someone send you a <color=#FFCC00>gift!</color> Check it right now!";
        var m = ApproximateTextMeasurer.Instance;
        var lineHeight = m.LineHeight(20f);

        var pieces = label.pieces;
        // Pieces on one line share the same top, so grouping by it recovers the lines in reading
        // order.
        var lines = pieces.GroupBy(p => p.top).ToList();
        Assert.True(lines.Count >= 2, $"{lines.Count} lines");
        Assert.Equal(lines.Count * lineHeight, label.textSize.Y, 3);
        // Y is measured upwards from the centre, so the first line's top is half the block height:
        // two lines of height h start at h.
        Assert.Equal(lines.Count * lineHeight / 2f, pieces[0].top, 3); // the block is centred vertically
        foreach (var line in lines)
        {
            var left = line.Min(p => p.x);
            // The space at a break stays in its piece but does not count for alignment. It is
            // trimmed before measuring, or the expected left edge would be off by half a space.
            var text = string.Concat(line.Select(p => label.text.Substring(p.start, p.length))).TrimEnd();
            var width = m.MeasureWidth(text, 20f, FontStyle.Normal);
            Assert.True(width <= 200.001f, $"'{text}' is {width} wide");
            Assert.Equal(-width / 2f, left, 2); // centred horizontally
        }
        Assert.Contains(pieces, p => label.text.Substring(p.start, p.length).StartsWith("gift!") && p.color == Color.FromHex("#FFCC00"));
        // The offsets skip the tags, so the joined pieces read as the visible sentence with no
        // space lost.
        Assert.Equal("Someone send you a gift! Check it right now!",
            string.Concat(pieces.Select(p => label.text.Substring(p.start, p.length))));
    }

    /// <summary>Lines as laid out in a label 10 ideographs wide (20 px each by the approximate measure).</summary>
    [Theory]
    [InlineData("誰かからギフトが届きました！今すぐチェック！", "誰かからギフトが届き|ました！今すぐチェッ|ク！")]
    [InlineData("本当にメニューに戻りますか!?", "本当にメニューに戻り|ますか!?")]
    [InlineData("「あいうえおかきくけ」こ", "「あいうえおかきく|け」こ")]
    [InlineData("Welcome back!", "Welcome back!")]
    public void Chinese_and_japanese_break_between_characters_but_not_before_closing_marks(string text, string expected)
    {
        _ = new World();
        var m = ApproximateTextMeasurer.Instance;
        var label = new GameObject("Label", null, rect: true).AddComponent<Text>();
        label.fontSize = 20f;
        // The label is exactly ten characters wide. In the third case a break after ten would put
        // the closing bracket first on the next line, so the character before it moves down too
        // and line one holds nine.
        label.rectTransform!.sizeDelta = new Vector2(m.MeasureWidth("誰かからギフトが届き", 20f, FontStyle.Normal), 200f);
        label.text = text;
        // GroupBy keeps the order in which lines first appear, so the joined result reads from top
        // to bottom.
        var lines = label.pieces.GroupBy(p => p.top).Select(l => string.Concat(l.Select(p => text.Substring(p.start, p.length))));
        Assert.Equal(expected, string.Join("|", lines));
    }
}
