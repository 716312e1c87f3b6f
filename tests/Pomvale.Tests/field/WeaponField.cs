/*
 * Builds the surroundings that the weapon tests throw in and puts the shared static state back
 * afterwards. The constructor makes the state and data objects, the markers and the miss zone,
 * hooks the recorders into static events, and activates the weapon manager last. Tests then call
 * the static manager methods, advance time with Run or RunUntil and read the sounds, hits and
 * misses lists. Each instance has to be disposed, because the sound hook, event handlers, weapon
 * data and time scale are static and would carry over into the next test.
 */
using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Tests.Data;

namespace Pomvale.Tests.Field;

/// <summary>
/// A play field for throwing: state switchboard, data manager with a small weapon catalogue, station markers
/// on one vertical line, a miss zone above the formation and a weapon manager, with recorders of the sounds,
/// hits and misses.
/// </summary>
public sealed class WeaponField : TempDataFolder
{
    public const float Dt = 1f / 60f;
    public static readonly Vector3 StartPos = new(0f, -3.5f, 0f);
    public static readonly Vector3 EndPos = new(0f, 4.5f, 0f);
    /// <summary>
    /// Lies below EndPos, so a throw crosses the miss zone before it arrives: of the 8 units from
    /// start to end, the zone's centre is 6.7 up.
    /// </summary>
    public static readonly Vector3 MissPos = new(0f, 3.2f, 0f);

    public readonly World world = new();
    public readonly GameStateManager state;
    public readonly DataManager data;
    public readonly WeaponManager manager;
    public readonly Transform mainPos, galleryPos, hidePos, startPos, endPos;
    public readonly GameObject missZone;

    public readonly List<string> sounds = [];
    public readonly List<(int n, Vector3 position)> hits = [];
    public readonly List<(int n, Vector3 position)> misses = [];

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sound hook from before
    /// the recorder replaces it.
    /// </summary>
    private readonly Action<string> savedPlaySound = WeaponScript.playSound;

    public WeaponField(WeaponDatas? catalogue = null)
    {
        AssetsFolder.Use();
        state = new GameObject("State").AddComponent<GameStateManager>();
        data = new GameObject("Data").AddComponent<DataManager>();
        // Data arrives only when a test calls DataManager.Load, so tests can also look at the
        // manager before that.
        data.loadOnStart = false;
        data.weaponDatas = catalogue ?? Catalogue(Weapon("knife", 0.5f), Weapon("axe", 0.6f, AnimationType.Jump));

        var stations = new GameObject("Stations").transform;
        mainPos = Marker("Main", new Vector3(0f, -2f, 0f), stations);
        galleryPos = Marker("Gallery", new Vector3(1.5f, 0.5f, 0f), stations);
        hidePos = Marker("Hide", new Vector3(0f, -9f, 0f), stations);
        startPos = Marker("Start", StartPos, stations);
        endPos = Marker("End", EndPos, stations);

        missZone = new GameObject("MissZone") { tag = WeaponScript.MissTag };
        missZone.transform.position = MissPos;
        // Centred on MissPos, the zone covers heights 3.1 to 3.3. Fruits in tests that expect no
        // miss have to be touched before the weapon gets there.
        missZone.AddComponent<BoxCollider2D>().size = new Vector2(5.8f, 0.2f);

        WeaponScript.playSound = sounds.Add;
        WeaponManager.OnHit += OnHit;
        WeaponManager.OnMiss += OnMiss;

        // Built inactive so the scene's references are in place when the manager wakes, as the scene loader does.
        var holder = new GameObject("Weapons");
        holder.SetActive(false);
        var templates = new GameObject("[Templates]");
        // The template weapon sits under an inactive parent outside the manager's object, so it
        // takes no part in play and is not counted among the manager's children.
        templates.SetActive(false);
        manager = holder.AddComponent<WeaponManager>();
        manager.currentWeapon = WeaponTemplate(templates.transform);
        manager.mainPos = mainPos;
        manager.galleryPos = galleryPos;
        manager.hidePosInGame = hidePos;
        manager.startPosInGame = startPos;
        manager.endPosInGame = endPos;
        holder.SetActive(true);
    }

    public static WeaponDatas Catalogue(params WeaponData[] weapons)
    {
        // Needs at least one weapon, since an empty call fails on this index. The first entry
        // passed in is itself changed to be the selected one.
        weapons[0].isUnlocked = weapons[0].isSelected = true;
        return new WeaponDatas { list = [.. weapons] };
    }

    /// <summary>
    /// Leaving out the size gives a 0.5 by 0.5 collider, while an explicit zero size is kept as
    /// zero, which the test of the default collider relies on. Entries are unlocked but not
    /// selected; Catalogue does the selecting.
    /// </summary>
    public static WeaponData Weapon(string id, float speed, AnimationType type = AnimationType.Rotate, Vector2? size = null) => new()
    {
        id = id,
        name = id,
        speed = speed,
        animationType = type,
        coliderSize = size ?? new Vector2(0.5f, 0.5f),
        mainSprite = new Sprite("art/weapons/" + id, new Rect(0, 0, 128, 512), new Vector2(0.5f, 0.5f), 256),
        colorParticle = new Color(1f, 0.5f, 0.25f, 1f),
        colorTrail = ColorGradient.Fade(new Color(0.25f, 0.5f, 1f, 1f)),
        isUnlocked = true,
    };

    /// <summary>A weapon as the scene builds one: trigger box on the root, a spinning visual, trail and effects.</summary>
    public static WeaponScript WeaponTemplate(Transform parent)
    {
        var root = new GameObject("Weapon", parent) { tag = "Weapon" };
        var box = root.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.55f, 0.55f);
        var weapon = root.AddComponent<WeaponScript>();
        weapon.boxCollider = box;
        weapon.trailRenderer = root.AddComponent<TrailRenderer>();
        // The visual is a child of its own, so spinning and bobbing it leaves the collider on the
        // root unmoved.
        var visual = new GameObject("Visual", root.transform);
        weapon.animationTransform = visual.transform;
        weapon.spriteRenderer = new GameObject("Sprite", visual.transform).AddComponent<SpriteRenderer>();
        weapon.particleRotate = new GameObject("Rotate", root.transform).AddComponent<ParticleSystem>();
        weapon.particleRotate.playOnAwake = false;
        var shine = new GameObject("Shine", root.transform);
        // Starts hidden, so a test that sees it active knows that FillData switched it on.
        shine.SetActive(false);
        weapon.particleShine = shine.AddComponent<ParticleSystem>();
        return weapon;
    }

    /// <summary>A fruit's contact area, tagged as fruits are.</summary>
    public GameObject Fruit(Vector3 position, float radius = 0.3f)
    {
        var fruit = new GameObject("Fruit") { tag = WeaponScript.FruitTag };
        fruit.transform.position = position;
        fruit.AddComponent<CircleCollider2D>().radius = radius;
        return fruit;
    }

    public void Run(float seconds, float dt = Dt) => FieldStepping.Run(world, seconds, dt);

    public bool RunUntil(Func<bool> done, float maxSeconds = 10f, float dt = Dt) =>
        FieldStepping.RunUntil(world, done, maxSeconds, dt);

    /// <summary>
    /// Named methods, so that Dispose can remove the same handlers the constructor added.
    /// </summary>
    private void OnHit(int n, Vector3 p) => hits.Add((n, p));
    private void OnMiss(int n, Vector3 p) => misses.Add((n, p));

    private static Transform Marker(string name, Vector3 position, Transform parent)
    {
        var t = new GameObject(name, parent).transform;
        // Set in world space after parenting, so the marker ends up at the given point wherever
        // its parent stands.
        t.position = position;
        return t;
    }

    public override void Dispose()
    {
        // The recorders are detached before any object is destroyed, so the teardown itself adds
        // nothing to the lists.
        WeaponScript.playSound = savedPlaySound;
        WeaponManager.OnHit -= OnHit;
        WeaponManager.OnMiss -= OnMiss;
        SceneObject.DestroyImmediate(manager.gameObject);
        SceneObject.DestroyImmediate(data.gameObject);
        SceneObject.DestroyImmediate(state.gameObject);
        // Cleared after the objects are gone, so the next field starts without this one's loaded
        // data or weapon list.
        DataManager.gameData = null;
        WeaponManager.WeaponDataList = null;
        // Some tests slow the game down, and the scale would otherwise stay for later tests.
        Time.timeScale = 1f;
        base.Dispose();
    }
}
