/*
 * Loads the shipped data the way the game does, through CatalogueJson, and compares it with the
 * raw JSON of the art, the beat file and the language key list. Catalogues are checked both for
 * their own rules, such as unique ids and positions used as index, and against what the authoring
 * operations produce from the same input. Choose repeats the blender's recipe rule, so the
 * cocktail tests can ask which recipe a set of fruits leads to. Lists are mostly compared in
 * order, so moving an entry can fail a test just as changing one can.
 */
using System.Reflection;
using System.Text.Json;
using Pomvale.Audio.Synth;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Tests.Data;

namespace Pomvale.Tests.Content;

/// <summary>The shipped catalogues, configuration and language files, checked against the art, the sounds and each other.</summary>
public sealed class ShippedContentTests : TempDataFolder
{
    /// <summary>
    /// The order counts: it must equal the order in keys.json, and English must come first because
    /// the translation test skips the first entry.
    /// </summary>
    private static readonly string[] LanguageCodes =
        ["en-UK", "de-DE", "es-ES", "fr-FR", "id-ID", "ja-JP", "ko-KR", "pt-BR", "ru-RU", "vi-VN", "zh-Hans", "zh-Hant"];

    private readonly string root = AssetsFolder.Use();

    /// <summary>
    /// A catalogue that does not load throws with its path, so a test does not go on with null.
    /// </summary>
    private T Load<T, TItem>(string path) where T : ItemDatas<TItem>, new() where TItem : ItemData, new() =>
        CatalogueJson.Load<T, TItem>(path) ?? throw new InvalidDataException(path + " did not load");

    /// <summary>
    /// The caller owns the document and must dispose it after the last read of its elements.
    /// </summary>
    private JsonDocument Json(string relative) => JsonDocument.Parse(System.IO.File.ReadAllText(Path.Combine(root, relative)));

    private bool ArtExists(string? path) => path is not null && System.IO.File.Exists(Path.Combine(root, path + ".svg"));

    [Fact]
    public void Catalogues_load_cleanly_with_unique_ids_positions_as_index_and_existing_pictures()
    {
        var weapons = Load<WeaponDatas, WeaponData>("data/weapons");
        var skins = Load<SkinDatas, SkinData>("data/skins");
        var cocktails = Load<CocktailDatas, CocktailData>("data/cocktails");
        var stages = Load<StageDatas, StageData>("data/stages");
        // Checked after all four loads, so a warning from any of them fails the test even when the
        // data looks complete.
        Assert.DoesNotContain(Logs, l => l.level >= LogLevel.Warning);

        // Brings the four item types under one set of checks. The stages have no picture getter,
        // and null skips the art check for them.
        var all = new (string name, List<ItemData> items, Func<ItemData, Sprite?>? sprite)[]
        {
            ("weapons", [.. weapons.list!], i => ((WeaponData)i).mainSprite),
            ("skins", [.. skins.list!], i => ((SkinData)i).mainSprite),
            ("cocktails", [.. cocktails.list!], i => ((CocktailData)i).mainSprite),
            ("stages", [.. stages.list!], null),
        };
        foreach (var (name, items, sprite) in all)
        {
            Assert.True(items.Count > 0, name);
            Assert.Equal(items.Count, items.Select(i => i.id).Distinct().Count());
            Assert.All(items, i => Assert.False(string.IsNullOrWhiteSpace(i.id) || string.IsNullOrWhiteSpace(i.name), name + " " + i.index));
            // The stored index must equal the position, counting from 0 without gaps.
            Assert.Equal(Enumerable.Range(0, items.Count), items.Select(i => i.index));
            if (sprite is not null) Assert.All(items, i => Assert.True(ArtExists(sprite(i)?.texturePath), $"{name}/{i.id}: no art {sprite(i)?.texturePath}"));
            // A fresh profile owns and uses exactly the first item (the first three fruits are owned).
            Assert.Equal([items[0].id], items.Where(i => i.isSelected).Select(i => i.id));
            Assert.True(items[0].isUnlocked, name);
        }

        // The authored owned marks are those a profile reset gives (first three fruits, first item elsewhere).
        AssertResetKeepsOwned(weapons, 0);
        // The argument is the last index left unlocked, so 2 keeps the first three fruits and 0
        // keeps one item.
        AssertResetKeepsOwned(skins, 2);
        AssertResetKeepsOwned(cocktails, 0);
        AssertResetKeepsOwned(stages, 0);
    }

    private static void AssertResetKeepsOwned<T>(ItemDatas<T> catalogue, int unlockFromIndex) where T : ItemData
    {
        // ToList takes a copy before the reset. A lazy query would read the flags afterwards and
        // compare them with themselves. ResetData changes the catalogue itself, which is why these
        // calls come last in the test.
        var authored = catalogue.list!.Select(i => i.isUnlocked).ToList();
        catalogue.ResetData(unlockFromIndex);
        Assert.Equal(authored, catalogue.list!.Select(i => i.isUnlocked));
    }

    [Fact]
    public void Weapons_are_the_art_list_priced_by_the_price_generator()
    {
        var shipped = Load<WeaponDatas, WeaponData>("data/weapons").list!;
        using var art = Json("art/weapons/weapons.json");
        var drawn = art.RootElement.GetProperty("weapons").EnumerateArray().ToList();
        Assert.Equal(40, drawn.Count);
        Assert.Equal(40, shipped.Count);

        // These weapons carry only a position and an id, so the prices, rarity, reward, speed and
        // collider size compared below come from UpdateCost and not from the shipped file.
        var fresh = new WeaponDatas { list = [.. drawn.Select((w, p) => new WeaponData { index = p, id = w.GetProperty("id").GetString() })] };
        fresh.UpdateCost();
        for (int p = 0; p < 40; p++)
        {
            // The three lists are matched by position, so the art list and the catalogue must keep
            // the same order.
            var (s, f, a) = (shipped[p], fresh.list![p], drawn[p]);
            Assert.Equal((f.id, f.unlockType, f.unlockPrice, f.rarity, f.rewardValue, f.speed, f.coliderSize),
                (s.id, s.unlockType, s.unlockPrice, s.rarity, s.rewardValue, s.speed, s.coliderSize));
            Assert.Equal(a.GetProperty("name").GetString(), s.name);
            Assert.Equal(a.GetProperty("sprite").GetString(), s.mainSprite!.texturePath);
            Assert.Equal(a.GetProperty("rarity").GetInt32(), (int)s.rarity);
            var pivot = a.GetProperty("pivot");
            Assert.Equal(new System.Numerics.Vector2(pivot[0].GetSingle(), pivot[1].GetSingle()), s.mainSprite.pivot);
            // The trail must begin opaque and fade out fully at its end.
            Assert.Equal(1f, s.colorTrail.Evaluate(0).a);
            Assert.Equal(0f, s.colorTrail.Evaluate(1).a);
        }
        // Ids are the names as the id authoring operation derives them.
        var renamed = new WeaponDatas { list = [.. shipped.Select(w => new WeaponData { id = w.id, name = w.name, unlockPrice = w.unlockPrice })] };
        // Works on copies, so the shipped ids remain as the expected values.
        renamed.UpdateIdByName();
        Assert.Equal(shipped.Select(w => w.id), renamed.list!.Select(w => w.id));
        Assert.Equal((UnlockType.Coin, 0), (shipped[0].unlockType, shipped[0].unlockPrice));
        // The last weapon is a placeholder, marked by a price of -1 and the shared name for items
        // still to come.
        Assert.Equal(-1, shipped[39].unlockPrice);
        Assert.Equal(ItemDatas<WeaponData>.ComingSoonName, shipped[39].name);
        // The generator's tiers are the ones the art draws: 1–12 common, 13–24 rare, 25–36 special, 37–40 unique.
        Assert.Equal(Enumerable.Repeat(Rarity.Common, 12).Concat(Enumerable.Repeat(Rarity.Rare, 12))
            .Concat(Enumerable.Repeat(Rarity.Special, 12)).Concat(Enumerable.Repeat(Rarity.Unique, 4)), shipped.Select(w => w.rarity));
    }

    [Fact]
    public void Fruit_skins_match_the_fruit_art_and_unlock_every_few_levels()
    {
        var skins = Load<SkinDatas, SkinData>("data/skins").list!;
        using var palette = Json("art/fruits/palette.json");
        // The order matters as well as the set: the first three are the ones owned at the start,
        // and later tests take neighbours in this list as the fruits of one step.
        Assert.Equal(["apple", "orange", "lemon", "lime", "watermelon", "kiwi", "strawberry", "peach", "plum", "pineapple", "coconut", "dragonfruit"],
            skins.Select(s => s.id));
        foreach (var s in skins)
        {
            // A fruit needs three pictures: the whole one and its two halves.
            Assert.True(ArtExists("art/fruits/" + s.id) && ArtExists("art/fruits/" + s.id + "_left") && ArtExists("art/fruits/" + s.id + "_right"), s.id);
            Assert.True(palette.RootElement.TryGetProperty(s.id!, out var c) && c.TryGetProperty("colorOnBlender", out _), s.id);
            Assert.Equal("Fruit/" + s.id, s.fruitTemplate);
            Assert.Equal(UnlockType.Level, s.unlockType);
        }
        Assert.Equal([true, true, true, false], skins.Take(4).Select(s => s.isUnlocked));
        Assert.All(skins.Skip(3), s => Assert.False(s.isUnlocked));
        Assert.All(skins.Take(3), s => Assert.Equal(1, s.unlockPrice));
        // Compares each fruit with the one before it. After Skip(3), i = 0 is skins[3], so its
        // predecessor is skins[i + 2]. The third fruit is priced 1, which puts the fourth between
        // 3 and 5.
        var gaps = skins.Skip(3).Select((s, i) => s.unlockPrice - skins[i + 2].unlockPrice).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 2, 4));
    }

    /// <summary>The recipe the blender serves for fruit ids: the shortest list naming every id (by substring), first on ties.</summary>
    private static CocktailData? Choose(List<CocktailData> recipes, IEnumerable<string> ids)
    {
        // Ids are matched as substrings, so asking for "apple" also finds recipes with
        // "pineapple". The result is still "apple", whose 5 characters beat 9.
        var candidates = recipes.Where(r => ids.All(id => r.fruitIdList!.Contains(id, StringComparison.Ordinal))).ToList();
        // Length counts characters of the id list, not fruits: "kiwi,plum" and "pineapple" are
        // both 9 long. No candidate gives null, which makes the callers below fail.
        return candidates.Count == 0 ? null : candidates.First(r => r.fruitIdList!.Length == candidates.Min(c => c.fruitIdList!.Length));
    }

    [Fact]
    public void Cocktails_cover_every_fruit_and_every_run_of_successive_fruits_and_mixes_pay_more()
    {
        var skins = Load<SkinDatas, SkinData>("data/skins").list!.Select(s => s.id!).ToList();
        var recipes = Load<CocktailDatas, CocktailData>("data/cocktails").list!;
        // The single-fruit recipes must come first and in skin order, because the code below
        // separates them from the mixes by position.
        Assert.Equal(skins, recipes.Take(skins.Count).Select(r => r.id));
        Assert.All(recipes.Take(skins.Count), r => Assert.Equal(r.id, r.fruitIdList));
        Assert.All(recipes, r => Assert.Equal(RewardType.Coin, r.rewardType));
        Assert.All(recipes, r => Assert.All(r.fruitIdList!.Split(','), id => Assert.Contains(id, skins)));

        // Every recipe is the one its own fruits choose, so each can be mixed and unlocked.
        foreach (var r in recipes) Assert.Same(r, Choose(recipes, r.fruitIdList!.Split(',')));

        // A formation's groups take successive unlocked fruits (up to three kinds a step).
        for (int i = 0; i + 1 < skins.Count; i++) Assert.Equal(2, Choose(recipes, skins.Skip(i).Take(2))!.fruitIdList!.Split(',').Length);
        // Twelve fruits give ten runs of three. A count of 3 rules out falling back on a longer
        // mix that happens to include them.
        for (int i = 0; i + 2 < skins.Count; i++) Assert.Equal(3, Choose(recipes, skins.Skip(i).Take(3))!.fruitIdList!.Split(',').Length);

        var single = recipes.Take(skins.Count).ToDictionary(r => r.id!, r => r.rewardValue);
        foreach (var mix in recipes.Skip(skins.Count))
        {
            var ids = mix.fruitIdList!.Split(',');
            // Equal pay is not enough: with singles worth 2 and 3, their mix must pay more than 5.
            Assert.True(mix.rewardValue > ids.Sum(id => single[id]), mix.id);
        }
    }

    [Fact]
    public void No_fruit_or_cocktail_id_is_hidden_inside_another_except_apple_in_pineapple()
    {
        // The single-fruit recipes share their ids with the skins. Without Distinct, the apple and
        // pineapple pair would be listed four times.
        var ids = Load<SkinDatas, SkinData>("data/skins").list!.Select(s => s.id!)
            .Concat(Load<CocktailDatas, CocktailData>("data/cocktails").list!.Select(c => c.id!)).Distinct().ToList();
        var hidden = (from a in ids from b in ids where a != b && b.Contains(a, StringComparison.Ordinal) select (a, b)).ToList();
        // "apple" inside "pineapple" comes with the fruit names; the apple recipe still wins an apple step by being shorter.
        Assert.Equal([("apple", "pineapple")], hidden);
        var recipes = Load<CocktailDatas, CocktailData>("data/cocktails").list!;
        Assert.Equal("apple", Choose(recipes, ["apple"])!.id);
        Assert.Equal("pineapple", Choose(recipes, ["pineapple"])!.id);
    }

    [Fact]
    public void The_stage_plays_the_packaged_song_and_the_configuration_is_the_profile_default()
    {
        var stage = Assert.Single(Load<StageDatas, StageData>("data/stages").list!);
        var track = Assert.Single(stage.trackDatas!);
        Assert.Equal("Musics/Default", track.urlMp3);
        // Must run before HasGenerator is asked, since the song need not exist as an audio file.
        SoundLibrary.RegisterAll();
        Assert.True(Assets.HasGenerator<AudioClip>(track.urlMp3!) || Assets.FindFile(track.urlMp3!, ".ogg", ".mp3", ".wav") is not null);
        using var beats = Json("Musics/Default.beats.json");
        // The tempo and length are written in both the beat file and the stage description, and
        // the two must agree.
        Assert.Equal((120, 96.0), (beats.RootElement.GetProperty("bpm").GetInt32(), beats.RootElement.GetProperty("length").GetDouble()));
        Assert.Equal("120 BPM, 96 s", stage.description);

        var config = CatalogueJson.LoadConfig("data/config")!.config;
        var defaults = new GameConfig();
        // Reflection covers the public fields of GameConfig, so a newly added one is compared
        // without changing this test. Its default and the shipped value must then be changed
        // together.
        foreach (var f in typeof(GameConfig).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var (shipped, fresh) = (f.GetValue(config), f.GetValue(defaults));
            // A missing string and an empty one count as equal, because JSON and a field
            // initialiser may differ in this.
            if (f.FieldType == typeof(string)) (shipped, fresh) = ((string?)shipped ?? "", (string?)fresh ?? "");
            Assert.True(Equals(shipped, fresh), $"{f.Name}: {shipped} != {fresh}");
        }
        // The comparison above would still pass if both sides changed together, so one value is
        // fixed here.
        Assert.Equal(6.5f, config.gameLevelSpeed);
        Assert.DoesNotContain(Logs, l => l.level >= LogLevel.Warning);
    }

    private List<(string key, string value)> LanguageFile(string code)
    {
        using var doc = Json("lang/" + code + ".json");
        // The spread copies the strings into a list before the document is disposed.
        return [.. doc.RootElement.GetProperty("items").EnumerateArray()
            .Select(i => (i.GetProperty("key").GetString()!, i.GetProperty("value").GetString()!))];
    }

    [Fact]
    public void Every_language_has_every_key_once_in_a_real_translation()
    {
        using var keysDoc = Json("lang/keys.json");
        Assert.Equal(LanguageCodes, keysDoc.RootElement.GetProperty("languages").EnumerateArray().Select(l => l.GetProperty("code").GetString()));
        // ToDictionary throws on a repeated key, which is how duplicates in keys.json are caught.
        var keys = keysDoc.RootElement.GetProperty("keys").EnumerateArray()
            .ToDictionary(k => k.GetProperty("key").GetString()!, k => k.GetProperty("en").GetString()!);
        // The keys the code names itself.
        Assert.Superset(new HashSet<string> { "On", "Off", "base_Quality_0", "base_Quality_1", "base_Quality_2", "base_Quality_3" }, keys.Keys.ToHashSet());

        var english = LanguageFile("en-UK");
        // Both sides are compared as sequences, so en-UK must repeat the keys and English texts in
        // the same order, with none added.
        Assert.Equal(keys.Select(k => (k.Key, k.Value)), english);
        // Texts the code builds are their own keys, so a missing language file still shows the right English.
        Assert.All(english.Where(e => !e.key.StartsWith("base_", StringComparison.Ordinal)), e => Assert.Equal(e.key, e.value));

        foreach (var code in LanguageCodes.Skip(1))
        {
            var items = LanguageFile(code);
            // Comparing the whole sequence catches missing, extra, repeated and moved keys at
            // once.
            Assert.Equal(keys.Keys, items.Select(i => i.key));
            Assert.All(items, i => Assert.False(string.IsNullOrWhiteSpace(i.value), code + " " + i.key));
            var same = items.Where(i => i.value == keys[i.key]).Select(i => i.key).ToList();
            // Some words are the same in both languages, so fewer than a tenth may match the
            // English: of 50 entries, 4 pass and 5 fail.
            Assert.True(same.Count * 10 < items.Count, $"{code} keeps English for {string.Join(", ", same)}");
            // Kana, Hangul syllables and the common Han characters lie above 0x3000. One such
            // character per text is enough, so Latin names and digits may appear beside it.
            if (code is "ja-JP" or "ko-KR" or "zh-Hans" or "zh-Hant")
                Assert.All(items, i => Assert.Contains(i.value, ch => ch >= 0x3000));
            // Likewise, each Russian text needs at least one letter in the Cyrillic range from А
            // to я.
            if (code is "ru-RU")
                Assert.All(items, i => Assert.Contains(i.value, ch => ch is >= 'А' and <= 'я'));
        }
        // Catches one Chinese file copied over the other; a single differing text is enough to
        // pass.
        Assert.NotEqual(LanguageFile("zh-Hans").Select(i => i.value), LanguageFile("zh-Hant").Select(i => i.value));
    }
}
