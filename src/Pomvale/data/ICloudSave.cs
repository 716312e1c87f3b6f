namespace Pomvale.Data;

/// <summary>The cloud save slot as the data manager uses it; the play-services wrapper provides it.</summary>
public interface ICloudSave
{
    /// <summary>A cloud profile arrived (after sign-in or a load).</summary>
    event Action<GameData?> OnLoaded;

    /// <summary>Whether a save can reach the slot now: the service is up and the player signed in.</summary>
    bool IsSignedIn { get; }

    void Save(GameData data, Action<int> onDone);

    void Load(Action<int, GameData?> onDone);
}
