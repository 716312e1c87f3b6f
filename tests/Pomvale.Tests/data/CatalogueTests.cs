/*
 * Pins down the rules of the item catalogues: which item is current, what the unlock queries
 * return, how states become save records and are merged back, how prices are generated, and how
 * JSON content is read and its faults reported. Small weapon catalogues built with W and Catalogue
 * stand for the shared item behaviour, while stages have a merge test of their own. Current is
 * cached once read, so a merge does not show through it until the cache is dropped or a new
 * catalogue is built. Tests on the shipped files first call AssetsFolder.Use.
 */
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

public sealed class CatalogueTests : TempDataFolder
{
    /// <summary>
    /// The defaults give a locked, unselected item for 100 coins, so a test spells out only what it
    /// depends on. The name equals the id, which matters where the merge falls back to names.
    /// </summary>
    private static WeaponData W(string id, int price = 100, UnlockType type = UnlockType.Coin, bool owned = false, bool selected = false) =>
        new() { id = id, name = id, unlockPrice = price, unlockType = type, isUnlocked = owned, isSelected = selected };

    private static WeaponDatas Catalogue(params WeaponData[] items) => new() { list = [.. items] };

    /// <summary>
    /// Gives an item a null name, which a stored record without a name would match if the merge
    /// compared the two without checking for null.
    /// </summary>
    private static WeaponData Unnamed(WeaponData w)
    {
        w.name = null;
        return w;
    }

    [Fact]
    public void Current_prefers_the_last_selected_owned_item_and_repairs_an_empty_selection()
    {
        // b is selected but not owned, so it is passed over; a and c both qualify and the later
        // one wins.
        Assert.Equal("c", Catalogue(W("a", owned: true, selected: true), W("b", selected: true), W("c", owned: true, selected: true)).Current!.id);

        // Nothing is owned or selected here, so reading Current changes the catalogue: it unlocks
        // and selects the first item and logs that it did.
        var none = Catalogue(W("a"), W("b"));
        var first = none.Current!;
        Assert.Equal(("a", true, true), (first.id, first.isUnlocked, first.isSelected));
        Assert.Contains("WeaponData current FirstOrDefault NULL", Lines("WeaponData"));
        // A catalogue without items has nothing to repair and answers null, as does a query on a
        // null list.
        Assert.Null(new WeaponDatas().Current);
        Assert.Null(new WeaponDatas { list = null }.GetNewUnlock(UnlockType.Coin, 100));
    }

    [Fact]
    public void Setting_current_moves_the_selection_and_raises_only_on_a_change()
    {
        var cat = Catalogue(W("a", owned: true, selected: true), W("b", owned: true), W("c", price: -1, owned: true));
        var raised = new List<(string?, int)>();
        // Kept in a variable so that the finally block removes the very delegate that was added.
        // The event is static, and a leftover handler would go on hearing other tests.
        Action<WeaponData, List<WeaponData>> h = (c, unlocked) => raised.Add((c.id, unlocked.Count));
        WeaponDatas.OnChanged += h;
        try
        {
            var a = cat.Current!;
            // Assigning the item that is already current must not raise the event.
            cat.Current = a;
            Assert.Empty(raised);
            cat.Current = cat.list![1];
            Assert.Equal([("b", 2)], raised);   // coming-soon items are not in the unlocked list
            Assert.False(a.isSelected);
            Assert.True(cat.list[1].isSelected);
        }
        finally
        {
            WeaponDatas.OnChanged -= h;
        }
    }

    [Fact]
    public void Queries_for_unlocks_random_picks_and_grants()
    {
        var cat = Catalogue(W("a", 100, owned: true), W("b", 200), W("c", 400), W("soon", -1), W("lvl", 2, UnlockType.Level));
        // With 300 coins, a is already owned and c costs 400, which leaves b at 200.
        Assert.Equal("b", cat.GetNewUnlock(UnlockType.Coin, 300)!.id);
        // A price of -1 is below any budget yet does not count as affordable, so soon is missing;
        // lvl is missing because it unlocks by level.
        Assert.Equal(["b", "c"], cat.GetNewUnlockList(UnlockType.Coin, 10_000).Select(i => i.id));
        // No budget applies here, so the coming-soon item is listed too.
        Assert.Equal(["b", "c", "soon"], cat.GetNotUnlockedList(UnlockType.Coin).Select(i => i.id));
        Assert.Null(cat.GetNewUnlock(UnlockType.Coin, 50));
        // a is in the catalogue but owned, and GetBy returns only items still locked; an unknown
        // id gives null as well.
        Assert.Null(cat.GetBy("a"));
        Assert.Equal("c", cat.GetBy("c")!.id);
        Assert.Null(cat.GetBy("nope"));

        Assert.Null(cat.GetRandom(isUnlocked: true)); // one candidate only
        // Three items can be drawn, since soon is left out. If the draws are even, the chance of
        // missing one of them in 200 tries is below 10^-34, so the test does not fail by luck.
        var picks = Enumerable.Range(0, 200).Select(_ => cat.GetRandom(isUnlocked: false)!.id).ToHashSet();
        Assert.Equal(["b", "c", "lvl"], picks.Order());
    }

    /// <summary>
    /// Refilling reuses the list and its records instead of making new ones. Three stored records
    /// shrink to the two worth saving, a for being owned and c for its payments, and stale values
    /// such as the name Old and the count 9 must be overwritten.
    /// </summary>
    [Fact]
    public void A_refilled_save_list_matches_a_fresh_one_and_keeps_its_records()
    {
        var cat = Catalogue(W("a", owned: true, selected: true), W("b"), W("c"));
        cat.list![2].unlockPay = 2;
        // As loaded from a profile: one more record than will be saved, one with a stored name.
        var stored = new List<ItemSave> { new() { id = "old", name = "Old", count = 9 }, new(), new() };
        var kept = stored[0];
        var filled = cat.FillItemSaves(stored);
        // Turns records into tuples, so that lists holding different record objects compare by
        // value.
        static object Rows(List<ItemSave> l) => l.Select(s => (s.id, s.name, s.isUnlocked, s.isSelected, s.unlockPay, s.count)).ToList();
        Assert.Same(stored, filled);
        Assert.Same(kept, filled[0]);
        Assert.Equal(Rows(cat.itemSaveList), Rows(filled));

        // Now b is worth saving too, so the refill has to grow the list from two records to three.
        cat.list[1].isUnlocked = true;
        cat.list[0].count = 4;
        Assert.Equal(Rows(cat.itemSaveList), Rows(cat.FillItemSaves(filled)));
        // With no list to reuse, the result is a new one with the same content.
        Assert.Equal(Rows(cat.itemSaveList), Rows(cat.FillItemSaves(null)));
    }

    [Fact]
    public void Save_lists_and_the_merge_of_stored_states()
    {
        var cat = Catalogue(W("a"), W("b"), W("c"));
        Assert.Empty(cat.itemSaveList);
        cat.list![0].isUnlocked = true;
        cat.list[0].isSelected = true;
        cat.list[2].unlockPay = 2;
        cat.list[2].count = 5;
        var saved = cat.itemSaveList;
        // b is neither owned nor part-paid and gets no record; c is locked but has two payments to
        // keep.
        Assert.Equal([("a", true, true, 0), ("c", false, false, 2)], saved.Select(s => (s.id!, s.isUnlocked, s.isSelected, s.unlockPay)));
        Assert.All(saved, s => Assert.Null(s.name));

        var fresh = Catalogue(W("a", owned: true, selected: true), Unnamed(W("b")), W("c"));
        // This read puts a in the cache before the merge, which the check for an untouched cache
        // below depends on.
        var current = fresh.Current;
        fresh.ConvertToData(
        [
            new ItemSave { id = "b", isUnlocked = true, isSelected = true, count = 3, unlockPay = 1 },
            new ItemSave { id = "a", isUnlocked = false, isSelected = false },          // marks are never cleared
            new ItemSave { id = "x", name = "c", unlockPay = 4 },                       // matched by name
            new ItemSave { id = "ghost", isUnlocked = true },                           // skipped
            new ItemSave { isUnlocked = true },                                          // no id, no name: skipped
        ]);
        // Traced by item: a keeps both marks although its record says false, b takes its marks and
        // one payment from its record, and c gets four payments through the name of record x.
        Assert.Equal([(true, true, 0), (true, true, 1), (false, false, 4)], fresh.list!.Select(i => (i.isUnlocked, i.isSelected, i.unlockPay)));
        Assert.Same(current, fresh.Current);                                              // cache untouched
        Assert.Equal(3, fresh.list![1].count);
        Assert.Equal("b", Catalogue([.. fresh.list]).Current!.id);                        // a fresh read prefers the later one
    }

    /// <summary>
    /// The merge works both ways: progress goes from the stored stage into the catalogue, and the
    /// catalogue's tracks go into the stored stage. The price stays the catalogue's 5, not the
    /// stored 77.
    /// </summary>
    [Fact]
    public void Stage_merge_takes_stored_progress_and_gives_the_catalogue_tracks()
    {
        var tracks = new List<TrackData> { new() { urlMid = "m", urlMp3 = "Musics/Default" } };
        var cat = new StageDatas { list = [new StageData { id = "s1", unlockPrice = 5, trackDatas = tracks }, new StageData { id = "s2" }] };
        var stored = new StageData { id = "s1", score = 900, star = 2, totalPlay = 4, isUnlocked = true, unlockPrice = 77, trackDatas = null };
        cat.ConvertToData([stored, new StageData { id = "gone", star = 3 }]);
        Assert.Same(tracks, stored.trackDatas);
        var s1 = cat.list![0];
        Assert.Equal((900, 2, 4, true, 5), (s1.score, s1.star, s1.totalPlay, s1.isUnlocked, s1.unlockPrice));
        // The three stars of the stage gone are not counted, since the catalogue has no such
        // stage.
        Assert.Equal(2, cat.TotalStars);
        Assert.Equal([s1], cat.stageSaveList);
    }

    [Fact]
    public void Reset_and_authoring_operations()
    {
        var cat = Catalogue(W("a", owned: true), W("b", owned: true, selected: true), W("c"), W("d"));
        cat.list![1].unlockPay = 3;
        cat.list[1].count = 9;
        cat.list[1].isSuggestion = true;
        // Puts b in the cache, so that reading a after the reset proves the cache was dropped.
        _ = cat.Current;
        // The argument is the last index to unlock, not a number of items: with 2, the items at 0,
        // 1 and 2 come out owned and d stays locked. Selection, suggestion and payments are
        // cleared, but count survives.
        cat.ResetData(2);
        Assert.Equal([true, true, true, false], cat.list.Select(i => i.isUnlocked));
        Assert.Equal((false, false, 0, 9), (cat.list[1].isSelected, cat.list[1].isSuggestion, cat.list[1].unlockPay, cat.list[1].count));
        Assert.Equal("a", cat.Current!.id);   // the cache was dropped

        var named = Catalogue(W("x"), W("y", price: -1));
        named.list![0].name = "Big Red Knife";
        named.list[1].name = "Coming Soon";
        named.UpdateIdByName();
        // Names become lower case with underscores for spaces; the coming-soon item priced -1
        // keeps the id it had.
        Assert.Equal(["big_red_knife", "y"], named.list.Select(i => i.id));

        var order = Catalogue(W("p"), W("q"), W("r"), W("s"));
        order.list![0].index = 2; order.list[1].index = 1; order.list[2].index = 2; order.list[3].index = 0;
        order.ReRderByIndex();
        Assert.Equal(["s", "q", "p", "r"], order.list!.Select(i => i.id)); // stable among equal keys
        // Reversing makes the stored indexes disagree with the positions, so UpdateIndex has real
        // work to do.
        order.list.Reverse();
        order.UpdateIndex();
        Assert.Equal([0, 1, 2, 3], order.list.Select(i => i.index));
    }

    [Fact]
    public void Price_generator_on_13_weapons()
    {
        // The weapons go in from 12 down to 0, so the ids come out in order only if UpdateCost
        // sorts by index first.
        var cat = new WeaponDatas { list = [.. Enumerable.Range(0, 13).Reverse().Select(i => new WeaponData { id = "w" + i, index = i })] };
        cat.UpdateCost();
        var l = cat.list!;
        Assert.Equal(Enumerable.Range(0, 13).Select(i => "w" + i), l.Select(w => w.id));
        Assert.Equal((UnlockType.Coin, 0), (l[0].unlockType, l[0].unlockPrice));
        Assert.Equal((UnlockType.Coin, -1), (l[12].unlockType, l[12].unlockPrice));
        // Positions 3, 6 and 9 unlock by level, 5 and 10 by ads, and the rest by coins. The coin
        // prices rise by 100, 200, 300, 400 and 500 in turn, from 100 to 1600. The ends are
        // special: the first is free, and the last is -1 although 12 is also a multiple of three.
        var expected = new (UnlockType type, int price)[]
        {
            (UnlockType.Coin, 0), (UnlockType.Coin, 100), (UnlockType.Coin, 200), (UnlockType.Level, 3), (UnlockType.Coin, 400),
            (UnlockType.Ads, 3), (UnlockType.Level, 12), (UnlockType.Coin, 700), (UnlockType.Coin, 1100), (UnlockType.Level, 21),
            (UnlockType.Ads, 6), (UnlockType.Coin, 1600), (UnlockType.Coin, -1),
        };
        Assert.Equal(expected, l.Select(w => (w.unlockType, w.unlockPrice)));
        // The samples sit on both sides of a change: the reward goes from 0 to 1 between 3 and 4,
        // and both reward and rarity rise between 11 and 12.
        Assert.Equal((Rarity.Common, 0, 0.65f, 0.45f), (l[3].rarity, l[3].rewardValue, l[3].speed, l[3].coliderSize.X));
        Assert.Equal((Rarity.Common, 1, 0.6f, 0.45f), (l[4].rarity, l[4].rewardValue, l[4].speed, l[4].coliderSize.X));
        Assert.Equal((Rarity.Common, 1, 0.55f, 0.55f), (l[11].rarity, l[11].rewardValue, l[11].speed, l[11].coliderSize.Y));
        Assert.Equal((Rarity.Rare, 2, 0.5f), (l[12].rarity, l[12].rewardValue, l[12].speed));
    }

    [Fact]
    public void The_shipped_catalogues_load_cleanly_and_keep_the_generated_prices()
    {
        AssetsFolder.Use();
        var weapons = CatalogueJson.Load<WeaponDatas, WeaponData>("data/weapons")!;
        var skins = CatalogueJson.Load<SkinDatas, SkinData>("data/skins")!;
        var cocktails = CatalogueJson.Load<CocktailDatas, CocktailData>("data/cocktails")!;
        var stages = CatalogueJson.Load<StageDatas, StageData>("data/stages")!;
        var config = CatalogueJson.LoadConfig("data/config")!;
        // Looks at the log right after the five loads, so an unknown key or a bad value in a
        // shipped file fails here.
        Assert.DoesNotContain(Logs, l => l.level >= LogLevel.Warning);
        Assert.Equal(40, weapons.list!.Count);
        Assert.Equal(12, skins.list!.Count);
        Assert.Equal(33, cocktails.list!.Count);
        Assert.NotEmpty(stages.list!);
        Assert.Equal(6.5f, config.config.gameLevelSpeed);
        Assert.Equal("art/weapons/weapon_40", weapons.list[39].mainSprite!.texturePath);
        Assert.Equal(new Rect(0, 0, 128, 512), weapons.list[0].mainSprite!.rect);
        Assert.Equal(["apple", "orange", "lemon", "lime", "watermelon", "kiwi", "strawberry", "peach", "plum", "pineapple", "coconut", "dragonfruit"],
            skins.list.Select(s => s.id));

        // ToList copies the values now. UpdateCost changes the items in place, so a lazy query
        // would be run afterwards and compare the new prices with themselves.
        var shipped = weapons.list.Select(w => (w.unlockType, w.unlockPrice, w.rarity, w.rewardValue, w.speed, w.coliderSize)).ToList();
        weapons.UpdateCost();
        Assert.Equal(shipped, weapons.list.Select(w => (w.unlockType, w.unlockPrice, w.rarity, w.rewardValue, w.speed, w.coliderSize)));
    }

    [Fact]
    public void Catalogues_are_packaged_assets_and_the_data_manager_takes_the_shipped_ones()
    {
        AssetsFolder.Use();
        // The loaders must be registered before Assets.Load is asked for a catalogue type.
        CatalogueJson.RegisterAssetLoaders();
        Assert.Equal(40, Assets.Load<WeaponDatas>("data/weapons")!.list!.Count);
        // Made only for what its constructor sets up, ahead of the GameObject created next.
        _ = new World();
        var m = new GameObject("Data").AddComponent<DataManager>();
        try
        {
            m.loadOnStart = false;
            m.UseDefaultAssets();
            Assert.Equal((12, 33, 1), (m.skinDatas!.list!.Count, m.cocktailDatas!.list!.Count, m.stageDatas!.list!.Count));
            Assert.Equal(6.5f, m.configData!.config.gameLevelSpeed);
        }
        finally
        {
            // The instance is static, so it is cleared even when an assert fails, and later tests
            // do not find this manager.
            DataManager.instance = null;
        }
    }

    /// <summary>
    /// Bad parts cost only themselves: an unknown key is skipped, a value of the wrong type leaves
    /// the default, and a repeated id or a non-object drops that one item. Each gives a warning
    /// naming the place.
    /// </summary>
    [Fact]
    public void Bad_catalogue_content_is_reported_and_falls_back()
    {
        var cat = CatalogueJson.Parse<WeaponDatas, WeaponData>(
            """{ "unlockAdsBase": 4, "items": [ { "id": "a", "sped": 1, "speed": "fast", "unlockType": "Gold", "colorParticle": "#FF000080" }, { "id": "a" }, 7 ] }""",
            "data/test");
        Assert.NotNull(cat);
        Assert.Equal(4, cat!.unlockAdsBase);
        var a = Assert.Single(cat.list!);
        // 0.75 and Level are the defaults left by the two unreadable values. The colour is read as
        // red, green, blue, alpha, so the final 80 is hexadecimal for 128 and gives 128/255.
        Assert.Equal((0.75f, UnlockType.Level, new Color(1, 0, 0, 128 / 255f)), (a.speed, a.unlockType, a.colorParticle));
        var warnings = Logs.Where(l => l.level == LogLevel.Warning).Select(l => l.text).ToList();
        Assert.Contains("[Catalogue] data/test: items[0]: unknown key 'sped'", warnings);
        Assert.Contains(warnings, w => w.StartsWith("[Catalogue] data/test: items[0]: 'speed' cannot be a Single"));
        Assert.Contains(warnings, w => w.StartsWith("[Catalogue] data/test: items[0]: 'unlockType' cannot be a UnlockType"));
        Assert.Contains(warnings, w => w.Contains("items[1] repeats the id 'a'"));
        Assert.Contains(warnings, w => w.Contains("items[2] is not an object"));

        // Text that is not JSON at all has nothing to keep, so the result is null and the log
        // entry is an error instead of a warning.
        Assert.Null(CatalogueJson.Parse<WeaponDatas, WeaponData>("{ \"items\": [", "data/broken"));
        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.StartsWith("[Catalogue] data/broken: not valid JSON"));
    }
}
