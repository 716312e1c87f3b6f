namespace Pomvale.Data;

/// <summary>The cloud save slot as the data manager uses it; the play-services wrapper provides it.</summary>
public interface ICloudSave
{
    /// <summary>A cloud profile arrived (after sign-in or a load).</summary>
    event Action<GameData?> OnLoaded;

    void Save(GameData data, Action<int> onDone);

    void Load(Action<int, GameData?> onDone);
}
