using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// The profile tools of the command line: show, export and import the local profile as its cloud document.
/// Standard output carries the document alone; messages go to standard error with a non-zero exit on failure.
/// </summary>
public static class ProfileCommand
{
    private const string Usage = "usage: profile show | profile export FILE | profile import FILE";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var a = args.Length > 0 && args[0] == "profile" ? args[1..] : args;
        try
        {
            return a switch
            {
                ["show"] => Show(stdout, stderr),
                ["export", var file] => Export(file, stderr),
                ["import", var file] => Import(file, stderr),
                _ => Fail(stderr, Usage, 2),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(stderr, "profile: " + ex.Message, 1);
        }
    }

    private static bool HasUserRecord(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.TryGetProperty("user", out var u) && u.ValueKind == System.Text.Json.JsonValueKind.Object;
    }

    private static int Fail(TextWriter stderr, string message, int code)
    {
        stderr.WriteLine(message);
        return code;
    }

    private static GameData? Local(TextWriter stderr, out int code)
    {
        var data = FileExtend.ReadData<GameData>(DataManager.FileName, out var error);
        code = 0;
        if (data is null)
        {
            stderr.WriteLine("profile: no readable profile in " + DataFolder.Path + " (" + error + ")");
            code = 1;
        }
        return data;
    }

    private static int Show(TextWriter stdout, TextWriter stderr)
    {
        var data = Local(stderr, out var code);
        if (data is null) return code;
        stdout.WriteLine(GameDataJson.ToJson(data, indented: true));
        return 0;
    }

    private static int Export(string file, TextWriter stderr)
    {
        var data = Local(stderr, out var code);
        if (data is null) return code;
        var full = Path.GetFullPath(file);
        var temp = full + ".tmp";
        try
        {
            File.WriteAllText(temp, GameDataJson.ToJson(data, indented: true) + "\n");
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The temporary file is ours, not the player's: the line names the file they asked for.
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return Fail(stderr, "profile export: cannot write " + full + ": " + ex.Message.Replace(temp, full, StringComparison.Ordinal), 1);
        }
        stderr.WriteLine("profile: exported to " + full);
        return 0;
    }

    private static int Import(string file, TextWriter stderr)
    {
        var full = Path.GetFullPath(file);
        if (!File.Exists(full)) return Fail(stderr, "profile import: " + full + " not found", 1);
        if (new FileInfo(full).Length > GameDataJson.MaxDocumentBytes)
            return Fail(stderr, "profile import: " + full + " is larger than " + GameDataJson.MaxDocumentBytes + " bytes", 1);
        var text = File.ReadAllText(full);
        if (!GameDataJson.TryParse(text, out var imported, out var error) || imported is null)
            return Fail(stderr, "profile import: " + full + " is not a valid profile document: " + error + "; the local profile is unchanged", 1);
        // A document without its user record would import a fresh player over the real one.
        if (imported.user is null || !HasUserRecord(text))
            return Fail(stderr, "profile import: " + full + " has no user record; the local profile is unchanged", 1);
        imported.config ??= new GameConfig();
        if (FileExtend.ReadData<GameData>(DataManager.FileName, out _)?.user is { } local) imported.user.KeepLocalFields(local);
        if (!FileExtend.TrySaveData(DataManager.FileName, imported, out var saveError))
            return Fail(stderr, "profile import: cannot save the profile: " + saveError, 1);
        stderr.WriteLine("profile: imported " + full + " into " + FileExtend.FileNameToPath(DataManager.FileName + FileExtend.Extension));
        Log.Info("[Profile] imported " + full);
        return 0;
    }
}
