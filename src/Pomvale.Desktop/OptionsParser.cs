using System.Globalization;

namespace Pomvale.Desktop;

/// <summary>Turns the command line into <see cref="LaunchOptions"/>; anything it cannot use is an error.</summary>
public static class OptionsParser
{
    public const string Usage =
        "usage: Pomvale [--data-dir DIR] [--size WxH] [--fullscreen] [--mute] [--debug] [--autoplay[=miss]] [--demo]\n" +
        "               [--screenshot FILE [--frames N | --seconds S]] [--capture-moments DIR] [--show SCREEN]\n" +
        "               [--headless (--frames N | --seconds S)]\n" +
        "       Pomvale profile (show | export FILE | import FILE) [--data-dir DIR]\n" +
        "       Pomvale songs (add FILE... | list | beats ID | remove ID) [--data-dir DIR]";

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        if (args.Count > 0 && args[0] == "profile") return ParseProfile(args);
        if (args.Count > 0 && args[0] == "songs") return ParseSongs(args);
        for (int i = 0; i < args.Count; i++)
        {
            var (name, inline) = Split(args[i]);
            switch (name)
            {
                case "--data-dir": o = o with { DataDir = Value(args, ref i, name, inline) }; break;
                case "--size":
                    var (w, h) = ParseSize(Value(args, ref i, name, inline));
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--fullscreen": NoValue(name, inline); o = o with { FullScreen = true }; break;
                case "--mute": NoValue(name, inline); o = o with { Mute = true }; break;
                case "--debug": NoValue(name, inline); o = o with { Debug = true }; break;
                case "--demo": NoValue(name, inline); o = o with { Demo = true }; break;
                case "--capture-moments": o = o with { MomentsDir = Value(args, ref i, name, inline), Autoplay = o.Autoplay ?? "hit" }; break;
                case "--headless": NoValue(name, inline); o = o with { Headless = true }; break;
                case "--frames":
                    var f = Value(args, ref i, name, inline);
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        throw new OptionsException($"--frames needs a whole number above 0, not '{f}'");
                    o = o with { Frames = frames };
                    break;
                case "--seconds":
                    var s = Value(args, ref i, name, inline);
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || !(secs > 0) || double.IsInfinity(secs))
                        throw new OptionsException($"--seconds needs a number above 0, not '{s}'");
                    o = o with { Seconds = secs };
                    break;
                case "--screenshot": o = o with { ScreenshotFile = Value(args, ref i, name, inline) }; break;
                case "--show":
                    var screen = Value(args, ref i, name, inline);
                    if (!ScreenShowcase.Screens.Contains(screen))
                        throw new OptionsException($"--show takes one of {string.Join(", ", ScreenShowcase.Screens)}, not '{screen}'");
                    o = o with { Show = screen };
                    break;
                case "--autoplay":
                    if (inline is not null && inline != "miss" && inline != "hit")
                        throw new OptionsException($"--autoplay takes no value or =miss, not '={inline}'");
                    o = o with { Autoplay = inline ?? "hit" };
                    break;
                case "-h" or "--help": return new LaunchOptions { Help = true };
                default:
                    throw new OptionsException(args[i].StartsWith('-') ? $"unknown option '{args[i]}'" : $"unexpected argument '{args[i]}'");
            }
        }
        if (o.Frames is not null && o.Seconds is not null) throw new OptionsException("give --frames or --seconds, not both");
        if ((o.Frames is not null || o.Seconds is not null) && !o.Headless && o.ScreenshotFile is null)
            throw new OptionsException("--frames and --seconds need --headless (or --screenshot, to pick the moment)");
        if (o.Headless && o.ScreenshotFile is not null) throw new OptionsException("--screenshot needs the window: drop --headless");
        if (o.Headless && o.Show is not null) throw new OptionsException("--show needs the window: drop --headless");
        if (o.Headless && o.MomentsDir is not null) throw new OptionsException("--capture-moments needs the window: drop --headless");
        if (o.Headless && o.Frames is null && o.Seconds is null) throw new OptionsException("--headless needs --frames N or --seconds S");
        return o;
    }

    private static LaunchOptions ParseProfile(IReadOnlyList<string> args)
    {
        var (dataDir, rest) = ToolArguments(args);
        var ok = rest switch
        {
            ["show"] => true,
            ["export" or "import", var file] => !file.StartsWith('-'),
            _ => false,
        };
        if (!ok) throw new OptionsException("usage: Pomvale profile (show | export FILE | import FILE) [--data-dir DIR]");
        return new LaunchOptions { DataDir = dataDir, ProfileArgs = [.. rest], Debug = args.Contains("--debug") };
    }

    private static LaunchOptions ParseSongs(IReadOnlyList<string> args)
    {
        var (dataDir, rest) = ToolArguments(args);
        var ok = rest switch
        {
            ["add", .. var files] => files.Count > 0,
            ["list"] => true,
            ["beats" or "remove", var id] => !id.StartsWith('-'),
            _ => false,
        };
        if (!ok) throw new OptionsException("usage: Pomvale songs (add FILE... | list | beats ID | remove ID) [--data-dir DIR]");
        return new LaunchOptions { DataDir = dataDir, SongsArgs = [.. rest], Debug = args.Contains("--debug") };
    }

    /// <summary>A tool verb's own words, less the options every tool takes.</summary>
    private static (string? dataDir, List<string> rest) ToolArguments(IReadOnlyList<string> args)
    {
        string? dataDir = null;
        var rest = new List<string>();
        for (int i = 1; i < args.Count; i++)
        {
            var (name, inline) = Split(args[i]);
            if (name == "--data-dir") dataDir = Value(args, ref i, name, inline);
            else if (name == "--debug") continue;
            else rest.Add(args[i]);
        }
        return (dataDir, rest);
    }

    /// <summary>"576x1024" (an 'X' or '×' also separates); each side 64 to 16384 pixels.</summary>
    public static (int w, int h) ParseSize(string text)
    {
        var parts = text.Split('x', 'X', '×');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
            return (w, h);
        throw new OptionsException($"--size needs WIDTHxHEIGHT in pixels (64 to 16384 each), not '{text}'");
    }

    private static (string name, string? inline) Split(string arg)
    {
        if (!arg.StartsWith("--", StringComparison.Ordinal)) return (arg, null);
        var eq = arg.IndexOf('=');
        return eq < 0 ? (arg, null) : (arg[..eq], arg[(eq + 1)..]);
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name, string? inline)
    {
        if (inline is not null)
        {
            if (inline.Length == 0) throw new OptionsException($"{name} needs a value");
            return inline;
        }
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new OptionsException($"{name} needs a value");
        return args[++i];
    }

    private static void NoValue(string name, string? inline)
    {
        if (inline is not null) throw new OptionsException($"{name} takes no value");
    }
}
