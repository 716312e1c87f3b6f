namespace Pomvale.Data;

/// <summary>Values the remote configuration overwrites (middle level of <see cref="GameConfig"/>).</summary>
[Serializable]
public class RemoteConfig : AdsConfig
{
    public float gameLevelSpeed = 6.5f;
    public int playAtFirstInstall;
    public string? testingAB;
}
