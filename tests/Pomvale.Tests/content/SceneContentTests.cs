/*
 * Reads the scene descriptions as raw JSON and checks that the text keys, pictures and animations
 * they name exist. Both tests walk the scenes through Components, collect each name with the place
 * it was found, and then look for it in the language files or on disk. Keeping the place lets a
 * failure say which object needs attention.
 */
using System.Text.Json;
using Pomvale.Tests.Data;

namespace Pomvale.Tests.Content;

/// <summary>What the shipped scene descriptions name: text keys in every language, pictures and clips on disk.</summary>
public sealed class SceneContentTests
{
    private static readonly string[] Scenes = ["scenes/play", "scenes/ui"];
    private readonly string root = AssetsFolder.Use();

    /// <summary>Every component of every object (templates too), depth first.</summary>
    private IEnumerable<(string path, JsonElement component)> Components(string scene)
    {
        // The elements handed out read from this document, so it has to stay open while the caller
        // uses them.
        var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, scene + ".json")));
        var stack = new Stack<(string, JsonElement)>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray()) stack.Push(("", o));
        // Templates are optional and are stored as an object keyed by name, whereas objects is an
        // array.
        if (doc.RootElement.TryGetProperty("templates", out var templates))
            foreach (var t in templates.EnumerateObject()) stack.Push(("", t.Value));
        while (stack.Count > 0)
        {
            var (parent, o) = stack.Pop();
            // The path grows from an empty parent: "/A", then "/A/B" for its child. An object
            // without a name throws here.
            var path = parent + "/" + o.GetProperty("name").GetString();
            if (o.TryGetProperty("components", out var comps))
                foreach (var c in comps.EnumerateArray()) yield return (scene + ":" + path, c);
            if (o.TryGetProperty("children", out var children))
                foreach (var ch in children.EnumerateArray()) stack.Push((path, ch));
        }
    }

    private HashSet<string> LanguageKeys(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        // The keys are copied into the set before the document is disposed.
        return [.. doc.RootElement.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("key").GetString()!)];
    }

    [Fact]
    public void Every_key_a_scene_shows_is_in_every_language_file()
    {
        var used = new List<(string where, string key)>();
        foreach (var scene in Scenes)
            foreach (var (path, c) in Components(scene))
            {
                var type = c.GetProperty("type").GetString();
                if (type == "UILocalizedText") used.Add((path, c.GetProperty("key").GetString()!));
                // A switch's status label shows its on/off keys (by default "On" and "Off").
                if (type is "UIToggle" or "UIVibrate" && c.TryGetProperty("status", out _))
                {
                    // Both types get here only with a status label, since "or" belongs to the
                    // pattern and so applies before &&. A key left out of the scene falls back to
                    // the default text.
                    used.Add((path, c.TryGetProperty("keyOn", out var on) ? on.GetString()! : "On"));
                    used.Add((path, c.TryGetProperty("keyOff", out var off) ? off.GetString()! : "Off"));
                }
            }
        // Proves that the walk found something in the UI scene; an empty list would pass the
        // checks below.
        Assert.Contains(used, u => u.where.StartsWith("scenes/ui:", StringComparison.Ordinal));
        Assert.All(used, u => Assert.False(string.IsNullOrWhiteSpace(u.key), u.where));

        // The pattern needs a hyphen in the name, which takes in files such as en-UK.json and
        // leaves out keys.json.
        var files = Directory.GetFiles(Path.Combine(root, "lang"), "*-*.json").Order().ToList();
        Assert.Equal(12, files.Count);
        foreach (var file in files)
        {
            var keys = LanguageKeys(file);
            // Collects all the missing keys of a language, so one run reports the whole gap.
            var missing = used.Where(u => !keys.Contains(u.key)).Select(u => $"{u.key} ({u.where})").Distinct().ToList();
            Assert.True(missing.Count == 0, $"{Path.GetFileName(file)} lacks {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void Every_picture_and_animation_a_scene_names_exists()
    {
        var named = new List<(string where, string asset)>();
        foreach (var scene in Scenes)
            foreach (var (path, c) in Components(scene))
                foreach (var p in c.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { } v
                        && (v.StartsWith("art/", StringComparison.Ordinal) || v.StartsWith("animations/", StringComparison.Ordinal)))
                        named.Add(($"{path}:{c.GetProperty("type").GetString()}.{p.Name}", v));
        // A known picture shows that the scan works; without it, a changed prefix would leave
        // nothing to check.
        Assert.Contains(named, n => n.asset == "art/ui/title");
        // The prefix decides the extension: art names are SVG files and animation names are JSON
        // files.
        var missing = named
            .Where(n => !File.Exists(Path.Combine(root, n.asset + (n.asset.StartsWith("art/", StringComparison.Ordinal) ? ".svg" : ".json"))))
            .Select(n => $"{n.asset} ({n.where})").ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }
}
