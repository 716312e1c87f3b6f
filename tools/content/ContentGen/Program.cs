using System.Text;
using System.Text.Json;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.ContentGen;

/// <summary>
/// Writes assets/data/weapons.json: names, ids, pictures and pivots come from the art's weapon list; unlock
/// rules, prices, tiers, rewards, speeds and hit boxes come from the catalogue's own price generator, so the
/// shipped values are exactly what the generator gives.
/// Usage: dotnet run --project tools/content/ContentGen [-- REPO_ROOT]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : FindRoot(AppContext.BaseDirectory);
        var artPath = Path.Combine(root, "assets", "art", "weapons", "weapons.json");
        var outPath = Path.Combine(root, "assets", "data", "weapons.json");
        try
        {
            var art = WeaponArtList.Read(File.ReadAllText(artPath));
            var json = WeaponCatalogueWriter.Write(art);
            File.WriteAllText(outPath, json, new UTF8Encoding(false));
            Console.WriteLine($"wrote {outPath} ({art.Count} weapons)");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"content: {ex.Message}");
            return 1;
        }
    }

    private static string FindRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pomvale.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Pomvale.sln not found above " + start);
    }
}
