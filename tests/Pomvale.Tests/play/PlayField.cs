using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Tests.Data;

namespace Pomvale.Tests.Play;

/// <summary>
/// The real play field in a fresh world on a virtual clock: the packaged scene, a throw-away data folder and
/// in-memory settings, so a test plays the game exactly as the executable does without touching the player's files.
/// </summary>
public sealed class PlayField : IDisposable
{
    private readonly TempDataFolder data;
    private readonly bool ownsData;

    /// <param name="audio">Where the mixed sound goes (none: silence).</param>
    /// <param name="data">A data folder that outlives this field, for a second launch on the same profile.</param>
    /// <param name="beforeFirstFrame">Runs after the scenes are loaded and before the first frame.</param>
    public PlayField(IAudioOutput? audio = null, TempDataFolder? data = null, Action? beforeFirstFrame = null)
    {
        ownsData = data is null;
        this.data = data ?? new TempDataFolder();
        AssetsFolder.Use();
        SettingsStore.Instance = SettingsFile.InMemory();
        Random01.Seed(1234);
        // The game makes its sounds in the background; a test on the virtual clock needs them from the first frame.
        GameBootstrap.RegisterContent();
        Pomvale.Audio.Synth.SoundLibrary.Prepare();
        // A profile left by an earlier test is not this launch's.
        DataManager.gameData = null;
        World = new World();
        World.Audio.Output = audio;
        Scene = GameBootstrap.LoadPlayField();
        UiScene = GameBootstrap.LoadInterface();
        Interface = new Pomvale.Tests.Screens.TestInterface(UiScene);
        beforeFirstFrame?.Invoke();
        Host = new HeadlessHost(World);
    }

    public SceneLoadResult UiScene { get; }

    /// <summary>The shipped interface around the play field.</summary>
    public Pomvale.Tests.Screens.TestInterface Interface { get; }

    public World World { get; }
    public HeadlessHost Host { get; }
    public SceneLoadResult Scene { get; }

    /// <summary>Steps frames until <paramref name="until"/> holds or <paramref name="maxSeconds"/> of game-clock time pass.</summary>
    public bool RunUntil(Func<bool> until, double maxSeconds)
    {
        var frames = (int)(maxSeconds / Host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (until()) return true;
            Host.Step();
        }
        return until();
    }

    /// <summary>Steps until start-up is over and the game waits on the shown main screen.</summary>
    public bool WaitForMenu() =>
        RunUntil(() => Interface.ui.IsStarted && Pomvale.Flow.GameStateManager.CurrentState == Pomvale.Flow.GameState.Idle &&
                       Interface.main.Status == Pomvale.UI.UIAnimStatus.IsShow, 10);

    public void Dispose()
    {
        World.Quit();
        // Managers leave the game's static events when destroyed, so the next test starts clean.
        foreach (var root in World.Roots.ToArray()) SceneObject.DestroyImmediate(root);
        DataManager.gameData = null;
        // The interface's loaded language is process-wide; the next test starts without one.
        Pomvale.UI.LocalizedManager.ResetState();
        if (ownsData) data.Dispose();
    }
}
