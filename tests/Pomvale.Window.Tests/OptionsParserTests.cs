/*
 * Checks the command line in-process, without starting the game: an argument array goes into
 * OptionsParser.Parse, and either an options object or an OptionsException comes out. The tests
 * cover plain options and their defaults, refused input, the verbs with their own arguments, and
 * help and completion. They share no state, so they can run in any order. The message texts are
 * part of what is checked, so rewording one in the parser means changing its row here.
 */
using Pomvale.Desktop;

namespace Pomvale.Window.Tests;

public class OptionsParserTests
{
    [Fact]
    public void Options_are_read_in_both_spellings_of_a_value()
    {
        // A value may be the next argument, as with --data-dir, or follow an equals sign, as with
        // --size; one call mixes both, so neither form may disturb its neighbours.
        var o = OptionsParser.Parse(["--data-dir", "/tmp/p", "--size=720x1280", "--fullscreen", "--mute", "--debug", "--autoplay=miss", "--screenshot", "shot.png"]);
        Assert.Equal(("/tmp/p", 720, 1280, true, true, true, "miss", "shot.png"),
            (o.DataDir, o.Width, o.Height, o.FullScreen, o.Mute, o.Debug, o.Autoplay, o.ScreenshotFile));
        // Without a value --autoplay means "hit"; the only value it accepts is miss, and only
        // after an equals sign is that form tested here.
        Assert.Equal("hit", OptionsParser.Parse(["--autoplay"]).Autoplay);
        // An empty command line is valid and gives the 576 by 1024 window, not a headless run.
        Assert.Equal((576, 1024, false), (OptionsParser.Parse([]).Width, OptionsParser.Parse([]).Height, OptionsParser.Parse([]).Headless));
        var h = OptionsParser.Parse(["--headless", "--seconds", "2.5"]);
        // Seconds are kept as given and not turned into frames: 2.5 stays 2.5 and Frames stays
        // null, so a reader can tell which of the two was used. The cast gives the null a type,
        // which the tuple needs.
        Assert.Equal((true, 2.5, (int?)null), (h.Headless, h.Seconds, h.Frames));
        Assert.Equal(30, OptionsParser.Parse(["--headless", "--frames=30"]).Frames);
    }

    /// <summary>
    /// Each row is a command line and the start of its message. The limits for seconds follow from
    /// those for frames at 60 a second: 1/60 is 0.0167, shown rounded up as 0.017, and 2147483647 /
    /// 60 is 35791394 and a fraction, shown rounded down. Rows that end in "not '...'" also check
    /// that the refused value is quoted back.
    /// </summary>
    [Theory]
    [InlineData("--size 12", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 100x", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size -5x100", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 99999x100", "--size needs WIDTHxHEIGHT")]
    [InlineData("--frames 10", "--frames and --seconds need --headless")]
    [InlineData("--headless", "--headless needs --frames N or --seconds S")]
    // One rule bounds a run however it is given: one frame to int.MaxValue frames of 1/60 s.
    [InlineData("--headless --frames 0", "--frames needs a whole number from 1 to 2147483647, not '0'")]
    [InlineData("--headless --frames 2.5", "--frames needs a whole number from 1 to 2147483647")]
    [InlineData("--headless --frames 99999999999", "--frames needs a whole number from 1 to 2147483647, not '99999999999'")]
    [InlineData("--headless --seconds NaN", "--seconds needs a number from 0.017 (one frame) to 35791394")]
    [InlineData("--headless --seconds -1", "--seconds needs a number from 0.017 (one frame) to 35791394")]
    [InlineData("--headless --seconds 1e308", "--seconds needs a number from 0.017 (one frame) to 35791394, not '1e308'")]
    [InlineData("--headless --seconds 1e-300", "--seconds needs a number from 0.017 (one frame) to 35791394, not '1e-300'")]
    [InlineData("--headless --frames 3 --seconds 1", "give --frames or --seconds, not both")]
    [InlineData("--headless --frames 3 --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--mute=yes", "--mute takes no value")]
    [InlineData("--autoplay=sometimes", "--autoplay takes no value or =miss")]
    [InlineData("--colour red", "unknown option '--colour'")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("profile", "usage: Pomvale profile")]
    [InlineData("profile export", "usage: Pomvale profile")]
    [InlineData("profile delete x", "usage: Pomvale profile")]
    [InlineData("--remote-config ftp://example.org/rc.json", "--remote-config needs an http, https or file URL")]
    [InlineData("--remote-config", "--remote-config needs a value")]
    [InlineData("push a.json b.json", "usage: Pomvale push FILE")]
    [InlineData("account", "usage: Pomvale account")]
    [InlineData("account delete", "usage: Pomvale account")]
    [InlineData("account sign-out now", "usage: Pomvale account")]
    [InlineData("--cloud-dir", "--cloud-dir needs a value")]
    [InlineData("--offline=yes", "--offline takes no value")]
    [InlineData("songs", "usage: Pomvale songs")]
    [InlineData("songs add", "usage: Pomvale songs")]
    [InlineData("songs beats", "usage: Pomvale songs")]
    [InlineData("songs remove a b", "usage: Pomvale songs")]
    [InlineData("songs shuffle", "usage: Pomvale songs")]
    public void A_bad_command_line_is_one_clear_message(string line, string expected)
    {
        // The split is on single spaces, so a row cannot hold an argument that contains one.
        // Assert.Throws accepts exactly OptionsException, so another exception type, such as an
        // overflow from 99999999999, fails the row.
        var ex = Assert.Throws<OptionsException>(() => OptionsParser.Parse(line.Split(' ')));
        // Only the start is compared, so a row can stop early, as the usage rows do, and leave the
        // rest of the message free.
        Assert.StartsWith(expected, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void The_service_switches_and_the_account_verb_keep_their_values()
    {
        var o = OptionsParser.Parse(["--offline", "--dev", "--cloud-dir", "/tmp/c"]);
        Assert.Equal((true, true, "/tmp/c"), (o.Offline, o.Dev, o.CloudDir));
        // Options are still recognised after a verb and its arguments, so --cloud-dir and
        // --data-dir must not end up in AccountArgs.
        var a = OptionsParser.Parse(["account", "sign-in", "Ada", "--cloud-dir", "/tmp/c", "--data-dir", "/tmp/d"]);
        // The verb itself is dropped; the list starts with the action.
        Assert.Equal(["sign-in", "Ada"], a.AccountArgs!);
        Assert.Equal(("/tmp/c", "/tmp/d"), (a.CloudDir, a.DataDir));
        Assert.Equal(["status"], OptionsParser.Parse(["account", "status"]).AccountArgs!);
    }

    [Fact]
    public void The_profile_verb_keeps_its_arguments_and_the_data_folder()
    {
        // The data folder may also come before the verb; the next case puts it after.
        Assert.Equal("/tmp/e", OptionsParser.Parse(["--data-dir", "/tmp/e", "profile", "import", "in.json"]).DataDir);
        var o = OptionsParser.Parse(["profile", "export", "out.json", "--data-dir", "/tmp/d"]);
        Assert.Equal(["export", "out.json"], o.ProfileArgs!);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(["show"], OptionsParser.Parse(["profile", "show"]).ProfileArgs!);
        var songs = OptionsParser.Parse(["songs", "add", "a.ogg", "b.mp3", "--data-dir", "/tmp/d"]);
        // The add action takes several files and keeps them in the order given.
        Assert.Equal(["add", "a.ogg", "b.mp3"], songs.SongsArgs!);
        // Each verb fills its own list, and the list of a verb that was not given stays null
        // rather than empty.
        Assert.Equal(("/tmp/d", null), (songs.DataDir, songs.ProfileArgs));
        Assert.Equal(["beats", "song-0123456789abcdef"], OptionsParser.Parse(["songs", "beats", "song-0123456789abcdef"]).SongsArgs!);
        Assert.Equal(["list"], OptionsParser.Parse(["songs", "list"]).SongsArgs!);
    }

    [Fact]
    public void Help_comes_from_the_description_the_parser_uses()
    {
        Assert.True(OptionsParser.Parse(["--help"]).Help);
        // On its own --headless is refused for lacking a length, so this shows that asking for
        // help wins over that check.
        Assert.True(OptionsParser.Parse(["--headless", "-h"]).Help);
        var help = new StringWriter();
        OptionsParser.WriteHelp(help);
        var text = help.ToString();
        foreach (var option in new[] { "--data-dir", "--size", "--fullscreen", "--mute", "--debug", "--headless", "--frames", "--seconds", "--autoplay", "--screenshot", "--capture-moments", "--demo", "profile" })
            Assert.Contains(option, text);
        // A description is checked as well as the names, so help that lists bare options would
        // fail.
        Assert.Contains("keep the profile, settings and log in DIR", text);

        var completions = new StringWriter();
        // With [suggest] first, Complete writes the matches for the partial word and returns 0 as
        // an exit code.
        Assert.Equal(0, OptionsParser.Complete(["[suggest]", "--he"], completions));
        Assert.Contains("--headless", completions.ToString());
        // Null means the arguments were no completion request, which sets an ordinary command line
        // apart from a completion that returned 0.
        Assert.Null(OptionsParser.Complete(["--headless"], completions));
    }
}
