namespace Pomvale.Data;

/// <summary>Tunable settings, saved with the profile so the last fetched remote values persist.</summary>
[Serializable]
public class GameConfig : RemoteConfig
{
    public RebornType rebornType = RebornType.Continue;
    public RebornBy rebornBy = RebornBy.Ads;
}
