namespace Pomvale.Window.Tests;

/// <summary>
/// Every screen of the interface captured from the real window once per test run, in English and in Japanese (a
/// data folder whose settings choose "ja-JP"), through the executable's <c>--show SCREEN --screenshot FILE</c>.
/// The pictures stay in the test output's "screens" folder for a person to look at.
/// </summary>
public sealed class InterfaceCaptures : IDisposable
{
    public static readonly string[] Screens = ["splash", "main", "hud", "pause", "settings", "message", "toast", "rating", "continue", "result", "gallery",
        "shop-locked", "shop-owned", "gift-countdown", "gift-claimable"];
    public static readonly string[] Languages = ["en-UK", "ja-JP"];

    private readonly string data = Directory.CreateTempSubdirectory("pomvale-screens").FullName;
    private readonly Dictionary<(string screen, string language), Picture> pictures = [];
    private readonly Dictionary<(string screen, string language), string> failures = [];

    public string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "screens");

    public InterfaceCaptures()
    {
        if (TestDisplay.SkipReason is not null) return;
        var jobs = Screens.SelectMany(s => Languages.Select(l => (s, l))).ToList();
        // A few windows at once: each spends most of its time starting up.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, job => Capture(job.s, job.l));
    }

    private void Capture(string screen, string language)
    {
        var dir = Path.Combine(data, screen + "-" + language);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), $$"""{ "strings": { "localize": "{{language}}" } }""");
        var file = Path.Combine(Folder, language, screen + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Delete(file);
        // Offline, so no advert banner (a different house advert each run) comes between the two languages' pictures.
        string[] args = ["--mute", "--offline", "--data-dir", dir, "--show", screen, "--screenshot", file];
        // A run's HUD needs throws to count a score: the bot plays.
        if (screen is "hud" or "pause") args = [.. args, "--autoplay"];
        var (code, _, stderr) = DesktopProcess.Run(args);
        lock (pictures)
        {
            if (code == 0 && File.Exists(file)) pictures[(screen, language)] = Picture.Load(file);
            else failures[(screen, language)] = $"exit {code}: {stderr}";
        }
    }

    public Picture Get(string screen, string language = "en-UK")
    {
        lock (pictures)
        {
            if (pictures.TryGetValue((screen, language), out var p)) return p;
            Assert.Fail($"no capture of {screen} in {language}: {failures.GetValueOrDefault((screen, language))}");
            return null!;
        }
    }

    public void Dispose() => Directory.Delete(data, true);
}
