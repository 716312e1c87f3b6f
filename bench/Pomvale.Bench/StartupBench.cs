using System.Diagnostics;
using System.Globalization;

namespace Pomvale.Bench;

/// <summary>
/// Process start to the first frame whose main screen takes a tap, measured from the outside: the built game is
/// started again and again (interleaving the ways of starting it), each way on a data folder of its own whose pictures
/// and sounds an earlier start made, and the moment each log line reaches standard error is noted. The game says when
/// its main screen first took taps (the <c>--show main</c> line); the figures are medians over the runs. The way
/// <c>empty</c> is the floor: an empty MonoGame game (bench/Pomvale.EmptyGame) from process start to its first
/// presented frame, which is where its row ends. The game's first-frame line splits its start: the window and GL
/// context, the renderer (its first atlas page), the wait for the world's build, the first step and draw, and the
/// methods the frame thread still compiled at run time. The game's clock starts once the content is loaded, just after
/// that wait, so the main screen takes taps about 0.65 s (its two fades) later, however fast the first frame is.
/// <code>xvfb-run -a -s "-screen 0 1280x1280x24" dotnet run -c Release --project bench/Pomvale.Bench -- startup [--runs N] [--ways exe,run,run-debug,empty,exe=OTHER.dll] [--fixed]</code>
/// Build the game first (<c>dotnet build Pomvale.sln -c Release</c>, and without <c>-c</c> for run-debug).
/// </summary>
public static class StartupBench
{
    private const int SigInt = 2;

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int signal);

    /// <summary>The lines a start passes through, in order, with the name its column takes.</summary>
    private static readonly (string column, string line)[] Milestones =
    [
        ("runtime", "[Pomvale] data folder"),
        ("scenes", "[Pomvale] scenes built"),
        ("device", "[Audio] muted"),
        ("frame", "[Host] first frame presented"),
        ("taps", "the main screen takes taps"),
    ];

    /// <summary>What the game's first-frame line says its start spent, by the column each takes.</summary>
    private static readonly (string column, System.Text.RegularExpressions.Regex pattern)[] Parts =
    [
        ("window", new(@"window and GL context (\d+) ms")),
        ("renderer", new(@"renderer (\d+) ms")),
        ("wait", new(@"waited (\d+) ms for the world")),
        ("1st step", new(@"its first step (\d+) ms")),
        ("1st draw", new(@"its draw (\d+) ms")),
        ("jit here", new(@"(\d+) methods compiled at run time on this thread")),
    ];

    public static int Run(string[] args)
    {
        var runs = 7;
        var fixedStep = false;
        string[] ways = ["exe", "run", "empty"];
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--fixed") fixedStep = true;
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var n) && n > 0) runs = n;
            else if (args[i] == "--ways" && i + 1 < args.Length) ways = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries);
            else
            {
                Console.Error.WriteLine($"startup: unknown option {args[i]} (--runs N, --ways exe,run,run-debug,empty,exe=OTHER.dll, --fixed)");
                return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            Console.Error.WriteLine("startup: no display; run it under xvfb-run");
            return 2;
        }
        var root = RepoRoot();
        var exe = Path.Combine(root, "src", "Pomvale.Desktop", "bin", "Release", "net10.0", "Pomvale.Desktop.dll");
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"startup: {exe} is missing; build it with: dotnet build Pomvale.sln -c Release");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "pomvale-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var results = ways.ToDictionary(w => w, _ => new List<double[]>());
            // Each way has a data folder of its own: what a build keeps for its next start (the runtime's compile
            // list) must not be read by another build. The first start makes the pictures and sounds, which every
            // folder then starts with; every way also has one start of its own to warm the disk.
            var folders = ways.Select((_, i) => Path.Combine(data, "way" + i)).ToArray();
            Start(root, exe, ways[0], folders[0], fixedStep);
            for (int i = 1; i < ways.Length; i++)
                foreach (var kept in new[] { "sounds", "rasters" })
                    CopyFolder(Path.Combine(folders[0], "cache", kept), Path.Combine(folders[i], "cache", kept));
            for (int i = 0; i < ways.Length; i++) Start(root, exe, ways[i], folders[i], fixedStep);
            for (int r = 0; r < runs; r++)
                for (int i = 0; i < ways.Length; i++)
                    if (Start(root, exe, ways[i], folders[i], fixedStep) is { } times) results[ways[i]].Add(times);
            var clock = fixedStep ? "fixed 1/60 s steps, as a screenshot run takes them" : "the real clock";
            Console.WriteLine($"start-up, ms from process start (median of {runs}, interleaved, on {clock}; load average {LoadAverage()})");
            var w = Math.Max(10, ways.Max(x => x.Length) + 1);
            Console.WriteLine("way".PadRight(w) + string.Concat(Milestones.Select(m => $"{m.column,10}")) + string.Concat(Parts.Select(p => $"{p.column,10}")) + $"{"end min",10}{"end max",10}");
            foreach (var way in ways)
            {
                var list = results[way];
                if (list.Count == 0)
                {
                    Console.WriteLine($"{way.PadRight(w)} no start reached the main screen");
                    continue;
                }
                var row = way.PadRight(w);
                for (int m = 0; m < Milestones.Length + Parts.Length; m++)
                    row += Median(list.Select(t => t[m])) is var v && double.IsNaN(v) ? $"{"-",10}" : $"{v,10:0}";
                var taps = list.Select(t => t[End(way)]).ToList();
                Console.WriteLine(row + $"{taps.Min(),10:0}{taps.Max(),10:0}");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One start; the moments its milestones were logged (NaN for a line it does not write), or null when it never took taps.</summary>
    private static double[]? Start(string root, string exe, string way, string data, bool fixedStep)
    {
        // On the real clock, as a player starts it, the fades take their real time; a screenshot run steps 1/60 s a
        // frame however long frames take. The run is ended with Ctrl+C once the line is seen, so it saves and quits
        // as it always does.
        string[] game = ["--show", "main", "--data-dir", data, "--offline", "--mute"];
        if (fixedStep) game = [.. game, "--screenshot", Path.Combine(data, "main.png")];
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = root };
        switch (way)
        {
            case "exe":
                info.ArgumentList.Add(exe);
                break;
            // Another build of the game, for a before-and-after in the same run.
            case var other when other.StartsWith("exe=", StringComparison.Ordinal):
                info.ArgumentList.Add(Path.GetFullPath(other[4..]));
                break;
            case "empty":
                info.ArgumentList.Add(EmptyGameProcess.Path);
                info.ArgumentList.Add("first-frame");
                break;
            case "run":
            case "run-debug":
                foreach (var a in new[] { "run", "--project", Path.Combine("src", "Pomvale.Desktop"), "--no-build" }) info.ArgumentList.Add(a);
                if (way == "run") { info.ArgumentList.Add("-c"); info.ArgumentList.Add("Release"); }
                info.ArgumentList.Add("--");
                break;
            default:
                throw new ArgumentException($"unknown way '{way}' (exe, run, run-debug, empty, exe=PATH)");
        }
        if (way != "empty") foreach (var a in game) info.ArgumentList.Add(a);
        info.Environment["ALSOFT_DRIVERS"] = "null";

        var end = End(way);
        var times = new double[Milestones.Length + Parts.Length];
        Array.Fill(times, double.NaN);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        using var tapped = new ManualResetEventSlim();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            var at = clock.Elapsed.TotalMilliseconds;
            lock (times)
                for (int m = 0; m < Milestones.Length; m++)
                    if (double.IsNaN(times[m]) && line.Contains(Milestones[m].line, StringComparison.Ordinal))
                    {
                        times[m] = at;
                        for (int k = 0; k < Parts.Length; k++)
                            if (Parts[k].pattern.Match(line) is { Success: true } found)
                                times[Milestones.Length + k] = double.Parse(found.Groups[1].Value, CultureInfo.InvariantCulture);
                    }
            if (line.Contains(Milestones[end].line, StringComparison.Ordinal)) tapped.Set();
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!tapped.Wait(TimeSpan.FromSeconds(60))) Console.Error.WriteLine($"startup: a {way} start did not reach the main screen within a minute");
        // A terminal's Ctrl+C reaches the whole foreground group; a signal to dotnet run alone does not reach the game
        // it started, so the game hears it too.
        if (!process.HasExited && (OperatingSystem.IsWindows() || kill(process.Id, SigInt) != 0)) KillQuietly(process);
        else foreach (var child in Children(process.Id)) _ = kill(child, SigInt);
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            KillQuietly(process);
            Console.Error.WriteLine($"startup: a {way} start did not quit on Ctrl+C");
        }
        process.WaitForExit();
        lock (times) return double.IsNaN(times[end]) ? null : times;
    }

    private static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>The milestone a way's start ends with: the empty game has no main screen, only its first frame.</summary>
    private static int End(string way) => way == "empty" ? Milestones.Length - 2 : Milestones.Length - 1;

    private static IEnumerable<int> Children(int pid)
    {
        string text;
        try { text = File.ReadAllText($"/proc/{pid}/task/{pid}/children"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { yield break; }
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part, CultureInfo.InvariantCulture, out var child)) yield return child;
    }

    private static void KillQuietly(Process p)
    {
        try { p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // it ended meanwhile
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        var h = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[h] : (sorted[h - 1] + sorted[h]) / 2;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pomvale.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Pomvale.sln");
    }
}
