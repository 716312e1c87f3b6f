/*
 * Makes filled profiles for the save, import and interop tests, and compares two object graphs by
 * their fields. Full sets the values and varies the list entries by index, with nulls among them.
 * AssertSameValues walks both graphs together and extends the path as it goes down, so a failed
 * value check names the spot, such as root.stages[2].score. It keeps no record of visited objects,
 * so the data must not contain cycles.
 */
using System.Collections;
using System.Reflection;
using Pomvale.Data;

namespace Pomvale.Tests.Data;

/// <summary>Profiles with every field set, and a field-by-field comparison across record classes of the same shape.</summary>
public static class ProfileFixtures
{
    /// <summary>
    /// The counts set the size of the lists; the import mutation test passes 3 for each to keep its
    /// document short.
    /// </summary>
    public static GameData Full(int stages = 10, int skins = 12, int weapons = 40, int cocktails = 12)
    {
        var d = new GameData
        {
            config = new GameConfig
            {
                timeBetweenRebornByAds = 46, timePlayToShowAds = 16, timePlayRedueToShowAds = 31, rebornTypeCheck = 2,
                gameLevelSpeed = 7.25f, playAtFirstInstall = 1, testingAB = "B", rebornType = RebornType.Checkpoint, rebornBy = RebornBy.Coin,
            },
            user = new UserData
            {
                id = "player-1", email = "p@example.org", name = "Ünïcødé ✓", versionInstall = 3, versionCurrent = 5, session = 17,
                totalPlay = 120, totalTimePlay = 5_000_000_000L, totalAdInterstitial = 4, totalAdRewarded = 6, totalAdBanner = 9,
                live = 14, liveCountDown = 2, latencyUser = 0.125f, level = 23, totalCoinSpend = 777, totalDiamondSpend = 3,
            },
        };
        d.user.ABTesting = "C";
        d.user.totalCoin = 1234;
        d.user.totalCoinSpend = 777;
        d.user.diamondValue = 55;
        d.user.LastTimeUpdate = new DateTime(2026, 2, 3, 4, 5, 6);
        // The first-open time is set through its private field, as text in the converter's format.
        // If that field is renamed, GetField returns null and this fixture throws.
        typeof(UserData).GetField("fistTimeOpen", BindingFlags.NonPublic | BindingFlags.Instance)!
            .SetValue(d.user, DateTimeConverter.ToText(new DateTime(2025, 12, 24, 18, 30, 0)));
        // The index mixes the cases: stages 0, 3, 6 and 9 have no name, stage 1 has no tracks,
        // stage 4 has a track without urlMp3, and stage 2 is the selected one. Fewer than five
        // stages leave out the missing urlMp3.
        for (int i = 0; i < stages; i++)
            d.stages!.Add(new StageData
            {
                id = "stage_" + i, name = i % 3 == 0 ? null : "Stage " + i, isUnlocked = true, isSelected = i == 2, unlockPay = i, count = i * 2,
                unlockPrice = i * 10, index = i, description = "song " + i, isSuggestion = i % 2 == 0, rarity = (Rarity)(i % 4),
                unlockType = (UnlockType)(i % 6), score = 1000 + i, star = i % 4, totalPlay = i + 1, totalTimePlay = 60L * i,
                totalRestart = i, totalReborn = i + 2, totalPass = i + 3, totalFail = i + 4, totalComplete = i + 5,
                trackDatas = i == 1 ? null : [new TrackData { urlMid = "mid/" + i, urlMp3 = i == 4 ? null : "mp3/" + i }],
            });
        AddItems(d.skins!, "fruit", skins);
        AddItems(d.weapons!, "weapon", weapons);
        AddItems(d.cocktails!, "cocktail", cocktails);
        return d;
    }

    /// <summary>
    /// Even entries are unlocked and entry 1 is selected, so the selected item is a locked one.
    /// With n = 0 the list stays as it was.
    /// </summary>
    private static void AddItems(List<ItemSave> list, string prefix, int n)
    {
        for (int i = 0; i < n; i++)
            list.Add(new ItemSave { id = prefix + "_" + i, isUnlocked = i % 2 == 0, isSelected = i == 1, unlockPay = i % 3, count = i });
    }

    /// <summary>
    /// GetFields on a derived class leaves out the private fields of its base classes, so the chain
    /// is walked up to object. DeclaredOnly keeps inherited fields from turning up twice.
    /// </summary>
    private static IEnumerable<FieldInfo> AllFields(Type t)
    {
        for (var b = t; b is not null && b != typeof(object); b = b.BaseType)
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>Equal values field by field, private fields included; the classes may come from different assemblies.</summary>
    public static void AssertSameValues(object? expected, object? actual, string path = "root")
    {
        // Nulls are settled first, because the checks below call GetType on both sides; null
        // matches nothing but null.
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: {expected ?? "null"} vs {actual ?? "null"}");
            return;
        }
        var te = expected.GetType();
        // Enums from two assemblies are different types and never Equal, so their numbers are
        // compared.
        if (te.IsEnum || actual.GetType().IsEnum)
        {
            Assert.True(Convert.ToInt32(expected) == Convert.ToInt32(actual), $"{path}: {expected} vs {actual}");
            return;
        }
        // A text kept in place stands for a string: the same characters are the same value.
        if (expected is Pomvale.Engine.StoredText || actual is Pomvale.Engine.StoredText)
        {
            Assert.True(expected.ToString() == actual.ToString(), $"{path}: {expected} vs {actual}");
            return;
        }
        // Equals on boxed values also compares the type, so an int 5 does not match a long 5.
        if (te.IsPrimitive || expected is string)
        {
            Assert.True(Equals(expected, actual), $"{path}: {expected} vs {actual}");
            return;
        }
        // Arrays and lists both arrive here and are compared item by item in order. Going through
        // a list's own fields instead would also compare its spare capacity.
        if (expected is IList le)
        {
            var la = Assert.IsAssignableFrom<IList>(actual);
            Assert.True(le.Count == la.Count, $"{path}: {le.Count} items vs {la.Count}");
            for (int i = 0; i < le.Count; i++) AssertSameValues(le[i], la[i], $"{path}[{i}]");
            return;
        }
        Assert.Equal(te.Name, actual.GetType().Name);
        // The key carries the declaring class, because a base and a derived class may each have a
        // private field of the same name.
        var fa = AllFields(actual.GetType()).ToDictionary(f => f.DeclaringType!.Name + "." + f.Name);
        var count = 0;
        foreach (var f in AllFields(te))
        {
            if (f.IsStatic) continue;
            Assert.True(fa.TryGetValue(f.DeclaringType!.Name + "." + f.Name, out var other), $"{path}.{f.Name} missing");
            AssertSameValues(f.GetValue(expected), other!.GetValue(actual), path + "." + f.Name);
            count++;
        }
        // The loop finds fields missing from the actual side; equal counts also rule out extra
        // ones there.
        Assert.Equal(count, fa.Count);
    }
}
