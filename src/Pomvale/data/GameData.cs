namespace Pomvale.Data;

/// <summary>The player's profile: the root of the save file and of the cloud document.</summary>
[Serializable]
public class GameData
{
    public GameConfig? config = new();
    public UserData? user = new();
    public List<StageData>? stages = [];
    public List<ItemSave>? skins = [];
    public List<ItemSave>? themes = [];
    public List<ItemSave>? weapons = [];
    public List<ItemSave>? cocktails = [];
}
