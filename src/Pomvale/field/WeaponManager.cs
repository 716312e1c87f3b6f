using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>Keeps the current weapon, moves it between stations, throws it and relays hits and misses.</summary>
public sealed class WeaponManager : Behaviour
{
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

    public void Spawn(PosScreen posScreen) => throw new NotImplementedException();
    public static void Fire() => throw new NotImplementedException();
    public static void SetCurrentWeaponPos(PosScreen posScreen, float timeAnimation) => throw new NotImplementedException();
    public void SetCurrentWeaponPos(int posScreen) => SetCurrentWeaponPos((PosScreen)posScreen, 0.25f);

    private static void Raise() { _ = OnHit; _ = OnMiss; }
}
