/*
 * Reads the arguments, draws all sections, saves the sheet and then reports. The height is known
 * only once DrawAll has run, so saving comes after it. The image is written even when art is
 * missing or broken, so the gaps can be looked at. The exit code is 2 for missing arguments, a
 * help request or no art folder, 1 when a failure was recorded and 0 otherwise.
 */
using Pomvale.Tools.ArtSheet;

// Renders every SVG under assets/art onto one labelled contact sheet, assembled the way the game stacks them,
// and fails when any file does not parse or an expected file is missing.
if (args.Length < 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: ArtSheet OUT.png [ART_DIR] [--pieces SIZE]");
    return 2;
}

var pieces = 0;
var positional = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    // Taken as the option only with a whole number above zero after it; otherwise the word counts
    // as a positional argument.
    if (args[i] == "--pieces" && i + 1 < args.Length && int.TryParse(args[i + 1], out var h) && h > 0)
    {
        pieces = h;
        i++;
    }
    else
        positional.Add(args[i]);
}
var output = positional[0];
var artDir = positional.Count > 1 ? positional[1] : FindArtDir();
if (artDir == null || !Directory.Exists(artDir))
{
    Console.Error.WriteLine("ArtSheet: assets/art not found; pass the folder as the second argument");
    return 2;
}

using var library = new ArtLibrary(artDir);
using var sheet = new Sheet(20000);
var sections = new Sections(library, sheet);
sections.DrawAll();
var height = (int)Math.Ceiling(sheet.Bottom);
sheet.Save(output, height);
if (pieces > 0)
    sheet.SavePieces(output, height, pieces);
Console.WriteLine($"ArtSheet: {library.Keys.Count()} SVGs from {artDir} -> {output} ({Sheet.Width}x{height})");

foreach (var problem in sections.Problems)
    library.Failures.Add(problem);
if (library.Failures.Count > 0)
{
    foreach (var failure in library.Failures)
        Console.Error.WriteLine("ArtSheet: " + failure);
    return 1;
}
return 0;

// Climbs from the current directory to the one holding Pomvale.sln; null when the top is reached
// without finding it.
static string? FindArtDir()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Pomvale.sln")))
            return Path.Combine(dir.FullName, "assets", "art");
    }
    return null;
}
