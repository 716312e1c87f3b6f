/*
 * Feeds values of the right type but outside the rules into the profile by two routes. Documents
 * go through the import command, and binary saves go through FileExtend, whose loader has to fall
 * back to the backup. Both routes start from good files on disk, so the tests can compare bytes or
 * content afterwards. The last tests cover the coin ceiling and showing a profile from its backup.
 */
using System.Text;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

/// <summary>
/// Well-typed nonsense (a negative balance, a level of −5, a speed that never turns) is refused wherever a
/// profile comes in: an import names the field and changes nothing; a stored save is unreadable, its backup used.
/// </summary>
public sealed class ProfileRulesTests : TempDataFolder
{
    /// <summary>
    /// Runs the real command in process. Its standard output is dropped, because a refusal is
    /// judged by the exit code and the error text.
    /// </summary>
    private static (int code, string stderr) Import(string file)
    {
        var e = new StringWriter();
        var code = ProfileCommand.Run(["profile", "import", file], new StringWriter(), e);
        return (code, e.ToString());
    }

    /// <summary>
    /// Builds a profile with n empty skins, the comma going before each item but the first: n = 2
    /// gives "skins":[{},{}]. Called with MaxListItems + 1, it goes one past the limit.
    /// </summary>
    private static string ManySkins(int n)
    {
        var sb = new StringBuilder("""{"user":{"level":3,"coin":1},"skins":[""");
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "{}" : ",{}");
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// Each entry pairs a document with text the refusal must contain. The numbers fit their types,
    /// so a range rule has to catch them: 1073741863 is a valid Int32, and 1e-30 is positive but
    /// still refused as a speed. A repeated key is refused too, instead of letting one of the two
    /// values win.
    /// </summary>
    public static TheoryData<string, string> NonsenseDocuments() => new()
    {
        { """{"user":{"level":3,"coin":-2147483648}}""", "coin" },
        { """{"user":{"level":-5,"coin":1}}""", "level" },
        { """{"user":{"level":1073741863,"coin":1}}""", "level" },
        { """{"user":{"level":3,"coin":1,"totalTimePlay":-1}}""", "totalTimePlay" },
        { """{"user":{"level":3,"coin":1},"config":{"gameLevelSpeed":-6.5}}""", "gameLevelSpeed" },
        { """{"user":{"level":3,"coin":1},"config":{"gameLevelSpeed":1e-30}}""", "gameLevelSpeed" },
        { """{"user":{"level":3,"coin":1},"config":{"rebornBy":9}}""", "rebornBy" },
        { """{"user":{"level":3,"coin":1},"weapons":[{"id":"w","count":-3}]}""", "count" },
        { """{"user":{}}""", "level" },
        { """{"user":{"level":3,"coin":1},"user":{}}""", "'user' twice" },
        { """{"user":{"level":3,"level":4,"coin":1}}""", "'level' twice" },
        { ManySkins(GameDataRules.MaxListItems + 1), "skins" },
    };

    [Theory]
    [MemberData(nameof(NonsenseDocuments))]
    public void An_import_of_nonsense_is_refused_naming_the_field_and_nothing_is_written(string document, string named)
    {
        // Saved twice so that a main file and a backup both exist; reading either below would
        // throw if it were missing.
        FileExtend.SaveData("GameData", ProfileFixtures.Full());
        FileExtend.SaveData("GameData", ProfileFixtures.Full());
        var main = System.IO.File.ReadAllBytes(File("GameData.gd"));
        var backup = System.IO.File.ReadAllBytes(File("GameData.gd.bak"));
        var doc = File("in.json");
        System.IO.File.WriteAllText(doc, document);

        var (code, stderr) = Import(doc);

        Assert.Equal(1, code);
        Assert.Contains(named, stderr);
        // Trim removes the final line break, so the split gives one element just when the message
        // is a single line.
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.Equal(main, System.IO.File.ReadAllBytes(File("GameData.gd")));
        Assert.Equal(backup, System.IO.File.ReadAllBytes(File("GameData.gd.bak")));
    }

    /// <summary>
    /// Each action spoils one value of a good profile. The binary format can hold NaN and infinity,
    /// which JSON numbers cannot express. Level 0 is refused as well, so levels start above zero.
    /// </summary>
    public static TheoryData<string, Action<GameData>> ImpossibleSaves() => new()
    {
        { "level", d => d.user!.level = 1_073_741_863 },
        { "level", d => d.user!.level = 0 },
        { "coin", d => d.user!.coinValue = -2147483434 },
        { "latencyUser", d => d.user!.latencyUser = float.NaN },
        { "gameLevelSpeed", d => d.config!.gameLevelSpeed = float.PositiveInfinity },
        { "gameLevelSpeed", d => d.config!.gameLevelSpeed = -6.5f },
        { "score", d => d.stages![0].score = -1 },
    };

    [Theory]
    [MemberData(nameof(ImpossibleSaves))]
    public void A_stored_save_with_an_impossible_value_is_unreadable_and_the_backup_loads(string field, Action<GameData> spoil)
    {
        var good = ProfileFixtures.Full();
        FileExtend.SaveData("GameData", good);
        var bad = ProfileFixtures.Full();
        spoil(bad);
        // The refused save must leave the good main file in place, because the next step copies it
        // to serve as the backup.
        Assert.False(FileExtend.TrySaveData("GameData", bad, out var refusal));
        Assert.Contains(field, refusal);
        // As a damaged disk or a forger would leave it: written past the rules.
        System.IO.File.Copy(File("GameData.gd"), File("GameData.gd.bak"), overwrite: true);
        // Nrbf.Write does not apply the rules that TrySaveData does, which is how the bad value
        // gets onto the disk.
        System.IO.File.WriteAllBytes(File("GameData.gd"), Nrbf.Write(bad));

        var loaded = FileExtend.LoadData<GameData>("GameData");

        Assert.Equal(GameDataJson.ToJson(good), GameDataJson.ToJson(loaded!));
        // The bad file is set aside under a new name, not deleted, so its bytes can still be
        // examined.
        Assert.Single(Directory.GetFiles(Folder, "GameData.gd.unreadable-*"));
        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.Contains(field));
    }

    [Fact]
    public void Coins_stop_at_the_top_instead_of_wrapping_into_debt()
    {
        DataManager.gameData = new GameData();
        try
        {
            DataManager.UserData!.totalCoin = int.MaxValue - 5;
            // The balance is 5 below the top and 300 is added. Plain Int32 addition would wrap to
            // -2147483354; the result must stop at 2147483647, which the rules still accept.
            Pomvale.Field.CoinManager.Add(300, null, null);
            Assert.Equal(int.MaxValue, DataManager.UserData.totalCoin);
            Assert.Null(GameDataRules.Problem(DataManager.gameData));
        }
        finally
        {
            // The profile is static and shared, so it is cleared even when an assertion fails.
            DataManager.gameData = null;
        }
    }

    [Fact]
    public void A_readable_backup_is_shown_with_a_line_saying_so()
    {
        FileExtend.SaveData("GameData", ProfileFixtures.Full());
        FileExtend.SaveData("GameData", ProfileFixtures.Full());
        // Three bytes cannot be a save, so the profile shown has to come from the backup left by
        // the second save.
        System.IO.File.WriteAllBytes(File("GameData.gd"), [1, 2, 3]);
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, ProfileCommand.Run(["profile", "show"], o, e));
        Assert.Contains("backup", e.ToString());
        // The notice goes to the error stream, so standard output remains a document that parses.
        Assert.True(GameDataJson.TryParse(o.ToString(), out _, out var error), error);
    }
}
