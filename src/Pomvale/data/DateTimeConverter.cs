using System.Globalization;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// Stored dates and the countdown label. Dates are written in one form whatever the system language: ISO 8601
/// local time to the second with its offset from UTC ("2026-03-05T14:07:09+01:00"), so a profile or setting reads
/// back as the same moment in any language and after a change of time zone. Older saves hold the general
/// date-and-time text of whichever culture wrote them; <see cref="ToDateTime"/> still reads those (see there).
/// </summary>
public static class DateTimeConverter
{
    public const string Format = "yyyy-MM-dd'T'HH:mm:sszzz";
    private const string FormatWithoutOffset = "yyyy-MM-dd'T'HH:mm:ss";

    public static readonly DateTime DefaultDate = new(1999, 1, 1, 0, 0, 0, DateTimeKind.Local);

    // The cultures the game offers a language for, plus the invariant one (a system without a language set).
    private static readonly CultureInfo[] LegacyCultures =
        [.. new[] { "en-US", "en-GB", "de-DE", "es-ES", "fr-FR", "id-ID", "ja-JP", "ko-KR", "pt-BR", "ru-RU", "vi-VN", "zh-CN", "zh-TW" }
            .Select(CultureInfo.GetCultureInfo).Prepend(CultureInfo.InvariantCulture)];

    /// <summary>Characters in the written form: "2026-03-05T14:07:09+01:00".</summary>
    public const int TextLength = 25;

    public static string ToText(DateTime value) => ToSecond(value).ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>The written form into <paramref name="into"/> (at least <see cref="TextLength"/> long); answers its length.</summary>
    public static int WriteText(DateTime value, Span<char> into) =>
        ToSecond(value).TryFormat(into, out var written, Format, CultureInfo.InvariantCulture)
            ? written
            : throw new ArgumentException("room for " + TextLength + " characters is needed", nameof(into));

    private static DateTime ToSecond(DateTime value) => new(value.Ticks - value.Ticks % TimeSpan.TicksPerSecond, value.Kind);

    /// <summary>As <see cref="ToDateTime(string?)"/>; the written form is read from the characters as they stand.</summary>
    public static DateTime ToDateTime(ReadOnlySpan<char> text) =>
        DateTimeOffset.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var stamped)
            ? stamped.LocalDateTime
            : ToDateTime(new string(text));

    /// <summary>
    /// Reads the written form, else an older culture's general date-and-time text: every offered culture's pattern
    /// that matches it exactly gives a reading. One reading is taken as it is; between several (05/03/2026 is
    /// 5 March or 3 May), the current culture's reading unless it lies in the future, else the latest one not in the
    /// future (a stored date is a moment already past). Text that reads as no date gives <see cref="DefaultDate"/>.
    /// </summary>
    public static DateTime ToDateTime(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return DefaultDate;
        var t = Normalise(text);
        if (DateTimeOffset.TryParseExact(t, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var stamped))
            return stamped.LocalDateTime;
        if (DateTime.TryParseExact(t, FormatWithoutOffset, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var local))
            return local;
        return FromLegacyText(t) ?? DefaultDate;
    }

    private static DateTime? FromLegacyText(string text)
    {
        var current = CultureInfo.CurrentCulture;
        var ownReading = ReadExact(text, current);
        var readings = new List<DateTime>();
        if (ownReading is { } own) readings.Add(own);
        foreach (var culture in LegacyCultures)
            if (ReadExact(text, culture) is { } d && !readings.Contains(d)) readings.Add(d);
        if (readings.Count == 0)
        {
            // Not any offered culture's exact pattern: the current culture's lenient reading, as it was read before.
            return DateTime.TryParse(text, current, DateTimeStyles.AssumeLocal | DateTimeStyles.AllowWhiteSpaces, out var loose) ? loose : null;
        }
        if (readings.Count == 1) return readings[0];
        // A day's grace for clocks and time zones.
        var latestPossible = Clock.Now.AddDays(1);
        if (ownReading is { } mine && mine <= latestPossible) return mine;
        var past = readings.Where(d => d <= latestPossible).ToList();
        return past.Count > 0 ? past.Max() : readings.Min();
    }

    private static DateTime? ReadExact(string text, CultureInfo culture)
    {
        var patterns = culture.DateTimeFormat.GetAllDateTimePatterns('G').Select(Normalise).ToArray();
        return DateTime.TryParseExact(text, patterns, culture, DateTimeStyles.AssumeLocal | DateTimeStyles.AllowWhiteSpaces, out var d)
            ? d
            : null;
    }

    // Newer culture data puts narrow or no-break spaces before AM/PM where older data and other systems wrote a space.
    private static string Normalise(string s) => s.Replace('\u202F', ' ').Replace('\u00A0', ' ').Trim();

    private const string NoCountDown = "--:--:--";

    public static string ToCountDown(DateTime pointTime)
    {
        Span<char> text = stackalloc char[CountDownLength];
        var n = FormatCountDown(pointTime, text);
        return n == 0 ? "" : pointTime == DateTime.MinValue ? NoCountDown : new string(text[..n]);
    }

    /// <summary>The longest countdown text.</summary>
    public const int CountDownLength = 8;

    /// <summary>
    /// <see cref="ToCountDown"/> written into <paramref name="into"/> (at least <see cref="CountDownLength"/> long),
    /// for a label that changes every second without a new string each time; returns the length written.
    /// </summary>
    public static int FormatCountDown(DateTime pointTime, Span<char> into)
    {
        if (pointTime == DateTime.MinValue)
        {
            NoCountDown.CopyTo(into);
            return NoCountDown.Length;
        }
        var span = pointTime - Clock.Now;
        if (span <= TimeSpan.Zero) return 0;
        var n = 0;
        if (span.Hours != 0)
        {
            TwoDigits(span.Hours, into, ref n);
            into[n++] = ':';
        }
        TwoDigits(span.Minutes, into, ref n);
        into[n++] = ':';
        TwoDigits(span.Seconds, into, ref n);
        return n;
    }

    // Hours, minutes and seconds of a positive span are below 60.
    private static void TwoDigits(int value, Span<char> into, ref int n)
    {
        into[n++] = (char)('0' + value / 10);
        into[n++] = (char)('0' + value % 10);
    }
}
