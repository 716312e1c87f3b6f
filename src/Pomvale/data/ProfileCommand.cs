/*
 * Run picks one of three commands from the arguments, and the number it returns is the exit code:
 * 0 for success, 1 for a failed operation, 2 for wrong usage. Show and Export both load the
 * profile through Local, then turn it into JSON with GameDataJson. Import goes the other way and
 * puts its checks before its single save, so a refused document leaves the stored profile alone.
 * Errors are reported through Fail or by Local itself.
 */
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
        // The leading word is optional: "profile show" and "show" both become ["show"]. A lone
        // "profile" leaves an empty array, which gets the usage line.
        var a = args.Length > 0 && args[0] == "profile" ? args[1..] : args;
        try
        {
            // List patterns match the exact length, so "export" with no file, or with two, falls
            // through to usage and code 2.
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
            // An empty file name ends here too, since Path.GetFullPath throws ArgumentException
            // for it.
            return Fail(stderr, "profile: " + ex.Message, 1);
        }
    }

    /// <summary>What a document must carry of the player, or the whole player would silently start over.</summary>
    private static readonly string[] RequiredUserKeys = ["level", "coin"];

    /// <summary>
    /// Works on the raw text because a parsed object cannot tell an absent key from one holding its
    /// default. The first gap is returned: {"user":{"level":3}} gives "user.coin". Presence alone
    /// counts, not the value.
    /// </summary>
    private static string? MissingUserKey(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("user", out var u) || u.ValueKind != System.Text.Json.JsonValueKind.Object) return "user";
        foreach (var key in RequiredUserKeys)
            if (!u.TryGetProperty(key, out _)) return "user." + key;
        return null;
    }

    /// <summary>
    /// Returns the code it is given, so a caller can report and leave in one expression.
    /// </summary>
    private static int Fail(TextWriter stderr, string message, int code)
    {
        stderr.WriteLine(message);
        return code;
    }

    /// <summary>
    /// Null comes with code 1 and a message already written, so callers just return the code. A
    /// backup counts as success: code stays 0 and only a notice is written.
    /// </summary>
    private static GameData? Local(TextWriter stderr, out int code)
    {
        var data = FileExtend.ReadData<GameData>(DataManager.FileName, out var error, out var fromBackup);
        code = 0;
        if (data is null)
        {
            stderr.WriteLine("profile: no readable profile in " + DataFolder.Path + " (" + error + ")");
            code = 1;
        }
        else if (fromBackup)
        {
            stderr.WriteLine("profile: the profile cannot be read (" + error + "); this is its backup, "
                             + DataManager.FileName + FileExtend.Extension + FileExtend.BackupSuffix);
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
        // The folder is the player's to make: a mistyped one is reported, not created.
        var folder = Path.GetDirectoryName(full)!;
        // A root path has no directory name; Directory.Exists answers false for null, so it is
        // refused here as well.
        if (!Directory.Exists(folder)) return Fail(stderr, "profile export: cannot write " + full + ": the folder " + folder + " does not exist", 1);
        try
        {
            AtomicFile.WriteAllBytes(full, System.Text.Encoding.UTF8.GetBytes(GameDataJson.ToJson(data, indented: true) + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The temporary file is ours, not the player's: the line names the file they asked for.
            var why = ex is UnauthorizedAccessException ? "permission denied"
                : System.Text.RegularExpressions.Regex.Replace(ex.Message, System.Text.RegularExpressions.Regex.Escape(full) + @"\.[0-9a-f]+\" + AtomicFile.TempSuffix, full);
            // A message naming full + ".3fa9" + AtomicFile.TempSuffix is cut back to full. The
            // backslash that ends the pattern literal escapes the suffix's first character.
            return Fail(stderr, "profile export: cannot write " + full + ": " + why, 1);
        }
        stderr.WriteLine("profile: exported to " + full);
        return 0;
    }

    private static int Import(string file, TextWriter stderr)
    {
        var full = Path.GetFullPath(file);
        switch (SafeFile.TryReadAll(full, GameDataJson.MaxDocumentBytes, out var bytes, out var readError))
        {
            case ReadOutcome.Ok: break;
            case ReadOutcome.Missing: return Fail(stderr, "profile import: " + full + " not found", 1);
            default: return Fail(stderr, "profile import: " + readError + "; the local profile is unchanged", 1);
        }
        string text;
        // The strict decoder throws on invalid bytes instead of replacing them, which would
        // silently alter names or other text. GetString keeps a byte order mark, so it is trimmed
        // before parsing.
        try { text = new System.Text.UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF'); }
        catch (System.Text.DecoderFallbackException)
        {
            return Fail(stderr, "profile import: " + full + " is not UTF-8 text; the local profile is unchanged", 1);
        }
        if (!GameDataJson.TryParse(text, out var imported, out var error) || imported is null)
            return Fail(stderr, "profile import: " + full + " is not a valid profile document: " + error + "; the local profile is unchanged", 1);
        // A document without its user's progress would import a fresh player over the real one.
        var missing = imported.user is null ? "user" : MissingUserKey(text);
        // Must come before the save, which replaces the local profile.
        if (missing is not null)
            return Fail(stderr, "profile import: " + full + " has no '" + missing + "'; the local profile is unchanged", 1);
        // Unlike the user, a missing config is no reason to refuse; defaults stand in.
        imported.config ??= new GameConfig();
        // Has to run while the old profile is still on disk. Without a readable local user, the
        // imported one is saved as it came.
        if (FileExtend.ReadData<GameData>(DataManager.FileName, out _)?.user is { } local) imported.user!.KeepLocalFields(local);
        if (!FileExtend.TrySaveData(DataManager.FileName, imported, out var saveError))
            return Fail(stderr, "profile import: cannot save the profile: " + saveError, 1);
        stderr.WriteLine("profile: imported " + full + " into " + FileExtend.FileNameToPath(DataManager.FileName + FileExtend.Extension));
        Log.Info("[Profile] imported " + full);
        return 0;
    }
}
