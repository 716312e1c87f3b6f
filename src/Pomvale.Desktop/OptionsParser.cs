/*
 * Reads the arguments with System.CommandLine and gives Program a LaunchOptions, or an
 * OptionsException carrying one line for the user. Static fields hold the options, and BuildRoot
 * joins them with the verbs into Root, the one tree that Parse, Complete and WriteHelp run. The
 * value parsers record problems on the parse result instead of throwing; Parse then throws the
 * first one, worded by Message. After that, Parse either packs a verb's arguments or fills in the
 * game's options and checks the rules between them. Program calls Complete first, because a
 * completion request is not a launch.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Pomvale.Desktop;

/// <summary>
/// Turns the command line into <see cref="LaunchOptions"/>; anything it cannot use is an error. The options are
/// described once, below: parsing, <c>--help</c> and shell completions all come from that description.
/// </summary>
public static class OptionsParser
{
    /// <summary>Headless runs step frames of this length; a run is one frame at the least.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>The longest run, in frames (as --frames or as --seconds): what the frame counter holds.</summary>
    public const int MaxFrames = int.MaxValue;

    /// <summary>
    /// Recursive lets the option follow a verb as well, as in "push FILE --data-dir DIR"; Parse
    /// reads it before it looks at the verb.
    /// </summary>
    private static readonly Option<string> DataDir = new("--data-dir")
    {
        Description = "keep the profile, settings and log in DIR",
        HelpName = "DIR",
        Recursive = true,
        CustomParser = r => NonEmpty(r, "--data-dir"),
    };

    /// <summary>
    /// The nullable pair keeps "not given" apart from a given 576x1024: Parse derives SizeGiven
    /// from it, and Program restores the saved window only when no size was asked for.
    /// </summary>
    private static readonly Option<(int w, int h)?> Size = new("--size")
    {
        Description = "window size in pixels at start (default 576x1024)",
        HelpName = "WxH",
        CustomParser = r => ParseSize(r, NonEmpty(r, "--size")),
    };

    private static readonly Option<bool> FullScreen = Flag("--fullscreen", "start full screen");
    private static readonly Option<bool> Mute = Flag("--mute", "no sound device; the game runs silently");
    /// <summary>
    /// Recursive because Parse hands the switch on with the verbs' options too, not just with the
    /// game's.
    /// </summary>
    private static readonly Option<bool> Debug = Flag("--debug", "the debug switch: diagnostic log lines and test helpers", recursive: true);
    private static readonly Option<bool> Demo = Flag("--demo", "the engine's demo scene instead of the game");
    private static readonly Option<bool> Headless = Flag("--headless", "no window: run --frames N or --seconds S of game time as fast as possible, then quit as an app does");

    /// <summary>
    /// Null when absent, which the checks in Parse rely on; for a screenshot with neither --frames
    /// nor --seconds, Program then falls back to frame 8.
    /// </summary>
    private static readonly Option<int?> Frames = new("--frames")
    {
        Description = $"with --headless or --screenshot: how many frames of {FrameSeconds:0.####} s to run",
        HelpName = "N",
        CustomParser = r => ParseFrames(r, NonEmpty(r, "--frames")),
    };

    /// <summary>
    /// An alternative to --frames. For a screenshot Program turns it into a frame number at 60 a
    /// second, so 2 becomes frame 120.
    /// </summary>
    private static readonly Option<double?> Seconds = new("--seconds")
    {
        Description = "with --headless or --screenshot: how many seconds of game time to run",
        HelpName = "S",
        CustomParser = r => ParseSeconds(r, NonEmpty(r, "--seconds")),
    };

    private static readonly Option<string> Screenshot = new("--screenshot")
    {
        Description = "save a PNG of the game view after a few frames (or at --frames / --seconds), then quit",
        HelpName = "FILE",
        CustomParser = r => NonEmpty(r, "--screenshot"),
    };

    private static readonly Option<string> Moments = new("--capture-moments")
    {
        Description = "the bot plays in the window and saves step.png, halves.png and cocktail.png here, then quits",
        HelpName = "DIR",
        CustomParser = r => NonEmpty(r, "--capture-moments"),
    };

    /// <summary>
    /// The value is optional, so ParseAutoplay also has to handle the bare option, which means
    /// "hit".
    /// </summary>
    private static readonly Option<string> Autoplay = new("--autoplay")
    {
        Description = "a bot that taps when a throw will hit (=miss: misses on purpose); it starts a new run after a loss",
        HelpName = "miss",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = ParseAutoplay,
    };

    /// <summary>
    /// The help text, the check in ParseShow and its error message all read ScreenShowcase.Screens,
    /// so a new screen there needs no change here.
    /// </summary>
    private static readonly Option<string> Show = new("--show")
    {
        Description = "debug: open SCREEN once start-up is done (with --screenshot, save it): " + string.Join(", ", ScreenShowcase.Screens),
        HelpName = "SCREEN",
        CustomParser = ParseShow,
    };

    private static readonly Option<string> RemoteConfig = new("--remote-config")
    {
        Description = "fetch the remote settings from URL (http, https or file) instead of the data folder's remote-config.json",
        HelpName = "URL",
        CustomParser = ParseRemoteConfig,
    };

    private static readonly Option<bool> Offline = Flag("--offline", "act as a machine with no network: no adverts, no remote settings");
    private static readonly Option<bool> Dev = Flag("--dev", "development host: every advert succeeds at once and reports no status");

    /// <summary>
    /// Recursive so that the account commands can take it after their verb; Parse passes it on for
    /// them and for the game.
    /// </summary>
    private static readonly Option<string> CloudDir = new("--cloud-dir")
    {
        Description = "the game service's cloud folder (default: cloud in the data folder); a synced folder shares progress between machines",
        HelpName = "DIR",
        Recursive = true,
        CustomParser = r => NonEmpty(r, "--cloud-dir"),
    };

    /// <summary>
    /// One instance serves both export and import, so a single GetValue(File) in Parse finds the
    /// path for either. Within this class the name hides System.IO.File.
    /// </summary>
    private static readonly Argument<string> File = new("FILE") { Description = "the profile document" };

    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below the options and
    /// File: higher up, BuildRoot would add fields that are still null.
    /// </summary>
    private static readonly RootCommand Root = BuildRoot();

    /// <summary>
    /// Returns one of three shapes: Help alone, a verb's arguments with the folders and debug
    /// switch it uses, or the game's full options. Whatever cannot be used leaves as an
    /// OptionsException, which Program prints before it exits with 2.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        // The parser splits "--mute=yes" into a flag and a stray word; said plainly, the flag takes no value.
        foreach (var arg in args)
        {
            // For "--mute=yes" eq is 6 and the name before it is "--mute", whose arity allows no
            // value, so it is refused. "--size=576x1024" passes, since --size takes one value.
            // Requiring eq above 2 skips arguments with nothing between the dashes and the sign.
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2
                && Root.Options.FirstOrDefault(x => x.Name == arg[..eq]) is { Arity.MaximumNumberOfValues: 0 } flag)
                throw new OptionsException($"{flag.Name} takes no value");
        }
        var r = Root.Parse(args is string[] a ? a : [.. args]);
        // Tested before the errors, so a request for help is answered even if the parser also
        // recorded a problem.
        if (r.Action is HelpAction) return new LaunchOptions { Help = true };
        // Must come before the first GetValue: the value parsers return stand-by values such as
        // null or "" along with their error, and those must not reach LaunchOptions.
        if (r.Errors.Count > 0) throw new OptionsException(Message(r));
        var dataDir = r.GetValue(DataDir);
        var debug = r.GetValue(Debug);
        if (r.CommandResult.Command is { } verb && verb != Root)
        {
            if (verb.Name == "profile") throw new OptionsException("usage: Pomvale profile (show | export FILE | import FILE) [--data-dir DIR]");
            // Account's subcommands are known by their parent, not their own name. This has to run
            // before the name tests below, where a verb called "show" would be taken for the
            // profile tool.
            if (verb.Parents.OfType<Command>().Any(p => p.Name == AccountVerb.Name))
                return new LaunchOptions
                {
                    DataDir = dataDir, Debug = debug, CloudDir = r.GetValue(CloudDir),
                    AccountArgs = r.GetValue(AccountVerb.DisplayName) is { } name ? [verb.Name, name] : [verb.Name],
                };
            if (verb.Name == AccountVerb.Name) throw new OptionsException(Pomvale.Data.AccountCommand.Usage);
            if (verb.Name == PushVerb.Name) return new LaunchOptions { DataDir = dataDir, Debug = debug, PushFile = r.GetValue(PushVerb.File) };
            if (SongsVerb.Owns(verb))
                return new LaunchOptions { DataDir = dataDir, Debug = debug, SongsArgs = SongsVerb.Arguments(r) ?? throw new OptionsException(SongsVerb.Usage) };
            // Only show, export and import are left here. Show has no FILE; the other two require
            // one, and a missing FILE was already refused as a parse error, hence the "!".
            string[] profileArgs = verb.Name == "show" ? ["show"] : [verb.Name, r.GetValue(File)!];
            return new LaunchOptions { DataDir = dataDir, Debug = debug, ProfileArgs = profileArgs };
        }

        var size = r.GetValue(Size);
        // The verbs have returned by now, so the defaults and rules from here on concern a launch
        // of the game. Autoplay asks GetResult first so that an absent option stays null, while a
        // bare one becomes "hit".
        var o = new LaunchOptions
        {
            DataDir = dataDir,
            Width = size?.w ?? 576,
            Height = size?.h ?? 1024,
            SizeGiven = size is not null,
            FullScreen = r.GetValue(FullScreen),
            Mute = r.GetValue(Mute),
            Debug = debug,
            Demo = r.GetValue(Demo),
            Headless = r.GetValue(Headless),
            Frames = r.GetValue(Frames),
            Seconds = r.GetValue(Seconds),
            ScreenshotFile = r.GetValue(Screenshot),
            MomentsDir = r.GetValue(Moments),
            Autoplay = r.GetResult(Autoplay) is null ? null : r.GetValue(Autoplay),
            Show = r.GetValue(Show),
            RemoteConfigUrl = r.GetValue(RemoteConfig),
            Offline = r.GetValue(Offline),
            Dev = r.GetValue(Dev),
            CloudDir = r.GetValue(CloudDir),
        };
        // Capturing moments needs a player, so the bot is switched on; an explicit --autoplay=miss
        // is kept.
        if (o.MomentsDir is not null) o = o with { Autoplay = o.Autoplay ?? "hit" };
        if (o.Frames is not null && o.Seconds is not null) throw new OptionsException("give --frames or --seconds, not both");
        // A frame or time limit has a use only in a headless run, where it ends the run, or with a
        // screenshot, where it picks the moment.
        if ((o.Frames is not null || o.Seconds is not null) && !o.Headless && o.ScreenshotFile is null)
            throw new OptionsException("--frames and --seconds need --headless (or --screenshot, to pick the moment)");
        if (o.Headless && o.ScreenshotFile is not null) throw new OptionsException("--screenshot needs the window: drop --headless");
        if (o.Headless && o.MomentsDir is not null) throw new OptionsException("--capture-moments needs the window: drop --headless");
        if (o.Headless && o.Show is not null) throw new OptionsException("--show needs the window: drop --headless");
        // Without a limit a headless run would have no set end. With the check against giving
        // both, a headless launch leaves here with exactly one of Frames and Seconds.
        if (o.Headless && o.Frames is null && o.Seconds is null) throw new OptionsException("--headless needs --frames N or --seconds S");
        return o;
    }

    /// <summary>
    /// A shell's completion request ("[suggest] --he", "[suggest:N] …") answered from the same description; null when
    /// the command line is not one.
    /// </summary>
    public static int? Complete(IReadOnlyList<string> args, TextWriter output)
    {
        // Null tells Program to go on to Parse; a number is the exit code it returns at once.
        if (args.Count == 0 || !args[0].StartsWith("[suggest", StringComparison.Ordinal)) return null;
        return Root.Parse(args is string[] a ? a : [.. args]).Invoke(new InvocationConfiguration { Output = output, Error = output });
    }

    /// <summary>The help text, from the same description the parser uses.</summary>
    public static void WriteHelp(TextWriter output) =>
        Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = output });

    /// <summary>"576x1024" (an 'X' or '×' also separates); each side 64 to 16384 pixels.</summary>
    public static (int w, int h) ParseSize(string text)
    {
        // "576x1024" splits into "576" and "1024" and gives (576, 1024). "576" has one part and
        // "1x2x3" three, so both fail. NumberStyles.None takes digits only, so signs and spaces
        // fail as well.
        var parts = text.Split('x', 'X', '×');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
            return (w, h);
        throw new OptionsException($"--size needs WIDTHxHEIGHT in pixels (64 to 16384 each), not '{text}'");
    }

    private static RootCommand BuildRoot()
    {
        var root = new RootCommand("Pomvale: Edge Prodigy. Plays in a window; --headless runs without one.");
        // No version option: the game's version is on its settings screen, and the options stay the ones the game has.
        foreach (var version in root.Options.OfType<VersionOption>().ToArray()) root.Options.Remove(version);
        // An option declared above but left out of this list is unknown to the parser and missing
        // from the help.
        foreach (var o in new Option[] { DataDir, Size, FullScreen, Mute, Debug, Demo, Headless, Frames, Seconds, Screenshot, Moments, Autoplay, Show, RemoteConfig, Offline, Dev, CloudDir })
            root.Options.Add(o);
        var show = new Command("show", "print the local profile as its cloud JSON document");
        var export = new Command("export", "write the profile document to FILE") { File };
        var import = new Command("import", "adopt the profile document in FILE") { File };
        root.Subcommands.Add(new Command("profile", "the profile tools; standard output is the document alone") { show, export, import });
        root.Subcommands.Add(PushVerb.Command());
        root.Subcommands.Add(AccountVerb.Command());
        root.Subcommands.Add(SongsVerb.Command());
        // The game itself runs from Program; an action here only marks the bare command line as complete.
        root.SetAction(_ => 0);
        return root;
    }

    /// <summary>
    /// Zero arity makes presence alone mean true, and it is also what Parse looks for when it
    /// refuses "--mute=yes".
    /// </summary>
    private static Option<bool> Flag(string name, string description, bool recursive = false) => new(name)
    {
        Description = description,
        Arity = ArgumentArity.Zero,
        Recursive = recursive,
    };

    /// <summary>
    /// Reports a missing or empty value as a parse error and returns "". Callers treat "" as
    /// already reported and add no second error.
    /// </summary>
    private static string NonEmpty(ArgumentResult r, string name)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (text.Length == 0) r.AddError($"{name} needs a value");
        return text;
    }

    /// <summary>
    /// Bridges the public ParseSize, which throws, to the parser, which collects errors: the
    /// exception's text becomes the parse error that Message later returns.
    /// </summary>
    private static (int w, int h)? ParseSize(ArgumentResult r, string text)
    {
        if (text.Length == 0) return null;
        try { return ParseSize(text); }
        catch (OptionsException ex) { r.AddError(ex.Message); return null; }
    }

    // One rule bounds a run however it is given: one frame at the least, MaxFrames at the most.
    private static int? ParseFrames(ArgumentResult r, string text)
    {
        if (text.Length == 0) return null;
        // No upper check is needed: a number above int.MaxValue does not fit an int and TryParse
        // fails. "0", "-5" and "1.5" are refused too.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames >= 1) return frames;
        r.AddError($"--frames needs a whole number from 1 to {MaxFrames}, not '{text}'");
        return null;
    }

    private static double? ParseSeconds(ArgumentResult r, string text)
    {
        if (text.Length == 0) return null;
        // The limits are one frame (1/60, about 0.0167) and MaxFrames / 60, about 35.8 million
        // seconds. NaN fails both comparisons and infinity the upper one, so neither gets through.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            && s >= FrameSeconds && s <= MaxFrames * FrameSeconds)
            return s;
        // The invariant culture keeps the decimal point in "0.017" on any machine, matching the
        // form that the parse above accepts.
        r.AddError(string.Create(CultureInfo.InvariantCulture,
            $"--seconds needs a number from {FrameSeconds:0.###} (one frame) to {MaxFrames * FrameSeconds:0}, not '{text}'"));
        return null;
    }

    private static string ParseShow(ArgumentResult r)
    {
        var screen = NonEmpty(r, "--show");
        if (screen.Length > 0 && !ScreenShowcase.Screens.Contains(screen))
            r.AddError($"--show takes one of {string.Join(", ", ScreenShowcase.Screens)}, not '{screen}'");
        return screen;
    }

    private static string ParseRemoteConfig(ArgumentResult r)
    {
        var url = NonEmpty(r, "--remote-config");
        if (url.Length > 0 && !(Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" or "file"))
            r.AddError($"--remote-config needs an http, https or file URL, not '{url}'");
        return url;
    }

    private static string ParseAutoplay(ArgumentResult r)
    {
        // No token means a bare --autoplay. After a bad value "hit" is returned only to satisfy
        // the signature, since the recorded error makes Parse throw.
        if (r.Tokens.Count == 0) return "hit";
        var value = r.Tokens[0].Value;
        if (value is "miss" or "hit") return value;
        r.AddError($"--autoplay takes no value or =miss, not '={value}'");
        return "hit";
    }

    /// <summary>
    /// True for the account verb and for the commands directly under it, so that both get the
    /// account usage line.
    /// </summary>
    private static bool IsAccount(ParseResult r) =>
        r.CommandResult.Command.Name == AccountVerb.Name || r.CommandResult.Command.Parents.OfType<Command>().Any(p => p.Name == AccountVerb.Name);

    /// <summary>The first problem, in one line of our own words.</summary>
    private static string Message(ParseResult r)
    {
        // Parse calls this only when there is at least one error. The tests run from specific to
        // general, and the library's own wording is the last resort.
        var error = r.Errors[0];
        // Covers an option that ends the line without its value: "--size" alone gives "--size
        // needs a value". Autoplay is exempt because its minimum is zero.
        if (error.SymbolResult is OptionResult { Option: var o } opt && opt.Tokens.Count == 0 && o.Arity.MinimumNumberOfValues > 0)
            return $"{o.Name} needs a value";
        // Stray words: under a verb the answer is that verb's usage line, and the profile line
        // comes last because it stands for the verbs not tested before it. On the bare command
        // line "--foo" is an unknown option and "foo" an unexpected argument.
        if (r.UnmatchedTokens.Count > 0 && error.SymbolResult is null or CommandResult)
        {
            var token = r.UnmatchedTokens[0];
            if (r.CommandResult.Command.Name == PushVerb.Name) return PushVerb.Usage;
            if (IsAccount(r)) return Pomvale.Data.AccountCommand.Usage;
            if (SongsVerb.Owns(r.CommandResult.Command)) return SongsVerb.Usage;
            if (r.CommandResult.Command != Root) return "usage: Pomvale profile (show | export FILE | import FILE) [--data-dir DIR]";
            return token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'";
        }
        // These four tests cover a verb whose own arguments are wrong or missing, such as "push"
        // without FILE. Profile is again what remains once the others are ruled out.
        if (r.CommandResult.Command.Name == PushVerb.Name && error.SymbolResult is ArgumentResult or CommandResult) return PushVerb.Usage;
        if (IsAccount(r) && error.SymbolResult is ArgumentResult or CommandResult) return Pomvale.Data.AccountCommand.Usage;
        if (SongsVerb.Owns(r.CommandResult.Command) && error.SymbolResult is ArgumentResult or CommandResult) return SongsVerb.Usage;
        if (r.CommandResult.Command != Root && error.SymbolResult is ArgumentResult or CommandResult)
            return "usage: Pomvale profile (show | export FILE | import FILE) [--data-dir DIR]";
        // Messages recorded by the value parsers end up here; keeping the first line without its
        // final dot fits Program's "error: ..." output.
        return error.Message.Split('\n')[0].TrimEnd('.');
    }
}
