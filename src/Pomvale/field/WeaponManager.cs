using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Field;

/// <summary>Keeps the current weapon, moves it between stations, throws it and relays hits and misses.</summary>
public sealed class WeaponManager : Behaviour
{
    public const int PoolSize = 5;
    public const float GalleryScale = 1.65f;
    public const float StationTime = 0.25f;

    /// <summary>Throw time when no weapon entry has been loaded yet.</summary>
    public const float DefaultSpeed = 0.75f;

    /// <summary>Where a weapon appears before it moves to its station.</summary>
    public static readonly Vector3 SpawnPosition = new(0f, -5f, 0f);

    public static WeaponManager? instance { get; set; }
    public static WeaponScript? CurrentWeapon { get; set; }
    public static List<WeaponData>? WeaponDataList { get; set; }
    public static PosScreen currentPos = PosScreen.Main;

    public WeaponScript? currentWeapon;
    public WeaponData? currentWeaponData;
    public Transform? mainPos;
    public Transform? galleryPos;
    public Transform? hidePosInGame;
    public Transform? startPosInGame;
    public Transform? endPosInGame;

    public static event Action<int, Vector3>? OnHit;
    public static event Action<int, Vector3>? OnMiss;

    private ObjectPool? pool;
    private Action<int, Vector3>? relayHit;
    private Action<int, Vector3>? relayMiss;
    private Action<WeaponScript>? onThrowDone;

    protected override void Awake()
    {
        instance = this;
        currentPos = PosScreen.Main;
        relayHit = Relay_OnHit;
        relayMiss = Relay_OnMiss;
        onThrowDone = CurrentWeapon_OnDone;
        SubscribeUntilDestroyed(() => DataManager.OnLoaded += DataManager_OnLoaded, () => DataManager.OnLoaded -= DataManager_OnLoaded);
        SubscribeUntilDestroyed(() => ItemDatas<WeaponData>.OnChanged += Catalogue_OnChanged, () => ItemDatas<WeaponData>.OnChanged -= Catalogue_OnChanged);

        if (currentWeapon is null)
        {
            Log.Error("[WeaponManager] no weapon template");
            return;
        }
        pool = new ObjectPool(currentWeapon.gameObject);
        pool.Prewarm(PoolSize);
        Spawn(PosScreen.Hide);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        CurrentWeapon = null;
    }

    /// <summary>Brings up a pooled weapon as the current one and moves it to <paramref name="posScreen"/>.</summary>
    public void Spawn(PosScreen posScreen)
    {
        if (pool is null) return;
        var weapon = pool.Spawn(transform, SpawnPosition).GetComponent<WeaponScript>();
        if (weapon is null)
        {
            Log.Error("[WeaponManager] the weapon template has no WeaponScript");
            return;
        }
        // A recycled copy must not draw its trail from where its last throw ended.
        weapon.trailRenderer?.Clear();
        CurrentWeapon = weapon;
        if (currentWeaponData is not null) weapon.FillData(currentWeaponData, Color.clear, false);
        weapon.OnHit += relayHit;
        weapon.OnMiss += relayMiss;
        SetCurrentWeaponPos(posScreen, StationTime);
    }

    /// <summary>Throws the current weapon (only while playing) and readies the next one at once.</summary>
    public static void Fire()
    {
        if (GameStateManager.CurrentState != GameState.Play) return;
        var m = instance;
        var weapon = CurrentWeapon;
        if (m is null || !weapon) return;
        if (m.endPosInGame is null)
        {
            Log.Warning("[WeaponManager] no end station to throw to");
            return;
        }
        var data = m.currentWeaponData;
        if (data is not null) data.count++;
        // The throw runs from wherever the weapon is (the start station once it has arrived) to the end station:
        // a straight line with out-cubic easing over the weapon's speed in seconds of game time. The stations share
        // their x, so a throw from a ready weapon keeps x fixed and only y moves; the autoplay bot relies on it.
        weapon!.Fire(m.endPosInGame, data?.speed ?? DefaultSpeed, 1f, m.onThrowDone);
        m.Spawn(PosScreen.InGameStart);
    }

    /// <summary>A thrown weapon arrived: it stops reporting and goes back to the pool.</summary>
    public void CurrentWeapon_OnDone(WeaponScript weapon)
    {
        weapon.OnHit -= relayHit;
        weapon.OnMiss -= relayMiss;
        weapon.StopAnimations();
        if (pool is not null) pool.Recycle(weapon.gameObject);
        else ObjectPool.RecycleToPool(weapon.gameObject);
    }

    public static void SetCurrentWeaponPos(PosScreen posScreen, float timeAnimation)
    {
        var m = instance;
        var weapon = CurrentWeapon;
        if (m is null || !weapon) return;
        var target = m.Station(posScreen);
        if (posScreen != currentPos)
        {
            currentPos = posScreen;
            if (posScreen != PosScreen.Hide) WeaponScript.playSound("sfx_fire");
        }
        if (target is null)
        {
            Log.Warning("[WeaponManager] no station marker for " + posScreen);
            return;
        }
        weapon!.SetRotateThenJump(0.5f);
        weapon.MoveTo(target, timeAnimation, currentPos == PosScreen.Galerry ? GalleryScale : 1f, null);
    }

    public void SetCurrentWeaponPos(int posScreen) => SetCurrentWeaponPos((PosScreen)posScreen, StationTime);

    private Transform? Station(PosScreen posScreen) => posScreen switch
    {
        PosScreen.InGameStart => startPosInGame,
        PosScreen.InGameEnd => endPosInGame,
        PosScreen.Galerry => galleryPos,
        PosScreen.Hide => hidePosInGame,
        _ => mainPos,
    };

    private void DataManager_OnLoaded(GameData _)
    {
        currentWeaponData = DataManager.WeaponDatas?.Current;
        if (currentWeaponData is null) return;
        if (CurrentWeapon) CurrentWeapon!.FillData(currentWeaponData, Color.clear, false);
        SetCurrentWeaponPos(PosScreen.Main, StationTime);
    }

    private void Catalogue_OnChanged(WeaponData current, List<WeaponData> list)
    {
        currentWeaponData = current;
        if (current is not null && CurrentWeapon) CurrentWeapon!.FillData(current, Color.clear, false);
        if (list is not null) WeaponDataList = list;
    }

    private static void Relay_OnHit(int fruitHitCount, Vector3 position) => OnHit?.Invoke(fruitHitCount, position);
    private static void Relay_OnMiss(int fruitHitCount, Vector3 position) => OnMiss?.Invoke(fruitHitCount, position);
}
