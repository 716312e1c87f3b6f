/*
 * Pins the text form of a rating date: written alike in every tested culture, read back without
 * loss, and still readable in the older culture-bound forms. Text that cannot be read gives
 * DateTime.MinValue instead of an exception. The tests change the current culture, so each one
 * that does restores it in a finally block.
 */
using System.Globalization;
using Pomvale.Screens;

namespace Pomvale.Tests.Screens;

public class RatingDateTests
{
    private static readonly DateTime When = new(2026, 3, 14, 15, 9, 26, DateTimeKind.Utc);

    [Fact]
    public void The_written_form_is_the_same_in_every_culture_and_reads_back_exactly()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // ToList runs the lazy query here, so the last culture, fa-IR, is still current when
            // Parse is called below.
            var forms = new[] { "en-US", "de-DE", "ja-JP", "ar-SA", "fa-IR" }.Select(c =>
            {
                CultureInfo.CurrentCulture = new CultureInfo(c);
                return RatingDate.Format(When);
            }).Distinct().ToList();

            var form = Assert.Single(forms);
            Assert.Equal("2026-03-14T15:09:26.0000000Z", form);
            Assert.Equal(When, RatingDate.Parse(form));
            // DateTime equality ignores Kind, so it needs its own check.
            Assert.Equal(DateTimeKind.Utc, RatingDate.Parse(form).Kind);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("en-US", "3/14/2026 3:09:26 PM")]
    [InlineData("de-DE", "14.03.2026 15:09:26")]
    [InlineData("ja-JP", "2026/03/14 15:09:26")]
    public void A_date_an_older_build_wrote_in_the_device_culture_is_still_read(string culture, string text)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            // The old text names no zone and is read as local time, hence the conversion before
            // comparing.
            var local = new DateTime(2026, 3, 14, 15, 9, 26, DateTimeKind.Local);
            Assert.Equal(local.ToUniversalTime(), RatingDate.Parse(text));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("tomorrow, maybe")]
    [InlineData("2026-13-45T99:00:00Z")]
    public void An_absent_or_unreadable_date_reads_as_long_past(string? text)
    {
        Assert.Equal(DateTime.MinValue, RatingDate.Parse(text));
    }
}
