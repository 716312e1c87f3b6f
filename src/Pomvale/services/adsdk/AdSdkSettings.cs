using System.Globalization;
using System.Text.Json;
using Pomvale.Engine;

namespace Pomvale.Services.Adsdk;

/// <summary>
/// How the local ad SDK behaves: how often a load finds an ad, how long loading takes, how often loads and shows
/// fail, and the countdowns of its adverts. Read from an optional <c>ads.json</c> in the data folder, for testing;
/// every value that is missing or out of range keeps its default, with a log line.
/// </summary>
public sealed class AdSdkSettings
{
    public const string FileName = "ads.json";

    /// <summary>Chance, 0 to 1, that a load finds an ad.</summary>
    public double fillRate = 1;
    /// <summary>Seconds of real time a load takes.</summary>
    public double loadDelay = 1;
    /// <summary>Chance, 0 to 1, that a load fails with a server error (before fill is considered).</summary>
    public double loadFailRate;
    /// <summary>Chance, 0 to 1, that a show fails.</summary>
    public double showFailRate;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double interstitialSeconds = 5;
    /// <summary>Seconds a rewarded video must run to pay.</summary>
    public double rewardedSeconds = 15;
    /// <summary>Seconds before the SDK tries again to find a rewarded video after a failed load.</summary>
    public double retrySeconds = 30;
    /// <summary>Seed of the fill and failure draws; none draws a new sequence each run.</summary>
    public int? seed;

    private static readonly (string key, double min, double max)[] Ranges =
    [
        ("fillRate", 0, 1), ("loadDelay", 0, 60), ("loadFailRate", 0, 1), ("showFailRate", 0, 1),
        ("interstitialSeconds", 0, 120), ("rewardedSeconds", 0, 300), ("retrySeconds", 0.1, 3600),
    ];

    /// <summary>The settings of <c>ads.json</c> in <paramref name="folder"/>, or the defaults when there is none.</summary>
    public static AdSdkSettings Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path)) return new AdSdkSettings();
            if (new FileInfo(path).Length > 64 * 1024)
            {
                Log.Warning("[AdSdk] " + path + " is larger than 64 KB; using the default ad settings");
                return new AdSdkSettings();
            }
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[AdSdk] cannot read " + path + ": " + ex.Message + "; using the default ad settings");
            return new AdSdkSettings();
        }
    }

    /// <summary>Reads a settings document; <paramref name="source"/> names it in log lines.</summary>
    public static AdSdkSettings Parse(string json, string source)
    {
        var s = new AdSdkSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            Log.Warning("[AdSdk] " + source + " is not JSON (" + ex.Message + "); using the default ad settings");
            return s;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("[AdSdk] " + source + " is not a JSON object; using the default ad settings");
                return s;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == "seed")
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var seed)) s.seed = seed;
                    else Log.Warning("[AdSdk] " + source + ": seed must be a whole number, not " + p.Value.GetRawText() + "; ignored");
                    continue;
                }
                var range = Array.FindIndex(Ranges, r => r.key == p.Name);
                if (range < 0)
                {
                    Log.Warning("[AdSdk] " + source + ": unknown setting '" + p.Name + "' ignored");
                    continue;
                }
                var (key, min, max) = Ranges[range];
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var v) && double.IsFinite(v) && v >= min && v <= max)
                    s.Set(key, v);
                else
                    Log.Warning("[AdSdk] " + source + ": " + key + " must be a number from " + Text(min) + " to " + Text(max) +
                                ", not " + p.Value.GetRawText() + "; using " + Text(s.Get(key)));
            }
        }
        return s;
    }

    private static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);

    private double Get(string key) => key switch
    {
        "fillRate" => fillRate,
        "loadDelay" => loadDelay,
        "loadFailRate" => loadFailRate,
        "showFailRate" => showFailRate,
        "interstitialSeconds" => interstitialSeconds,
        "rewardedSeconds" => rewardedSeconds,
        _ => retrySeconds,
    };

    private void Set(string key, double v)
    {
        switch (key)
        {
            case "fillRate": fillRate = v; break;
            case "loadDelay": loadDelay = v; break;
            case "loadFailRate": loadFailRate = v; break;
            case "showFailRate": showFailRate = v; break;
            case "interstitialSeconds": interstitialSeconds = v; break;
            case "rewardedSeconds": rewardedSeconds = v; break;
            default: retrySeconds = v; break;
        }
    }
}
