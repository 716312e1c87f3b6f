namespace Pomvale.Engine;

/// <summary>Runs a world: steps it, draws it, feeds it input and audio, and ends it with a quit.</summary>
public interface IHost
{
    World World { get; }

    /// <summary>Runs until the game quits or the host's limit is reached; returns the process exit code.</summary>
    int Run();

    /// <summary>Asks the host to end after the current frame (the world hears OnApplicationQuit).</summary>
    void RequestQuit();
}
