using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Services;

/// <summary>
/// The remote-configuration service on this machine. Values come from a JSON object of keys: the data folder's
/// remote-config.json, or a URL (the default configuration's "remoteConfig" link, or --remote-config). A URL's
/// answer is cached in the data folder and fetched again only when the cache is older than the caller's expiry.
/// Keys whose value is not a text, number or yes/no, or has the wrong type for a known setting, are logged and left out.
/// </summary>
public sealed class RemoteSettings
{
    public const string LocalFileName = "remote-config.json";
    public const string CacheFileName = "remote-config.cache.json";
    public const int MaxDocumentBytes = 64 * 1024;

    /// <summary>Settings the game reads as numbers; any other key is read as text.</summary>
    private static readonly HashSet<string> NumberKeys =
        ["playAtFirstInstall", "timePlayToShowAds", "timePlayRedueToShowAds", "timeBetweenRebornByAds", "rebornTypeCheck", "gameLevelSpeed"];

    /// <summary>The URL named on the command line; it wins over the default configuration's link.</summary>
    public static string? CommandLineUrl { get; set; }

    /// <summary>Seconds a URL fetch may take before it gives up.</summary>
    public static int FetchTimeOutSeconds { get; set; } = 3;

    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);

    /// <summary>Where values are fetched from: a URL, or the data folder's file.</summary>
    public static string Source
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(CommandLineUrl)) return CommandLineUrl.Trim();
            var link = Pomvale.Screens.ConfigLinks.Get("remoteConfig");
            return string.IsNullOrWhiteSpace(link) ? Path.Combine(DataFolder.Path, LocalFileName) : link;
        }
    }

    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        defaults.Clear();
        foreach (var (k, v) in values) defaults[k] = Text(v);
    }

    /// <summary>Every key that has a value: the defaults and the activated remote values.</summary>
    public IEnumerable<string> Keys => defaults.Keys.Union(active.Keys);

    public bool TryGet(string key, out string value) => active.TryGetValue(key, out value!) || defaults.TryGetValue(key, out value!);

    /// <summary>
    /// Fetches and activates remote values. Reports Completed, TimeOut (the request took too long), Faulted (the
    /// source is unreadable or not a document of settings) once, on the frame thread.
    /// </summary>
    public IEnumerator DoFetch(double cacheExpirationHours, Action<RemoteServiceStatus> done)
    {
        var source = Source;
        var isUrl = Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file";
        byte[]? bytes = null;
        if (isUrl && uri!.Scheme != "file")
        {
            if (ReadCache(source, cacheExpirationHours) is { } cached)
            {
                active = cached;
                Log.Info("[RemoteServiceHelper] remote settings from the cache of " + source);
                done(RemoteServiceStatus.Completed);
                yield break;
            }
            string? text = null;
            var status = (int)FileExtend.Status.Download;
            // The request's time-out runs on the real clock, so its elapsed time is measured there too.
            var started = Environment.TickCount64;
            yield return FileExtend.DoGetString((s, t) => { status = s; text = t; }, source, "", FetchTimeOutSeconds);
            if (status != (int)FileExtend.Status.Success || text is null)
            {
                var timedOut = Environment.TickCount64 - started >= FetchTimeOutSeconds * 1000L - 50;
                Log.Warning("[RemoteServiceHelper] remote settings: " + source + (timedOut ? " did not answer in time" : " could not be fetched"));
                done(timedOut ? RemoteServiceStatus.TimeOut : RemoteServiceStatus.Faulted);
                yield break;
            }
            bytes = Encoding.UTF8.GetBytes(text);
        }
        else
        {
            var path = isUrl ? uri!.LocalPath : source;
            bytes = ReadLocal(path, out var missing);
            if (bytes is null)
            {
                if (missing)
                {
                    // No document is no change: the defaults stand.
                    Log.Info("[RemoteServiceHelper] no remote settings at " + path);
                    active = new(StringComparer.Ordinal);
                    done(RemoteServiceStatus.Completed);
                }
                else done(RemoteServiceStatus.Faulted);
                yield break;
            }
        }
        var values = Parse(bytes, source);
        if (values is null)
        {
            done(RemoteServiceStatus.Faulted);
            yield break;
        }
        active = values;
        if (isUrl && uri!.Scheme != "file") WriteCache(source, values);
        done(RemoteServiceStatus.Completed);
    }

    private static byte[]? ReadLocal(string path, out bool missing)
    {
        missing = false;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && info.LinkTarget is null)
            {
                missing = true;
                return null;
            }
            if (info.LinkTarget is not null) { Log.Warning("[RemoteServiceHelper] remote settings " + path + " is a link; not read"); return null; }
            if (info.Length == 0 || info.Length > MaxDocumentBytes)
            {
                Log.Warning("[RemoteServiceHelper] remote settings " + path + " is " + info.Length + " bytes (1 to " + MaxDocumentBytes + " expected); not read");
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[RemoteServiceHelper] remote settings " + path + " cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>The settings of a document, or null (logged) when it is not a JSON object.</summary>
    public static Dictionary<string, string>? Parse(ReadOnlySpan<byte> bytes, string source)
    {
        if (bytes.Length > MaxDocumentBytes)
        {
            Log.Warning("[RemoteServiceHelper] remote settings from " + source + " are " + bytes.Length + " bytes, more than " + MaxDocumentBytes + "; ignored");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("[RemoteServiceHelper] remote settings from " + source + " are not a JSON object of keys; ignored");
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                string? text = v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString(),
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
                    _ => null,
                };
                if (text is null)
                {
                    Log.Warning("[RemoteServiceHelper] remote setting \"" + p.Name + "\" is " + Kind(v.ValueKind) + ", not a value; ignored");
                    continue;
                }
                var wantsNumber = NumberKeys.Contains(p.Name);
                if (wantsNumber && !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _)
                    || !wantsNumber && p.Name == "testingAB" && v.ValueKind != JsonValueKind.String)
                {
                    Log.Warning("[RemoteServiceHelper] remote setting \"" + p.Name + "\" has the wrong type (" + Kind(v.ValueKind) + " " + text +
                                "); ignored");
                    continue;
                }
                values[p.Name] = text;
            }
            return values;
        }
        catch (JsonException ex)
        {
            Log.Warning("[RemoteServiceHelper] remote settings from " + source + " are not JSON (" + ex.Message + "); ignored");
            return null;
        }
    }

    private static string Kind(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        _ => "a yes/no",
    };

    private static string Text(object? v) => v switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    // ---- the cache of a URL's answer ----

    private static string CachePath => Path.Combine(DataFolder.Path, CacheFileName);

    private static Dictionary<string, string>? ReadCache(string source, double expiryHours)
    {
        if (expiryHours <= 0) return null;
        try
        {
            var path = CachePath;
            if (!File.Exists(path) || new FileInfo(path).Length > MaxDocumentBytes * 2) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("source", out var s) || s.GetString() != source
                || !root.TryGetProperty("fetched", out var f) || !f.TryGetDateTime(out var fetched)
                || !root.TryGetProperty("values", out var v) || v.ValueKind != JsonValueKind.Object)
                return null;
            var age = Clock.UtcNow - fetched.ToUniversalTime();
            if (age < TimeSpan.Zero || age.TotalHours >= expiryHours) return null;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in v.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
            return values;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning("[RemoteServiceHelper] the remote settings cache cannot be read (" + ex.Message + "); fetching again");
            return null;
        }
    }

    private static void WriteCache(string source, Dictionary<string, string> values)
    {
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("source", source);
                w.WriteString("fetched", Clock.UtcNow);
                w.WriteStartObject("values");
                foreach (var (k, v) in values) w.WriteString(k, v);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(CachePath, ms.ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[RemoteServiceHelper] the remote settings cache cannot be written: " + ex.Message);
        }
    }
}
