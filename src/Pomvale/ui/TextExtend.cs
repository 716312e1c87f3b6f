using System.Globalization;
using System.Runtime.CompilerServices;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>Counting and scrambling label animations.</summary>
public static class TextExtend
{
    /// <summary>Gives each label an identity of its own for its counting, so that stopping a count leaves its fades alone.</summary>
    private static readonly ConditionalWeakTable<Text, object> CountIds = new();

    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";
    private const string AllChars = Upper + Lower + Digits;

    /// <summary>The id of the counting running on <paramref name="uiText"/>.</summary>
    public static object CountId(Text uiText) => CountIds.GetValue(uiText, static _ => new object());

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
        var id = CountId(uiText);
        Tween.Kill(id);
        if (timeAnimation == -1f) timeAnimation = AutoDuration(endValue);

        var shown = startValue;
        void Finish()
        {
            uiText.text = Format(format, endValue);
            if (shown != endValue)
            {
                shown = endValue;
                onChanged?.Invoke(endValue);
            }
            TransformExtend.DoScale(uiText.transform, 1.05f, 0.25f, 0.01f, true);
            onDone?.Invoke();
        }

        if (timeAnimation <= 0f && delayTime <= 0f)
        {
            // Nothing to animate: show the end at once rather than a frame later.
            Finish();
            return default;
        }
        return Tween.Float(startValue, endValue, MathF.Max(0f, timeAnimation), value =>
            {
                var v = (int)MathF.Floor(value);
                if (v == shown) return;
                shown = v;
                uiText.text = Format(format, v);
                onChanged?.Invoke(v);
            })
            .SetDelay(delayTime)
            .SetId(id)
            .OnComplete(Finish);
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
        var buffer = new char[Math.Max(startValue.Length, endValue.Length)];
        return Tween.Float(0f, 1f, MathF.Max(0f, timeAnimation), p =>
            {
                var length = (int)MathF.Round(startValue.Length + (endValue.Length - startValue.Length) * p);
                var done = Math.Min(length, (int)MathF.Floor(endValue.Length * p));
                for (int i = 0; i < length; i++)
                {
                    if (i < done) buffer[i] = endValue[i];
                    else if (chars.Length > 0) buffer[i] = chars[Random01.Range(0, chars.Length)];
                    else buffer[i] = i < startValue.Length ? startValue[i] : ' ';
                }
                uiText.text = p >= 1f ? endValue : new string(buffer, 0, length);
            })
            .SetEase(Ease.Linear)
            .SetDelay(delayTime)
            .SetId(id)
            .OnComplete(() =>
            {
                uiText.text = endValue;
                onDone?.Invoke();
            });
    }

    private static string Format(string format, int value)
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
