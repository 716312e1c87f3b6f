/*
 * Holds plain serializable types, fields without behaviour, whose graph starts at GameData and
 * reaches the config, the user and the lists of stages and items. A formatter matches them to a
 * stream by class and field name, so names, field types and base classes are part of the format
 * and cannot be tidied freely. The disabled warnings concern fields that no code here assigns or
 * reads, since a formatter fills them by reflection.
 */
#pragma warning disable CS0649, CS0169, CS0414
// Classes shaped as the profile records, independent of the game's own, for the reference formatter.
namespace Pomvale.Tests.Interop;

/// <summary>
/// Members are numbered by position, so Rare is 1, and inserting one before it would change the
/// meaning of stored numbers.
/// </summary>
public enum Rarity { Common, Rare, Special, Unique }
public enum UnlockType { Ads, Coin, Diamond, Level, Star, Lucky }
public enum RebornType { Continue, Checkpoint }
public enum RebornBy { Free, Coin, Diamond, Ads }

/// <summary>
/// Serializable is not inherited, so every class in a chain such as AdsConfig, RemoteConfig,
/// GameConfig has to carry it.
/// </summary>
[Serializable] public class AdsConfig { public int timeBetweenRebornByAds; public int timePlayToShowAds; public int timePlayRedueToShowAds; public int rebornTypeCheck; }
[Serializable] public class RemoteConfig : AdsConfig { public float gameLevelSpeed; public int playAtFirstInstall; public string? testingAB; }
[Serializable] public class GameConfig : RemoteConfig { public RebornType rebornType; public RebornBy rebornBy; }
[Serializable] public class UserBase { public string? id; public string? email; public string? name; }
[Serializable]
public class UserAnalysic : UserBase
{
    public int versionInstall; public int versionCurrent; public int session; public long totalPlay; public long totalTimePlay;
    public long totalAdInterstitial; public long totalAdRewarded; public long totalAdBanner; private string? abTesting;
}
[Serializable]
public class UserData : UserAnalysic
{
    /// <summary>
    /// Field-based serialization stores private fields too, so the private ones belong to the shape
    /// as much as the public ones.
    /// </summary>
    public int live; public int liveCountDown; public float latencyUser; public int level; private string? lastTimeUpdate;
    private string? fistTimeOpen; private int coin; public long totalCoinSpend; private int diamond; public long totalDiamondSpend;
}
[Serializable] public class ItemSave { public string? name; public string? id; public bool isUnlocked; public bool isSelected; public int unlockPay; public int count; }
[Serializable] public class ItemData : ItemSave { public int unlockPrice; public int index; public string? description; public bool isSuggestion; public Rarity rarity; public UnlockType unlockType; }
[Serializable] public class TrackData { public string? urlMid; public string? urlMp3; }
[Serializable]
public class StageData : ItemData
{
    public int score; public int star; public int totalPlay; public long totalTimePlay; public int totalRestart; public int totalReborn;
    public int totalPass; public int totalFail; public int totalComplete; public List<TrackData>? trackDatas;
}
[Serializable]
public class GameData
{
    public GameConfig? config; public UserData? user; public List<StageData>? stages; public List<ItemSave>? skins;
    public List<ItemSave>? themes; public List<ItemSave>? weapons; public List<ItemSave>? cocktails;
}
