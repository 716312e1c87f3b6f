using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;

namespace Pomvale.Tests.Screens;

/// <summary>
/// A world with the state machine, a loaded profile and the small interface made in code (no play field), on a
/// virtual clock of 60 frames a second; start-up has run to the main screen.
/// </summary>
public sealed class InterfaceWorld : IDisposable
{
    public const double Frame = 1.0 / 60.0;
    public readonly World world;
    public readonly TestInterface ui;
    private readonly Quality savedQuality = QualityManager.Quality;

    public InterfaceWorld(int level = 3)
    {
        SettingsStore.Instance = SettingsFile.InMemory();
        GameStatistics.ResetAll();
        DataManager.gameData = new GameData();
        DataManager.gameData.user!.level = level;
        world = new World();
        new GameObject("State").AddComponent<GameStateManager>();
        ui = new TestInterface();
        for (int i = 0; i < 300 && !ui.ui.IsStarted; i++) Step(Frame);
        if (!ui.ui.IsStarted) throw new InvalidOperationException("start-up did not end");
    }

    public void Step(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds / Frame); i++) world.Step(Frame);
    }

    /// <summary>Presses and releases a key, a frame each.</summary>
    public void Press(Key key)
    {
        world.Input.PushKey(key, true);
        Step(Frame);
        world.Input.PushKey(key, false);
        Step(Frame);
    }

    public void Dispose()
    {
        QualityManager.Quality = savedQuality;
        foreach (var root in world.Roots.ToArray()) SceneObject.DestroyImmediate(root);
        DataManager.gameData = null;
        GameStatistics.ResetAll();
    }
}
