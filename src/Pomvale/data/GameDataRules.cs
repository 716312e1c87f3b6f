namespace Pomvale.Data;

/// <summary>
/// The values a profile can really hold. A saved file, a cloud document or an import that breaks one of these
/// was damaged or forged: it is refused as a whole (never clamped into a different player), naming the field.
/// </summary>
public static class GameDataRules
{
    /// <summary>Entries per item list: far above any catalogue, far below what fills a disk.</summary>
    public const int MaxListItems = 65536;
    public const int MaxTracksPerStage = 64;

    /// <summary>A level no player reaches (a level takes a minute or more); above it a flipped high bit is the likelier story.</summary>
    public const int MaxLevel = 1_000_000;

    /// <summary>Shortest formation rotation time that still plays; 0 stands for the default.</summary>
    public const float MinLevelSpeed = 0.5f;

    /// <summary>The first value that breaks a rule, as "field: why", or null when the profile is sound.</summary>
    public static string? Problem(GameData data)
    {
        if (data.config is { } c && Config(c) is { } cp) return "config." + cp;
        if (data.user is { } u && User(u) is { } up) return "user." + up;
        return Stages(data.stages)
               ?? Items("skins", data.skins) ?? Items("themes", data.themes)
               ?? Items("weapons", data.weapons) ?? Items("cocktails", data.cocktails);
    }

    private static string? Config(GameConfig c) =>
        NotNegative("timeBetweenRebornByAds", c.timeBetweenRebornByAds)
        ?? NotNegative("timePlayToShowAds", c.timePlayToShowAds)
        ?? NotNegative("timePlayRedueToShowAds", c.timePlayRedueToShowAds)
        ?? (float.IsFinite(c.gameLevelSpeed) && (c.gameLevelSpeed == 0f || c.gameLevelSpeed >= MinLevelSpeed)
            ? null : $"gameLevelSpeed is {c.gameLevelSpeed}; it must be 0 (the default) or at least {MinLevelSpeed}")
        ?? Known("rebornType", c.rebornType) ?? Known("rebornBy", c.rebornBy);

    private static string? User(UserData u) =>
        (u.level is >= 1 and <= MaxLevel ? null : $"level is {u.level}; it must be from 1 to {MaxLevel}")
        ?? NotNegative("coin", u.totalCoin) ?? NotNegative("diamond", u.totalDiamond)
        ?? NotNegative("versionInstall", u.versionInstall) ?? NotNegative("versionCurrent", u.versionCurrent)
        ?? NotNegative("session", u.session) ?? NotNegative("totalPlay", u.totalPlay)
        ?? NotNegative("totalTimePlay", u.totalTimePlay) ?? NotNegative("totalAdInterstitial", u.totalAdInterstitial)
        ?? NotNegative("totalAdRewarded", u.totalAdRewarded) ?? NotNegative("totalAdBanner", u.totalAdBanner)
        ?? NotNegative("live", u.live) ?? NotNegative("liveCountDown", u.liveCountDown)
        ?? (float.IsFinite(u.latencyUser) ? null : $"latencyUser is {u.latencyUser}; it must be a finite number")
        ?? NotNegative("totalCoinSpend", u.totalCoinSpend) ?? NotNegative("totalDiamondSpend", u.totalDiamondSpend);

    private static string? Items<T>(string name, List<T>? list) where T : ItemSave
    {
        if (list is null) return null;
        if (list.Count > MaxListItems) return $"{name} has {list.Count} entries; at most {MaxListItems} are kept";
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } item && Item(item) is { } p) return $"{name}[{i}].{p}";
        return null;
    }

    private static string? Item(ItemSave i) => NotNegative("unlockPay", i.unlockPay) ?? NotNegative("count", i.count);

    private static string? Stages(List<StageData>? stages)
    {
        if (Items("stages", stages) is { } p) return p;
        for (int i = 0; i < (stages?.Count ?? 0); i++)
        {
            if (stages![i] is not { } s) continue;
            var why = (s.unlockPrice >= -1 ? null : $"unlockPrice is {s.unlockPrice}; it must be -1 or more")
                      ?? NotNegative("index", s.index) ?? Known("rarity", s.rarity) ?? Known("unlockType", s.unlockType)
                      ?? NotNegative("score", s.score) ?? NotNegative("star", s.star) ?? NotNegative("totalPlay", s.totalPlay)
                      ?? NotNegative("totalTimePlay", s.totalTimePlay) ?? NotNegative("totalRestart", s.totalRestart)
                      ?? NotNegative("totalReborn", s.totalReborn) ?? NotNegative("totalPass", s.totalPass)
                      ?? NotNegative("totalFail", s.totalFail) ?? NotNegative("totalComplete", s.totalComplete)
                      ?? (s.trackDatas is { Count: > MaxTracksPerStage }
                          ? $"trackDatas has {s.trackDatas.Count} entries; at most {MaxTracksPerStage} are kept" : null);
            if (why is not null) return $"stages[{i}].{why}";
        }
        return null;
    }

    private static string? NotNegative(string field, long value) => value >= 0 ? null : $"{field} is {value}; it must not be negative";

    private static string? Known<TEnum>(string field, TEnum value) where TEnum : struct, Enum =>
        Array.IndexOf(DefinedValues<TEnum>.All, value) >= 0 ? null : $"{field} is {Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)}, not a value of {typeof(TEnum).Name}";

    // The runtime's own table of an enumeration's values can be let go and rebuilt (a new one at a save in play);
    // this one is kept for good.
    private static class DefinedValues<TEnum> where TEnum : struct, Enum
    {
        public static readonly TEnum[] All = Enum.GetValues<TEnum>();
    }
}
