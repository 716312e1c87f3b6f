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
    private readonly TempDataFolder data = new();

    public PlayField(IAudioOutput? audio = null)
    {
        AssetsFolder.Use();
        SettingsStore.Instance = SettingsFile.InMemory();
        Random01.Seed(1234);
        // The game makes its sounds in the background; a test on the virtual clock needs them from the first frame.
        GameBootstrap.RegisterContent();
        Pomvale.Audio.Synth.SoundLibrary.Prepare();
        World = new World();
        World.Audio.Output = audio;
        Scene = GameBootstrap.LoadPlayField();
        Host = new HeadlessHost(World);
    }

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

    /// <summary>Steps until the profile is loaded and the game waits on the main screen.</summary>
    public bool WaitForMenu() =>
        RunUntil(() => DataManager.UserData is not null && Pomvale.Flow.GameStateManager.CurrentState == Pomvale.Flow.GameState.Idle, 10);

    public void Dispose()
    {
        World.Quit();
        // Managers leave the game's static events when destroyed, so the next test starts clean.
        foreach (var root in World.Roots.ToArray()) SceneObject.DestroyImmediate(root);
        data.Dispose();
    }
}
