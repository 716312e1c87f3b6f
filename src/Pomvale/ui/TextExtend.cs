using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>
/// Counting and scrambling label animations, and numbers written onto labels as characters (no string per change).
/// </summary>
public static class TextExtend
{
    /// <summary>Each label's counting: its own identity (stopping a count leaves its fades alone) and the state every
    /// count on that label reuses, so that counting allocates nothing once the label has counted once.</summary>
    private static readonly ConditionalWeakTable<Text, Count> Counts = new();
    private static readonly Dictionary<string, CompositeFormat> Formats = new(StringComparer.Ordinal);

    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";
    private const string AllChars = Upper + Lower + Digits;
    // Longer texts are built as strings.
    private const int Scratch = 128;

    /// <summary>The id of the counting running on <paramref name="uiText"/>.</summary>
    public static object CountId(Text uiText) => CountOf(uiText);

    private static Count CountOf(Text uiText) => Counts.GetValue(uiText, static t => new Count(t));

    /// <summary>Makes the label's count and scramble now (a screen's load) rather than at its first count in play.</summary>
    public static void PrepareCount(Text? label)
    {
        if (label is not null) _ = CountOf(label).Scramble;
    }

    /// <summary>Seconds a count of −1 lasts: a hundredth of the end value, within 0.25..1.5 s.</summary>
    public static float AutoDuration(int endValue) => Math.Clamp(endValue * 0.01f, 0.25f, 1.5f);

    /// <summary>
    /// Counts the label from <paramref name="startValue"/> to <paramref name="endValue"/>; a duration of −1 picks
    /// <see cref="AutoDuration"/>. A count still running on the label is stopped where it stands.
    /// </summary>
    public static Tween DOText(Text? uiText, int startValue, int endValue, float timeAnimation, float delayTime, string format,
        Action<int>? onChanged, Action? onDone)
    {
        if (uiText is null || uiText.IsDestroyed) return default;
        var count = CountOf(uiText);
        Tween.Kill(count);
        if (timeAnimation == -1f) timeAnimation = AutoDuration(endValue);
        count.Begin(startValue, endValue, format, onChanged, onDone);

        if (timeAnimation <= 0f && delayTime <= 0f)
        {
            // Nothing to animate: show the end at once rather than a frame later.
            count.Finish();
            return default;
        }
        return Tween.Float(startValue, endValue, MathF.Max(0f, timeAnimation), count.step)
            .SetDelay(delayTime)
            .SetId(count)
            .OnComplete(count.finish);
    }

    /// <summary>One label's count: the numbers shown so far and what to call, with its callbacks made once.</summary>
    private sealed class Count
    {
        private readonly Text label;
        public readonly Action<float> step;
        public readonly Action finish;
        private string format = "";
        private int shown, end;
        private Action<int>? onChanged;
        private Action? onDone;

        public Count(Text label)
        {
            this.label = label;
            step = Step;
            finish = Finish;
        }

        private Scramble? scramble;

        public Scramble Scramble => scramble ??= new Scramble(label);

        public void Begin(int start, int endValue, string countFormat, Action<int>? changed, Action? done)
        {
            shown = start;
            end = endValue;
            format = countFormat;
            onChanged = changed;
            onDone = done;
        }

        private void Step(float value)
        {
            var v = (int)MathF.Floor(value);
            if (v == shown) return;
            shown = v;
            SetNumber(label, format, v);
            onChanged?.Invoke(v);
        }

        public void Finish()
        {
            // The callbacks may start the next count on this label, which refills these fields.
            var (changed, done, endValue) = (onChanged, onDone, end);
            SetNumber(label, format, endValue);
            if (shown != endValue)
            {
                shown = endValue;
                changed?.Invoke(endValue);
            }
            TransformExtend.DoScale(label.transform, 1.05f, 0.25f, 0.01f, true);
            done?.Invoke();
        }
    }

    /// <summary>Shows <paramref name="value"/> through <paramref name="format"/> (a composite format; "{0}" when empty).</summary>
    public static void SetNumber(Text? label, string? format, int value)
    {
        if (label is null) return;
        Span<char> into = stackalloc char[Scratch];
        if (TryFormat(format, value, into, out var n)) label.SetText(into[..n]);
        else label.text = Format(format, value);
    }

    /// <summary>Shows <paramref name="prefix"/>, a blank and <paramref name="value"/> ("LEVEL 12").</summary>
    public static void SetPrefixed(Text? label, string prefix, int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        SetPrefixed(label, prefix, digits[..n]);
    }

    /// <summary>Shows <paramref name="prefix"/>, a blank and <paramref name="rest"/> ("Clamp in 04:59").</summary>
    public static void SetPrefixed(Text? label, string prefix, ReadOnlySpan<char> rest)
    {
        if (label is null) return;
        var length = prefix.Length + 1 + rest.Length;
        if (length > Scratch)
        {
            label.text = prefix + " " + rest.ToString();
            return;
        }
        Span<char> into = stackalloc char[Scratch];
        prefix.CopyTo(into);
        into[prefix.Length] = ' ';
        rest.CopyTo(into[(prefix.Length + 1)..]);
        label.SetText(into[..length]);
    }

    /// <summary>Reads <paramref name="format"/> now (a screen's load) rather than at its first number in play.</summary>
    public static void PrepareFormat(string? format)
    {
        Span<char> into = stackalloc char[Scratch];
        TryFormat(format, 0, into, out _);
    }

    private static bool TryFormat(string? format, int value, Span<char> into, out int written)
    {
        if (string.IsNullOrEmpty(format) || format == "{0}") return value.TryFormat(into, out written, default, CultureInfo.InvariantCulture);
        written = 0;
        try
        {
            if (TryFormatSingle(format, value, into, out written)) return true;
            if (!Formats.TryGetValue(format, out var composite)) Formats[format] = composite = CompositeFormat.Parse(format);
            return into.TryWrite(CultureInfo.InvariantCulture, composite, out written, value);
        }
        catch (FormatException)
        {
            // Said in the log by Format, which shows the bare number.
            return false;
        }
    }

    /// <summary>
    /// A format with one placeholder for the number and text around it ("{0:000}", "{0} pts"), written by the
    /// number's own formatting. The composite path is generic and, until the JIT has optimised it, boxes the number
    /// at every call (the score's first few hundred changes of a session); this path allocates nothing from the first.
    /// </summary>
    private static bool TryFormatSingle(string format, int value, Span<char> into, out int written)
    {
        written = 0;
        int open = format.IndexOf('{'), close = format.IndexOf('}');
        if (open < 0 || close < open || format.IndexOf('{', open + 1) >= 0 || format.IndexOf('}', close + 1) >= 0) return false;
        var item = format.AsSpan(open + 1, close - open - 1);
        ReadOnlySpan<char> spec;
        if (item is "0") spec = default;
        else if (item.StartsWith("0:")) spec = item[2..];
        else return false;
        ReadOnlySpan<char> before = format.AsSpan(0, open), after = format.AsSpan(close + 1);
        if (!before.TryCopyTo(into)) return false;
        if (!value.TryFormat(into[before.Length..], out var digits, spec, CultureInfo.InvariantCulture)) return false;
        var end = before.Length + digits;
        if (!after.TryCopyTo(into[end..])) return false;
        written = end + after.Length;
        return true;
    }

    /// <summary>
    /// Shows <paramref name="startValue"/>, then after the delay turns it into <paramref name="endValue"/> with
    /// scrambled characters where it is still changing. <paramref name="fomat"/> is not used.
    /// </summary>
    public static Tween DOText(Text? uiText, string startValue, string endValue, float timeAnimation, float delayTime, string? fomat,
        Action? onDone, ScrambleMode scrambleMode)
    {
        _ = fomat;
        if (uiText is null || uiText.IsDestroyed) return default;
        var id = CountId(uiText);
        Tween.Kill(id);
        startValue ??= "";
        endValue ??= "";
        uiText.text = startValue;
        var chars = scrambleMode switch
        {
            ScrambleMode.All => AllChars,
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            _ => "",
        };
        var scramble = ((Count)id).Scramble;
        scramble.Begin(startValue, endValue, chars, onDone);
        return Tween.Float(0f, 1f, MathF.Max(0f, timeAnimation), scramble.step)
            .SetEase(Ease.Linear)
            .SetDelay(delayTime)
            .SetId(id)
            .OnComplete(scramble.finish);
    }

    /// <summary>One label's scramble, kept with its count (a new one stops either), its buffer and callbacks made once.</summary>
    private sealed class Scramble
    {
        private readonly Text label;
        public readonly Action<float> step;
        public readonly Action finish;
        private string start = "", end = "", chars = "";
        private char[] buffer = [];
        private Action? onDone;

        public Scramble(Text label)
        {
            this.label = label;
            step = Step;
            finish = Finish;
        }

        public void Begin(string startValue, string endValue, string scrambleChars, Action? done)
        {
            (start, end, chars, onDone) = (startValue, endValue, scrambleChars, done);
            var length = Math.Max(startValue.Length, endValue.Length);
            if (buffer.Length < length) buffer = new char[length];
        }

        private void Step(float p)
        {
            var length = (int)MathF.Round(start.Length + (end.Length - start.Length) * p);
            var done = Math.Min(length, (int)MathF.Floor(end.Length * p));
            for (int i = 0; i < length; i++)
            {
                if (i < done) buffer[i] = end[i];
                else if (chars.Length > 0) buffer[i] = chars[Random01.Range(0, chars.Length)];
                else buffer[i] = i < start.Length ? start[i] : ' ';
            }
            if (p >= 1f) label.text = end;
            else label.SetText(buffer.AsSpan(0, length));
        }

        private void Finish()
        {
            var then = onDone;
            onDone = null;
            label.text = end;
            then?.Invoke();
        }
    }

    private static string Format(string? format, int value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, string.IsNullOrEmpty(format) ? "{0}" : format, value);
        }
        catch (FormatException ex)
        {
            Log.Error("[TextExtend] bad number format \"" + format + "\": " + ex.Message);
            return value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
