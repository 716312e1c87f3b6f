using System.Text.Json;
using Pomvale.Services;

namespace Pomvale.Tests.Services;

/// <summary>The lines a service wrote into the data folder's analytics folder, read back.</summary>
public static class AnalyticsRecord
{
    public static List<JsonElement> Lines(string dataFolder, string file)
    {
        // The lines are written in the background: those made so far first.
        AnalyticsFile.FlushAll();
        var path = Path.Combine(dataFolder, AnalyticsFile.FolderName, file);
        if (!File.Exists(path)) return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var lines = new List<JsonElement>();
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        return lines;
    }

    public static List<string> Events(string dataFolder, string file) =>
        [.. Lines(dataFolder, file).Where(l => l.TryGetProperty("event", out _)).Select(l => l.GetProperty("event").GetString()!)];

    /// <summary>The parameters of the first event of that name after <paramref name="from"/>.</summary>
    public static JsonElement Params(string dataFolder, string file, string name, int from = 0) =>
        Lines(dataFolder, file).Where(l => l.TryGetProperty("event", out var e) && e.GetString() == name).Skip(from).First().GetProperty("params");
}
