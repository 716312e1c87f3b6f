/*
 * Checks that DateTimeConverter writes one culture-free text and still reads dates written earlier
 * in a culture's own format. The current culture and the static clock both affect the reading, so
 * the constructor sets the clock and Dispose restores both. Tests write under one culture and read
 * under another.
 */
using System.Globalization;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

public sealed class DateTimeConverterTests : IDisposable
{
    /// <summary>
    /// Day 5 and month 3 can trade places, so the numbers alone do not settle the date. The clock
    /// stands three minutes later, which makes 5 March past and 3 May future.
    /// </summary>
    private static readonly DateTime Written = new(2026, 3, 5, 14, 7, 9, DateTimeKind.Local);
    private readonly IClock savedClock = Clock.Current;
    private readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;

    public DateTimeConverterTests() => Clock.Current = new ManualClock(Written.AddMinutes(3));

    public void Dispose()
    {
        Clock.Current = savedClock;
        CultureInfo.CurrentCulture = savedCulture;
    }

    private static CultureInfo Culture(string name) => name == "" ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);

    [Theory]
    [InlineData("en-GB")]
    [InlineData("en-US")]
    [InlineData("ja-JP")]
    [InlineData("")]
    public void The_written_form_is_the_same_in_every_language_and_reads_back_to_the_second(string culture)
    {
        CultureInfo.CurrentCulture = Culture(culture);
        // The extra 700 milliseconds must be cut off, not rounded up to second 10.
        var text = DateTimeConverter.ToText(Written.AddMilliseconds(700));

        Assert.Matches(@"^2026-03-05T14:07:09[+-]\d\d:\d\d$", text);
        CultureInfo.CurrentCulture = Culture(culture == "en-US" ? "en-GB" : "en-US");
        Assert.Equal(Written, DateTimeConverter.ToDateTime(text));
        Assert.Equal(DateTimeKind.Local, DateTimeConverter.ToDateTime(text).Kind);
    }

    [Theory]
    [InlineData("en-GB", "en-US")]  // 05/03/2026: the reading as 3 May lies in the future
    [InlineData("en-US", "en-GB")]
    [InlineData("", "en-GB")]       // a system without a language writes month first
    [InlineData("de-DE", "en-US")]
    [InlineData("ja-JP", "fr-FR")]
    [InlineData("fr-FR", "")]
    [InlineData("en-GB", "en-GB")]
    [InlineData("ru-RU", "ko-KR")]
    public void Older_text_of_any_offered_culture_reads_as_the_moment_it_was_written(string writer, string reader)
    {
        // The "G" format keeps the seconds, so the result can be compared with the whole moment.
        var old = Written.ToString("G", Culture(writer));
        CultureInfo.CurrentCulture = Culture(reader);

        Assert.Equal(Written, DateTimeConverter.ToDateTime(old));
    }

    /// <summary>
    /// The last case has the right shape but month 13, day 45 and hour 99; it must give the default
    /// too, not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("not a date")]
    [InlineData("2026-13-45T99:00:00+00:00")]
    public void Text_that_is_no_date_reads_as_the_default(string text) =>
        Assert.Equal(new DateTime(1999, 1, 1), DateTimeConverter.ToDateTime(text));
}
