using System.Globalization;

namespace Pomvale.Screens;

/// <summary>
/// The stored next-offer date of the rating popup. It is written in one culture-independent form (round-trip, UTC);
/// dates written by older builds as the device's own date text are still read, leniently.
/// </summary>
public static class RatingDate
{
    public static string Format(DateTime when) =>
        (when.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(when, DateTimeKind.Utc) : when.ToUniversalTime())
        .ToString("o", CultureInfo.InvariantCulture);

    /// <summary>The date in UTC, or <see cref="DateTime.MinValue"/> (long past) when absent or unreadable.</summary>
    public static DateTime Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return DateTime.MinValue;
        text = text.Trim();
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var exact))
            return exact.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(exact, DateTimeKind.Utc) : exact.ToUniversalTime();
        // Older builds wrote the device's local date-time text in its own culture.
        const DateTimeStyles local = DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal | DateTimeStyles.AdjustToUniversal;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, local, out var old)) return old;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, local, out old)) return old;
        return DateTime.MinValue;
    }
}
