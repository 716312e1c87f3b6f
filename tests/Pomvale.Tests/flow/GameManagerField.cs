/*
 * Builds a small play field in code for the controller tests and lets them move time on, press the
 * screen and read the floating texts. The constructor resets the static game state, installs a
 * profile and then adds the objects, with the controller last because it is handed the texts and
 * the weapons. Tests act on the field, step it and then look at the result. Since the profile, the
 * log event, the statistics and the time scale are static, only one field should be alive at a
 * time, and each must be disposed.
 */
using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.UI;

namespace Pomvale.Tests.Flow;

/// <summary>
/// A play field with the controller, the state machine, a real weapon manager with its stations, the touch panel,
/// floating texts and a loaded profile; the fruit, blender and cocktail managers are left out unless a test adds
/// them. Frames are 1/64 s so that the controller's times fall on whole frames.
/// </summary>
public sealed class GameManagerField : IDisposable
{
    public const double Frame = 1.0 / 64.0;

    public readonly World world;
    public readonly GameManager game;
    public readonly WeaponManager weapons;
    public readonly UITextEffectManager texts;
    public readonly GameData profile = new();
    public readonly List<string> logs = [];
    private readonly Action<LogLevel, string> logHandler;

    public GameManagerField(int level = 1, bool canPlayOnLoad = true)
    {
        world = new World();
        GameStatics.Reset();
        profile.user!.level = level;
        // The profile is in place before any component exists, so code that reads the level or the
        // coins while starting up finds it.
        DataManager.gameData = profile;
        logHandler = (_, m) => logs.Add(m);
        Log.Written += logHandler;

        new GameObject("State").AddComponent<GameStateManager>();
        new GameObject("Panel").AddComponent<TouchPanelEventScript>();

        var canvas = new GameObject("Canvas", null, rect: true);
        var holder = new GameObject("Texts", canvas.transform, rect: true);
        // Kept inactive until the text template and the pool size are set, so that the manager
        // does not become active half configured. The weapons and the controller are built in the
        // same way.
        holder.SetActive(false);
        texts = holder.AddComponent<UITextEffectManager>();
        texts.text = new GameObject("Text", holder.transform, rect: true).AddComponent<Text>();
        texts.initialPoolSize = 2;
        holder.SetActive(true);

        weapons = BuildWeapons();

        var g = new GameObject("Game");
        g.SetActive(false);
        game = g.AddComponent<GameManager>();
        game.canPlayOnLoad = canPlayOnLoad;
        game.textEffectManager = texts;
        game.weaponManager = weapons;
        game.missPos = new GameObject("MissPos").transform;
        game.missPos.position = new Vector3(0f, 3.5f, 0f);
        g.SetActive(true);
        world.Step(Frame); // the controller subscribes on its first frame
    }

    private static WeaponManager BuildWeapons()
    {
        var root = new GameObject("Weapons");
        root.SetActive(false);
        var template = new GameObject("Weapon", root.transform);
        // The template stays inactive after its root is switched on; it serves as the manager's
        // current weapon from the start.
        template.SetActive(false);
        template.AddComponent<WeaponScript>();
        var m = root.AddComponent<WeaponManager>();
        m.currentWeapon = template.GetComponent<WeaponScript>();
        m.currentWeaponData = new WeaponData { id = "knife", rewardValue = 2 };
        m.mainPos = Station("Main", 0f, -0.5f);
        m.galleryPos = Station("Gallery", 0f, 0.6f);
        m.hidePosInGame = Station("Hide", 0f, -7f);
        m.startPosInGame = Station("Start", 0f, -2.6f);
        m.endPosInGame = Station("End", 0f, 4.6f);
        root.SetActive(true);
        return m;
    }

    private static Transform Station(string name, float x, float y)
    {
        var t = new GameObject(name).transform;
        t.position = new Vector3(x, y, 0f);
        return t;
    }

    /// <summary>
    /// Rounds to whole frames, so short times are not exact: 0.1 s is 6.4 frames and runs 6, which
    /// is 0.09375 s.
    /// </summary>
    public void Step(double seconds)
    {
        var frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    /// <summary>The floating texts on screen now, oldest first.</summary>
    public List<(string text, Color color, float size)> Shown()
    {
        // Inactive children and the template are skipped. Alpha is set to 1 so that a text partly
        // faded can still be compared with its plain colour.
        var list = new List<(string, Color, float)>();
        foreach (var child in texts.transform.Children)
            if (child.gameObject.activeSelf && child.gameObject.GetComponent<Text>() is { } t && t != texts.text)
                list.Add((t.text, t.color.WithAlpha(1f), t.fontSize));
        return list;
    }

    /// <summary>
    /// Only pushes the event; step at least one frame before checking for a throw.
    /// </summary>
    public void Press() => world.Input.PushPointer(new PointerEvent(PointerPhase.Down, new Vector2(100f, 100f)));

    public void Dispose()
    {
        // The log event is static and would otherwise keep this field's handler, and with it the
        // field, after the test.
        Log.Written -= logHandler;
        // Loops over a copy, because destroying a root may change the list of roots.
        foreach (var root in world.Roots.ToArray()) SceneObject.DestroyImmediate(root);
        DataManager.gameData = null;
        GameStatistics.ResetAll();
        Time.timeScale = 1f;
    }
}
