/*
 * Looks up one link by loading and parsing the configuration anew on each call; a missing asset,
 * malformed JSON or an absent or non-text entry ends in a warning and "", so callers need to
 * handle an empty link.
 */
using System.Text.Json;
using Pomvale.Engine;

namespace Pomvale.Screens;

/// <summary>The links of the default configuration: the "links" object of data/config.</summary>
public static class ConfigLinks
{
    public const string AssetPath = "data/config";
    public const string RateKey = "rate";

    /// <summary>The link named <paramref name="key"/>, or "" (logged) when the configuration has none.</summary>
    public static string Get(string key)
    {
        var text = Assets.Load<TextAsset>(AssetPath)?.text;
        if (text is null)
        {
            Log.Warning($"[ConfigLinks] {AssetPath} not found; no '{key}' link");
            return "";
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // The kind is tested before each lookup because TryGetProperty throws
            // InvalidOperationException on anything but an object, which the JsonException handler
            // would not catch. The text is trimmed, so a blank link also comes back as "", without
            // a warning.
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("links", out var links) && links.ValueKind == JsonValueKind.Object
                && links.TryGetProperty(key, out var link) && link.ValueKind == JsonValueKind.String)
                return link.GetString()!.Trim();
            Log.Warning($"[ConfigLinks] {AssetPath}: no text 'links.{key}'");
        }
        catch (JsonException ex)
        {
            Log.Warning($"[ConfigLinks] {AssetPath}: {ex.Message}");
        }
        return "";
    }
}
