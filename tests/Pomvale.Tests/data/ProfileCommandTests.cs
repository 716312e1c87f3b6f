/*
 * Runs the profile command in-process and checks its exit codes, its two output streams and the
 * files it leaves. A profile is saved through FileExtend first, then shown, exported or imported,
 * and read back to see what changed. The exit codes seen here are 0 for success, 1 for work that
 * failed and 2 for a command line that makes no sense.
 */
using Pomvale.Data;

namespace Pomvale.Tests.Data;

public sealed class ProfileCommandTests : TempDataFolder
{
    /// <summary>
    /// Captures both streams in memory, so a test can check that messages stay out of the document
    /// on stdout.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = ProfileCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Show_and_export_print_the_document_alone()
    {
        // Nothing has been saved in the folder yet, so there is no profile to show.
        Assert.Equal(1, Run("profile", "show").code);
        var profile = ProfileFixtures.Full();
        FileExtend.SaveData("GameData", profile);
        var (code, stdout, stderr) = Run("profile", "show");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.True(GameDataJson.TryParse(stdout, out var shown, out var error), error);
        // Comparing the JSON of both profiles covers everything the document carries, without
        // needing equality on GameData.
        Assert.Equal(GameDataJson.ToJson(profile), GameDataJson.ToJson(shown!));

        var file = File("out/profile.json");
        // The export goes into a folder that exists; the later path under missing/folder is not
        // created, which is what makes that export fail.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var export = Run("profile", "export", file);
        Assert.Equal((0, ""), (export.code, export.stdout));
        Assert.Equal(stdout.Trim(), System.IO.File.ReadAllText(file).Trim());
        // An unknown subcommand and a missing file argument both count as usage errors.
        Assert.Equal(2, Run("profile", "frobnicate").code);
        Assert.Equal(2, Run("profile", "export").code);

        // A place that cannot be written is one line about the file asked for, not about a temporary one.
        var unwritable = File("missing/folder/profile.json");
        var failed = Run("profile", "export", unwritable);
        Assert.Equal(1, failed.code);
        Assert.StartsWith("profile export: cannot write " + unwritable + ": ", failed.stderr);
        Assert.DoesNotContain(".tmp", failed.stderr);
        // TrimEnd drops the closing line break, so a one-line message splits into exactly one
        // part.
        Assert.Single(failed.stderr.TrimEnd().Split('\n'));
    }

    [Fact]
    public void Import_saves_a_valid_document_and_keeps_what_the_document_lacks()
    {
        var before = ProfileFixtures.Full();
        FileExtend.SaveData("GameData", before);
        var doc = File("in.json");
        // Gives just a level, coins and one weapon, so the dates and the test group have to come
        // from the saved profile.
        System.IO.File.WriteAllText(doc, """{ "user": { "level": 31, "coin": 9 }, "weapons": [ { "id": "w1", "isUnlocked": true } ] }""");
        Assert.Equal(0, Run("profile", "import", doc).code);
        var after = FileExtend.LoadData<GameData>("GameData")!;
        // A list in the document replaces the saved one as a whole: 40 weapons become the single
        // w1. The key coin lands in totalCoin, which goes from 1234 to 9.
        Assert.Equal((31, 9, "w1"), (after.user!.level, after.user.totalCoin, after.weapons!.Single().id));
        Assert.Equal(before.user!.LastTimeUpdate, after.user.LastTimeUpdate);
        Assert.Equal(before.user.ABTesting, after.user.ABTesting);
        Assert.Equal(before.user.FistTimeOpen, after.user.FistTimeOpen);
    }

    /// <summary>
    /// The cases are a text in place of a number, an empty config with no user, a stray bracket and
    /// an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"user\": { \"level\": \"high\" } }")]
    [InlineData("{ \"config\": {} }")]
    [InlineData("]")]
    [InlineData("")]
    public void Import_refuses_a_malformed_document_and_leaves_the_profile_untouched(string content)
    {
        FileExtend.SaveData("GameData", ProfileFixtures.Full());
        // The raw bytes are kept, so a refused import that rewrote the file with different bytes
        // would fail the test.
        var bytes = System.IO.File.ReadAllBytes(File("GameData.gd"));
        var doc = File("bad.json");
        System.IO.File.WriteAllText(doc, content);
        var (code, stdout, stderr) = Run("profile", "import", doc);
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("the local profile is unchanged", stderr);
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(File("GameData.gd")));
        Assert.Equal(1, Run("profile", "import", File("missing.json")).code);
    }
}
