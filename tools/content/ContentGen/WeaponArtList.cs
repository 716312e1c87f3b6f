/*
 * Turns the art list's JSON text into WeaponArt records, one per entry of the "weapons" array,
 * ordered by index whatever their order in the text.
 */
using System.Text.Json;

namespace Pomvale.ContentGen;

/// <summary>Reads assets/art/weapons/weapons.json.</summary>
public static class WeaponArtList
{
    public static List<WeaponArt> Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        // Main catches this exception and returns 1; an empty array passes and gives an empty
        // list.
        if (!doc.RootElement.TryGetProperty("weapons", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("the art weapon list has no 'weapons' array");
        var result = new List<WeaponArt>();
        foreach (var w in list.EnumerateArray())
        {
            var pivot = w.GetProperty("pivot");
            result.Add(new WeaponArt(w.GetProperty("index").GetInt32(), w.GetProperty("id").GetString()!,
                w.GetProperty("name").GetString()!, w.GetProperty("sprite").GetString()!,
                pivot[0].GetSingle(), pivot[1].GetSingle(), w.GetProperty("rarity").GetInt32()));
        }
        result.Sort(static (a, b) => a.index.CompareTo(b.index));
        return result;
    }
}
