using System.Globalization;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>The profile's date text and the countdown label.</summary>
public static class DateTimeConverter
{
    public static readonly DateTime DefaultDate = new(1999, 1, 1, 0, 0, 0, DateTimeKind.Local);

    /// <summary>The general date-and-time text ("G") of the current culture, to the second.</summary>
    public static string ToText(DateTime value) => value.ToString("G", CultureInfo.CurrentCulture);

    public static DateTime ToDateTime(string? text)
    {
        if (!string.IsNullOrEmpty(text)
            && DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal, out var d))
            return d;
        return DefaultDate;
    }

    public static string ToCountDown(DateTime pointTime)
    {
        if (pointTime == DateTime.MinValue) return "--:--:--";
        var span = pointTime - Clock.Now;
        if (span <= TimeSpan.Zero) return "";
        return span.Hours == 0
            ? span.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture)
            : span.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Minutes.ToString("00", CultureInfo.InvariantCulture)
              + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
